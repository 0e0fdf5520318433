using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Board;

/// <summary>
/// Plays the game on its own (--autoplay): taps at a random x above the pegs at a steady rate in game time, as a
/// player would, so that a headless run exercises the whole board. While a window is up it does not tap through it
/// (closing windows under autoplay is the windows' own business). Out of plinkos while it sits out videos, it waits
/// for them to come back rather than tapping the refill pop-up open.
/// </summary>
public sealed class Autoplayer : Component
{
    public float tapInterval = 0.6f;
    /// <summary>Screen height of the taps (pixels from the top), above the first peg row.</summary>
    public float tapScreenY = 150f;
    public float marginX = 30f;
    public long taps;
    public AvailablePlinkosManager? supply;
    float _untilNext;

    protected override void OnUpdate()
    {
        _untilNext -= Time.DeltaTime;
        if (_untilNext > 0f) return;
        // one tap a frame at most; a slow frame does not bank taps
        _untilNext = tapInterval;
        if (GameWindow.Shown.Count > 0 || AutoplayGate.AdInTheWay) return;
        if (supply is { ballsAvailable: <= 0 } && !AutoplayGate.TakesVideos) return;
        taps++;
        Input.QueueTap(new Vector2(Rng.Range(marginX, Engine.Rendering.Camera.ViewWidth - marginX), tapScreenY));
    }
}

/// <summary>Adds the board's figures to the run's quit summary.</summary>
public sealed class BoardSummary : Component
{
    public AvailablePlinkosManager? supply;
    GameHost? _host;

    protected override void OnCreate()
    {
        _host = GameHost.Current;
        if (_host != null) _host.CollectSummary += Collect;
    }

    protected override void OnDestroy()
    {
        if (_host != null) _host.CollectSummary -= Collect;
    }

    void Collect(IDictionary<string, object?> summary)
    {
        var economy = Economy.EconomyManager.Instance;
        if (economy != null)
        {
            summary.TryAdd("money", Math.Round(economy.OwnedMoney, 2));
            summary.TryAdd("tokens", Math.Round(economy.OwnedTokens, 2));
        }
        summary["plinkosAvailable"] = supply?.ballsAvailable;
        summary["plinkosDropped"] = BoardStats.PlinkosDropped;
        summary["plinkosRegenerated"] = BoardStats.PlinkosRegenerated;
        summary["pegStrikes"] = BoardStats.PegStrikes;
        summary["bucketPasses"] = BoardStats.BucketPasses;
        summary["bottleCatches"] = BoardStats.BottleCatches;
    }
}
