using System.Globalization;

namespace PegFall.Game.Board;

/// <summary>
/// A developer tool: keeps the board filled with <see cref="target"/> live plinkos, dropping free ones (nothing is
/// spent, nothing is counted as a drop) at clear points of the drop zone, a few a frame, while the board runs. It
/// is how the game is watched under a crowd (the --pour option and the developer panel's slider).
/// </summary>
public sealed class PlinkoPour : Component
{
    /// <summary>Key in the host's options of --pour.</summary>
    public const string OptionKey = "pour";
    public const int MaxTarget = 1000;

    public int target;
    public int perFrame = 4;
    public CreateNewPlinko? drop;

    /// <summary>The number asked for on the command line, or 0.</summary>
    public static int FromOptions() =>
        GameHost.Current?.Options.Extra.TryGetValue(OptionKey, out var text) == true
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, 0, MaxTarget) : 0;

    protected override void OnUpdate()
    {
        if (target <= 0 || drop?.ballsParent is not { } parent || drop.isPaused || drop.plinkoTemplate == null) return;
        var live = parent.Children;
        var radius = drop.plinkoTemplate.GetComponent<Engine.Physics.CircleCollider>()?.Radius ?? 0.2f;
        for (var i = 0; i < perFrame && live.Count < target; i++)
        {
            var at = new Vector2(Rng.Range(-drop.xBallRange, drop.xBallRange), drop.yBallPosition);
            if (Crowded(live, at, 2.2f * radius)) continue;
            drop.CreatePlinkoAtPoint(new Vector3(at, 0f));
        }
    }

    static bool Crowded(IReadOnlyList<SceneObject> live, Vector2 at, float clearance)
    {
        for (var i = 0; i < live.Count; i++)
            if (Vector2.DistanceSquared(live[i].Position, at) < clearance * clearance) return true;
        return false;
    }
}
