/*
 * Turns the board layout and the chance tables into a tree of scene objects under one "Board"
 * root. Build works in dependency order: the pegs come first, then the managers that refer to
 * them, then the supply, the drop and finally the slots, whose bottles need the finished
 * BottlesManager. Pegs, plinkos and bolts are made as templates outside the scene; Build copies
 * the peg at each position of the layout, while the plinko and the bolt go to the components that
 * launch them. Most wiring is by direct field assignment, but the lightning and bomb effects are
 * also reached through named events. BoardParts hands the finished managers back to the caller.
 */
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Game.Art;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Board;

/// <summary>The board's managers and holders, as the gameplay scene got them.</summary>
public sealed record BoardParts(
    BoardLayout Layout,
    SceneObject Root,
    StaticBallsManager Pegs,
    AvailablePlinkosManager Supply,
    CreateNewPlinko Drop,
    BottlesManager Bottles,
    Bucket[] Buckets,
    SceneObject PlinkosParent);

/// <summary>
/// Builds the board from content/board.json and the chance tables: walls, pegs, the bottles and buckets at the
/// bottom, the plinko supply and drop input, and the board effects.
/// </summary>
public static class BoardBuilder
{
    const float WallThickness = 0.08f;
    /// <summary>How thick the rails over the walls are drawn (the collision edge stays thin).</summary>
    const float RailThickness = 0.16f;
    /// <summary>How far the solid of an outer wall or a floor reaches behind its face.</summary>
    const float WallDepth = 1f;
    /// <summary>
    /// A plinko that moves less than its radius in a step cannot end it past a divider's line or with its centre
    /// inside a peg (a peg's radius is smaller than a plinko's).
    /// </summary>
    public const float MaxTravelInRadii = 1f;
    /// <summary>A plinko's top speed, as a share of the travel at which a step is split (room for a step of gravity).</summary>
    public const float SpeedLimitShare = 0.9f;

    public static BoardParts Build(Engine.Scene scene) => Build(scene, GameContent.Current);

    /// <summary>
    /// Adds a new "Board" root on every call and does not look for an earlier one, so a second call
    /// on the same scene puts a second board beside the first. The physics travel limit is set only
    /// when a PhysicsWorld is current; without one the board is still built.
    /// </summary>
    public static BoardParts Build(Engine.Scene scene, GameContent content)
    {
        var layout = content.Get<BoardLayout>();
        var root = scene.Add("Board");
        // One emitter serves the whole board: PegTemplate hands it to the particle manager of the
        // template from which the pegs are copied.
        var pool = root.AddComponent<ParticleEmitter>();
        // collision is discrete: a step that would carry a plinko further than this is split (see PhysicsWorld)
        if (Engine.Physics.PhysicsWorld.Current is { } physics) physics.MaxTravelPerStep = layout.plinko.radius * MaxTravelInRadii;

        BuildField(root);
        BuildWalls(root.AddChild("Walls"), layout);

        var pegsParent = root.AddChild("StaticBalls");
        var pegTemplate = PegTemplate(layout, pool);
        foreach (var (_, _, position, corner) in layout.PegPositions())
        {
            // The corner flag belongs to a position, not to the template, so it is set on each
            // copy after it has been made.
            var peg = SceneObject.Instantiate(pegTemplate, pegsParent, position);
            peg.GetComponent<StaticBall>()!.cornerBall = corner;
        }

        var managers = root.AddChild("Board Managers");
        var pegs = managers.AddComponent<StaticBallsManager>();
        pegs.staticBallsParent = pegsParent;
        pegs.respawnProbability = layout.pegs.respawnProbability;
        // The string names a table within the chance file, separately from the field it fills.
        // Renaming the field leaves the lookup alone, but renaming the table in the content needs
        // the same change here.
        pegs.spawnProbabilitiesStart = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawnProbabilitiesStart");
        pegs.spawnProbabilities = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawnProbabilities");
        pegs.spawnProbabilities_70 = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawnProbabilities_70");
        pegs.spawnProbabilities_90 = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "spawnProbabilities_90");
        var changeBallState = managers.AddComponent<ChangeBallState>();
        changeBallState.ballsManager = pegs;
        var lightning = managers.AddComponent<MakeBallsIntoMoney>();
        lightning.ballsManager = pegs;
        // The effect copies this template when no landed bolt is free, and parents the copies to
        // its own object's parent, which here is the Board root.
        lightning.lightningEffectTemplate = BoltTemplate();
        lightning.normalProbabilities = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "lightningNormalProbabilities");
        lightning.probabilitiesAfter90Coins = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Pegs, "lightningProbabilitiesAfter90Coins");
        // Needs no reference to the pegs: it asks the physics world which colliders lie within the
        // radius and explodes the pegs among them.
        managers.AddComponent<ExplodeBomb>().explosionRadius = layout.explosionRadius;
        var moneyAndTokens = managers.AddComponent<MakeMoneyAndTokens>();
        moneyAndTokens.ballsManager = pegs;
        moneyAndTokens.probabilities = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Boosters, "moneyAndTokensProbabilities");
        moneyAndTokens.probabilities_90 = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Boosters, "moneyAndTokensProbabilities_90");

        var supplyObj = root.AddChild("Plinko Supply");
        var supply = supplyObj.AddComponent<AvailablePlinkosManager>();
        supply.maxPlinkos = layout.supply.maxPlinkos;
        supply.secondsUntilNextPlinko = layout.supply.secondsUntilNextPlinko;
        supply.refillAnimDuration = layout.supply.refillAnimDuration;
        // A delegate rather than a value, so TimeFetcher.Instance is looked up when the supply
        // asks for the time away, not while the board is being built.
        supply.secondsAway = () => TimeFetcher.Instance.TimePassedSinceLastOpenInSeconds();
        var extra = supplyObj.AddComponent<AddExtraPlinkos>();
        extra.availablePlinkos = supply;

        // The name comes from PauseManager's constant, so the two agree on what this holder is
        // called. Dropped plinkos go under it through ballsParent, apart from the pegs and the
        // slots.
        var plinkosParent = root.AddChild(PauseManager.PlinkosParentName);
        var dropObj = root.AddChild("Plinko Drop");
        var drop = dropObj.AddComponent<CreateNewPlinko>();
        drop.plinkoTemplate = PlinkoTemplate(layout);
        drop.ballsParent = plinkosParent;
        drop.yBallPosition = layout.drop.height;
        drop.xBallRange = layout.drop.halfWidth;
        drop.availablePlinkosManager = supply;
        var burst = dropObj.AddComponent<GeneratePlinkosInPoint>();
        burst.plinkoCreator = drop;
        burst.plinkosToGenerate = layout.burst.plinkosToGenerate;
        burst.initialForce = layout.burst.initialForce;
        burst.distanceRadius = layout.burst.distanceRadius;

        var bottlesObj = root.AddChild("Bottles");
        var bottles = bottlesObj.AddComponent<BottlesManager>();
        bottles.doubleRewardChance = layout.doubleRewardChance;
        bottles.icons = BoardArt.PrizeIcons();
        bottles.bottleProbabilities = content.Table<BottlePrizesProbabilities>(ChanceFiles.Bottles, "bottleProbabilities");
        bottles.bottleProbabilities_70 = content.Table<BottlePrizesProbabilities>(ChanceFiles.Bottles, "bottleProbabilities_70");
        bottles.bottleProbabilities_90 = content.Table<BottlePrizesProbabilities>(ChanceFiles.Bottles, "bottleProbabilities_90");
        bottles.withoutMoney = content.Table<BottlePrizesProbabilities>(ChanceFiles.Bottles, "withoutMoney");
        bottles.collectableProbabilities = content.Table<FruitProbabilities>(ChanceFiles.Fruits, "collectableProbabilities");
        bottles.addCollectible = bottlesObj.AddComponent<AddCollectible>();
        // The same AddExtraPlinkos that sits on the supply object, so balls won from a bottle go
        // to the supply the drop draws on. The collectable, money and token givers are created on
        // the bottles' own object instead.
        bottles.addExtraPlinkos = extra;
        bottles.changeBallState = changeBallState;
        bottles.giveMoney = bottlesObj.AddComponent<GiveMoney>();
        bottles.giveTokens = bottlesObj.AddComponent<GiveTokens>();

        var bottleList = new List<Bottle>();
        var buckets = new List<Bucket>();
        var slotsObj = root.AddChild("Slots");
        // Walks the slots from index 0 and sorts them into two lists; any kind other than
        // BottleSlot becomes a bucket. The lists keep slot order but not slot numbers: with
        // bottle, bucket, bottle, bottles[1] is the bottle in slot 2.
        for (var i = 0; i < layout.slots.kinds.Length; i++)
        {
            if (layout.slots.kinds[i] == BoardLayout.BottleSlot) bottleList.Add(BuildBottle(slotsObj, layout, i, bottles));
            else buckets.Add(BuildBucket(slotsObj, layout, i));
        }
        // Can only be filled now, because each bottle needs the manager when it is built and the
        // manager needs all the bottles.
        bottles.bottles = bottleList.ToArray();

        managers.AddComponent<BoardSummary>().supply = supply;
        // With no current GameHost the comparison is null == true, which is false, so no
        // autoplayer is added.
        if (GameHost.Current?.Options.Autoplay == true) root.AddChild("Autoplayer").AddComponent<Autoplayer>().supply = supply;
        var pour = root.AddChild("Plinko Pour").AddComponent<PlinkoPour>();
        pour.drop = drop;
        pour.target = PlinkoPour.FromOptions();

        return new BoardParts(layout, root, pegs, supply, drop, bottles, buckets.ToArray(), plinkosParent);
    }

    // ---- pieces ----

    /// <summary>The picture behind everything: the whole view, under the board.</summary>
    static void BuildField(SceneObject root)
    {
        var field = root.AddChild("Field");
        var r = field.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Box;
        r.Picture = Pictures.Field;
        r.Size = new Vector2(Camera.ViewWidth / 60f, Camera.ViewHeight / 60f);
        r.Fill = FieldColour;
        // Far below the layers used for the board's pieces, which start at 1, so the picture stays
        // behind them.
        r.Layer = -100;
    }

    /// <summary>The field's dark end, also the camera's background.</summary>
    public static readonly Color FieldColour = Color.FromRgb(0x16, 0x12, 0x4A);

    /// <summary>
    /// Encloses the board on the left, the right and the top only. The bottom is left open on
    /// purpose of the slots: BuildBottle adds a floor under its own slot, and a bucket's slot has
    /// none, so plinkos can fall through it.
    /// </summary>
    static void BuildWalls(SceneObject walls, BoardLayout layout)
    {
        var hw = layout.walls.halfWidth;
        Wall(walls, "Left Wall", new Vector2(-hw, layout.walls.top), new Vector2(-hw, layout.slots.bottom), -Vector2.UnitX);
        Wall(walls, "Right Wall", new Vector2(hw, layout.walls.top), new Vector2(hw, layout.slots.bottom), Vector2.UnitX);
        Wall(walls, "Ceiling", new Vector2(-hw, layout.walls.top), new Vector2(hw, layout.walls.top), Vector2.UnitY);
        // Starts at 1 because slot 0 begins at the left wall, and stops before the last slot's
        // right edge, which is the right wall. Five slots give dividers 1 to 4.
        for (var i = 1; i < layout.slots.kinds.Length; i++)
        {
            var x = -hw + layout.SlotWidth * i;
            Wall(walls, $"Divider {i}", new Vector2(x, layout.slots.top), new Vector2(x, layout.slots.bottom));
        }
    }

    /// <summary>
    /// An axis-aligned wall and the bar drawn over it. A wall with an outward side is a solid block behind the line
    /// (the line stays its face), so a plinko that goes deep into it in one step is pushed back in, never out;
    /// one between two slots is a plain edge.
    /// </summary>
    static SceneObject Wall(SceneObject parent, string name, Vector2 a, Vector2 b, Vector2 outward = default)
    {
        // The object sits at the middle of the line, so collider and bar are both described around
        // its centre. The end points are taken in the parent's space. From (1, 2) to (1, 0) the
        // middle is (1, 1) and a plain edge runs from (0, 1) to (0, -1).
        var mid = (a + b) / 2f;
        var o = parent.AddChild(name);
        o.LocalPosition = mid;
        if (outward == Vector2.Zero)
        {
            var edge = o.AddComponent<EdgeCollider>();
            edge.A = a - mid;
            edge.B = b - mid;
        }
        else
        {
            var block = o.AddComponent<BoxCollider>();
            // Marks the axis the wall faces along, so outward must be a unit vector on one axis.
            // For a left wall from (-3, 4) to (-3, -4), across is (1, 0): the length (0, 8) is
            // kept, the depth fills in x, and the block measures 1 by 8.
            var across = new Vector2(MathF.Abs(outward.X), MathF.Abs(outward.Y));
            // the wall's length by its depth (a floor must not reach under the open slots beside it)
            block.Size = Vector2.Abs(b - a) * (Vector2.One - across) + across * WallDepth;
            // Half the depth outward puts the block's inner side exactly on the line. The left
            // wall at x = -3 then fills -4 to -3 and takes no room from the board.
            block.Offset = outward * (WallDepth / 2f);
        }
        var r = o.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Box;
        var vertical = MathF.Abs(b.Y - a.Y) > MathF.Abs(b.X - a.X);
        // The extra thickness lengthens the bar by half a rail at each end, so bars that meet at a
        // corner cover it without a notch. It affects the drawing only, not the collider.
        r.Size = vertical
            ? new Vector2(RailThickness, MathF.Abs(b.Y - a.Y) + RailThickness)
            : new Vector2(MathF.Abs(b.X - a.X) + RailThickness, RailThickness);
        r.Picture = vertical ? Pictures.RailVertical : Pictures.RailHorizontal;
        r.Fill = BoardArt.Wall;
        r.Layer = 1;
        return o;
    }

    static SceneObject PegTemplate(BoardLayout layout, ParticleEmitter pool)
    {
        var peg = new SceneObject("StaticBall");
        var r = peg.AddComponent<ShapeRenderer>();
        r.Layer = 2;
        // The collider must sit on the same object as StaticBall: a bomb's blast finds colliders
        // and looks for the peg on each collider's own object.
        peg.AddComponent<CircleCollider>().Radius = layout.pegs.radius;
        peg.AddComponent<Animator>();
        var particles = peg.AddComponent<StaticBallParticleManager>();
        particles.pool = pool;
        particles.superMoneyParticle = Halo(peg, "Super Money Glow", BoardArt.MoneyGreen, layout.pegs.radius, Pictures.MoneyHalo);
        particles.superTokenParticle = Halo(peg, "Super Token Glow", BoardArt.TokenGold, layout.pegs.radius, Pictures.TokenHalo);
        var ball = peg.AddComponent<StaticBall>();
        ball.allBallsProperties = BoardArt.PegLooks(layout.pegs.radius);
        ball.awakenBombMaterial = BoardArt.ArmedBomb;
        ball.hitsCounterTemplate = CounterTemplate(layout.pegs.radius);
        ball.lighteningTemplate = GaugeTemplate(layout.pegs.radius);
        // one store for the whole board: every peg copied from this template shares it
        ball.spareParts = new SparePegParts();
        return peg;
    }

    /// <summary>
    /// Builds a ring 1.7 times as wide as the peg (3.4 radii against 2), one layer below it. It
    /// starts inactive, and the peg's particle manager holds the reference with which to show it.
    /// </summary>
    static SceneObject Halo(SceneObject peg, string name, Color colour, float radius, string picture)
    {
        var halo = peg.AddChild(name);
        var r = halo.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Ring;
        r.Picture = picture;
        r.Size = new Vector2(radius * 3.4f);
        r.Fill = Color.Clear;
        r.Outline = colour;
        r.OutlineWidth = 0.05f;
        r.Opacity = 0.8f;
        r.Layer = 1;
        halo.SetActive(false);
        return halo;
    }

    static SceneObject CounterTemplate(float radius)
    {
        var counter = new SceneObject("Hits Counter");
        counter.AddComponent<Animator>();
        var main = counter.AddChild("Main Text").AddComponent<TextRenderer>();
        main.Size = radius * 1.7f;
        main.Color = Color.White;
        main.Layer = 4;
        main.Display = true;
        // The same text size as the main text, shifted slightly right and down and one layer
        // lower, so it reads as a shadow. Both texts have to show the same string for that to
        // work.
        var effect = counter.AddChild("Effect Text");
        effect.LocalPosition = new Vector2(0.015f, -0.015f);
        var shadow = effect.AddComponent<TextRenderer>();
        shadow.Size = radius * 1.7f;
        shadow.Color = Color.FromRgb(120, 0, 70);
        shadow.Opacity = 0.6f;
        shadow.Layer = 3;
        return counter;
    }

    static SceneObject GaugeTemplate(float radius)
    {
        var gauge = new SceneObject("Charge Gauge");
        var r = gauge.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Ring;
        r.Size = new Vector2(radius * 3.2f);
        // The ring lies one layer above the peg, so its inside has to stay clear or it would hide
        // the peg's symbol.
        r.Fill = Color.Clear;
        r.Outline = Color.FromRgb(20, 60, 110, 120);
        r.OutlineWidth = 0.04f;
        r.Gauge = 1f;
        r.GaugeColor = Color.FromRgb(255, 235, 60);
        r.Layer = 3;
        return gauge;
    }

    static SceneObject BoltTemplate()
    {
        var bolt = new SceneObject("Lightning Bolt");
        var r = bolt.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Diamond;
        r.Picture = Pictures.Bolt;
        r.Size = new Vector2(0.22f, 0.34f);
        r.Fill = Color.FromRgb(255, 245, 120);
        r.Outline = Color.White;
        r.OutlineWidth = 0.03f;
        r.Layer = 8;
        // A copy stays still until Launch is called, which gives it its end points and starts its
        // clock. Left as it is, it destroys its object on landing; MakeBallsIntoMoney sets
        // hideWhenDone on its copies to use them again.
        bolt.AddComponent<MovingEffect>();
        return bolt;
    }

    /// <summary>
    /// Collision and speed both follow from the plinko's radius, so changing it in the layout
    /// changes the speed limit too. With a radius of 0.2 and a fixed step of 0.02 s, the limit is
    /// 0.2 × 1 × 0.9 / 0.02 = 9 units a second, or 0.18 a step, just under the 0.2 at which a step
    /// is split.
    /// </summary>
    static SceneObject PlinkoTemplate(BoardLayout layout)
    {
        var plinko = new SceneObject("Plinko");
        var r = plinko.AddComponent<ShapeRenderer>();
        r.Layer = 5;
        var collider = plinko.AddComponent<CircleCollider>();
        collider.Radius = layout.plinko.radius;
        // the colliders come before the body so that the body takes the authored mass
        var rb = plinko.AddComponent<Rigidbody>();
        rb.Kind = BodyKind.Dynamic;
        rb.Mass = layout.plinko.mass;
        rb.GravityScale = layout.plinko.gravityScale;
        // a speed limit a little under the split threshold: the odd fast plinko is slowed instead of splitting the
        // whole world's step, which only a push or a gravity slider can still make necessary
        rb.MaxSpeed = layout.plinko.radius * MaxTravelInRadii * SpeedLimitShare / Time.FixedDeltaTime;
        var ball = plinko.AddComponent<PlinkoBall>();
        ball.force = layout.plinko.force;
        ball.maxIdleTime = layout.plinko.maxIdleTime;
        ball.boardBottomY = layout.walls.bottom;
        var d = new Vector2(layout.plinko.radius * 2f);
        var trail = plinko.AddComponent<Trail>();
        trail.Width = d.X * 1.1f;
        trail.Layer = 4;
        trail.Picture = Pictures.Trail;
        var glint = plinko.AddChild("Glint");
        glint.LocalPosition = new Vector2(-0.06f, 0.06f);
        var glintLook = glint.AddComponent<ShapeRenderer>();
        glintLook.Picture = Pictures.Glint;
        glintLook.Size = d * 0.9f;
        glintLook.Layer = 6;
        glint.AddComponent<Effects.Twinkle>();
        // The meshes size only the drawing; the collider keeps the radius set above. The normal
        // mesh has to exist before the next lines apply it to the renderer, which has had no shape
        // until then.
        ball.normalMesh = new BoardMesh(Shape.Circle, d);
        ball.hairyMesh = new BoardMesh(Shape.Star, d * 1.3f);
        ball.normalTexture.ApplyTo(r, ball.normalMesh);
        return plinko;
    }

    static Bottle BuildBottle(SceneObject parent, BoardLayout layout, int slot, BottlesManager manager)
    {
        var w = layout.SlotWidth;
        var top = layout.slots.top;
        var bottom = layout.slots.bottom;
        var o = parent.AddChild($"Bottle {slot}");
        // The drop of 0.25 leaves more room above the glass than below. The glass is 0.6 shorter
        // than the slot, so the gaps are 0.3 + 0.25 = 0.55 at the top and 0.3 - 0.25 = 0.05 at the
        // bottom.
        o.LocalPosition = new Vector2(layout.SlotCentreX(slot), (top + bottom) / 2f - 0.25f);
        var glass = o.AddComponent<ShapeRenderer>();
        BoardArt.BottleGlass.ApplyTo(glass, new BoardMesh(Shape.RoundedBox, new Vector2(w * 0.8f, top - bottom - 0.6f)));
        glass.Layer = 1;
        o.AddComponent<Animator>();

        var icon = o.AddChild("Icon");
        icon.LocalPosition = new Vector2(0f, 0.35f);
        var iconRenderer = icon.AddComponent<ShapeRenderer>();
        iconRenderer.Layer = 3;
        var label = o.AddChild("Label");
        label.LocalPosition = new Vector2(0f, -0.45f);
        var text = label.AddComponent<TextRenderer>();
        text.Size = 0.34f;
        text.Color = Color.White;
        text.Layer = 4;
        text.Display = true;

        var bottle = o.AddComponent<Bottle>();
        bottle.boosterIcon = iconRenderer;
        bottle.boosterText = text;
        bottle.bottlesManager = manager;

        var zone = o.AddChild("Catch Zone");
        // Set as a world position, measured from the slot's top, so the shift of the bottle's
        // centre does not move it. With its height of 0.6 the zone reaches from 0.6 to 1.2 below
        // the top.
        zone.Position = new Vector2(o.Position.X, top - 0.9f);
        var trigger = zone.AddComponent<BoxCollider>();
        // A trigger reports the plinko without stopping it, and the handler added below passes it
        // to this bottle's OnBallInside.
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(w * 0.9f, 0.6f);
        zone.AddComponent<BallFallingInsideBottle>().onBallInside.Add(bottle.OnBallInside);

        // anything the zone does not take comes to rest on the floor
        var hw = w / 2f;
        // Parented to the slots, not to the bottle, because its ends are given in board
        // coordinates. It spans the full slot, and its downward side puts the solid block below
        // the line.
        Wall(parent, $"Bottle {slot} Floor", new Vector2(o.Position.X - hw, bottom), new Vector2(o.Position.X + hw, bottom), -Vector2.UnitY);
        return bottle;
    }

    static Bucket BuildBucket(SceneObject parent, BoardLayout layout, int slot)
    {
        var w = layout.SlotWidth;
        var top = layout.slots.top;
        var bottom = layout.slots.bottom;
        var o = parent.AddChild($"Bucket {slot}");
        o.LocalPosition = new Vector2(layout.SlotCentreX(slot), (top + bottom) / 2f);
        var hole = o.AddComponent<ShapeRenderer>();
        BoardArt.BucketHole.ApplyTo(hole, new BoardMesh(Shape.Box, new Vector2(w * 0.8f, top - bottom - 0.2f)));
        hole.LabelSize = 0.3f;
        hole.Layer = 1;
        var bucket = o.AddComponent<Bucket>();
        // The zones lie one above the other, so a plinko falling in from above meets the top one
        // first. They cover 0.15 to 0.55 below the slot's top and 0.05 to 0.45 above its bottom,
        // and stay apart only while the slot is more than 1 unit high.
        Zone(o, "Top Zone", HolePos.Top, new Vector2(o.Position.X, top - 0.35f), w);
        Zone(o, "Bottom Zone", HolePos.Bottom, new Vector2(o.Position.X, bottom + 0.25f), w);
        return bucket;
    }

    /// <summary>
    /// Takes a world position, so the bucket must already be in place when this is called. The
    /// trigger leaves 5% of the slot's width free on each side, and posOfHole tells which of the
    /// two zones was touched.
    /// </summary>
    static void Zone(SceneObject bucket, string name, HolePos pos, Vector2 at, float width)
    {
        var z = bucket.AddChild(name);
        z.Position = at;
        var trigger = z.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(width * 0.9f, 0.4f);
        z.AddComponent<BucketHole>().posOfHole = pos;
    }
}
