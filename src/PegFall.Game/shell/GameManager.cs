using PegFall.Engine.Physics;
using PegFall.Game.AdsAnalytics;

namespace PegFall.Game.Shell;

/// <summary>Game-wide switches and the developer tuning operations.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>Master switch for advertisements; on in every launch, never saved.</summary>
    public bool watchAdvertisements;

    /// <summary>The surface shared by every plinko; changing its bounciness changes all of them at once.</summary>
    public PhysicsMaterial plinkoBounceMaterial = new("Plinko Bounce", DefaultPlinkoBounciness);

    public const float DefaultPlinkoBounciness = 0.5f;

    protected override void OnCreate() => watchAdvertisements = true;

    public void ChangeTimeScale(float value) => Time.TimeScale = value;

    public void ChangePlinkoBounciness(float value) => plinkoBounceMaterial.Bounciness = value;

    public void ChangeGravity(float value)
    {
        if (PhysicsWorld.Current is { } world) world.Gravity = new Vector2(0f, -value);
    }

    /// <summary>Keeps the board filled with this many live plinkos (0: none poured); a developer's crowd.</summary>
    public void ChangePouredPlinkos(float value)
    {
        foreach (var pour in Runtime.Current?.FindAll<Board.PlinkoPour>() ?? [])
            pour.target = (int)MathF.Round(value);
    }

    public void ToggleAds() => watchAdvertisements = !watchAdvertisements;

    public void AddPerk() => EventManager.TriggerEvent("Add Powerup", 1);

    public void SendCachedData() => AnalyticsDataSender.ConcactAndSendEvents();

    protected override void OnAppPause(bool paused)
    {
        if (paused) SendCachedData();
    }

    protected override void OnAppQuit() => SendCachedData();
}
