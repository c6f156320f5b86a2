/*
 * Checks how EnergyLedger turns elapsed time into energy units, one for each 18 minutes, up to a
 * capacity. Load builds a ledger from a stored profile and catches it up to a fixed moment, Now.
 * Later calls are given the time as an argument, so the tests do not depend on the real clock.
 * Covered are catch-up, spending, ticking and extreme stored values.
 */
using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Tests.Core;

public class EnergyLedgerTests
{
    private static readonly DateTime Now = new(2026, 5, 4, 20, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// A null start is stored as zero ticks, which the ledger treats as a first launch and answers
    /// with full energy.
    /// </summary>
    private static EnergyLedger Load(int current, int max, DateTime? lastStart)
    {
        var stats = new PlayerStats { currentEnergy = current, maxEnergy = max, lastEnergyRechargeTicks = lastStart?.Ticks ?? 0 };
        var ledger = new EnergyLedger();
        ledger.LoadWithCatchUp(stats, Now);
        return ledger;
    }

    [Fact]
    public void Catch_up_keeps_the_elapsed_part_of_the_running_interval()
    {
        var l = Load(2, 5, Now.AddMinutes(-40));
        Assert.Equal(4, l.CurrentEnergy);
        Assert.Equal(14f, l.RemainingMinutes(Now), 3); // 40 − 36 = 4 minutes of the next one already gone
        Assert.Equal("14:00", l.TimerText(Now));
    }

    /// <summary>
    /// With 4 of 5, 25 minutes hold one whole interval and fill the bar, and the spare 7 minutes
    /// are dropped. With 3 of 5, 17 minutes are one short of a unit, so 01:00 remains.
    /// </summary>
    [Theory]
    [InlineData(4, 25, 5, "Full")]
    [InlineData(0, 1000, 5, "Full")]
    [InlineData(3, 17, 3, "01:00")]
    public void Catch_up_after_time_away(int current, int minutesAway, int expected, string timer)
    {
        var l = Load(current, 5, Now.AddMinutes(-minutesAway));
        Assert.Equal(expected, l.CurrentEnergy);
        Assert.Equal(timer, l.TimerText(Now));
    }

    [Fact]
    public void First_launch_starts_full_and_a_clock_set_back_neither_gains_nor_loses()
    {
        Assert.Equal(5, Load(0, 5, null).CurrentEnergy);
        var back = Load(2, 5, Now.AddHours(3)); // the interval start lies in the future
        Assert.Equal(2, back.CurrentEnergy);
        // A start in the future counts as no time passed: a full interval remains, not three hours
        // more.
        Assert.Equal("18:00", back.TimerText(Now));
    }

    [Fact]
    public void Using_energy_from_full_starts_a_new_interval_and_a_journey_needs_four()
    {
        var l = Load(5, 5, Now.AddHours(-5));
        Assert.True(l.IsFull);
        Assert.True(l.TryUseEnergy(1, Now));
        Assert.Equal(4, l.CurrentEnergy);
        // Spending from full starts the interval at the moment of use. The five hours since the
        // stored start must not refill the unit at once.
        Assert.Equal("18:00", l.TimerText(Now));

        var low = Load(3, 5, Now);
        Assert.False(low.TryUseEnergy(4, Now));
        Assert.Equal(3, low.CurrentEnergy);
    }

    [Fact]
    public void Timer_ticks_add_units_and_full_time_counts_whole_intervals()
    {
        var l = Load(2, 5, Now);
        // Three units are missing, and 3 × 18 = 54 minutes.
        Assert.Equal(Now.AddMinutes(54), l.GetEnergyFullTime(Now));
        Assert.True(l.ShouldNotifyWhenAway);
        Assert.Equal(EnergyLedger.TickResult.Nothing, l.Tick(Now.AddMinutes(17.9)));
        Assert.Equal(EnergyLedger.TickResult.UnitAdded, l.Tick(Now.AddMinutes(18)));
        Assert.Equal(3, l.CurrentEnergy);
        Assert.False(l.ShouldNotifyWhenAway); // 5 / 2 = 2 < 3
    }

    [Fact]
    public void A_damaged_capacity_is_used_as_at_least_one_and_level_ten_adds_a_unit()
    {
        var l = Load(0, 0, Now.AddMinutes(-5));
        Assert.Equal(1, l.MaxEnergy);
        var full = Load(5, 5, Now);
        full.IncreaseMaxEnergy();
        // Raising the capacity also grants the new unit, so a full ledger stays full.
        Assert.Equal((6, 6), (full.CurrentEnergy, full.MaxEnergy));
    }

    [Theory]
    [InlineData(0, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void A_capacity_beyond_reason_neither_throws_nor_overflows(int current, int max)
    {
        var l = Load(current, max, new DateTime(1, 1, 2, 0, 0, 0, DateTimeKind.Local)); // away since year 1
        Assert.InRange(l.CurrentEnergy, current, max);
        // The true moment would lie far beyond what DateTime can hold, so the result stops at its
        // maximum.
        Assert.Equal(DateTime.MaxValue.Ticks, Load(0, int.MaxValue, Now).GetEnergyFullTime(Now).Ticks);
        l.IncreaseMaxEnergy();
        // At int.MaxValue one more would wrap to a negative number, so the capacity stays where it
        // is.
        Assert.Equal(max, l.MaxEnergy);
    }
}
