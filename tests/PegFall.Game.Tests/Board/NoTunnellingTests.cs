using System.Numerics;
using PegFall.Engine;
using PegFall.Engine.Physics;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Board;

/// <summary>
/// Collision is discrete (no time-of-impact pass), so this keeps a crowd of plinkos flowing for thousands of steps
/// at the fastest the game makes them (the bounciest surface, bursts, the resting pushes), and checks after every step that none has gone
/// through a wall, a bottle floor or a divider, moved further than a step allows, or went from outside a standing
/// peg to having its centre inside it (a peg that comes back where a plinko already is does not count).
/// </summary>
public class NoTunnellingTests
{
    const int Steps = 6000;
    const int Crowd = 150;

    /// <summary>
    /// Seeds to run: the table, or those of <c>PEGFALL_TUNNEL_SEEDS</c> ("1-400", "5,9,30-40") for a local sweep
    /// over many more than the suite should spend time on.
    /// </summary>
    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        var sweep = Environment.GetEnvironmentVariable("PEGFALL_TUNNEL_SEEDS");
        if (string.IsNullOrWhiteSpace(sweep))
        {
            // 23 and 170 once found a plinko struck into a peg and past a wall
            foreach (var seed in new[] { 11, 12, 23, 170 }) data.Add(seed);
            return data;
        }
        foreach (var part in sweep.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            var from = int.Parse(range[0]);
            var to = range.Length > 1 ? int.Parse(range[1]) : from;
            for (var seed = from; seed <= to; seed++) data.Add(seed);
        }
        return data;
    }

    // bounciness at the slider's top: the bounciest surface the game has until boosters bring their own
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Plinkos_never_leave_the_walls_cross_a_divider_or_move_into_a_peg(int seed)
    {
        using var game = new BoardHost(seed: seed);
        var layout = GameContent.Current.Get<BoardLayout>();
        var pegs = game.Pegs;
        // blockers stay put when struck, so the whole field keeps standing for the whole run
        pegs.spawnProbabilities = pegs.spawnProbabilities_70 = pegs.spawnProbabilities_90 = PegFieldTests.Only(StaticBallStates.Blocker);
        foreach (var b in pegs.staticBalls) b.Initialize(StaticBallStates.Blocker, false);
        var tokenPrize = new PegFall.Game.Economy.BottlePrizesProbabilities { choices = { BottlePrizeType.GiveTokens250 }, probabilities = { 1f } };
        var bottles = game.Bottles;
        bottles.bottleProbabilities = bottles.bottleProbabilities_70 = bottles.bottleProbabilities_90 = bottles.withoutMoney = tokenPrize;
        bottles.InitializeBottleStatesRandomly();

        var sliders = game.Host.Runtime.FindAll<TestSlider>();
        var bounce = sliders.Single(s => s.myType == SliderType.PlinkoBounciness);
        bounce.SetValue(bounce.Max);
        Assert.Equal(1f, GameManager.Instance.plinkoBounceMaterial.Bounciness);

        var physics = game.Host.Runtime.Physics;
        var pegAt = pegs.staticBalls.Select(p => p.GameObject.Position).ToArray();
        var stoodBefore = new bool[pegAt.Length];
        var standing = new bool[pegAt.Length];
        bool Standing(int k) => pegs.staticBalls[k].myCollider is { ActiveAndEnabled: true };
        var r = layout.plinko.radius;
        var hw = layout.walls.halfWidth;
        var random = new Random(seed);
        var slotOf = new Dictionary<PlinkoBall, int>();
        var last = new Dictionary<PlinkoBall, (int Life, Vector2 At)>();
        var faults = new List<string>();
        var fastest = 0f;
        int SlotAt(float x) => Math.Clamp((int)((x + hw) / layout.SlotWidth), 0, layout.slots.kinds.Length - 1);
        var strikes = BoardStats.PegStrikes;

        for (var step = 0; step < Steps && faults.Count < 5; step++)
        {
            var live = game.LivePlinkos;
            // dropped where the drop zone is clear, as a player's taps would be
            for (var i = 0; live.Count + i < Crowd && i < 3; i++)
            {
                var at = new Vector2(-layout.drop.halfWidth + 2f * layout.drop.halfWidth * (float)random.NextDouble(), layout.drop.height);
                if (live.All(p => Vector2.Distance(p.GameObject.Position, at) > 3 * r)) game.Drop.CreatePlinkoAtPoint(new Vector3(at, 0f));
            }
            // now and then a pink-bubble burst in the field: the game's strongest launch
            if (step % 90 == 0)
                EventManager.TriggerEvent("Generate Plinkos At Point", new Vector3(pegAt[random.Next(pegAt.Length)] + new Vector2(0f, 0.4f), 0f));

            // a peg counts when it stood through the whole step (a slot result or a bottle prize may change pegs,
            // and one that comes back where a plinko is has not been tunnelled into)
            for (var k = 0; k < pegAt.Length; k++) stoodBefore[k] = Standing(k);
            var subSteps = physics.ExtraSubSteps;
            game.Host.RunFrame(Time.FixedDeltaTime);
            // each part of a split step may carry a plinko its full limit
            var mostTravel = physics.MaxTravelPerStep * (1 + physics.ExtraSubSteps - subSteps) * 1.001f;
            for (var k = 0; k < pegAt.Length; k++) standing[k] = stoodBefore[k] && Standing(k);

            foreach (var p in game.LivePlinkos)
            {
                var at = p.GameObject.Position;
                // a plinko put away and dropped again (even within the step) is a new one
                var before = last.TryGetValue(p, out var seen) && seen.Life == p.life ? seen.At : default;
                if (before == default) slotOf.Remove(p);
                if (before != default) fastest = MathF.Max(fastest, Vector2.Distance(before, at));
                last[p] = (p.life, at);
                // a strike inside a step can pass on more speed than the step was split for
                if (before != default && Vector2.Distance(before, at) > mostTravel)
                    faults.Add($"step {step}: a plinko moved {Vector2.Distance(before, at)} from {before} to {at}, further than a step's limit");
                if (at.Y >= layout.walls.bottom && (MathF.Abs(at.X) > hw || at.Y > layout.walls.top))
                    faults.Add($"step {step}: a plinko at {at} is outside the walls");
                // into a peg during this step (a peg may come back where a plinko already is: that is no tunnel)
                for (var k = 0; k < pegAt.Length; k++)
                    if (standing[k] && Vector2.Distance(at, pegAt[k]) < layout.pegs.radius && (before == default || Vector2.Distance(before, pegAt[k]) >= layout.pegs.radius))
                        faults.Add($"step {step}: a plinko at {at} moved into the peg at {pegAt[k]} from {before}");
                var slot = SlotAt(at.X);
                if (before != default && before.Y >= layout.slots.bottom && at.Y < layout.slots.bottom && layout.slots.kinds[SlotAt(before.X)] == BoardLayout.BottleSlot)
                    faults.Add($"step {step}: a plinko at {at} fell through the floor of bottle {SlotAt(before.X)}");
                // deep in the slots a plinko stays in its slot; only over the dividers' tops (or under a bucket) may it change
                if (at.Y > layout.slots.top || at.Y < layout.slots.bottom) slotOf.Remove(p);
                else if (at.Y < layout.slots.top - r)
                {
                    if (slotOf.TryGetValue(p, out var was) && was != slot)
                        faults.Add($"step {step}: a plinko at {at} went through the divider between slots {was} and {slot}");
                    slotOf[p] = slot;
                }
            }
            var liveNow = game.LivePlinkos.ToHashSet();
            foreach (var gone in last.Keys.Where(p => !liveNow.Contains(p)).ToList())
            {
                last.Remove(gone);
                slotOf.Remove(gone);
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Empty(game.Errors);
        // the run was a real one: a busy field, and plinkos at their top speed
        Assert.True(BoardStats.PegStrikes - strikes > Steps, $"only {BoardStats.PegStrikes - strikes} strikes");
        Assert.True(fastest > 0.9f * physics.MaxTravelPerStep, $"the fastest plinko moved only {fastest} in a step");
    }
}
