using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>The pink-bubble burst: a fan of free plinkos over the upper half circle around a point.</summary>
public sealed class GeneratePlinkosInPoint : Component
{
    public int plinkosToGenerate = 5;
    public float initialForce = 100f;
    public float distanceRadius = 0.5f;
    public CreateNewPlinko? plinkoCreator;

    protected override void OnCreate() => plinkoCreator ??= Runtime.Current?.FindAll<CreateNewPlinko>().FirstOrDefault();

    protected override void OnEnable() => EventManager.StartListening("Generate Plinkos At Point", GeneratePlinkos);
    protected override void OnDisable() => EventManager.StopListening("Generate Plinkos At Point", GeneratePlinkos);

    /// <summary>Where the i-th of n plinkos of a burst of radius r sits relative to the burst point.</summary>
    public static Vector2 BurstOffset(int i, int n, float r)
    {
        // a single plinko sits at the top of the circle rather than dividing by zero
        var x = n > 1 ? r * 2f * i / (n - 1) - r : 0f;
        return new Vector2(x, MathF.Sqrt(MathF.Max(0f, r * r - x * x)));
    }

    public void GeneratePlinkos(Vector3 point)
    {
        if (plinkoCreator == null) return;
        for (var i = 0; i < plinkosToGenerate; i++)
        {
            var off = BurstOffset(i, plinkosToGenerate, distanceRadius);
            var plinko = plinkoCreator.CreatePlinkoAtPoint(point + new Vector3(off, 0f));
            // always up and to the right
            var dir = Vector2.Normalize(new Vector2(Rng.Range(0f, 1f), Rng.Range(0f, 1f)) + new Vector2(1e-6f));
            plinko?.rb?.AddForce(dir * initialForce);
        }
    }
}
