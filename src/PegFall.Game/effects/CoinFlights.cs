using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Effects;

/// <summary>
/// Coins that fly from a paying peg to the counter they pay into, where the counter bumps as they land. A busy board
/// pays many times a second, so flights are pooled and capped; at the low graphics level none fly.
/// </summary>
public sealed class CoinFlights : Component
{
    public UiImage? moneyTarget;
    public UiImage? tokenTarget;
    public Animator? moneyCounter;
    public Animator? tokenCounter;
    public string moneyPicture = Art.Pictures.Cash;
    public string tokenPicture = Art.Pictures.Coin;
    public int coinsPerStrike = 3;
    public int maxLive = 36;
    public float seconds = 0.6f;
    /// <summary>Delay between the coins of one strike.</summary>
    public float stagger = 0.06f;
    public float coinSize = 22f;
    public int layer = 120;

    sealed class Flight
    {
        public UiImage Image = null!;
        public Vector2 From, Via, To;
        public float Age;
        public Animator? Counter;
        public bool Live;
    }

    readonly List<Flight> _flights = new();
    // a source of its own: where a coin swings must not change what the seeded game draws next
    readonly Random _looks = new(12);
    int _live;

    /// <summary>Coins in the air now.</summary>
    public int Live => _live;
    /// <summary>Coins that reached their counter.</summary>
    public int Landed { get; private set; }

    BusSubscriptions _bus = null!;

    protected override void OnCreate()
    {
        _bus = new BusSubscriptions()
            .On("Show Money Particle", (Action<float, Vector3>)((_, at) => Launch(at, moneyTarget, moneyCounter, moneyPicture)))
            .On("Show Token Particle", (Action<float, Vector3>)((_, at) => Launch(at, tokenTarget, tokenCounter, tokenPicture)));
    }

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    /// <summary>Sends a strike's coins from a world point towards a counter's icon.</summary>
    public void Launch(Vector3 world, UiImage? target, Animator? counter, string picture)
    {
        if (!Motion.Extra || target == null || Camera.Main is not { } cam) return;
        var from = cam.WorldToScreen(new Vector2(world.X, world.Y));
        var to = new Vector2(target.Rect.X + target.Rect.W / 2f, target.Rect.Y + target.Rect.H / 2f);
        for (var i = 0; i < coinsPerStrike && _live < maxLive; i++)
        {
            var f = Take();
            f.From = from + new Vector2(Jitter(8f), Jitter(8f));
            f.To = to;
            // an arc that swings out to one side before it rises to the counter
            f.Via = new Vector2(from.X + Jitter(90f), MathF.Min(from.Y, to.Y) + (from.Y - to.Y) * 0.45f);
            f.Age = -i * stagger;
            f.Counter = counter;
            f.Image.Picture = picture;
            f.Image.Visible = false;
            f.Live = true;
            _live++;
        }
    }

    float Jitter(float by) => ((float)_looks.NextDouble() * 2f - 1f) * by;

    Flight Take()
    {
        foreach (var f in _flights)
            if (!f.Live) return f;
        var obj = GameObject.AddChild("Coin");
        var image = obj.AddComponent<UiImage>();
        image.Layer = layer;
        image.Visible = false;
        var made = new Flight { Image = image };
        _flights.Add(made);
        return made;
    }

    protected override void OnUpdate()
    {
        if (_live == 0) return;
        var dt = Time.DeltaTime;
        foreach (var f in _flights)
        {
            if (!f.Live) continue;
            f.Age += dt;
            if (f.Age < 0f) continue;
            var t = Math.Min(1f, f.Age / seconds);
            if (t >= 1f || !Motion.Extra)
            {
                f.Live = false;
                f.Image.Visible = false;
                _live--;
                if (t >= 1f)
                {
                    Landed++;
                    f.Counter?.SetTrigger("Increase");
                }
                continue;
            }
            var e = t * t; // speeding up into the counter
            var u = 1f - e;
            var p = u * u * f.From + 2f * u * e * f.Via + e * e * f.To;
            var s = coinSize * (1f - 0.35f * e);
            f.Image.Rect = new UiRect(p.X - s / 2f, p.Y - s / 2f, s, s);
            f.Image.Visible = true;
        }
    }
}

/// <summary>Makes a sparkle come and go (a plinko's glint); at the low graphics level it stays hidden.</summary>
public sealed class Twinkle : Component
{
    public float period = 1.4f;
    ShapeRenderer? _look;
    float _phase;

    protected override void OnCreate()
    {
        _look = GetComponent<ShapeRenderer>();
        _phase = (GameObject.GetHashCode() & 0xffff) / 65535f * period;
    }

    protected override void OnUpdate()
    {
        if (_look == null) return;
        if (!Motion.Extra)
        {
            _look.Visible = false;
            return;
        }
        _phase = (_phase + Time.DeltaTime) % period;
        var k = _phase / period;
        // a quick flare in the first fifth of the period, dark the rest
        var glow = k < 0.2f ? MathF.Sin(k / 0.2f * MathF.PI) : 0f;
        _look.Visible = glow > 0.01f;
        _look.Opacity = glow;
        _look.GameObject.Scale = new Vector2(0.6f + 0.6f * glow);
    }
}
