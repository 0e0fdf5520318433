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

/// <summary>Every placeholder the save manager holds until its owner exists.</summary>
public sealed class SavePlaceholders
{
    public readonly GameCardSlotsPlaceholder gameCards = new();
}
