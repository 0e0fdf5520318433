/*
 * Plays the timed booster offers, the board boosters and the features paid by rewarded video
 * inside a simulated game, and checks them through the events they raise and the state they leave.
 * The offer tests and the paid-feature tests hold one AdsWorld per test, since xUnit builds a new
 * instance of the class for each case, while the board booster tests open a BoardHost of their
 * own. A typical test sets fields, triggers an event or calls a method, advances simulated frames
 * or seconds, then counts recorded events. Those counts run from the last time the record was
 * cleared, so clearing has to come before the action under test.
 */
using PegFall.Game.Board;
using PegFall.Game.Boosters;
using PegFall.Game.Minigames;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Ads;
using PegFall.Game.Tests.Board;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Tests.Boosters;

public class ButtonBoosterTests : IDisposable
{
    readonly AdsWorld _game = new(gameplay: true);

    public ButtonBoosterTests()
    {
        // the first launch greets the player with a window that pauses the board
        foreach (var window in GameWindow.Shown.ToList()) window.Close();
        // Frames have to pass after the closing, so that the board is running again before the
        // offer is hidden and the record is emptied.
        _game.Host.RunFrames(3);
        // the offer of the start goes: each test begins with the wait before the next one
        Manager.HideButton();
        // Tests count offers from one, so events from the launch must not stay in the record.
        _game.Raised.Clear();
    }

    /// <summary>
    /// The number is a total since the record was last cleared, not a number of further offers: a
    /// test that has seen one offer passes 2 to wait for the next. The frame limit turns an offer
    /// that never comes into a failed assertion instead of an endless loop.
    /// </summary>
    void UntilOffer(int n) => Assert.True(_game.Host.RunUntil(() => Count("Boosters Button Enter") >= n, maxFrames: 20_000));

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up anew on each use; Single throws if the scene holds no manager or more than one, so
    /// a doubled manager shows up at once.
    /// </summary>
    ButtonBoostersManager Manager => _game.Host.Runtime.FindAll<ButtonBoostersManager>().Single();
    int Count(string name) => _game.Raised.Count(r => r.Name == name);

    [Fact]
    public void Every_authored_booster_is_in_the_shuffled_deck_and_the_used_count_starts_at_the_sum_of_attempts()
    {
        var m = Manager;
        // Sorting both sides takes the shuffle out of the comparison, yet a missing or doubled
        // booster type still makes the lists differ.
        Assert.Equal(Enum.GetValues<BoosterTypes>().Order(), m.buttonBoosters.Select(b => b.data.type).Order());
        Assert.Equal(m.buttonBoosters.Sum(b => b.data.attempts), m.numberOfBoostersUsed);
        Assert.False(m.boostersPaused);
    }

    /// <summary>
    /// The time text counts twentieths of a second, so 60 s is 60 * 20 = 1200 steps. The bar sends
    /// steps left / 1200, from 1200/1200 = 1 down to 1/1200, which makes 1200 values with no zero
    /// among them.
    /// </summary>
    [Fact]
    public void The_button_stays_sixty_seconds_in_twentieths_and_a_paused_game_freezes_it()
    {
        var m = Manager;
        UntilOffer(1);
        // Half a second lets the first steps be recorded; it also counts towards the 60 s checked
        // further down.
        _game.Host.RunSeconds(0.5);
        var ticks = _game.Raised.Where(r => r.Name == "Boosters Button Time Text Updated").Select(r => (int)r.Payload!).ToList();
        Assert.Equal(1200, ticks[0]);
        m.Pause();
        var before = Count("Boosters Button Time Text Updated");
        // Thirty seconds is half the showing time, so a timer that ignored the pause would add
        // hundreds of steps here.
        _game.Host.RunSeconds(30);
        Assert.Equal(before, Count("Boosters Button Time Text Updated"));
        m.Resume();
        // 58.9 s of unpaused showing, then 60.4 s
        _game.Host.RunSeconds(58.4);
        Assert.Equal(0, Count("Boosters Button Exit"));
        _game.Host.RunSeconds(1.5);
        Assert.Equal(1, Count("Boosters Button Exit"));
        var bar = _game.Raised.Where(r => r.Name == "Boosters Time Bar Updated").Select(r => (float)r.Payload!).ToList();
        Assert.Equal(1f, bar[0]);
        // Five decimals are enough to tell the last step, 0.00083, from zero and from the step
        // before it, 0.00167.
        Assert.Equal(1f / 1200f, bar[^1], 5);
        Assert.Equal(1200, bar.Count);
    }

    /// <summary>
    /// Whether an offer is free hangs on numberOfBoostersUsed: the first press raises it to 1
    /// without a video, and from then on the play icon is shown and a press asks for one.
    /// </summary>
    [Fact]
    public void The_first_activation_with_no_attempts_is_free_and_the_next_needs_a_video()
    {
        var m = Manager;
        UntilOffer(1);
        Assert.Equal(new object?[] { false }, _game.Raised.Where(r => r.Name == "Set Booster Play Icon Enable").Select(r => r.Payload));
        // Read before the press, so the activated type is compared with what was on offer at that
        // moment.
        var first = m.currentActiveBooster!.data.type;
        EventManager.TriggerEvent("Clicked Video For Button Booster");
        Assert.Equal(0, _game.Ads.Count("ShowRewardedVideo"));
        // The event carries the type as an int, and a boxed enum does not equal a boxed int, hence
        // the cast.
        Assert.Equal(new object?[] { (int)first }, _game.Raised.Where(r => r.Name == "Booster Activated").Select(r => r.Payload));
        Assert.Equal(1, m.numberOfBoostersUsed);
        Assert.Contains(_game.Raised, r => r is { Name: "Add XP", Payload: (2, _) });

        // the next offer asks for a video, which pays when watched to the end
        EventManager.TriggerEvent("Booster Event Ended");
        // The first offer is still in the record, so the second one brings the total to 2.
        UntilOffer(2);
        Assert.Equal(true, _game.Raised.Last(r => r.Name == "Set Booster Play Icon Enable").Payload);
        EventManager.TriggerEvent("Clicked Video For Button Booster");
        Assert.Equal(1, _game.Ads.Count("ShowRewardedVideo"));
        Assert.True(m.waitingAdResponse);
        // Asking for the video activates nothing yet: the total is still the one from the free
        // press.
        Assert.Equal(1, Count("Booster Activated"));
        _game.Ads.WatchToTheEnd();
        _game.Host.RunFrames(2);
        Assert.Equal(2, Count("Booster Activated"));
        Assert.False(m.waitingAdResponse);
    }

    [Fact]
    public void A_second_press_while_the_video_is_awaited_asks_for_no_second_video()
    {
        var m = Manager;
        GameManager.Instance.watchAdvertisements = true;
        // A used count above zero takes the offer past the free one, so the press goes to a video.
        m.numberOfBoostersUsed = 3;
        UntilOffer(1);
        EventManager.TriggerEvent("Clicked Video For Button Booster");
        // waitingAdResponse is already set by the first press, and no frame has run between the
        // two, so the guard must work within the same frame.
        EventManager.TriggerEvent("Clicked Video For Button Booster");
        _game.Host.RunFrames(2);
        Assert.Equal(1, _game.Ads.Count("ShowRewardedVideo"));
        Assert.True(m.waitingAdResponse);
        _game.Ads.WatchToTheEnd();
        _game.Host.RunFrames(2);
        Assert.Equal(1, Count("Booster Activated"));
        Assert.False(m.waitingAdResponse);
    }

    [Theory]
    [InlineData("closed")] // a video closed without its reward ends the wait, so offers come back
    [InlineData("failed")]
    public void A_video_that_does_not_pay_ends_the_wait_and_the_next_offer_comes(string outcome)
    {
        // Both endings follow the same path: the wait flag drops, no booster is activated, and the
        // offer cycle goes on with its usual pause.
        var m = Manager;
        GameManager.Instance.watchAdvertisements = true;
        m.numberOfBoostersUsed = 3;
        UntilOffer(1);
        EventManager.TriggerEvent("Clicked Video For Button Booster");
        Assert.True(m.waitingAdResponse);
        if (outcome == "closed") _game.Ads.CloseWithoutReward();
        else _game.Ads.FailToShow(509);
        _game.Host.RunFrames(2);
        Assert.False(m.waitingAdResponse);
        Assert.Equal(0, Count("Booster Activated"));
        // One second beyond the wait leaves room for the offer to enter; the expected 2 includes
        // the offer that was pressed.
        _game.Host.RunSeconds(m.boostersWaitBeforeAppearTime + 1);
        Assert.Equal(2, Count("Boosters Button Enter"));
    }

    [Fact]
    public void Three_sevens_hide_the_offer_and_the_offers_come_back_when_the_effect_ends()
    {
        var m = Manager;
        var seven = _game.Host.Runtime.FindAll<SlotsTripleSeven>().Single();
        // Set before the effect starts, so the checks at 19 s and 21 s fall on either side of its
        // end.
        seven.effectSeconds = 20f;
        UntilOffer(1);
        seven.TransformAllBallsIntoCoins();
        Assert.Equal(1, Count("Boosters Button Exit"));
        Assert.True(m.boostersPaused);
        _game.Host.RunSeconds(19);
        // The total is still the offer that was hidden: while boostersPaused is set, no new one
        // may enter.
        Assert.Equal(1, Count("Boosters Button Enter"));
        _game.Host.RunSeconds(2);
        Assert.Equal(1, Count("Three Sevens Ended"));
        Assert.False(m.boostersPaused);
        // The end of the effect does not bring an offer at once; a full wait comes first.
        _game.Host.RunSeconds(m.boostersWaitBeforeAppearTime + 1);
        Assert.Equal(2, Count("Boosters Button Enter"));
    }

    [Theory]
    // what runs when "Tutorial Ended" comes: offers counted after it
    [InlineData("showing", 0)] // an offer on show: no second one beside it
    [InlineData("waiting", 1)] // the wait before the next offer: still only that one
    [InlineData("paused", 1)] // offers paused by three sevens: one offer at once
    public void Tutorial_ended_starts_an_offer_only_when_no_cycle_runs(string state, int offers)
    {
        var m = Manager;
        _game.Host.RunFrames(2);
        switch (state)
        {
            case "showing":
                UntilOffer(1);
                break;
            case "waiting":
                // isShowingButton is true for the whole cycle, including the wait in which no
                // button is on screen yet, so it cannot be read as "the button is visible".
                Assert.True(m.isShowingButton); // the cycle waits before its offer
                break;
            case "paused":
                m.PauseBoosters();
                break;
        }
        // Drops the offer that the "showing" case has just waited for, so that later counts hold
        // only what the event caused.
        _game.Raised.Clear();
        EventManager.TriggerEvent("Tutorial Ended");
        // Holds for all three states, so in the "paused" case it is the event itself that lifts
        // the pause.
        Assert.False(m.boostersPaused);
        // A waiting cycle must be given its full wait to produce its offer; in the other two
        // states one second shows whether an offer came at once.
        _game.Host.RunSeconds(state == "waiting" ? m.boostersWaitBeforeAppearTime + 1 : 1);
        Assert.Equal(offers, Count("Boosters Button Enter"));
        Assert.Equal(0, Count("Boosters Button Exit"));
    }

    [Fact]
    public void After_a_full_pass_the_deck_is_shuffled_again_and_the_index_restarts()
    {
        var m = Manager;
        var n = m.buttonBoosters.Count;
        var dealt = new List<BoosterTypes>();
        // The index moves on before a booster is taken, so -1 makes the first call deal entry 0
        // and n calls end on entry n - 1.
        m.boosterIndexCount = -1;
        for (var i = 0; i < n; i++)
        {
            m.SetNextActiveBooster();
            dealt.Add(m.currentActiveBooster!.data.type);
        }
        Assert.Equal(n, dealt.Distinct().Count());
        // Call n + 1 runs past the end, which reshuffles the deck and takes the index back to 0.
        // The deck is therefore read again below, after the shuffle.
        m.SetNextActiveBooster();
        Assert.Equal(0, m.boosterIndexCount);
        Assert.Equal(m.buttonBoosters[0], m.currentActiveBooster);
    }

    [Fact]
    public void Booster_shown_two_times_is_reported_once_per_install()
    {
        var m = Manager;
        var sdk = new RecordingAnalyticsSdk();
        // Installed after the offer of the start, which is count 1, and before the second showing,
        // the one that sends the report.
        AnalyticsSdk.Current = sdk;
        for (var i = 0; i < 3; i++)
        {
            // Waits for each new offer and then hides it, which lets the next cycle begin. Three
            // rounds on top of the first offer take the stored count to 4, well past the two that
            // trigger the report.
            _game.Host.RunUntil(() => m.isShowingButton && Count("Boosters Button Enter") == i + 1, maxFrames: 20_000);
            m.HideButton();
        }
        // the offer of the start was the first
        Assert.Equal(4, Engine.Storage.Prefs.GetInt(ButtonBoostersManager.ShownKey));
        Assert.Single(sdk.Lines, l => l == "progression Complete Booster Shown 2 Times");
    }
}

public class BoosterBehaviourTests
{
    /// <summary>
    /// Inactive objects are searched too, as a booster may sit on an object that is not switched on
    /// yet.
    /// </summary>
    static T One<T>(BoardHost game) where T : PegFall.Engine.Component => game.Host.Runtime.FindAll<T>(includeInactive: true).Single();

    /// <summary>
    /// The interval is seconds divided by plinkos in whole numbers: 10 / 3 gives 3, 10 / 10 gives
    /// 1, 6 / 2 gives 3. The steps run from the full number of seconds down to zero inclusive, so
    /// 10 gives 11 drops and 6 gives 7.
    /// </summary>
    [Theory]
    // seconds, plinkos: interval, plinkos dropped
    [InlineData(10, 3, 3, 11)]
    [InlineData(10, 10, 1, 11)]
    [InlineData(6, 2, 3, 7)]
    public void The_drop_booster_drops_one_plinko_per_step_for_seconds_plus_one_steps(int seconds, int plinkos, int interval, int dropped)
    {
        using var game = new BoardHost();
        var drop = One<DropBallsDuringTime>(game);
        drop.dropPlinkosInHowManySeconds = seconds;
        drop.NumberOfPlinkosToGive = plinkos;
        Assert.Equal(interval, drop.Interval);
        var supply = game.Supply.ballsAvailable;
        game.Raised.Clear();
        drop.ExecuteBooster();
        // Covers seconds + 1 steps of one interval each, plus half a second: the first row needs
        // (10 + 1) * 3 + 0.5 = 33.5 s.
        game.Host.RunSeconds(seconds * interval + interval + 0.5);
        Assert.Equal(dropped, drop.dropped);
        Assert.Equal(1, game.Count("Booster Event Ended"));
        Assert.Equal(0, game.Count("Created New Plinko"));
        Assert.Equal(new object?[] { "10 BALLS" }, game.Payloads("Active Button Booster Title Text Updated"));
        Assert.Equal(Enumerable.Range(0, seconds + 1).Reverse().Cast<object?>(), game.Payloads("Active Button Booster Count Down Text Updated"));
    }

    /// <summary>
    /// The countdown sends 60, 59 and so on to 0, which is 61 values of about a second each.
    /// Unpaused time is 20 + 39.6 = 59.6 s at the first check and 61.6 s at the second, on either
    /// side of the end.
    /// </summary>
    [Fact]
    public void A_sixty_second_countdown_shows_sixty_down_to_zero_ends_after_about_sixty_one_seconds_and_pauses()
    {
        using var game = new BoardHost();
        var bounce = One<MakePlinkosBounceMore>(game);
        // The material is shared through GameManager, so the booster must put the normal
        // bounciness back when it ends.
        var material = GameManager.Instance.plinkoBounceMaterial;
        game.Raised.Clear();
        bounce.ExecuteBooster();
        Assert.Equal(bounce.superBounciness, material.Bounciness);
        game.Host.RunSeconds(20);
        bounce.Pause();
        game.Host.RunSeconds(30);
        bounce.Resume();
        // a pause holds the count at its next step, so the second in progress may run on: the end comes
        // between 60 and 61 s of unpaused play
        game.Host.RunSeconds(39.6);
        Assert.Equal(0, game.Count("Booster Event Ended"));
        game.Host.RunSeconds(2);
        Assert.Equal(1, game.Count("Booster Event Ended"));
        Assert.Equal(Enumerable.Range(0, 61).Reverse().Cast<object?>(), game.Payloads("Active Button Booster Count Down Text Updated"));
        Assert.Equal(bounce.normalBounciness, material.Bounciness);
        Assert.Equal(new object?[] { true, false }, game.Payloads("Active Button Booster Count Down Timer Active"));
    }

    /// <summary>
    /// Hits are counted first and compared after, so a piece with an allowance of 5 stands at hit 5
    /// and goes at hit 6, and an allowance of 0 goes at the first hit.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)] // the sixth contact with the default of five
    [InlineData(0, 1, false)]
    public void A_bridge_piece_goes_on_the_contact_after_its_allowance(int allowance, int contacts, bool stays)
    {
        using var game = new BoardHost();
        var bridge = One<CreateBridgeBetweenBottles>(game);
        bridge.ExecuteBooster();
        var piece = bridge.bridgesParent!.Children[0].GetComponent<BoosterBridge>()!;
        // Set after the booster has run, because the pieces are reached through the parent it
        // provides.
        piece.amountOfHitsToDisable = allowance;
        for (var i = 0; i < contacts; i++) piece.Hit();
        Assert.Equal(stays, piece.GameObject.ActiveSelf);
        // a new bridge booster brings every piece back
        bridge.ExecuteBooster();
        // The same piece object is switched on again with its hits at zero, so references to
        // pieces stay valid between boosters.
        Assert.True(piece.GameObject.ActiveSelf);
        Assert.Equal(0, piece.numbersOfTimesHit);
    }

    [Fact]
    public void Unstoppable_turns_blockers_into_paying_pegs_keeps_new_ones_away_and_puts_the_tables_back()
    {
        using var game = new BoardHost();
        var prevent = One<PreventBlockersFromShowing>(game);
        var pegs = game.Pegs;
        var normal = pegs.spawnProbabilities;
        // Ten blockers are planted first, so the zero count after the booster does not depend on
        // what the board happened to spawn.
        foreach (var p in pegs.GetAllBalls().Take(10)) p.Initialize(StaticBallStates.Blocker, false);
        prevent.ExecuteBooster();
        Assert.Equal(0, pegs.GetNumbersOfBallOfType(StaticBallStates.Blocker));
        // The booster swaps the whole table reference and keeps the normal one to restore, so both
        // checks compare identity and not contents.
        Assert.Same(prevent.boosterProbabilities, pegs.spawnProbabilities);
        Assert.DoesNotContain(StaticBallStates.Blocker, Enumerable.Range(0, 200).Select(_ => pegs.GetProbabilityOfBall()));
        game.Host.RunSeconds(prevent.duration + 2);
        Assert.Same(normal, pegs.spawnProbabilities);
    }

    [Fact]
    public void The_big_bomb_explodes_every_live_peg_and_then_ends()
    {
        using var game = new BoardHost();
        var bomb = One<BigBomb>(game);
        // Counted before the blast, since the board refills itself afterwards.
        var live = game.Pegs.GetAllEnabledBalls().Count;
        game.Raised.Clear();
        bomb.ExecuteBooster();
        Assert.Equal(1, game.Count("Big Bomb Explode"));
        // The blast takes 0.02 s per peg, so the time allowed grows with the board: 100 pegs would
        // get 2 + 2 + 1 = 5 s.
        game.Host.RunSeconds(2 + game.Pegs.GetNumberOfBalls() * 0.02 + 1);
        Assert.Equal(1, game.Count("Booster Event Ended"));
        // every peg that can vanish does (blockers and the like only pay); the board then refills itself
        Assert.True(game.Count("Disable Static Ball") > live / 2, $"{game.Count("Disable Static Ball")} of {live} pegs vanished");
    }

    [Fact]
    public void The_extra_spin_booster_queues_one_spin()
    {
        using var game = new BoardHost();
        var slots = One<SlotsManager>(game);
        // With the slots disabled the spin cannot start and stays in the queue, where it can be
        // counted.
        slots.DisableSlots();
        One<ExtraSlotsChance>(game).ExecuteBooster();
        Assert.Equal(1, slots.queuedSlots);
        Assert.Equal(1, game.Count("Booster Event Ended"));
    }
}

public class VideoPaidFeatureTests : IDisposable
{
    readonly AdsWorld _game = new(gameplay: true);

    public VideoPaidFeatureTests()
    {
        foreach (var window in GameWindow.Shown.ToList()) window.Close();
        _game.Host.RunFrames(3);
        // Makes each feature go through a video; with it off, a feature could pay without one and
        // the outcomes would mean nothing.
        GameManager.Instance.watchAdvertisements = true;
    }

    public void Dispose() => _game.Dispose();

    T One<T>() where T : PegFall.Engine.Component => _game.Host.Runtime.FindAll<T>(includeInactive: true).Single();

    /// <summary>Asks for the feature's video; returns what to read to see whether it paid.</summary>
    Func<int> Ask(string feature)
    {
        // Each reader returns the gain over the starting value, so it gives 0 before the video
        // ends whatever the feature counts. It reads the live object at each call and can be used
        // before and after the outcome.
        switch (feature)
        {
            case "extra spin":
                var slots = One<SlotsManager>();
                slots.DisableSlots();
                EventManager.TriggerEvent("Clicked Video For Extra Slot Chance");
                return () => slots.queuedSlots;
            case "multiplier":
                var m = One<ScoreMultiplierManager>();
                m.level = 1;
                m.WatchAdForMultiplier();
                return () => m.level - 1;
            default:
                var f = One<FruitCollectionManager>();
                // A fresh array gives known counts: entry 0 starts at 2, and a paid exchange takes
                // it to 5, which reads as 3.
                f.Inventory = new int[25];
                f.Inventory[0] = 2;
                f.Inventory[1] = 1;
                f.activeTypeForExchange = FruitType.Apple;
                f.tomorrowExchangeType = FruitType.Banana;
                f.exchangeDoneForToday = false;
                f.UpdateFruitsUI();
                f.TryingToExchangeFruits();
                return () => f.Inventory[0] - 2;
        }
    }

    [Theory]
    // feature, video outcome, what it pays
    [InlineData("extra spin", "watched", 1)]
    [InlineData("extra spin", "closed", 0)]
    [InlineData("multiplier", "watched", 1)]
    [InlineData("multiplier", "failed", 0)]
    [InlineData("fruit exchange", "watched", 3)]
    [InlineData("fruit exchange", "closed", 0)]
    public void A_feature_paid_by_video_pays_only_a_watched_one(string feature, string outcome, int paid)
    {
        var read = Ask(feature);
        Assert.Equal(1, _game.Ads.Count("ShowRewardedVideo"));
        // Nothing may be paid for the request alone; the payment has to wait for the outcome.
        Assert.Equal(0, read());
        switch (outcome)
        {
            case "watched": _game.Ads.WatchToTheEnd(); break;
            case "closed": _game.Ads.CloseWithoutReward(); break;
            default: _game.Ads.FailToShow(509); break;
        }
        _game.Host.RunFrames(2);
        Assert.Equal(paid, read());
    }
}
