using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.Attribution;

namespace PegFall.Game.Kit;

/// <summary>
/// Starts the kit at every start, as the game-side kit manager will: a player record loaded from the preference
/// store becomes the kit's player; once the probe has answered, the attribution SDK identifies the install (its
/// answer goes through <see cref="Veltra.InitJustTrack"/>) and then the kit's start-up chain runs. When the
/// connection comes back ("Update Offer Wall") whatever did not get through is tried again.
/// </summary>
public sealed class KitStartup : Component
{
    BusSubscriptions _bus = null!;
    bool _initRunning;

    /// <summary>Whether the last chain has reported, and how.</summary>
    public bool? Succeeded { get; private set; }

    protected override void OnCreate()
    {
        var player = new DefaultPlayer();
        Veltra.Player = player;
        player.Load();

        var attribution = AttributionSdk.Current;
        attribution.OnIdentified = identity => Dispatcher.RunOnMainThread(() => Veltra.InitJustTrack(identity));
        attribution.OnError = message => Dispatcher.RunOnMainThread(() =>
        {
            GameLog.Warn("The attribution SDK could not identify the install: " + message);
            InternetConnectionChecker.Instance.FailedToLoadInternet();
        });
        InternetConnectionChecker.OnStartupConnected = attribution.Initialize;
        _bus = new BusSubscriptions().On("Update Offer Wall", (Action)UpdateOfferWall);
        StartCoroutine(StartWhenIdentified());
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    IEnumerator StartWhenIdentified()
    {
        yield return Wait.Until(() => Veltra.justTrackInitialized);
        if (Veltra.Get() == null)
        {
            // a run that opened the gameplay scene first (a test of the board) has no kit object
            GameLog.Info("No kit object in this run; the kit is not started");
            yield break;
        }
        Init();
    }

    void Init()
    {
        if (_initRunning) return;
        _initRunning = true;
        Veltra.Init(() =>
        {
            _initRunning = false;
            Succeeded = true;
            GameLog.Info("Kit started");
        }, () =>
        {
            _initRunning = false;
            Succeeded = false;
            GameLog.Warn("The kit did not start; it is tried again when the connection is back");
            InternetConnectionChecker.Instance.CheckInternet();
        });
    }

    /// <summary>The connection is back: identify the install if that never got through, else start the kit if it is not.</summary>
    void UpdateOfferWall()
    {
        if (!Veltra.justTrackInitialized) AttributionSdk.Current.RestartInitialization();
        else if (!Veltra.IsInitialized) Init();
    }
}
