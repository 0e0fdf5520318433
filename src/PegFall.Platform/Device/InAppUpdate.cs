namespace PegFall.Platform.Device;

/// <summary>The store's in-app update flow: check, download in the app, then install.</summary>
public interface IInAppUpdateService
{
    /// <summary>A newer version can be installed (answer to <see cref="CheckForUpdate"/>).</summary>
    event Action? UpdateAvailable;
    /// <summary>This is the newest version (the other answer to <see cref="CheckForUpdate"/>).</summary>
    event Action? NoUpdateAvailable;
    /// <summary>Download progress: bytes so far, total bytes.</summary>
    event Action<long, long>? DownloadProgress;
    /// <summary>The download is complete; <see cref="CompleteUpdate"/> installs it.</summary>
    event Action? UpdateDownloaded;

    void CheckForUpdate();
    void StartUpdate();
    void CompleteUpdate();
}

/// <summary>
/// The desktop's update flow: by default there is never an update; a setting makes it report one and "download" it
/// over a few seconds of real time, so the prompt can be seen working. Nothing is fetched or installed.
/// </summary>
public sealed class DesktopInAppUpdate : Engine.Component, IInAppUpdateService
{
    public bool ReportUpdate;
    public long TotalBytes = 24_117_248;
    public float DownloadSeconds = 4f;
    public float ProgressEverySeconds = 0.25f;

    public event Action? UpdateAvailable;
    public event Action? NoUpdateAvailable;
    public event Action<long, long>? DownloadProgress;
    public event Action? UpdateDownloaded;

    enum Stage { Idle, Checking, UpToDate, Downloading, Downloaded, Installed }

    Stage _stage;
    double _elapsed;
    double _sinceProgress;

    public bool Installed => _stage == Stage.Installed;

    public void CheckForUpdate()
    {
        if (_stage == Stage.Idle) _stage = Stage.Checking;
    }

    public void StartUpdate()
    {
        if (_stage != Stage.Checking || !ReportUpdate) return;
        _stage = Stage.Downloading;
        _elapsed = _sinceProgress = 0;
    }

    public void CompleteUpdate()
    {
        if (_stage != Stage.Downloaded) return;
        _stage = Stage.Installed;
        Engine.GameLog.Info("In-app update installed; it applies at the next start.");
    }

    protected override void OnUpdate()
    {
        switch (_stage)
        {
            case Stage.Checking when ReportUpdate:
                // the answer comes a frame after the question, as a store's would
                UpdateAvailable?.Invoke();
                break;
            case Stage.Checking:
                _stage = Stage.UpToDate;
                NoUpdateAvailable?.Invoke();
                break;
            case Stage.Downloading:
                var dt = Engine.Time.UnscaledDeltaTime;
                _elapsed += dt;
                _sinceProgress += dt;
                if (_elapsed >= DownloadSeconds)
                {
                    _stage = Stage.Downloaded;
                    DownloadProgress?.Invoke(TotalBytes, TotalBytes);
                    UpdateDownloaded?.Invoke();
                }
                else if (_sinceProgress >= ProgressEverySeconds)
                {
                    _sinceProgress = 0;
                    DownloadProgress?.Invoke((long)(TotalBytes * (_elapsed / DownloadSeconds)), TotalBytes);
                }
                break;
        }
    }
}
