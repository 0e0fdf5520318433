using PegFall.Engine;

namespace PegFall.Platform.Device;

/// <summary>The store's in-app review: ask for a review flow, then launch it; each answers once, with an error code or none.</summary>
public interface IInAppReviewService
{
    void RequestReviewFlow(Action<object?, int?> answer);
    void LaunchReviewFlow(object flow, Action<int?> ended);
}

/// <summary>
/// The desktop's review service: there is no store to rate in, so a flow is granted and "shown" as a log line.
/// Answers come on a worker thread, as the store's do.
/// </summary>
public sealed class DesktopInAppReview : IInAppReviewService
{
    /// <summary>An error code every request answers with (tests and testers); null lets flows through.</summary>
    public int? FailWith;
    public int Launched { get; private set; }

    public void RequestReviewFlow(Action<object?, int?> answer) => Worker(() =>
    {
        if (FailWith is { } code) answer(null, code);
        else answer(new object(), null);
    });

    public void LaunchReviewFlow(object flow, Action<int?> ended) => Worker(() =>
    {
        Launched++;
        GameLog.Info("The store's review flow would show here");
        ended(null);
    });

    static void Worker(Action a) => MainThread.RunOnWorker("in-app review", a);
}
