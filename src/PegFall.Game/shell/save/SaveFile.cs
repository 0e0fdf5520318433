using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using System.Text;
using System.Text.Json;

namespace PegFall.Game.Shell.Save;

/// <summary>Where a restored document came from.</summary>
public enum SaveSource
{
    /// <summary>Nothing readable: a new game (or default settings).</summary>
    None,
    Main,
    Backup,
}

/// <summary>The outcome of reading one save file with its backup.</summary>
public sealed class SaveLoad<T> where T : class
{
    public T? Document { get; init; }
    public SaveSource Source { get; init; }
    /// <summary>Why the file (or its backup) could not be read; null when nothing failed.</summary>
    public string? Failure { get; init; }
    /// <summary>Unreadable files renamed so that nothing overwrites them.</summary>
    public IReadOnlyList<string> MovedAside { get; init; } = [];
    /// <summary>Members of the document read that held numbers they cannot hold; they start fresh.</summary>
    public IReadOnlyList<string> DamagedMembers { get; init; } = [];
}

/// <summary>
/// One encrypted save file with its backup. Writing is atomic (<see cref="AtomicFile"/>). Reading takes the file,
/// or its backup when the file is missing, empty or unreadable; an unreadable file is renamed aside, never deleted,
/// so that the player's old save is kept.
/// </summary>
public sealed class SaveFile
{
    readonly SaveKeys _keys;

    public SaveFile(string path, SaveKeys keys)
    {
        Path = System.IO.Path.GetFullPath(path);
        _keys = keys;
    }

    public string Path { get; }
    public string BackupPath => AtomicFile.BackupOf(Path);

    public byte[] Encrypt(string json) => Encryption.EncryptStringToBytes_Aes(json, _keys.key_bytes, _keys.IV_bytes);

    public void WriteText(string json) => AtomicFile.Write(Path, Encrypt(json));

    public void Write<T>(T document) => WriteText(SaveJson.Write(document));

    /// <summary>
    /// The JSON text of a file's bytes: plain JSON when it begins with {" (a hand-made or older file), otherwise
    /// decrypted. Ciphertext that happens to begin with those two bytes is not JSON and is decrypted instead.
    /// </summary>
    public string Decode(byte[] bytes)
    {
        if (SaveJson.LooksLikePlainJson(bytes))
        {
            var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            if (IsJson(text)) return text;
        }
        return Encryption.DecryptStringFromBytes_Aes(bytes, _keys.key_bytes, _keys.IV_bytes);
    }

    static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public T Parse<T>(byte[] bytes) where T : class, new() => SaveJson.Read<T>(Decode(bytes));

    public T Parse<T>(byte[] bytes, List<string> damaged) where T : class, new() => SaveJson.Read<T>(Decode(bytes), damaged);

    public SaveLoad<T> Load<T>(DateTime utcNow) where T : class, new()
    {
        var moved = new List<string>();
        var damaged = new List<string>();
        var main = TryRead<T>(Path, damaged);
        if (main.Document != null) return new SaveLoad<T> { Document = main.Document, Source = SaveSource.Main, DamagedMembers = damaged };

        damaged.Clear();
        var backup = TryRead<T>(BackupPath, damaged);
        // the unreadable file goes aside so that the next write cannot copy it over a good backup
        PutAside(Path, main, utcNow, moved);
        if (backup.Document != null)
            return new SaveLoad<T> { Document = backup.Document, Source = SaveSource.Backup, Failure = main.Error, MovedAside = moved, DamagedMembers = damaged };
        PutAside(BackupPath, backup, utcNow, moved);
        return new SaveLoad<T>
        {
            Source = SaveSource.None,
            Failure = main.Error != null || backup.Error != null ? string.Join("; ", new[] { main.Error, backup.Error }.Where(e => e != null)) : null,
            MovedAside = moved,
        };
    }

    /// <summary>
    /// The bytes of a regular file of at most <see cref="MaxBytes"/>. A pipe, a device or a file that grows while
    /// it is read is refused with an <see cref="IOException"/>. Where the file can be opened without waiting (a
    /// pipe then opens at once and shows it is not a file) it is read on the calling thread; elsewhere the read
    /// runs on its own thread, and a file that does not answer within <see cref="ReadLimit"/> is refused too (the
    /// read is left behind on that thread).
    /// </summary>
    public static byte[] ReadRegularFile(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxBytes) throw new IOException($"{length} bytes, more than a save can hold ({MaxBytes})");
        // a thread for each read cost the restore at launch a third of a millisecond or more a file
        if (OpenWithoutWaiting(path) is { } opened)
        {
            using (opened) return ReadAll(opened);
        }
        var read = Task.Factory.StartNew(() =>
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            return ReadAll(fs);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (!read.Wait(ReadLimit)) throw new IOException($"no answer within {ReadLimit.TotalSeconds:0} s (not a regular file)");
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            throw e.InnerException is IOException io ? io : new IOException(e.InnerException.Message, e.InnerException);
        }
        return read.Result;
    }

    static byte[] ReadAll(FileStream fs)
    {
        if (!fs.CanSeek) throw new IOException("not a regular file (a pipe or a device)");
        var buffer = new byte[Math.Min(fs.Length, MaxBytes) + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > fs.Length || total > MaxBytes) throw new IOException("not a regular file (it gives more bytes than it holds)");
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>
    /// The file opened for reading where opening it cannot wait for anything: non-blocking on Linux and macOS (a
    /// pipe without a writer opens at once, and reading a device that has nothing fails rather than waits), as
    /// usual on Windows, where a folder holds no pipes. Null on other systems.
    /// </summary>
    static FileStream? OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        int flags;
        if (OperatingSystem.IsLinux()) flags = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        else if (OperatingSystem.IsMacOS()) flags = 0x4 | 0x1000000;
        else return null;
        var fd = PosixOpen(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var reason = $"{System.IO.Path.GetFileName(path)}: {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno switch
            {
                2 => new FileNotFoundException(reason, path), // ENOENT
                1 or 13 => new UnauthorizedAccessException(reason), // EPERM, EACCES
                _ => new IOException(reason, errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int PosixOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    static void PutAside<T>(string path, Attempt<T> attempt, DateTime utcNow, List<string> moved)
    {
        if (!attempt.Exists) return;
        if (attempt.Error == null) File.Delete(path); // empty: nothing to keep
        else moved.Add(AtomicFile.MoveAside(path, utcNow));
    }

    readonly record struct Attempt<T>(bool Exists, T? Document, string? Error);

    /// <summary>Largest save file read; anything bigger is not one of ours.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>How long a read may take before the file counts as unreadable (a pipe with no writer never ends).</summary>
    public static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(2);

    Attempt<T> TryRead<T>(string path, List<string> damaged) where T : class, new()
    {
        if (Directory.Exists(path)) return new Attempt<T>(true, null, $"{System.IO.Path.GetFileName(path)}: a folder, not a file");
        if (!File.Exists(path)) return new Attempt<T>(false, null, null);
        try
        {
            var bytes = ReadRegularFile(path);
            if (bytes.Length == 0) return new Attempt<T>(true, null, null);
            return new Attempt<T>(true, Parse<T>(bytes, damaged), null);
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            return new Attempt<T>(true, null, $"{System.IO.Path.GetFileName(path)}: {e.GetType().Name}: {e.Message}");
        }
    }
}
