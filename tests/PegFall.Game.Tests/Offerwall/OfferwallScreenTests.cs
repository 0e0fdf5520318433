/*
 * Plays the offerwall's screens, falling cards, wallet and dialogs in a headless game that moves
 * on only when a test runs frames. The constructor hands the scripted SDK to the static helper and
 * then loads the scene made by Build, where the screen and the wallet start inactive. A test
 * scripts the SDK's answers first and then activates an object, which starts its requests. Since
 * the answers come from other threads, tests wait on a condition with a limit before they assert.
 * Raised events and openings of the error dialog are recorded for the checks.
 */
using System.Numerics;
using PegFall.Game.Board;
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.OfferwallScreens;

/// <summary>
/// The offerwall screen with its reward rules, the game card slots, the usage wallet and the click facade, over the
/// scripted partner-app SDK (answers on worker threads).
/// </summary>
public sealed class OfferwallScreenTests : IDisposable
{
    /// <summary>
    /// Sits on the error dialog's object. OnEnable runs whenever that object becomes active, so the
    /// count is the number of times the dialog was opened.
    /// </summary>
    sealed class Counter : Component
    {
        public int shown;
        protected override void OnEnable() => shown++;
    }

    readonly ScriptedPartnerSdk _sdk = new() { IsInitialized = true };
    readonly GameHost _host;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-offerwall-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _raised = new();
    Counter _errors = null!;
    OfferwallScreen _screen = null!;
    OfferWallManager _cards = null!;
    UsageWallet _wallet = null!;
    /// <summary>
    /// The objects are kept beside their components because the tests open and close a screen by
    /// switching its object on and off.
    /// </summary>
    SceneObject _screenObj = null!;
    SceneObject _walletObj = null!;

    public OfferwallScreenTests()
    {
        _host = new GameHost(new HostOptions { DataDir = _dir, Seed = 1, Headless = true });
        _host.Runtime.RethrowErrors = true;
        GameLog.ToStandardError = false;
        // The helper is static, so this has to come before the scene is loaded: its components
        // reach the SDK through the helper and must find the scripted one.
        AdjoeSdkHelper.Use(_sdk);
        _host.Runtime.Scenes.Register(0, "Offerwall", Build);
        // Loading only begins here. The single step that follows runs Build to its end, and only
        // then can the scene be made the active one.
        var op = _host.Runtime.Scenes.LoadSceneAsync(0);
        _host.Runtime.Step(1f / 60f);
        _host.Runtime.Scenes.SetActiveScene(op.Scene);
        Veltra.Player!.Uuid = "player-1";
        Veltra.Player.CurrencySymbol = "$";
        // A text payload is recorded as "name=text" and other events by name alone, so one list
        // shows both what a pop-up was told to display and that it was opened.
        EventManager.Observer = (_, name, payload) => _raised.Add(payload is string s ? $"{name}={s}" : name);
    }

    IEnumerable<float> Build(Engine.Scene s)
    {
        s.Add("EventManager").AddComponent<EventManager>();
        var kit = s.Add("Veltra").AddComponent<Veltra>();
        kit.ProductionConfig = new EnvironmentConfig { AdjoeSDKApiKey = "key-for-tests" };
        var error = s.Add("Error");
        // Switched off before the counter is added, so building the scene does not count as an
        // opening and the tests start from zero.
        error.SetActive(false);
        _errors = error.AddComponent<Counter>();
        kit.GeneralError = error;
        s.Add("Kit").AddComponent<TavaroSDKManager>();

        _screenObj = s.Add("Screen");
        // Inactive while it is put together: the lists, labels and prototypes below are all
        // assigned before the screen is first enabled and starts asking the SDK.
        _screenObj.SetActive(false);
        _screenObj.AddComponent<GameWindow>();
        _screen = _screenObj.AddComponent<OfferwallScreen>();
        _screen.Content = new WindowList();
        _screen.StatusText = new WindowLabel();
        _screen.RetryButton = new WindowButton { OnClick = _screen.RetryInstalled };
        _screen.PartnerAppPrototype = o => PartnerAppWidget.Build(o, withPreview: false);
        _screen.InstalledAppPrototype = o => PartnerAppWidget.Build(o, withPreview: false);
        _screenObj.AddComponent<ZOR_Offerwall>();

        var cards = s.Add("Cards");
        _cards = cards.AddComponent<OfferWallManager>();
        _cards.gamesList = new WindowList();

        _walletObj = s.Add("Wallet");
        _walletObj.SetActive(false);
        _wallet = _walletObj.AddComponent<UsageWallet>();
        _wallet.Content = new WindowList();
        _wallet.CoinAmount = new WindowLabel();
        _wallet.InstalledAppPrototype = UsageWalletAppWidget.Build;
        _wallet.MoreAppsPanel = new WindowLabel { Id = UsageWallet.MoreAppsPanelName };
        // Nothing is ever yielded, so the whole scene is built in one pass; the statement is there
        // because the method has to be an iterator.
        yield break;
    }

    public void Dispose()
    {
        // The host goes first so that it no longer uses the directory being deleted. A deletion
        // that fails with an IOException is ignored and does not fail the test.
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// An install date is what makes the app count as installed; null means it is still on offer.
    /// The second level takes five times the seconds and pays double, so the defaults give 50 for
    /// 60 seconds and 100 for 300. The next level is always the first one.
    /// </summary>
    static PartnerApp App(string package, bool installed = false, long seconds = 60, long value = 50) =>
        new(package, "Name " + package, "d", "", "", "null", installed ? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) : null,
            new[] { new PartnerRewardLevel(1, seconds, value), new PartnerRewardLevel(2, seconds * 5, value * 2) },
            new PartnerRewardLevel(1, seconds, value), 30_000);

    /// <summary>
    /// One string for each widget in display order, so a single comparison covers order, package
    /// and advertised amount.
    /// </summary>
    string[] Shown() => _screen.Widgets.Select(w => $"{w.app!.packageName} {w.RewardLine()}").ToArray();

    /// <summary>
    /// Returns at the first outcome of any kind: widgets, a retry button or a failed offer request.
    /// On a second opening, widgets from the first may already satisfy it, so a test that needs the
    /// new answer has to wait for something more specific.
    /// </summary>
    void Open()
    {
        _screenObj.SetActive(true);
        Assert.True(_host.RunUntil(() => _screen.Widgets.Any() || _screen.ShowsRetry || _screen.OfferFailures > 0, 600));
    }

    [Fact]
    public void Five_offers_show_as_three_advertised_at_fifty_forty_and_twenty_and_keep_their_amounts()
    {
        _sdk.Offered.AddRange(new[] { "a", "b", "c", "d", "e" }.Select(p => App(p)));
        Open();
        Assert.Equal(new[] { "a 50$", "b 40$", "c 20$" }, Shown());
        Assert.Equal("{a: 50,b: 40,c: 20}", Engine.Storage.Prefs.GetString(ZOR_CachedRewards.Key));

        // a installed meanwhile: it comes first with the amount it was offered at; the offers keep theirs too
        _sdk.Offered.RemoveAt(0);
        _sdk.Installed.Add(App("a", installed: true));
        _screenObj.SetActive(false);
        Open();
        // Waits for the refreshed list, not just for any widgets. The installed app takes one of
        // the three places, which leaves two for b and c and none for d and e.
        Assert.True(_host.RunUntil(() => _screen.Widgets.FirstOrDefault()?.app?.installed == true, 300));
        Assert.Equal(new[] { "a 50$", "b 40$", "c 20$" }, Shown());
        Assert.Equal("a", Engine.Storage.Prefs.GetString(ZOR_InstalledApps.Key));
    }

    [Fact]
    public void Failed_offer_requests_open_the_error_dialog_once_and_come_less_and_less_often()
    {
        _sdk.ListAnswer = ScriptedAnswer.Fail;
        _screenObj.SetActive(true);
        _host.RunSeconds(40);
        // attempts at about 1, 3, 7, 15 and 31 s: without the back-off there would be forty, each with a dialog
        Assert.InRange(_sdk.Count("RequestPartnerApps"), 4, 6);
        Assert.Equal(1, _errors.shown);
        // The gaps between the attempts double, 2, 4, 8 and then 16 seconds, and the next one is
        // held at this ceiling.
        Assert.Equal(OfferwallScreen.MaxRetrySeconds, _screen.RetryWait);

        _sdk.ListAnswer = ScriptedAnswer.Succeed;
        _sdk.Offered.Add(App("a"));
        // the installed list failed too (the scripted SDK fails both): its retry button asks again
        Assert.True(_screen.ShowsRetry);
        _screen.RetryButton!.Press();
        // The offers may still be sitting out their longest wait when the button is pressed, so
        // the limit is five times the usual 600.
        Assert.True(_host.RunUntil(() => _screen.Widgets.Any(), 3000));
        Assert.Equal(0, _screen.OfferFailures);
    }

    [Fact]
    public void An_installed_list_error_shows_a_retry_instead_of_a_wall_without_the_players_games()
    {
        _sdk.Offered.Add(App("b"));
        _sdk.ListAnswer = ScriptedAnswer.Fail;
        _screenObj.SetActive(true);
        Assert.True(_host.RunUntil(() => _screen.ShowsRetry, 600));
        _sdk.ListAnswer = ScriptedAnswer.Succeed;
        // Long enough for the offers to be asked for again and to succeed, so what keeps the wall
        // empty is the missing installed list and not a second failure.
        _host.RunSeconds(3);
        // the offers alone are never put up as if the player had no games
        Assert.Empty(_screen.Widgets);
        Assert.Equal(OfferwallScreen.InstalledErrorText, _screen.StatusText!.Text);

        _sdk.Installed.Add(App("a", installed: true));
        _screen.RetryButton!.Press();
        // Two widgets mean that both lists have arrived: a from the installed apps and b from the
        // offers.
        Assert.True(_host.RunUntil(() => _screen.Widgets.Count() == 2, 600));
        Assert.False(_screen.ShowsRetry);
    }

    [Fact]
    public void A_widget_shows_the_money_a_minute_of_play_earns_without_a_rule_override()
    {
        var widget = PartnerAppWidget.Build(_screenObj, withPreview: false);
        widget.app = AdjoeOfferApp.From(App("a", seconds: 120, value: 50));
        // 50 coins for 120 seconds make 25 coins a minute, and at a hundred coins to the dollar
        // that is $0.25. An override is shown exactly as given, without any calculation.
        Assert.Equal("$0.25", widget.RewardLine());
        widget.overrideReward = "40$";
        Assert.Equal("40$", widget.RewardLine());
        Assert.Equal("Name a", widget.Title!.Text);
        Assert.True(widget.playStoreBadge!.Visible);
    }

    [Fact]
    public void Four_apps_fill_the_first_four_of_ten_slots_and_hide_the_rest()
    {
        // The slots must exist before apps can be put into them. This call makes all ten, however
        // many apps follow.
        _cards.CreateAndSlotCardsAndUpdateFortuneTickets();
        _cards.PopulateUnlockedGameCardsOffers(new[] { "a", "b", "c", "d" }.Select(p => (IRewardedApp)AdjoeOfferApp.From(App(p))).ToList());
        Assert.Equal(10, _cards.gameCardSlots.Count);
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false, false }, _cards.gameCardSlots.Select(s => s.Shown));
        Assert.Equal(new[] { "Name a", "Name b", "Name c", "Name d" }, _cards.gameCardSlots.Take(4).Select(s => s.gameNameText.Text));
        // The six hidden slots are unlocked as well, so whether a slot is shown and whether it is
        // unlocked are separate states.
        Assert.All(_cards.gameCardSlots, s => Assert.True(s.unlocked));
    }

    [Fact]
    public void Collected_cards_fill_the_locked_slots_in_order_while_slots_are_available_and_unlocking_gives_one_back()
    {
        var amounts = new List<int>();
        EventManager.StartListening("Add Amount To Game Cards", (Action<int>)(n => amounts.Add(n)));
        _cards.CreateAndSlotCardsAndUpdateFortuneTickets();
        // Emptying the unlocked list and initialising each slot again puts all ten into the
        // locked, empty state that the test starts from.
        _cards.unlockedGameCardSlots.Clear();
        foreach (var slot in _cards.gameCardSlots) slot.InitUnlock();
        Assert.Equal(10, _cards.emptyGameCardSlots.Count);
        Assert.All(_cards.gameCardSlots, s => Assert.Equal(GameCardSlot.CollectText, s.lockedDescriptionText.Text));
        // Two places for three cards: the third call finds none left, so it fills no slot and
        // raises no amount event.
        _cards.availableSlots = 2;

        for (var i = 0; i < 3; i++) _cards.SlotAGameCard(null);

        Assert.Equal(new[] { true, true, false }, _cards.gameCardSlots.Take(3).Select(s => s.full));
        Assert.Equal(new[] { 1, 1 }, amounts);
        Assert.Equal(_cards.gameCardSlots.Take(2), _cards.hiddenGameCardSlots);
        Assert.Equal(8, _cards.emptyGameCardSlots.Count);
        Assert.Equal(0, _cards.availableSlots);
        // the first hidden slot is the one put on show, ready to unlock
        Assert.True(_cards.gameCardSlots[0].Shown);
        Assert.True(_cards.gameCardSlots[0].unlockButton.Interactable);

        // Set by hand so that the step from 1 to 2 made by unlocking can be seen.
        _cards.currentUnlockedGameSlots = 1;
        // Unlocking moves the slot from the hidden list to the unlocked one and raises -1, which
        // cancels the 1 raised when its card was slotted. The second card stays hidden.
        _cards.gameCardSlots[0].UnlockGame();
        Assert.True(_cards.gameCardSlots[0].unlocked);
        Assert.Equal(2, _cards.currentUnlockedGameSlots);
        Assert.Equal(new[] { 1, 1, -1 }, amounts);
        Assert.Equal(new[] { _cards.gameCardSlots[1] }, _cards.hiddenGameCardSlots);
        Assert.Contains(_cards.gameCardSlots[0], _cards.unlockedGameCardSlots);
    }

    /// <summary>
    /// The level used lasts 60 seconds and pays 30 coins. Not installed, it shows a rate: 30 times
    /// 1.5 is "45/Min". Installed, it shows the time left in whole seconds: 12,345 ms becomes 12,
    /// and the bar is (60 - 12) / 60 = 0.8. No next value means there is nothing left to earn, but
    /// an app that is not installed still shows level 0 and an empty bar.
    /// </summary>
    public static TheoryData<bool, long?, long, float, string, string, float> SlotTexts => new()
    {
        // installed, next value, remaining ms, factor -> reward text, level text, bar
        { false, 30, 60_000, 1.5f, "45/Min", "0", 0f },
        { true, 30, 12_345, 1f, "30 in 12 sec", "1", (60f - 12f) / 60f },
        { true, 30, 60_000, 2f, "60 in 60 sec", "1", 0f },
        { true, null, 0, 1f, GameCardSlot.MaxLevelText, "Max", 1f },
        { false, null, 0, 1f, GameCardSlot.MaxLevelText, "0", 0f },
    };

    [Theory]
    [MemberData(nameof(SlotTexts))]
    public void A_slot_shows_its_apps_reward_level_and_progress(bool installed, long? next, long remaining, float factor, string reward, string level, float bar)
    {
        TavaroSDKManager.Instance.rewardFactor = factor;
        _cards.CreateAndSlotCardsAndUpdateFortuneTickets();
        var levels = new[] { new PartnerRewardLevel(1, 60, 30), new PartnerRewardLevel(2, 300, 90) };
        var app = new MockRewardedApp
        {
            packageName = "com.a", name = "A", installDate = installed ? DateTime.UtcNow : null, rewardConfig = levels,
            nextLevelReward = next is { } v ? new PartnerRewardLevel(1, 60, v) : null, remainingUntilNextReward = remaining,
        };
        var slot = _cards.gameCardSlots[0];
        slot.FillInAppInfo(app);
        Assert.Equal(reward, slot.gameTotalRewardValue.Text);
        Assert.Equal(level, slot.gameLevelText.Text);
        // Compared to three decimals, because the bar is the result of a floating-point division.
        Assert.Equal(bar, slot.gameFillBar.FillAmount, 3);
        // The mark needs both conditions: an app without a next level that is not installed does
        // not get it.
        Assert.Equal(installed && next == null, slot.maxProgressOnButton.Visible);
    }

    public static TheoryData<string[], bool> CardDrops => new()
    {
        // installed apps, then apps to install -> whether forty dropped plinkos bring a card
        { new[] { "+a", "b" }, true },
        { new[] { "+a", "+b" }, false },
        { System.Array.Empty<string>(), false },
    };

    [Theory]
    [MemberData(nameof(CardDrops))]
    public void Every_forty_plinkos_bring_one_card_for_the_first_app_to_install_while_none_is_on_the_board(string[] apps, bool drops)
    {
        // A leading plus marks an app as installed and is cut from its package name. "+a" and "b"
        // therefore give one installed app and one to install, and the card has to be for b
        // although a comes first.
        TavaroSDKManager.Instance.offerApps = apps.Select(a => (IRewardedApp)AdjoeOfferApp.From(App(a.TrimStart('+'), installed: a.StartsWith('+')))).ToList();
        _cards.gameCardTemplate = OfferwallSceneBuilder.GameCardTemplate();
        var dropper = _cards.GameObject.AddComponent<GameCardDropper>();
        // Destroyed cards are filtered out, so the count covers only those still in play.
        GameCard[] Cards() => _host.Runtime.FindAll<GameCard>().Where(c => !c.GameObject.IsDestroyed).ToArray();

        // The payload is how many plinkos were created. 39 and then 1 test the exact edge: nothing
        // at thirty-nine, a card at forty.
        EventManager.TriggerEvent("Created New Plinko", 39);
        Assert.Empty(Cards());
        EventManager.TriggerEvent("Created New Plinko", 1);
        _host.Runtime.Step(1f / 60f);
        if (!drops)
        {
            Assert.Empty(Cards());
            Assert.DoesNotContain("Drop A Game Card", _raised);
            return;
        }
        var card = Assert.Single(Cards());
        Assert.Equal("b", card.app!.packageName);
        Assert.InRange(card.GameObject.Position.X, -3f, 3f);
        Assert.InRange(card.GameObject.Position.Y, 5f, 5.5f);
        Assert.NotNull(card.rb);

        // the next forty while it is still falling bring no second card
        EventManager.TriggerEvent("Created New Plinko", 40);
        Assert.Single(Cards());
        // The count returns to zero even though no card was dropped, so the forty are used up and
        // not saved for later.
        Assert.Equal(0, dropper.droppedPlinkos);

        // it falls under gravity and is gone once past the bottom of the board
        _host.RunUntil(() => Cards().Length == 0, 1200);
        // The result of the wait is not checked, so this line is what fails if the card never
        // leaves.
        Assert.Empty(Cards());
    }

    [Fact]
    public void A_card_landing_dead_centre_on_a_peg_is_nudged_off_it()
    {
        var template = OfferwallSceneBuilder.GameCardTemplate();
        template.startTorqueModifier = 0f; // no push at the start: only the nudge can move it off
        _cards.gameCardTemplate = template;
        var card = _cards.GenerateAGameCard(false, new Vector3(0f, 1f, 0f), null)!;
        var peg = _host.Runtime.Scenes.ActiveScene!.Add("Peg");
        peg.AddComponent<Engine.Physics.CircleCollider>().Radius = 0.15f;

        // Balanced on the peg, whose radius is 0.15, the card would stay above it until the limit
        // runs out. Dropping below -0.5 or being destroyed both show that it came off.
        Assert.True(_host.RunUntil(() => card.GameObject.IsDestroyed || card.GameObject.Position.Y < -0.5f, 600));
    }

    [Fact]
    public void A_plinko_hitting_a_card_takes_it_and_opens_the_install_pop_up_for_its_app()
    {
        TavaroSDKManager.Instance.rewardFactor = 1.5f;
        TavaroSDKManager.Instance.offerApps = new List<IRewardedApp> { AdjoeOfferApp.From(App("com.partners.card", value: 30)) };
        _cards.gameCardTemplate = OfferwallSceneBuilder.GameCardTemplate();
        var card = _cards.GenerateAGameCard(false, new Vector3(0f, 2f, 0f), null)!;
        Assert.False(card.interfaceForm);

        // a plinko held still under the card: the falling card lands on it
        var ball = _host.Runtime.Scenes.ActiveScene!.Add("Plinko");
        ball.Position = new Vector2(0f, 0f);
        ball.AddComponent<Engine.Physics.CircleCollider>().Radius = 0.2f;
        ball.AddComponent<Engine.Physics.Rigidbody>().Kind = Engine.Physics.BodyKind.Kinematic;
        ball.AddComponent<PlinkoBall>();
        Collectible? added = null;
        // Subscribed before any frame runs, so the event raised by the collision cannot be missed.
        EventManager.StartListening("Game Card Added", (Action<Collectible>)(c => added = c));

        // The flag is false while the card falls and turns true when it is taken, which makes it
        // the signal to wait for.
        Assert.True(_host.RunUntil(() => card.interfaceForm, 600));
        Assert.Same(card, added);
        Assert.True(card.GameObject.IsDestroyed);
        // The pop-up gets the app's 30 coins multiplied by the reward factor of 1.5, which is 45.
        Assert.Contains("Install App Popup Total Rewards Text Updated=45", _raised);
        Assert.Contains("Install App Popup App Name Text Updated=Name com.partners.card", _raised);
        Assert.Contains("Install App Popup Active", _raised);

        // taken once: a second touch opens nothing more
        var popups = _raised.Count(r => r == "Install App Popup Active");
        // The scene object is destroyed, but the reference to the card still works, so the same
        // card can be offered a second time. The count of openings must not change.
        _cards.TakeAGameCard(card);
        Assert.Equal(popups, _raised.Count(r => r == "Install App Popup Active"));
    }

    [Fact]
    public void Opening_an_installed_app_that_is_gone_shows_the_install_pop_up_with_its_reward_and_name()
    {
        _cards.CreateAndSlotCardsAndUpdateFortuneTickets();
        var slot = _cards.gameCardSlots[0];
        // The slot's data says the app is installed, while the scripted SDK has been given no such
        // app. The press is expected to end in the install pop-up.
        slot.FillInAppInfo(AdjoeOfferApp.From(App("com.partners.gone", installed: true)));
        slot.installPartnerAppButton.Press();
        Assert.Contains("Install App Popup Total Rewards Text Updated=50", _raised);
        Assert.Contains("Install App Popup App Name Text Updated=Name com.partners.gone", _raised);
        Assert.Contains("Install App Popup Active", _raised);
        Assert.True(TavaroSDKManager.Instance.playerClickedOnRedirectButton);
    }

    [Fact]
    public void The_usage_wallet_adds_up_what_each_app_collected_afresh_from_every_answer()
    {
        Veltra.Player!.Currency = 10m;
        // App a has collected 150 coins and app b 50 + 25 = 75, together 225. As that total is
        // already recorded as paid, nothing more is credited and the balance stays at 10. The
        // label shows what remains after the collected share: 10 - 2.25 = 7.75.
        Engine.Storage.Prefs.SetString(TavaroSDKManager.PaidCoinsKey, "225"); // both apps' coins already paid into it
        // 150 and 75 coins collected before their next levels
        _sdk.Installed.Add(new PartnerApp("a", "A", "", "", "", "null", DateTime.UtcNow,
            new[] { new PartnerRewardLevel(1, 60, 150), new PartnerRewardLevel(2, 600, 500) }, new PartnerRewardLevel(2, 600, 500), 1000));
        _sdk.Installed.Add(new PartnerApp("b", "B", "", "", "", "null", DateTime.UtcNow,
            new[] { new PartnerRewardLevel(1, 60, 50), new PartnerRewardLevel(2, 120, 25), new PartnerRewardLevel(3, 600, 90) }, new PartnerRewardLevel(3, 600, 90), 1000));
        _walletObj.SetActive(true);
        Assert.True(_host.RunUntil(() => _wallet.fetchFinish, 600));
        // two answers close together: the sum is the answer's, not the two added up
        _wallet.GetInstalledApps(null);
        _wallet.GetInstalledApps(null);
        // Gives both answers time to come back from their threads before the sum is read.
        _host.RunFrames(30);
        Assert.Equal(2.25m, _wallet.accumulatedUsageWallet);
        Assert.Equal("7.75", _wallet.CoinAmount!.Text);
        Assert.Equal(new[] { "A", "B" }, _wallet.Widgets.Select(w => w.App!.name));
        Assert.DoesNotContain(_wallet.Content!.Items, i => i.Id == UsageWallet.MoreAppsPanelName);
    }

    [Fact]
    public void With_no_installed_apps_the_wallet_keeps_its_more_apps_entry_and_shows_the_whole_balance()
    {
        Veltra.Player!.Currency = 3.5m;
        _walletObj.SetActive(true);
        Assert.True(_host.RunUntil(() => _wallet.fetchFinish, 600));
        // Two more frames after the fetch let the label and the list settle. With no apps nothing
        // is subtracted, and 3.5 is written with two decimals.
        _host.RunFrames(2);
        Assert.Equal("3.50", _wallet.CoinAmount!.Text);
        Assert.Contains(_wallet.Content!.Items, i => i.Id == UsageWallet.MoreAppsPanelName);
    }

    [Fact]
    public void A_wallet_fetch_that_fails_says_so_once_and_asks_again_every_three_seconds()
    {
        _sdk.ListAnswer = ScriptedAnswer.Fail;
        _walletObj.SetActive(true);
        _host.RunSeconds(10);
        // Ten seconds at three-second intervals give about four requests; the range leaves one
        // either way for the time the answers take.
        Assert.InRange(_sdk.Count("RequestInstalledApps"), 3, 5);
        Assert.Equal(1, _errors.shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_on_an_app_that_is_not_the_sdks_gives_the_failure_callback(bool none)
    {
        string? error = null;
        var ok = false;
        // A missing app and one that does not come from the SDK both end in the failure callback,
        // each with its own message. The asserts follow at once, so the callback has to run before
        // the call returns.
        AdjoeSdkHelper.ExecuteClick(none ? null : new MockRewardedApp(), () => ok = true, m => error = m, null);
        Assert.False(ok);
        Assert.Equal(none ? AdjoeSdkHelper.NoAppMessage : AdjoeSdkHelper.NotAPartnerAppMessage, error);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_usage_dialog_asks_while_access_is_missing_and_reports_access_taken_away(bool recordSaysGranted, bool granted)
    {
        Veltra.Player!.HasToSAccepted = true;
        Veltra.Player.HasGrantedUsagePermission = recordSaysGranted;
        _sdk.HasUsagePermission = granted;
        var reported = 0;
        // Set before ShouldShow is called, because that call itself makes the report.
        Events.UsagePermission.OnPermissionMissing = () => reported++;
        var dialog = _screenObj.AddComponent<UsagePermissionDialog>();
        // the machine's answer decides, whatever the record says
        Assert.Equal(!granted, dialog.ShouldShow());
        // Of the four cases only one reports: the record says granted and the machine says no.
        // When both say no, nothing was taken away, so the dialog only asks.
        Assert.Equal(recordSaysGranted && !granted ? 1 : 0, reported);
    }

    [Fact]
    public void The_usage_dialogs_picture_swaps_at_its_interval()
    {
        var obj = _host.Runtime.Scenes.ActiveScene!.Add("Usage");
        var dialog = obj.AddComponent<UsagePermissionDialog>();
        dialog.Granted = new Sprite("on");
        dialog.Ungranted = new Sprite("off");
        dialog.Image = new WindowImage { Sprite = dialog.Ungranted };
        dialog.SwitchIntervalInS = 1f;
        var seen = new List<string>();
        // 250 frames at sixty a second are a little over four seconds: enough for swaps at 1, 2, 3
        // and 4 seconds, with ten frames to spare and well short of a fifth.
        for (var i = 0; i < 4 * 60 + 10; i++)
        {
            _host.RunFrame();
            var name = dialog.Image.Sprite!.Name;
            // Only changes are recorded, so the list is the sequence of pictures and not one entry
            // for each frame.
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
        }
        Assert.Equal(new[] { "off", "on", "off", "on", "off" }, seen);
    }

    [Fact]
    public void The_onboarding_offerwall_answers_once_a_run()
    {
        var o = _screenObj.AddComponent<OnboardingOfferwallScreen>();
        // Asking is what uses up the answer: the first call returns true and later ones false,
        // although the screen was never opened in between. A caller must not call it just to look.
        Assert.True(o.ShouldShow());
        Assert.False(o.ShouldShow());
        Assert.False(o.ShouldShow());
    }
}
