/*
 * Pins down how the player's record is created, stamped, written as JSON, read back and repaired,
 * along with the neighbouring readers for difficulty and GameData. Some tests call PlayerStats or
 * GameData directly, and others go through a StatsManager inside a headless host. The shared rule
 * is tolerance: a value that does not fit reads as a default, and the rest of the record stays
 * usable. Tests that need stored data write it to the preferences before the manager is made.
 */
using System.Text.Json;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Core;

public class ProfileTests
{
    /// <summary>
    /// Anything the manager should load must already be in the host's preferences when this runs.
    /// </summary>
    private static StatsManager MakeManager(HeadlessHost host) =>
        host.Do(() => new GameObject("StatsManager").AddComponent<StatsManager>());

    [Fact]
    public void First_launch_has_the_default_record_and_writes_nothing_until_a_save()
    {
        // The clock moves only when the test sets it, so save stamps can be compared exactly
        // instead of within a tolerance.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        using var host = new HeadlessHost(clock: clock);
        var sm = MakeManager(host);
        var s = sm.playerStats;
        Assert.Equal((1, 0, 5, 5, 0, 0), (s.playerLvl, s.xp, s.currentEnergy, s.maxEnergy, s.coins, s.gems));
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1], new[] { s.speed, s.maxHealth, s.awerness, s.luck, s.shieldUpgrade, s.timeUpgrade, s.hintsUpgrade, s.timeNumber, s.shieldNumber, s.hintsNumber });
        Assert.Equal(0, s.lastUpdatedTicks);
        // Checked before the first save, since making the manager must not create the key by
        // itself.
        Assert.False(host.World.Preferences.HasKey(PrefKeys.PlayerStats));

        sm.SavePlayerStats();
        long first = sm.playerStats.lastUpdatedTicks;
        Assert.Equal(clock.Now.UtcTicks, first);
        clock.Now = clock.Now.AddSeconds(5);
        sm.SavePlayerStats(); // nothing else changed, the stamp still moves
        Assert.Equal(first + TimeSpan.FromSeconds(5).Ticks, sm.playerStats.lastUpdatedTicks);
    }

    [Fact]
    public void Json_keeps_field_order_full_ticks_and_unknown_fields()
    {
        // The tick value is odd and far above 2^53, where a double can no longer hold odd numbers,
        // so a detour through floating point would change its last digits.
        var s = new PlayerStats { coins = 12, lastEnergyRechargeTicks = 638_000_000_000_000_123, lastWheelSpinDate = "2026-03-01" };
        var json = s.ToJson();
        using var doc = JsonDocument.Parse(json);
        // Comparing the two sequences checks the order as well as the names, and an extra or
        // missing field fails too.
        Assert.Equal(PlayerStats.FieldNames, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains("\"lastEnergyRechargeTicks\":638000000000000123", json, StringComparison.Ordinal);
        Assert.Contains("\"lastWheelSpinDate\":\"2026-03-01\"", json, StringComparison.Ordinal);

        // An older record without doubleAll15min, plus a field from a newer version.
        var stored = "{\"coins\":7,\"gems\":3,\"futureCounter\":9007199254740993,\"playerLvl\":4}";
        var back = PlayerStats.FromJson(stored);
        Assert.Equal((7, 3, 4, 0), (back.coins, back.gems, back.playerLvl, back.doubleAll15min));
        var rewritten = back.ToJson();
        // 9007199254740993 is 2^53 + 1, which a double cannot represent, so the unknown number has
        // to be carried over unchanged. The closing brace in the expected ending also fixes its
        // place after the known fields.
        Assert.EndsWith(",\"futureCounter\":9007199254740993}", rewritten, StringComparison.Ordinal);
    }

    /// <summary>
    /// 99999999999 exceeds int.MaxValue (2147483647) and is not clamped to it, and 5.5 is not
    /// rounded to 5. Both give 0, and the gems that follow are still read.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":\"many\",\"gems\":4}", 0, 4)]          // wrong type keeps the default
    [InlineData("{\"coins\":99999999999,\"gems\":4}", 0, 4)]       // beyond int keeps the default
    [InlineData("{\"coins\":5,\"gems\":null}", 5, 0)]
    [InlineData("{\"coins\":5.5,\"gems\":2}", 0, 2)]
    public void A_field_that_does_not_fit_keeps_its_default_and_the_rest_survive(string json, int coins, int gems)
    {
        var s = PlayerStats.FromJson(json);
        Assert.Equal((coins, gems), (s.coins, s.gems));
    }

    /// <summary>
    /// The array row is valid JSON but not an object, and it counts as damage just like text that
    /// is cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"coins\":5")]
    [InlineData("[1,2,3]")]
    public void A_damaged_profile_is_kept_aside_once_and_treated_as_never_saved(string damaged)
    {
        using var host = new HeadlessHost();
        host.World.Preferences.SetString(PrefKeys.PlayerStats, damaged);
        var sm = MakeManager(host);
        Assert.True(sm.RecoveredFromDamage);
        Assert.Equal(0, sm.playerStats.lastUpdatedTicks);
        Assert.Equal(5, sm.playerStats.currentEnergy);
        // The "?" fallback makes a missing copy fail the comparison instead of passing for one of
        // the damaged texts.
        Assert.Equal(damaged, host.World.Preferences.GetString(PrefKeys.PlayerStatsDamaged, "?"));

        // Loading again (a second start with the same damage) does not pile up copies.
        sm.LoadPlayerStats();
        Assert.False(host.World.Preferences.HasKey(PrefKeys.PlayerStatsDamaged + "_2"));
        Assert.True(host.World.Log.ErrorCount > 0);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_switches()
    {
        using var host = new HeadlessHost(w =>
        {
            // Both scenes create their own StatsManager, so switching to B makes a second one
            // while the first is still alive.
            w.Scenes.Register(0, "A", _ => new GameObject("StatsManager").AddComponent<StatsManager>());
            w.Scenes.Register(1, "B", _ => new GameObject("StatsManager").AddComponent<StatsManager>());
        });
        host.World.Scenes.LoadSceneNow(0);
        var first = host.Do(() => StatsManager.Instance)!;
        // The 42 is set in memory and not saved, so finding it after the switch shows the same
        // object lived on rather than being reloaded.
        first.playerStats.coins = 42;
        host.World.Scenes.LoadScene(1);
        host.Step(2);
        var now = host.Do(() => StatsManager.Instance);
        Assert.Same(first, now);
        Assert.Equal(42, now!.playerStats.coins);
        Assert.Single(host.World.Objects.FindAll<StatsManager>());
    }

    /// <summary>
    /// long.MaxValue lies beyond DateTime.MaxValue.Ticks and -5 below zero, so neither can form a
    /// date. The property answers 0 ticks for them, while the raw field keeps what was stored.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(long.MaxValue, 0)]
    [InlineData(638_000_000_000_000_000, 638_000_000_000_000_000)]
    public void Ticks_outside_the_date_range_read_as_never_set(long stored, long used)
    {
        var s = new PlayerStats { lastEnergyRechargeTicks = stored };
        Assert.Equal(used, s.LastEnergyRechargeTime.Ticks);
        Assert.Equal(stored, s.lastEnergyRechargeTicks); // kept as stored
    }

    /// <summary>
    /// Out-of-range values are not clamped to the nearest end: 7 reads as 1, not 3. The null row
    /// leaves the key unwritten and gives 1 as well.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 1)]
    [InlineData(-1, 1)]
    public void Difficulty_outside_one_to_three_reads_as_easy(int? stored, int read)
    {
        using var host = new HeadlessHost();
        if (stored is { } v) host.World.Preferences.SetInt(PrefKeys.Difficulty, v);
        Assert.Equal(read, PrefKeys.ReadDifficulty(host.World.Preferences));
    }

    [Fact]
    public void Game_data_without_stats_reads_as_null_and_lists_as_empty()
    {
        var d = GameData.FromJson("{\"lastUpdatedTicks\":5}");
        Assert.Null(d.stats);
        Assert.Empty(d.papers);
        // No stats are set here, yet the round trip returns some, so the null above comes from
        // JSON text that lacks the field.
        var full = new GameData { papers = [true, false], newPapers = [false, true], lastUpdatedTicks = 9 };
        var back = GameData.FromJson(full.ToJson());
        Assert.Equal([true, false], back.papers);
        Assert.Equal([false, true], back.newPapers);
        Assert.NotNull(back.stats);
        Assert.Equal(9, back.lastUpdatedTicks);
    }
}
