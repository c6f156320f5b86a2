/*
 * Feeds StatsManager stored profile texts that are mistyped or broken, and checks which fields
 * survive, whether the record still counts as saved, and where the original text ends up. Each
 * test seeds the preferences of a headless host first and reads the manager afterwards. A record
 * that parses but holds a misfit field keeps its save time, while one rebuilt from unparsable text
 * reads as never saved.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.UI;

namespace WardZero.Game.Tests.Core;

/// <summary>A stored profile that was not written as it reads now: keep every readable field and the original text.</summary>
public class ProfileDamageTests
{
    private const long Saved = 639_000_000_000_000_000;

    /// <summary>
    /// The text has to be stored before the component is added, because the tests read playerStats
    /// from the returned manager without asking it to load.
    /// </summary>
    private static StatsManager Load(HeadlessHost host, string stored)
    {
        host.World.Preferences.SetString(PrefKeys.PlayerStats, stored);
        return host.Do(() => new GameObject("StatsManager").AddComponent<StatsManager>());
    }

    /// <summary>
    /// The rows are a quoted number, int.MaxValue plus one, and a number written with a fraction
    /// part. None is converted, so coins reads 0 while the neighbours keep 7 and 3.
    /// </summary>
    [Theory]
    [InlineData("\"4321\"")]
    [InlineData("2147483648")]
    [InlineData("4321.0")]
    public void A_field_of_the_wrong_type_reads_as_its_default_but_its_text_is_kept_aside(string coins)
    {
        var stored = $"{{\"playerLvl\":7,\"coins\":{coins},\"gems\":3,\"lastUpdatedTicks\":{Saved}}}";
        using var host = new HeadlessHost();
        var sm = Load(host, stored);
        Assert.Equal((7, 0, 3), (sm.playerStats.playerLvl, sm.playerStats.coins, sm.playerStats.gems));
        Assert.Equal(Saved, sm.playerStats.lastUpdatedTicks); // the record itself parsed: its save time stands
        Assert.False(sm.RecoveredFromDamage);

        sm.SavePlayerStats(); // the 0 is saved, but the original is not lost
        Assert.Equal(stored, host.World.Preferences.GetString(PrefKeys.PlayerStatsDamaged));
        Assert.Equal(StatsManager.ProfileNotice, TakeNotice(host));
    }

    /// <summary>
    /// In the first three rows gems stands after the damage, so reading must not stop at the first
    /// bad spot. The last row lacks only its closing brace.
    /// </summary>
    [Theory]
    [InlineData("{\"playerLvl\":7,\"coins\":4321,\"lastWheelSpinDate\":\"\\ud800\",\"gems\":3}")]     // a lone surrogate
    [InlineData("{\"playerLvl\":7,\"coins\":4321,\"\\udc00x\":1,\"gems\":3}")]                       // in an unknown name
    [InlineData("{\"playerLvl\":7,\"coins\":4321,\"g\"ms\":0,\"gems\":3}")]                          // a stray quote
    [InlineData("{\"playerLvl\":7,\"coins\":4321,\"gems\":3,\"lastUpdatedTicks\":639000000")]       // cut short
    public void Fields_that_still_read_survive_damage_elsewhere_in_the_text(string stored)
    {
        using var host = new HeadlessHost();
        var sm = Load(host, stored);
        Assert.Equal((7, 4321, 3), (sm.playerStats.playerLvl, sm.playerStats.coins, sm.playerStats.gems));
        Assert.Equal(stored, host.World.Preferences.GetString(PrefKeys.PlayerStatsDamaged));
        Assert.True(host.World.Log.ErrorCount > 0);
    }

    [Fact]
    public void A_profile_salvaged_from_broken_text_counts_as_never_saved()
    {
        using var host = new HeadlessHost();
        // The save time is complete in this text and only coins is cut off, yet lastUpdatedTicks
        // must still read 0.
        var sm = Load(host, $"{{\"playerLvl\":7,\"lastUpdatedTicks\":{Saved},\"coins\":");
        Assert.Equal(7, sm.playerStats.playerLvl);
        Assert.Equal(0, sm.playerStats.lastUpdatedTicks);
        Assert.True(sm.RecoveredFromDamage);
    }

    private static string? TakeNotice(HeadlessHost host) => Notices.TryTake(host.World, out var t) ? t : null;
}
