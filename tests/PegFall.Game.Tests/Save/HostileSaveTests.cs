/*
 * Feeds damaged numbers, failing listeners, blocked writes and a pipe to the save code and checks
 * that the game carries on. The first tests call SaveJson.Read directly and look at the list of
 * damaged members it fills. The others drive a whole game through SaveFixture: launch and quit for
 * a real save, spoil the file or its surroundings, launch or save again, then read the managers,
 * the log and the raised events. SaveManager keeps everythingLoaded and SavesWritten as statics,
 * so write counts are compared with a value taken just before.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

/// <summary>Saves with numbers no member can hold, restores that fail in a listener, and saves that cannot be written.</summary>
public sealed class HostileSaveTests : IDisposable
{
    readonly SaveFixture _game = new();

    public void Dispose() => _game.Dispose();

    // ---- numbers ----

    public static TheoryData<string, string, Func<SerializableDataObject, object?>, object?> UnusableNumbers => new()
    {
        // document, the damaged member named, what the member reads as (its value in a new game)
        { """{"UserData":{"tokens":1e39,"money":2}}""", "UserData.tokens", d => d.UserData!.tokens, 0m },
        { """{"UserData":{"money":-1e39}}""", "UserData.money", d => d.UserData!.money, 0m },
        { """{"UserData":{"availablePlinkos":1e20}}""", "UserData.availablePlinkos", d => d.UserData!.availablePlinkos, 0 },
        { """{"UserData":{"timeForNextPlinko":3.5,"numberOfAvailableSpins":2.5}}""", "UserData.numberOfAvailableSpins", d => d.UserData!.numberOfAvailableSpins, 1 },
        { """{"BottlesStates":[1,2,1e10]}""", "BottlesStates", d => d.BottlesStates, null },
        { """{"StaticBallsStates":{"states":[{"state":1,"timesHit":1e12},{"state":2}]}}""", "StaticBallsStates.states[0].timesHit", d => d.StaticBallsStates!.states![0]!.timesHit, 0 },
    };

    /// <summary>
    /// Each row damages one member. 1e39 is past the decimal range (about 7.9e28), 1e20 and 1e10
    /// are past int, and 2.5 is no whole number. In the fourth row timeForNextPlinko is 3.5, which
    /// a float holds, so only numberOfAvailableSpins may be reported.
    /// </summary>
    [Theory, MemberData(nameof(UnusableNumbers))]
    public void A_number_its_member_cannot_hold_makes_only_that_member_start_fresh(string json, string member, Func<SerializableDataObject, object?> read, object? fresh)
    {
        var damaged = new List<string>();
        var doc = SaveJson.Read<SerializableDataObject>(json, damaged);

        // The values are compared as boxed objects, so each row gives its expected value in the
        // member's own type: 0m for a decimal, 0 for an int. An int list with one bad entry reads
        // as null as a whole.
        Assert.Equal(fresh, read(doc));
        var line = Assert.Single(damaged);
        // The closing " (" pins the end of the path, so a report that names a deeper or longer
        // member does not pass.
        Assert.StartsWith("SerializableDataObject." + member + " (", line);
    }

    [Fact]
    public void The_rest_of_a_document_with_an_unusable_number_reads_as_saved()
    {
        var damaged = new List<string>();
        // The bad number comes first in the text, so the two good members are read only if the
        // reader goes on past it.
        var doc = SaveJson.Read<SerializableDataObject>("""{"UserData":{"tokens":1e39,"money":2.5,"timeForNextPlinko":12}}""", damaged);
        Assert.Equal(2.5m, doc.UserData!.money);
        Assert.Equal(12f, doc.UserData.timeForNextPlinko);
    }

    [Fact]
    public void A_plinko_with_a_number_that_does_not_fit_is_dropped_whole_and_the_others_stay_in_place()
    {
        var damaged = new List<string>();
        // 1e39 is past the float range (about 3.4e38). Entry 0 has it in its position and entry 2
        // in its velocity, so either array is enough to lose the plinko.
        var doc = SaveJson.Read<SerializableDataObject>(
            """{"Plinkos":{"Plinkos":[{"position":[1e39,1]},{"position":[1,2],"velocity":[0,-1]},{"position":[0,0],"velocity":[-1e39,0]}]}}""", damaged);
        var plinkos = doc.Plinkos!.Plinkos!;
        Assert.Equal(3, plinkos.Length);
        // A dropped plinko leaves a null in its slot, so entry 1 is still found at index 1.
        Assert.Null(plinkos[0]);
        Assert.Equal(new[] { 1f, 2f }, plinkos[1]!.position);
        Assert.Null(plinkos[2]);
        Assert.Equal(2, damaged.Count(d => d.EndsWith("is dropped")));
    }

    [Fact]
    public void Text_where_a_number_belongs_still_makes_the_document_unreadable()
    {
        // Only a number out of range is forgiven. A value of the wrong JSON kind throws, and the
        // caller has to treat the whole document as unreadable.
        Assert.Throws<JsonException>(() => SaveJson.Read<SerializableDataObject>("""{"UserData":{"money":"lots"}}""", []));
    }

    /// <summary>
    /// Puts bare JSON in the data file without going through SaveFile.Write; the launch that
    /// follows has to accept it in that form.
    /// </summary>
    void WritePlain(string json) => File.WriteAllText(_game.DataFile, json);

    [Fact]
    public void Absurd_saved_numbers_start_fresh_with_a_line_each_and_the_rest_of_the_save_restores()
    {
        _game.Launch();
        _game.Quit();
        // Decode gives the JSON text of the real save, and editing it as nodes leaves the members
        // the test does not touch as the game wrote them.
        var doc = JsonNode.Parse(new SaveFile(_game.DataFile, SaveFixture.Keys).Decode(File.ReadAllBytes(_game.DataFile)))!.AsObject();
        var user = doc["UserData"]!.AsObject();
        user["tokens"] = 5e18;           // a number, but no play reaches it
        user["money"] = 12.5;
        user["timeForNextPlinko"] = 1e30; // threw in a listener of "Everything Loaded" and switched saving off
        user["availablePlinkos"] = 7;
        user["timeCounterTokenMultiplier"] = -4;
        // Read before the second launch, which adds one to it; the last save must therefore hold
        // times + 1.
        var times = (int)user["timesAppWasOpened"]!;
        WritePlain(doc.ToJsonString());

        _game.Launch();

        var economy = _game.One<Game.Economy.EconomyManager>();
        var supply = _game.One<AvailablePlinkosManager>();
        Assert.Equal(0m, economy.tokens);
        Assert.Equal(12.5m, economy.money);
        Assert.Equal(7, supply.ballsAvailable);
        // The refused 1e30 must not reach the countdown, which has to lie within one normal
        // waiting period.
        Assert.InRange(supply.timeCounter, 0f, supply.secondsUntilNextPlinko);
        Assert.Contains(_game.Log, l => l.StartsWith("The saved UserData.tokens is 5000000000000000000, outside 0 to"));
        Assert.Contains(_game.Log, l => l.StartsWith("The saved UserData.timeForNextPlinko is 1E+30"));
        Assert.Contains(_game.Log, l => l.StartsWith("The saved UserData.timeCounterTokenMultiplier is -4"));
        Assert.True(SaveManager.everythingLoaded);

        // Quitting writes the file once more, which proves that the refused numbers did not switch
        // saving off.
        _game.Quit();
        var saved = _game.ReadData().UserData!;
        Assert.Equal(times + 1, saved.timesAppWasOpened);
        Assert.Equal(12.5m, saved.money);
    }

    [Fact]
    public void A_save_with_thousands_of_plinkos_in_flight_restores_what_the_board_can_hold()
    {
        _game.Launch();
        _game.Quit();
        var doc = JsonNode.Parse(new SaveFile(_game.DataFile, SaveFixture.Keys).Decode(File.ReadAllBytes(_game.DataFile)))!.AsObject();
        var list = new JsonArray();
        // x runs from -3 to 3 and y from 3 to 5, so the 10,000 entries share 21 places, all of
        // them on the board.
        for (var i = 0; i < 10_000; i++)
            list.Add(new JsonObject { ["position"] = new JsonArray(i % 7 - 3.0, 3.0 + i % 3), ["velocity"] = new JsonArray(0, -1), ["state"] = 0 });
        // The one entry off the board is number 10,001, yet the log below speaks of 10000 in
        // flight: entries without a place are sorted out and reported apart from those over the
        // limit.
        list.Add(new JsonObject { ["position"] = new JsonArray(55.0, 1.0), ["state"] = 0 });
        doc["Plinkos"] = new JsonObject { ["Plinkos"] = list };
        WritePlain(doc.ToJsonString());

        _game.Launch();

        var live = _game.Save.plinkosParent.Children.Count(c => !c.IsDestroyed && c.GetComponent<PlinkoBall>() != null);
        Assert.Equal(SaveManager.MaxRestoredPlinkos, live);
        Assert.Contains(_game.Log, l => l == $"The save holds 10000 plinkos in flight; the first {SaveManager.MaxRestoredPlinkos} were restored and {10_000 - SaveManager.MaxRestoredPlinkos} dropped");
        Assert.Contains(_game.Log, l => l.StartsWith("1 saved plinkos in flight had no place on the board"));
    }

    // ---- a failing listener ----

    [Fact]
    public void A_listener_of_everything_loaded_that_fails_neither_stops_the_others_nor_switches_saving_off()
    {
        _game.Launch();
        var others = 0;
        // The throwing listener is registered ahead of the counting one, so an exception that
        // ended the round would leave others at 0.
        EventManager.StartListening("Everything Loaded", () => throw new OverflowException("a listener broke"));
        EventManager.StartListening("Everything Loaded", () => others++);

        // Both listeners joined after Launch had finished its own restore, so the event has to be
        // raised a second time for them.
        _game.Save.Restore();

        Assert.Equal(1, others);
        Assert.True(SaveManager.everythingLoaded);
        Assert.Contains(_game.Log, l => l.Contains("A listener of \"Everything Loaded\" failed") && l.Contains("a listener broke"));
        var before = SaveManager.SavesWritten;
        _game.Save.Save("test");
        Assert.Equal(before + 1, SaveManager.SavesWritten);
    }

    // ---- saves that cannot be written ----

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_last_good_file_tells_the_player_once_and_tries_again()
    {
        _game.Launch();
        _game.Save.Save("first");
        var good = File.ReadAllBytes(_game.DataFile);
        // the temporary the write goes through cannot be made
        Directory.CreateDirectory(_game.DataFile + AtomicFile.TempSuffix);
        // Cleared once and not again, so the popup counts below cover both runs of failures.
        _game.Raised.Clear();

        // Three failures in a row must give one popup and one log line, while FailedSavesInARow
        // counts all three.
        _game.Save.Save("autosave");
        _game.Save.Save("autosave");
        _game.Save.Save("autosave");

        Assert.Equal(good, File.ReadAllBytes(_game.DataFile));
        var told = _game.Raised.Where(r => r.Name == SaveManager.ErrorPopupEvent).Select(r => (string)r.Payload!).ToList();
        Assert.StartsWith("your progress can't be saved: ", Assert.Single(told));
        Assert.Single(_game.Log, l => l.StartsWith("Saving the game data failed"));
        Assert.Equal(3, _game.Save.FailedSavesInARow);

        Directory.Delete(_game.DataFile + AtomicFile.TempSuffix);
        var written = SaveManager.SavesWritten;
        _game.Save.Save("autosave");
        Assert.Equal(written + 1, SaveManager.SavesWritten);
        Assert.Contains(_game.Log, l => l == "The game saves again, after 3 saves that failed");

        // a new run of failures is told again
        Directory.CreateDirectory(_game.DataFile + AtomicFile.TempSuffix);
        _game.Save.Save("autosave");
        // Two in total: one from the first run of three failures and one from this run, because
        // the successful save in between ended the first.
        Assert.Equal(2, _game.Raised.Count(r => r.Name == SaveManager.ErrorPopupEvent));
        Directory.Delete(_game.DataFile + AtomicFile.TempSuffix);
    }

    /// <summary>
    /// The second row has code 0, so the message alone must decide. The third is an IOException
    /// too, but must not be told as a full disk.
    /// </summary>
    [Theory]
    [InlineData(28, "No space left on device", true)]
    [InlineData(0, "Disk quota exceeded", true)]
    [InlineData(13, "Permission denied", false)]
    public void A_full_disk_is_told_as_such(int errno, string message, bool full)
    {
        var e = new IOException(message, errno);
        Assert.Equal(full, AtomicFile.IsDiskFull(e));
    }

    // ---- files that are not files ----

    [Fact]
    public void A_pipe_in_place_of_the_save_is_unreadable_within_the_limit_and_kept_aside()
    {
        // Elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        _game.Launch();
        _game.Quit();
        File.Delete(_game.DataFile);
        // With the backup gone as well, nothing is left to restore from and the game has to start
        // fresh.
        File.Delete(AtomicFile.BackupOf(_game.DataFile));
        // "644" is read as octal, the usual way to write file modes; mkfifo returns 0 on success.
        Assert.Equal(0, Mkfifo(_game.DataFile, Convert.ToUInt32("644", 8)));

        // Opening a pipe for reading normally blocks until somebody writes to it, so a plain read
        // of the save would hang the launch here.
        _game.Launch();

        Assert.True(SaveManager.everythingLoaded);
        Assert.True(_game.Save.StartedFreshAfterUnreadableSave);
        Assert.Contains(_game.Log, l => l.StartsWith("The saved game data could not be read") && l.Contains("not a regular file"));
        Assert.Single(Directory.GetFiles(_game.DataDir, "data.json.unreadable-*"));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    static extern int Mkfifo(string path, uint mode);
}
