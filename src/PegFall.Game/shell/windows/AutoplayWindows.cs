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
        // behind an advertisement, or while one is asked for, nobody can reach the window
        if (AdsAnalytics.AdVideoWindow.IsShowing || AdsAnalytics.IronSourceManager.RequestOpen) return;
        _onTopFor += Time.DeltaTime;
        if (_onTopFor < closeAfterSeconds) return;
        top.Close();
        Closed++;
        GameLog.Info("Autoplay closed the window " + top.GameObject.Name);
    }
}
