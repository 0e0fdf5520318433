using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;
using PegFall.Platform.Ads;

namespace PegFall.Game.AdsAnalytics;

/// <summary>
/// The desktop ad SDK's full-window advertisement: a little animated scene of the partner game (its hero bouncing
/// over a scrolling landscape), the game's name and tagline, an install button, the countdown with a progress bar,
/// a skip button after the first seconds and a close button when the countdown ends. It covers everything, takes
/// every press and the Escape key, and freezes the board while it is up, as the phone's ad screen does. It is the ad
/// SDK's own screen, not a game window: it must lie over the kit's loading overlay, which stays up, over every
/// window, until the video reports its end.
/// </summary>
public sealed class AdVideoWindow : Component
{
    public const int Order = 95;
    const float W = Camera.ViewWidth, H = Camera.ViewHeight;

    /// <summary>Under --autoplay the close button is pressed this long after it appears.</summary>
    public float autoplayCloseAfter = 0.5f;
    public bool autoplay;

    SceneObject _panel = null!;
    UiImage _sky = null!, _ground = null!, _sun = null!, _hero = null!, _heroShine = null!, _heroShadow = null!, _progress = null!;
    readonly List<UiImage> _hills = new();
    readonly List<UiImage> _clouds = new();
    UiText _title = null!, _tagline = null!, _countdown = null!, _rewardLine = null!, _badge = null!;
    UiButton _skip = null!, _close = null!, _install = null!;
    SceneObject _skipObj = null!, _closeObj = null!;
    AdPlayback? _shown;
    float _closeVisibleFor;
    bool _pausedBoard;

    /// <summary>Whether an advertisement is on the screen.</summary>
    public static bool IsShowing => AdMediationSdk.HasCurrent && AdMediationSdk.Current is DesktopAdMediationSdk { Showing: not null };

    static long _escapeFrame = -1;

    static AdVideoWindow() => ClassState.OnReset(() => _escapeFrame = -1);

    /// <summary>Whether the Escape key of this frame went to an advertisement (then no window beneath hears it).</summary>
    public static bool TookEscape => IsShowing || _escapeFrame == Time.FrameCount;

    public AdPlayback? Shown => _shown;
    public bool SkipVisible => _skipObj.ActiveSelf;
    public bool CloseVisible => _closeObj.ActiveSelf;
    public string CountdownText => _countdown.Text;

    static DesktopAdMediationSdk? Desktop => AdMediationSdk.HasCurrent ? AdMediationSdk.Current as DesktopAdMediationSdk : null;

    protected override void OnCreate()
    {
        _panel = GameObject.AddChild("Ad Window Panel");
        var group = _panel.AddComponent<UiGroup>();
        group.SortingOrder = Order;
        group.BlocksPointer = true;

        _sky = Image("Sky", new UiRect(0, 0, W, H), Color.White, 0);
        _sun = Image("Sun", new UiRect(380, 150, 110, 110), Color.FromRgb(255, 243, 176), 1, 55);
        for (var i = 0; i < 3; i++) _clouds.Add(Image("Cloud " + i, new UiRect(0, 0, 120, 40), Color.FromRgb(255, 255, 255, 220), 1, 20));
        for (var i = 0; i < 4; i++) _hills.Add(Image("Hill " + i, new UiRect(0, 0, 260, 200), Color.White, 2, 100));
        _ground = Image("Ground", new UiRect(0, 560, W, 400), Color.White, 3);
        _heroShadow = Image("Hero Shadow", new UiRect(0, 548, 90, 18), Color.FromRgb(0, 0, 0, 70), 4, 9);
        _hero = Image("Hero", new UiRect(0, 0, 96, 96), Color.White, 5, 48);
        _heroShine = Image("Hero Shine", new UiRect(0, 0, 30, 22), Color.FromRgb(255, 255, 255, 150), 6, 11);

        Image("Title Card", new UiRect(30, 600, W - 60, 150), Color.FromRgb(255, 255, 255, 235), 6, 28);
        _title = Text("Title", new UiRect(30, 612, W - 60, 56), 40f, Color.FromRgb(33, 43, 84), 7);
        _tagline = Text("Tagline", new UiRect(40, 672, W - 80, 60), 20f, Color.FromRgb(80, 90, 130), 7);

        var installObj = _panel.AddChild("Install Button");
        var installRect = new UiRect(110, 770, W - 220, 70);
        UiBuild.Image(installObj, installRect, Color.FromRgb(45, 184, 75), 6, 35);
        UiBuild.Text(installObj, installRect, "PLAY FREE", 30f, Color.White, 7);
        _install = installObj.AddComponent<UiButton>();
        _install.Rect = installRect;
        _install.OnClick = () => _shown?.Click();

        Image("Progress Back", new UiRect(30, 880, W - 60, 16), Color.FromRgb(0, 0, 0, 90), 6, 8);
        _progress = Image("Progress", new UiRect(30, 880, W - 60, 16), Color.FromRgb(255, 224, 138), 7, 8);
        _rewardLine = Text("Reward Line", new UiRect(0, 904, W, 30), 19f, Color.White, 7);

        Image("Badge Back", new UiRect(16, 16, 56, 32), Color.FromRgb(0, 0, 0, 120), 6, 10);
        _badge = Text("Badge", new UiRect(16, 16, 56, 32), 18f, Color.White, 7);
        _badge.Text = "AD";
        Image("Countdown Back", new UiRect(W - 76, 12, 60, 60), Color.FromRgb(0, 0, 0, 130), 6, 30);
        _countdown = Text("Countdown", new UiRect(W - 76, 12, 60, 60), 28f, Color.White, 7);

        _skipObj = _panel.AddChild("Skip Button");
        var skipRect = new UiRect(W - 250, 84, 234, 44);
        UiBuild.Image(_skipObj, skipRect, Color.FromRgb(0, 0, 0, 150), 6, 22);
        UiBuild.Text(_skipObj, skipRect, "Skip  ›", 22f, Color.White, 7);
        _skip = _skipObj.AddComponent<UiButton>();
        _skip.Rect = skipRect;
        _skip.OnClick = () => _shown?.Skip();

        _closeObj = _panel.AddChild("Close Button");
        var closeRect = new UiRect(W - 76, 12, 60, 60);
        UiBuild.Image(_closeObj, closeRect, Color.FromRgb(242, 71, 58), 8, 30);
        UiBuild.Text(_closeObj, closeRect, "✕", 30f, Color.White, 9);
        _close = _closeObj.AddComponent<UiButton>();
        _close.Rect = closeRect;
        _close.OnClick = () => _shown?.Close();

        _panel.SetActive(false);
    }

    UiImage Image(string name, UiRect rect, Color color, int layer, float radius = 0f) =>
        UiBuild.Image(_panel.AddChild(name), rect, color, layer, radius);

    UiText Text(string name, UiRect rect, float size, Color color, int layer) =>
        UiBuild.Text(_panel.AddChild(name), rect, "", size, color, layer);

    protected override void OnUpdate()
    {
        var sdk = Desktop;
        sdk?.Update(Time.UnscaledDeltaTime);
        var playing = sdk?.Showing;
        if (playing != _shown)
        {
            _shown = playing;
            _closeVisibleFor = 0f;
            _panel.SetActive(playing != null);
            if (playing != null) Dress(playing.Game);
            FreezeBoard(playing != null);
        }
        if (playing == null) return;
        Animate(playing);
        // Escape is the advertisement's back key: it closes once the countdown is over, and skips when a skip is offered
        if (Input.KeysDown.Contains(Shell.Windows.WindowKeys.CloseKey))
        {
            _escapeFrame = Time.FrameCount;
            if (playing.CanClose) playing.Close();
            else if (playing.CanSkip) playing.Skip();
        }
        if (autoplay && playing.CanClose)
        {
            _closeVisibleFor += Time.UnscaledDeltaTime;
            if (_closeVisibleFor >= autoplayCloseAfter) playing.Close();
        }
    }

    protected override void OnDestroy() => FreezeBoard(false);

    /// <summary>The board stands still and the game's loops fall silent while the advertisement plays.</summary>
    void FreezeBoard(bool freeze)
    {
        if (freeze == _pausedBoard) return;
        var pause = Runtime.Current?.FindAll<PauseManager>().FirstOrDefault();
        if (pause == null) return;
        _pausedBoard = freeze;
        if (freeze) pause.PauseGame();
        else pause.ResumeGame();
        if (EventManager.HasBus && Runtime.Current is { IsQuitting: false })
            EventManager.TriggerEvent(freeze ? "Pause Loop Sounds" : "Unpause Loop Sounds");
    }

    static Color Rgb(uint rgb, byte a = 255) => Color.FromRgb((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    void Dress(PartnerGameAd game)
    {
        _sky.Color = Rgb(game.Sky);
        _ground.Color = Rgb(game.Ground);
        _hero.Color = Rgb(game.Hero);
        for (var i = 0; i < _hills.Count; i++)
            _hills[i].Color = Color.Lerp(Rgb(game.Ground), Rgb(game.Sky), 0.35f + 0.15f * (i % 2));
        _title.Text = game.Name;
        _tagline.Text = game.Tagline;
    }

    /// <summary>Everything that moves is placed from the playback's own clock, so a paused ad stands still.</summary>
    void Animate(AdPlayback p)
    {
        var t = p.Elapsed;
        for (var i = 0; i < _clouds.Count; i++)
        {
            var x = (i * 210f + t * (30f + 12f * i)) % (W + 160f) - 140f;
            _clouds[i].Rect = new UiRect(x, 90f + 70f * i, 120f + 20f * i, 40f);
        }
        for (var i = 0; i < _hills.Count; i++)
        {
            var x = (i * 190f - t * 60f) % (W + 260f);
            if (x < -260f) x += W + 260f;
            _hills[i].Rect = new UiRect(x, 420f + 25f * (i % 2), 260f, 280f);
        }
        // the hero hops across and back
        var across = (MathF.Sin(t * 0.9f) + 1f) / 2f;
        var hop = MathF.Abs(MathF.Sin(t * 3.2f));
        var hx = 40f + across * (W - 176f);
        _hero.Rect = new UiRect(hx, 460f - hop * 170f, 96f, 96f);
        _heroShine.Rect = new UiRect(hx + 20f, 460f - hop * 170f + 16f, 30f, 22f);
        var shadow = 90f - hop * 40f;
        _heroShadow.Rect = new UiRect(hx + 48f - shadow / 2f, 550f, shadow, 18f);
        _sun.Rect = new UiRect(380f, 150f + MathF.Sin(t * 0.5f) * 8f, 110f, 110f);

        _progress.FillAmount = p.Length <= 0f ? 1f : Math.Clamp(p.Elapsed / p.Length, 0f, 1f);
        _countdown.Text = p.Finished ? "" : p.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _skipObj.SetActive(p.CanSkip);
        _closeObj.SetActive(p.CanClose);
        _rewardLine.Text = p.Kind == AdPlaybackKind.Interstitial
            ? (p.Finished ? "Thanks for watching" : "Advertisement")
            : p.Finished ? "Reward earned! Close the ad to collect it." : p.CanSkip ? "Skip now and you get no reward" : $"Reward in {p.SecondsLeft} s";
    }
}

/// <summary>The banner strip at the bottom of the picture while the ad SDK shows its banner; a click reports a banner click.</summary>
public sealed class AdBannerStrip : Component
{
    public const float Height = 56f;
    public const float Top = Camera.ViewHeight - Height;

    SceneObject _panel = null!;
    UiText _name = null!;

    public bool IsShowing => _panel.ActiveSelf;
    public string GameName => _name.Text;

    protected override void OnCreate()
    {
        _panel = GameObject.AddChild("Banner Panel");
        var group = _panel.AddComponent<UiGroup>();
        group.BlocksPointer = true;
        var rect = new UiRect(0, Top, Camera.ViewWidth, Height);
        UiBuild.Image(_panel, rect, Color.FromRgb(20, 16, 60), 120);
        UiBuild.Image(_panel.AddChild("Icon"), new UiRect(10, Top + 8, 40, 40), Color.FromRgb(255, 95, 184), 121, 12);
        _name = UiBuild.Text(_panel.AddChild("Name"), new UiRect(60, Top + 4, 300, 28), "", 20f, Color.White, 121, TextAlign.Left);
        UiBuild.Text(_panel.AddChild("Line"), new UiRect(60, Top + 30, 300, 20), "Free to play · Ad", 14f, Color.FromRgb(184, 198, 240), 121, TextAlign.Left);
        var button = _panel.AddChild("Install");
        var buttonRect = new UiRect(Camera.ViewWidth - 130, Top + 10, 118, 36);
        UiBuild.Image(button, buttonRect, Color.FromRgb(45, 184, 75), 121, 18);
        UiBuild.Text(button, buttonRect, "INSTALL", 17f, Color.White, 122);
        var press = _panel.AddComponent<UiButton>();
        press.Rect = rect;
        press.OnClick = () => (AdMediationSdk.Current as DesktopAdMediationSdk)?.ClickBanner();
        _panel.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var sdk = AdMediationSdk.HasCurrent ? AdMediationSdk.Current as DesktopAdMediationSdk : null;
        var show = sdk is { BannerVisible: true };
        if (show && sdk != null) _name.Text = sdk.BannerGame.Name;
        if (show != _panel.ActiveSelf) _panel.SetActive(show);
    }
}
