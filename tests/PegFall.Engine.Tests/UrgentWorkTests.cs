/*
 * Checks the nesting count of urgent stretches and the way background threads wait on it. The open
 * stretches are static state, so each test must close what it opens before the next one starts.
 */
namespace PegFall.Engine.Tests;

public class UrgentWorkTests
{
    [Fact]
    public void Nested_stretches_keep_it_running_until_the_last_closes()
    {
        Assert.False(UrgentWork.Running);
        var outer = UrgentWork.Begin();
        var inner = UrgentWork.Begin();
        inner.Dispose();
        Assert.True(UrgentWork.Running);
        outer.Dispose();
        Assert.False(UrgentWork.Running);
        default(UrgentWork.Stretch).Dispose(); // a stretch never begun closes nothing
        Assert.False(UrgentWork.Running);
    }

    [Fact]
    public void Background_work_giving_way_goes_on_only_once_the_stretch_is_closed()
    {
        UrgentWork.GiveWay(); // nothing open: returns at once

        var stretch = UrgentWork.Begin();
        var steps = new List<string>();
        var worker = new Thread(() =>
        {
            UrgentWork.GiveWay();
            lock (steps) steps.Add("worker");
        });
        worker.Start();
        // The worker must still be held after 100 ms. "main" is added before the stretch closes,
        // so the order of the list proves that the worker waited.
        Assert.False(worker.Join(100));
        lock (steps) steps.Add("main");
        stretch.Dispose();

        // The time limit turns a worker that is never released into a failed assertion instead of
        // an endless wait.
        Assert.True(worker.Join(10_000));
        Assert.Equal(["main", "worker"], steps);
    }
}
