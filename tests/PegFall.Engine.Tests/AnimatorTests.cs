/*
 * Exercises the Animator component on a one-object scene from EngineFixture: triggers and bools go
 * in, and the Triggered event, the History list and GetBool are checked. The tests step no frames,
 * so recording and announcing have to happen inside the calls themselves.
 */
using PegFall.Engine.Rendering;

namespace PegFall.Engine.Tests;

public class AnimatorTests
{
    [Fact]
    public void A_long_session_keeps_only_the_recent_record_and_announces_every_trigger()
    {
        using var fx = new EngineFixture(s => s.Add("Peg").AddComponent<Animator>());
        var animator = fx.Scene.Find("Peg")!.GetComponent<Animator>()!;
        var heard = 0;
        animator.Triggered += name => { if (name == "Hit") heard++; };

        for (var i = 0; i < 10_000; i++) animator.SetTrigger("Hit");
        animator.SetTrigger("Last");

        Assert.Equal(10_000, heard);
        // 10,001 triggers went in, so old entries must have been dropped; the lower bound of 1
        // rejects an emptied history.
        Assert.InRange(animator.History.Count, 1, 512);
        Assert.Equal("trigger:Last", animator.History[^1]);
    }

    [Fact]
    public void A_copy_does_not_carry_the_original_listeners()
    {
        using var fx = new EngineFixture(s => s.Add("Template").AddComponent<Animator>());
        var template = fx.Scene.Find("Template")!;
        var heard = 0;
        template.GetComponent<Animator>()!.Triggered += _ => heard++;

        // The handler is already attached here, so a copy sharing the event's delegate would raise
        // heard to 1.
        var copy = SceneObject.Instantiate(template);
        copy.GetComponent<Animator>()!.SetTrigger("Hit");

        Assert.Equal(0, heard);
    }

    [Fact]
    public void Bools_are_recorded_with_their_name_and_value_and_read_back()
    {
        using var fx = new EngineFixture(s => s.Add("Peg").AddComponent<Animator>());
        var animator = fx.Scene.Find("Peg")!.GetComponent<Animator>()!;

        animator.SetBool("Super", true);
        animator.SetBool("Lit", false);
        animator.SetBool("Super", false);
        animator.SetBool("Lit", true);

        // Only the last four entries count, so anything recorded earlier cannot upset the
        // comparison.
        Assert.Equal(["bool:Super=True", "bool:Lit=False", "bool:Super=False", "bool:Lit=True"], animator.History.TakeLast(4));
        Assert.False(animator.GetBool("Super"));
        Assert.True(animator.GetBool("Lit"));
    }
}

