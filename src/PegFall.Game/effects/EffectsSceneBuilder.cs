/*
 * Assembles the object tree that VFXManager drives and stores a reference to each piece in the
 * manager's fields. Build adds the root, then calls a helper for each kind of effect; the helper
 * hangs a child under that root, wires its components to one another and returns just the part the
 * manager keeps: a burst, a pool, an animator or an object. Building only prepares the effects. A
 * burst shows when it is fired, a pool when it is asked for a number, and a banner when the
 * trigger its TriggeredAppearance names is set on its animator.
 */
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;

namespace PegFall.Game.Effects;

/// <summary>Builds the effects dispatcher with its particle systems, number pools, banners and the background character.</summary>
public static class EffectsSceneBuilder
{
    /// <summary>
    /// These shades are shared by bursts, numbers and banners, so changing one recolours several
    /// effects. Gold goes with tokens and Green with money: the two number pools and the superToken
    /// and superMoney bursts keep to that pairing.
    /// </summary>
    static readonly Color Gold = Color.FromRgb(255, 202, 40);
    static readonly Color Amber = Color.FromRgb(255, 143, 0);
    static readonly Color Green = Color.FromRgb(76, 217, 100);
    static readonly Color Mint = Color.FromRgb(178, 255, 200);
    static readonly Color White = Color.White;
    static readonly Color Pink = Color.FromRgb(255, 64, 129);
    static readonly Color Water = Color.FromRgb(129, 212, 250);
    static readonly Color Deep = Color.FromRgb(2, 119, 189);
    static readonly Color Ember = Color.FromRgb(255, 87, 34);

    /// <summary>
    /// Call it once per scene, as each call adds another "VFX" root with a full set of children.
    /// The caller gets the manager back with its references filled in.
    /// </summary>
    public static VFXManager Build(Engine.Scene scene)
    {
        var root = scene.Add("VFX");
        var vfx = root.AddComponent<VFXManager>();
        vfx.winShake = root.AddComponent<WinShake>();

        // The numbers are, in order: particle count, disc radius, speed, life and particle size.
        // Four of them are plain floats, so a swapped pair still compiles and only shows on
        // screen.
        vfx.hitParticle = Particles(root, "Hit Particle", 6, 0.05f, 2.4f, 0.35f, 0.08f, White, Mint);
        vfx.bornParticle = Particles(root, "Born Particle", 12, 0.2f, 2f, 0.5f, 0.1f, Water, White);
        vfx.explosionHole = Particles(root, "Hole Particle", 16, 0.15f, 3.2f, 0.55f, 0.12f, Amber, Color.FromRgb(93, 64, 55));
        vfx.waterSplash = Particles(root, "Splash Particle", 18, 0.25f, 3.6f, 0.6f, 0.11f, Water, Deep, White);
        vfx.bombExplosion = Particles(root, "Explosion Particles", 40, 0.3f, 5.5f, 0.8f, 0.17f, Ember, Amber, Gold);
        vfx.blingBling = Particles(root, "Bling Bling", 26, 0.3f, 3.4f, 0.8f, 0.12f, Gold, White);
        vfx.bigWin05 = Particles(root, "Big Win 0.5", 20, 0.3f, 3.2f, 0.8f, 0.13f, Green, Mint);
        vfx.bigWin1 = Particles(root, "Big Win 1", 30, 0.35f, 3.8f, 0.9f, 0.14f, Green, Mint, Gold);
        vfx.bigWin2 = Particles(root, "Big Win 2", 46, 0.4f, 4.4f, 1f, 0.15f, Green, Mint, Gold, White);
        vfx.luckyFruit = Particles(root, "Lucky Fruit", 22, 0.3f, 3.2f, 0.8f, 0.13f, Pink, Color.FromRgb(255, 235, 59));
        vfx.extraBalls = Particles(root, "Extra Balls", 22, 0.3f, 3.2f, 0.8f, 0.13f, Water, White, Pink);
        vfx.coinBlocks = Particles(root, "Coin Blocks", 32, 0.4f, 3.8f, 0.9f, 0.13f, Gold, Green);
        vfx.wallOfMidas = Particles(root, "Wall Of Midas", 54, 0.6f, 4.6f, 1.1f, 0.14f, Gold, Amber, White);
        vfx.bottleStars = Particles(root, "Bottle Stars", 14, 0.35f, 2.4f, 0.7f, 0.09f, White, Gold);
        vfx.superToken = Particles(root, "Super Token", 26, 0.25f, 3.6f, 0.8f, 0.13f, Gold, Amber);
        vfx.superMoney = Particles(root, "Super Money", 26, 0.25f, 3.6f, 0.8f, 0.13f, Green, Mint);

        vfx.tokenHitEffectTemplate = Numbers(root, "Token Numbers", Gold);
        vfx.moneyHitEffectTemplate = Numbers(root, "Money Numbers", Green);

        vfx.bigBombBoosterVXF = BigBomb(root);
        vfx.chillCharacter = ChillCharacter(root);
        vfx.PartyTimeIntro = PartyTimeIntro(root);

        vfx.boostersText = Banner(root, "Booster Banner", 330f, "appear", resizes: true);
        vfx.slotsText = Banner(root, "Slots Banner", 420f, "appear", resizes: true);
        vfx.FeverTime = Banner(root, "Fever Time Banner", 380f, "appear", resizes: false);

        // An entry's position is its type number, stored in the TypedPicture and built into the
        // sprite name: index 1 gives "booster1" with "BRIDGE!". Inserting or moving an entry
        // renumbers those after it, so add new ones at the end.
        var boosters = new (string caption, Color color)[]
        {
            ("BIG BOMB!", Ember), ("BRIDGE!", Deep), ("PLINKO RAIN!", Water), ("EXTRA SLOT!", Pink),
            ("MONEY & TOKENS!", Green), ("SUPER BOUNCE!", Color.FromRgb(124, 77, 255)), ("NO BLOCKERS!", Amber),
        };
        for (var i = 0; i < boosters.Length; i++)
            vfx.boosterSprites.Add(new TypedPicture(i, Pic("booster" + i, 512, 160, boosters[i].caption, boosters[i].color)));

        // Numbered by position like the boosters, here 0 to 11: index 2 is "slot2", the jackpot.
        // The super slots picture is not a numbered outcome and has its own field below.
        var slots = new (string caption, Color color)[]
        {
            ("LUCKY FRUIT!", Pink), ("LIGHTNING!", Color.FromRgb(124, 77, 255)), ("777 JACKPOT!", Gold),
            ("PLINKO SHOWER!", Water), ("+5 PLINKOS", Deep), ("10 TOKEN PEGS", Amber), ("PLINKO STORM!", Deep),
            ("20 TOKEN PEGS", Amber), ("+$0.02", Green), ("+$0.20", Green), ("+$2.00", Green), ("SO CLOSE!", Color.FromRgb(120, 144, 156)),
        };
        for (var i = 0; i < slots.Length; i++)
            vfx.slotsSprites.Add(new TypedPicture(i, Pic("slot" + i, 512, 160, slots[i].caption, slots[i].color)));

        vfx.superSlots = Pic("superSlots", 512, 200, "SUPER SLOTS!", Color.FromRgb(233, 30, 99));
        vfx.startFeverTime = Pic("startFeverTime", 512, 180, "PARTY TIME!", Pink);
        vfx.endFeverTime = Pic("endFeverTime", 512, 180, "PARTY'S OVER", Color.FromRgb(126, 87, 194));
        // The lookup cannot give null, because Banner puts the BannerImage on the same object as
        // the animator it returns. The start picture is loaded now, so the banner has one before
        // its first trigger.
        vfx.FeverTime.GetComponent<BannerImage>()!.SetPicture(vfx.startFeverTime);

        (vfx.MoneyWon, vfx.moneyWonText) = MoneyWon(root);
        return vfx;
    }

    static Picture Pic(string name, float w, float h, string caption, Color color) => new(new Sprite("banner/" + name, color), w, h, caption, color);

    /// <summary>
    /// Colours are dealt out in turn by particle index, so their order and number set the mix: 40
    /// particles in three colours come out as 14, 13 and 13. The count is what Burst passes through
    /// the graphics quality setting, so fewer or more may be emitted than is written here.
    /// </summary>
    static ParticleBurst Particles(SceneObject root, string name, int count, float radius, float speed, float life, float size, params Color[] colors)
    {
        var obj = root.AddChild(name);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Layer = 40;
        var burst = obj.AddComponent<ParticleBurst>();
        burst.emitter = emitter;
        burst.burstCount = count;
        burst.shapeRadius = radius;
        burst.speed = speed;
        burst.life = life;
        burst.size = size;
        burst.colors = colors;
        return burst;
    }

    /// <summary>
    /// Builds a pool together with the one number it copies. Spawn instantiates the template under
    /// the pool's object and switches the copy on, while the template itself stays inactive.
    /// </summary>
    static FloatingNumberPool Numbers(SceneObject root, string name, Color color)
    {
        var obj = root.AddChild(name);
        var pool = obj.AddComponent<FloatingNumberPool>();
        var template = obj.AddChild("Number Template");
        template.SetActive(false);
        var shadowObj = template.AddChild("Shadow");
        var number = template.AddComponent<FloatingNumber>();
        // The offset is read from the FloatingNumber, so that component has to be added before the
        // shadow can be placed.
        shadowObj.LocalPosition = number.shadowOffset;
        var shadow = shadowObj.AddComponent<TextRenderer>();
        shadow.Color = Color.FromRgb(20, 30, 70);
        shadow.Layer = 44;
        // the display face's outline does what the dark copy did: it stays, hidden, for older looks
        shadow.Visible = false;
        var text = template.AddComponent<TextRenderer>();
        text.Display = true;
        text.Color = color;
        // Holds only until a number is shown: Begin sets the size from baseSize, starting at 0.42
        // * 0.6 = 0.252, and OnUpdate animates it from there. To resize the numbers, change
        // baseSize.
        text.Size = 0.42f;
        text.Layer = 45;
        number.text = text;
        number.shadow = shadow;
        pool.template = template;
        return pool;
    }

    /// <summary>
    /// The animator and the TriggeredAppearance sit on the outer object and the visible shapes
    /// under "Blast", so hiding the blast does not switch off the components that have to bring it
    /// back.
    /// </summary>
    static Animator BigBomb(SceneObject root)
    {
        var obj = root.AddChild("Big Bomb VFX");
        var anim = obj.AddComponent<Animator>();
        var content = obj.AddChild("Blast");
        var ring = content.AddComponent<ShapeRenderer>();
        ring.Shape = Shape.Ring;
        ring.Picture = Art.Pictures.Blast;
        ring.Size = new Vector2(7f, 7f);
        ring.Fill = Amber;
        ring.Layer = 42;
        var flash = content.AddChild("Flash").AddComponent<ShapeRenderer>();
        flash.Shape = Shape.Circle;
        flash.Size = new Vector2(5f, 5f);
        flash.Fill = Color.FromRgb(255, 241, 118);
        flash.Opacity = 0.55f;
        flash.Layer = 41;
        var play = obj.AddComponent<TriggeredAppearance>();
        play.animator = anim;
        play.trigger = "Animate";
        play.content = content;
        // A short rise, a brief hold and a longer fall: 0.12 + 0.25 + 0.5 = 0.87 s in all.
        play.inSeconds = 0.12f;
        play.holdSeconds = 0.25f;
        play.outSeconds = 0.5f;
        return anim;
    }

    static SceneObject ChillCharacter(SceneObject root)
    {
        var obj = root.AddChild("Chill Character");
        // Kept inactive until the character is wanted. On enabling, the pose moves it to its entry
        // point off the right edge, so the position set below does not decide where it first
        // appears.
        obj.SetActive(false);
        obj.Position = new Vector2(3.3f, 4.9f);
        // The pose looks only for the state "Near" and treats any other as far, so this start
        // state makes it settle at the far position.
        obj.AddComponent<Animator>().State = "Far";
        var body = obj.AddComponent<ShapeRenderer>();
        body.Shape = Shape.Circle;
        body.Size = new Vector2(1.6f, 1.6f);
        body.Fill = Color.FromRgb(255, 183, 77);
        body.Outline = Color.FromRgb(230, 126, 34);
        body.OutlineWidth = 0.06f;
        body.Layer = -5;
        body.Opacity = 0.85f;
        // Offsets and sizes are for scale 1, measured from the body's centre; the pose multiplies
        // both. At the far scale of 0.7 the glasses are 0.84 wide and sit 0.112 above the centre.
        // The shine has a higher layer than the glasses so that it lies on them.
        Part(obj, "Glasses", new Vector2(0f, 0.16f), Shape.RoundedBox, new Vector2(1.2f, 0.34f), Color.FromRgb(38, 50, 56), -4);
        Part(obj, "Shine", new Vector2(-0.3f, 0.22f), Shape.RoundedBox, new Vector2(0.22f, 0.07f), Color.FromRgb(176, 190, 197), -3);
        Part(obj, "Smile", new Vector2(0.1f, -0.38f), Shape.RoundedBox, new Vector2(0.5f, 0.1f), Color.FromRgb(121, 85, 72), -4);
        Part(obj, "Cheek", new Vector2(0.5f, -0.18f), Shape.Circle, new Vector2(0.22f, 0.22f), Color.FromRgb(255, 138, 101), -4);
        // Added after the parts, because its OnCreate records the position and size of each object
        // below it once. A part added after that would not be scaled with the body.
        obj.AddComponent<ChillCharacterPose>();
        return obj;
    }

    static void Part(SceneObject parent, string name, Vector2 at, Shape shape, Vector2 size, Color fill, int layer)
    {
        var part = parent.AddChild(name);
        part.LocalPosition = at;
        var r = part.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Fill = fill;
        r.Layer = layer;
        r.Opacity = 0.85f;
    }

    /// <summary>
    /// Has no animator: activating the object shows the intro, and AutoHide is given 2.5 seconds
    /// for it.
    /// </summary>
    static SceneObject PartyTimeIntro(SceneObject root)
    {
        var obj = root.AddChild("Party Time Intro");
        obj.SetActive(false);
        // The panel covers part of the board, so it must let clicks and touches through.
        obj.AddComponent<UiGroup>().BlocksPointer = false;
        UiBuild.Image(obj, new UiRect(30f, 330f, 480f, 150f), Pink, 80, cornerRadius: 30f);
        UiBuild.Text(obj.AddChild("Title"), new UiRect(30f, 345f, 480f, 70f), "PARTY TIME!", 56f, Color.White, 81);
        UiBuild.Text(obj.AddChild("Line"), new UiRect(30f, 415f, 480f, 40f), "Every peg pays more!", 24f, Color.FromRgb(255, 236, 179), 81);
        obj.AddComponent<AutoHide>().seconds = 2.5f;
        return obj;
    }

    /// <summary>
    /// The trigger text has to match the one set on the returned animator. With resizes, a
    /// ChangeImageSize is added that works on this banner; without it the image keeps the size
    /// given here.
    /// </summary>
    static Animator Banner(SceneObject root, string name, float centreY, string trigger, bool resizes)
    {
        var obj = root.AddChild(name);
        var anim = obj.AddComponent<Animator>();
        var content = obj.AddChild("Content");
        content.AddComponent<UiGroup>().BlocksPointer = false;
        // centreY is the middle of the banner, hence half the height of 112 is taken off: 330
        // gives a top edge of 274 and a bottom edge of 386.
        var image = UiBuild.Image(content, new UiRect(90f, centreY - 56f, 360f, 112f), Color.White, 82, cornerRadius: 28f);
        // a ribbon in greys: the banner's colour tints it
        image.Picture = Art.Pictures.Banner;
        image.Slice = 30f;
        // Starts empty and takes the image's own rectangle, so both share one centre.
        var caption = UiBuild.Text(content, image.Rect, "", 38f, Color.White, 83);
        caption.Display = true;
        var banner = obj.AddComponent<BannerImage>();
        banner.image = image;
        banner.caption = caption;
        if (resizes) obj.AddComponent<ChangeImageSize>().banner = banner;
        var play = obj.AddComponent<TriggeredAppearance>();
        play.animator = anim;
        play.trigger = trigger;
        play.content = content;
        return anim;
    }

    /// <summary>
    /// Returns the amount's text along with the animator, since the manager needs the one to write
    /// the sum and the other to show the panel.
    /// </summary>
    static (Animator, UiText) MoneyWon(SceneObject root)
    {
        var obj = root.AddChild("Money Won");
        var anim = obj.AddComponent<Animator>();
        var content = obj.AddChild("Panel");
        content.AddComponent<UiGroup>().BlocksPointer = false;
        // the panel's picture is larger than the panel: light rays shine out around it
        UiBuild.Image(content, new UiRect(70f, 295f, 400f, 400f), Color.White, 84, cornerRadius: 30f).Picture = Art.Pictures.WinPanel;
        UiBuild.Text(content.AddChild("Head"), new UiRect(110f, 390f, 320f, 36f), "YOU WON", 24f, Color.FromRgb(255, 243, 176), 85).Display = true;
        var amount = UiBuild.Text(content.AddChild("Amount"), new UiRect(110f, 425f, 320f, 90f), "$0", 64f, Color.White, 85);
        amount.Display = true;
        var play = obj.AddComponent<TriggeredAppearance>();
        play.animator = anim;
        play.trigger = "Animate";
        play.content = content;
        // Only the hold is set; the times for coming in and going out stay at the component's
        // defaults.
        play.holdSeconds = 1.6f;
        return (anim, amount);
    }
}
