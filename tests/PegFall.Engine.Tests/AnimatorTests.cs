using PegFall.Engine.Rendering;

namespace PegFall.Engine.Tests;

public class AnimatorTests
{
    [Fact]
    public void A_long_run_of_triggers_keeps_only_the_latest_history_and_announces_every_trigger()
    {
        Animator anim = null!;
        using var fx = new EngineFixture(s => anim = s.Add("Peg").AddComponent<Animator>());
        var heard = new List<string>();
        anim.Triggered += heard.Add;

        const int strikes = 10_000;
        for (var i = 0; i < strikes; i++) anim.SetTrigger(i % 2 == 0 ? "hit" : "glow");
        anim.Play("Gone");

        Assert.Equal(strikes, heard.Count);
        Assert.Equal("glow", heard[^1]);
        Assert.InRange(anim.History.Count, Animator.HistoryLength, 2 * Animator.HistoryLength);
        Assert.Equal(["trigger:hit", "trigger:glow", "state:Gone"], anim.History.TakeLast(3));
    }
}
