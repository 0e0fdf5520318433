using System.Diagnostics;
using System.Text.Json;
using PegFall.Engine;

namespace PegFall.Platform.Reminders;

/// <summary>One planned reminder: a system notification (title and text) or a toast (text only).</summary>
public sealed record Reminder(string Kind, string Title, string Text, DateTime DueUtc)
{
    public const string NotificationKind = "notification";
    public const string ToastKind = "toast";
}

/// <summary>
/// The desktop's come-back reminders. Planned reminders are kept in reminders.json in the data folder, so they
/// outlive the process the way a phone's scheduled notifications do. While the game runs, a notification that
/// falls due is shown by the machine's notify-send when it has one, and a toast is handed to the window
/// (<see cref="TakeDueToasts"/>). What fell due while the game was not running is shown at the next start: by
/// notify-send if present, else as a toast. Calls come from the main thread; the timers' own thread only shows.
/// </summary>
public sealed class DesktopReminders : IDisposable
{
    public const string FileName = "reminders.json";

    readonly object _gate = new();
    readonly string? _path;
    readonly List<Reminder> _planned = new();
    readonly List<Reminder> _dueToasts = new();
    readonly List<Timer> _timers = new();
    readonly Func<DateTime> _now;
    readonly Action<string, string>? _systemNotifier;

    static DesktopReminders? _current;

    static DesktopReminders() => ClassState.OnReset(() =>
    {
        _current?.Dispose();
        _current = null;
    });

    /// <summary>The reminders of the running game, in its data folder (in memory when there is no host).</summary>
    public static DesktopReminders Current
    {
        get => _current ??= new DesktopReminders(GameHost.Current?.DataDir);
        set => _current = value;
    }

    /// <param name="dataDir">where reminders.json lives; null keeps them in memory</param>
    /// <param name="now">the clock (UTC)</param>
    /// <param name="systemNotifier">shows a system notification; null finds notify-send</param>
    /// <param name="systemNotifications">false: the machine has no notification area, notifications become toasts</param>
    public DesktopReminders(string? dataDir, Func<DateTime>? now = null, Action<string, string>? systemNotifier = null, bool systemNotifications = true)
    {
        _now = now ?? (() => DateTime.UtcNow);
        _systemNotifier = systemNotifications ? systemNotifier ?? NotifySend.Find() : null;
        _path = dataDir == null ? null : Path.Combine(dataDir, FileName);
        Load();
        // what fell due while the game was away is shown now; the rest stays planned until the game cancels it
        var now0 = _now();
        foreach (var r in _planned.Where(r => r.DueUtc <= now0).ToList())
        {
            _planned.Remove(r);
            Show(r);
        }
        foreach (var r in _planned) Arm(r);
        Save();
    }

    /// <summary>Whether notifications reach the machine's own notification area.</summary>
    public bool HasSystemNotifications => _systemNotifier != null;

    /// <summary>The channel notifications go on (kept for the log; the desktop has one kind).</summary>
    public string? Channel { get; private set; }

    public IReadOnlyList<Reminder> Planned
    {
        get
        {
            lock (_gate) return _planned.ToArray();
        }
    }

    public void RegisterChannel(string id, string name, string description, int importance)
    {
        Channel = id;
        GameLog.Info($"Notification channel \"{id}\" ({name}: {description}, importance {importance})");
    }

    public void ScheduleNotification(string title, string text, TimeSpan delay) => Plan(new Reminder(Reminder.NotificationKind, title, text, _now() + delay));

    /// <summary>A toast of <paramref name="message"/> after <paramref name="delayMs"/> milliseconds.</summary>
    public void CreateToast(string message, long delayMs)
    {
        if (delayMs < 0) throw new ArgumentOutOfRangeException(nameof(delayMs), "a toast cannot be shown before now");
        Plan(new Reminder(Reminder.ToastKind, "", message, _now() + TimeSpan.FromMilliseconds(delayMs)));
    }

    void Plan(Reminder r)
    {
        lock (_gate)
        {
            _planned.Add(r);
            Arm(r);
            Save();
        }
    }

    /// <summary>Removes every planned notification (toasts stay).</summary>
    public void CancelAllNotifications() => Cancel(Reminder.NotificationKind);

    /// <summary>Removes every planned toast (notifications stay); toasts already due are still drawn.</summary>
    public void CancelAllWork() => Cancel(Reminder.ToastKind);

    void Cancel(string kind)
    {
        lock (_gate)
        {
            // what is already due stays: it was shown, only not drawn yet
            _planned.RemoveAll(r => r.Kind == kind);
            Rearm();
            Save();
        }
    }

    /// <summary>Toasts due to be drawn now (taken: each is handed out once). Asked every frame, so asking costs nothing until one is due.</summary>
    public IReadOnlyList<string> TakeDueToasts()
    {
        lock (_gate)
        {
            var now = _now();
            if (_dueToasts.Count == 0 && !AnyDue(now)) return Array.Empty<string>();
            foreach (var r in _planned.Where(r => r.DueUtc <= now).ToList())
            {
                _planned.Remove(r);
                ShowLocked(r);
                Save();
            }
            if (_dueToasts.Count == 0) return Array.Empty<string>();
            var texts = _dueToasts.Select(t => t.Text).ToArray();
            _dueToasts.Clear();
            return texts;
        }
    }

    bool AnyDue(DateTime now)
    {
        for (var i = 0; i < _planned.Count; i++)
            if (_planned[i].DueUtc <= now) return true;
        return false;
    }

    void Show(Reminder r)
    {
        lock (_gate) ShowLocked(r);
    }

    void ShowLocked(Reminder r)
    {
        if (r.Kind == Reminder.NotificationKind && _systemNotifier != null)
        {
            try
            {
                _systemNotifier(r.Title, r.Text);
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                GameLog.Warn($"The notification could not be shown ({e.Message}); it becomes a toast");
            }
        }
        var text = r.Kind == Reminder.NotificationKind ? $"\n{r.Title}\n{r.Text}\n" : r.Text;
        _dueToasts.Add(r with { Kind = Reminder.ToastKind, Text = text });
    }

    // a notification due while the game stands in the background is shown from a timer's thread
    void Arm(Reminder r)
    {
        if (r.Kind != Reminder.NotificationKind || _systemNotifier == null) return;
        var wait = r.DueUtc - _now();
        if (wait > TimeSpan.FromDays(30)) return; // a timer cannot wait that long; the next start shows it
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            lock (_gate)
            {
                if (!_planned.Remove(r)) return;
                ShowLocked(r);
                Save();
            }
        }, null, wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
        _timers.Add(timer);
    }

    void Rearm()
    {
        foreach (var t in _timers) t.Dispose();
        _timers.Clear();
        foreach (var r in _planned) Arm(r);
    }

    void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var list = JsonSerializer.Deserialize<List<Reminder>>(File.ReadAllText(_path));
            if (list != null) _planned.AddRange(list.Where(r => r is { Title: not null, Text: not null, Kind: not null }));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            GameLog.Warn($"{FileName} could not be read ({e.Message}); no reminders are planned");
        }
    }

    void Save()
    {
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_planned));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warn($"{FileName} could not be written ({e.Message})");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var t in _timers) t.Dispose();
            _timers.Clear();
        }
    }
}

/// <summary>The machine's notify-send, when it has one.</summary>
public static class NotifySend
{
    /// <summary>A notifier that runs notify-send, or null when the machine has none.</summary>
    public static Action<string, string>? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "notify-send");
            if (File.Exists(candidate)) return (title, text) => Run(candidate, title, text);
        }
        return null;
    }

    static void Run(string exe, string title, string text)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("--app-name=PegFall");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(text);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("notify-send did not start");
        // without a notification service it may wait; it is not worth more than a moment
        if (!p.WaitForExit(3000))
        {
            p.Kill();
            throw new InvalidOperationException("notify-send did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"notify-send failed ({p.ExitCode}): {p.StandardError.ReadToEnd().Trim()}");
    }
}
