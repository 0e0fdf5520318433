namespace PegFall.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The one log of the game: plain lines to a log file in the data folder and to standard error.
/// Tests listen on <see cref="LineWritten"/>. A line that cannot be written (a full disk, a file gone) is dropped:
/// logging never takes the game down. The file rotates at <see cref="MaxFileBytes"/> and keeps
/// <see cref="KeptFiles"/> older files beside it (pegfall.1.log is the newest of those).
/// </summary>
public static class GameLog
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static long _fileBytes;
    static bool _dropping;

    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    /// <summary>Size at which the file is rotated (tests make it small).</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    public static int KeptFiles { get; set; } = DefaultKeptFiles;

    /// <summary>Lines that could not be written to the file since it was opened.</summary>
    public static long DroppedLines { get; private set; }

    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>Whether lines also go to standard error (off in tests that make a lot of noise).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>Opens (appends to) the log file; lines before this go to standard error only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DisposeFile();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            FilePath = path;
            DroppedLines = 0;
            _dropping = false;
            Open();
        }
    }

    static void Open()
    {
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    static void DisposeFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the buffered tail of a full disk: nothing more can be done with it
        }
        _file = null;
    }

    /// <summary>The name of the n-th older file: pegfall.log → pegfall.1.log.</summary>
    public static string RotatedName(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path)!, $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    static void Rotate()
    {
        DisposeFile();
        var path = FilePath!;
        File.Delete(RotatedName(path, KeptFiles));
        for (var n = KeptFiles - 1; n >= 1; n--)
            if (File.Exists(RotatedName(path, n))) File.Move(RotatedName(path, n), RotatedName(path, n + 1), overwrite: true);
        if (KeptFiles > 0) File.Move(path, RotatedName(path, 1), overwrite: true);
        else File.Delete(path);
        Open();
    }

    static void WriteToFile(string stamped)
    {
        if (FilePath == null) return;
        try
        {
            if (_file == null) Open();
            if (_fileBytes > 0 && _fileBytes + stamped.Length + 1 > MaxFileBytes) Rotate();
            _file!.WriteLine(stamped);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
            _dropping = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            DroppedLines++;
            // reopened on the next line; the writer's buffer may hold a half-written line
            DisposeFile();
            if (!_dropping && ToStandardError) Console.Error.WriteLine($"WARN log lines are not written to {FilePath} ({e.Message}); they go to standard error only");
            _dropping = true;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DisposeFile();
            FilePath = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = level switch
        {
            LogLevel.Error => "ERROR " + message,
            LogLevel.Warning => "WARN " + message,
            _ => message,
        };
        lock (Gate)
        {
            var stamped = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}";
            WriteToFile(stamped);
            if (ToStandardError) WriteStandardError(line);
        }
        LineWritten?.Invoke(level, message);
    }

    static void WriteStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // a closed or full standard error is no reason to stop
        }
    }
}
