namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Pictures the game downloaded, registered under a name on the main thread; a window image whose sprite has that
/// name shows the picture. The host reads the pixels once per registration (<see cref="Version"/> changes then).
/// </summary>
public static class DownloadedPictures
{
    public const string Prefix = "downloaded:";

    static readonly Dictionary<string, (DownloadedTexture Texture, int Version)> Pictures = new(StringComparer.Ordinal);
    static int _version;
    static int _removals;

    static DownloadedPictures() => ClassState.OnReset(() =>
    {
        Pictures.Clear();
        _version = 0;
        _removals = 0;
    });

    /// <summary>Registers (or replaces) a picture; returns the sprite that shows it.</summary>
    public static Sprite Register(string key, DownloadedTexture texture)
    {
        var name = Prefix + key;
        Pictures[name] = (texture, ++_version);
        return new Sprite(name);
    }

    public static bool TryGet(string name, out DownloadedTexture texture, out int version)
    {
        if (Pictures.TryGetValue(name, out var p))
        {
            texture = p.Texture;
            version = p.Version;
            return true;
        }
        texture = null!;
        version = 0;
        return false;
    }

    /// <summary>Forgets a picture (its sprite shows nothing any more); the host lets its texture go.</summary>
    public static bool Remove(string key)
    {
        if (!Pictures.Remove(Prefix + key)) return false;
        _removals++;
        return true;
    }

    /// <summary>Changes whenever a picture is removed: the host then releases the textures of names no longer here.</summary>
    public static int Removals => _removals;

    public static bool Contains(string name) => Pictures.ContainsKey(name);

    public static int Count => Pictures.Count;
}
