using System.Net;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Platform.Network;

namespace PegFall.Game.Wallet;

/// <summary>
/// The kit's client of the wallet service: one shared HTTP client, a base address and a client token, one
/// operation per endpoint. Every operation calls exactly one of its callbacks, on the main thread (only the empty
/// user id of the plain operations fails at once, on the calling thread). Nothing here retries.
/// </summary>
public static class WalletAPI
{
    public const string LevelRewardPath = "/reward/v0/level";
    public const string NextLevelRewardPath = "/reward/v0/preview/level";
    public const string StartBonusPath = "/reward/v0/start-bonus";
    public const string BalancePath = "/wallet/v0/balance";
    public const string EntriesPath = "/wallet/v0/entries";
    public const string InvalidUuidMessage = "user uuid is invalid";
    public const int NoLevelRewardCode = 4;
    public const int NoStartBonusCode = 6;

    /// <summary>The client token, set by the kit at start-up.</summary>
    public static string ApiKey = "";
    /// <summary>The service's address, without a trailing slash.</summary>
    public static string BaseUrl = "";
    /// <summary>The app's own identifier, sent as "X-CLIENT-ID".</summary>
    public static string ClientId = "";

    static WalletAPI() => ClassState.OnReset(() =>
    {
        ApiKey = "";
        BaseUrl = "";
        ClientId = "";
        // each run makes its clients anew, with the handler and time-out in force then
        ResetClient();
    });

    /// <summary>The one client of every wallet request, shared with the payout client.</summary>
    public static HttpClient Client => ServiceCalls.Client;

    /// <summary>Forgets the client, so the next request makes one with the handler tests put in place.</summary>
    internal static void ResetClient() => ServiceCalls.ResetClient();

    public static ServiceException ExceptionFromResponse(HttpResponseMessage pResponse) => ServiceCalls.ExceptionFromResponse(pResponse);

    public static ServiceException ExceptionFromResponse(HttpResponseMessage pResponse, Exception pInnerException) =>
        ServiceCalls.ExceptionFromResponse(pResponse, pInnerException);

    public static void GetLevelReward(string pUuid, int pLevel, Action<LevelRewardResponse> pOnSuccess, Action<Exception> pOnFailure)
    {
        if (ServiceCalls.Refused(pUuid, InvalidUuidMessage, pOnFailure)) return;
        Send(HttpMethod.Post, LevelRewardPath, pUuid, ServiceCalls.JsonBody(new LevelRewardPostBody { Level = pLevel }), pOnFailure, async response =>
        {
            if (response.StatusCode == HttpStatusCode.BadRequest)
            {
                var code = await ReadErrorCode(response).ConfigureAwait(false);
                if (code == NoLevelRewardCode) Post(() => pOnSuccess(new LevelRewardResponse()));
                else Fail(pOnFailure, ExceptionFromResponse(response));
                return;
            }
            await ServiceCalls.ReadJson<LevelRewardResponse>(response, reward =>
            {
                if (reward.CurrentLevel is { } current)
                    Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "wallet service - reward for level {0} is {1} ...",
                        current.Level, Tools.FormatCurrency((decimal)current.Amount, Tools.GetCurrencySymbol(current.Currency) ?? current.Currency)));
                pOnSuccess(reward);
            }, pOnFailure).ConfigureAwait(false);
        });
    }

    public static void GetNextLevelReward(string pUuid, int pLevel, Action<LevelReward> pOnSuccess, Action<Exception> pOnFailure)
    {
        if (ServiceCalls.Refused(pUuid, InvalidUuidMessage, pOnFailure)) return;
        Read(HttpMethod.Post, NextLevelRewardPath, pUuid, ServiceCalls.JsonBody(new LevelRewardPostBody { Level = pLevel }), pOnSuccess, pOnFailure);
    }

    public static void GetStartBonus(string pUuid, Action<StartingBonus> pOnSuccess, Action<Exception> pOnFailure)
    {
        if (ServiceCalls.Refused(pUuid, InvalidUuidMessage, pOnFailure, onMainThread: true)) return;
        Send(HttpMethod.Post, StartBonusPath, pUuid, null, pOnFailure, async response =>
        {
            if (response.StatusCode == HttpStatusCode.BadRequest)
            {
                var code = await ReadErrorCode(response).ConfigureAwait(false);
                if (code == NoStartBonusCode) Post(() => pOnSuccess(new StartingBonus { IsAvailable = false }));
                else Fail(pOnFailure, ExceptionFromResponse(response));
                return;
            }
            // the service says "no bonus for you" this way too
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                Post(() => pOnSuccess(new StartingBonus { IsAvailable = false }));
                return;
            }
            await ServiceCalls.ReadJson<StartingBonus>(response, bonus =>
            {
                bonus.IsAvailable = true;
                pOnSuccess(bonus);
            }, pOnFailure).ConfigureAwait(false);
        });
    }

    public static void GetWalletBalance(string pUuid, Action<WalletBalance> pOnSuccess, Action<Exception> pOnFailure)
    {
        if (ServiceCalls.Refused(pUuid, InvalidUuidMessage, pOnFailure)) return;
        Read(HttpMethod.Get, BalancePath, pUuid, null, pOnSuccess, pOnFailure);
    }

    public static void GetWalletList(string pUuid, Action<WalletEntry[]> pOnSuccess, Action<Exception> pOnFailure)
    {
        if (ServiceCalls.Refused(pUuid, InvalidUuidMessage, pOnFailure)) return;
        Read(HttpMethod.Get, EntriesPath, pUuid, null, pOnSuccess, pOnFailure);
    }

    /// <summary>Developer self-test: each operation once with a sample user id, answers to the game log.</summary>
    public static void RunTest()
    {
        const string sample = "00000000-0000-4000-8000-000000000001";
        void Report(string op, Exception e) => GameLog.Warn($"wallet self-test {op}: {e.Message}");
        GetStartBonus(sample, b => GameLog.Info($"wallet self-test start bonus: {b.Amount} {b.Currency} available={b.IsAvailable}"), e => Report("start bonus", e));
        GetWalletBalance(sample, b => GameLog.Info($"wallet self-test balance: {b.Balance} {b.Currency}"), e => Report("balance", e));
        GetWalletList(sample, l => GameLog.Info("wallet self-test entries: " + string.Join(" ", l.Select(x => x.ToString()))), e => Report("entries", e));
        GetLevelReward(sample, 2, r => GameLog.Info($"wallet self-test level reward: {r.CurrentLevel} next {r.NextLevel}"), e => Report("level reward", e));
        GetNextLevelReward(sample, 2, r => GameLog.Info($"wallet self-test next level reward: {r}"), e => Report("next level reward", e));
    }

    // ---- the shared steps ----

    static void Post(Action a) => Dispatcher.RunOnMainThread(a);

    // the error is made now, while the answer is still open
    static void Fail(Action<Exception> onFailure, Exception e) => Post(() => onFailure(e));

    static void AddHeaders(HttpRequestMessage request, string uuid)
    {
        request.Headers.Add("X-USER-ID", uuid);
        request.Headers.Add("X-CLIENT-ID", ClientId);
        request.Headers.Add("X-CLIENT-TOKEN", ApiKey);
    }

    static void Send(HttpMethod method, string path, string uuid, HttpContent? body, Action<Exception> onFailure, Func<HttpResponseMessage, Task> examine) =>
        ServiceCalls.Send(Client, method, BaseUrl + path, body, r => AddHeaders(r, uuid), "wallet " + path, examine,
            e => Post(() => onFailure(ServiceCalls.NoAnswer(BaseUrl + path, e))));

    /// <summary>The plain reads: a success status is parsed, anything else fails.</summary>
    static void Read<T>(HttpMethod method, string path, string uuid, HttpContent? body, Action<T> onSuccess, Action<Exception> onFailure) =>
        Send(method, path, uuid, body, onFailure, response => ServiceCalls.ReadJson(response, onSuccess, onFailure));

    /// <summary>The error code of a 400 answer; null when its body is no error record.</summary>
    static async Task<int?> ReadErrorCode(HttpResponseMessage response)
    {
        try
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            return ServiceCalls.Parse<ErrorResponse>(text).ErrorCode;
        }
        catch (Exception e) when (ServiceCalls.IsReadFailure(e))
        {
            return null;
        }
    }
}
