namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Under --autoplay nobody is there to close pop-ups, and an open full window freezes the board: a window that can be
/// closed is closed after it has been on top a little while, as a player would. The window asked for with --open
/// stays, so it can be looked at.
/// </summary>
public sealed class AutoplayWindows : Component
{
    public float closeAfterSeconds = 1.5f;
    public WindowOpener? opener;

    GameWindow? _top;
    float _onTopFor;

    public int Closed { get; private set; }

    protected override void OnUpdate()
    {
        var top = GameWindow.Top;
        if (top != _top)
        {
            _top = top;
            _onTopFor = 0f;
        }
        if (top is not { ShowCloseButton: true } || top == opener?.OpenedWindow) return;
        if (top.GetComponent<AutoplayKeepsOpen>()?.While() == true) return;
        // behind an advertisement, or while one is asked for, nobody can reach the window
        if (AdsAnalytics.AdVideoWindow.IsShowing || AdsAnalytics.IronSourceManager.RequestOpen) return;
        _onTopFor += Time.DeltaTime;
        if (_onTopFor < closeAfterSeconds) return;
        top.Close();
        Closed++;
        GameLog.Info("Autoplay closed the window " + top.GameObject.Name);
    }
}

/// <summary>Under --autoplay, keeps its window open while something in it is worth watching (the lotto's draw).</summary>
public sealed class AutoplayKeepsOpen : Component
{
    public Func<bool> While = () => false;
}

/// <summary>
/// What the autoplay helpers ask before they act. An advertisement covers the whole game, so while one is on the
/// screen, or asked for and not yet there, a player can press nothing, and neither may the autoplay (a booster
/// offer taken under a closing video asked for a second one while the first was still showing). Every so often the
/// autoplay also sits out a stretch without videos, as a player not in the mood for ads would, so that the
/// interstitial, which needs three minutes of play without a video, comes too.
/// </summary>
public static class AutoplayGate
{
    /// <summary>Game seconds of one round: videos are taken for the first part, then none until the round ends.</summary>
    public const float RoundSeconds = 900f;
    public const float NoVideoSeconds = 300f;

    public static bool AdInTheWay => AdsAnalytics.AdVideoWindow.IsShowing || AdsAnalytics.IronSourceManager.RequestOpen;

    /// <summary>Whether the autoplay takes offers that cost a video now.</summary>
    public static bool TakesVideos => VideosAt(Time.GameTime);

    public static bool VideosAt(double gameSeconds) => gameSeconds % RoundSeconds < RoundSeconds - NoVideoSeconds;
}
