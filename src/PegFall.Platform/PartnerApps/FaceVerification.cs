using System.Text.Json;

namespace PegFall.Platform.PartnerApps;

/// <summary>The nine ways the partner-app SDK's face check can end.</summary>
public enum FaceCheckOutcome
{
    Verified,
    AlreadyVerified,
    Cancelled,
    NotInitialized,
    TermsNotAccepted,
    LivenessCheckFailed,
    PendingReview,
    MaxAttemptsReached,
    Error,
}

/// <summary>The nine callbacks of a face check, in the SDK's order. Any of them may come on another thread.</summary>
public sealed record FaceCheckCallbacks(
    Action Verified,
    Action AlreadyVerified,
    Action Cancelled,
    Action NotInitialized,
    Action TermsNotAccepted,
    Action LivenessCheckFailed,
    Action PendingReview,
    Action MaxAttemptsReached,
    Action<Exception> Error)
{
    /// <summary>Calls the callback of <paramref name="outcome"/>.</summary>
    public void Report(FaceCheckOutcome outcome, Exception? error = null)
    {
        switch (outcome)
        {
            case FaceCheckOutcome.Verified: Verified(); break;
            case FaceCheckOutcome.AlreadyVerified: AlreadyVerified(); break;
            case FaceCheckOutcome.Cancelled: Cancelled(); break;
            case FaceCheckOutcome.NotInitialized: NotInitialized(); break;
            case FaceCheckOutcome.TermsNotAccepted: TermsNotAccepted(); break;
            case FaceCheckOutcome.LivenessCheckFailed: LivenessCheckFailed(); break;
            case FaceCheckOutcome.PendingReview: PendingReview(); break;
            case FaceCheckOutcome.MaxAttemptsReached: MaxAttemptsReached(); break;
            default: Error(error ?? new InvalidOperationException("the face check failed")); break;
        }
    }
}

/// <summary>The partner-app SDK's identity check (its own screens decide the outcome).</summary>
public interface IFaceVerification
{
    void FaceVerification(FaceCheckCallbacks callbacks);
}

/// <summary>
/// The desktop's face check: no camera, the outcome is the tester's choice — the setting, or "faceCheckOutcome" in
/// the fault file (read at every check, so it can change while the game runs). It answers on a worker thread after
/// a short pause, as the SDK's own screens would. The default passes.
/// </summary>
public sealed class DesktopFaceVerification : IFaceVerification
{
    public const string FaultFileName = "verification-faults.json";
    public const string OutcomeMember = "faceCheckOutcome";

    /// <summary>The outcome the setting chose.</summary>
    public FaceCheckOutcome Outcome = FaceCheckOutcome.Verified;
    /// <summary>The fault file, when there is one to read.</summary>
    public string? FaultFile;
    public TimeSpan Pause = TimeSpan.FromMilliseconds(600);
    /// <summary>Told when the fault file cannot be used.</summary>
    public Action<string>? Report;

    public static bool TryParse(string? text, out FaceCheckOutcome outcome) =>
        Enum.TryParse(text?.Trim(), ignoreCase: true, out outcome) && Enum.IsDefined(outcome) && !int.TryParse(text, out _);

    /// <summary>The fault file's outcome when it names one, otherwise the setting's.</summary>
    public FaceCheckOutcome CurrentOutcome()
    {
        if (string.IsNullOrEmpty(FaultFile) || !File.Exists(FaultFile)) return Outcome;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FaultFile));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(OutcomeMember, out var v))
            {
                if (v.ValueKind == JsonValueKind.String && TryParse(v.GetString(), out var o)) return o;
                Report?.Invoke($"{FaultFile}: {OutcomeMember} \"{v}\" is not an outcome; {Outcome} is used");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Report?.Invoke($"{FaultFile} ignored: {e.Message}");
        }
        return Outcome;
    }

    public void FaceVerification(FaceCheckCallbacks callbacks)
    {
        var outcome = CurrentOutcome();
        var pause = Pause;
        Engine.MainThread.RunOnWorker("face check", () =>
        {
            Thread.Sleep(pause);
            callbacks.Report(outcome, outcome == FaceCheckOutcome.Error
                ? new InvalidOperationException("camera not available", new IOException("no camera on this desktop"))
                : null);
        });
    }
}
