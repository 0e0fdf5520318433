/*
 * Checks when an attribution SDK reports its identity and its ad-SDK readiness, and on which
 * thread. The desktop tests open an AnalyticsFixture per simulated launch, call Initialize on a
 * new SDK object and compare what it leaves in Identity and Prefs. The scripted test answers from
 * a worker thread and follows the identity through MainThread.Post into the next frame.
 */
using PegFall.Engine;
using PegFall.Engine.Storage;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Tests.Analytics;

public sealed class AttributionSdkTests
{
    [Fact]
    public void The_desktop_install_keeps_its_generated_user_id_across_launches_and_another_install_gets_its_own()
    {
        // Passing a folder makes the fixture leave it in place on Dispose, so the second launch
        // finds the first one's stored id; the test deletes it itself.
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-attr-" + Guid.NewGuid().ToString("N"));
        AttributionIdentity? first, again, other;
        var order = new List<string>();
        using (var f = new AnalyticsFixture(dir))
        {
            var sdk = new DesktopAttributionSdk();
            // The ready listener is registered first, so the order asserted below comes from
            // Initialize and not from registration.
            sdk.WhenAdSdkReady(() => order.Add("ad sdk ready"));
            sdk.OnIdentified = id => order.Add("identified " + id.UserId);
            sdk.Initialize();
            first = sdk.Identity;
            Assert.Equal(first!.UserId, Prefs.GetString(DesktopAttributionSdk.UserIdKey));
        }
        using (new AnalyticsFixture(dir))
        {
            var sdk = new DesktopAttributionSdk();
            sdk.Initialize();
            again = sdk.Identity;
        }
        using (new AnalyticsFixture())
        {
            var sdk = new DesktopAttributionSdk();
            sdk.Initialize();
            other = sdk.Identity;
        }
        Directory.Delete(dir, true);

        Assert.True(Guid.TryParse(first.UserId, out _));
        Assert.Equal(new AttributionIdentity(first.UserId, "organic", "desktop"), again);
        Assert.NotEqual(first.UserId, other!.UserId);
        // identified first, then the ad SDK it brings up
        Assert.Equal(new[] { "identified " + first.UserId, "ad sdk ready" }, order);
    }

    [Fact]
    public void A_listener_that_comes_after_the_ad_sdk_is_ready_is_told_at_once_and_only_once()
    {
        using var f = new AnalyticsFixture();
        var sdk = new DesktopAttributionSdk();
        sdk.Initialize();
        var calls = 0;
        sdk.WhenAdSdkReady(() => calls++);
        // A second bring-up must not call the listener again, which would make the count 2.
        sdk.RestartInitialization();

        Assert.Equal(1, calls);
    }
}

public sealed class ScriptedAttributionSdkTests
{
    [Fact]
    public void A_worker_thread_answer_comes_after_Initialize_returned_and_reaches_the_game_through_the_main_thread_queue()
    {
        using var f = new AnalyticsFixture();
        f.BootScene(_ => { });
        var sdk = new ScriptedAttributionSdk { Answer = ScriptedAnswer.SucceedOnWorkerThread };
        var initializeReturned = new ManualResetEventSlim();
        bool? callbackOnMain = null, returnedFirst = null;
        AttributionIdentity? seenOnMain = null;
        long? frameSeen = null;
        sdk.OnIdentified = id =>
        {
            callbackOnMain = MainThread.IsMainThread;
            // a main thread waiting for this callback could never set the event
            returnedFirst = initializeReturned.Wait(TimeSpan.FromSeconds(5));
            MainThread.Post(() =>
            {
                seenOnMain = id;
                frameSeen = Engine.Time.FrameCount;
            });
        };
        // Read before Initialize: the posted action runs in the one RunFrame below, so it must see
        // this count plus one.
        var frame = Engine.Time.FrameCount;

        sdk.Initialize();
        initializeReturned.Set();
        // The identity is assigned inside the posted action, so it stays null until a frame drains
        // the queue, even if the worker has answered.
        Assert.Null(seenOnMain);
        f.Host.RunFrame(); // the headless host waits for the marked answer

        Assert.False(callbackOnMain);
        Assert.True(returnedFirst);
        Assert.Equal(sdk.IdentityToGive, seenOnMain);
        Assert.Equal(frame + 1, frameSeen);
    }
}
