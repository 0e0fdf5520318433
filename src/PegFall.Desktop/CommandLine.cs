/*
 * Turns the argument list into filled HostOptions, one error text, or a request for the usage
 * text. Parse walks the list once with an index that is also moved past each value an option
 * consumes, by TakeText or by the --gallery case. The first mistake ends the walk, so options are
 * built only from a command line that parsed to its end. Settings with a HostOptions property of
 * their own go there, and the rest travel as strings in Extra under the key constants. ParseSize
 * is public, so the text stored for the window size can be turned into numbers by the same rules
 * that accepted it.
 */
using System.Globalization;
using PegFall.Engine;

namespace PegFall.Desktop;

/// <summary>What the command line asked for: a run with options, the usage text, or a mistake to report.</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error, bool ShowHelp = false)
{
    /// <summary>
    /// Parse sets Options only when the whole list was accepted; help and errors both leave it
    /// null.
    /// </summary>
    public bool IsRun => Options != null && Error == null && !ShowHelp;
}

/// <summary>Turns the program's arguments into <see cref="HostOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Key in <see cref="HostOptions.Extra"/> of --gallery (its value is the page).</summary>
    public const string GalleryKey = "gallery";

    /// <summary>The pages of --gallery; the first is shown when none is named.</summary>
    public static readonly string[] GalleryPages = [Gallery.Page, WidgetGallery.Page, WindowTour.Page];

    /// <summary>Key in <see cref="HostOptions.Extra"/> of --pictures.</summary>
    public const string PicturesKey = "pictures";

    /// <summary>Key in <see cref="HostOptions.Extra"/> of --window-size (as "WxH").</summary>
    public const string WindowSizeKey = "windowSize";

    /// <summary>Key in <see cref="HostOptions.Extra"/> of --window-gallery (its value is the page).</summary>
    public const string WindowGalleryKey = "window-gallery";

    /// <summary>Key in <see cref="HostOptions.Extra"/> of --print-outbox.</summary>
    public const string PrintOutboxKey = "print-outbox";

    /// <summary>Key in <see cref="HostOptions.Extra"/> of --faults (the file's path).</summary>
    public const string FaultsKey = "faults";

    /// <summary>
    /// The limits and page names are typed out in this text, while Parse takes them from constants
    /// such as GalleryPages and PlinkoPour.MaxTarget, so a change there needs the same change here.
    /// The position of the closing quotes sets how much indentation is stripped from each line.
    /// </summary>
    public const string Usage =
        """
        Usage: PegFall.Desktop [options]

          --data-dir DIR     folder for saves, prefs.db and logs/ (default: the user's local app data folder/PegFall)
          --headless         run the same game loop without a window, as fast as possible
          --seconds S        quit cleanly after S seconds (real seconds in the window, game-loop seconds headless)
          --frames N         quit cleanly after N frames
          --time-scale X     game speed (1 = normal, 0 = frozen)
          --seed N           seed of the random source, for a repeatable run
          --clock UTC-TIME   start the device clock at this moment (e.g. 2026-03-01T12:00:00Z); it runs with game time
          --screenshot FILE  save a PNG of the last frame before quitting (window only)
          --open NAME        open the named window at start
          --autoplay         let the built-in player drop plinkos
          --window-size WxH  open the window at this size (e.g. 1080x1920) instead of 540x960
          --pour N           keep N free plinkos live on the board (0 to 1000; a developer's crowd)
          --gallery [PAGE]   show a gallery instead of the game: shapes (the default: one of every shape the board
                             draws), widgets (one of every window element) or windows (the game, opening every
                             window in turn; with --screenshot FILE each is saved as FILE-NN-name.png)
          --pictures         show every picture of content/art with its name instead of the game
          --window-gallery P show a window gallery page instead of the game: stage (a turning wheel in a window,
                             under a pop-up) or list (a full-screen list that receives rows while scrolled)
          --faults FILE      make the embedded services fail as the file's rules say (see the README)
          --print-outbox     print what the game reported to analytics and attribution (in the data folder), then exit
          --help             show this text
        """;

    /// <summary>
    /// Names are matched exactly and with case, and a value must be the next argument: "--frames
    /// 100" works, "--frames=100" is an unknown option. When an option is repeated, the last one
    /// wins.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        // Null means "not given" and is kept apart from values such as 0 until the options are
        // built at the end.
        string? dataDir = null, screenshot = null, open = null, windowGallery = null, faults = null, gallery = null;
        bool headless = false, autoplay = false, printOutbox = false, pictures = false;
        int? pour = null;
        double? seconds = null;
        long? frames = null;
        float timeScale = 1f;
        int? seed = null;
        string? windowSize = null;
        DateTime? clock = null;

        // A turn starts on an option name. Cases that take a value leave i on that value, and the
        // i++ here then steps to the next name.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? error = null;
            switch (arg)
            {
                case "--help" or "-h":
                    // Help returns at once, so later arguments are not checked; a mistake before
                    // it has already ended the loop with its error.
                    return new CommandLineResult(null, null, ShowHelp: true);
                case "--headless":
                    headless = true;
                    break;
                case "--autoplay":
                    autoplay = true;
                    break;
                case "--gallery":
                    gallery = GalleryPages[0];
                    // The page is optional, so an argument that starts with "--" is left for the
                    // next turn: "--gallery --headless" shows the first page and runs headless.
                    // Anything else is consumed as a page name and must be in GalleryPages, so
                    // "--gallery foo" is an error.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var named = args[++i];
                        if (GalleryPages.Contains(named)) gallery = named;
                        else error = $"--gallery shows a page ({string.Join(", ", GalleryPages)}), not '{named}'";
                    }
                    break;
                case "--pictures":
                    pictures = true;
                    break;
                case "--print-outbox":
                    printOutbox = true;
                    break;
                case "--data-dir":
                    error = TakeText(args, ref i, out dataDir);
                    break;
                case "--screenshot":
                    error = TakeText(args, ref i, out screenshot);
                    break;
                case "--open":
                    error = TakeText(args, ref i, out open);
                    break;
                case "--window-gallery":
                    // The page goes into a local first, so windowGallery is set only once the name
                    // is found in the list.
                    error = TakeText(args, ref i, out var page);
                    if (error == null)
                    {
                        if (WindowGallery.Pages.Contains(page)) windowGallery = page;
                        else error = $"--window-gallery needs a page ({string.Join(", ", WindowGallery.Pages)}), not '{page}'";
                    }
                    break;
                case "--faults":
                    error = TakeText(args, ref i, out faults);
                    break;
                case "--seconds":
                    error = TakeText(args, ref i, out var s);
                    if (error == null)
                    {
                        // The invariant culture makes "1.5" mean the same under every system
                        // locale. This number style also lets NaN and infinity through: v > 0 is
                        // false for NaN, and IsFinite turns infinity away.
                        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)) seconds = v;
                        else error = $"--seconds needs a positive number of seconds, not '{s}'";
                    }
                    break;
                case "--frames":
                    error = TakeText(args, ref i, out var f);
                    if (error == null)
                    {
                        // NumberStyles.None takes digits alone, so "+5", "-5" and " 5" fail in the
                        // parse itself, and v > 0 then rejects 0.
                        if (long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0) frames = v;
                        else error = $"--frames needs a positive whole number, not '{f}'";
                    }
                    break;
                case "--time-scale":
                    error = TakeText(args, ref i, out var t);
                    if (error == null)
                    {
                        // Zero is allowed, since it freezes the game. NaN fails v >= 0, and
                        // "1e39", too large for a float, is refused either by the parse or by
                        // IsFinite.
                        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && float.IsFinite(v)) timeScale = v;
                        else error = $"--time-scale needs a number of 0 or more, not '{t}'";
                    }
                    break;
                case "--window-size":
                    error = TakeText(args, ref i, out var ws);
                    if (error == null)
                    {
                        // ParseSize serves only as a check here; the text itself is kept because
                        // Extra holds strings.
                        if (ParseSize(ws) != null) windowSize = ws;
                        else error = $"--window-size needs WIDTHxHEIGHT in pixels (64 to 8192 each), not '{ws}'";
                    }
                    break;
                case "--seed":
                    error = TakeText(args, ref i, out var n);
                    if (error == null)
                    {
                        // A leading sign is allowed, so "--seed -7" works; TakeText refuses only
                        // values that begin with two dashes. Numbers outside the int range fail
                        // the parse.
                        if (int.TryParse(n, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) seed = v;
                        else error = $"--seed needs a whole number, not '{n}'";
                    }
                    break;
                case "--pour":
                    error = TakeText(args, ref i, out var p);
                    if (error == null)
                    {
                        // Digits alone can't give a negative number, so only the upper bound needs
                        // a test.
                        if (int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= Game.Board.PlinkoPour.MaxTarget) pour = v;
                        else error = $"--pour needs a whole number from 0 to {Game.Board.PlinkoPour.MaxTarget}, not '{p}'";
                    }
                    break;
                case "--clock":
                    error = TakeText(args, ref i, out var c);
                    if (error == null)
                    {
                        // Text without an offset is read as UTC, and text with one is converted:
                        // 12:00+02:00 becomes 10:00 UTC. Without these styles the result would
                        // depend on the machine's time zone.
                        if (DateTime.TryParse(c, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var v))
                            clock = DateTime.SpecifyKind(v, DateTimeKind.Utc);
                        else error = $"--clock needs a UTC date and time such as 2026-03-01T12:00:00Z, not '{c}'";
                    }
                    break;
                default:
                    // A stray word ends up here too: in "--headless foo", 'foo' is reported as an
                    // unknown option.
                    error = $"unknown option '{arg}'";
                    break;
            }
            // Checked after every argument, so the user sees the first mistake and no later case
            // can overwrite it.
            if (error != null) return new CommandLineResult(null, error);
        }

        // A key is present only when its option was given, so its presence alone tells a reader
        // that it was asked for.
        var extra = new Dictionary<string, string>();
        if (gallery != null) extra[GalleryKey] = gallery;
        if (pictures) extra[PicturesKey] = "true";
        if (printOutbox) extra[PrintOutboxKey] = "true";
        if (windowSize != null) extra[WindowSizeKey] = windowSize;
        // The pattern tests for null, not for zero, so "--pour 0" is still passed on as "0".
        if (pour is { } poured) extra[Game.Board.PlinkoPour.OptionKey] = poured.ToString(CultureInfo.InvariantCulture);
        if (windowGallery != null) extra[WindowGalleryKey] = windowGallery;
        // Made absolute against the current folder now, so a later change of working folder can't
        // make it point elsewhere.
        if (faults != null) extra[FaultsKey] = Path.GetFullPath(faults);
        var options = new HostOptions
        {
            DataDir = dataDir ?? HostOptions.DefaultDataDir(),
            Headless = headless,
            Autoplay = autoplay,
            Seconds = seconds,
            Frames = frames,
            TimeScale = timeScale,
            Seed = seed,
            Clock = clock,
            Screenshot = screenshot,
            OpenWindow = open,
            Extra = extra,
        };
        return new CommandLineResult(options, null);
    }

    /// <summary>"1080x1920" as a size, or null when it is not one.</summary>
    public static (int W, int H)? ParseSize(string? text)
    {
        if (text == null) return null;
        // "1080x1920" gives two parts. "1x2x3" gives three and is refused, and "x1920" gives an
        // empty first part that fails the number parse below.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // Both bounds are inclusive and hold for each side separately: 64x8192 passes, 63x1000
        // gives null.
        return w is >= 64 and <= 8192 && h is >= 64 and <= 8192 ? (w, h) : null;
    }

    /// <summary>
    /// Returns null on success, with i moved onto the value, or the error text with i unmoved and
    /// value empty. Callers must look at the error before using the value.
    /// </summary>
    static string? TakeText(IReadOnlyList<string> args, ref int i, out string value)
    {
        // Read before i moves, so the error names the option and not its value.
        var name = args[i];
        // The bounds test must come first, as it guards the two reads after it. In "--data-dir
        // --headless" the folder counts as missing instead of being taken as "--headless".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = "";
            return $"{name} needs a value";
        }
        value = args[++i];
        return null;
    }
}
