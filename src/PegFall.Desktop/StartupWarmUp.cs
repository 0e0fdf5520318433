using System.Reflection;
using System.Security.Cryptography;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Desktop;

/// <summary>
/// Compiles, on an idle core while the window opens and the loading screen waits, the code the first seconds
/// need: reading and writing a save (JSON, AES, the atomic file write) and the game's own methods, which the
/// gameplay scene runs for the first time when it is built. Without it the restore at launch and the first save
/// each took a dozen milliseconds or more of compiling, and building the scene stalled the loading frames.
/// Nothing of the player's is touched: the save round trip runs on an empty game in a temporary folder with a
/// throwaway key.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>
    /// Starts the warm-up on one background thread, in the order the start needs the code: the save path, what the
    /// restore at launch runs, the engine, the rest of the game's code (the gameplay scene's build), then the
    /// platform and the physics.
    /// One thread, and not the window's own code (which loads the graphics and widget types the main thread is
    /// loading at that moment): on a busy machine two threads with the window's code held the first frame back by
    /// about 0.2 s against this.
    /// </summary>
    public static Thread Start()
    {
        return Background(() =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            // the text of the loading screen's first frame: the font rasteriser and the window's own drawing, which
            // nothing else loads while the window is being made
            var methods = AheadCompiler.Compile(typeof(FontStashSharp.FontSystem).Assembly) + AheadCompiler.Compile(typeof(StbTrueTypeSharp.StbTrueType).Assembly)
                          + AheadCompiler.Compile(typeof(StartupWarmUp).Assembly.GetTypes().Where(t => t.Namespace == typeof(Rendering.SceneRenderer).Namespace));
            SaveRoundTripSafely();
            // then what the restore at launch runs, which comes while the rest of the game's code is still being
            // compiled: the first uses besides the game's code, the game's types it runs (the instantiations over
            // value types they call among them), the engine; then the rest. In the assembly's own order the restore
            // still compiled 20 to 40 methods itself, 1.5 ms and more of it
            methods += FirstUsesOfTheRestore();
            var game = typeof(SaveManager).Assembly.GetTypes();
            var restore = RestoreTypes(game);
            methods += AheadCompiler.Compile(restore);
            methods += AheadCompiler.Compile(typeof(PegFall.Engine.Runtime).Assembly);
            methods += AheadCompiler.Compile(game.Except(restore));
            methods += new[] { typeof(PegFall.Platform.Device.DeviceServices).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly }
                .Sum(AheadCompiler.Compile);
            PegFall.Engine.GameLog.Info(FormattableString.Invariant(
                $"Start-up warm-up: {methods} methods compiled ahead, done {StartClock.SecondsSinceStart:0.000} s after the process started ({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)"));
        });
    }

    static Thread Background(ThreadStart run)
    {
        var thread = new Thread(run) { IsBackground = true, Name = "Start-up warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// The types the restore at launch runs: the save manager, the owners it restores into, the bus, the pegs, and
    /// every type that names the events it ends with (their listeners, which do their first initialisation then),
    /// each with the types nested in it (its lambdas' among them).
    /// </summary>
    static List<Type> RestoreTypes(Type[] game)
    {
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        HashSet<string> events = ["Everything Loaded", "Set Times Played"];
        var types = typeof(SaveManager).GetFields(members).Select(f => f.FieldType).Where(game.Contains)
            .Prepend(typeof(SaveManager)).Append(typeof(EventManager)).Append(typeof(PegFall.Game.Board.StaticBall)).Append(typeof(PegFall.Game.Board.NumberOfHitsBubble))
            .Concat(game.Where(t => !t.IsNested && !t.IsInterface && AheadCompiler.NamesAny(t, events)));
        return types.SelectMany(t => t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).Prepend(t)).Distinct().ToList();
    }

    /// <summary>
    /// What the restore at launch does first of all in the process, besides the game's own code: the audio output
    /// and the device services it asks for, the reading of the saved times, and the invocation of a bus event with
    /// more than one listener, which makes a stub for each payload kind. None of it touches the game's state.
    /// </summary>
    static int FirstUsesOfTheRestore()
    {
        var methods = AheadCompiler.Compile(typeof(PegFall.Platform.Device.DeviceServices).Assembly.GetTypes()
            .Where(t => t.Namespace is "PegFall.Platform.Audio" or "PegFall.Platform.Device"));
        try
        {
            var now = DateTime.UtcNow;
            SaveDateTime.Parse(SaveDateTime.ToText(now));
            SaveDateTime.ParseDay(SaveDateTime.DayText(now));
            // its cultures of the older forms, made once, which the restore of the lotto's time would otherwise make
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SaveDateTime).TypeHandle);
            foreach (var field in typeof(EventManager).GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(EventManager.Table<>))
                    RaiseToTwoListeners(field.FieldType.GetGenericArguments()[0]);
        }
        catch (Exception e) when (e is ArgumentException or MemberAccessException or TargetInvocationException or NotSupportedException or InvalidOperationException)
        {
            // only a head start is lost
        }
        return methods;
    }

    /// <summary>
    /// Raises a callback of the type (one returning nothing, of at most three parameters) to two listeners that do
    /// nothing: a raise to more than one listener runs a stub made for each callback type at its first use.
    /// </summary>
    public static void RaiseToTwoListeners(Type callback)
    {
        var ignore = typeof(StartupWarmUp).GetMethods(BindingFlags.Static | BindingFlags.NonPublic)
            .Where(m => m.Name == nameof(Ignore)).OrderBy(m => m.GetParameters().Length).ToArray();
        var invoke = callback.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (invoke.ReturnType != typeof(void) || parameters.Length >= ignore.Length || parameters.Any(p => p.IsByRef || p.IsByRefLike || p.IsPointer)) return;
        var method = parameters.Length == 0 ? ignore[0] : ignore[parameters.Length].MakeGenericMethod(parameters);
        if (Delegate.CreateDelegate(callback, method, throwOnBindFailure: false) is not { } one) return;
        Delegate.Combine(one, one)!.DynamicInvoke(parameters.Select(p => p.IsValueType ? Activator.CreateInstance(p) : null).ToArray());
    }

    static void Ignore() { }
    static void Ignore<A>(A a) { }
    static void Ignore<A, B>(A a, B b) { }
    static void Ignore<A, B, C>(A a, B b, C c) { }

    static void SaveRoundTripSafely()
    {
        try
        {
            SaveRoundTrip();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or InvalidOperationException
                                       or System.Text.Json.JsonException or NotSupportedException or ArgumentException or MemberAccessException or TargetInvocationException)
        {
            // only a head start is lost: the real save compiles the same code when it first runs
        }
    }

    static void SaveRoundTrip()
    {
        const string letters = "abcdefghijklmnopqrstuvwxyz0123456789";
        var keys = SaveKeys.From(RandomNumberGenerator.GetString(letters, SaveKeys.Length), RandomNumberGenerator.GetString(letters, SaveKeys.Length));
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-warm-" + Guid.NewGuid().ToString("N"));
        // a start refused at once ends the process while this thread may be inside the round trip
        EventHandler dropAtExit = (_, _) => DeleteQuietly(dir);
        AppDomain.CurrentDomain.ProcessExit += dropAtExit;
        try
        {
            // the game's own read and write of both files, with a document that has every part present, so that
            // every part's reading and writing is compiled: the restore at launch and the first save find it done
            var data = new SaveFile(Path.Combine(dir, "data.json"), keys);
            Directory.CreateDirectory(dir);
            data.Write(Filled(new SerializableDataObject(), 0));
            data.Write(Filled(new SerializableDataObject(), 0)); // the second write keeps a backup, as every later save does
            data.Load<SerializableDataObject>(DateTime.UtcNow);
            var settings = new SaveFile(Path.Combine(dir, "settingsData.json"), keys);
            settings.Write(new SerializableSettingsData());
            settings.Load<SerializableSettingsData>(DateTime.UtcNow);
        }
        finally
        {
            AppDomain.CurrentDomain.ProcessExit -= dropAtExit;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static void DeleteQuietly(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Gives every empty member of the document a value: a new record, a one-item array or list, an empty text.</summary>
    static T Filled<T>(T document, int depth) where T : class
    {
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in document.GetType().GetFields(members))
            if (f.GetValue(document) == null && Made(f.FieldType, depth) is { } v) f.SetValue(document, v);
        foreach (var p in document.GetType().GetProperties(members))
            if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.GetValue(document) == null && Made(p.PropertyType, depth) is { } v)
                p.SetValue(document, v);
        return document;
    }

    static object? Made(Type type, int depth)
    {
        if (depth > 4) return null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "";
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsArray)
        {
            var array = Array.CreateInstance(type.GetElementType()!, 1);
            if (Made(type.GetElementType()!, depth + 1) is { } item) array.SetValue(item, 0);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            if (Made(type.GetGenericArguments()[0], depth + 1) is { } item) list.Add(item);
            return list;
        }
        if (type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) == null) return null;
        return Filled(Activator.CreateInstance(type)!, depth + 1);
    }
}
