namespace PegFall.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The one log of the game: plain lines to a log file in the data folder and to standard error.
/// Tests listen on <see cref="LineWritten"/>.
/// </summary>
public static class GameLog
{
    static readonly object Gate = new();
    static StreamWriter? _file;

    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>Whether lines also go to standard error (off in tests that make a lot of noise).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>Opens (appends to) the log file; lines before this go to standard error only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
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
            _file?.WriteLine(stamped);
            if (ToStandardError) Console.Error.WriteLine(line);
        }
        LineWritten?.Invoke(level, message);
    }
}
