using System.Globalization;

namespace PegFall.Game.Shell.Save;

/// <summary>
/// The ranges a saved number must be in to be used. A member outside its range is damaged: it starts fresh (its
/// value in a new game) with a log line, and the rest of the save restores. Numbers that are not numbers at all
/// (infinite, too large for their member) never get here: <see cref="SaveJson"/> leaves those members out.
/// </summary>
public static class SaveRanges
{
    /// <summary>Highest balance a save may hold; far beyond any that play can reach.</summary>
    public const long MaxBalance = 1_000_000_000_000_000;
    public const int MaxPlinkoSupply = 1_000_000;
    /// <summary>Longest a saved timer may run (a day).</summary>
    public const float MaxTimerSeconds = 86_400f;

    public static void Check(SerializableDataObject doc)
    {
        var fresh = new SerializableUserData();
        if (doc.UserData is { } u)
        {
            if (!(u.tokens >= 0 && u.tokens <= MaxBalance)) u.tokens = Fresh("UserData.tokens", u.tokens, fresh.tokens, MaxBalance);
            if (!(u.money >= 0 && u.money <= MaxBalance)) u.money = Fresh("UserData.money", u.money, fresh.money, MaxBalance);
            if (u.availablePlinkos is < 0 or > MaxPlinkoSupply)
                u.availablePlinkos = Fresh("UserData.availablePlinkos", u.availablePlinkos, fresh.availablePlinkos, MaxPlinkoSupply);
            if (!(u.timeCounterTokenMultiplier >= 0 && u.timeCounterTokenMultiplier <= MaxTimerSeconds))
                u.timeCounterTokenMultiplier = Fresh("UserData.timeCounterTokenMultiplier", u.timeCounterTokenMultiplier, fresh.timeCounterTokenMultiplier, MaxTimerSeconds);
        }
    }

    static T Fresh<T>(string member, T value, T freshValue, object max)
    {
        GameLog.Warn(string.Format(CultureInfo.InvariantCulture,
            "The saved {0} is {1}, outside 0 to {2}; it starts fresh at {3}", member, value, max, freshValue));
        return freshValue;
    }
}
