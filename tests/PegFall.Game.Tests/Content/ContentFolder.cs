/*
 * Copies the real content files into a temporary folder of their own, so a test can overwrite or
 * delete one while the others stay valid, and removes the folder on disposal.
 */
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Content;

/// <summary>A scratch copy of the repository's content folder that a test may break.</summary>
internal sealed class ContentFolder : IDisposable
{
    public static string Repository { get; } = FindRepositoryContent();

    public ContentFolder()
    {
        // The random name keeps tests that run in parallel out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pegfall-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        foreach (var f in Directory.GetFiles(Repository))
            System.IO.File.Copy(f, System.IO.Path.Combine(Path, System.IO.Path.GetFileName(f)));
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Write(string name, string text) => System.IO.File.WriteAllText(File(name), text);

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    static string FindRepositoryContent()
    {
        // Climbs from the test binaries towards the root until a content folder with the peg
        // chances appears; the game's own search is the fallback.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = System.IO.Path.Combine(dir.FullName, "content");
            if (System.IO.File.Exists(System.IO.Path.Combine(c, "chances-pegs.json"))) return c;
        }
        return ContentPaths.Find();
    }
}
