using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Network;

namespace PegFall.Game.Offerwall;

/// <summary>A decoded moving preview: its frames and how long each stays, in seconds.</summary>
public sealed record PreviewClip(IReadOnlyList<DownloadedTexture> Frames, IReadOnlyList<float> Durations)
{
    public float Length => Durations.Sum();
}

/// <summary>
/// The kit's video element. The desktop plays no video files, so a partner app's preview is a short moving picture
/// the service serves (a GIF), decoded into frames that the element's canvas shows in turn. Every frame picture it
/// registers is released when it stops, when its object is disabled, and when a new address is loaded.
/// </summary>
public sealed class VeltraVideoPlayer : Component
{
    public const int MaxFrames = 120;
    public const int MaxPixels = 1024 * 1024;
    public static long MaxBytes = 4 * 1024 * 1024;
    public static TimeSpan Timeout = TimeSpan.FromSeconds(10);

    static int _nextId;
    static int _framesAlive;

    static VeltraVideoPlayer() => ClassState.OnReset(() =>
    {
        _nextId = 0;
        _framesAlive = 0;
        MaxBytes = 4 * 1024 * 1024;
        Timeout = TimeSpan.FromSeconds(10);
    });

    /// <summary>Frame pictures registered by every player and not yet released.</summary>
    public static int FramesAlive => _framesAlive;

    public bool autoPlay = true;
    public bool loop;
    /// <summary>
    /// A preview is a second or two long: without <see cref="loop"/> it runs round until this many seconds have
    /// played and ends at the end of a round (0: once through).
    /// </summary>
    public float playFor;
    public string loadOnStart = "";
    public string loadPreviewOnStart = "";

    public Action<VeltraVideoPlayer>? onVideoLoaded;
    public Action<VeltraVideoPlayer>? onVideoStarted;
    public Action<VeltraVideoPlayer>? onVideoEnd;
    public Action<VeltraVideoPlayer, string>? onVideoError;

    public WindowElement? loading;
    public WindowButton? playButton;
    public WindowImage? previewImage;
    public WindowImage? videoCanvas;

    readonly int _id = ++_nextId;
    readonly List<Sprite> _frameSprites = new();
    PreviewClip? _clip;
    string _url = "";
    int _load; // which load an answer belongs to: a later load or a release makes earlier answers stale
    bool _playing;
    int _frame;
    float _inFrame;
    float _played;
    PictureRequest? _preview;

    public string url => _url;
    public bool isPrepared => _clip != null;
    public bool isPlaying => _playing;
    public int frame => _frame;

    protected override void OnCreate()
    {
        Show(videoCanvas, false);
        Show(previewImage, true);
        Show(loading, false);
        Show(playButton, false);
        if (playButton != null) playButton.OnClick = Play;
    }

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(loadOnStart)) Load(loadOnStart);
        if (!string.IsNullOrEmpty(loadPreviewOnStart)) SetPreviewImage(loadPreviewOnStart);
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    public void Load(string pUrl)
    {
        Release();
        _url = pUrl ?? "";
        if (NoAddress(_url)) return;
        Show(videoCanvas, false);
        Show(previewImage, true);
        Show(loading, true);
        Prepare(++_load);
    }

    public void SetPreviewImage(string pUrl)
    {
        _preview = PartnerPictureCache.Get(pUrl);
        var request = _preview;
        request.Then(r =>
        {
            if (_preview == r && previewImage != null) previewImage.Sprite = r.Sprite;
        });
    }

    public void SetPreviewImage(Sprite pTexture)
    {
        _preview = null;
        if (previewImage != null) previewImage.Sprite = pTexture;
    }

    public void Play()
    {
        if (!isPrepared)
        {
            autoPlay = true;
            // stopped earlier: its frames were let go, so they are fetched again
            if (_load == 0 && !NoAddress(_url)) Load(_url);
            return;
        }
        Show(videoCanvas, true);
        Show(playButton, false);
        Show(loading, false);
        if (!_playing)
        {
            _playing = true;
            onVideoStarted?.Invoke(this);
        }
    }

    public void Pause()
    {
        _playing = false;
        Show(playButton, true);
    }

    public void Stop()
    {
        _playing = false;
        Release();
        Show(playButton, !NoAddress(_url));
        Show(previewImage, true);
        Show(videoCanvas, false);
    }

    protected override void OnUpdate()
    {
        if (!_playing || _clip == null) return;
        var dt = Time.DeltaTime;
        _inFrame += dt;
        _played += dt;
        var advanced = false;
        while (_inFrame >= _clip.Durations[_frame])
        {
            _inFrame -= _clip.Durations[_frame];
            _frame++;
            advanced = true;
            if (_frame < _clip.Frames.Count) continue;
            _frame = 0;
            if (!loop && _played >= playFor)
            {
                EndReached();
                return;
            }
        }
        if (advanced && videoCanvas != null) videoCanvas.Sprite = _frameSprites[_frame];
    }

    void EndReached()
    {
        if (!loop) Stop();
        onVideoEnd?.Invoke(this);
    }

    void Prepare(int load)
    {
        if (HttpClients.CheckAddress(_url, out var address) is { } why)
        {
            Failed(load, why);
            return;
        }
        var cap = MaxBytes;
        var limit = Timeout;
        var work = MainThread.BeginWork("preview " + address);
        Task.Run(async () =>
        {
            PreviewClip? clip = null;
            string? failure = null;
            try
            {
                using var cancel = new CancellationTokenSource(limit);
                var bytes = await PartnerPictureCache.FetchBytes(address!, cap, cancel.Token).ConfigureAwait(false);
                clip = DecodePreview(bytes);
            }
            catch (OperationCanceledException)
            {
                failure = $"no answer within {limit.TotalSeconds:0} s";
            }
            catch (Exception e) when (e is HttpRequestException or InvalidDataException or IOException)
            {
                failure = e.Message;
            }
            MainThread.Post(() =>
            {
                if (clip != null) Prepared(load, clip);
                else Failed(load, failure ?? "the preview could not be read");
            });
            work.Dispose();
        });
    }

    void Prepared(int load, PreviewClip clip)
    {
        if (load != _load || Destroyed) return;
        _clip = clip;
        for (var i = 0; i < clip.Frames.Count; i++)
        {
            _frameSprites.Add(DownloadedPictures.Register(FrameKey(i), clip.Frames[i]));
            _framesAlive++;
        }
        _frame = 0;
        _inFrame = 0f;
        _played = 0f;
        if (videoCanvas != null) videoCanvas.Sprite = _frameSprites[0];
        Show(videoCanvas, false);
        Show(previewImage, true);
        Show(playButton, true);
        Show(loading, false);
        if (autoPlay) Play();
        onVideoLoaded?.Invoke(this);
    }

    void Failed(int load, string message)
    {
        if (load != _load || Destroyed) return;
        Stop();
        Show(loading, false);
        onVideoError?.Invoke(this, message);
        Kit.Log.Error("video " + _url + ": " + message);
    }

    string FrameKey(int i) => $"video:{_id}:{_load}:{i}";

    /// <summary>Lets every frame picture go; an answer still on its way is dropped when it comes.</summary>
    void Release()
    {
        _playing = false;
        _load = 0;
        if (_frameSprites.Count > 0)
        {
            foreach (var s in _frameSprites)
                if (DownloadedPictures.Remove(s.Name[DownloadedPictures.Prefix.Length..])) _framesAlive--;
            _frameSprites.Clear();
        }
        _clip = null;
        if (videoCanvas != null) videoCanvas.Sprite = null;
    }

    bool Destroyed => IsDestroyed;

    static bool NoAddress(string? v) => AdjoeSdkHelper.IsAdjoeNullString(v);

    static void Show(WindowElement? e, bool on)
    {
        if (e != null) e.Visible = on;
    }

    /// <summary>
    /// The frames of a GIF, each a whole picture, with its time in seconds (a GIF's "as fast as you can" 0 or 1
    /// hundredths is shown for a tenth, as browsers do). Too many frames, or frames too large, are refused.
    /// </summary>
    public static PreviewClip DecodePreview(byte[] bytes)
    {
        if (bytes.Length < 6 || bytes[0] != 'G' || bytes[1] != 'I' || bytes[2] != 'F') throw new InvalidDataException("the preview is not a GIF");
        var frames = new List<DownloadedTexture>();
        var durations = new List<float>();
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            foreach (var f in StbImageSharp.ImageResult.AnimatedGifFramesFromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha))
            {
                if (frames.Count == MaxFrames) throw new InvalidDataException($"the preview has more than {MaxFrames} frames");
                if ((long)f.Width * f.Height > MaxPixels) throw new InvalidDataException("the preview's frames are too large");
                // the decoder reuses its buffer from frame to frame
                frames.Add(new DownloadedTexture(f.Width, f.Height, (byte[])f.Data.Clone(), "preview"));
                durations.Add(f.DelayInMs <= 10 ? 0.1f : f.DelayInMs / 1000f);
            }
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("the preview cannot be decoded: " + e.Message, e);
        }
        if (frames.Count == 0) throw new InvalidDataException("the preview has no frames");
        return new PreviewClip(frames, durations);
    }
}
