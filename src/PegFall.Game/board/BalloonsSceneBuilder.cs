/*
 * Builds the balloon, the bubble and their managers under the board's root, copying sizes, times
 * and paths from BalloonsContent into the components' fields. Balloon and bubble are left
 * inactive; BalloonManager and BubbleManager sit on a separate object that is left active, and
 * show them later. BuildWindows makes the install offer on its own, without a reference to the
 * balloon: the two meet through EventManager events, which bring the app's name, icon, reward and
 * button action and open the window.
 */
using PegFall.Engine.Physics;
using PegFall.Engine.Rendering;
using PegFall.Game.Art;
using PegFall.Game.Content;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Board;

/// <summary>The balloon and the bubble over the board, and the balloon's install offer.</summary>
public static class BalloonsSceneBuilder
{
    public const string OfferWindowName = "Balloon Install Offer";

    public static (BalloonManager Balloons, BubbleManager Bubbles) Build(Engine.Scene scene, BoardParts board) => Build(scene, board, GameContent.Current);

    public static (BalloonManager Balloons, BubbleManager Bubbles) Build(Engine.Scene scene, BoardParts board, GameContent content)
    {
        // The fixed indices used below (two per place, nine wobble numbers, four per lane) match
        // the lengths BalloonsContent.Validate requires, so change both together.
        var cfg = content.Get<BalloonsContent>();
        var root = board.Root.AddChild("Balloons And Bubbles");

        var balloonObj = root.AddChild("Balloon");
        var shape = balloonObj.AddComponent<ShapeRenderer>();
        shape.Picture = Pictures.Balloon;
        // the picture's own proportions (knot included); the plain shape is the look without the art
        shape.Shape = Shape.Circle;
        shape.Size = new Vector2(cfg.balloonSize, cfg.balloonSize * 1.1f);
        shape.Fill = Color.FromRgb(242, 56, 94);
        shape.Outline = Color.FromRgb(255, 214, 224);
        shape.OutlineWidth = 0.05f;
        // the picture shows a play sign; the word is the name of the look
        shape.Label = "PLAY";
        shape.LabelInPicture = true;
        shape.LabelSize = 0.26f;
        // Layers stack from the string at 39, behind the balloon, up through the icon's frame at
        // 41 to the icon at 42.
        shape.Layer = 40;
        // the string hangs from the knot and sways with the balloon, behind it
        var thread = balloonObj.AddChild("String");
        // its top at the knot, the picture's bottom edge
        thread.LocalPosition = new Vector2(0f, -cfg.balloonSize * 0.9f);
        var th = thread.AddComponent<ShapeRenderer>();
        th.Picture = Pictures.BalloonString;
        th.Shape = Shape.Box;
        // Height and offset belong together: at size 1.3 the centre is 1.17 down and half the
        // height is 0.455, so the top lies 0.715 down, half the balloon's height of 1.43.
        th.Size = new Vector2(cfg.balloonSize * 0.14f, cfg.balloonSize * 0.7f);
        th.Fill = Color.FromRgb(255, 255, 255, 200);
        th.Layer = 39;
        // the advertised game's icon on a framed card over the play sign, once the offer has one
        var badge = balloonObj.AddChild("App Icon");
        badge.LocalPosition = new Vector2(0f, cfg.balloonSize * 0.07f);
        var frame = badge.AddComponent<ShapeRenderer>();
        frame.Picture = Pictures.GameCard;
        frame.Shape = Shape.RoundedBox;
        frame.Size = new Vector2(cfg.balloonSize * 0.5f);
        frame.Fill = Color.White;
        frame.Layer = 41;
        // The icon needs the badge as its direct parent: BalloonManager.ShowAppIcon switches the
        // icon's parent on and off, and straight under the balloon that would hide the balloon
        // itself.
        var icon = badge.AddChild("Icon").AddComponent<ShapeRenderer>();
        icon.Shape = Shape.RoundedBox;
        icon.Size = new Vector2(cfg.balloonSize * 0.36f);
        icon.Layer = 42;
        badge.SetActive(false);
        var movement = balloonObj.AddComponent<BalloonMovement>();
        movement.randomPlacesToStart = cfg.randomPlacesToStart.Select(p => new Vector2(p[0], p[1])).ToList();
        movement.centerOfScreen = new Vector2(cfg.centerOfScreen[0], cfg.centerOfScreen[1]);
        movement.entranceTime = cfg.entranceTime;
        movement.timeForTheBalloonToExit = cfg.timeForTheBalloonToExit;
        movement.Radius = cfg.radius;
        movement.Speed = cfg.speed;
        (movement.P1, movement.P2, movement.P3, movement.P4, movement.P5, movement.P6, movement.P7, movement.P8, movement.P9) =
            (cfg.wobble[0], cfg.wobble[1], cfg.wobble[2], cfg.wobble[3], cfg.wobble[4], cfg.wobble[5], cfg.wobble[6], cfg.wobble[7], cfg.wobble[8]);
        // The tilt runs back and forth between minus and plus rotDegreeZ; at 10 degrees a second
        // and 30 degrees, one sweep of 60 takes 6 seconds.
        movement.rotSpeed = cfg.rotSpeed;
        movement.rotDegreeZ = cfg.rotDegreeZ;
        balloonObj.SetActive(false);

        // Kept off the bubble's own object because BubbleManager stops listening for dropped
        // plinkos in OnDisable, so hiding the bubble would end its count.
        var managers = root.AddChild("Balloon Managers");
        var touched = managers.AddComponent<BallonTouched>();
        touched.balloon = movement;
        // Half the balloon's height, 0.715 at size 1.3, so a press just beside the narrower sides
        // (0.65 from the centre) still pops it.
        touched.radius = cfg.balloonSize * 0.55f;
        var balloons = managers.AddComponent<BalloonManager>();
        balloons.balloonMovement = movement;
        balloons.balloonAppIcon = icon;
        balloons.timeToAppear = cfg.timeToAppear;
        balloons.timeToAppearTOS = cfg.timeToAppearTOS;
        // Counted from activation, so the entrance is included and the exit flight comes on top:
        // with 20 and 5 seconds, an unpopped balloon is gone after about 25.
        balloons.timeForBallonToDisappear = cfg.timeForBallonToDisappear;

        var bubbleObj = root.AddChild("Bubble");
        var b = bubbleObj.AddComponent<ShapeRenderer>();
        b.Picture = Pictures.Bubble;
        b.Shape = Shape.Circle;
        b.Size = new Vector2(cfg.bubbleSize, cfg.bubbleSize);
        b.Fill = Color.FromRgb(120, 230, 255, 90);
        b.Outline = Color.FromRgb(200, 250, 255);
        b.OutlineWidth = 0.05f;
        b.Layer = 38;
        // the diamond is in the picture; how many it fills is written under it
        var count = bubbleObj.AddChild("Diamonds");
        count.LocalPosition = new Vector2(0f, -cfg.bubbleSize * 0.16f);
        var text = count.AddComponent<TextRenderer>();
        text.Text = "+" + cfg.bubbleDiamonds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Display = true;
        text.Size = cfg.bubbleSize * 0.3f;
        text.Layer = 39;
        var trigger = bubbleObj.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        // Half the drawn size, so a plinko counts as touching at the visible rim.
        trigger.Radius = cfg.bubbleSize / 2f;
        var bubble = bubbleObj.AddComponent<Bubble>();
        bubble.speed = cfg.bubbleSpeed;
        // Replaces the lane's own start x on each appearance; the lane's start y sets the height,
        // which stays fixed while the bubble slides.
        bubble.startingPositionX = cfg.startingPositionX;
        // The same number as in the "+" text above, so the label and the diamonds filled agree.
        bubble.diamonds = cfg.bubbleDiamonds;
        bubble.positions = cfg.bubbleLanes.Select(l => new StartFinish(new Vector2(l[0], l[1]), new Vector2(l[2], l[3]))).ToArray();
        // Hidden only after the lanes are set: the next activation runs Bubble.OnEnable, which
        // picks a lane and returns early when there are none.
        bubbleObj.SetActive(false);
        var bubbles = managers.AddComponent<BubbleManager>();
        bubbles.bubble = bubble;
        bubbles.plinkosNeededToSpawnBubble = cfg.plinkosNeededToSpawnBubble;
        // --open Balloon / Bubble: one now, to look at
        WindowOpener.Register("Balloon", () =>
        {
            // Goes through the manager rather than SetActive, so the flight restarts and the
            // balloon's time limit runs as for a scheduled one.
            balloons.ActivateBalloon();
            return balloonObj;
        });
        WindowOpener.Register("Bubble", () =>
        {
            bubbleObj.SetActive(true);
            return bubbleObj;
        });
        return (balloons, bubbles);
    }

    /// <summary>The install offer a popped balloon opens.</summary>
    public static PopupBalloonUI BuildWindows(Engine.Scene scene)
    {
        var holder = scene.Add("Balloon Offer");
        var w = WindowBuild.Window(holder, OfferWindowName, "Play and earn", TypeOfWindow.BalloonPopup);
        w.Accent = WindowTone.Good;
        var ui = holder.AddComponent<PopupBalloonUI>();
        ui.popUpObject = w;
        // A backing for the play sign until an icon arrives; the icon's handler then sets white
        // and clears the caption.
        ui.gameIcon.Color = HousePalette.Sky;
        w.Add(ui.gameIcon);
        w.Add(ui.appNameText);
        w.Add(new WindowLabel { Text = "Install this game and earn while you play it:", Size = 18f });
        w.Add(ui.rewardNumberText);
        w.Add(ui.acceptButton);
        // These texts stand until a prepared offer's events replace them; a reward of 12 then
        // reads "12/Min".
        ui.appNameText.Text = "A partner game";
        ui.rewardNumberText.Text = "0/Min";
        return ui;
    }
}
