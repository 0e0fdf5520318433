using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using PegFall.Desktop.Art;
using PegFall.Desktop.Input;
using PegFall.Desktop.Rendering;
using PegFall.Engine;
using Color = Microsoft.Xna.Framework.Color;
using XPoint = Microsoft.Xna.Framework.Point;

namespace PegFall.Desktop;

/// <summary>
/// The game in a window. Each update feeds the pointer and keys, steps the engine by the real frame time and lets
/// the view layers catch up; each draw renders the 540×960 virtual screen into a texture and scales it into the
/// window with bars around it. In a window larger than 540×960 that texture is made at the window's scale, with the
/// pictures rasterised for it, so the board stays sharp. Losing focus (or being minimised) sends the game to the background, where the engine
/// stands still as an app on a phone would; closing the window quits.
/// </summary>
public sealed class WindowHost : Microsoft.Xna.Framework.Game
{
    /// <summary>The longest frame the engine is told about; a stall (a debugger, a dragged window) is cut to this.</summary>
    const float MaxFrameSeconds = 0.1f;

    readonly GameHost _host;
    readonly GraphicsDeviceManager _graphics;
    readonly PointerFeed _pointer = new();
    readonly Stopwatch _clock = new();
    readonly HashSet<Keys> _keysHeld = new();
    readonly Dictionary<Keys, string> _keyNames = new();
    readonly HashSet<IViewLayer> _failedLayers = new();

    /// <summary>Frames a new window size must hold before the pictures are rasterised for it (not on every drag step).</summary>
    const int ResizeSettleFrames = 10;

    ArtLibrary? _art;
    Func<(ArtLibrary? Art, bool Failed)>? _takeArt;
    RenderTarget2D? _screen;
    PictureAtlas? _atlas;
    float _renderScale = 1f;
    float _wantedScale = 1f;
    int _wantedFrames;
    SpriteBatch? _present;
    SceneRenderer? _renderer;
    Fonts? _fonts;
    Letterbox _box;
    long _frames;
    int _timesInBackground;
    long _allocAtWarm; // bytes allocated on this thread when the measured stretch began
    const long WarmFrames = 120;
    bool _quitDue;
    bool _pressBlocked; // the button was pressed to bring the window back: ignored until released
    bool _closed;
    bool _layersReady;
    bool _soundReady;
    // frame pacing from the first gameplay frame on: drawn frames, their real time, and the longest gap between two
    bool _gameplayShown;
    bool _firstFrameDrawn;
    double _firstUpdateSeconds; // when game time began: the loading screen's waits count from here
    long _gameplayFrames;
    long _gameplayStartTicks;
    long _lastDrawTicks;
    long _worstFrameTicks;

    public WindowHost(GameHost host, ArtLibrary? art = null, (int W, int H)? size = null)
    {
        _host = host;
        _art = art;
        host.WaitsForWork = false; // real time passes here anyway; the frames must not stall
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (width, height) = size ?? Letterbox.StartSize(display.Width, display.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "PegFall";
        Activated += (_, _) =>
        {
            _pressBlocked = true;
            _host.SetBackground(false);
        };
        Deactivated += (_, _) =>
        {
            _keysHeld.Clear(); // their releases go to another window
            if (!_host.InBackground) _timesInBackground++;
            _host.SetBackground(true);
        };
        Exiting += (_, _) => Close();
        host.CollectSummary += AddFigures;
        Window.KeyDown += (_, e) => KeyPressed(e.Key);
        Window.KeyUp += (_, e) => _keysHeld.Remove(e.Key);
    }

    /// <summary>The pictures to draw with, when they were still being read as the window was made (before it runs).</summary>
    public void UseArt(ArtLibrary? art)
    {
        if (_atlas != null) throw new InvalidOperationException("the window has already rasterised its pictures");
        _art = art;
    }

    /// <summary>
    /// The pictures are taken when the window is about to draw, after its graphics device is made, so that making
    /// the device overlaps reading them. <paramref name="take"/> gives them (null: plain shapes) and whether they
    /// failed, in which case the window closes at once without drawing.
    /// </summary>
    public void TakeArtWhenDrawing(Func<(ArtLibrary? Art, bool Failed)> take)
    {
        if (_atlas != null) throw new InvalidOperationException("the window has already rasterised its pictures");
        _takeArt = take;
    }

    Func<bool>? _start;

    /// <summary>
    /// Runs <paramref name="start"/> (which opens the first scene) once the graphics device is made and the pictures
    /// are drawn, before the first update: whatever it waits for is read while the device is being made. When it
    /// returns false the window closes without drawing.
    /// </summary>
    public void StartWhenDrawing(Func<bool> start) => _start = start;

    /// <summary>Its pictures, or what it was to start with, could not be had: the window closed without drawing.</summary>
    public bool StartFailed { get; private set; }

    /// <summary>Where the last frame was saved, once it has been.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>The virtual screen's picture of the last drawn frame.</summary>
    public RenderTarget2D? VirtualScreen => _screen;

    /// <summary>The pictures as drawn now (null without art).</summary>
    public PictureAtlas? Atlas => _atlas;

    protected override void LoadContent()
    {
        _box = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _renderScale = _wantedScale = RenderScale(_box);
        MakeScreen();
        _present = new SpriteBatch(GraphicsDevice);
        if (_takeArt != null)
        {
            var (art, failed) = _takeArt();
            _takeArt = null;
            if (failed)
            {
                StartFailed = true;
                Exit();
                return;
            }
            _art = art;
        }
        // after the pictures: taking them waits for the content, which must be known good before a font is read from it
        _fonts = Fonts.FromContent();
        if (_art != null)
        {
            var clock = Stopwatch.StartNew();
            _atlas = new PictureAtlas(GraphicsDevice, _art, _renderScale);
            GameLog.Info($"Pictures rasterised at {_renderScale:0.##}x in {clock.ElapsedMilliseconds} ms");
        }
        _renderer = new SceneRenderer(GraphicsDevice, _fonts, _atlas);
        if (_start != null)
        {
            var start = _start;
            _start = null;
            if (!start())
            {
                StartFailed = true;
                Exit();
                return;
            }
        }
        // the drawing surface can still have the window's first size (480 high under X) until a frame has been presented: the
        // first loading frame then showed only its lower part in the upper half of the window. A black frame (as
        // the window is before anything is drawn) brings the surface to the window's size first.
        GraphicsDevice.Clear(Color.Black);
        GraphicsDevice.Present();
        _clock.Start();
    }

    static readonly List<IViewLayer> NoLayers = new();
    // a list, not an interface: walking it each frame makes no garbage
    List<IViewLayer> Layers => _layersReady ? ViewLayers.Registered : NoLayers;

    /// <summary>
    /// The sound device is opened after the first frame is on the screen (the loading screen needs none, and the
    /// game's players are made when everything has loaded). The widget layers, which take longer, wait until the
    /// loading screen starts fading out: the frames of the fade only wait, and the gameplay scene is built sooner.
    /// </summary>
    void StartLayers()
    {
        if (_layersReady) return;
        if (!_soundReady)
        {
            _soundReady = true;
            // sound only with a window; a machine without a sound device plays silent
            Audio.DesktopAudio.Install();
        }
        if (PegFall.Game.Shell.LoadingScreen.Holding) return;
        _layersReady = true;
        // widgets work on the virtual screen too, so their mouse is the letterbox-corrected one
        Myra.MyraEnvironment.Game = this;
        Myra.MyraEnvironment.MouseInfoGetter = VirtualMouse;
        foreach (var layer in ViewLayers.Registered) layer.Initialize(this, GraphicsDevice);
    }

    /// <summary>Render pixels per virtual pixel: the window's scale, never below one (a small window is scaled down).</summary>
    public static float RenderScale(Letterbox box) => MathF.Max(1f, MathF.Round(box.Scale * 100f) / 100f);

    void MakeScreen()
    {
        _screen?.Dispose();
        var w = (int)MathF.Round(Letterbox.VirtualWidth * _renderScale);
        var h = (int)MathF.Round(Letterbox.VirtualHeight * _renderScale);
        _screen = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    // a new window size is taken once it has held for a few frames: a drag does not rasterise at every step
    void FollowWindowSize()
    {
        var want = RenderScale(_box);
        if (MathF.Abs(want - _wantedScale) > 0.001f)
        {
            _wantedScale = want;
            _wantedFrames = 0;
            return;
        }
        if (MathF.Abs(want - _renderScale) < 0.001f || ++_wantedFrames < ResizeSettleFrames) return;
        _renderScale = want;
        MakeScreen();
        _atlas?.EnsureScale(_renderScale);
    }

    Myra.Graphics2D.UI.MouseInfo VirtualMouse()
    {
        var m = Mouse.GetState();
        var p = _box.ToVirtual(m.X, m.Y);
        // widgets under an overlay (the loading screen) neither see nor take the pointer
        if (_pointer.Router.IsOverOverlay(p)) return new Myra.Graphics2D.UI.MouseInfo { Position = new XPoint(-10000, -10000) };
        // widgets draw at the render scale and map the pointer back themselves
        return new Myra.Graphics2D.UI.MouseInfo
        {
            Position = new XPoint((int)MathF.Floor(p.X * _renderScale), (int)MathF.Floor(p.Y * _renderScale)),
            IsLeftButtonDown = m.LeftButton == ButtonState.Pressed,
            IsMiddleButtonDown = m.MiddleButton == ButtonState.Pressed,
            IsRightButtonDown = m.RightButton == ButtonState.Pressed,
            Wheel = m.ScrollWheelValue,
        };
    }

    protected override void Update(GameTime gameTime)
    {
        if (StartFailed)
        {
            // asked for while the window was being made; asked again from the loop, where it always counts
            Exit();
            return;
        }
        _box = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        // after the first draw, not the first update: the first tick runs several updates before it draws
        if (_firstFrameDrawn) StartLayers();
        // catching up after a slow frame runs several updates before the next draw: none past the quit
        if (!_host.InBackground && !_quitDue)
        {
            FeedPointer();
            var dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds);
            if (_frames == 0)
            {
                _firstUpdateSeconds = StartClock.SecondsSinceStart;
                // the loading screen's opening wait and fade-in ran while the process started and the window opened
                PegFall.Game.Shell.LoadingScreen.StartInWindow(_firstUpdateSeconds);
            }
            _host.RunFrame(dt);
            _frames++;
            if (_frames == WarmFrames) _allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
            var rt = _host.Runtime;
            foreach (var layer in Layers)
            {
                try
                {
                    layer.Update(rt);
                }
                catch (Exception e)
                {
                    LayerFailed(layer, e);
                }
            }
        }

        var o = _host.Options;
        if ((o.Frames is { } n && _frames >= n) || (o.Seconds is { } s && _clock.Elapsed.TotalSeconds >= s) || _host.Runtime.IsQuitting || QuitSignal.Requested)
            _quitDue = true;
        base.Update(gameTime);
    }

    void FeedPointer()
    {
        var m = Mouse.GetState();
        var p = _box.ToVirtual(m.X, m.Y);
        var overWidget = false;
        var point = new XPoint((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
        if (!_pointer.Router.IsOverOverlay(p))
            foreach (var layer in Layers)
                if (layer.PointerOverWidget(point))
                {
                    overWidget = true;
                    break;
                }
        // a press only counts while the window has focus, and the click that brings it back does not drop a plinko
        var held = IsActive && m.LeftButton == ButtonState.Pressed;
        if (!held) _pressBlocked = false;
        _pointer.Feed(_host.Runtime, p, held && !_pressBlocked, overWidget);
    }

    // From the window's key events rather than by polling: a tap shorter than a frame still counts. A held key
    // counts once, not at every auto-repeat.
    void KeyPressed(Keys k)
    {
        if (_keysHeld.Add(k) && !_host.InBackground) PegFall.Engine.Input.QueueKey(KeyName(k));
    }

    string KeyName(Keys k)
    {
        if (!_keyNames.TryGetValue(k, out var name)) _keyNames[k] = name = k.ToString();
        return name;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (StartFailed) return;
        var gd = GraphicsDevice;
        FollowWindowSize();
        // stages first: each is a render target of its own, which the window views then show
        _renderer!.DrawStages(_host.Runtime, _renderScale);
        gd.SetRenderTarget(_screen);
        _renderer.Draw(_host.Runtime, _renderScale);
        ViewLayers.RenderScale = _renderScale;
        foreach (var layer in Layers)
        {
            try
            {
                layer.Draw();
            }
            catch (Exception e)
            {
                LayerFailed(layer, e);
            }
        }
        _renderer.DrawOverlay();
        gd.SetRenderTarget(null);

        gd.Clear(Color.Black);
        _present!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(_screen, new Rectangle(_box.X, _box.Y, _box.Width, _box.Height), Color.White);
        _present.End();
        base.Draw(gameTime);
        CountFrame();
        if (FrameShots.Take() is { } shot) SavePicture(shot);

        if (_quitDue)
        {
            SaveScreenshot();
            Exit();
        }
    }

    void CountFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (!_gameplayShown)
        {
            if (!_firstFrameDrawn)
            {
                _firstFrameDrawn = true;
                PegFall.Game.Shell.LoadingScreen.FrameShown();
                GameLog.Info(FormattableString.Invariant($"First frame drawn {StartClock.SecondsSinceStart:0.000} s after the process started (its first update at {_firstUpdateSeconds:0.000} s)"));
            }
            if (!PegFall.Game.Shell.LoadingScreen.HandedOver) return;
            _gameplayShown = true;
            _gameplayStartTicks = _lastDrawTicks = now;
            GameLog.Info(FormattableString.Invariant($"First gameplay frame drawn {StartClock.SecondsSinceStart:0.000} s after the process started"));
            return;
        }
        _gameplayFrames++;
        _worstFrameTicks = Math.Max(_worstFrameTicks, now - _lastDrawTicks);
        _lastDrawTicks = now;
    }

    void SaveScreenshot()
    {
        var path = _host.Options.Screenshot;
        // a window that closed before it drew has nothing to show
        if (path == null || ScreenshotWritten != null || _screen == null || !_firstFrameDrawn) return;
        ScreenshotWritten = SavePicture(path);
    }

    /// <summary>The last drawn frame as a PNG; its full path, or null (logged) when it could not be written.</summary>
    string? SavePicture(string path)
    {
        if (_screen == null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(full)) _screen.SaveAsPng(file, _screen.Width, _screen.Height);
            GameLog.Info("Screenshot saved: " + full);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"Could not save the screenshot to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// How often the window lost focus; frames drawn per real second and the longest frame since the game was first
    /// shown; and the heap bytes the main thread allocated per frame (game, drawing and views) after the first two
    /// seconds.
    /// </summary>
    void AddFigures(IDictionary<string, object?> summary)
    {
        summary["timesInBackground"] = _timesInBackground;
        summary["renderScale"] = _renderScale;
        if (_atlas != null) summary["atlasBuilds"] = _atlas.Builds;
        if (_gameplayFrames > 0)
        {
            var seconds = (double)(_lastDrawTicks - _gameplayStartTicks) / Stopwatch.Frequency;
            summary["fps"] = Math.Round(_gameplayFrames / seconds, 1);
            summary["worstFrameMs"] = Math.Round(_worstFrameTicks * 1000.0 / Stopwatch.Frequency, 1);
        }
        if (_frames <= WarmFrames) return;
        summary["allocBytesPerFrame"] = (GC.GetAllocatedBytesForCurrentThread() - _allocAtWarm) / (_frames - WarmFrames);
    }

    /// <summary>The window goes away (our own quit, or the player closing it): the last frame is kept if asked, then the quit hooks run.</summary>
    void Close()
    {
        if (_closed) return;
        _closed = true;
        SaveScreenshot();
        _host.Quit();
    }

    // once per layer: a broken view would otherwise fill the log sixty times a second
    void LayerFailed(IViewLayer layer, Exception e)
    {
        if (_failedLayers.Add(layer)) GameLog.Error($"View layer {layer.GetType().Name} failed: {e}");
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _atlas?.Dispose();
        _fonts?.Dispose();
        _present?.Dispose();
        _screen?.Dispose();
        base.UnloadContent();
    }
}
