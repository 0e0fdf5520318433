using PegFall.Game.Scene;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>The windows of the boosters, the multiplier and fever time (shown to the player as party time).</summary>
public static class BoosterWindows
{
    public const string PartyTimeTutorialName = "Party Time Tutorial";

    /// <summary>The party-time tutorial, among the shared pop-ups of the UI root.</summary>
    public static void Build(GameplayParts parts)
    {
        var manager = parts.Ui;
        var w = WindowBuild.Window(parts.UiRoot, PartyTimeTutorialName, "Party Time!", TypeOfWindow.TutorialScreen);
        w.Accent = WindowTone.Warning;
        w.Add(new WindowImage { Caption = "PARTY", Color = HousePalette.Plinko, Width = 120f, Height = 120f, Round = true });
        w.Add(new WindowLabel { Text = "Keep your plinkos bouncing to fill the party meter.", Size = 21f, Bold = true });
        w.Add(new WindowLabel { Text = "When it's full, Party Time starts: for a little while every peg pays more!", Size = 19f });
        w.Add(new WindowButton { Id = "ok", Text = "Let's go!", Tone = WindowTone.Good, OnClick = w.Hide });
        manager.partyTimeTutorial = w.GameObject;
    }
}
