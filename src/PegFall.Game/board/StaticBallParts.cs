using PegFall.Engine.Rendering;

namespace PegFall.Game.Board;

/// <summary>The look of one peg state (authored).</summary>
public sealed class StaticBallProperties
{
    public string Name = "";
    public StaticBallStates state;
    public BoardMesh staticBallMesh = new(Shape.Circle, new Vector2(0.24f));
    public BoardMaterial staticBallAssociatedMaterial = new(Color.White, Color.Clear, null, Color.Black);
}

/// <summary>The strike counter of a pink-bubble peg: both texts always show the strikes left.</summary>
public sealed class NumberOfHitsBubble
{
    public SceneObject hitsObj;
    public int maxHits;
    public TextRenderer mainText;
    public TextRenderer effectText;
    public Animator? animator;

    public NumberOfHitsBubble(SceneObject counter, int hits)
    {
        hitsObj = counter;
        var texts = counter.GetComponentsInChildren<TextRenderer>(includeInactive: true);
        if (texts.Count < 2) throw new InvalidOperationException("The strike counter template needs two texts.");
        mainText = texts[0];
        effectText = texts[1];
        animator = counter.GetComponent<Animator>();
        SetHits(hits);
    }

    // a strike changes the counter: its few texts are made once
    static readonly string[] Counts = Enumerable.Range(0, StaticBall.HitsPerLife + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public void SetHits(int hits)
    {
        maxHits = hits;
        mainText.Text = effectText.Text = (uint)hits < (uint)Counts.Length ? Counts[hits] : hits.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>One strike: one less to go, with the counter's own "Hit" animation.</summary>
    public void Hit()
    {
        SetHits(maxHits - 1);
        animator?.SetTrigger("Hit");
    }
}

/// <summary>The strike counters and charge gauges the pegs of one board have put away, for any of them to show again.</summary>
public sealed class SparePegParts
{
    public readonly Stack<NumberOfHitsBubble> Counters = new();
    public readonly Stack<SceneObject> Gauges = new();
}

/// <summary>
/// The looping effects of a super peg (a halo that stays on while the peg is super) and single-particle bursts
/// thrown into the board's shared particle pool.
/// </summary>
public sealed class StaticBallParticleManager : Component
{
    public SceneObject? superMoneyParticle;
    public SceneObject? superTokenParticle;
    /// <summary>The board's shared particle pool (one for all pegs keeps the drawing cheap).</summary>
    public ParticleEmitter? pool;

    public void SetLooping(SceneObject? effect, bool on) => effect?.SetActive(on);

    public void AllLoopingOff()
    {
        SetLooping(superMoneyParticle, false);
        SetLooping(superTokenParticle, false);
    }

    /// <summary>A single one-particle burst in the colour of <paramref name="effect"/>'s halo.</summary>
    public void EmitParticle(SceneObject? effect)
    {
        if (pool == null || effect == null || !AdsAnalytics.GraphicsQuality.Sparks) return;
        var colour = effect.GetComponent<ShapeRenderer>()?.Outline ?? Color.White;
        pool.Emit(GameObject.Position, 1, colour, speed: 1.5f, life: 0.5f, size: 0.08f);
    }
}
