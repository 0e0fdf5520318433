using System.Reflection;
using System.Runtime.CompilerServices;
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
    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    static void Run()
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
        foreach (var assembly in new[] { typeof(SaveManager).Assembly, typeof(PegFall.Engine.Runtime).Assembly })
            Prepare(assembly);
    }

    static void SaveRoundTrip()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var iv = RandomNumberGenerator.GetBytes(16);
        // a document with every part present, so that every part's reading and writing is compiled
        var json = SaveJson.Write(Filled(new SerializableDataObject(), 0));
        var back = Encryption.DecryptStringFromBytes_Aes(Encryption.EncryptStringToBytes_Aes(json, key, iv), key, iv);
        SaveJson.Read<SerializableDataObject>(back);
        SaveJson.Read<SerializableSettingsData>(SaveJson.Write(new SerializableSettingsData()));
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-warm-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "warm.json");
            AtomicFile.Write(file, [1, 2, 3]);
            AtomicFile.Write(file, [4, 5, 6]);
            File.ReadAllBytes(file);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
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

    /// <summary>Compiles every plain method of the assembly (generic ones need their type arguments and are left).</summary>
    static void Prepare(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException)
                {
                    // a method the runtime cannot compile ahead of its first call: it is compiled then
                }
            }
        }
    }
}
