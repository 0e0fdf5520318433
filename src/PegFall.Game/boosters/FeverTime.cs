/*
 * Holds the tunable numbers for the two timed boosters and runs party time on the peg field. Pegs
 * are grouped into rows, along with the X of each row's first peg, and activation sets the flags
 * that OnUpdate reads each frame. While active, the rows slide and random pegs are redrawn. Once
 * the timer reaches the duration, the same per-row flags mark the rows still to be brought home.
 * The row lists share one index, so they must be rebuilt together.
 */
using PegFall.Game.AdsAnalytics;
using PegFall.Game.Board;
using PegFall.Game.Content;
using PegFall.Game.Economy;
using PegFall.Game.Shell;

namespace PegFall.Game.Boosters;

/// <summary>Party time's and the multiplier's authored values (content/timed-effects.json).</summary>
[ContentFile("timed-effects.json")]
public sealed class TimedEffectsContent : IContentRecord
{
    public float feverDuration = 20f;
    public float feverSpeed = 1.2f;
    public float screenLimitX = 4.4f;
    public int timeBetweenRandomBalls = 5;
    public int numberOfRandomBalls = 4;
    public float multiplierDuration = 120f;
    public float prizePerLevel = 0.5f;
    /// <summary>
    /// With the defaults the multiplier runs from 1 at level 0 to 1 + 0.5 × 4 = 3 at level 4.
    /// </summary>
    public float basePrize = 1f;
    public int maxLevel = 4;

    public void Validate(ContentCheck check)
    {
        check.Require(feverDuration > 0f, "feverDuration", "must be above 0.");
        check.Require(feverSpeed > 0f, "feverSpeed", "must be above 0.");
        check.Require(screenLimitX > 0f, "screenLimitX", "must be above 0.");
        check.Require(timeBetweenRandomBalls > 0 && numberOfRandomBalls >= 0, "timeBetweenRandomBalls", "redraws need a period above 0 and a count of 0 or more.");
        check.Require(multiplierDuration > 0f, "multiplierDuration", "must be above 0.");
        check.Require(maxLevel >= 2, "maxLevel", "must be 2 or more (the window's bar is filled against maxLevel − 1).");
        check.Require(basePrize > 0f && prizePerLevel >= 0f, "basePrize", "the multiplier is basePrize + prizePerLevel × level: basePrize above 0, prizePerLevel 0 or more.");
    }
}

/// <summary>
/// Party time: for its duration the peg rows slide sideways in alternating directions, wrapping around the screen
/// edges, and every few seconds a handful of random pegs are redrawn. When it ends the rows glide back.
/// </summary>
public sealed class FeverTime : Component, IPausable
{
    public bool isActive;
    public bool returningToInitialPos;
    public float duration = 20f;
    public float timer;
    public int timeBetweenRandomBalls = 5;
    public int numberOfRandomBalls = 4;
    public float randomBallsTimer;
    public float speed = 1.2f;
    public SceneObject? staticBallsParent;
    public StaticBallsManager? staticBallsManager;
    public StaticBallSpawnProbabilities? StaticBallsProbabilities;
    public StaticBallSpawnProbabilities? StaticBallsProbabilities_90;
    public float screenLimitX = 4.4f;
    public List<List<StaticBall>> ballsPerRows = new();
    /// <summary>
    /// The first peg's X stands for its whole row, because a row shifts as one and keeps its
    /// spacing.
    /// </summary>
    public List<float> firstBallPerRowInitialPos = new();
    public List<bool> rowShouldMove = new();
    public bool isPaused;
    public int activationsThisRun;

    protected override void OnStart() => BuildRows();

    /// <summary>
    /// Each child is compared with the first peg of the latest row, so the parent's children must
    /// come row by row; a Y difference under 0.1 counts as the same row. The X stored here becomes
    /// home, so call this only while the rows are in place.
    /// </summary>
    public void BuildRows()
    {
        ballsPerRows.Clear();
        firstBallPerRowInitialPos.Clear();
        if (staticBallsParent == null) return;
        foreach (var child in staticBallsParent.Children)
        {
            if (child.GetComponent<StaticBall>() is not { } peg) continue;
            var row = ballsPerRows.Count == 0 ? null : ballsPerRows[^1];
            if (row != null && MathF.Abs(child.Position.Y - row[0].GameObject.Position.Y) < 0.1f) row.Add(peg);
            else
            {
                ballsPerRows.Add([peg]);
                firstBallPerRowInitialPos.Add(child.Position.X);
            }
        }
        rowShouldMove = ballsPerRows.Select(_ => false).ToList();
    }

    /// <summary>
    /// A new duration applies to a running party too: one below the elapsed timer ends it on the
    /// next unpaused frame.
    /// </summary>
    public void ChangeDuration(float durationNew) => duration = durationNew;

    public void ActivateFeverTime()
    {
        EventManager.TriggerEvent("Add XP", 10, Vector3.Zero);
        EventManager.TriggerEvent("Fever Time Started");
        Vibration.MediumVibrate();
        timer = 0f;
        randomBallsTimer = 0f;
        isActive = true;
        // Cancels a glide still under way; the stored home positions are kept, so the next glide
        // aims at the same places.
        returningToInitialPos = false;
        if (ballsPerRows.Count == 0) BuildRows();
        rowShouldMove = ballsPerRows.Select(_ => true).ToList();
        activationsThisRun++;
        JustTrackEventSender.SendJustTrackEvent(StandardJustTrackEventTypes.ActivatePartyTime);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (isActive && !isPaused)
        {
            timer += dt;
            randomBallsTimer += dt;
            MoveRows(dt);
            if (randomBallsTimer > timeBetweenRandomBalls)
            {
                randomBallsTimer = 0f;
                RedrawRandomPegs();
            }
            if (timer >= duration)
            {
                timer = 0f;
                isActive = false;
                returningToInitialPos = true;
                // Raised as the glide back begins, so the rows are still out of place when
                // listeners hear it.
                EventManager.TriggerEvent("Fever Time Ended");
            }
        }
        else if (returningToInitialPos) MoveRowsBack(dt);
    }

    static float Direction(int row) => row % 2 == 0 ? 1f : -1f;

    /// <summary>Slides every moving row by its speed, wrapping pegs that pass an edge to the other one.</summary>
    public void MoveRows(float dt)
    {
        for (var r = 0; r < ballsPerRows.Count; r++)
            if (rowShouldMove[r]) Shift(r, Direction(r) * speed * dt);
    }

    /// <summary>
    /// Wraps before moving, so a peg may stand slightly past an edge until the next call. With a
    /// limit of 4.4, a peg at 4.5 goes to −4.3 and then moves by dx; the jump of 8.8 is one full
    /// cycle, which keeps the row's spacing.
    /// </summary>
    void Shift(int r, float dx)
    {
        foreach (var peg in ballsPerRows[r])
        {
            var p = peg.GameObject.Position;
            var x = p.X;
            if (x >= screenLimitX) x -= 2f * screenLimitX;
            if (x <= -screenLimitX) x += 2f * screenLimitX;
            peg.GameObject.Position = new Vector2(x + dx, p.Y);
        }
    }

    /// <summary>
    /// The glide back: each row goes on in its direction until its first peg is back where it started. A step that
    /// would carry it past the start lands on it exactly, so a fast frame cannot miss it.
    /// </summary>
    public void MoveRowsBack(float dt)
    {
        var span = 2f * screenLimitX;
        for (var r = 0; r < ballsPerRows.Count; r++)
        {
            if (!rowShouldMove[r]) continue;
            var d = Direction(r);
            var x = ballsPerRows[r][0].GameObject.Position.X;
            // distance still to go in the row's direction, around the wrap
            var left = ((firstBallPerRowInitialPos[r] - x) * d % span + span) % span;
            // Example for the distance above: span 8.8, home −2, first peg at 3. Going right, −5 %
            // 8.8 stays −5 in C#, so adding the span gives 3.8 to go; going left it is 5.
            var step = speed * dt;
            // Also catches a row less than 0.1 past home, where left is almost a whole span; the
            // shift below then takes the short way back instead of another lap.
            if (left <= step + 0.1f || span - left < 0.1f)
            {
                Shift(r, left > span / 2f ? -d * (span - left) : d * left);
                // a peg that wrapped on the last step may stand past an edge: put every peg inside the limits
                foreach (var peg in ballsPerRows[r]) Wrap(peg);
                rowShouldMove[r] = false;
            }
            else Shift(r, d * step);
        }
        if (rowShouldMove.All(m => !m)) returningToInitialPos = false;
    }

    void Wrap(StaticBall peg)
    {
        var p = peg.GameObject.Position;
        var x = p.X;
        if (x > screenLimitX) x -= 2f * screenLimitX;
        if (x < -screenLimitX) x += 2f * screenLimitX;
        if (x != p.X) peg.GameObject.Position = new Vector2(x, p.Y);
    }

    public void RedrawRandomPegs()
    {
        if (staticBallsManager == null) return;
        var pegs = staticBallsManager.GetAllBalls();
        // Taking the front of a shuffled list picks no entry twice; the Min covers a field with
        // fewer pegs than asked for.
        pegs.Shuffle();
        for (var i = 0; i < Math.Min(numberOfRandomBalls, pegs.Count); i++)
        {
            // The table is chosen anew for each peg; without one the peg becomes Money.
            var table = MoneyTiers.ChooseNow(StaticBallsProbabilities, StaticBallsProbabilities_90);
            pegs[i].Initialize(table?.GenerateRandomChoice(null) ?? StaticBallStates.Money, emitParticles: true);
        }
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;
}
