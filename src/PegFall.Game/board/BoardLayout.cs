using PegFall.Game.Content;

namespace PegFall.Game.Board;

/// <summary>
/// The authored shape of the board (content/board.json), in world units (the view is 9 × 16 units around 0,0,
/// y up): walls, peg rows, the drop zone, the slots at the bottom with their bottles and buckets, and the supply.
/// </summary>
[ContentFile("board.json")]
public sealed class BoardLayout : IContentRecord
{
    public WallsLayout walls = new();
    public DropLayout drop = new();
    public SupplyLayout supply = new();
    public PlinkoLayout plinko = new();
    public PegsLayout pegs = new();
    public BurstLayout burst = new();
    public SlotsLayout slots = new();
    /// <summary>Chance (0..1) that a bottle pays a second time two seconds after a catch.</summary>
    public float doubleRewardChance = 0.05f;
    public float explosionRadius = 1.3f;

    public sealed class WallsLayout
    {
        public float halfWidth = 4.4f;
        public float top = 6.2f;
        public float bottom = -7f;
    }

    public sealed class DropLayout
    {
        public float height = 5.6f;
        public float halfWidth = 3.9f;
    }

    public sealed class SupplyLayout
    {
        public int maxPlinkos = 50;
        public int secondsUntilNextPlinko = 60;
        public float refillAnimDuration = 1f;
    }

    public sealed class PlinkoLayout
    {
        public float radius = 0.18f;
        public float mass = 1f;
        /// <summary>How many times the world's gravity pulls a plinko: the board's own pace, apart from the world setting.</summary>
        public float gravityScale = 1f;
        /// <summary>Strength of the nudge given to a resting plinko.</summary>
        public float force = 120f;
        public float maxIdleTime = 0.5f;
    }

    public sealed class PegsLayout
    {
        public float radius = 0.15f;
        public int rows = 12;
        public float topY = 4.8f;
        public float rowSpacing = 0.72f;
        public float spacingX = 0.84f;
        /// <summary>Pegs in the even rows (0, 2, …); odd rows have one less and sit between them.</summary>
        public int columns = 10;
        /// <summary>The first and last peg of every row sit against the walls, where a blocker would trap plinkos.</summary>
        public bool cornerAtRowEnds = true;
        /// <summary>Further corner pegs as [row, column] pairs.</summary>
        public int[][] extraCorners = Array.Empty<int[]>();
        public float respawnProbability = 0.85f;
    }

    public sealed class BurstLayout
    {
        public int plinkosToGenerate = 5;
        public float initialForce = 100f;
        public float distanceRadius = 0.5f;
    }

    public sealed class SlotsLayout
    {
        public float top = -3.9f;
        public float bottom = -6.9f;
        /// <summary>From left to right, each "bottle" or "bucket"; the slots share the width between the walls.</summary>
        public string[] kinds = { "bottle", "bucket", "bottle", "bucket", "bottle", "bucket", "bottle" };
    }

    public const string BottleSlot = "bottle";
    public const string BucketSlot = "bucket";

    /// <summary>Peg centres in child order (row by row, left to right) with their corner flags.</summary>
    public IEnumerable<(int Row, int Column, Vector2 Position, bool Corner)> PegPositions()
    {
        for (var row = 0; row < pegs.rows; row++)
        {
            var count = RowLength(row);
            var y = pegs.topY - row * pegs.rowSpacing;
            var left = -(count - 1) * pegs.spacingX / 2f;
            for (var col = 0; col < count; col++)
            {
                var corner = (pegs.cornerAtRowEnds && (col == 0 || col == count - 1))
                             || pegs.extraCorners.Any(rc => rc.Length == 2 && rc[0] == row && rc[1] == col);
                yield return (row, col, new Vector2(left + col * pegs.spacingX, y), corner);
            }
        }
    }

    public int RowLength(int row) => row % 2 == 0 ? pegs.columns : pegs.columns - 1;

    public float SlotWidth => 2f * walls.halfWidth / Math.Max(1, slots.kinds.Length);

    public float SlotCentreX(int i) => -walls.halfWidth + SlotWidth * (i + 0.5f);

    /// <summary>Each authored number within a range the game runs in (world units are a 9 × 16 view).</summary>
    void CheckRanges(ContentCheck c)
    {
        c.Range("walls.halfWidth", walls.halfWidth, 0.5, 50);
        c.Range("walls.top", walls.top, -50, 50);
        c.Range("walls.bottom", walls.bottom, -50, 50);
        c.Range("drop.height", drop.height, -50, 50);
        c.Range("drop.halfWidth", drop.halfWidth, 0, 50);
        c.Range("supply.maxPlinkos", supply.maxPlinkos, 1, 10_000);
        c.Range("supply.secondsUntilNextPlinko", supply.secondsUntilNextPlinko, 1, 86_400);
        c.Range("supply.refillAnimDuration", supply.refillAnimDuration, 0, 60);
        c.Range("plinko.radius", plinko.radius, 0.01, 2);
        c.Range("plinko.mass", plinko.mass, 0.001, 1000);
        c.Range("plinko.gravityScale", plinko.gravityScale, 0.01, 100);
        c.Range("plinko.force", plinko.force, 0, 10_000);
        c.Range("plinko.maxIdleTime", plinko.maxIdleTime, 0.01, 60);
        c.Range("pegs.radius", pegs.radius, 0.01, 2);
        c.Range("pegs.rows", pegs.rows, 1, 100);
        c.Range("pegs.topY", pegs.topY, -50, 50);
        c.Range("pegs.rowSpacing", pegs.rowSpacing, 0.05, 10);
        c.Range("pegs.spacingX", pegs.spacingX, 0.05, 10);
        c.Range("pegs.columns", pegs.columns, 2, 100);
        c.Range("pegs.respawnProbability", pegs.respawnProbability, 0, 1);
        c.Range("burst.plinkosToGenerate", burst.plinkosToGenerate, 2, 50);
        c.Range("burst.initialForce", burst.initialForce, 0, 10_000);
        c.Range("burst.distanceRadius", burst.distanceRadius, 0, 10);
        c.Range("slots.top", slots.top, -50, 50);
        c.Range("slots.bottom", slots.bottom, -50, 50);
        c.Range("doubleRewardChance", doubleRewardChance, 0, 1);
        c.Range("explosionRadius", explosionRadius, 0.01, 20);
    }

    public void Validate(ContentCheck check)
    {
        CheckRanges(check);
        check.Require(walls.halfWidth > 0 && walls.top > walls.bottom, "walls", "the walls need a positive half-width and top above bottom.");
        check.Require(drop.halfWidth + plinko.radius <= walls.halfWidth, "drop", "the drop zone reaches past the walls.");
        check.Require(drop.height < walls.top && drop.height > pegs.topY, "drop", "plinkos must be dropped between the top of the walls and the first peg row.");
        check.Require(supply.maxPlinkos > 0 && supply.secondsUntilNextPlinko > 0, "supply", "the cap and the regeneration interval must be positive.");
        check.Require(plinko.radius > 0 && plinko.mass > 0 && plinko.gravityScale > 0, "plinko", "a plinko needs a positive radius, mass and gravity scale.");
        check.Require(pegs.rows > 0 && pegs.columns > 1 && pegs.radius > 0, "pegs", "the peg field needs rows, at least two columns and a positive radius.");
        // a plinko must fit between two pegs of a row, or the board clogs
        check.Require(pegs.spacingX - 2 * pegs.radius > 2 * plinko.radius, "pegs", "a plinko does not fit between two pegs of a row.");
        check.Require(pegs.extraCorners.All(rc => rc.Length == 2 && rc[0] >= 0 && rc[0] < pegs.rows && rc[1] >= 0 && rc[1] < RowLength(rc[0])),
            "pegs", "every extra corner must be a [row, column] pair on the board.");
        check.Require(pegs.respawnProbability is >= 0 and <= 1, "pegs", "respawnProbability must be between 0 and 1.");
        check.Require(burst.plinkosToGenerate > 1, "burst", "a burst spreads at least two plinkos.");
        check.Require(slots.kinds.Length > 0 && slots.kinds.All(k => k is BottleSlot or BucketSlot), "slots", "every slot is \"bottle\" or \"bucket\".");
        check.Require(slots.top < pegs.topY - (pegs.rows - 1) * pegs.rowSpacing && slots.bottom < slots.top && slots.bottom > walls.bottom - 1,
            "slots", "the slots must sit under the last peg row, top above bottom.");
        check.Require(SlotWidth > 2 * plinko.radius, "slots", "a plinko does not fit into a slot.");
        check.Require(doubleRewardChance is >= 0 and <= 1, "doubleRewardChance", "must be between 0 and 1.");
        check.Require(explosionRadius > 0, "explosionRadius", "must be positive.");
    }
}
