/*
 * Stands in for the partner service by answering each request from fields a test fills in
 * beforehand. A request is first written to a log under a lock, then its result and answer mode
 * are read on the caller's thread, and a worker runs one of the two callbacks or, for Never, none.
 * Successful start, terms and usage requests also set the matching state flag, which a test can
 * set directly instead. No request checks those flags, so calls work in any order.
 */
using PegFall.Engine;

namespace PegFall.Platform.PartnerApps;

/// <summary>How a scripted SDK call answers.</summary>
public enum ScriptedAnswer
{
    Succeed,
    Fail,
    /// <summary>
    /// Neither callback runs, so the caller is left waiting as with an SDK that never answers.
    /// </summary>
    Never,
}

/// <summary>
/// A partner-app SDK for tests: lists, totals and answers set by the test; every answer comes on a worker thread,
/// and every call is recorded.
/// </summary>
public sealed class ScriptedPartnerSdk : IPartnerSdk
{
    /// <summary>
    /// Held while adding to Calls or UserEvents and while counting, since requests may come from
    /// more than one thread.
    /// </summary>
    readonly object _gate = new();

    public ScriptedAnswer InitAnswer = ScriptedAnswer.Succeed;
    /// <summary>
    /// Shared by the offered and the installed request, so both succeed or fail together.
    /// </summary>
    public ScriptedAnswer ListAnswer = ScriptedAnswer.Succeed;
    public ScriptedAnswer RewardsAnswer = ScriptedAnswer.Succeed;
    public ScriptedAnswer TermsAnswer = ScriptedAnswer.Succeed;
    public ScriptedAnswer UsageAnswer = ScriptedAnswer.Succeed;
    public List<PartnerApp> Offered = new();
    public List<PartnerApp> Installed = new();
    public long TotalEarnedCoins;

    /// <summary>
    /// Volatile because the worker writes it while other threads read it through the property.
    /// </summary>
    volatile bool _initialized;
    volatile bool _terms;

    public bool IsInitialized
    {
        get => _initialized;
        set => _initialized = value;
    }

    public bool HasAcceptedTerms
    {
        get => _terms;
        set => _terms = value;
    }

    public bool HasUsagePermission { get; set; }
    public List<int> UserEvents { get; } = new();
    public List<string> Calls { get; } = new();

    void Record(string call)
    {
        lock (_gate) Calls.Add(call);
    }

    /// <summary>
    /// Matches the whole recorded text: two clicks on package "a" give 2 for "Click a" but 0 for
    /// "Click".
    /// </summary>
    public int Count(string call)
    {
        lock (_gate) return Calls.Count(c => c == call);
    }

    /// <summary>
    /// The mode is passed by value, so changing a field such as ListAnswer affects later requests,
    /// not one already under way.
    /// </summary>
    static void Answer(ScriptedAnswer how, Action ok, Action<string> fail)
    {
        if (how == ScriptedAnswer.Never) return;
        MainThread.RunOnWorker("scripted partner SDK", () =>
        {
            if (how == ScriptedAnswer.Succeed) ok();
            else fail("scripted failure");
        });
    }

    public void Initialize(string apiKey, string? userId, PartnerSubIds? subIds, Action onSuccess, Action<string> onFailure)
    {
        Record("Initialize");
        Answer(InitAnswer, () =>
        {
            // Set before the callback, so code run by onSuccess already sees the SDK as
            // initialized; a failure leaves the flag as it was.
            _initialized = true;
            onSuccess();
        }, onFailure);
    }

    public void PrepareWebView() => Record("PrepareWebView");
    public void StartSession() => Record("StartSession");
    public void EndSession() => Record("EndSession");

    public void RequestPartnerApps(PartnerSubIds subIds, Action<IReadOnlyList<PartnerApp>> onSuccess, Action<string> onError)
    {
        Record("RequestPartnerApps");
        // Copied at the time of the call, so a test can change Offered afterwards without altering
        // the answer on its way.
        var copy = Offered.ToList();
        Answer(ListAnswer, () => onSuccess(copy), onError);
    }

    public void RequestInstalledApps(PartnerSubIds subIds, Action<IReadOnlyList<PartnerApp>> onSuccess, Action<string> onError)
    {
        Record("RequestInstalledApps");
        var copy = Installed.ToList();
        Answer(ListAnswer, () => onSuccess(copy), onError);
    }

    public void RequestRewards(Action<long> onSuccess, Action<string> onError)
    {
        Record("RequestRewards");
        var total = TotalEarnedCoins;
        Answer(RewardsAnswer, () => onSuccess(total), onError);
    }

    public void SendUserEvent(int userEvent, PartnerSubIds? subIds)
    {
        // Goes to UserEvents only, in call order; Count does not see it.
        lock (_gate) UserEvents.Add(userEvent);
    }

    public void Click(PartnerApp app, PartnerSubIds subIds, Action onSuccess, Action<string> onError, Action onAlreadyClicking)
    {
        Record("Click " + app.PackageName);
        // No field scripts this answer: clicks succeed even when repeated, and onAlreadyClicking
        // is not called.
        Answer(ScriptedAnswer.Succeed, onSuccess, onError);
    }

    public void View(PartnerApp app, PartnerSubIds subIds, Action onSuccess, Action<string> onError, Action onAlreadyViewing)
    {
        Record("View " + app.PackageName);
        Answer(ScriptedAnswer.Succeed, onSuccess, onError);
    }

    public void AcceptTerms(Action onSuccess, Action<string> onFailure)
    {
        Record("AcceptTerms");
        Answer(TermsAnswer, () =>
        {
            // Only this success or the property's setter changes the terms flag; Initialize leaves
            // it alone.
            _terms = true;
            onSuccess();
        }, onFailure);
    }

    public void RequestUsagePermission(bool returnToApp, Action onSuccess, Action<string> onError)
    {
        Record("RequestUsagePermission");
        Answer(UsageAnswer, () =>
        {
            HasUsagePermission = true;
            onSuccess();
        }, onError);
    }

    /// <summary>A sample app with the given next level's value (null: all levels reached).</summary>
    public static PartnerApp App(string package, long? nextValue, bool installed = false, params PartnerRewardLevel[] levels) =>
        new(package, package, "", "", "", "null", installed ? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) : null, levels,
            nextValue is { } v ? new PartnerRewardLevel(1, 60, v) : null, nextValue is null ? 0 : 60_000);
}
