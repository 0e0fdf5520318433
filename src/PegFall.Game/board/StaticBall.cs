using System.Collections;
using PegFall.Engine.Physics;
using PegFall.Engine.Timing;
using PegFall.Engine.Rendering;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>
/// One peg. Its state decides its look and what a strike or an explosion does; a peg that vanishes becomes
/// <see cref="StaticBallStates.Disabled"/> (no look, no collision) until it is given a new life.
/// </summary>
public sealed class StaticBall : Component
{
    public const int HitsPerLife = 5;
    const float FadePerHit = 0.15f;
    const float GaugeDrainPerHit = 0.4f;
    const float BombFuseSeconds = 2f;
    const int BombStrikesToExplode = 2;

    public StaticBallProperties[] allBallsProperties = Array.Empty<StaticBallProperties>();
    public BoardMaterial? awakenBombMaterial;
    /// <summary>Template of the strike counter shown on a pink-bubble peg.</summary>
    public SceneObject? hitsCounterTemplate;
    /// <summary>Template of the charge gauge shown on a lightning peg.</summary>
    public SceneObject? lighteningTemplate;
    /// <summary>Put-away strike counters and gauges shared by the board's pegs (none: each peg keeps its own).</summary>
    public SparePegParts? spareParts;

    public NumberOfHitsBubble? hitsBubble;
    public SceneObject? lightening;
    public ShapeRenderer? lighteningRenderer;
    public Animator? anim;
    public StaticBallParticleManager? particles;

    /// <summary>What a strike by a plinko does in the current state.</summary>
    public Action<PlinkoBall>? strikeHandler;
    /// <summary>What an explosion next to the peg does in the current state.</summary>
    public Action? explosionHandler;

    public int timesBeingHit;
    public StaticBallStates state;
    public float tokensMultiplier = 1f;
    public float tokenHitValue = 1f;
    /// <summary>An edge position where a blocker must never be placed.</summary>
    public bool cornerBall;

    /// <summary>1 on a fresh token peg; paler with every strike.</summary>
    public float whiteOverlay = 1f;
    /// <summary>1 on a fresh pink-bubble or lightning peg; more transparent with every strike.</summary>
    public float baseAlpha = 1f;
    public bool bombArmed;

    public ShapeRenderer? myRenderer;
    public CircleCollider? myCollider;

    // a delayed call rather than a timed sequence: bombs go off all the time on a busy board, and each sequence
    // was garbage
    DelayedCall _fuse;

    // the handlers of every state, made once per peg: a peg changes state on most strikes, and a handler made
    // anew at each change was garbage on every one
    sealed class Handlers(StaticBall b)
    {
        public readonly Action<PlinkoBall> TokenStrike = b.TokenStrike, SuperTokenStrike = b.SuperTokenStrike, MoneyStrike = b.MoneyStrike,
            SuperMoneyStrike = b.SuperMoneyStrike, BlockerStrike = b.BlockerStrike, HairyStrike = b.HairyStrike,
            PinkBubbleStrike = b.PinkBubbleStrike, LightningStrike = b.LightningStrike, BombStrike = b.BombStrike;
        public readonly Action TokenExplosion = b.TokenExplosion, SuperTokenExplosion = b.SuperTokenExplosion,
            MoneyExplosion = b.MoneyExplosion, SuperMoneyExplosion = b.SuperMoneyExplosion, FuseBurnt = b.FuseBurnt;
    }

    Handlers? _handlers;
    Handlers H => _handlers ??= new Handlers(this);

    /// <summary>A copy makes handlers of its own (the original's act on the original).</summary>
    public override Component Clone()
    {
        var copy = (StaticBall)base.Clone();
        copy._handlers = null;
        copy._fuse = default;
        copy._spareBubble = null;
        copy._spareGauge = null;
        copy.strikeHandler = null;
        copy.explosionHandler = null;
        return copy;
    }

    /// <summary>Position in the peg parent's children: the peg's index in saves and events.</summary>
    public int Index => GameObject.SiblingIndex;

    Vector3 At => Position3;

    protected override void OnCreate()
    {
        myRenderer ??= GetComponent<ShapeRenderer>();
        myCollider ??= GetComponent<CircleCollider>();
        anim ??= GetComponent<Animator>();
        particles ??= GetComponent<StaticBallParticleManager>();
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (strikeHandler == null) return;
        var plinko = contact.OtherObject.GetComponent<PlinkoBall>();
        if (plinko == null) return;
        BoardStats.PegStrikes++;
        strikeHandler(plinko);
    }

    /// <summary>A strike by <paramref name="plinko"/>, as a contact delivers it.</summary>
    public void Hit(PlinkoBall plinko) => strikeHandler?.Invoke(plinko);

    /// <summary>Runs the explosion handler of the current state; states without one are left untouched.</summary>
    public void Explode() => explosionHandler?.Invoke();

    /// <summary>Gives the peg a new life in <paramref name="newState"/>; the strike count carries over.</summary>
    public void Initialize(StaticBallStates newState, bool emitParticles)
    {
        // what the old life left set must not play in the new one (a bomb's "Explode" above all)
        anim?.ResetTrigger("Born");
        anim?.ResetTrigger("Explode");
        anim?.ResetTrigger("Switch");
        if (state == StaticBallStates.Disabled)
        {
            EventManager.TriggerEvent("Enable Static Ball", Index);
            anim?.SetTrigger("Born");
        }
        else anim?.SetTrigger("Switch");

        // a bomb that was about to go off does not take its fuse into the new life
        Runtime.Current?.Coroutines.Cancel(_fuse);
        _fuse = default;
        DestroyCounterAndGauge();

        state = newState;
        SetPresent(true);
        if (emitParticles) EventManager.TriggerEvent("Show Born Particle", At);
        particles?.AllLoopingOff();
        strikeHandler = null;
        explosionHandler = null;
        bombArmed = false;
        var lightFuseOnStart = false;
        whiteOverlay = 1f;
        baseAlpha = 1f;

        switch (newState)
        {
            case StaticBallStates.Token:
                whiteOverlay = 1f - FadePerHit * timesBeingHit;
                strikeHandler = H.TokenStrike;
                explosionHandler = H.TokenExplosion;
                break;
            case StaticBallStates.SuperToken:
                whiteOverlay = 1f - FadePerHit * timesBeingHit;
                particles?.SetLooping(particles.superTokenParticle, true);
                EventManager.TriggerEvent("Super Token Created", At);
                anim?.SetBool("Super", true);
                strikeHandler = H.SuperTokenStrike;
                explosionHandler = H.SuperTokenExplosion;
                break;
            case StaticBallStates.Money:
                strikeHandler = H.MoneyStrike;
                explosionHandler = H.MoneyExplosion;
                break;
            case StaticBallStates.SuperMoney:
                particles?.SetLooping(particles.superMoneyParticle, true);
                EventManager.TriggerEvent("Super Money Created", At);
                anim?.SetBool("Super", true);
                strikeHandler = H.SuperMoneyStrike;
                explosionHandler = H.SuperMoneyExplosion;
                break;
            case StaticBallStates.Blocker:
                strikeHandler = H.BlockerStrike;
                break;
            case StaticBallStates.Hairy:
                strikeHandler = H.HairyStrike;
                break;
            case StaticBallStates.PinkBuble:
                baseAlpha = 1f - FadePerHit * timesBeingHit;
                if (TakeSpareCounter() is { } spare)
                {
                    hitsBubble = spare;
                    hitsBubble.hitsObj.SetActive(true);
                    hitsBubble.SetHits(HitsPerLife - timesBeingHit);
                }
                else if (hitsCounterTemplate != null)
                {
                    // the copy keeps the template's rotation
                    var counter = SceneObject.Instantiate(hitsCounterTemplate, GameObject, GameObject.Position);
                    hitsBubble = new NumberOfHitsBubble(counter, HitsPerLife - timesBeingHit);
                }
                strikeHandler = H.PinkBubbleStrike;
                break;
            case StaticBallStates.Lighting:
                baseAlpha = 1f - FadePerHit * timesBeingHit;
                var spareGauge = TakeSpareGauge();
                if (spareGauge != null || lighteningTemplate != null)
                {
                    lightening = spareGauge ?? SceneObject.Instantiate(lighteningTemplate!, GameObject, GameObject.Position);
                    lightening.SetActive(true);
                    lighteningRenderer = lightening.GetComponent<ShapeRenderer>();
                    SetGauge(1f - GaugeDrainPerHit * timesBeingHit);
                }
                strikeHandler = H.LightningStrike;
                break;
            case StaticBallStates.Bomb:
                bombArmed = timesBeingHit > 0;
                strikeHandler = H.BombStrike;
                // a life that starts at its second strike or past it (a bomb saved while its fuse burned, or a
                // peg switched to a bomb with strikes carried over) goes off, rather than waiting for a strike
                // count it has already passed
                if (timesBeingHit >= BombStrikesToExplode) lightFuseOnStart = true;
                break;
            case StaticBallStates.Disabled:
                SetPresent(false);
                break;
        }
        ApplyLook();
        if (lightFuseOnStart) LightFuse();
    }

    /// <summary>The peg vanishes: no look, no collision, strike count back to 0; the board may bring another back.</summary>
    public void BecomeDisabled()
    {
        timesBeingHit = 0;
        state = StaticBallStates.Disabled;
        particles?.AllLoopingOff();
        SetPresent(false);
        anim?.SetBool("Super", false);
        strikeHandler = null;
        explosionHandler = null;
        EventManager.TriggerEvent("Disable Static Ball", Index);
    }

    // ---- strikes ----

    void TokenStrike(PlinkoBall _)
    {
        var value = TokenValue;
        PayTokens(value, value);
        EventManager.TriggerEvent("Show Hit Particle", At);
        EventManager.TriggerEvent("Play Hit Sound");
        CountHit(fadeOverlay: true);
        if (timesBeingHit >= HitsPerLife) Vanish(xp: 1);
        else Survived();
    }

    void SuperTokenStrike(PlinkoBall _)
    {
        PayTokens(50m, 50m);
        EventManager.TriggerEvent("Show Hit Particle", At);
        EventManager.TriggerEvent("Play Hit Sound");
        CountHit(fadeOverlay: true);
        if (timesBeingHit >= HitsPerLife) Vanish(xp: 2);
        else Survived();
    }

    void MoneyStrike(PlinkoBall _)
    {
        EventManager.TriggerEvent("Increase Money", 0.01m);
        EventManager.TriggerEvent("Show Hit Particle", At);
        EventManager.TriggerEvent("Show Money Particle", 0.01f, At);
        EventManager.TriggerEvent("Play Sound", 14);
        Vanish(xp: 1);
    }

    void SuperMoneyStrike(PlinkoBall _)
    {
        EventManager.TriggerEvent("Increase Money", 0.02m);
        EventManager.TriggerEvent("Show Hit Particle", At);
        EventManager.TriggerEvent("Show Money Particle", 0.02f, At);
        EventManager.TriggerEvent("Play Sound", 14);
        timesBeingHit++;
        if (timesBeingHit >= HitsPerLife) Vanish(xp: 2);
        else Survived();
    }

    void BlockerStrike(PlinkoBall plinko)
    {
        EventManager.TriggerEvent("Play Hit Sound");
        if (plinko.state != PlinkoStates.Hairy)
        {
            Survived();
            return;
        }
        PayTokens(10m, 10m, hitParticleBetween: true);
        BecomeDisabled();
    }

    void HairyStrike(PlinkoBall plinko)
    {
        EventManager.TriggerEvent("Play Hit Sound");
        if (plinko.state == PlinkoStates.Hairy)
        {
            Survived();
            return;
        }
        plinko.ChangeState(PlinkoStates.Hairy);
        EventManager.TriggerEvent("Show Hit Particle", At);
        BecomeDisabled();
    }

    void PinkBubbleStrike(PlinkoBall plinko)
    {
        if (hitsBubble == null) return;
        EventManager.TriggerEvent("Play Hit Sound");
        baseAlpha -= FadePerHit;
        EventManager.TriggerEvent("Show Hit Particle", At);
        hitsBubble.Hit();
        timesBeingHit++;
        if (timesBeingHit >= HitsPerLife)
        {
            DestroyCounterAndGauge();
            EventManager.TriggerEvent("Generate Plinkos At Point", plinko.Position3);
            BecomeDisabled();
            return;
        }
        ApplyLook();
        Survived();
    }

    void LightningStrike(PlinkoBall _)
    {
        baseAlpha -= FadePerHit;
        EventManager.TriggerEvent("Show Hit Particle", At);
        EventManager.TriggerEvent("Play Hit Sound");
        timesBeingHit++;
        SetGauge(1f - GaugeDrainPerHit * timesBeingHit);
        if (timesBeingHit >= HitsPerLife)
        {
            DestroyCounterAndGauge();
            EventManager.TriggerEvent("Change 5 Balls Into Money", At);
            BecomeDisabled();
            return;
        }
        ApplyLook();
        Survived();
    }

    void BombStrike(PlinkoBall _)
    {
        timesBeingHit++;
        EventManager.TriggerEvent("Show Hit Particle", At);
        if (timesBeingHit < BombStrikesToExplode)
        {
            bombArmed = true;
            ApplyLook();
            Survived();
            return;
        }
        LightFuse();
    }

    /// <summary>The bomb's fuse: no more strikes, no collision, and in <see cref="BombFuseSeconds"/> it explodes.</summary>
    void LightFuse()
    {
        bombArmed = true;
        anim?.SetTrigger("Explode");
        strikeHandler = null;
        if (myCollider != null) myCollider.Enabled = false;
        _fuse = Runtime.Require().Coroutines.After(this, BombFuseSeconds, H.FuseBurnt);
    }

    void FuseBurnt()
    {
        _fuse = default;
        EventManager.TriggerEvent("Explode Bomb", At);
        BecomeDisabled();
    }

    // ---- explosions: the remaining strikes are paid at once ----

    void TokenExplosion()
    {
        var value = TokenValue * RemainingStrikes;
        PayTokens(value, value);
        ExplosionEnd(xp: 1);
    }

    void SuperTokenExplosion()
    {
        PayTokens(50m * RemainingStrikes, RemainingStrikes * 50m);
        ExplosionEnd(xp: 2);
    }

    void MoneyExplosion()
    {
        var value = RemainingStrikes * 0.01m;
        EventManager.TriggerEvent("Increase Money", value);
        EventManager.TriggerEvent("Show Money Particle", (float)value, At);
        ExplosionEnd(xp: 1);
    }

    void SuperMoneyExplosion()
    {
        var value = RemainingStrikes * 0.02m;
        EventManager.TriggerEvent("Increase Money", value);
        EventManager.TriggerEvent("Show Money Particle", (float)value, At);
        ExplosionEnd(xp: 2);
    }

    /// <summary>
    /// Strikes left in this life. Strikes carried over from a life before may pass the end; an explosion then pays
    /// nothing rather than taking tokens back.
    /// </summary>
    int RemainingStrikes => Math.Max(0, HitsPerLife - timesBeingHit);

    /// <summary>One token strike's pay: the hit value times the token multiplier, taken to the hundredth.</summary>
    decimal TokenValue => Economy.EconomyManager.Exact(tokenHitValue * tokensMultiplier);

    void ExplosionEnd(int xp)
    {
        EventManager.TriggerEvent("Show Hit Particle", At);
        EventManager.TriggerEvent("Add XP", xp, At);
        BecomeDisabled();
    }

    // ---- shared pieces ----

    void PayTokens(decimal amount, decimal shown, bool hitParticleBetween = false)
    {
        EventManager.TriggerEvent("Increase Tokens", amount);
        if (hitParticleBetween) EventManager.TriggerEvent("Show Hit Particle", At);
        EventManager.TriggerEvent("Show Token Particle", (float)shown, At);
    }

    void CountHit(bool fadeOverlay)
    {
        if (fadeOverlay) whiteOverlay -= FadePerHit;
        timesBeingHit++;
        ApplyLook();
    }

    void Vanish(int xp)
    {
        EventManager.TriggerEvent("Add XP", xp, At);
        BecomeDisabled();
    }

    void Survived() => anim?.SetTrigger("Hit");

    void SetGauge(float fill)
    {
        if (lighteningRenderer != null) lighteningRenderer.Gauge = Math.Clamp(fill, 0f, 1f);
    }

    void SetPresent(bool on)
    {
        if (myRenderer != null) myRenderer.Visible = on;
        if (myCollider != null) myCollider.Enabled = on;
    }

    // the counter and the gauge are put away hidden and shown again in a next such life, rather than copied anew
    // from their templates each time: into the board's shared store when the peg has one (a few pegs at a time
    // show them, so a few are made in all), else kept by the peg itself
    NumberOfHitsBubble? _spareBubble;
    SceneObject? _spareGauge;

    NumberOfHitsBubble? TakeSpareCounter()
    {
        if (_spareBubble is { } own)
        {
            _spareBubble = null;
            return own;
        }
        while (spareParts != null && spareParts.Counters.TryPop(out var counter))
        {
            if (counter.hitsObj.IsDestroyed) continue;
            counter.hitsObj.SetParent(GameObject, keepWorldPosition: false);
            return counter;
        }
        return null;
    }

    SceneObject? TakeSpareGauge()
    {
        if (_spareGauge is { } own)
        {
            _spareGauge = null;
            return own;
        }
        while (spareParts != null && spareParts.Gauges.TryPop(out var gauge))
        {
            if (gauge.IsDestroyed) continue;
            gauge.SetParent(GameObject, keepWorldPosition: false);
            return gauge;
        }
        return null;
    }

    void DestroyCounterAndGauge()
    {
        if (hitsBubble != null)
        {
            hitsBubble.hitsObj.SetActive(false);
            hitsBubble.animator?.ResetTrigger("Hit");
            if (spareParts != null) spareParts.Counters.Push(hitsBubble);
            else _spareBubble = hitsBubble;
        }
        hitsBubble = null;
        if (lightening != null)
        {
            lightening.SetActive(false);
            if (spareParts != null) spareParts.Gauges.Push(lightening);
            else _spareGauge = lightening;
        }
        lightening = null;
        lighteningRenderer = null;
    }

    /// <summary>Draws the current state: its authored mesh and material, paled or faded by the strikes taken.</summary>
    void ApplyLook()
    {
        if (myRenderer == null || state == StaticBallStates.Disabled) return;
        StaticBallProperties? props = null;
        foreach (var p in allBallsProperties)
            if (p.state == state)
            {
                props = p;
                break;
            }
        if (props == null) return;
        var material = state == StaticBallStates.Bomb && bombArmed && awakenBombMaterial != null ? awakenBombMaterial : props.staticBallAssociatedMaterial;
        material.ApplyTo(myRenderer, props.staticBallMesh);
        myRenderer.Opacity = 1f;
        switch (state)
        {
            case StaticBallStates.Token:
            case StaticBallStates.SuperToken:
                myRenderer.Fill = Color.Lerp(Color.White, material.Fill, Math.Clamp(whiteOverlay, 0f, 1f));
                break;
            case StaticBallStates.PinkBuble:
            case StaticBallStates.Lighting:
                myRenderer.Opacity = Math.Clamp(baseAlpha, 0.1f, 1f);
                break;
        }
    }
}
