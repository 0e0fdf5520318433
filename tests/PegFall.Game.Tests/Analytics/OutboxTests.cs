/*
 * Checks the way out of the outbox: upload to a collector, the rules for its address, and the
 * printout. Events get in through AnalyticsDataSender and the attribution SDK, which write to the
 * current outbox; OutboxUploader posts them in batches to a fake HTTP handler that records the
 * bodies. The printer is run against the fixture's data folder and its text compared.
 */
using System.Net;
using System.Text.Json;
using PegFall.Game.AdsAnalytics;
using PegFall.Platform.Analytics;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Tests.Analytics;

public sealed class OutboxTests : IDisposable
{
    readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A collector that answers with the scripted status and keeps the bodies it was sent.</summary>
    sealed class Collector : HttpMessageHandler
    {
        /// <summary>
        /// A test can change this between calls. 0 is no HTTP status and makes the handler throw,
        /// as when no connection is made.
        /// </summary>
        public HttpStatusCode Status = HttpStatusCode.OK;
        public readonly List<string> Bodies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Assert.Equal(HttpMethod.Post, request.Method);
            // Kept before the outcome is decided, so failed tries count in Bodies too.
            Bodies.Add(await request.Content!.ReadAsStringAsync(ct));
            if (Status == 0) throw new HttpRequestException("connection refused");
            return new HttpResponseMessage(Status);
        }
    }

    static List<long> Ids(string body) =>
        JsonDocument.Parse(body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetInt64()).ToList();

    /// <summary>
    /// A 302 counts as a failure: following redirects is the work of the default handler, which
    /// Collector replaces, so the uploader sees the status itself.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "Warning Analytics collector answered 500; 2 events stay in the outbox")]
    [InlineData(HttpStatusCode.Redirect, "Warning Analytics collector answered 302; 2 events stay in the outbox")]
    [InlineData((HttpStatusCode)0, "Warning Analytics collector not reached (connection refused); 2 events stay in the outbox")]
    public async Task Events_are_marked_sent_only_when_the_collector_answers_2xx(HttpStatusCode failure, string logged)
    {
        // One event of each service, since both share the outbox: hence the 2 in the log text and
        // the counts.
        AnalyticsDataSender.SendProgressionEvent(ProgressionStatus.Start, "Loading Screen");
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.BalloonTap);
        var collector = new Collector { Status = failure };
        using var uploader = new OutboxUploader(AnalyticsOutbox.Current, new Uri("http://127.0.0.1:9/collect"), new HttpClient(collector), batchSize: 10);

        Assert.Equal(0, await uploader.SendPendingAsync());
        Assert.Equal(2, AnalyticsOutbox.Current.Events(unsentOnly: true).Count);
        Assert.Contains(logged, _f.Log);

        collector.Status = HttpStatusCode.NoContent;
        Assert.Equal(2, await uploader.SendPendingAsync());
        // With nothing unsent there is no post, so Bodies stays at two.
        Assert.Equal(0, await uploader.SendPendingAsync());

        Assert.Empty(AnalyticsOutbox.Current.Events(unsentOnly: true));
        // the failed try and the good one carried the same events; nothing after
        Assert.Equal(2, collector.Bodies.Count);
        Assert.Equal(Ids(collector.Bodies[0]), Ids(collector.Bodies[1]));
    }

    [Fact]
    public async Task A_batch_carries_the_oldest_unsent_events_with_their_fields()
    {
        // Each record becomes two design events, its source and TotalWatched, so five make ten;
        // with a batch size of 4 they go out as 4, 4 and 2 in one SendPendingAsync call.
        for (var i = 0; i < 5; i++) AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.Booster);
        AnalyticsDataSender.ConcactAndSendEvents(); // ten design events
        var collector = new Collector();
        using var uploader = new OutboxUploader(AnalyticsOutbox.Current, new Uri("https://collector.example/events"), new HttpClient(collector), batchSize: 4);

        Assert.Equal(10, await uploader.SendPendingAsync());

        Assert.Equal(new[] { 4, 4, 2 }, collector.Bodies.Select(b => Ids(b).Count));
        // Ids in a new outbox count up from 1, so this shows that the order holds across batches.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), collector.Bodies.SelectMany(Ids));
        var first = JsonDocument.Parse(collector.Bodies[0]).RootElement.GetProperty("events")[0];
        Assert.Equal("analytics", first.GetProperty("service").GetString());
        Assert.Equal("design", first.GetProperty("kind").GetString());
        Assert.Equal("RewardedAd:Booster", first.GetProperty("fields").GetProperty("eventId").GetString());
    }

    [Theory]
    [InlineData("https://collector.example/events", true)]
    [InlineData("http://127.0.0.1:5080/events", true)]
    [InlineData("http://localhost:5080/events", true)]
    [InlineData("http://[::1]:5080/events", true)]
    [InlineData("http://collector.example/events", false)]
    [InlineData("ftp://collector.example/events", false)]
    [InlineData("collector.example/events", false)]
    [InlineData("", false)]
    public void Collector_addresses_must_be_https_except_on_this_machine(string url, bool accepted)
    {
        Assert.Equal(accepted, OutboxUploader.TryParseCollector(url, out var uri, out var problem));
        Assert.Equal(accepted, uri != null);
        // An empty address means no collector is set and gives no problem text; a refused one
        // does, such as the row without a scheme.
        Assert.Equal(!accepted && url != "", problem != null);
    }

    [Fact]
    public void Without_a_collector_setting_nothing_is_uploaded_and_a_plain_http_address_is_refused_in_the_log()
    {
        Assert.Null(AnalyticsDataSender.Uploader);

        // This fixture's log starts empty here, so Assert.Single can count the refusal.
        using var g = new AnalyticsFixture();
        PegFall.Game.Shell.GameSettings.Set(AnalyticsDataSender.CollectorSetting, "http://collector.example/e?key=secret");
        try
        {
            Assert.Null(AnalyticsDataSender.Uploader);
            var line = Assert.Single(g.Log, l => l.Contains("analytics collector address"));
            // The query of an address can hold a key, so the log line must not repeat it.
            Assert.DoesNotContain("secret", line);
        }
        finally
        {
            // Runs even after a failed assertion, so the address does not stay set.
            PegFall.Game.Shell.GameSettings.Set(AnalyticsDataSender.CollectorSetting, null);
        }
    }

    [Fact]
    public void The_printout_lists_every_reported_event_and_every_cached_record()
    {
        AnalyticsDataSender.CacheResourceEvent(ResourceFlowType.Sink, "GameCard", 1, "Spent", "GameSlot");
        // Flushing between the two cache calls gives the printout one batched and one waiting
        // record; with the attribution event, two events are reported.
        AnalyticsDataSender.ConcactAndSendEvents();
        AnalyticsDataSender.CacheRewardedAdEvent(RewardedVideoSource.FortuneWheel);
        AttributionSdk.Current.Publish(AttributionEvent.Custom("Quenzo_lotto_opened"));

        var text = new StringWriter();
        Assert.Equal(0, OutboxPrinter.Print(_f.DataDir, text));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.Contains("Reported events: 2 (2 not taken by a collector)", lines);
        // Start and end are compared because the middle of the line is not fixed by the test.
        Assert.Contains(lines, l => l.StartsWith("1 ") && l.EndsWith("analytics   resource               {\"flowType\":\"Sink\",\"currency\":\"GameCard\",\"amount\":1,\"itemType\":\"Spent\",\"itemId\":\"GameSlot\"}"));
        Assert.Contains(lines, l => l.StartsWith("2 ") && l.EndsWith("attribution custom                 {\"name\":\"Quenzo_lotto_opened\"}"));
        Assert.Contains("Cached records: 2 (1 waiting for the next batch)", lines);
        Assert.Contains(lines, l => l.StartsWith("1 ") && l.EndsWith("resource    flow Sink GameCard 1 Spent GameSlot  [batched]"));
        Assert.Contains(lines, l => l.StartsWith("2 ") && l.EndsWith("rewardedAd  source FortuneWheel (1)  [waiting]"));
    }

    [Fact]
    public void Printing_a_folder_without_an_outbox_says_so_and_creates_nothing()
    {
        // Below the fixture's folder but not created, so a Print that opened an outbox anyway
        // would leave a file behind.
        var empty = Path.Combine(_f.DataDir, "nothing-here");
        var text = new StringWriter();

        Assert.Equal(1, OutboxPrinter.Print(empty, text));
        Assert.StartsWith("No analytics outbox at ", text.ToString());
        Assert.False(File.Exists(Path.Combine(empty, AnalyticsOutbox.FileName)));
    }
}
