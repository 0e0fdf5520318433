using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Tests.Kit;
using PegFall.Game.Wallet;

namespace PegFall.Game.Tests.Wallet;

/// <summary>What a callback pair reported: which side, with what, how often, and on which thread.</summary>
sealed class Answer<T>
{
    public readonly List<T> Successes = new();
    public readonly List<Exception> Failures = new();
    public readonly List<bool> OnMainThread = new();
    public int Count => Successes.Count + Failures.Count;

    public void Ok(T value)
    {
        lock (this)
        {
            Successes.Add(value);
            OnMainThread.Add(MainThread.IsMainThread);
        }
    }

    public void Fail(Exception e)
    {
        lock (this)
        {
            Failures.Add(e);
            OnMainThread.Add(MainThread.IsMainThread);
        }
    }

    public Exception Failure => Assert.Single(Failures);
    public T Success => Assert.Single(Successes);
}

/// <summary>A kit fixture whose wallet and payout clients point at <paramref name="baseUrl"/> with known ids.</summary>
sealed class WalletTestKit : IDisposable
{
    public const string ClientId = "pegfall-tests";
    public const string WalletToken = "wallet-token-for-tests";
    public const string PayoutToken = "payout-token-for-tests";
    public const string Uuid = "8d1f0c2a-5b6e-4c7d-9e8f-0a1b2c3d4e5f";
    public const string Gaid = "38400000-8cf0-11bd-b23e-10b96e40000d";

    public WalletTestKit(string baseUrl, Action<Engine.Scene>? more = null)
    {
        Kit = new KitFixture(InitType.COMPLETE, more);
        Point(baseUrl);
        Player = new DefaultPlayer { Uuid = Uuid, Gaid = Gaid, Network = "organic", Channel = "desktop" };
        Veltra.Player = Player;
    }

    public void Point(string baseUrl)
    {
        WalletAPI.BaseUrl = PayoutAPI.BaseUrl = baseUrl;
        WalletAPI.ClientId = PayoutAPI.ClientId = ClientId;
        WalletAPI.ApiKey = WalletToken;
        PayoutAPI.ApiKey = PayoutToken;
    }

    public KitFixture Kit { get; }
    public DefaultPlayer Player { get; }

    /// <summary>Runs frames until the answer has come (at most <paramref name="seconds"/> of real time), then a few more to catch a second one.</summary>
    public Answer<T> Wait<T>(Answer<T> answer, double seconds = 30) => Until(() => answer.Count > 0, seconds) ? After(answer) : answer;

    Answer<T> After<T>(Answer<T> answer)
    {
        Kit.Host.RunFrames(5);
        return answer;
    }

    /// <summary>Frames until <paramref name="condition"/> holds, giving workers real time; false after the limit.</summary>
    public bool Until(Func<bool> condition, double seconds = 30)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) return false;
            Kit.Host.RunFrames(1);
            if (MainThread.OutstandingWork == 0) Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Kit.Dispose();
}
