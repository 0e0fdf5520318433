namespace PegFall.Game.Shell.Windows;

/// <summary>The attribution events the window marker sends.</summary>
internal enum AttributionEvent
{
    OfferwallOpened,
    DailyMissionsOpened,
    PayoutsMoneyOpened,
    PayoutsTokensOpened,
    BalloonForwardToPlayStore,
    PerksWindowOpened,
}

/// <summary>Hands the window marker's attribution events to the attribution sender.</summary>
internal static class Attribution
{
    static readonly List<AttributionEvent> Recorded = new();

    static Attribution() => ClassState.OnReset(Recorded.Clear);

    internal static IReadOnlyList<AttributionEvent> Sent => Recorded;

    internal static void Send(AttributionEvent e) => Recorded.Add(e);
}
