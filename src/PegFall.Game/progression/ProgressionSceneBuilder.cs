/*
 * Puts together the level feature's scene objects. Build creates the level manager, the XP bar
 * with its sparkle and the travelling XP particles, and hands the pieces to a LevelSystemUIManager
 * on the same root object. BuildWindows comes later and stores the level-up pop-up and the
 * power-ups tutorial in that UI component, finding the LevelSystemManager beside it. The code only
 * wires parts and sets their starting look; levels, XP and rewards are worked out by the managers.
 */
using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Content;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Progression;

/// <summary>The level ladder: its manager, the XP bar in the middle of the top bar, the XP particles and the level-up pop-up.</summary>
public static class ProgressionSceneBuilder
{
    public const string LevelUpPopupName = "Level Up Popup";
    public const string PerksTutorialName = "Perks Tutorial";
    /// <summary>
    /// Sizes the pop-up's reward array and bounds the loop that fills it, so no entry is left null.
    /// </summary>
    public const int RewardLines = 3;

    public static LevelSystemUIManager Build(Engine.Scene scene)
    {
        var content = GameContent.Current.Get<LevelContent>();
        var root = scene.Add("Level System");
        var manager = root.AddComponent<LevelSystemManager>();
        manager.allLevelUpRewards = content.allLevelUpRewards;

        // the bar sits in the top bar, between the settings button and the next-plinko timer
        var bar = root.AddChild("XP Bar");
        bar.AddComponent<UiGroup>().BlocksPointer = false;
        var area = HudBuilder.XpRect;
        // Only the corner of the rectangle is read. Every part of the bar is an offset from it, so
        // moving the rectangle moves the bar, but resizing it changes nothing here.
        float x = area.X, y = area.Y;
        var badge = UiBuild.Image(bar.AddChild("Level Badge"), new UiRect(x - 2f, y - 2f, 34f, 34f), Color.White, 106);
        badge.Picture = Art.Pictures.LevelBadge;
        // Drawn on the badge's own object, one layer above it: the track is 104, the fill 105, the
        // badge 106 and both texts 107.
        var level = UiBuild.Text(badge.GameObject, new UiRect(x - 2f, y - 1f, 34f, 34f), "1", 15f, HousePalette.Paper, 107);
        level.Display = true;
        // the star badge is drawn over the track's left end (its layer is higher)
        var track = UiBuild.Image(bar.AddChild("XP Track"), new UiRect(x + 26f, y + 4f, 112f, 22f), Color.White, 104);
        track.Picture = Art.Pictures.HudSlot;
        track.Slice = 28f;
        // Sits inside the track, which runs from x + 26 to x + 138: the fill runs from x + 36 to x
        // + 136, with 4 free above and below. Resize the two together.
        var fill = UiBuild.Image(bar.AddChild("XP Fill"), new UiRect(x + 36f, y + 8f, 100f, 14f), HousePalette.Sky, 105, cornerRadius: 7f);
        fill.FillAmount = 0f;
        var xpText = UiBuild.Text(bar.AddChild("XP Text"), new UiRect(x + 34f, y + 5f, 104f, 18f), "0/250", 11f, HousePalette.Paper, 107);
        xpText.Display = true;
        var barAnim = fill.GameObject.AddComponent<Animator>();

        var ui = root.AddComponent<LevelSystemUIManager>();
        ui.currentLevelMainScreen = level;
        ui.expFillBarMainScreen = fill;
        ui.currentExperienceText = xpText;
        ui.mainScreenXPBarAimator = barAnim;
        var sparkle = root.AddChild("XP Bar Sparkle");
        // The middle of the fill (36 + 100 / 2 and 8 + 14 / 2), turned into a world position once,
        // so it does not follow a camera that moves later. With no main camera it falls back to
        // the world's origin.
        sparkle.Position = Camera.Main?.ScreenToWorld(new Vector2(x + 86f, y + 15f)) ?? Vector2.Zero;
        var sparkles = sparkle.AddComponent<ParticleEmitter>();
        sparkles.Gravity = 0f;
        sparkles.Layer = 30;
        ui.mainScreenParticles = [sparkles];

        var vfx = root.AddChild("XP Particles").AddComponent<XPVFX>();
        // The particles travel to the fill image, so the bar has to be built before this.
        vfx.UIElementToGoTo = fill;
        vfx.particleTravelSpeed = content.particleTravelSpeed;
        vfx.minDistanceTreshold = content.minDistanceTreshold;
        vfx.maxParticles = content.maxParticles;
        var burst = vfx.GameObject.AddComponent<ParticleEmitter>();
        burst.Gravity = 0f;
        vfx.xpParticles = burst;
        vfx.particleTemplate = XPDot();

        return ui;
    }

    /// <summary>The pop-ups, built with the other windows (after the shared ones).</summary>
    public static void BuildWindows(Scene.GameplayParts parts) => BuildPopup(parts.Scene.Add("Level Windows"), parts.Levels, parts.Levels.GameObject.GetComponent<LevelSystemManager>()!);

    /// <summary>
    /// Built directly and not through scene.Add, as it only serves XPVFX as the template for its
    /// particles.
    /// </summary>
    static SceneObject XPDot()
    {
        var dot = new SceneObject("XP Particle");
        var r = dot.AddComponent<ShapeRenderer>();
        r.Shape = Shape.Star;
        r.Size = new Vector2(0.16f);
        r.Fill = Color.FromRgb(120, 220, 255);
        r.Outline = Color.White;
        r.OutlineWidth = 0.02f;
        r.Layer = 30;
        return dot;
    }

    static void BuildPopup(SceneObject root, LevelSystemUIManager ui, LevelSystemManager manager)
    {
        var popup = WindowBuild.Window(root, LevelUpPopupName, "Level up!");
        popup.Accent = WindowTone.Good;
        popup.Width = 400f;
        ui.currentLevelPopupText = popup.Add(new WindowLabel { Id = "level", Text = "LEVEL 2", Size = 34f, Bold = true });
        popup.Add(new WindowLabel { Text = "Your rewards:", Size = 19f });
        ui.popUpRewardsUIItems = new PopupRewardUI[RewardLines];
        for (var i = 0; i < RewardLines; i++)
        {
            var line = new PopupRewardUI();
            line.uiItem.Id = "reward " + i;
            line.rewardIcon.Color = HousePalette.Plinko;
            popup.Add(line.uiItem);
            // The UI component keeps each line so that it can fill in the rewards when a level is
            // reached.
            ui.popUpRewardsUIItems[i] = line;
        }
        popup.Add(new WindowButton { Id = "ok", Text = "Great!", Tone = WindowTone.Good, OnClick = popup.Hide });
        ui.leveledUpPopup = popup;
        // --open: as reaching the next level shows it, with that level's rewards (none paid)
        WindowOpener.Register(LevelUpPopupName, () =>
        {
            // A level below 1 counts as 1, so the preview starts at level 2; at level 4 it shows
            // level 5.
            var next = Math.Max(1, manager.currentLevel) + 1;
            ui.PreviewLevelUp(next, manager.RewardsFor(next));
            return popup.GameObject;
        });

        var tutorial = WindowBuild.Window(root, PerksTutorialName, "Power-ups", TypeOfWindow.TutorialScreen);
        tutorial.Accent = WindowTone.Warning;
        tutorial.Add(new WindowImage { Caption = "P", Color = HousePalette.Plinko, Width = 100f, Height = 100f, Round = true });
        tutorial.Add(new WindowLabel { Text = "Every level brings power-ups.", Size = 21f, Bold = true });
        tutorial.Add(new WindowLabel { Text = "Spend them on perks to make every plinko worth more.", Size = 19f });
        tutorial.Add(new WindowButton { Id = "ok", Text = "Got it", Tone = WindowTone.Good, OnClick = tutorial.Hide });
        // Only handed over here; showing it is left to the UI component.
        ui.tutorialScreen = tutorial;
    }
}
