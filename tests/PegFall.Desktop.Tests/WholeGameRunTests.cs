using System.Text.Json;
using System.Text.RegularExpressions;

namespace PegFall.Desktop.Tests;

/// <summary>
/// The whole game in one piece: an hour of autoplay on a fresh folder goes through every feature without an error,
/// and a restart finds all of it again and plays the lotto draw that fell due at midnight.
/// </summary>
public class WholeGameRunTests
{
    // the hour runs from 23:30 to 00:30 UTC: the ticket locked before midnight is drawn at the next start
    static readonly string[] Hour = ["--headless", "--autoplay", "--time-scale", "8", "--seed", "5", "--seconds", "450", "--clock", "2026-03-01T23:30:00Z"];
    const string AfterTheHour = "2026-03-02T00:30:00Z";

    /// <summary>What the hour must have reached, by summary figure.</summary>
    static readonly (string Figure, Func<JsonElement, bool> Reached)[] Features =
    [
        ("plinkosDropped", Positive), ("slotSpins", Positive), ("superSlots", Positive), ("extraSpins", Positive),
        ("levelUps", Positive), ("perkLevels", Positive), ("fruitsWon", Positive), ("fruitExchanges", Positive),
        ("partyTimes", Positive), ("multiplierLevel", Positive), ("boostersActivated", Positive),
        ("wheelSpins", Positive), ("wheelPrizesPaid", Positive), ("lottoLocked", True), ("missionsClaimed", Positive),
        ("balloonsPopped", Positive), ("balloonOffersAccepted", Positive), ("bubblesTouched", Positive),
        ("tutorialStepsDone", e => e.GetInt32() == 3),
        ("termsAccepted", True), ("usageAccess", True), ("welcomeBonusClaimed", True),
        ("offerwallOpens", Positive), ("partnerAppsInstalled", Positive), ("partnerCoinsPaid", Positive),
        // the wallet starts at $0.50; partner coins paid into it raise it
        ("walletBalance", e => e.GetDecimal() > 0.5m),
        ("videosRewarded", Positive), ("interstitialsShown", Positive),
    ];

    /// <summary>What a restart must find as the hour left it.</summary>
    static readonly string[] Restored =
    [
        "money", "tokens", "level", "fruitKinds", "fruitsOwned", "diamonds", "perkLevels", "tutorialStepsDone",
        "multiplierLevel", "lottoLocked", "missions", "missionsClaimed", "walletBalance", "partnerCoinsPaid",
    ];

    static bool Positive(JsonElement e) => e.GetDouble() > 0;
    static bool True(JsonElement e) => e.ValueKind == JsonValueKind.True;

    [Fact]
    public void An_hour_of_autoplay_passes_every_feature_and_a_restart_restores_it_and_plays_the_due_lotto_draw()
    {
        using var dir = new TempDir();
        var folder = dir.File("game");
        var hour = DesktopProcess.RunHeadless(Hour.Concat(["--data-dir", folder]));
        Assert.True(hour.ExitCode == 0, hour.ToString());
        var played = Summary(hour);
        Assert.Equal(3600, played.GetProperty("gameSeconds").GetDouble());
        Assert.Equal(0, played.GetProperty("errors").GetInt32());
        Assert.DoesNotContain("Exception", hour.Stderr);
        // two video requests overlapping: the second fails with "already showing"
        Assert.DoesNotContain("already showing", hour.Stderr);
        var missed = Features.Where(f => !played.TryGetProperty(f.Figure, out var v) || !f.Reached(v))
            .Select(f => f.Figure + " = " + (played.TryGetProperty(f.Figure, out var v) ? v.ToString() : "absent")).ToList();
        Assert.True(missed.Count == 0, "not reached in the hour: " + string.Join(", ", missed) + "\n" + hour.SummaryLine);
        var ticket = Regex.Match(hour.Stderr, @"Lotto: numbers locked in ([0-9-]+)").Groups[1].Value;
        Assert.NotEmpty(ticket);

        // a look at what a restart restores, on a copy, before anything is played
        var copy = dir.File("copy");
        CopyFolder(folder, copy);
        var look = DesktopProcess.RunHeadless(["--headless", "--seed", "5", "--seconds", "2", "--clock", AfterTheHour, "--data-dir", copy]);
        Assert.True(look.ExitCode == 0, look.ToString());
        var restored = Summary(look);
        foreach (var figure in Restored)
            Assert.True(played.GetProperty(figure).ToString() == restored.GetProperty(figure).ToString(),
                $"{figure}: {played.GetProperty(figure)} after the hour, {restored.GetProperty(figure)} after the restart");
        // a spin that was turning when the game quit is queued again
        Assert.InRange(restored.GetProperty("slotsQueued").GetInt32(), played.GetProperty("slotsQueued").GetInt32(), played.GetProperty("slotsQueued").GetInt32() + 1);

        // the first start after midnight plays the draw on the ticket locked before it
        var next = DesktopProcess.RunHeadless(["--headless", "--autoplay", "--time-scale", "8", "--seed", "5", "--seconds", "30", "--clock", AfterTheHour, "--data-dir", folder]);
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(1, Summary(next).GetProperty("lottoDraws").GetInt32());
        Assert.Contains($" for {ticket}: ", next.Stderr);
        Assert.Contains("Autoplay claimed the lotto prize", next.Stderr);
    }

    static JsonElement Summary(ProcessResult run)
    {
        var line = run.SummaryLine ?? throw new Xunit.Sdk.XunitException("no summary\n" + run);
        return JsonDocument.Parse(line).RootElement.GetProperty("summary").Clone();
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
