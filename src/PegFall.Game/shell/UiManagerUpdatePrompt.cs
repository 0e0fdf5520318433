using System.Collections;
using System.Globalization;
using PegFall.Engine.Timing;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Device;

namespace PegFall.Game.Shell;

/// <summary>
/// The in-app update prompt: asks the store for an update when it starts, starts one at once when offered, shows the
/// download's progress and installs it when it is down. Every check ends in a status within
/// <see cref="answerWithinSeconds"/>: the update, "up to date", or that the store did not answer; a prompt
/// that is showing then goes after <see cref="hideAfterSeconds"/>, and its close button takes it down at any time.
/// </summary>
public sealed class UiManager : Component
{
    public IInAppUpdateService? appUpdateManager;
    public WindowLabel? statusText;
    /// <summary>The small window the status is shown in while an update runs.</summary>
    public SceneObject? statusWindow;
    /// <summary>Real seconds the finished status stays up before its window goes.</summary>
    public float hideAfterSeconds = 3f;
    /// <summary>Real seconds the store has to answer the check before the prompt says it could not check.</summary>
    public float answerWithinSeconds = 5f;

    public const string CheckingText = "Checking for updates…";
    public const string UpToDateText = "PegFall is up to date.";
    public const string NoAnswerText = "Could not check for updates. Try again later.";

    bool _answered;

    protected override void OnEnable()
    {
        if (appUpdateManager == null) return;
        appUpdateManager.UpdateAvailable += OnUpdateAvailable;
        appUpdateManager.NoUpdateAvailable += OnNoUpdate;
        appUpdateManager.DownloadProgress += OnDownloadProgress;
        appUpdateManager.UpdateDownloaded += OnUpdateDownloaded;
    }

    protected override void OnDisable()
    {
        if (appUpdateManager == null) return;
        appUpdateManager.UpdateAvailable -= OnUpdateAvailable;
        appUpdateManager.NoUpdateAvailable -= OnNoUpdate;
        appUpdateManager.DownloadProgress -= OnDownloadProgress;
        appUpdateManager.UpdateDownloaded -= OnUpdateDownloaded;
    }

    protected override void OnStart()
    {
        if (appUpdateManager == null) return;
        appUpdateManager.CheckForUpdate();
        StartCoroutine(AnswerInTime());
    }

    void OnUpdateAvailable()
    {
        _answered = true;
        statusWindow?.SetActive(true);
        appUpdateManager?.StartUpdate();
    }

    void OnNoUpdate()
    {
        _answered = true;
        Finish(UpToDateText);
    }

    IEnumerator AnswerInTime()
    {
        yield return Wait.RealSeconds(answerWithinSeconds);
        if (_answered) yield break;
        _answered = true;
        Finish(NoAnswerText);
    }

    /// <summary>The check's last word: kept in the status (a prompt opened later shows it), and a showing prompt goes.</summary>
    void Finish(string text)
    {
        SetStatus(text);
        if (statusWindow is { ActiveSelf: true }) StartCoroutine(HideLater(statusWindow));
    }

    void OnDownloadProgress(long bytes, long total) =>
        SetStatus("Downloaded: " + bytes.ToString(CultureInfo.InvariantCulture) + " from a total of: " + total.ToString(CultureInfo.InvariantCulture));

    void OnUpdateDownloaded()
    {
        appUpdateManager?.CompleteUpdate();
        Finish("Status: Update downloaded");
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
