using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using PegFall.Engine;
using PegFall.Platform.Native;
using PegFall.Platform.Network;

namespace PegFall.Platform.PartnerApps;

/// <summary>One reward level of a partner app: the level number, the play seconds it needs, the coins it pays.</summary>
public sealed record PartnerRewardLevel(int Level, long Seconds, long Value);

/// <summary>A partner app as the partner-app service sends it.</summary>
public sealed record PartnerApp(
    string PackageName,
    string Name,
    string Description,
    string IconUrl,
    string LandscapeImageUrl,
    string VideoUrl,
    DateTime? InstallDate,
    IReadOnlyList<PartnerRewardLevel> RewardConfig,
    PartnerRewardLevel? NextLevelReward,
    long RemainingUntilNextReward);

/// <summary>The sub-ids every partner request carries: the player's attribution network and channel.</summary>
public sealed record PartnerSubIds(string SubId1, string SubId2);

/// <summary>
/// The partner-app SDK. Every callback may arrive on a worker thread; callers post to the main thread themselves.
/// Each request calls back exactly once (unless the SDK never answers).
/// </summary>
public interface IPartnerSdk
{
    bool IsInitialized { get; }
    bool HasAcceptedTerms { get; }
    bool HasUsagePermission { get; }

    void Initialize(string apiKey, string? userId, PartnerSubIds? subIds, Action onSuccess, Action<string> onFailure);
    void PrepareWebView();
    void StartSession();
    void EndSession();

    void RequestPartnerApps(PartnerSubIds subIds, Action<IReadOnlyList<PartnerApp>> onSuccess, Action<string> onError);
    void RequestInstalledApps(PartnerSubIds subIds, Action<IReadOnlyList<PartnerApp>> onSuccess, Action<string> onError);
    void RequestRewards(Action<long> onSuccess, Action<string> onError);

    void SendUserEvent(int userEvent, PartnerSubIds? subIds);
    void Click(PartnerApp app, PartnerSubIds subIds, Action onSuccess, Action<string> onError, Action onAlreadyClicking);
    void View(PartnerApp app, PartnerSubIds subIds, Action onSuccess, Action<string> onError, Action onAlreadyViewing);

    void AcceptTerms(Action onSuccess, Action<string> onFailure);
    void RequestUsagePermission(bool returnToApp, Action onSuccess, Action<string> onError);
}

/// <summary>
/// What only the desktop has: the store page a click leads to, installing from it, and the simulated play sessions
/// whose seconds the service turns into levels and coins.
/// </summary>
public interface IPartnerStore
{
    void Install(PartnerApp app, Action<PartnerApp> onSuccess, Action<string> onError);
    void ReportPlay(PartnerApp app, long seconds, Action<PartnerApp> onSuccess, Action<string> onError);
}

/// <summary>Where the game puts its partner-app SDK and the desktop's store page.</summary>
public static class PartnerAppSdk
{
    static PartnerAppSdk() => ClassState.OnReset(() =>
    {
        Current = null;
        StorePage = null;
    });

    public static IPartnerSdk? Current { get; set; }

    /// <summary>Shows the in-game store page of an app (main thread); set by the game's window layer.</summary>
    public static Action<PartnerApp>? StorePage { get; set; }
}

/// <summary>
/// The desktop's partner-app SDK: the local partner service over HTTP. A click opens the in-game store page;
/// every answer comes on a worker thread.
/// </summary>
public sealed class DesktopPartnerSdk : IPartnerSdk, IPartnerStore
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = JsonIgnoreCondition.Never };
    readonly HttpClient _http;
    readonly string _base;
    volatile bool _initialized;
    volatile bool _terms;
    volatile bool _clicking;
    string _userId = "";

    public DesktopPartnerSdk(string baseUrl, TimeSpan? timeout = null)
    {
        _base = baseUrl.TrimEnd('/') + "/partner/v0";
        _http = HttpClients.Create(timeout ?? TimeSpan.FromSeconds(8));
    }

    public bool IsInitialized => _initialized;
    public bool HasAcceptedTerms => _terms;
    public bool HasUsagePermission => VeltraNativeLibrary.HasUsagePermissionGranted();
    public bool SessionActive { get; private set; }

    public void Initialize(string apiKey, string? userId, PartnerSubIds? subIds, Action onSuccess, Action<string> onFailure)
    {
        // a later start without a user id (the fetch's) keeps the id the first start gave
        var user = string.IsNullOrEmpty(userId) ? _userId : userId;
        Call("start", async () =>
        {
            if (string.IsNullOrEmpty(user)) throw new PartnerException("the player has no user id");
            var answer = await Post<InitAnswer>("/init", new { userId = user, apiKey, subId1 = subIds?.SubId1, subId2 = subIds?.SubId2 });
            _userId = user;
            _terms = answer.TermsAccepted;
            _initialized = true;
        }, onSuccess, onFailure);
    }

    public void PrepareWebView() { }
    public void StartSession() => SessionActive = true;
    public void EndSession() => SessionActive = false;

    public void RequestPartnerApps(PartnerSubIds subIds, Action<IReadOnlyList<PartnerApp>> onSuccess, Action<string> onError) =>
        Call("offered apps", () => Apps("/apps"), onSuccess, onError);

    public void RequestInstalledApps(PartnerSubIds subIds, Action<IReadOnlyList<PartnerApp>> onSuccess, Action<string> onError) =>
        Call("installed apps", () => Apps("/installed"), onSuccess, onError);

    public void RequestRewards(Action<long> onSuccess, Action<string> onError) =>
        Call("rewards", async () => (await Get<RewardsAnswer>("/rewards?userId=" + Uri.EscapeDataString(NeedUser()))).TotalEarnedCoins, onSuccess, onError);

    public void SendUserEvent(int userEvent, PartnerSubIds? subIds)
    {
        if (string.IsNullOrEmpty(_userId)) return; // not started: the SDK has nobody to send it for
        var body = new { userId = _userId, @event = userEvent, subId1 = subIds?.SubId1, subId2 = subIds?.SubId2 };
        var work = MainThread.BeginWork("partner-app SDK: user event");
        // the events go one after another, in the order sent: the service's record is a sequence
        lock (_eventGate)
        {
            _events = _events.ContinueWith(async _ =>
            {
                try
                {
                    await Post<JsonElement>("/events", body);
                }
                catch (Exception e) when (e is PartnerException or HttpRequestException or TaskCanceledException)
                {
                    // a lost user event is not worth more than the attempt
                }
                finally
                {
                    work.Dispose();
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    readonly object _eventGate = new();
    Task _events = Task.CompletedTask;

    public void Click(PartnerApp app, PartnerSubIds subIds, Action onSuccess, Action<string> onError, Action onAlreadyClicking)
    {
        if (_clicking)
        {
            Worker(onAlreadyClicking);
            return;
        }
        _clicking = true;
        Call("click", async () =>
        {
            try
            {
                await Post<JsonElement>("/clicks", new { userId = NeedUser(), packageName = app.PackageName, kind = "click" });
            }
            finally
            {
                _clicking = false;
            }
        }, () =>
        {
            // the phone would go to the store now; here the game shows its own store page
            if (PartnerAppSdk.StorePage is { } page) MainThread.Post(() => page(app));
            onSuccess();
        }, onError);
    }

    public void View(PartnerApp app, PartnerSubIds subIds, Action onSuccess, Action<string> onError, Action onAlreadyViewing) =>
        Call("view", async () =>
        {
            await Post<JsonElement>("/clicks", new { userId = NeedUser(), packageName = app.PackageName, kind = "view" });
        }, onSuccess, onError);

    public void AcceptTerms(Action onSuccess, Action<string> onFailure) =>
        Call("terms", async () =>
        {
            await Post<InitAnswer>("/terms", new { userId = NeedUser() });
            _terms = true;
        }, onSuccess, onFailure);

    public void RequestUsagePermission(bool returnToApp, Action onSuccess, Action<string> onError) =>
        VeltraNativeLibrary.ShowUsagePermissionSettings(onSuccess, onError);

    public void Install(PartnerApp app, Action<PartnerApp> onSuccess, Action<string> onError) =>
        Call("install", async () => ToApp(await Post<AppRecord>("/install", new { userId = NeedUser(), packageName = app.PackageName })), onSuccess, onError);

    public void ReportPlay(PartnerApp app, long seconds, Action<PartnerApp> onSuccess, Action<string> onError) =>
        Call("play time", async () => ToApp(await Post<AppRecord>("/play", new { userId = NeedUser(), packageName = app.PackageName, seconds })), onSuccess, onError);

    string NeedUser() => string.IsNullOrEmpty(_userId) ? throw new PartnerException("the SDK is not started") : _userId;

    async Task<IReadOnlyList<PartnerApp>> Apps(string path)
    {
        var list = await Get<AppList>(path + "?userId=" + Uri.EscapeDataString(NeedUser()));
        return (list.Apps ?? new List<AppRecord>()).Select(ToApp).ToList();
    }

    static PartnerApp ToApp(AppRecord r) => new(
        r.PackageName ?? "", r.Name ?? "", r.Description ?? "", r.IconUrl ?? "", r.LandscapeImageUrl ?? "", r.VideoUrl ?? "",
        DateTime.TryParse(r.InstallDate, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var d) ? d : null,
        (r.RewardConfig ?? new List<PartnerRewardLevel>()).ToList(),
        r.NextLevelReward,
        r.RemainingUntilNextReward);

    async Task<T> Get<T>(string path)
    {
        using var res = await _http.GetAsync(_base + path);
        return await Read<T>(res);
    }

    async Task<T> Post<T>(string path, object body)
    {
        using var res = await _http.PostAsJsonAsync(_base + path, body, Json);
        return await Read<T>(res);
    }

    static async Task<T> Read<T>(HttpResponseMessage res)
    {
        var text = await res.Content.ReadAsStringAsync();
        if (!res.IsSuccessStatusCode)
        {
            string? why = null;
            try
            {
                why = JsonSerializer.Deserialize<ErrorBody>(text, Json)?.Error;
            }
            catch (JsonException) { }
            throw new PartnerException($"the partner service answered {(int)res.StatusCode}" + (why is { Length: > 0 } ? ": " + why : ""));
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new PartnerException("the partner service sent an empty answer");
        }
        catch (JsonException)
        {
            throw new PartnerException("the partner service sent an answer that is not understood");
        }
    }

    static void Worker(Action a) => ThreadPool.QueueUserWorkItem(_ => a());

    /// <summary>Runs a request on a worker; its answer (or its failure's message) goes to the callbacks there.</summary>
    static void Call(string what, Func<Task> request, Action onSuccess, Action<string> onError) =>
        Call<bool>(what, async () =>
        {
            await request();
            return true;
        }, _ => onSuccess(), onError);

    static void Call<T>(string what, Func<Task<T>> request, Action<T> onSuccess, Action<string> onError)
    {
        var work = MainThread.BeginWork("partner-app SDK: " + what);
        Task.Run(async () =>
        {
            try
            {
                T value;
                try
                {
                    value = await request();
                }
                catch (Exception e) when (e is PartnerException or HttpRequestException or TaskCanceledException)
                {
                    onError(e is TaskCanceledException ? "the partner service did not answer in time" : e.Message);
                    return;
                }
                onSuccess(value);
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    sealed class PartnerException(string message) : Exception(message);

    sealed record InitAnswer(bool TermsAccepted);
    sealed record RewardsAnswer(long TotalEarnedCoins);
    sealed record ErrorBody(string? Error);
    sealed record AppList(List<AppRecord>? Apps);

    sealed record AppRecord(
        string? PackageName, string? Name, string? Description, string? IconUrl, string? LandscapeImageUrl, string? VideoUrl,
        string? InstallDate, List<PartnerRewardLevel>? RewardConfig, PartnerRewardLevel? NextLevelReward, long RemainingUntilNextReward);
}
