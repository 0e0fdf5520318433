namespace PegFall.Services.PartnerApps;

/// <summary>One reward level: after <see cref="Seconds"/> of play in total the app has paid <see cref="Value"/> more coins.</summary>
public sealed record RewardLevelInfo(int Level, long Seconds, long Value);

/// <summary>A partner game of the simulated catalogue; its two colours are what its pictures are drawn from.</summary>
public sealed record CatalogueApp(
    string PackageName,
    string Name,
    string Description,
    uint Colour,
    uint Accent,
    int Shape,
    IReadOnlyList<RewardLevelInfo> Levels);

/// <summary>
/// The invented partner games the local service offers, in the order it sends them. Levels are reached by total
/// play seconds; each level's value is paid once, when its seconds are reached.
/// </summary>
public static class PartnerCatalogue
{
    static RewardLevelInfo L(int level, long seconds, long value) => new(level, seconds, value);

    public static IReadOnlyList<CatalogueApp> Apps { get; } = new CatalogueApp[]
    {
        new("com.partners.gemorchard", "Gem Orchard", "Match ripe gems on a sunny farm and grow the juiciest orchard in the valley.",
            0xFF3FA34D, 0xFFFFD54F, 0, new[] { L(1, 60, 50), L(2, 300, 120), L(3, 900, 300), L(4, 3600, 800) }),
        new("com.partners.skyharbor", "Sky Harbor", "Build floating docks, trade with airships and become the busiest harbor above the clouds.",
            0xFF2F7FD8, 0xFFFFFFFF, 1, new[] { L(1, 120, 80), L(2, 600, 200), L(3, 1800, 500) }),
        new("com.partners.tinytanks", "Tiny Tanks Arena", "Quick three-minute battles with pocket-sized tanks. Aim, bounce, win.",
            0xFF6D4C41, 0xFFFF7043, 2, new[] { L(1, 60, 40), L(2, 240, 90), L(3, 720, 200), L(4, 1500, 400), L(5, 3000, 900) }),
        new("com.partners.wordgarden", "Word Garden", "Grow flowers by finding words. A calm puzzle for every coffee break.",
            0xFFE57399, 0xFFFFF3E0, 3, new[] { L(1, 90, 30), L(2, 450, 110), L(3, 1200, 260) }),
        new("com.partners.reefrescue", "Reef Rescue", "Dive in, clean the coral and bring the reef's colourful fish back home.",
            0xFF00A6A6, 0xFFFFEB3B, 0, new[] { L(1, 60, 60), L(2, 420, 150), L(3, 1500, 420) }),
        new("com.partners.cometcafe", "Comet Café", "Serve cosmic coffee to travelling aliens on the galaxy's fastest café ship.",
            0xFF4527A0, 0xFFFFB74D, 1, new[] { L(1, 180, 100), L(2, 900, 250), L(3, 2700, 700) }),
        new("com.partners.pixelfarm", "Pixel Farm Tycoon", "Plant, harvest and sell in a retro farm that keeps growing while you sleep.",
            0xFF8BC34A, 0xFF5D4037, 2, new[] { L(1, 60, 25), L(2, 180, 60), L(3, 600, 150), L(4, 1800, 350) }),
        new("com.partners.castledash", "Castle Dash", "Run, jump and slide through endless castles. How far can your knight go?",
            0xFF9E9E9E, 0xFFD32F2F, 3, new[] { L(1, 120, 70), L(2, 480, 160), L(3, 1200, 380), L(4, 2400, 750) }),
    };

    public static CatalogueApp? Find(string packageName) => Apps.FirstOrDefault(a => a.PackageName == packageName);

    /// <summary>Coins earned after <paramref name="seconds"/> of play: the values of every level reached.</summary>
    public static long EarnedCoins(CatalogueApp app, long seconds) => app.Levels.Where(l => seconds >= l.Seconds).Sum(l => l.Value);

    /// <summary>The first level not yet reached, or null when all are.</summary>
    public static RewardLevelInfo? NextLevel(CatalogueApp app, long seconds) => app.Levels.FirstOrDefault(l => seconds < l.Seconds);
}
