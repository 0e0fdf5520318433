namespace PegFall.Engine.Storage;

/// <summary>The data folder cannot be used; the message says which folder and what is wrong with it.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The player's data folder, checked before anything is written to it: it must be a folder (created when missing),
/// writable, with a "logs" folder inside, and no other copy of the game may be using it. The lock is a file held
/// open without sharing for the life of the process; the operating system lets it go when the process ends, however
/// it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "pegfall.lock";
    public const string LogsFolderName = "logs";

    readonly FileStream _lock;

    DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }
    public string LogsPath => System.IO.Path.Combine(Path, LogsFolderName);

    /// <summary>Said when the folder can be used but its disk is full: the game runs, and its saves wait for room.</summary>
    public string? Warning { get; private init; }

    /// <summary>Whether a failed write failed because the disk (or the user's quota) is full.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027)
                             || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
                             || e.Message.Contains("Disk quota", StringComparison.OrdinalIgnoreCase));

    /// <summary>Checks and locks the folder; throws <see cref="DataFolderException"/> naming what is wrong.</summary>
    public static DataFolder Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        EnsureFolder(full, "data folder");
        var lockFile = TakeLock(full);
        try
        {
            var full1 = ProbeWritable(full, "data folder");
            var logs = System.IO.Path.Combine(full, LogsFolderName);
            EnsureFolder(logs, "log folder");
            var full2 = full1 == null ? ProbeWritable(logs, "log folder") : null;
            var diskFull = full1 ?? full2;
            return new DataFolder(full, lockFile)
            {
                Warning = diskFull == null ? null : $"The disk of the data folder {full} is full ({diskFull.Message}); the game goes on, and its saves wait for room",
            };
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    static void EnsureFolder(string path, string what)
    {
        if (File.Exists(path))
            throw new DataFolderException($"the {what} {path} is a file, not a folder; move the file away or choose another folder with --data-dir.");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException($"the {what} {path} cannot be created ({e.Message}); choose another folder with --data-dir.", e);
        }
    }

    static FileStream TakeLock(string folder)
    {
        var path = System.IO.Path.Combine(folder, LockFileName);
        if (Directory.Exists(path))
            throw new DataFolderException($"{path} is a folder where the game keeps its lock file; move it away or choose another folder with --data-dir.");
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw ReadOnly(folder, e);
        }
        catch (IOException e) when (File.Exists(path) && IsHeld(path))
        {
            throw new DataFolderException(
                $"the game is already running on the data folder {folder}; close it first, or choose another folder with --data-dir.", e);
        }
        catch (IOException e)
        {
            throw ReadOnly(folder, e);
        }
        return stream;
    }

    /// <summary>Whether another holder keeps the lock file (as opposed to the folder refusing the file).</summary>
    static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Throws when the folder refuses writes; returns the error when it only has no room left.</summary>
    static Exception? ProbeWritable(string folder, string what)
    {
        var probe = System.IO.Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            try
            {
                File.Delete(probe);
            }
            catch (IOException)
            {
            }
            return e;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw what == "data folder" ? ReadOnly(folder, e) : new DataFolderException($"the {what} {folder} cannot be written to ({e.Message}); choose another data folder with --data-dir.", e);
        }
    }

    static DataFolderException ReadOnly(string folder, Exception e) =>
        new($"the data folder {folder} cannot be written to ({e.Message}); the game cannot keep its saves there. Make it writable, or choose another folder with --data-dir.", e);

    public void Dispose()
    {
        try
        {
            // the file stays: deleting it could pull it from under a copy that has just opened it
            _lock.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
