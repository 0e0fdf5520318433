/*
 * Plays whole runs of the game over one temporary folder and checks what SaveManager restores,
 * writes and declines to write. The usual path is to launch, change some state, leave through Quit
 * or SetBackground(true), then read the file or launch again. Event order matters as well as
 * content: "Everything Loaded" marks the restored game, and several tests compare positions in the
 * recorded names with it. Managers are reached through static members that follow the current run,
 * so EconomyManager.Instance is fetched again after a relaunch.
 */
using PegFall.Engine;
using PegFall.Engine.Storage;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;
using PegFall.Platform.Device;

namespace PegFall.Game.Tests.Save;

public class SaveManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each case has its own
    /// folder and starts without a save.
    /// </summary>
    readonly SaveFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void First_launch_is_a_new_game_and_the_first_save_counts_one_launch()
    {
        _game.Launch();
        var names = _game.Names;
        var noSave = names.IndexOf("No Saved Data");
        var loaded = names.IndexOf("Everything Loaded");
        var played = _game.Raised.FindIndex(r => r.Name == "Set Times Played");
        // IndexOf gives -1 for a missing name, so checking the first index against 0 and chaining
        // the others also proves that all three events were raised.
        Assert.True(noSave >= 0 && noSave < loaded && loaded < played, string.Join(", ", names));
        // The event carries the count as loaded, 0 here, while the save adds the current launch
        // and stores 1.
        Assert.Equal(0, _game.Raised[played].Payload);
        Assert.True(SaveManager.everythingLoaded);
        Assert.Contains("Everything loaded in: " + _game.DataDir, _game.Log);
        Assert.False(File.Exists(_game.DataFile)); // nothing is written until the app leaves

        _game.Quit();
        Assert.Equal(1, _game.ReadData().UserData!.timesAppWasOpened);
    }

    [Fact]
    public void The_launch_count_grows_by_one_per_launch_however_often_it_saves()
    {
        _game.Launch();
        _game.Quit();
        _game.Launch();
        Assert.Equal(1, _game.Raised.Single(r => r.Name == "Set Times Played").Payload);
        Assert.DoesNotContain("No Saved Data", _game.Names);
        _game.Host!.SetBackground(true);
        _game.Host.SetBackground(false);
        _game.Host.RunSeconds(130); // two automatic saves
        _game.Quit();
        // This run saved on going to the background, on the timer and on quitting, yet the count
        // is 2: the 1 that was loaded plus one for this launch. Adding one per save would give
        // more.
        Assert.Equal(2, _game.ReadData().UserData!.timesAppWasOpened);
    }

    /// <summary>
    /// Gives the first bottle the prize and reports the ball as caught directly, so the payout does
    /// not depend on where a ball falls.
    /// </summary>
    static void CatchInBottle(SaveFixture game, BottlePrizeType prize)
    {
        var bottles = game.One<BottlesManager>();
        bottles.SetBottle(bottles.bottles[0], prize, false, 0);
        bottles.bottles[0].OnBallInside();
    }

    [Fact]
    public void Quitting_while_a_prize_counts_up_saves_the_whole_prize()
    {
        _game.Launch();
        var economy = EconomyManager.Instance!;
        economy.tokens = 1_000m;
        CatchInBottle(_game, BottlePrizeType.GiveTokens5000);
        _game.Host!.RunSeconds(0.5);
        // A balance strictly between 1,000 and 6,000 proves that the count is unfinished. Without
        // this check the test could pass after the prize had been paid in full.
        Assert.InRange(economy.tokens, 1_000.01m, 5_999.99m);   // still counting

        _game.Quit();
        Assert.Equal(6_000m, _game.ReadData().UserData!.tokens);

        _game.Launch();
        _game.Host!.RunSeconds(3);
        // Three seconds leave time for a second payout to show: counting the prize again would
        // lift the balance from 6,000 towards 11,000.
        Assert.Equal(6_000m, EconomyManager.Instance!.tokens);   // paid once, not counted again on top
    }

    [Fact]
    public void A_save_written_mid_count_holds_what_is_still_to_count_so_a_crash_after_it_loses_nothing()
    {
        _game.Launch();
        var economy = EconomyManager.Instance!;
        economy.money = 95m;
        CatchInBottle(_game, BottlePrizeType.GiveMoney2);
        EventManager.TriggerEvent("Increase Tokens", 250m);
        _game.Host!.RunSeconds(0.35);
        _game.Host.SetBackground(true);   // the save a phone makes when it leaves: the last one before the crash
        var written = File.ReadAllBytes(_game.DataFile);
        var u = _game.ReadData().UserData!;
        // The file holds the final totals: 95 + 2 = 97 money, and 0 + 250 = 250 tokens for a new
        // game.
        Assert.Equal((97m, 250m), (u.money, u.tokens));
        // The live balances are still below the saved totals, so the save must have added the
        // uncounted rest without ending the count.
        Assert.True(economy.money < 97m && economy.tokens < 250m);

        // the process dies here: whatever it did after that save never reaches the disk
        _game.Quit();
        // Quit has just written a newer save, so the bytes captured in the background are put back
        // before the relaunch.
        File.WriteAllBytes(_game.DataFile, written);
        _game.Launch();
        _game.Host!.RunSeconds(3);
        Assert.Equal((97m, 250m), (EconomyManager.Instance!.money, EconomyManager.Instance.tokens));
    }

    [Fact]
    public void Going_to_the_background_writes_both_files_and_coming_back_writes_nothing()
    {
        _game.Launch();
        _game.Host!.SetBackground(true);
        Assert.True(File.Exists(_game.DataFile));
        Assert.True(File.Exists(_game.SettingsFile));
        Assert.Contains("------ Saving settings data: soundTrue  vibration: True", _game.Log);
        // Neither the key nor the IV may appear in a log line, even as part of one.
        Assert.DoesNotContain(_game.Log, l => l.Contains(SaveFixture.Keys.key) || l.Contains(SaveFixture.Keys.IV));
        var written = File.GetLastWriteTimeUtc(_game.DataFile);
        // Read after the background save, so the comparison covers the return to the foreground
        // alone.
        var saves = SaveManager.SavesWritten;
        _game.Host.SetBackground(false);
        Assert.Equal(saves, SaveManager.SavesWritten);
    }

    [Fact]
    public void Saves_every_minute_of_play_and_counts_writes_in_the_summary()
    {
        _game.Launch();
        // The checks fall at 59, 61 and 121 seconds of play, around the 60 second interval. The
        // static counter is expected to be 0 here, so it has to start over with each run.
        _game.Host!.RunSeconds(59);
        Assert.Equal(0, SaveManager.SavesWritten);
        _game.Host.RunSeconds(2);
        Assert.Equal(1, SaveManager.SavesWritten);
        _game.Host.RunSeconds(60);
        Assert.Equal(2, SaveManager.SavesWritten);
        var summary = _game.Quit();
        Assert.Equal(3, summary["saves"]); // the quit save is counted too
    }

    /// <summary>
    /// Covers each combination, because the two switches must act independently. With both on,
    /// neither "Off" event may be raised.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Settings_switch_sound_and_vibration_off_before_everything_loaded_and_are_written_back(bool soundOn, bool vibrationOn)
    {
        _game.WriteSettings(new SerializableSettingsData { soundOn = soundOn, vibrationOn = vibrationOn });
        _game.Launch();
        var names = _game.Names;
        var loaded = names.IndexOf("Everything Loaded");
        AssertRaisedBefore(names, "Sound Button Off", loaded, raised: !soundOn);
        AssertRaisedBefore(names, "Vibration Button Off", loaded, raised: !vibrationOn);
        // The file stores "on" while the running game keeps "off", so each flag is inverted on
        // loading and again on saving. The quit at the end checks the way back.
        Assert.Equal(!soundOn, AudioManager.Instance.audioOff);
        Assert.Equal(!vibrationOn, Vibration.vibrationOff);
        Assert.Contains($"------ Loading settings data: sound{soundOn}  vibration: {vibrationOn}", _game.Log);

        _game.Quit();
        var settings = new SaveFile(_game.SettingsFile, SaveFixture.Keys).Parse<SerializableSettingsData>(File.ReadAllBytes(_game.SettingsFile));
        Assert.Equal((soundOn, vibrationOn), (settings.soundOn, settings.vibrationOn));
    }

    /// <summary>
    /// A missing event has index -1 and fails the lower bound of 0; the upper bound of before - 1
    /// makes the order strict.
    /// </summary>
    static void AssertRaisedBefore(List<string> names, string name, int before, bool raised)
    {
        if (raised) Assert.InRange(names.IndexOf(name), 0, before - 1);
        else Assert.DoesNotContain(name, names);
    }

    [Fact]
    public void Without_a_settings_file_sound_and_vibration_stay_on()
    {
        _game.Launch();
        Assert.False(AudioManager.Instance.audioOff);
        Assert.False(Vibration.vibrationOff);
        // The absent log line shows that the defaults apply because no settings were read, not
        // because a file said so.
        Assert.DoesNotContain(_game.Log, l => l.StartsWith("------ Loading settings data"));
    }

    [Fact]
    public void The_close_time_is_the_trusted_clock_and_comes_back_as_the_last_opened_date()
    {
        var closed = new DateTimeOffset(2025, 6, 1, 23, 59, 30, TimeSpan.Zero);
        // The clock shows the same instant at an offset of -7 hours, 16:59:30 local time, so the
        // expected 23:59:30 proves that the save stores UTC. It is swapped in beforeBoot so that
        // the scene starts with it.
        _game.Launch(beforeBoot: () => DeviceServices.Clock = new ManualDeviceClock(closed.ToOffset(TimeSpan.FromHours(-7))));
        _game.Quit();
        Assert.Equal("06/01/2025 23:59:30", _game.ReadData().UserData!.lastDateTimeGameClosed);

        // Two minutes later it is 00:01:30 UTC, so a short break still crosses midnight and counts
        // as a new day.
        _game.Launch(beforeBoot: () => DeviceServices.Clock = new ManualDeviceClock(closed.AddMinutes(2)));
        var clock = TimeFetcher.Instance;
        Assert.Equal(closed.UtcDateTime, clock.lastOpenedDate);
        // Checked separately because DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, clock.lastOpenedDate!.Value.Kind);
        Assert.True(clock.IsItANewDay());
    }

    [Fact]
    public void Reset_leaves_no_data_file_and_an_empty_preference_store_and_starts_a_new_game()
    {
        _game.Launch();
        EconomyManager.Instance!.money = 7m;
        _game.Host!.SetBackground(true);
        _game.Host.SetBackground(false);
        // The timed save is the second write, which turns the background save into the ".bak" file
        // that the reset must delete too.
        _game.Host.RunSeconds(61); // a backup exists now too
        Prefs.SetString("kit.player", "someone");
        Prefs.SetInt("tutorial", 3);
        // The first launch raised "No Saved Data" as well; clearing the list makes the later check
        // see the reset's own event.
        _game.Raised.Clear();

        _game.Save.ResetGame();
        // The new game is restored in a frame, as after a launch, so the checks have to wait for
        // one.
        _game.Host.RunFrames(1);

        Assert.False(File.Exists(_game.DataFile));
        Assert.False(File.Exists(_game.DataFile + ".bak"));
        Assert.Empty(Prefs.Store.Keys);
        Assert.Contains("No Saved Data", _game.Names);
        // Exactly one SaveManager may remain; a second one left from before the reset could write
        // the old state back.
        Assert.Single(_game.Host.Runtime.FindAll<SaveManager>());
        Assert.Equal(0m, EconomyManager.Instance!.money);
        // the next launch holds the new game, not the old one back from a backup
        _game.Quit();
        _game.Launch();
        Assert.Equal(0m, EconomyManager.Instance!.money);
        // The quit after the reset stored 1, so the launch count started over along with the
        // balances.
        Assert.Equal(1, _game.Raised.Single(r => r.Name == "Set Times Played").Payload);
    }

    /// <summary>
    /// The cases fail at different stages. Ciphertext comes in 16-byte blocks, so cutting 7 bytes
    /// leaves a broken length; another key yields no usable text; and "not a document" decrypts to
    /// valid JSON whose money is a word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("wrong key")]
    [InlineData("truncated")]
    [InlineData("not a document")]
    public void An_unreadable_save_starts_a_new_game_keeps_the_old_file_and_tells_the_player(string damage)
    {
        _game.Launch();
        // One run with a single save leaves no backup, so the damaged file cannot be replaced by
        // an older one and a new game has to start.
        _game.Quit();
        var good = File.ReadAllBytes(_game.DataFile);
        byte[] bad = damage switch
        {
            "garbage" => "\u0001\u0002 this is not a save file at all \u0003"u8.ToArray(),
            "wrong key" => new SaveFile(_game.DataFile, SaveKeys.From("AAAAAAAAAAAAAAAA", "BBBBBBBBBBBBBBBB")).Encrypt("{\"UserData\":{}}"),
            "truncated" => good[..(good.Length - 7)],
            _ => new SaveFile(_game.DataFile, SaveFixture.Keys).Encrypt("{\"UserData\":{\"money\":\"lots\"}}"),
        };
        File.WriteAllBytes(_game.DataFile, bad);

        _game.Launch();

        Assert.Contains("No Saved Data", _game.Names);
        Assert.Contains("Everything Loaded", _game.Names);
        Assert.True(SaveManager.everythingLoaded);
        // Single also proves that the player is told once, not once per failed step.
        var popup = _game.Raised.Single(r => r.Name == SaveManager.ErrorPopupEvent);
        Assert.Equal("string", popup.Kind);
        Assert.Contains("old save was kept", (string)popup.Payload!);
        // the error window is up with that text
        var ui = _game.One<UIManager>();
        Assert.True(ui.windowErrorMessage!.ActiveSelf);
        Assert.Equal((string)popup.Payload!, ui.errorMessageText!.Text);
        var kept = Directory.GetFiles(_game.DataDir, "data.json.unreadable-*");
        // The damaged bytes must survive unchanged under the new name, although the game goes on
        // with fresh state.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(kept)));
        Assert.Contains(_game.Log, l => l.StartsWith("The saved game data could not be read"));
    }

    [Fact]
    public void An_unreadable_save_with_a_good_backup_restores_the_backup_without_a_popup()
    {
        _game.Launch();
        EconomyManager.Instance!.money = 3.5m;
        _game.Host!.SetBackground(true); // first file: 3.5
        _game.Host.SetBackground(false);
        EconomyManager.Instance!.money = 4.25m;
        _game.Quit(); // second file: 4.25, backup 3.5
        // 64 bytes make four whole cipher blocks, so the file's length alone does not give the
        // damage away.
        File.WriteAllBytes(_game.DataFile, new byte[64]);

        _game.Launch();

        Assert.DoesNotContain(SaveManager.ErrorPopupEvent, _game.Names);
        Assert.DoesNotContain("No Saved Data", _game.Names);
        // The result is 3.5 and not 4.25: falling back loses the latest save but keeps the game,
        // and the popup is reserved for the case where nothing could be restored.
        Assert.Equal(3.5m, EconomyManager.Instance!.money);
    }

    [Fact]
    public void Nothing_is_written_before_the_game_is_restored()
    {
        _game.Launch();
        // A balance other than zero makes the file differ from what a new game would write.
        EconomyManager.Instance!.money = 9m;
        _game.Quit();
        var before = File.ReadAllBytes(_game.DataFile);

        // the app goes to the background while the scene is still loading: the save on disk must survive
        var host = new GameHost(new HostOptions { DataDir = _game.DataDir, Seed = 1 });
        try
        {
            // Boot is called without RunFrames because the restore happens in the first frame.
            // Launch would run that frame, so this test builds its own host.
            host.Boot(Scene.GameScenes.Install, Scene.GameScenes.Gameplay);
            host.SetBackground(true);
            Assert.Equal(before, File.ReadAllBytes(_game.DataFile));
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void A_plain_json_save_is_read_and_written_back_encrypted()
    {
        // The folder does not exist before the first launch, and a file is written into it here.
        Directory.CreateDirectory(_game.DataDir);
        File.WriteAllText(_game.DataFile, "{\"UserData\":{\"money\":2.5,\"tokens\":40,\"timesAppWasOpened\":4}}");
        _game.Launch();
        Assert.Equal(4, _game.Raised.Single(r => r.Name == "Set Times Played").Payload);
        Assert.Equal(2.5m, EconomyManager.Instance!.money);
        _game.Quit();
        Assert.False(SaveJson.LooksLikePlainJson(File.ReadAllBytes(_game.DataFile)));
        // The loaded count of 4 plus this launch gives 5, so the plain file was taken over as a
        // real save and not just tolerated.
        Assert.Equal(5, _game.ReadData().UserData!.timesAppWasOpened);
    }

    [Fact]
    public void Restored_balances_reach_the_economy_and_both_displays_before_everything_loaded()
    {
        Directory.CreateDirectory(_game.DataDir);
        _game.WriteData(new SerializableDataObject
        {
            UserData = new SerializableUserData { money = 12.34m, tokens = 560m, currentFullGameCardSlots = 3, numberOfInstalledGames = 2 },
        });
        _game.Launch();
        var economy = EconomyManager.Instance!;
        Assert.Equal((12.34m, 560m, 3, 2), (economy.money, economy.tokens, economy.currentGameCards, economy.numberOfInstalledGames));
        var loaded = _game.Names.IndexOf("Everything Loaded");
        // An increase of 0 lets listeners refresh without changing the restored balance. The
        // constant 0m matches only a decimal payload, and an event that was not raised gives -1,
        // which is outside the range.
        Assert.InRange(_game.Raised.FindIndex(r => r is { Name: "Increase Money Directly", Payload: 0m }), 0, loaded);
        Assert.InRange(_game.Raised.FindIndex(r => r is { Name: "Increase Tokens Directly", Payload: 0m }), 0, loaded);
        Assert.InRange(_game.Raised.FindIndex(r => r is { Name: "Money Balance Updated", Payload: 12.34m }), 0, loaded);

        EventManager.TriggerEvent("Increase Money Directly", 1m);
        _game.Quit();
        var u = _game.ReadData().UserData!;
        // 12.34 + 1 = 13.34, while the three untouched values must come back from the file exactly
        // as they went in.
        Assert.Equal((13.34m, 560m, 3, 2), (u.money, u.tokens, u.currentFullGameCardSlots, u.numberOfInstalledGames));
    }

    [Fact]
    public void A_scene_without_the_board_and_the_clock_neither_restores_nor_overwrites_the_save()
    {
        Directory.CreateDirectory(_game.DataDir);
        _game.WriteData(new SerializableDataObject { UserData = new SerializableUserData { money = 12.34m, tokens = 560m } });
        var saved = File.ReadAllBytes(_game.DataFile);
        var log = new List<string>();
        // Collects errors only, so that the final check can demand a single matching line and
        // inspect its text.
        void OnLine(LogLevel level, string line)
        {
            if (level == LogLevel.Error) log.Add(line);
        }
        GameLog.LineWritten += OnLine;
        try
        {
            using var host = new GameHost(new HostOptions { DataDir = _game.DataDir, Seed = 1 });
            // This scene has events, economy and SaveManager but no board or clock. Launch always
            // installs the full gameplay scene, so the host is built by hand.
            host.Boot(rt => rt.Scenes.Register(0, "Bare", scene =>
            {
                scene.Add("EventManager").AddComponent<EventManager>();
                EconomySceneBuilder.Build(scene);
                scene.Add("SaveManager").AddComponent<SaveManager>();
                return [];
            }));
            host.RunFrames(2);
            // Makes the live balance differ from the stored 12.34, so a save made by either of the
            // next two steps would change the file.
            EconomyManager.Instance!.money = 1m;
            host.SetBackground(true);
            host.Quit();
        }
        finally
        {
            GameLog.LineWritten -= OnLine;
        }

        Assert.False(SaveManager.everythingLoaded);
        Assert.Equal(saved, File.ReadAllBytes(_game.DataFile));
        // The settings file must be missing too: the block covers both files, not just the game
        // data.
        Assert.False(File.Exists(_game.SettingsFile));
        // One line is expected although two frames, a background switch and a quit each gave a
        // chance to report it. The message must name the missing parts and leave out the economy,
        // which is present.
        var error = Assert.Single(log, l => l.StartsWith("The game cannot be restored or saved without"));
        Assert.Contains(nameof(PegFall.Game.Board.StaticBallsManager), error);
        Assert.Contains(nameof(TimeFetcher), error);
        Assert.DoesNotContain(nameof(EconomyManager), error);
    }
}
