/*
 * Opens the menu with saved energy capacities from ordinary to the largest integer and checks that
 * the energy bar copes. The profile is written to preferences first, then the stats manager and
 * the menu scene load it under a hand-set clock.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Menu;

/// <summary>Counts from a damaged or foreign profile must not size the menu's interface or its loops.</summary>
public class DamagedCountsMenuTests
{
    [Theory]
    [InlineData(5, 4)]
    [InlineData(1_000_000, 0)]
    [InlineData(int.MaxValue, 0)]
    public void The_energy_bar_opens_for_any_capacity_and_divides_only_a_readable_one(int maxEnergy, int dividers)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 21, 0, 0, TimeSpan.Zero));
        using var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), clock: clock);
        var stats = new PlayerStats { maxEnergy = maxEnergy, currentEnergy = 0, lastEnergyRechargeTicks = clock.Now.LocalDateTime.AddMinutes(-5).Ticks };
        host.World.Preferences.SetString(PrefKeys.PlayerStats, stats.ToJson());
        host.Do(() =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        host.StepSeconds(1);

        var energy = host.World.Objects.FindFirst<EnergySystem>()!;
        // Five units need four dividers, one between neighbours; the huge capacities get none but
        // are kept unchanged.
        Assert.Equal(dividers, energy.DividerCount);
        Assert.Equal(maxEnergy, energy.maxEnergy);
        // With an empty bar the full time must lie ahead, so an overflow into the past would fail
        // here.
        Assert.True(energy.GetEnergyFullTime() > clock.Now.LocalDateTime);
        Assert.Equal(0, host.World.Log.ErrorCount);
    }
}
