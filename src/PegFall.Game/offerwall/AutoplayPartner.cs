using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Offerwall;

/// <summary>
/// Under --autoplay, goes through a partner game as a willing player would once a balloon's offer has led to its
/// store page: installs it, and, when the game's next reward level is only a short play away, opens it, plays until
/// that level is reached and comes back, so that the partner service pays coins into the wallet and the game pays
/// them as plinkos. A store page with nothing to do is left to the window helper to close.
/// </summary>
public sealed class AutoplayPartner : Component
{
    /// <summary>Game seconds a page is up before its button is pressed (the window helper closes it after 1.5 s).</summary>
    public float actAfterSeconds = 0.5f;
    /// <summary>Play seconds the autoplay is willing to spend to reach a reward level.</summary>
    public float longestPlaySeconds = 90f;
    /// <summary>Play seconds beyond the level, so that the last report surely covers it.</summary>
    public float playMarginSeconds = 3f;
    public int sessionsWanted = 1;

    PartnerStorePage? _page;
    PartnerPlaySession? _session;
    float _waited;
    double _playUntil;

    public int installsPressed;
    public int sessions;

    protected override void OnUpdate()
    {
        if (AutoplayGate.AdInTheWay) return;
        _page ??= Runtime.Current?.FindAll<PartnerStorePage>().FirstOrDefault();
        _session ??= _page?.Session;
        var top = GameWindow.Top;
        if (_session is { Playing: true } session && top == session.Window)
        {
            if (session.PlayedSeconds < _playUntil) return;
            GameLog.Info("Autoplay comes back from the partner game");
            session.Stop();
            return;
        }
        if (_page is not { App: { } app } page || top != page.Window || !page.ActionButton.Interactable)
        {
            _waited = 0f;
            return;
        }
        _waited += Time.DeltaTime;
        if (_waited < actAfterSeconds) return;
        _waited = 0f;
        if (!page.IsInstalled)
        {
            installsPressed++;
            GameLog.Info("Autoplay pressed \"Install\" for " + app.Name);
            page.ActionButton.Press();
            return;
        }
        var toNextLevel = app.NextLevelReward != null ? app.RemainingUntilNextReward / 1000.0 : double.PositiveInfinity;
        if (sessions >= sessionsWanted || toNextLevel > longestPlaySeconds) return;
        sessions++;
        _playUntil = toNextLevel + playMarginSeconds;
        GameLog.Info($"Autoplay opens {app.Name} to play {_playUntil:0} s");
        page.ActionButton.Press();
    }
}
