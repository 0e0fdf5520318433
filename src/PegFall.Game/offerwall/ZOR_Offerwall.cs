/*
 * Limits how many partner apps the offerwall screen shows and gives each offered app a coin amount
 * that stays fixed once chosen. On creation, ZOR_Offerwall loads two records from the preference
 * store and then subscribes to four events of the OfferwallScreen, which drives everything from
 * there. The filter shortens the lists the screen passes in, the update handler records new
 * package names, and the two widget handlers write reward texts. Only the offer handler chooses
 * amounts; the installed handler reads the same cache, so an app offered first keeps its amount
 * once installed.
 */
using System.Globalization;
using PegFall.Engine.Storage;
using PegFall.Game.Kit;

namespace PegFall.Game.Offerwall;

/// <summary>
/// Rewards already advertised, by package name, kept in the preference store as the kit dictionary's text form. An
/// app keeps the amount it was first shown with, across openings and restarts.
/// </summary>
public sealed class ZOR_CachedRewards
{
    public const string Key = "zor_cachedRewards";

    public SimpleDict rewards = new();

    /// <summary>
    /// Starts from an empty dictionary, so a missing or unreadable record leaves no earlier amounts
    /// in memory.
    /// </summary>
    public void Load()
    {
        rewards = new SimpleDict();
        if (!Prefs.HasKey(Key)) return;
        SimpleDict stored;
        try
        {
            stored = SimpleDict.FromJson(Prefs.GetString(Key));
        }
        catch (FormatException e)
        {
            // a damaged record only costs the remembered amounts: the apps get new ones
            GameLog.Warn($"{Key} could not be read ({e.Message}); starting with no cached rewards");
            return;
        }
        foreach (var (name, value) in stored.dict)
        {
            // Entries are judged one by one: a value of "100" is kept as the int 100, while an
            // empty name, a value that is not a string or text such as "abc" drops only that
            // entry.
            if (name.Length > 0 && int.TryParse(value as string, NumberStyles.Integer, CultureInfo.InvariantCulture, out var reward))
                rewards[name] = reward;
        }
    }

    public void Save() => Prefs.SetString(Key, rewards.ToJson());

    public bool Contains(string pPackageName) => rewards.Contains(pPackageName);

    public int this[string pPackageName]
    {
        get => rewards.GetInt(pPackageName);
        // Changes memory only; the amount outlasts a restart once Save has run.
        set => rewards[pPackageName] = value;
    }
}

/// <summary>The installed partner apps seen so far: package names joined with "," in the preference store.</summary>
public sealed class ZOR_InstalledApps
{
    public const string Key = "zor_installedApps";

    public readonly List<string> installedApps = new();

    public void Load()
    {
        installedApps.Clear();
        if (!Prefs.HasKey(Key)) return;
        var text = Prefs.GetString(Key);
        // an empty record is no apps, not one app with an empty name
        if (text.Length == 0) return;
        // Empty pieces are skipped, so "a,,b" gives two names. A name must not contain a comma, or
        // it would come back as two.
        foreach (var piece in text.Split(','))
            if (piece.Length > 0) installedApps.Add(piece);
    }

    public void Save() => Prefs.SetString(Key, string.Join(",", installedApps));

    public bool Contains(string pPackageName) => installedApps.Contains(pPackageName);

    /// <summary>
    /// Does not look for duplicates; the caller checks Contains first.
    /// </summary>
    public void Add(string pPackageName) => installedApps.Add(pPackageName);
}

/// <summary>
/// Rules beside the offerwall screen: at most <see cref="maxDisplayedApps"/> apps, installed ones first, and each
/// offer advertised at a fixed coin amount from <see cref="rewards"/>, remembered per package for good.
/// </summary>
public sealed class ZOR_Offerwall : Component
{
    public OfferwallScreen? offerwall;
    public ZOR_CachedRewards cachedRewards = null!;
    public ZOR_InstalledApps installedApps = null!;
    public int maxDisplayedApps = 3;
    /// <summary>
    /// Row n - 1 holds the amounts for n displayed apps, and the column is the app's position: with
    /// two apps the first gets 60 and the second 40.
    /// </summary>
    public int[][]? rewards = { new[] { 100 }, new[] { 60, 40 }, new[] { 50, 40, 20 } };

    protected override void OnCreate()
    {
        // Both records are loaded before any handler is attached, because the handlers read them.
        cachedRewards = new ZOR_CachedRewards();
        cachedRewards.Load();
        installedApps = new ZOR_InstalledApps();
        installedApps.Load();
        offerwall ??= GetComponent<OfferwallScreen>();
        if (offerwall == null) return;
        offerwall.closeOnNavigateBack = false;
        offerwall.onBeforeDisplayApps += FilterApps;
        offerwall.onInstalledAppsUpdated += OnInstalledAppsUpdate;
        offerwall.onInstalledWidgetCreated += ModifyInstalledAppWidget;
        offerwall.onOfferWidgetCreated += ModifyOfferAppWidget;
    }

    /// <summary>
    /// Trims both lists in place, which is how the result gets back to the caller. Installed apps
    /// claim places first: with a limit of 3, 2 installed and 5 offers become 2 and 1, and 4
    /// installed leave no offers. A negative limit counts as 0.
    /// </summary>
    public void FilterApps(List<IRewardedApp> pInstalledApps, List<IRewardedApp> pOfferApps)
    {
        var installedTarget = Math.Clamp(pInstalledApps.Count, 0, Math.Max(0, maxDisplayedApps));
        TrimList(pInstalledApps, installedTarget);
        TrimList(pOfferApps, Math.Clamp(pOfferApps.Count, 0, Math.Max(0, maxDisplayedApps - installedTarget)));
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Post-Filter: installed:{0}", pInstalledApps.Count));
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Post-Filter: offers:{0}", pOfferApps.Count));
    }

    /// <summary>
    /// The record only grows: an app absent from the new list stays in it.
    /// </summary>
    public void OnInstalledAppsUpdate(List<IRewardedApp> pInstalledApps)
    {
        foreach (var app in pInstalledApps)
        {
            if (installedApps.Contains(app.packageName)) continue;
            Log.Debug(app.packageName);
            installedApps.Add(app.packageName);
        }
        installedApps.Save();
    }

    public void ModifyInstalledAppWidget(int pIndex, int pInstalledIndex, PartnerAppWidget pWidget)
    {
        if (pWidget.app is not { } app || !cachedRewards.Contains(app.packageName)) return;
        Log.Debug($"{app.packageName}: {cachedRewards[app.packageName]}");
        pWidget.overrideReward = RewardText(cachedRewards[app.packageName]);
    }

    public void ModifyOfferAppWidget(int pIndex, int pOfferIndex, PartnerAppWidget pWidget)
    {
        if (pWidget.app is not { } app) return;
        var key = app.packageName;
        if (!cachedRewards.Contains(key))
        {
            // Runs once per package. The choice is saved at once, so later displays take the
            // branch below whatever the app's position is by then.
            var reward = GetReward(offerwall?.OfferApps.Count ?? 1, pIndex);
            cachedRewards[key] = reward;
            cachedRewards.Save();
            Log.Debug($"chose reward {reward} for {key}");
        }
        Log.Debug($"{key}: {cachedRewards[key]}");
        pWidget.overrideReward = RewardText(cachedRewards[key]);
    }

    static string RewardText(int reward) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", reward, Veltra.Player?.CurrencySymbol ?? "");

    /// <summary>
    /// Both arguments are clamped into the table: 5 apps with index 4 use the third row's last
    /// amount, 20, and 0 apps use the first row. A missing table or empty row pays 5.
    /// </summary>
    public int GetReward(int pNumAppsDisplayed, int pAppIndex)
    {
        if (rewards is not { Length: > 0 })
        {
            Log.Error("No rewards configured!");
            return 5;
        }
        var n = Math.Clamp(pNumAppsDisplayed, 1, rewards.Length);
        var row = rewards[n - 1];
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "pNumAppsDisplayed:{0}", pNumAppsDisplayed));
        if (row is not { Length: > 0 })
        {
            // an authored row left empty is a missing table as far as this count goes
            Log.Error("No rewards configured!");
            return 5;
        }
        var i = Math.Clamp(pAppIndex, 0, row.Length - 1);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "pAppIndex:{0}", pAppIndex));
        return row[i];
    }

    public static void TrimList<T>(List<T> pList, int pTargetSize)
    {
        if (pTargetSize >= pList.Count) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "old:{0}", pList.Count));
        // Cuts from the end, so the front entries survive: 5 entries with a target of 3 lose the
        // two from index 3 on. A negative target empties the list.
        pList.RemoveRange(Math.Max(0, pTargetSize), pList.Count - Math.Max(0, pTargetSize));
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "new:{0}", pList.Count));
    }
}
