namespace PegFall.Game.Board;

/// <summary>Counters of a run's board activity, for the quit summary.</summary>
public static class BoardStats
{
    public static long PlinkosDropped;
    public static long PegStrikes;
    public static long BucketPasses;
    public static long BottleCatches;

    static BoardStats() => ClassState.OnReset(Reset);

    public static void Reset() => PlinkosDropped = PegStrikes = BucketPasses = BottleCatches = 0;
}
