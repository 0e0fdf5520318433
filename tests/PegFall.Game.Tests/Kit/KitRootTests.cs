/*
 * Exercises the kit object end to end: its lifetime, overlay and dialogs, event hooks, onboarding
 * walk, screen lookup, settings and start-up. A test builds a host or fixture, puts its own
 * player, SDK or handlers into static members, drives the kit, and reads the outcome from
 * published events, preferences or log lines. Order matters, because creating the kit object
 * installs default event handlers over those already set, so tests that want their own handler
 * assign it afterwards. Default handlers publish to the current attribution SDK, which may be
 * swapped in after the kit exists.
 */
using PegFall.Engine;
using PegFall.Engine.Storage;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Tests.Kit;

public class KitRootTests
{
    [Fact]
    public void A_second_kit_object_destroys_itself_and_the_first_survives_scene_changes()
    {
        using var kit = new KitFixture();
        var first = kit.Kit;
        var runtime = kit.Host.Runtime;
        // Scene 1 holds only a second kit object, so loading it creates the duplicate while the
        // first kit is alive.
        runtime.Scenes.Register(1, "Next", s => Build(s, x => x.Add("Second Veltra").AddComponent<Veltra>()));
        var op = runtime.Scenes.LoadSceneAsync(1);
        kit.Host.RunFrame();
        // One frame is enough because the scene's build sequence yields no steps.
        Assert.True(op.IsDone);
        // Unloads the scene the first kit was added to; it survives only because it now belongs to
        // the persistent scene, as checked below.
        runtime.Scenes.UnloadSceneAsync(kit.Scene);
        kit.Host.RunFrames(2);

        Assert.Same(first, Veltra.Get());
        Assert.False(first.IsDestroyed);
        Assert.Same(runtime.Scenes.PersistentScene, first.GameObject.Scene);
        // Inactive objects are included, so a duplicate that was only switched off would still be
        // counted and fail the test.
        Assert.Single(runtime.FindAll<Veltra>(includeInactive: true));
    }

    /// <summary>
    /// An iterator: build runs when the sequence is first advanced, not when this method is called,
    /// and the sequence then ends without yielding a value.
    /// </summary>
    static IEnumerable<float> Build(Engine.Scene s, Action<Engine.Scene> build)
    {
        build(s);
        yield break;
    }

    [Fact]
    public void The_loading_overlay_is_made_on_first_show_above_its_siblings_and_error_dialogs_hide_it()
    {
        using var kit = new KitFixture();
        var k = kit.Kit;
        k.UiMainCanvas = k.GameObject.AddChild("Canvas");
        // A sibling that exists before the overlay, so being last is a real claim: with two
        // children the overlay must sit at index 1, not 0.
        var other = k.UiMainCanvas.AddChild("Something drawn later");
        Assert.Null(k.loadingOverlay);
        k.HideLoadingOverlay(); // nothing to hide yet
        Assert.Null(k.loadingOverlay);

        k.ShowLoadingOverlay();
        Assert.True(k.IsLoadingOverlayShown);
        Assert.Equal(Veltra.LoadingOverlayResource, k.loadingOverlay!.Name);
        Assert.Same(k.UiMainCanvas, k.loadingOverlay.Parent);
        Assert.Equal(k.UiMainCanvas.Children.Count - 1, k.loadingOverlay.SiblingIndex);

        var general = k.GameObject.AddChild("General Error");
        general.SetActive(false);
        k.GeneralError = general;
        k.ShowGenericErrorDialog();
        Assert.True(general.ActiveSelf);
        Assert.False(k.IsLoadingOverlayShown);

        // Pushes the sibling behind the overlay's place, so the next show has to raise the
        // existing overlay again and not just reactivate it.
        other.SetSiblingIndex(int.MaxValue);
        k.ShowLoadingOverlay();
        Assert.True(k.IsLoadingOverlayShown);
        Assert.Equal(k.UiMainCanvas.Children.Count - 1, k.loadingOverlay.SiblingIndex);
        // no fatal dialog authored: the overlay still goes
        k.ShowFatalErrorDialog();
        Assert.False(k.IsLoadingOverlayShown);
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, false)]
    public void The_welcome_bonus_is_due_until_the_preference_says_granted(bool stored, int value, bool expected)
    {
        // The bonus is due when the key is absent or 0, and no longer due at 1 or 2. In the first
        // case nothing is stored, so its value argument plays no part.
        using var kit = new KitFixture();
        if (stored) Prefs.SetInt("Welcome Bonus Granted", value);
        Assert.Equal(expected, kit.Kit.HasWelcomeBonus);
        Assert.Equal(expected, kit.Kit.hasWelcomeBonus);
    }

    [Fact]
    public void The_attribution_answer_fills_and_saves_the_record_and_logs_the_user_id_masked()
    {
        using var kit = new KitFixture();
        // The attribution answer is written into the current record, so a record has to be in
        // place before the call.
        Veltra.Player = new DefaultPlayer { HasToSAccepted = true };
        Veltra.InitJustTrack(new AttributionIdentity("d41d8cd9-8f00-4b20-9e80-0998ecf8427e", "network-a", "channel-b"));
        Assert.True(Veltra.justTrackInitialized);
        Assert.Equal(("d41d8cd9-8f00-4b20-9e80-0998ecf8427e", "network-a", "channel-b"), (Veltra.Player.Uuid, Veltra.Player.Network, Veltra.Player.Channel));
        // The flag was set only in memory above, so finding it in the preferences shows the whole
        // record was saved, not just the three attribution fields changed.
        Assert.Equal(1, Prefs.GetInt("HasToSAccepted"));
        // Only the first four characters of the id are logged, followed by an ellipsis. The
        // leading "game" is the prefix the fixture adds.
        Assert.Contains("game marketing SDK: initialized successfully (uuid: d41d…, subId1: network-a, subId2: channel-b)", kit.Lines);
        // Looks for the first eight characters in every collected line, engine lines included, so
        // a longer piece of the id starting there is caught as well.
        Assert.DoesNotContain(kit.Lines, l => l.Contains("d41d8cd9"));
    }

    [Fact]
    public void Consent_comes_from_the_record_and_the_bridge_until_the_partner_sdk_is_up_then_from_the_sdk()
    {
        using var kit = new KitFixture();
        // The SDK's answers are the exact opposite of the record and the usage preference, so the
        // pair read back tells which source was used: (true, false) before start-up, (false, true)
        // after.
        var sdk = new ScriptedPartnerApps { HasAcceptedTerms = false, HasUsagePermission = true };
        Veltra.PartnerApps = sdk;
        Veltra.Player = new DefaultPlayer { HasToSAccepted = true };
        Prefs.SetInt(Platform.Native.DesktopMakerLibrary.UsageAccessKey, 0);
        Assert.Equal((true, false), (Veltra.ToSAccepted, Veltra.HasAppUsagePermission));
        Assert.Equal((true, false), (ShellServices.KitConsent.ToSAccepted, ShellServices.KitConsent.HasAppUsagePermission));
        // Only the flag flips, with no start call, so the source is chosen anew on each read and
        // not fixed once.
        sdk.IsInitialized = true;
        Assert.Equal((false, true), (Veltra.ToSAccepted, Veltra.HasAppUsagePermission));
    }
}

public class KitEventsTests
{
    /// <summary>
    /// Hands over a fixture that is still open; the caller must dispose it, or its static log hooks
    /// stay in place. The SDK is installed after the kit was created and still receives the events.
    /// </summary>
    static (KitFixture Kit, ScriptedAttributionSdk Sdk) WithAttribution()
    {
        var kit = new KitFixture();
        var sdk = new ScriptedAttributionSdk();
        AttributionSdk.Current = sdk;
        return (kit, sdk);
    }

    [Fact]
    public void A_handler_set_before_the_kit_object_is_replaced_and_one_set_after_it_stays()
    {
        using var host = new Shell.TestHost();
        var before = 0;
        Events.Payout.OnShown = () => before++;
        var sdk = new ScriptedAttributionSdk();
        AttributionSdk.Current = sdk;
        host.LoadScene(0, s => s.Add("Veltra").AddComponent<Veltra>());
        Events.Payout.OnShown?.Invoke();
        // The earlier handler did not run, and the single published event shows the default took
        // its place.
        Assert.Equal(0, before);
        Assert.Equal("payout_page_shown", Assert.Single(sdk.Published).Name);

        var after = 0;
        Events.Payout.OnShown = () => after++;
        Events.Payout.OnShown?.Invoke();
        Assert.Equal(1, after);
        // Still one event: assigning a handler replaces the default completely, so the second call
        // publishes nothing.
        Assert.Single(sdk.Published);
    }

    /// <summary>
    /// A player who has not accepted yields two events, process start and then terms shown; one who
    /// has accepted yields only the second.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { AttributionEventType.RegistrationProcessStart, AttributionEventType.RegistrationTermsShown })]
    [InlineData(true, new[] { AttributionEventType.RegistrationTermsShown })]
    public void The_terms_dialog_starts_the_registration_only_for_a_player_who_has_not_accepted(bool accepted, AttributionEventType[] expected)
    {
        var (kit, sdk) = WithAttribution();
        using (kit)
        {
            // The record has to be set before the hook is invoked, because the handler decides by
            // its accepted flag.
            Veltra.Player = new DefaultPlayer { HasToSAccepted = accepted };
            Events.TermsOfService.OnShown!();
            Assert.Equal(expected, sdk.Published.Select(e => e.Type));
        }
    }

    /// <summary>
    /// Pairs a label with the event name it must publish. The test's switch turns the label into a
    /// hook call, so a new row also needs an arm there, or the test throws an ArgumentException.
    /// </summary>
    public static TheoryData<string, string> CustomEvents => new()
    {
        { "welcome shown", "registration_welcomebonus_shown" },
        { "welcome claimed", "registration_welcomebonus_claimed" },
        { "id shown", "id_dialog_shown" },
        { "id started", "id_process_started" },
        { "id finished", "id_process_finished" },
        { "permission missing", "usage_permission_missing" },
        { "payout shown", "payout_page_shown" },
        { "payout clicked", "payout_option_clicked" },
        { "payout successful", "payout_option_requested" },
        { "rating shown", "rating_dialog_shown" },
        { "rating accepted", "rating_dialog_positive" },
        { "rating declined", "rating_dialog_negative" },
    };

    [Theory]
    [MemberData(nameof(CustomEvents))]
    public void Default_handlers_publish_custom_events_by_name_alone(string hook, string name)
    {
        var (kit, sdk) = WithAttribution();
        using (kit)
        {
            Action invoke = hook switch
            {
                "welcome shown" => () => Events.WelcomeBonus.OnShown!(),
                "welcome claimed" => () => Events.WelcomeBonus.OnClaimed!(3m),
                "id shown" => () => Events.IdentityVerification.OnShown!(),
                "id started" => () => Events.IdentityVerification.OnVerificationStarted!(),
                "id finished" => () => Events.IdentityVerification.OnVerificationSuccessful!(),
                "permission missing" => () => Events.UsagePermission.OnPermissionMissing!(),
                "payout shown" => () => Events.Payout.OnShown!(),
                "payout clicked" => () => Events.Payout.OnClickedPayout!(new object()),
                "payout successful" => () => Events.Payout.OnSuccessfulPayout!(new object()),
                "rating shown" => () => Events.Rating.OnShown!(),
                "rating accepted" => () => Events.Rating.OnAccepted!(),
                "rating declined" => () => Events.Rating.OnDeclined!(),
                _ => throw new ArgumentException(hook),
            };
            invoke();
            // The event equals one built from the name alone, so the claimed amount of 3 and the
            // payout objects passed to the hooks leave no trace in it.
            Assert.Equal(AttributionEvent.Custom(name), Assert.Single(sdk.Published));
        }
    }

    [Fact]
    public void Standard_events_carry_their_values_and_hooks_without_a_default_stay_empty()
    {
        var (kit, sdk) = WithAttribution();
        using (kit)
        {
            // Eight hooks are called and eight events expected, compared in call order; moving a
            // call means moving its expected entry too.
            Events.Offerwall.OnShown!();
            Events.Offerwall.OnAppClicked!(new Offerwall.MockRewardedApp { packageName = "com.example.partner" });
            Events.UsagePermission.OnShown!();
            Events.UsagePermission.OnAccepted!();
            Events.UsagePermission.OnDeclined!();
            Events.UsagePermission.OnPermissionGiven!();
            Events.TermsOfService.OnAccepted!();
            Events.TermsOfService.OnDeclined!();
            Assert.Equal(new[]
            {
                AttributionEvent.ScreenShow("discover"),
                AttributionEvent.Ad(AttributionEventType.OfferwallAdClick, "adjoe", "adjoe", "discover", "com.example.partner"),
                AttributionEvent.Standard(AttributionEventType.UsageRequestShown),
                AttributionEvent.Standard(AttributionEventType.UsageRequestAccepted),
                AttributionEvent.Standard(AttributionEventType.UsageRequestDeclined),
                AttributionEvent.Standard(AttributionEventType.UsagePermissionGranted),
                AttributionEvent.Standard(AttributionEventType.RegistrationTermsAccepted),
                AttributionEvent.Standard(AttributionEventType.RegistrationTermsDeclined),
            }, sdk.Published);
            // This hook has a default but is not invoked here. The ones below start as null, so
            // code raising them has to check for null first.
            Assert.NotNull(Events.Session.OnAppOpened);
            Assert.Null(Events.Payout.OnNotEnoughCurrency);
            Assert.Null(Events.Payout.OnRequestedPayout);
            Assert.Null(Events.Session.OnAppClosed);
            Assert.Null(Events.Onboarding.onStart);
            Assert.Null(Events.Initialization.onSuccess);
        }
    }
}

public class OnboardingTests
{
    /// <summary>
    /// A dialog whose wish to be shown is set by the test. The flag only feeds ShouldShow; it
    /// neither opens nor closes the dialog.
    /// </summary>
    sealed class Asker : DialogBase, IOnboardingDialog
    {
        public bool show = true;
        public bool ShouldShow() => show;
    }

    [Fact]
    public void The_walk_shows_the_first_dialog_that_asks_and_resumes_from_the_top_when_it_closes()
    {
        using var kit = new KitFixture();
        var log = new List<string>();
        Events.Onboarding.onStart = () => log.Add("start");
        Events.Onboarding.onEnd = () => log.Add("end");
        Events.Onboarding.onDialogShown = d => log.Add("shown " + d.Name);
        var terms = Dialog(kit, "Terms", show: true);
        var broken = kit.Kit.GameObject.AddChild("Broken");
        var usage = Dialog(kit, "Usage", show: true);
        var skipped = Dialog(kit, "Welcome", show: false);
        // Besides two dialogs that ask, the list holds a null entry, an object without a dialog
        // component and a dialog that declines. The walk has to step over these three without
        // stopping.
        kit.Kit.OnboardingDialogs = new List<SceneObject?> { null, terms.GameObject, broken, usage.GameObject, skipped.GameObject };

        Veltra.ShowOnboarding();
        Assert.Equal(new[] { "start", "shown Terms" }, log);
        Assert.True(terms.IsShown);

        // closed while it still asks: shown again
        terms.Close();
        // Closing restarts the walk at the top of the list, where this dialog still asks. There is
        // no second "start", because a resumed walk is the same walk.
        Assert.Equal(new[] { "start", "shown Terms", "shown Terms" }, log);
        terms.show = false;
        terms.Close();
        // With Terms declining, the walk goes past the broken entry to Usage, which is how the
        // error checked next gets logged.
        Assert.Equal("shown Usage", log[^1]);
        Assert.True(kit.Logged("error Onboarding dialog `Broken` is missing component `DialogBase`!"));
        usage.show = false;
        usage.Close();
        // Nothing in the list asks any more, so this close resumes the walk and runs it to its
        // end.
        Assert.Equal("end", log[^1]);
        // The object was made inactive and must stay so: a declining dialog is passed over, not
        // shown and closed again.
        Assert.False(skipped.GameObject.ActiveSelf);
        // attached once however often it was shown
        Assert.Single(terms.OnClose!.GetInvocationList());
    }

    [Fact]
    public void A_list_where_nothing_asks_starts_and_ends_at_once()
    {
        using var kit = new KitFixture();
        var log = new List<string>();
        Events.Onboarding.onStart = () => log.Add("start");
        Events.Onboarding.onEnd = () => log.Add("end");
        kit.Kit.OnboardingDialogs = new List<SceneObject?> { Dialog(kit, "A", false).GameObject, Dialog(kit, "B", false).GameObject };
        Veltra.ShowOnboarding();
        // No dialog opens, so both hooks run inside the call itself, without a frame being run.
        Assert.Equal(new[] { "start", "end" }, log);
    }

    [Fact]
    public void Closing_a_hidden_dialog_changes_nothing()
    {
        using var kit = new KitFixture();
        // The helper leaves the object inactive, and asking to be shown does not open it, so this
        // dialog is hidden when Close is called and must not raise OnClose.
        var d = Dialog(kit, "A", true);
        var closed = 0;
        d.OnClose += () => closed++;
        d.Close();
        Assert.Equal(0, closed);
    }

    /// <summary>
    /// Makes a dialog under the kit object. The object is switched off before the component is
    /// added, so the dialog starts hidden and only the walk can show it.
    /// </summary>
    static Asker Dialog(KitFixture kit, string name, bool show)
    {
        var obj = kit.Kit.GameObject.AddChild(name);
        obj.SetActive(false);
        var a = obj.AddComponent<Asker>();
        a.show = show;
        return a;
    }
}

public class KitScreensTests
{
    /// <summary>
    /// Both a dialog and a payout screen, which is what the kit needs to keep it.
    /// </summary>
    sealed class Payout : DialogBase, IPayoutScreen { }
    /// <summary>
    /// Carries the screen interface but is no dialog, so the lookup must end with null for it.
    /// </summary>
    sealed class OfferwallMark : Component, IOfferwallScreen { }

    [Fact]
    public void The_kit_finds_its_screens_among_its_descendants_and_keeps_only_dialogs()
    {
        // Builds its own scene and not the shared fixture, because the screens have to exist
        // before the kit component is added and the fixture adds that component first.
        using var host = new Shell.TestHost();
        Veltra kit = null!;
        host.LoadScene(0, s =>
        {
            var root = s.Add("Veltra");
            var hidden = root.AddChild("Screens").AddChild("Payout Screen");
            // The screen sits two levels down and is inactive, so the lookup has to go deeper than
            // direct children and include objects that are switched off.
            hidden.SetActive(false);
            hidden.AddComponent<Payout>();
            // an offerwall without a dialog on its object is not kept
            root.AddChild("Offerwall").AddComponent<OfferwallMark>();
            kit = root.AddComponent<Veltra>();
        });
        Assert.IsType<Payout>(kit.PayoutScreen);
        Assert.Null(kit.Offerwall);
    }
}

public class EnvironmentConfigTests
{
    /// <summary>
    /// Mode names match in either case, and a missing setting means COMPLETE.
    /// </summary>
    [Theory]
    [InlineData(null, InitType.COMPLETE)]
    [InlineData("ONLY_TRACKING", InitType.ONLY_TRACKING)]
    [InlineData("only_tracking", InitType.ONLY_TRACKING)]
    [InlineData("COMPLETE", InitType.COMPLETE)]
    [InlineData("0", InitType.COMPLETE)] // numbers are not names: an unknown mode is COMPLETE, with a warning
    [InlineData("SOMETIMES", InitType.COMPLETE)]
    public void The_mode_and_keys_come_from_the_settings(string? mode, InitType expected)
    {
        using var host = new Shell.TestHost();
        GameSettings.Set(EnvironmentConfig.InitializationModeKey, mode);
        GameSettings.Set(EnvironmentConfig.WalletApiKeyKey, "wallet-key-from-settings");
        GameSettings.Set(EnvironmentConfig.PayoutBaseUrlKey, "http://127.0.0.1:9/");
        // The settings are static, so they are cleared in the finally block even when an assertion
        // fails; otherwise the values would reach later tests.
        try
        {
            var c = EnvironmentConfig.FromSettings();
            Assert.Equal(expected, c.InitializationMode);
            Assert.Equal(("wallet-key-from-settings", "http://127.0.0.1:9/"), (c.WalletApiKey, c.PayoutBaseUrl));
        }
        finally
        {
            GameSettings.Set(EnvironmentConfig.InitializationModeKey, null);
            GameSettings.Set(EnvironmentConfig.WalletApiKeyKey, null);
            GameSettings.Set(EnvironmentConfig.PayoutBaseUrlKey, null);
        }
    }

    [Fact]
    public void Init_without_a_player_takes_a_record_loaded_from_the_store()
    {
        using var kit = new KitFixture(InitType.ONLY_TRACKING);
        // Stored after the kit was created but before Init, with no player set, so the amount can
        // only come from a record that Init loads itself.
        Engine.Storage.Prefs.SetString("Currency", "4.75");
        Platform.Device.DeviceServices.AdvertisingId = new Platform.Device.ScriptedAdvertisingId();
        Veltra.Player = null;
        var ok = false;
        Veltra.Init(() => ok = true, null);
        // Checked before any frame is run after Init, so the record has to be loaded within the
        // call, while success may take further frames.
        Assert.Equal(4.75m, Veltra.Player!.Currency);
        Assert.True(kit.RunUntil(() => ok));
    }
}

public class DefaultInitializerTests
{
    [Fact]
    public void Each_time_the_app_gains_focus_the_kit_starts_with_one_kept_record_and_then_walks_the_onboarding()
    {
        // The starter is added through the fixture's extra step, so the kit object already exists
        // when it joins the scene.
        using var kit = new KitFixture(InitType.ONLY_TRACKING, s => s.Add("Starter").AddComponent<DefaultInitializer>());
        Platform.Device.DeviceServices.AdvertisingId = new Platform.Device.ScriptedAdvertisingId();
        var walks = 0;
        // Assigned after the kit was created. It raises the count once per walk, which makes the
        // number of walks the measure of how often the kit has started.
        Events.Onboarding.onStart = () => walks++;
        Assert.True(kit.RunUntil(() => walks == 1));
        var first = Veltra.Player;
        kit.Host.SetBackground(true);
        // Gives an unwanted start three seconds to show up before the count is checked.
        kit.RunSeconds(3);
        Assert.Equal(1, walks); // losing focus does nothing
        kit.Host.SetBackground(false);
        Assert.True(kit.RunUntil(() => walks == 2));
        // The same instance after the second start: gaining focus again must not replace the
        // record with one freshly read from the store.
        Assert.Same(first, Veltra.Player);
    }
}

public class KitEventsOutboxTests
{
    [Fact]
    public void The_default_handlers_write_to_the_attribution_outbox()
    {
        using var kit = new KitFixture();
        using var outbox = new Platform.Analytics.AnalyticsOutbox(null);
        AttributionSdk.Current = new DesktopAttributionSdk(outbox);
        // A new record has not accepted the terms, so the one terms hook below writes two rows,
        // process start and terms shown.
        Veltra.Player = new DefaultPlayer();
        Events.TermsOfService.OnShown!();
        Events.Rating.OnAccepted!();
        Assert.Equal(new[]
        {
            ("attribution", "registration_process_start", "{}"),
            ("attribution", "registration_terms_shown", "{}"),
            ("attribution", "custom", "{\"name\":\"rating_dialog_positive\"}"),
        }, outbox.Events().Select(e => (e.Service, e.Kind, e.Fields)));
    }
}
