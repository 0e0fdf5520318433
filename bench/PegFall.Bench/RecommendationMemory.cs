using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;
using PegFall.Platform.PartnerApps;
using PegFall.Services;

namespace PegFall.Bench;

/// <summary>
/// "recommendation": opens and closes the app recommendation dialog N times (200 by default) headless, against the
/// embedded local services (real catalogue, pictures and GIF previews), each time until its preview plays, and
/// prints the pictures and preview frames alive and the managed heap after the first few and at the end (the
/// catalogue's pictures cached beforehand, as the offerwall leaves them).
/// </summary>
public static class RecommendationMemory
{
    public static void Run(int cycles, TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-recommendation-" + Guid.NewGuid().ToString("N"));
        using var services = LocalServices.StartEmbedded(dir);
        using var host = new GameHost(new HostOptions { DataDir = dir, Seed = 3, Headless = true });
        GameLog.ToStandardError = false;
        var sdk = new DesktopPartnerSdk(services.BaseUrl);
        AdjoeSdkHelper.Use(sdk);
        AppRecommendationDialog dialog = null!;
        host.Runtime.Scenes.Register(0, "Recommendation", s => Build(s, d => dialog = d));
        var op = host.Runtime.Scenes.LoadSceneAsync(0);
        host.Runtime.Step(1f / 60f);
        host.Runtime.Scenes.SetActiveScene(op.Scene);
        Veltra.Player!.Uuid = "bench-player";
        var started = false;
        AdjoeSdkHelper.Initialize(() => started = true, m => throw new InvalidOperationException(m));
        if (!host.RunUntil(() => started, 3000)) throw new InvalidOperationException("the partner-app SDK did not start");

        // the catalogue's pictures first, as an offerwall opened earlier would have cached them: the dialog picks an
        // app at random, so otherwise the first few openings have not yet seen every picture the later ones show
        IReadOnlyList<PartnerApp>? apps = null;
        sdk.RequestPartnerApps(new PartnerSubIds("", ""), a => apps = a, m => throw new InvalidOperationException(m));
        if (!host.RunUntil(() => apps != null, 3000)) throw new InvalidOperationException("no partner apps");
        var warm = apps!.SelectMany(a => new[] { a.IconUrl, a.LandscapeImageUrl }).Select(PartnerPictureCache.Get).ToList();
        host.RunUntil(() => warm.All(r => r.isDone || r.isError), 3000);

        (int Pictures, int Frames, int Cached, long Heap) Measure()
        {
            host.RunFrames(2);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return (DownloadedPictures.Count, VeltraVideoPlayer.FramesAlive, PartnerPictureCache.Count, GC.GetTotalMemory(true));
        }

        var played = 0;
        (int, int, int, long) early = default, settled = default;
        const int earlyAt = 5;
        const int settledAt = 50;
        for (var i = 1; i <= cycles; i++)
        {
            dialog.Dialog!.Show();
            if (host.RunUntil(() => dialog.videoPlayer!.isPlaying, 600)) played++;
            host.RunFrames(20);
            dialog.Dialog.Close();
            if (i == earlyAt) early = Measure();
            if (i == settledAt) settled = Measure();
        }
        var end = Measure();
        output.WriteLine($"recommendation dialog opened and closed {cycles} times; preview played {played} times");
        output.WriteLine("                      pictures  preview frames  cached pictures  managed heap (bytes)");
        output.WriteLine($"after {earlyAt,3}:            {early.Item1,8}  {early.Item2,14}  {early.Item3,15}  {early.Item4,20:N0}");
        output.WriteLine($"after {settledAt,3}:            {settled.Item1,8}  {settled.Item2,14}  {settled.Item3,15}  {settled.Item4,20:N0}");
        output.WriteLine($"after {cycles,3}:            {end.Pictures,8}  {end.Frames,14}  {end.Cached,15}  {end.Heap,20:N0}");
        // the first openings also warm the HTTP connection pool and the decoder: the heap settles after them
        output.WriteLine($"heap change from {earlyAt}: {end.Heap - early.Item4:N0} bytes; from {settledAt}: {end.Heap - settled.Item4:N0} bytes");
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    static IEnumerable<float> Build(Engine.Scene s, Action<AppRecommendationDialog> made)
    {
        s.Add("EventManager").AddComponent<EventManager>();
        var kit = s.Add("Veltra").AddComponent<Veltra>();
        kit.ProductionConfig = new EnvironmentConfig { AdjoeSDKApiKey = "bench-key" };
        // the kit manager makes the player record
        s.Add("Kit").AddComponent<TavaroSDKManager>();
        made(OfferwallSceneBuilder.BuildRecommendation(s.Add("Offerwall")));
        yield break;
    }
}
