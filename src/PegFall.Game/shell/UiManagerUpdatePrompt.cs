using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Device;

namespace PegFall.Game.Shell;

/// <summary>
/// The in-app update prompt: asks the store for an update when it starts, starts one at once when offered, shows the
/// download's progress and installs it when it is down.
/// </summary>
public sealed class UiManager : Component
{
    public IInAppUpdateService? appUpdateManager;
    public WindowLabel? statusText;
    /// <summary>The small window the status is shown in while an update runs.</summary>
    public SceneObject? statusWindow;
    /// <summary>Real seconds the finished status stays up before its window goes.</summary>
    public float hideAfterSeconds = 3f;

    protected override void OnEnable()
    {
        if (appUpdateManager == null) return;
        appUpdateManager.UpdateAvailable += OnUpdateAvailable;
        appUpdateManager.DownloadProgress += OnDownloadProgress;
        appUpdateManager.UpdateDownloaded += OnUpdateDownloaded;
    }

    protected override void OnDisable()
    {
        if (appUpdateManager == null) return;
        appUpdateManager.UpdateAvailable -= OnUpdateAvailable;
        appUpdateManager.DownloadProgress -= OnDownloadProgress;
        appUpdateManager.UpdateDownloaded -= OnUpdateDownloaded;
    }

    protected override void OnStart() => appUpdateManager?.CheckForUpdate();

    void OnUpdateAvailable()
    {
        statusWindow?.SetActive(true);
        appUpdateManager?.StartUpdate();
    }

    void OnDownloadProgress(long bytes, long total) =>
        SetStatus("Downloaded: " + bytes.ToString(CultureInfo.InvariantCulture) + " from a total of: " + total.ToString(CultureInfo.InvariantCulture));

    void OnUpdateDownloaded()
    {
        SetStatus("Status: Update downloaded");
        appUpdateManager?.CompleteUpdate();
        if (statusWindow != null) StartCoroutine(HideLater(statusWindow));
    }

    IEnumerator HideLater(SceneObject window)
    {
        yield return Wait.RealSeconds(hideAfterSeconds);
        window.SetActive(false);
    }

    void SetStatus(string text)
    {
        if (statusText != null) statusText.Text = text;
    }
}
