/*
 * Checks the offerwall's rules without its screen: the reward lookup, the trimming of the two app
 * lists and the text each record writes. xUnit builds a new instance for each case, so the
 * constructor makes a fresh host, scene and rules component, and Dispose closes the host. The
 * records are written by one object and read back by a second, so the stored text alone carries
 * the data between them.
 */
using PegFall.Engine;
using PegFall.Engine.Storage;
using PegFall.Game.Kit;
using PegFall.Game.Offerwall;
using PegFall.Game.Tests.Shell;

namespace PegFall.Game.Tests.OfferwallScreens;

/// <summary>The offerwall's reward table, its trimming and the two records it keeps in the preference store.</summary>
public sealed class OfferwallRulesTests : IDisposable
{
    readonly TestHost _host = new();
    readonly List<string> _errors = new();
    readonly ZOR_Offerwall _rules;

    public OfferwallRulesTests()
    {
        // The handler is static and is assigned, not added, so it replaces any earlier one and
        // logged errors land in this instance's list.
        Log.OnError = (m, _) => _errors.Add(m);
        GameLog.ToStandardError = false;
        ZOR_Offerwall rules = null!;
        // A lambda cannot assign a readonly field, so the component passes through a local. This
        // relies on the scene callback having run by the time LoadScene returns.
        _host.LoadScene(0, s => rules = s.Add("Offerwall").AddComponent<ZOR_Offerwall>());
        _rules = rules;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Numbering starts at 1, so Apps("i", 3) gives i1, i2, i3: the prefix tells the two lists
    /// apart and the number shows the order.
    /// </summary>
    static List<IRewardedApp> Apps(string prefix, int n) => Enumerable.Range(1, n).Select(i => (IRewardedApp)new MockRewardedApp { packageName = $"{prefix}{i}" }).ToList();

    static List<string> Names(List<IRewardedApp> apps) => apps.Select(a => a.packageName).ToList();

    [Theory]
    [InlineData(1, 0, 100)]
    [InlineData(2, 0, 60)]
    [InlineData(2, 1, 40)]
    [InlineData(3, 0, 50)]
    [InlineData(3, 1, 40)]
    [InlineData(3, 2, 20)]
    // beyond the table both counts are clamped to its last row and column, below it to the first
    [InlineData(5, 4, 20)]
    [InlineData(0, 0, 100)]
    [InlineData(2, 2, 40)]
    [InlineData(3, -1, 50)]
    public void The_reward_table_is_read_by_count_and_position(int shown, int index, int expected) =>
        Assert.Equal(expected, _rules.GetReward(shown, index));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_table_without_rows_advertises_five_and_says_so_each_time(bool nullTable)
    {
        _rules.rewards = nullTable ? null : Array.Empty<int[]>();
        Assert.Equal(5, _rules.GetReward(1, 0));
        Assert.Equal(5, _rules.GetReward(3, 2));
        Assert.Equal(new[] { "No rewards configured!", "No rewards configured!" }, _errors);
    }

    [Theory]
    // installed, offered -> installed kept, offers kept
    [InlineData(0, 5, 0, 3)]
    [InlineData(1, 2, 1, 2)]
    [InlineData(2, 4, 2, 1)]
    [InlineData(3, 2, 3, 0)]
    [InlineData(5, 5, 3, 0)]
    [InlineData(0, 0, 0, 0)]
    public void Filtering_gives_installed_apps_the_places_first(int installed, int offered, int keptInstalled, int keptOffers)
    {
        var inst = Apps("i", installed);
        var offers = Apps("o", offered);
        // Both lists are trimmed in place to three entries together. With 2 installed and 4
        // offered, i1 and i2 take two places and o1 the last one.
        _rules.FilterApps(inst, offers);
        Assert.Equal(Names(Apps("i", keptInstalled)), Names(inst));
        // trimming keeps the first entries in the order received
        Assert.Equal(Names(Apps("o", keptOffers)), Names(offers));
    }

    [Fact]
    public void Installed_apps_seen_are_recorded_once_each_and_saved_even_when_nothing_is_new()
    {
        _rules.OnInstalledAppsUpdate(Apps("a", 2));
        // a1 and a2 come a second time here, so only a3 may be appended to the record.
        _rules.OnInstalledAppsUpdate(Apps("a", 3));
        Assert.Equal(new[] { "a1", "a2", "a3" }, _rules.installedApps.installedApps);
        // With the key gone, the text can come back only through a new save. The next call brings
        // a1 alone, which is already known, so it proves that saving does not depend on finding
        // something new.
        Prefs.DeleteKey(ZOR_InstalledApps.Key);
        _rules.OnInstalledAppsUpdate(Apps("a", 1));
        Assert.Equal("a1,a2,a3", Prefs.GetString(ZOR_InstalledApps.Key));
    }

    public static TheoryData<string[], string> StoredLists => new()
    {
        { Array.Empty<string>(), "" },
        { new[] { "com.partners.gemorchard" }, "com.partners.gemorchard" },
        { new[] { "com.a", "com.b", "com.c" }, "com.a,com.b,com.c" },
    };

    [Theory]
    [MemberData(nameof(StoredLists))]
    public void The_installed_apps_record_is_the_names_joined_by_a_comma_and_reads_back_the_same(string[] names, string text)
    {
        var record = new ZOR_InstalledApps();
        foreach (var n in names) record.Add(n);
        record.Save();
        Assert.Equal(text, Prefs.GetString(ZOR_InstalledApps.Key));
        var again = new ZOR_InstalledApps();
        // The extra entry shows that Load replaces the list in memory and does not append to it.
        again.installedApps.Add("left over");
        again.Load();
        Assert.Equal(names, again.installedApps);
    }

    [Fact]
    public void A_missing_installed_apps_record_loads_as_no_apps()
    {
        Prefs.DeleteKey(ZOR_InstalledApps.Key);
        var record = new ZOR_InstalledApps();
        record.Load();
        Assert.Empty(record.installedApps);
    }

    public static TheoryData<(string, int)[], string> StoredRewards => new()
    {
        { Array.Empty<(string, int)>(), "{}" },
        { new[] { ("com.a", 100) }, "{com.a: 100}" },
        { new[] { ("com.a", 50), ("com.b", 40), ("com.c", 20) }, "{com.a: 50,com.b: 40,com.c: 20}" },
    };

    [Theory]
    [MemberData(nameof(StoredRewards))]
    public void Cached_rewards_are_kept_in_the_dictionary_text_form_and_read_back_as_integers((string, int)[] entries, string text)
    {
        var cache = new ZOR_CachedRewards();
        cache.Load();
        foreach (var (name, reward) in entries) cache[name] = reward;
        cache.Save();
        Assert.Equal(text, Prefs.GetString(ZOR_CachedRewards.Key));
        var again = new ZOR_CachedRewards();
        again.Load();
        Assert.Equal(entries.Length, again.rewards.dict.Count);
        foreach (var (name, reward) in entries)
        {
            Assert.True(again.Contains(name));
            Assert.Equal(reward, again[name]);
            // Looks past the cache's own indexer at the value held in the dictionary, which must
            // be an int and not the text it was parsed from.
            Assert.IsType<int>(again.rewards[name]);
        }
    }

    /// <summary>
    /// A repeated key loses both of its values, so com.a is absent and not 7 or 8. In the second
    /// text com.a has no readable number, but com.b after it must still load as an entry. The third
    /// text yields nothing, and none of them may make Load throw.
    /// </summary>
    [Theory]
    [InlineData("{com.a: 7,com.a: 8}")]
    [InlineData("{com.a: seven,com.b: 8}")]
    [InlineData("not a dictionary at all")]
    public void A_damaged_cached_rewards_record_loses_only_what_cannot_be_read(string stored)
    {
        Prefs.SetString(ZOR_CachedRewards.Key, stored);
        var cache = new ZOR_CachedRewards();
        cache.Load();
        Assert.False(cache.Contains("com.a"));
        Assert.Equal(stored.Contains("com.b: 8", StringComparison.Ordinal), cache.Contains("com.b"));
    }
}
