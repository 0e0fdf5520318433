/*
 * Tests the partner service without the game: the catalogue's level arithmetic by direct calls,
 * and the pictures, refusals and terms over HTTP. A fresh set of embedded services is started for
 * the test instance, and Url puts the base address and version prefix before a path. Player state
 * is built only by the requests a test sends, which is why play can be refused for lack of an
 * install.
 */
using System.Net;
using System.Net.Http.Json;
using PegFall.Services;
using PegFall.Services.PartnerApps;

namespace PegFall.Game.Tests.Partner;

public sealed class PartnerServiceTests : IDisposable
{
    readonly RunningServices _services = LocalServices.StartEmbedded(null);
    readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _services.Dispose();
    }

    string Url(string path) => _services.BaseUrl + "/partner/v0" + path;

    [Fact]
    public void The_catalogue_offers_eight_games_of_several_levels_with_rising_play_times()
    {
        Assert.Equal(8, PartnerCatalogue.Apps.Count);
        Assert.Equal(8, PartnerCatalogue.Apps.Select(a => a.PackageName).Distinct().Count());
        foreach (var app in PartnerCatalogue.Apps)
        {
            Assert.True(app.Levels.Count >= 3, app.Name);
            // Pairs each level with the one after it: numbers must go up by exactly one and
            // seconds must strictly rise, so that a play time maps to a single next level.
            Assert.True(app.Levels.Zip(app.Levels.Skip(1)).All(p => p.Second.Seconds > p.First.Seconds && p.Second.Level == p.First.Level + 1), app.Name);
        }
    }

    /// <summary>
    /// A level is reached at its exact second: 59 earns nothing, 60 earns 50. At 899 seconds levels
    /// 1 and 2 give 50 + 120 = 170 and level 3 is next; at 3600 nothing is left, so the next level
    /// is null.
    /// </summary>
    [Theory]
    [InlineData(59, 0, 1)]
    [InlineData(60, 50, 2)]
    [InlineData(899, 170, 3)]
    [InlineData(3600, 1270, null)]
    public void Play_seconds_become_reached_levels_and_coins(long seconds, long coins, int? next)
    {
        var app = PartnerCatalogue.Find("com.partners.gemorchard")!;
        Assert.Equal(coins, PartnerCatalogue.EarnedCoins(app, seconds));
        Assert.Equal(next, PartnerCatalogue.NextLevel(app, seconds)?.Level);
    }

    [Theory]
    [InlineData("icon.png", PartnerPictures.IconSize, PartnerPictures.IconSize)]
    [InlineData("landscape.png", PartnerPictures.LandscapeWidth, PartnerPictures.LandscapeHeight)]
    public async Task Pictures_are_served_as_png_of_their_size(string kind, int width, int height)
    {
        using var res = await _http.GetAsync(Url("/pictures/com.partners.reefrescue/" + kind));
        Assert.Equal("image/png", res.Content.Headers.ContentType?.MediaType);
        var png = await res.Content.ReadAsByteArrayAsync();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // PNG stores numbers high byte first. Width and height sit at bytes 16 and 20, after the
        // 8-byte signature and the 4-byte length and 4-byte type of the IHDR chunk.
        int Be(int at) => png[at] << 24 | png[at + 1] << 16 | png[at + 2] << 8 | png[at + 3];
        Assert.Equal((width, height), (Be(16), Be(20)));
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("/pictures/com.partners.nosuch/icon.png"))).StatusCode);
    }

    /// <summary>
    /// The last two rows differ only in seconds, and neither has an install. Minus 5 gets 400
    /// rather than 409, so the seconds are checked before the install is looked up.
    /// </summary>
    public static TheoryData<string, object, HttpStatusCode> Refusals => new()
    {
        { "/init", new { userId = "", apiKey = "k" }, HttpStatusCode.BadRequest },
        { "/init", new { userId = "u", apiKey = "" }, HttpStatusCode.Unauthorized },
        { "/init", new { userId = new string('u', 129), apiKey = "k" }, HttpStatusCode.BadRequest },
        { "/events", new { userId = "u", @event = 15 }, HttpStatusCode.BadRequest },
        { "/events", new { userId = "u", @event = 0 }, HttpStatusCode.BadRequest },
        { "/install", new { userId = "u", packageName = "com.partners.nosuch" }, HttpStatusCode.NotFound },
        { "/play", new { userId = "u", packageName = "com.partners.gemorchard", seconds = -5 }, HttpStatusCode.BadRequest },
        { "/play", new { userId = "u", packageName = "com.partners.gemorchard", seconds = 60 }, HttpStatusCode.Conflict },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_are_refused(string path, object body, HttpStatusCode status)
    {
        // The body is declared as object, yet the JSON serializer writes the properties of its
        // runtime type, so the anonymous objects arrive complete.
        using var res = await _http.PostAsJsonAsync(Url(path), body);
        Assert.Equal(status, res.StatusCode);
    }

    [Fact]
    public async Task Terms_acceptance_is_kept_per_player()
    {
        // Acceptance is read from the answer to /init, so asking again after /terms also shows
        // that a repeated init does not reset it.
        async Task<bool> Accepted(string user) =>
            (await (await _http.PostAsJsonAsync(Url("/init"), new { userId = user, apiKey = "k" })).Content.ReadFromJsonAsync<Answer>())!.TermsAccepted;
        Assert.False(await Accepted("a"));
        (await _http.PostAsJsonAsync(Url("/terms"), new { userId = "a" })).EnsureSuccessStatusCode();
        Assert.True(await Accepted("a"));
        Assert.False(await Accepted("b"));
    }

    /// <summary>
    /// Holds just the field the test needs; other fields in the JSON answer are ignored when it is
    /// read.
    /// </summary>
    sealed record Answer(bool TermsAccepted);
}
