using System.Text.Json;
using PegFall.Engine;
using PegFall.Game.Content;
using PegFall.Game.Scene;
using PegFall.Game.Shell;

namespace PegFall.Desktop;

public static class Program
{
    /// <summary>Exit code of a run that failed to start or broke down.</summary>
    public const int ExitFailure = 1;
    /// <summary>Exit code of a command line that makes no sense.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!parsed.IsRun)
        {
            Console.Error.WriteLine($"PegFall: {parsed.Error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Extra.ContainsKey(CommandLine.PrintOutboxKey))
            return PegFall.Platform.Analytics.OutboxPrinter.Print(options.DataDir!, Console.Out);

        // the art (the longest read) and the content are read on workers while the data folder and the preferences
        // open; the settings come first, so that the local services can start from them while the rest is read. The
        // warm-up, needed only a second later, starts after them
        var artLoading = Art.ArtLibrary.LoadInBackground(ContentPaths.Root);
        Art.ArtLibrary? art = null;
        string? artError = null;
        var artTaken = false;
        // a start that ends before the art is taken disposes it once it has been read
        void DropArt()
        {
            if (!artTaken) artLoading.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            artTaken = true;
        }
        var settingsLoading = Task.Run(LoadSettings);
        var contentLoading = settingsLoading.ContinueWith(t => t.Result ?? LoadGameContent(), TaskScheduler.Default);
        StartupWarmUp.Start();
        GameHost host;
        try
        {
            host = new GameHost(options);
        }
        catch (PegFall.Engine.Storage.DataFolderException e)
        {
            Console.Error.WriteLine($"PegFall: {e.Message}");
            contentLoading.Wait();
            DropArt();
            return ExitFailure;
        }
        using var _ = host;
        GameLog.Info(FormattableString.Invariant($"Process started at {StartClock.ProcessStartUtc:HH:mm:ss.fff} UTC"));

        IReadOnlyList<PegFall.Services.FaultRule> faults = Array.Empty<PegFall.Services.FaultRule>();
        if (options.Extra.TryGetValue(CommandLine.FaultsKey, out var faultsFile))
        {
            try
            {
                faults = PegFall.Services.FaultTable.ReadFile(faultsFile);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"PegFall: the faults file could not be read: {e.Message}");
                contentLoading.Wait();
                DropArt();
                return ExitFailure;
            }
        }
        // they start on a worker once the settings are read, while the content is read and the window opens, and are
        // up before the loading screen, so the very first probe and time request find them
        var servicesStarting = settingsLoading.ContinueWith(t => t.Result == null ? EmbeddedServices.StartIfNeeded(host.DataDir, faults) : null, TaskScheduler.Default);
        void StopServices() => servicesStarting.GetAwaiter().GetResult()?.Dispose();

        // the window is made (not yet shown) while the content and the art are still being read
        var window = options.Headless ? null : OpenWindow(host);
        if (!options.Headless && window == null)
        {
            contentLoading.Wait();
            StopServices();
            DropArt();
            return ExitFailure;
        }
        // the game's window takes the art once its graphics device is made, so that the two overlap; the galleries
        // and the headless loop check it before anything starts
        var game = !options.Extra.ContainsKey(CommandLine.GalleryKey) && !options.Extra.ContainsKey(CommandLine.PicturesKey)
                   && !options.Extra.ContainsKey(CommandLine.WindowGalleryKey);
        Art.ArtLibrary? TakeArt()
        {
            artTaken = true;
            art = LoadArt(artLoading, out artError);
            Views.HouseStyle.Library = art;
            if (artError != null) Console.Error.WriteLine($"PegFall: the game's art could not be read: {artError}");
            return art;
        }
        // a content folder that cannot be read is reported before its art: the content says what is wrong with it
        var contentSaid = false;
        bool ContentFailed()
        {
            var contentError = contentLoading.GetAwaiter().GetResult();
            if (contentError != null && !contentSaid) Console.Error.WriteLine($"PegFall: the game's content could not be read: {contentError}");
            contentSaid = true;
            return contentError != null;
        }
        if (window != null && game) window.TakeArtWhenDrawing(() => ContentFailed() ? (null, true) : (TakeArt(), artError != null));
        else if (ContentFailed() || (TakeArt() is var now && artError != null))
        {
            window?.Dispose();
            StopServices();
            DropArt();
            return ExitFailure;
        }
        else window?.UseArt(now);

        // Waits for the content and the services, then opens the first scene; false (said) when the content could not
        // be read. A window runs it once its graphics device is made and its pictures are drawn, so that making the
        // device overlaps reading the content; headless it runs now.
        bool Start()
        {
            servicesStarting.GetAwaiter().GetResult();
            if (ContentFailed()) return false;
            PegFall.Game.Kit.KitLogHooks.Install();
            RegisterViews();
            QuitSignal.Listen();
            host.CollectSummary += s => s["timeScale"] = Math.Round(Time.TimeScale, 3);
            if (options.Extra.TryGetValue(CommandLine.GalleryKey, out var galleryPage))
                host.Boot(galleryPage switch { WidgetGallery.Page => WidgetGallery.Install, WindowTour.Page => WindowTour.Install, _ => Gallery.Install });
            else if (options.Extra.ContainsKey(CommandLine.PicturesKey)) host.Boot(rt => PictureGallery.Install(rt, art?.Names.Order(StringComparer.Ordinal).ToList() ?? []));
            else if (options.Extra.TryGetValue(CommandLine.WindowGalleryKey, out var page)) host.Boot(WindowGallery.Install(page));
            else host.Boot(GameScenes.Install);
            return true;
        }
        try
        {
            if (window == null && !Start()) return ExitFailure;
            window?.StartWhenDrawing(Start);
            var outcome = window == null ? RunHeadless(host) : RunWindow(host, window);
            // the content or the art could not be read: the window closed before it showed, its message is out
            if (window?.StartFailed == true) return ExitFailure;
            var summary = host.Quit();
            StopServices();
            if (outcome != RunOutcome.Failed) WriteSummary(summary);
            return outcome == RunOutcome.Done ? 0 : ExitFailure;
        }
        finally
        {
            StopServices();
            DropArt();
            art?.Dispose();
        }
    }

    /// <summary>settings.json and the save files' key and IV, read before anything else that depends on them.</summary>
    static string? LoadSettings()
    {
        try
        {
            var root = ContentPaths.Root;
            if (!Directory.Exists(root))
                return $"the content folder {root} does not exist" + (Environment.GetEnvironmentVariable("PEGFALL_CONTENT_DIR") is { Length: > 0 } ? " (PEGFALL_CONTENT_DIR names it)." : ".");
            if (!File.Exists(ContentPaths.File("settings.json")))
                return $"the content folder {root} has no settings.json.";
            // settings.json first: a broken file is reported now rather than at its first use
            GameSettings.Validate();
            // the save files' key and IV: a wrong one would make every save unreadable, so it stops the start
            PegFall.Game.Shell.Save.SaveKeys.FromSettings();
        }
        catch (PegFall.Game.Shell.Save.SaveKeyException e)
        {
            return e.Message;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        return null;
    }

    /// <summary>
    /// The one place where authored content is read before the first scene opens. A content file that is missing or
    /// wrong stops the program here with its message, instead of half a game starting.
    /// </summary>
    static string? LoadGameContent()
    {
        try
        {
            GameContent.Load(ContentPaths.Root);
        }
        catch (ContentException e)
        {
            return e.Message;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        return null;
    }

    /// <summary>
    /// Reads every picture in content/art and checks that each one the game names is there: a broken or missing
    /// file stops the start with its name, before anything opens (headless too, so the check runs anywhere).
    /// </summary>
    static Art.ArtLibrary? LoadArt(Task<Art.ArtLibrary> loading, out string? error)
    {
        error = null;
        try
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            var library = loading.GetAwaiter().GetResult();
            GameLog.Info($"Art read: {library.Names.Count} pictures (the start waited {waited.ElapsedMilliseconds} ms for them)");
            try
            {
                library.Require(NamedPictures());
            }
            catch
            {
                library.Dispose();
                throw;
            }
            return library;
        }
        catch (Art.ArtException e)
        {
            error = e.Message;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // the files may be fine: the machine lacks the rasteriser's native library (it needs libfontconfig1)
            GameLog.Error("The pictures cannot be drawn on this machine, so the board shows plain shapes " +
                          $"(is libfontconfig1 installed?): {e.GetBaseException().Message}");
            return null;
        }
    }

    /// <summary>Every picture the game and the window style name.</summary>
    public static IEnumerable<string> NamedPictures() => PegFall.Game.Art.Pictures.All.Concat(Views.HouseStyle.Pictures);

    /// <summary>The widget layers drawn over the scene, in drawing order.</summary>
    static void RegisterViews()
    {
        ViewLayers.Register(new Views.WindowViewLayer());
        ViewLayers.Register(new DevPanel.DeveloperPanelView());
    }

    enum RunOutcome
    {
        Done,
        /// <summary>The game ran and quit, but something asked for on the command line was not delivered.</summary>
        Incomplete,
        Failed,
    }

    static RunOutcome RunHeadless(GameHost host)
    {
        var o = host.Options;
        if (o.Screenshot != null)
            Console.Error.WriteLine("PegFall: --screenshot needs the window; no screenshot is taken with --headless.");

        var end = o.Seconds is { } s ? Time.RealTime + s - 1e-9 : double.PositiveInfinity;
        for (long frame = 0; !QuitSignal.Requested && !host.Runtime.IsQuitting; frame++)
        {
            if (o.Frames is { } n && frame >= n) break;
            if (Time.RealTime >= end) break;
            host.RunFrame();
        }
        return RunOutcome.Done;
    }

    static WindowHost? OpenWindow(GameHost host)
    {
        try
        {
            host.Options.Extra.TryGetValue(CommandLine.WindowSizeKey, out var size);
            return new WindowHost(host, null, CommandLine.ParseSize(size));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"PegFall: could not open a window ({e.Message}). Run with --headless to play without one.");
            return null;
        }
    }

    static RunOutcome RunWindow(GameHost host, WindowHost window)
    {
        try
        {
            using (window) window.Run();
        }
        catch (Exception e)
        {
            GameLog.Error($"The window host failed: {e}");
            Console.Error.WriteLine($"PegFall: the window failed: {e.Message}");
            return RunOutcome.Failed;
        }
        // it closed before it drew: its reason is out, and there is no screenshot to miss
        if (window.StartFailed) return RunOutcome.Failed;
        if (host.Options.Screenshot != null && window.ScreenshotWritten == null)
        {
            Console.Error.WriteLine($"PegFall: the screenshot was not saved to {host.Options.Screenshot}.");
            return RunOutcome.Incomplete;
        }
        return RunOutcome.Done;
    }

    /// <summary>The run's one line on standard output, for scripts: {"summary": {...}}.</summary>
    public static string SummaryLine(IDictionary<string, object?> summary) =>
        "{\"summary\": " + JsonSerializer.Serialize(summary) + "}";

    static void WriteSummary(IDictionary<string, object?> summary)
    {
        Console.Out.WriteLine(SummaryLine(summary));
        Console.Out.Flush();
    }
}
