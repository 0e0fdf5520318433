namespace PegFall.Game.Shell.Save;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content, never a mix. The new
/// bytes go to a temporary file in the same folder, are flushed to the disk, and the temporary file is renamed
/// over the old one. The old content is kept beside it as "&lt;name&gt;.bak" (copied and renamed the same way
/// first), so the file itself is never missing.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";

    public static string BackupOf(string path) => path + BackupSuffix;

    public static void Write(string path, byte[] bytes, bool keepBackup = true)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (Directory.Exists(full)) throw new IOException($"{full} is a folder, not a file");
        var backupTemp = BackupOf(full) + TempSuffix;
        var temp = full + TempSuffix;
        try
        {
            if (keepBackup && File.Exists(full))
            {
                File.Copy(full, backupTemp, overwrite: true);
                FlushToDisk(backupTemp);
                File.Move(backupTemp, BackupOf(full), overwrite: true);
            }
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a half-written temporary only takes room the next try needs (a full disk)
            TryDelete(temp);
            TryDelete(backupTemp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Whether a failed write failed because the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception e) => Engine.Storage.DataFolder.IsDiskFull(e);

    static void FlushToDisk(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Renames a file that could not be read to "&lt;name&gt;.unreadable-&lt;UTC time&gt;" and returns the new path.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var baseName = $"{path}.unreadable-{utcNow:yyyyMMdd-HHmmss}";
        var target = baseName;
        for (var i = 2; File.Exists(target) || Directory.Exists(target); i++) target = $"{baseName}-{i}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    /// <summary>Removes the file, its backup and a temporary left by an interrupted write.</summary>
    public static void DeleteWithBackup(string path)
    {
        foreach (var p in new[] { path, BackupOf(path), path + TempSuffix, BackupOf(path) + TempSuffix })
            if (File.Exists(p)) File.Delete(p);
    }
}
