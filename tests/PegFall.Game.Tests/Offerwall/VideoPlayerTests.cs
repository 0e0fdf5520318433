/*
 * Drives VeltraVideoPlayer through loading, playing, stopping and failing, with GIF bytes drawn by
 * the same PreviewGif whose constants the assertions use. The constructor builds the player on an
 * inactive object, wires its widgets and callbacks, and only then activates it. Callbacks append
 * words to _log, so a test can check both which events came and in what order. Decoded frames are
 * counted by the static FramesAlive and DownloadedPictures.Count, which must both return to zero
 * whenever playback is over. Apart from the direct decoding test, progress depends on stepping the
 * host's frames after Load.
 */
using System.Net;
using PegFall.Engine;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Tests.Shell;
using PegFall.Platform.Network;
using PegFall.Services.PartnerApps;

namespace PegFall.Game.Tests.OfferwallScreens;

/// <summary>The preview player over a scripted web serving the service's own GIF previews.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    readonly TestHost _host = new();
    readonly List<string> _log = new();
    VeltraVideoPlayer _player = null!;
    SceneObject _obj = null!;
    static readonly byte[] Gif = PreviewGif.Draw(0xFF3FA34D, 0xFFFFD54F);

    sealed class Web(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) => Task.FromResult(answer(request));
    }

    public VideoPlayerTests()
    {
        GameLog.ToStandardError = false;
        // Answers at once by exact path: a good preview, bytes that start like a GIF but do not
        // decode, and 404 for anything else.
        HttpClients.HandlerFactory = () => new Web(req => req.RequestUri!.AbsolutePath switch
        {
            "/preview.gif" => new HttpResponseMessage { Content = new ByteArrayContent(Gif) },
            "/broken.gif" => new HttpResponseMessage { Content = new ByteArrayContent("GIF89a-broken"u8.ToArray()) },
            _ => new HttpResponseMessage(HttpStatusCode.NotFound),
        });
        _host.LoadScene(0, s =>
        {
            _obj = s.Add("Video");
            // The object stays inactive while the component is added and wired, so nothing that
            // runs on activation can meet an unset widget or callback.
            _obj.SetActive(false);
            _player = _obj.AddComponent<VeltraVideoPlayer>();
            _player.videoCanvas = new WindowImage();
            _player.previewImage = new WindowImage();
            _player.loading = new WindowLabel();
            _player.playButton = new WindowButton();
            _player.onVideoLoaded = _ => _log.Add("loaded");
            _player.onVideoStarted = _ => _log.Add("started");
            _player.onVideoEnd = _ => _log.Add("end");
            _player.onVideoError = (_, m) => _log.Add("error " + m);
        });
        _obj.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    const string Preview = "http://127.0.0.1:9/preview.gif";

    [Fact]
    public void The_service_preview_decodes_into_its_frames_with_their_times()
    {
        var clip = VeltraVideoPlayer.DecodePreview(Gif);
        Assert.Equal(PreviewGif.Frames, clip.Frames.Count);
        Assert.All(clip.Frames, f => Assert.Equal((PreviewGif.Width, PreviewGif.Height), (f.Width, f.Height)));
        // PreviewGif.FrameDelay is in hundredths of a second, the unit GIF files use, while clip
        // durations are in seconds; hence the division by 100, compared to three decimals.
        Assert.All(clip.Durations, d => Assert.Equal(PreviewGif.FrameDelay / 100f, d, 3));
        // the ball moves: no two neighbouring frames are the same picture
        for (var i = 1; i < clip.Frames.Count; i++) Assert.NotEqual(clip.Frames[i - 1].Rgba, clip.Frames[i].Rgba);
    }

    [Fact]
    public void A_loaded_preview_plays_its_frames_and_ends_after_the_time_asked_releasing_every_frame()
    {
        _player.playFor = 2f;
        _player.Load(Preview);
        Assert.True(_player.loading!.Visible);
        Assert.True(_host.Host.RunUntil(() => _player.isPlaying, 600));
        // The order is part of the contract: playback starts first and the loaded callback
        // follows.
        Assert.Equal(new[] { "started", "loaded" }, _log);
        Assert.False(_player.loading.Visible);
        Assert.True(_player.videoCanvas!.Visible);
        Assert.Equal(PreviewGif.Frames, VeltraVideoPlayer.FramesAlive);
        // Collects the sprite names met on the canvas, frame by frame. The set drops repeats, so
        // its size equals the number of frames only if each one was shown under its own name.
        var seen = new HashSet<string>();
        Assert.True(_host.Host.RunUntil(() =>
        {
            if (_player.videoCanvas.Sprite is { } s) seen.Add(s.Name);
            return _log.Contains("end");
        }, 600));
        Assert.Equal(PreviewGif.Frames, seen.Count);
        // The end must release the frames by itself; the test makes no Stop call.
        Assert.Equal(0, VeltraVideoPlayer.FramesAlive);
        Assert.Equal(0, DownloadedPictures.Count);
        Assert.True(_player.playButton!.Visible);
        Assert.False(_player.videoCanvas.Visible);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("disable")]
    [InlineData("reload")]
    public void Stopping_closing_or_loading_again_lets_the_frames_go(string how)
    {
        // Looping keeps the clip from ending on its own, so the frames can only have gone because
        // of the action under test.
        _player.loop = true;
        _player.Load(Preview);
        Assert.True(_host.Host.RunUntil(() => _player.isPlaying, 600));
        switch (how)
        {
            case "stop": _player.Stop(); break;
            case "disable": _obj.SetActive(false); break;
            // The text "null" counts as no address, so this load replaces the running clip without
            // starting another.
            case "reload": _player.Load("null"); break;
        }
        // Checked without stepping a frame: release has to happen inside the call, not on a later
        // update.
        Assert.Equal(0, VeltraVideoPlayer.FramesAlive);
        Assert.Equal(0, DownloadedPictures.Count);
        Assert.False(_player.isPlaying);
    }

    [Fact]
    public void An_answer_for_a_load_that_was_replaced_is_dropped()
    {
        _player.Load(Preview);
        _player.Stop();
        // Stop comes before any frame has run, so the answer arrives with no load waiting for it.
        // Thirty frames give it time to turn up wrongly as live frames or a "loaded" entry.
        _host.Host.RunFrames(30);
        Assert.Equal(0, VeltraVideoPlayer.FramesAlive);
        Assert.DoesNotContain("loaded", _log);
    }

    /// <summary>
    /// Three ways to fail: undecodable bytes, a 404, and a scheme other than http. Each must end in
    /// a single error entry, with neither "started" nor "loaded" beside it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/broken.gif")]
    [InlineData("http://127.0.0.1:9/missing.gif")]
    [InlineData("ftp://127.0.0.1/preview.gif")]
    public void A_preview_that_cannot_be_had_reports_an_error_and_shows_the_picture(string url)
    {
        _player.Load(url);
        Assert.True(_host.Host.RunUntil(() => _log.Count > 0, 600));
        Assert.StartsWith("error ", Assert.Single(_log));
        Assert.False(_player.loading!.Visible);
        Assert.True(_player.previewImage!.Visible);
        Assert.Equal(0, VeltraVideoPlayer.FramesAlive);
    }

    /// <summary>
    /// The padded upper-case value shows that spaces and letter case are ignored when "null" is
    /// recognised. Having no address is not an error, so the log stays empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" NULL ")]
    public void No_address_shows_only_the_picture_and_no_spinner(string url)
    {
        _player.Load(url);
        _host.Host.RunFrames(5);
        Assert.False(_player.loading!.Visible);
        Assert.True(_player.previewImage!.Visible);
        Assert.Empty(_log);
    }
}
