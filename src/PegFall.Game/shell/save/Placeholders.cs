namespace PegFall.Game.Shell.Save;

// Stand-ins for the managers that are not built yet. Each holds, under the owner's own field names, exactly the
// state the save file carries for it, so that every member is read and written from the first save on and the
// file never changes shape. When an owner is built, its manager takes over these fields and its placeholder goes.

/// <summary>Game-card slots: all unlocked at load.</summary>
public sealed class GameCardSlotsPlaceholder
{
    public int currentUnlockedGameSlots;
    public int maxGameCards = 10;
}

/// <summary>The eight perks and the power-ups to spend on them.</summary>
public sealed class PerksPlaceholder
{
    public const int PerkCount = 8;

    public List<SerializablePerksData> perks = NewPerks();
    public int powerUps;

    static List<SerializablePerksData> NewPerks() => Enumerable.Range(0, PerkCount).Select(_ => new SerializablePerksData()).ToList();

    public void ResetAllPerks()
    {
        foreach (var p in perks)
        {
            p.level = 0;
            p.points = 0;
            p.maxLevelReached = false;
        }
    }
}

/// <summary>Every placeholder the save manager holds until its owner exists.</summary>
public sealed class SavePlaceholders
{
    public readonly GameCardSlotsPlaceholder gameCards = new();
    public readonly PerksPlaceholder perks = new();
}
