/*
 * Checks that pegs, bottles and plinkos in flight survive the trip through the save file. A test
 * either writes its own document with Save, or sets up the running board, quits and launches again
 * on the same SaveFixture. Each launch is followed by a fresh lookup of the objects, and what has
 * to be compared across launches is copied out as plain values first. Several tests launch with a
 * time scale of 0, so that nothing moves between the restore and the checks.
 */
using PegFall.Engine;
using PegFall.Game.Board;
using PegFall.Game.Economy;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Save;

namespace PegFall.Game.Tests.Save;

public class SaveBoardTests : IDisposable
{
    readonly SaveFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Tests use StaticBall.Index as a position in this list, so the order of the children has to
    /// agree with it. The list is built anew at each use and shows the board of the current launch.
    /// </summary>
    List<StaticBall> Pegs => _game.One<StaticBallsManager>().staticBallsParent!.Children.Select(c => c.GetComponent<StaticBall>()!).ToList();
    Bottle[] Bottles => _game.One<BottlesManager>().bottles;

    /// <summary>
    /// Must run while no game is running, because Quit writes the data file and would replace the
    /// document.
    /// </summary>
    void Save(SerializableDataObject doc)
    {
        Directory.CreateDirectory(_game.DataDir);
        _game.WriteData(doc);
    }

    [Fact]
    public void A_save_with_user_data_but_no_pegs_restores_the_balances_and_fills_a_fresh_board()
    {
        // The document has user data but no StaticBallsStates, a case between a full save and no
        // save: the balances must be kept although the board has to be filled anew.
        Save(new SerializableDataObject { UserData = new SerializableUserData { money = 4.2m, tokens = 900m, availablePlinkos = 17, timeForNextPlinko = 33f } });
        _game.Launch();

        var economy = EconomyManager.Instance!;
        Assert.Equal((4.2m, 900m), (economy.money, economy.tokens));
        var supply = _game.One<AvailablePlinkosManager>();
        Assert.Equal(17, supply.ballsAvailable);
        var pegs = Pegs;
        Assert.NotEmpty(pegs);
        // a fresh board gives every peg a life with the birth effect
        Assert.Equal(pegs.Count, _game.Names.Count(n => n == "Show Born Particle"));
        // A peg in play needs a strikeHandler; only a disabled one may go without.
        Assert.All(pegs, p => Assert.True(p.strikeHandler != null || p.state is StaticBallStates.Disabled));
        Assert.Equal(pegs.Count, _game.One<StaticBallsManager>().staticBalls.Length);
        Assert.DoesNotContain("No Saved Data", _game.Names);
    }

    [Fact]
    public void The_board_comes_back_peg_for_peg_with_strike_counts_and_no_birth_effect()
    {
        _game.Launch();
        var pegs = Pegs;
        var states = new[] { StaticBallStates.Bomb, StaticBallStates.PinkBuble, StaticBallStates.Lighting, StaticBallStates.Disabled, StaticBallStates.SuperMoney };
        // Three strike counts against five states give 15 different pairs, so a restore shifted by
        // one peg would not match.
        for (var i = 0; i < pegs.Count; i++)
        {
            pegs[i].timesBeingHit = i % 3;
            pegs[i].Initialize(states[i % states.Length], emitParticles: false);
        }
        // Copied as values before Quit, since the pegs themselves belong to the board that is
        // about to go.
        var expected = pegs.Select(p => (p.state, p.timesBeingHit)).ToList();
        _game.Quit();

        _game.Launch();
        Assert.Equal(expected, Pegs.Select(p => (p.state, p.timesBeingHit)).ToList());
        Assert.DoesNotContain("Show Born Particle", _game.Names);
        // Peg 0 is a bomb with no strikes, so it must come back unarmed.
        Assert.True(Pegs[0].bombArmed == (expected[0].timesBeingHit > 0));
        // Peg 1 is a PinkBuble with one strike, so 5 - 1 = 4 hits are left on its bubble.
        Assert.Equal(5 - expected[1].timesBeingHit, Pegs[1].hitsBubble!.maxHits);
    }

    [Fact]
    public void A_bomb_saved_while_its_fuse_burns_goes_off_after_the_restore()
    {
        _game.Launch();
        var bomb = Pegs.First(p => !p.cornerBall);
        bomb.timesBeingHit = 0;
        bomb.Initialize(StaticBallStates.Bomb, emitParticles: false);
        // The template stands in for a flying plinko, as Hit only needs a PlinkoBall to be struck
        // by.
        var plinko = _game.One<CreateNewPlinko>().plinkoTemplate!.GetComponent<PlinkoBall>()!;
        // One strike arms the bomb and the second lights the fuse, which is why the file is
        // expected to hold a count of 2.
        bomb.Hit(plinko);
        bomb.Hit(plinko);
        _game.Host!.RunSeconds(0.5);
        // Kept for the last check, where the explosion after the restore must happen at this very
        // place.
        var at = bomb.Position3;
        _game.Quit();   // the fuse is still burning
        var saved = _game.ReadData().StaticBallsStates!.states![bomb.Index]!;
        // The half second was too short for the fuse, so the peg is still a Bomb in the file and
        // not yet Disabled.
        Assert.Equal(((int)StaticBallStates.Bomb, 2), (saved.state, saved.timesHit));

        _game.Launch();
        var back = Pegs[bomb.Index];
        Assert.False(back.myCollider!.Enabled);   // no strike can reach it any more
        // Nothing strikes the bomb again: the restored count of 2 alone has to bring the fuse
        // back, and 2.5 seconds must be enough for it to run out.
        _game.Host!.RunSeconds(2.5);
        Assert.Equal(StaticBallStates.Disabled, back.state);
        Assert.Single(_game.Raised, r => r is { Name: "Explode Bomb" } && r.Payload is System.Numerics.Vector3 v && v == at);
    }

    [Fact]
    public void Saved_values_outside_their_kind_start_that_item_fresh_with_one_line_each()
    {
        // This launch only counts the pegs and bottles, so that the lists written below have the
        // right length and their bad entries are the only thing wrong with them.
        _game.Launch();
        var pegCount = Pegs.Count;
        var bottleCount = Bottles.Length;
        _game.Quit();
        var states = Enumerable.Range(0, pegCount).Select(_ => (BallState?)new BallState { state = (int)StaticBallStates.Token, timesHit = 1 }).ToArray();
        // The strike count of 4 would be acceptable by itself, but it has to go together with the
        // unknown state; peg 3 is expected to have 0 strikes.
        states[3] = new BallState { state = 99, timesHit = 4 };
        var prizes = Enumerable.Repeat((int)BottlePrizeType.GiveTokens250, bottleCount).ToArray();
        prizes[1] = -7;
        Save(new SerializableDataObject
        {
            StaticBallsStates = new() { states = states },
            UserData = new SerializableUserData(),
            BottlesStates = prizes,
            TypeOfCollectableInBottles = new int[prizes.Length],
            Plinkos = new() { Plinkos = [new SerializablePlinko { position = [0f, 2f], state = 42 }] },
        });

        // With the clock stopped the plinko stays in flight and strikes no peg before the checks.
        _game.Launch(timeScale: 0f);

        var peg = Pegs[3];
        Assert.True(Enum.IsDefined(peg.state));
        Assert.True(peg.strikeHandler != null || peg.state == StaticBallStates.Disabled, $"peg 3 in {peg.state} has no life");
        Assert.Equal(0, peg.timesBeingHit);
        // The neighbours must keep what was saved, so one bad entry does not spoil the list.
        Assert.All(Pegs.Where(p => p.Index != 3), p => Assert.Equal((StaticBallStates.Token, 1), (p.state, p.timesBeingHit)));
        Assert.True(Enum.IsDefined(Bottles[1].type));
        Assert.NotNull(Bottles[1].triggerBooster);
        var plinko = Assert.Single(_game.One<CreateNewPlinko>().ballsParent!.GetComponentsInChildren<PlinkoBall>());
        // The plinko with the unknown state is not dropped: it stays in flight as a Normal one.
        Assert.Equal(PlinkoStates.Normal, plinko.state);
        Assert.Single(_game.Log, l => l.Contains("peg 3") && l.Contains("99"));
        Assert.Single(_game.Log, l => l.Contains("bottle 1") && l.Contains("-7"));
        Assert.Single(_game.Log, l => l.Contains("plinko 0") && l.Contains("42"));
    }

    [Fact]
    public void A_bottle_with_a_fruit_prize_comes_back_with_the_same_fruit()
    {
        _game.Launch();
        var bottles = Bottles;
        var manager = _game.One<BottlesManager>();
        manager.SetBottle(bottles[0], BottlePrizeType.GiveCollectable, true, FruitType.Cherry);
        // The second bottle has no fruit, so its entry in the fruit list must be 0.
        manager.SetBottle(bottles[1], BottlePrizeType.GiveTokens2500, false, 0);
        _game.Quit();
        var file = _game.ReadData();
        Assert.Equal([(int)BottlePrizeType.GiveCollectable, (int)BottlePrizeType.GiveTokens2500], file.BottlesStates![..2]);
        // The two lists run in parallel: the fruit at an index belongs to the prize at the same
        // index.
        Assert.Equal([(int)FruitType.Cherry, 0], file.TypeOfCollectableInBottles![..2]);

        _game.Launch();
        bottles = Bottles;
        Assert.Equal((BottlePrizeType.GiveCollectable, FruitType.Cherry), (bottles[0].type, bottles[0].collectableType));
        Assert.Equal(BottlePrizeType.GiveTokens2500, bottles[1].type);
        Assert.Equal("2500", bottles[1].boosterText!.Text);
        // paying the fruit prize adds that fruit
        _game.Raised.Clear();
        // Calling the delegate pays the prize directly, which shows that the fruit reached the
        // action and not just the field.
        bottles[0].triggerBooster!();
        Assert.Contains(_game.Raised, r => r is { Name: "Add Fruit To Inventory", Payload: (int)FruitType.Cherry });
    }

    [Fact]
    public void A_plinko_in_flight_comes_back_at_the_same_place_with_the_same_velocity_and_state()
    {
        _game.Launch(timeScale: 0f); // the game clock stands still: nothing moves between the save and the check
        var drop = _game.One<CreateNewPlinko>();
        var plinko = drop.CreatePlinkoAtPoint(new System.Numerics.Vector3(1.25f, 3.5f, 0f))!;
        // These speeds and the position above are exact in binary, so they can be compared without
        // a tolerance after the trip through JSON.
        plinko.rb!.Velocity = new System.Numerics.Vector2(-2f, 1.5f);
        plinko.ChangeState(PlinkoStates.Hairy);
        _game.Quit();
        var saved = Assert.Single(_game.ReadData().Plinkos!.Plinkos!)!;
        Assert.Equal([1.25f, 3.5f], saved.position);
        Assert.Equal([-2f, 1.5f], saved.velocity);
        Assert.Equal((int)PlinkoStates.Hairy, saved.state);

        _game.Launch(timeScale: 0f);
        var back = Assert.Single(_game.One<CreateNewPlinko>().ballsParent!.GetComponentsInChildren<PlinkoBall>());
        Assert.Equal(new System.Numerics.Vector2(1.25f, 3.5f), back.GameObject.Position);
        Assert.Equal(PlinkoStates.Hairy, back.state);
        // the first-launch tutorial may hold the board paused; the plinko then keeps its speed for when it resumes
        var pause = _game.One<PauseManager>();
        // Asked of the PauseManager, because a body on a paused board does not carry its own
        // speed.
        Assert.Equal(new System.Numerics.Vector2(-2f, 1.5f), pause.VelocityOf(back.rb!));

        // saved again while the board stands paused, the plinko keeps that speed in the file
        _game.Quit();
        // A save that took the speed straight from a paused body would lose it, and the plinko
        // would drop straight down after the next launch.
        Assert.Equal([-2f, 1.5f], Assert.Single(_game.ReadData().Plinkos!.Plinkos!)!.velocity);

        _game.Launch(timeScale: 1f);
        back = Assert.Single(_game.One<CreateNewPlinko>().ballsParent!.GetComponentsInChildren<PlinkoBall>());
        // Pauses are counted, so the board moves only after ResumeGame has brought the counter
        // down to 0.
        pause = _game.One<PauseManager>();
        while (pause.pauseCounter > 0) pause.ResumeGame();
        // Gravity changes only the vertical speed, so X can still be checked to three decimals.
        Assert.Equal(-2f, back.rb!.Velocity.X, 3); // gravity has had a step at most
        _game.Host!.RunFrames(3);
        Assert.True(back.GameObject.Position.X < 1.25f, "it moves on to the left as it was moving");
    }

    [Fact]
    public void Without_live_plinkos_the_member_is_left_out()
    {
        _game.Launch();
        _game.Quit();
        Assert.Null(_game.ReadData().Plinkos);
        // A member written as null would read back as null too, so the text itself is searched for
        // the name.
        Assert.DoesNotContain("\"Plinkos\"", new SaveFile(_game.DataFile, SaveFixture.Keys).Decode(File.ReadAllBytes(_game.DataFile)));
    }

    /// <summary>
    /// The first number changes the length of the peg list and the second that of the bottle list,
    /// both relative to the board.
    /// </summary>
    [Theory]
    [InlineData(-5, -1)] // the save holds fewer pegs and bottles than the board
    [InlineData(+7, +2)] // the save holds more
    public void Saved_lists_of_another_length_are_restored_as_far_as_they_match_and_the_rest_starts_fresh(int pegDelta, int bottleDelta)
    {
        _game.Launch();
        var pegCount = Pegs.Count;
        var bottleCount = Bottles.Length;
        _game.Quit();
        var states = Enumerable.Range(0, pegCount + pegDelta).Select(_ => (BallState?)new BallState { state = (int)StaticBallStates.Bomb, timesHit = 1 }).ToArray();
        var prizes = Enumerable.Repeat((int)BottlePrizeType.GiveTokens5000, bottleCount + bottleDelta).ToArray();
        Save(new SerializableDataObject
        {
            StaticBallsStates = new() { states = states },
            UserData = new SerializableUserData(),
            BottlesStates = prizes,
            TypeOfCollectableInBottles = new int[prizes.Length],
        });

        _game.Launch();

        // A list that is too long is logged in the same words as one that is too short.
        Assert.Contains("Number of static balls in the scene doesn't match the loaded data", _game.Log);
        Assert.Contains("The number of bottles doesn't match with the saved data", _game.Log);
        var pegs = Pegs;
        // With five pegs too few, the last five are not covered. With seven too many, the whole
        // board is covered, the surplus entries are ignored, and the checks on uncovered pegs have
        // nothing to look at.
        var covered = Math.Min(pegCount, states.Length);
        Assert.All(pegs.Take(covered), p => Assert.Equal((StaticBallStates.Bomb, 1), (p.state, p.timesBeingHit)));
        // the pegs and bottles the save does not cover are playable, not left without a life or a prize
        Assert.All(pegs.Skip(covered), p => Assert.True(p.strikeHandler != null || p.state is StaticBallStates.Disabled, $"peg {p.Index} in {p.state} has no life"));
        // A peg that starts fresh must not take over the strike count of 1 that the saved ones
        // carry.
        Assert.All(pegs.Skip(covered), p => Assert.Equal(0, p.timesBeingHit));
        var bottles = Bottles;
        Assert.All(bottles.Take(Math.Min(bottleCount, prizes.Length)), b => Assert.Equal(BottlePrizeType.GiveTokens5000, b.type));
        // Covered or not, a bottle without this delegate could not pay out.
        Assert.All(bottles, b => Assert.NotNull(b.triggerBooster));
    }
}
