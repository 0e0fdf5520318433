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
}
