/*
 * Builds the scene objects for both timed boosters in two steps. Build copies the content record's
 * numbers into the party time and multiplier components, connects them to the pegs and lays out
 * the board button. BuildWindows then looks the multiplier up by its object name, so it must run
 * after Build on the same scene. From there the button, the window and the manager keep in step
 * through events and the references set here.
 */
using PegFall.Engine.Ui;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>Party time on the peg field, and the token multiplier with its button on the board and its window.</summary>
public static class TimedEffectsSceneBuilder
{
    /// <summary>
    /// Both the window and the button's lookup use this name, so they stay matched.
    /// </summary>
    public const string MultiplierWindowName = "Multiplier Window";

    public static FeverTime Build(Engine.Scene scene, BoardParts board) => Build(scene, board, GameContent.Current);

    public static FeverTime Build(Engine.Scene scene, BoardParts board, GameContent content)
    {
        var cfg = content.Get<TimedEffectsContent>();
        var root = scene.Add("Timed Effects");
        var fever = root.AddChild("Fever Time").AddComponent<FeverTime>();
        fever.duration = cfg.feverDuration;
        fever.speed = cfg.feverSpeed;
        fever.screenLimitX = cfg.screenLimitX;
        fever.timeBetweenRandomBalls = cfg.timeBetweenRandomBalls;
        fever.numberOfRandomBalls = cfg.numberOfRandomBalls;
        fever.staticBallsParent = board.Pegs.staticBallsParent;
        fever.staticBallsManager = board.Pegs;
        fever.StaticBallsProbabilities = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Fever, "StaticBallsProbabilities");
        fever.StaticBallsProbabilities_90 = content.Table<StaticBallSpawnProbabilities>(ChanceFiles.Fever, "StaticBallsProbabilities_90");

        // BuildWindows finds this object by this exact name.
        var multiplierObj = root.AddChild("Score Multiplier");
        var multiplier = multiplierObj.AddComponent<ScoreMultiplierManager>();
        multiplier.duration = cfg.multiplierDuration;
        multiplier.prizePerLevel = cfg.prizePerLevel;
        multiplier.basePrize = cfg.basePrize;
        multiplier.maxLevel = cfg.maxLevel;
        multiplier.staticBallsManager = board.Pegs;

        // the button: top left of the board, above the first peg row
        var button = root.AddChild("Multiplier Button");
        button.AddComponent<UiGroup>().BlocksPointer = true;
        const float x = 12f, y = 114f, s = 56f;
        UiBuild.Image(button, new UiRect(x, y, s, s), Color.White, 104).Picture = Art.Pictures.HudRound;
        // Inset by 10 on each side: 56 − 20 leaves a bar 36 wide, starting at x 22, along the
        // button's lower part.
        var ring = UiBuild.Image(button.AddChild("Ring"), new UiRect(x + 10f, y + s - 14f, s - 20f, 6f), HousePalette.Token, 105, cornerRadius: 3f);
        ring.FillAmount = 0f;
        var text = UiBuild.Text(button.AddChild("Multiplier Text"), new UiRect(x, y + 6f, s, 30f), "1X", 22f, HousePalette.Token, 106);
        text.Display = true;
        // the timer sits on the button's lower rim, clear of the first peg row
        var timer = UiBuild.Text(button.AddChild("Multiplier Timer"), new UiRect(x, y + s - 22f, s, 16f), "00:00", 12f, HousePalette.Paper, 106);
        timer.Display = true;
        // Shown by the first timer event, so the clock stays hidden until a countdown runs.
        timer.Visible = false;
        var ui = button.AddComponent<ButtonMultiplierUI>();
        ui.buttonText = text;
        ui.timeCounterText = timer;
        ui.fillImage = ring;
        ui.manager = multiplier;
        var press = button.AddComponent<UiButton>();
        press.Rect = new UiRect(x, y, s, s);
        // Looked up at press time, because the window is built by a separate call; if it is not
        // found, the press does nothing.
        press.OnClick = () => scene.Find(MultiplierWindowName)?.SetActive(true);
        return fever;
    }

    /// <summary>The multiplier window, built with the other windows.</summary>
    public static void BuildWindows(Engine.Scene scene)
    {
        // If the lookup gives null the window is still built, but Initialize returns early and the
        // activate button starts nothing.
        var multiplier = scene.Find("Score Multiplier")?.GetComponent<ScoreMultiplierManager>();
        var w = WindowBuild.Window(scene.Add("Multiplier Windows"), MultiplierWindowName, "Token multiplier", TypeOfWindow.TokensMultiplier);
        var obj = w.GameObject;
        w.Accent = WindowTone.Warning;
        var ui = obj.AddComponent<MultiplierWindowUI>();
        ui.multiplierManager = multiplier;
        w.Add(new WindowLabel { Text = "Every token peg pays more for two minutes. Activate again to stack up to 3X!", Size = 18f });
        var icons = new WindowRow { Id = "levels" };
        // Captions for levels 1 to 4, equal to 1 + 0.5 × level with the default content;
        // Initialize shows as many icons as the level.
        foreach (var m in new[] { "1.5X", "2X", "2.5X", "3X" })
        {
            var icon = new WindowImage { Caption = m, Width = 70f, Height = 70f, Round = true, Color = HousePalette.Token };
            ui.prizeIcons.Add(icon);
            icons.Items.Add(icon);
        }
        w.Add(icons);
        w.Add(ui.barFill);
        w.Add(ui.textTimer);
        // The component creates its own button, so just the handler is attached here.
        ui.activateButton.OnClick = ui.ActivatePressed;
        w.Add(ui.activateButton);
    }
}
