using PegFall.Game.Kit;
using PegFall.Game.Shell;

namespace PegFall.Game.Wallet;

/// <summary>
/// Keeps the kit's player record in step with the wallet service: at start-up it records a waiting welcome bonus,
/// then fetches the balance at growing intervals until the balance it sees changes. Fetches overlap; an answer to
/// an older fetch than the one last applied is dropped, so the balance never steps back.
/// </summary>
public sealed class WalletManager : Component
{
    public const string UuidMissingMessage = "Failed to initialize WalletManager: player uuid is null";

    public static readonly float[] RetryIntervalsInS = { 1f, 4f, 5f, 5f, 5f, 10f, 60f };
    public static bool RetryUpdatingBalance;
    public static StopWatch RetryUpdateTimer = new();
    public static int RetryCurrentInterval;
    static WalletManager? _instance;
    static bool _initialized;
    static long _lastSent;
    static long _lastApplied;

    static WalletManager() => ClassState.OnReset(() =>
    {
        RetryUpdatingBalance = false;
        RetryUpdateTimer = new StopWatch();
        RetryCurrentInterval = 0;
        _instance = null;
        _initialized = false;
        _lastSent = 0;
        _lastApplied = 0;
    });

    public static WalletManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public static bool Initialized => _initialized;

    public static bool HasWelcomeBonus => Veltra.Player?.WelcomeBonus_IsAvailable == true;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void Init(PlayerBase pPlayer, Action? pOnSuccess, Action<Exception>? pOnFailure)
    {
        if (string.IsNullOrEmpty(pPlayer.Uuid))
        {
            pOnFailure?.Invoke(new InvalidOperationException(UuidMissingMessage));
            return;
        }
        WalletAPI.GetStartBonus(pPlayer.Uuid, bonus =>
        {
            if (!pPlayer.WelcomeBonus_IsAvailable && bonus.IsAvailable)
            {
                pPlayer.WelcomeBonus_IsAvailable = true;
                pPlayer.WelcomeBonus_Amount = bonus.Amount;
                pPlayer.Save();
            }
            Log.Debug("wallet manager initialized successfuly");
            _initialized = true;
            pOnSuccess?.Invoke();
            TryUpdatingPlayerBalance();
        }, e => pOnFailure?.Invoke(new InvalidOperationException("wallet manager init failed: " + e.Message, e)));
    }

    /// <summary>Takes the waiting welcome bonus; 0 when none is waiting.</summary>
    public static decimal ClaimWelcomeBonus()
    {
        var player = Veltra.Player;
        if (player == null) return 0m;
        player.WelcomeBonus_IsAvailable = false;
        var amount = player.WelcomeBonus_Amount;
        player.WelcomeBonus_Amount = 0m;
        player.Save();
        return amount;
    }

    /// <summary>(Re)starts balance polling: the next fetch comes after the first interval.</summary>
    public static void TryUpdatingPlayerBalance()
    {
        RetryCurrentInterval = -1;
        RetryUpdatingBalance = true;
        RetryUpdateTimer.Restart();
    }

    protected override void OnUpdate()
    {
        if (!_initialized) return;
        var i = Math.Clamp(RetryCurrentInterval, 0, RetryIntervalsInS.Length - 1);
        if (!RetryUpdatingBalance || !RetryUpdateTimer.Wait(RetryIntervalsInS[i])) return;
        RetryCurrentInterval++;
        RetryUpdateTimer.Restart();
        UpdatePlayerBalance();
    }

    /// <summary>Fetches the balance once; a changed balance ends the polling.</summary>
    public static void UpdatePlayerBalance()
    {
        if (!_initialized)
        {
            Log.Error("wallet manager not initialized.");
            return;
        }
        FetchBalance(changed =>
        {
            if (changed) RetryUpdatingBalance = false;
        }, e => Log.Error("wallet service: init failed: " + e.Message, e));
    }

    /// <summary>
    /// One balance fetch whose answer goes into the player record unless a later fetch's answer is there already.
    /// <paramref name="onApplied"/> gets whether the balance changed (false also when the answer was too old to
    /// apply); both callbacks run on the main thread.
    /// </summary>
    public static void FetchBalance(Action<bool>? onApplied, Action<Exception>? onFailure)
    {
        var player = Veltra.Player;
        if (player == null)
        {
            onFailure?.Invoke(new InvalidOperationException("there is no player record"));
            return;
        }
        var sequence = ++_lastSent;
        WalletAPI.GetWalletBalance(player.Uuid, r =>
        {
            if (sequence < _lastApplied)
            {
                onApplied?.Invoke(false);
                return;
            }
            _lastApplied = sequence;
            var before = player.Currency;
            player.Currency = ToDecimal(r.Balance);
            player.CurrencySymbol = Tools.GetCurrencySymbol(r.Currency) ?? r.Currency;
            player.Save();
            Log.Debug("wallet service: player fetched (" + Tools.FormatCurrency(player.Currency, player.CurrencySymbol) + ")");
            onApplied?.Invoke(player.Currency != before);
        }, e => onFailure?.Invoke(e));
    }

    static decimal ToDecimal(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) return 0m;
        if (d >= (double)decimal.MaxValue) return decimal.MaxValue;
        if (d <= (double)decimal.MinValue) return decimal.MinValue;
        return (decimal)d;
    }
}
