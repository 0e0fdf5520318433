using PegFall.Engine;
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Boosters;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Board;
using PegFall.Platform.Analytics;

namespace PegFall.Game.Tests.Ads;

public class AutoplayAdsTests
{
    [Fact]
    public void An_autoplay_run_that_empties_the_supply_watches_refill_videos_and_the_outbox_holds_every_request_and_ad_event()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-autoplay-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            IDictionary<string, object?> summary;
            using (var game = new BoardHost(autoplay: true, dataDir: dir))
            {
                // only the refill asks for videos here: autoplay leaves booster offers, the multiplier, the
                // extra-spin offer and the fruit exchange alone
                foreach (var c in game.Host.Runtime.FindAll<PegFall.Game.Boosters.AutoplayOffers>()) c.Enabled = false;
                foreach (var c in game.Host.Runtime.FindAll<PegFall.Game.Minigames.AutoplayFeatures>()) c.inventory = null;
                foreach (var c in game.Host.Runtime.FindAll<PegFall.Game.Minigames.ExtraSlotUI>()) c.Enabled = false;
                game.Host.RunSeconds(80);
                // a video still on screen when the time is up is watched to its end, so each request has its close
                for (var i = 0; i < 60 * 60 && PegFall.Game.AdsAnalytics.AdVideoWindow.IsShowing; i++) game.Host.RunFrame();
                // (its close is handed over on a later frame)
                game.Host.RunSeconds(0.5);
                summary = game.Host.Quit();
                Assert.Empty(game.Errors);
            }
            var requests = (int)summary["videoRequests"]!;
            Assert.InRange(requests, 1, 30);
            Assert.Equal(requests, summary["videosRewarded"]);

            using var outbox = new AnalyticsOutbox(Path.Combine(dir, AnalyticsOutbox.FileName));
            var events = outbox.Events();
            int Count(string service, string kind, string fields) => events.Count(e => e.Service == service && e.Kind == kind && e.Fields.Contains(fields));

            foreach (var kind in new[] { "rewarded_ad_start", "rewarded_ad_show", "rewarded_ad_close" })
                Assert.Equal(requests, Count("attribution", kind, "\"sdkName\":\"IronsourceSDK\",\"placement\":\"rewarded\""));
            Assert.Equal(requests, Count("attribution", "custom", "refillPlinkos_activated"));
            Assert.Equal(requests, Count("attribution", "impression", "\"placement\":\"rewarded\""));
            Assert.Equal(1, Count("attribution", "impression", "\"placement\":\"banner\""));
            // the requests were cached and went out in the quit batch, a source event and a total for each
            Assert.Equal(requests, Count("analytics", "design", "RewardedAd:Booster"));
            Assert.Equal(requests, Count("analytics", "design", "RewardedAd:TotalWatched"));
            Assert.Empty(outbox.Pending(AnalyticsOutbox.RewardedAdKind));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Autoplay_takes_no_offer_while_an_advertisement_is_up_so_none_asks_for_a_second_video_under_it()
    {
        using var game = new BoardHost(autoplay: true);
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        GameLog.LineWritten += OnLine;
        try
        {
            var boosters = game.Host.Runtime.FindAll<BoostersUI>().Single();
            Assert.True(game.Host.RunUntil(() => boosters is { ButtonIn: true, slide: >= 1f } && GameWindow.Top == null, maxFrames: 200_000), "no booster offer came");
            // a video on the screen with the offer waiting beside it, as the refill's is between its reward and its close
            IronSourceManager.ShowRewardedVideo(null, RewardedVideoSource.Booster);
            var offerOpenedUnderTheAd = false;
            for (var frame = 0; frame < 5 || AdVideoWindow.IsShowing || IronSourceManager.RequestOpen; frame++)
            {
                Assert.True(frame < 5_000, "the advertisement never went");
                game.Host.RunFrame();
                offerOpenedUnderTheAd |= boosters.window!.IsShown;
            }
            Assert.False(offerOpenedUnderTheAd);
            Assert.DoesNotContain(lines, l => l.Contains("already showing"));
            // once it has gone the offer is taken as before
            Assert.True(game.Host.RunUntil(() => boosters.window!.IsShown, maxFrames: 600), "the offer was not taken after the advertisement");
        }
        finally
        {
            GameLog.LineWritten -= OnLine;
        }
    }
}
