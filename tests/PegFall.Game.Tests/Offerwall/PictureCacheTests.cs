/*
 * Exercises PartnerPictureCache from request to shown sprite without a real network. The
 * constructor loads scene 0 and installs a handler factory whose answer depends on the start of
 * the address path, noting each path in _asked. Tests then ask the cache for addresses and step
 * the host's frames until the request settles, because results reach the game through those
 * frames. They compare three things: the request's own state, the number of web calls, and the
 * textures held in DownloadedPictures. Capacity and Timeout are static on the cache, so a test
 * sets them before its first request.
 */
using System.Net;
using PegFall.Engine;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Shell;
using PegFall.Platform.Network;
using PegFall.Services.Wallet;

namespace PegFall.Game.Tests.OfferwallScreens;

/// <summary>The partner picture cache over a scripted web: one fetch per address, its limits, its placeholder, its bound.</summary>
public sealed class PictureCacheTests : IDisposable
{
    readonly TestHost _host = new();
    readonly List<string> _asked = new();
    /// <summary>
    /// Four pixels of four bytes each, hence 16 bytes, all 200; the 2 by 2 size is what the first
    /// test reads back from the texture.
    /// </summary>
    static readonly byte[] Png = PegFall.Services.Png.Encode(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());

    sealed class Web(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) => answer(request, cancel);
    }

    public PictureCacheTests()
    {
        GameLog.ToStandardError = false;
        _host.LoadScene(0, _ => { });
        // The path prefix picks the outcome: a delay, a 404, a body one byte over the limit, or
        // text that is no picture. Any other path gets the PNG, so a test can invent names such as
        // /a.png and /b.png freely.
        HttpClients.HandlerFactory = () => new Web(async (req, cancel) =>
        {
            var path = req.RequestUri!.AbsolutePath;
            // The handler may run on pool threads and requests can overlap, so adds to the list
            // are guarded.
            lock (_asked) _asked.Add(path);
            if (path.StartsWith("/slow", StringComparison.Ordinal)) await Task.Delay(TimeSpan.FromSeconds(30), cancel);
            if (path.StartsWith("/missing", StringComparison.Ordinal)) return new HttpResponseMessage(HttpStatusCode.NotFound);
            if (path.StartsWith("/huge", StringComparison.Ordinal)) return new HttpResponseMessage { Content = new ByteArrayContent(new byte[PartnerPictureCache.MaxBytes + 1]) };
            if (path.StartsWith("/text", StringComparison.Ordinal)) return new HttpResponseMessage { Content = new StringContent("<html>not a picture</html>") };
            return new HttpResponseMessage { Content = new ByteArrayContent(Png) };
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps frames until the request succeeds or fails, and fails the test if it does neither
    /// within the limit. The caller gets the settled request and decides which outcome was right.
    /// </summary>
    PictureRequest Settled(string url)
    {
        var r = PartnerPictureCache.Get(url);
        Assert.True(_host.Host.RunUntil(() => r.isDone || r.isError, 2000));
        return r;
    }

    [Fact]
    public void A_picture_is_fetched_once_and_shown_by_every_widget_that_asks_for_it()
    {
        var first = PartnerPictureCache.Get("http://127.0.0.1:9/icon/a.png");
        // No frame has run since Get, so the request must already carry a sprite that can be drawn
        // while the picture is on its way.
        Assert.Equal(PartnerPictureCache.Placeholder, first.Sprite);
        Assert.True(_host.Host.RunUntil(() => first.isDone, 2000));
        var second = PartnerPictureCache.Get("http://127.0.0.1:9/icon/a.png");
        Assert.Same(first, second);
        Assert.Single(_asked);
        Assert.True(DownloadedPictures.TryGet(first.Sprite.Name, out var texture, out _));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/icon.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://partners.example.com/icon.png", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:9/missing.png", true)]
    [InlineData("http://127.0.0.1:9/huge.png", true)]
    [InlineData("http://127.0.0.1:9/text.png", true)]
    public void Refused_addresses_and_failed_pictures_show_the_placeholder(string url, bool asked)
    {
        var r = Settled(url);
        Assert.True(r.isError);
        Assert.False(r.isDone);
        Assert.Equal(PartnerPictureCache.Placeholder, r.Sprite);
        // Separates the two kinds of failure: a web failure must have cost exactly one request,
        // while a refused address must not show one, as it is turned down before the web is
        // reached.
        Assert.Equal(asked, _asked.Count == 1);
        Assert.Equal(0, DownloadedPictures.Count);
        // a failure is not kept: asking again tries again
        Assert.Equal(0, PartnerPictureCache.Count);
    }

    [Fact]
    public void A_picture_that_does_not_come_in_time_gives_up_at_the_time_limit()
    {
        // The scripted answer takes 30 seconds, so only the 300 ms limit can settle this request
        // in time; its cancel token also ends the delay.
        PartnerPictureCache.Timeout = TimeSpan.FromMilliseconds(300);
        var r = Settled("http://127.0.0.1:9/slow.png");
        Assert.True(r.isError);
        Assert.Contains("no answer", r.error);
    }

    [Fact]
    public void The_cache_is_bounded_and_lets_the_least_recently_asked_picture_go()
    {
        PartnerPictureCache.Capacity = 3;
        var a = Settled("http://127.0.0.1:9/a.png");
        Settled("http://127.0.0.1:9/b.png");
        Settled("http://127.0.0.1:9/c.png");
        PartnerPictureCache.Get("http://127.0.0.1:9/a.png"); // a is used again: b is now the oldest
        Settled("http://127.0.0.1:9/d.png");
        Assert.Equal(3, PartnerPictureCache.Count);
        Assert.Equal(3, DownloadedPictures.Count);
        Assert.True(DownloadedPictures.Contains(a.Sprite.Name));
        // Inserting at 0 puts the pictures' prefix before the cache's, so the name looked up is
        // Prefix + KeyPrefix + address.
        Assert.False(DownloadedPictures.Contains(PartnerPictureCache.KeyPrefix.Insert(0, DownloadedPictures.Prefix) + "http://127.0.0.1:9/b.png"));
        Settled("http://127.0.0.1:9/b.png");
        // Five requests are a, b, c, d and b again. The repeated Get for a was answered from the
        // cache, and b had to be fetched anew because d pushed it out.
        Assert.Equal(5, _asked.Count);
    }

    [Fact]
    public void Callbacks_run_once_on_the_main_thread_whether_asked_before_or_after_arrival()
    {
        var calls = new List<bool>();
        var r = PartnerPictureCache.Get("http://127.0.0.1:9/a.png");
        r.Then(_ => calls.Add(MainThread.IsMainThread));
        Assert.True(_host.Host.RunUntil(() => r.isDone, 2000));
        r.Then(_ => calls.Add(MainThread.IsMainThread));
        // Extra frames let a late or repeated callback show itself; exactly two entries then prove
        // one call for each Then.
        _host.Host.RunFrames(3);
        Assert.Equal(new[] { true, true }, calls);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/icon/card.png", true)]
    [InlineData("http://127.0.0.1:9/missing.png", false)]
    [InlineData("", false)]
    public void A_game_card_on_the_board_shows_its_own_games_icon_once_it_has_arrived(string url, bool arrives)
    {
        var card = OfferwallSceneBuilder.GameCardTemplate();
        var look = card.IconLook!;
        Assert.Equal(PegFall.Game.Art.Pictures.Partner, look.Picture);
        card.ShowIconOf(new MockRewardedApp { name = "Card Game", iconUrl = url });
        // until it has arrived, and for good when it fails, the partner sign stays
        Assert.Equal(PegFall.Game.Art.Pictures.Partner, look.Picture);
        if (url.Length > 0) Settled(url);
        // One frame lets the card take over the settled result before its look is read.
        _host.Host.RunFrame();
        if (!arrives)
        {
            Assert.Equal(PegFall.Game.Art.Pictures.Partner, look.Picture);
            return;
        }
        Assert.StartsWith(DownloadedPictures.Prefix, look.Picture);
        Assert.Equal(PartnerPictureCache.Get(url).Sprite.Name, look.Picture);
        Assert.True(DownloadedPictures.Contains(look.Picture!));
    }
}
