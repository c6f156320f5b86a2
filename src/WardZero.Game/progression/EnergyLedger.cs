using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>
/// The arithmetic of energy: units held, the capacity, and the start of the recharge interval on
/// the local clock. The energy bar drives it and draws it; kept apart so every rule can be checked
/// with a fake clock.
/// </summary>
public sealed class EnergyLedger
{
    public const float DefaultRechargeMinutes = 18f;

    public EnergyLedger(float rechargeMinutes = DefaultRechargeMinutes) => RechargeMinutes = rechargeMinutes > 0 ? rechargeMinutes : DefaultRechargeMinutes;

    public float RechargeMinutes { get; }
    public int MaxEnergy { get; private set; } = 5;
    public int CurrentEnergy { get; private set; } = 5;

    /// <summary>Local time at which the running interval started.</summary>
    public DateTime LastRechargeTime { get; private set; }

    public bool IsFull => CurrentEnergy >= MaxEnergy;

    /// <summary>Load with catch-up: rebuilds the state from the profile after any time away. The caller saves.</summary>
    public void LoadWithCatchUp(PlayerStats stats, DateTime now)
    {
        MaxEnergy = Math.Max(1, stats.maxEnergy);
        CurrentEnergy = Math.Clamp(stats.currentEnergy, 0, Math.Max(MaxEnergy, stats.currentEnergy));
        long ticks = PlayerStats.SafeTicks(stats.lastEnergyRechargeTicks);
        if (ticks == 0)
        {
            CurrentEnergy = MaxEnergy;
            LastRechargeTime = now;
            return;
        }
        LastRechargeTime = new DateTime(ticks, DateTimeKind.Local);
        if (now < LastRechargeTime) LastRechargeTime = now; // the clock was set back
        float passed = (float)(now - LastRechargeTime).TotalMinutes;
        int n = (int)MathF.Floor(passed / RechargeMinutes);
        if (n >= 1 && CurrentEnergy < MaxEnergy)
        {
            CurrentEnergy = (int)Math.Min((long)CurrentEnergy + n, MaxEnergy);
            LastRechargeTime = LastRechargeTime.AddMinutes(n * (double)RechargeMinutes);
        }
        if (CurrentEnergy < MaxEnergy)
        {
            LastRechargeTime = now.AddMinutes(-(passed % RechargeMinutes));
        }
    }

    /// <summary>Writes the state back into the profile (the caller saves).</summary>
    public void StoreInto(PlayerStats stats)
    {
        stats.currentEnergy = CurrentEnergy;
        stats.LastEnergyRechargeTime = LastRechargeTime;
        stats.maxEnergy = MaxEnergy;
    }

    /// <summary>Minutes left in the running interval (never below 0).</summary>
    public float RemainingMinutes(DateTime now) => Math.Max(0f, RechargeMinutes - (float)(now - LastRechargeTime).TotalMinutes);

    /// <summary>The countdown text: "mm:ss" while recharging, "Full" at capacity.</summary>
    public string TimerText(DateTime now)
    {
        if (IsFull) return "Full";
        float remaining = RechargeMinutes - (float)(now - LastRechargeTime).TotalMinutes;
        if (remaining <= 0f) return "00:00";
        int totalSeconds = (int)MathF.Floor(remaining * 60f);
        return $"{totalSeconds / 60:00}:{totalSeconds % 60:00}";
    }

    /// <summary>
    /// One tick of the running recharge timer. A clock set back behind the interval's start
    /// restarts the interval at the new now (nothing gained or lost). When a whole interval has
    /// passed, one unit comes and, still below the capacity, the next interval starts at this tick.
    /// Returns what the tick did so the bar can animate and save.
    /// </summary>
    public TickResult Tick(DateTime tickStart)
    {
        if (IsFull) return TickResult.Nothing;
        if (tickStart < LastRechargeTime)
        {
            LastRechargeTime = tickStart;
            return TickResult.ClockMovedBack;
        }
        float passed = (float)(tickStart - LastRechargeTime).TotalMinutes;
        if (passed < RechargeMinutes) return TickResult.Nothing;
        AddEnergy(tickStart);
        if (!IsFull) LastRechargeTime = tickStart;
        return TickResult.UnitAdded;
    }

    public enum TickResult { Nothing, UnitAdded, ClockMovedBack }

    public bool AddEnergy(DateTime now)
    {
        if (IsFull) return false;
        CurrentEnergy++;
        if (IsFull) LastRechargeTime = now;
        return true;
    }

    public bool TryUseEnergy(int n, DateTime now)
    {
        if (n < 0 || CurrentEnergy < n) return false;
        bool wasFull = IsFull;
        CurrentEnergy = Math.Max(0, CurrentEnergy - n);
        if (wasFull) LastRechargeTime = now;
        return true;
    }

    public void FullRecharge(DateTime now)
    {
        CurrentEnergy = MaxEnergy;
        LastRechargeTime = now;
    }

    public void IncreaseMaxEnergy()
    {
        if (MaxEnergy == int.MaxValue) return;
        MaxEnergy++;
        if (CurrentEnergy < int.MaxValue) CurrentEnergy++;
    }

    /// <summary>
    /// When the bar will be full: now if full, else whole intervals for each missing unit; a gap
    /// beyond the calendar (a damaged capacity) gives its last moment.
    /// </summary>
    public DateTime GetEnergyFullTime(DateTime now)
    {
        if (IsFull) return now;
        double minutes = RechargeMinutes * ((double)MaxEnergy - CurrentEnergy);
        return minutes >= (DateTime.MaxValue - now).TotalMinutes - 1 ? new DateTime(DateTime.MaxValue.Ticks, now.Kind) : now.AddMinutes(minutes);
    }

    /// <summary>Whether leaving the game should schedule the "energy full" reminder.</summary>
    public bool ShouldNotifyWhenAway => MaxEnergy / 2 >= CurrentEnergy;
}
