using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>
/// The timed x2 multipliers as the profile keeps them: a flag per kind (1 while it runs) and its
/// end on the local clock in ticks (0 = none). Pure rules over a profile; the manager drives them.
/// </summary>
public static class MultiplierRules
{
    public const float DurationMinutes = 15f;

    public static readonly MultiplierTimerManager.MultiplierType[] Types =
        [MultiplierTimerManager.MultiplierType.XPMultiplier, MultiplierTimerManager.MultiplierType.CoinsMultiplier, MultiplierTimerManager.MultiplierType.ElixirMultiplier];

    /// <summary>The stored end; unreadable ticks (negative, beyond the calendar) read as none.</summary>
    public static DateTime End(PlayerStats s, MultiplierTimerManager.MultiplierType type)
    {
        long ticks = PlayerStats.SafeTicks(type switch
        {
            MultiplierTimerManager.MultiplierType.XPMultiplier => s.xpMultiplierEndTicks,
            MultiplierTimerManager.MultiplierType.CoinsMultiplier => s.coinsMultiplierEndTicks,
            _ => s.elixirMultiplierEndTicks,
        });
        return ticks <= 0 ? DateTime.MinValue : new DateTime(ticks, DateTimeKind.Local);
    }

    public static void SetEnd(PlayerStats s, MultiplierTimerManager.MultiplierType type, DateTime end)
    {
        long ticks = end == DateTime.MinValue ? 0 : end.Ticks;
        switch (type)
        {
            case MultiplierTimerManager.MultiplierType.XPMultiplier: s.xpMultiplierEndTicks = ticks; break;
            case MultiplierTimerManager.MultiplierType.CoinsMultiplier: s.coinsMultiplierEndTicks = ticks; break;
            default: s.elixirMultiplierEndTicks = ticks; break;
        }
    }

    public static int Flag(PlayerStats s, MultiplierTimerManager.MultiplierType type) => type switch
    {
        MultiplierTimerManager.MultiplierType.XPMultiplier => s.doubleXP15min,
        MultiplierTimerManager.MultiplierType.CoinsMultiplier => s.doubleCoins15min,
        _ => s.doubleElixir15min,
    };

    public static void SetFlag(PlayerStats s, MultiplierTimerManager.MultiplierType type, int value)
    {
        switch (type)
        {
            case MultiplierTimerManager.MultiplierType.XPMultiplier: s.doubleXP15min = value; break;
            case MultiplierTimerManager.MultiplierType.CoinsMultiplier: s.doubleCoins15min = value; break;
            default: s.doubleElixir15min = value; break;
        }
    }

    /// <summary>Whether the x2 of <paramref name="type"/> pays at <paramref name="now"/>: flagged and not yet at its end.</summary>
    public static bool IsRunning(PlayerStats s, MultiplierTimerManager.MultiplierType type, DateTime now) =>
        Flag(s, type) == 1 && End(s, type) is var end && end != DateTime.MinValue && now < end;

    /// <summary>
    /// Starts a multiplier: flag on, end = the later of its current end and now + the duration (so a
    /// start never cuts short a longer one won on the wheel).
    /// </summary>
    public static void Activate(PlayerStats s, MultiplierTimerManager.MultiplierType type, DateTime now, float minutes = DurationMinutes)
    {
        var current = IsRunning(s, type, now) ? End(s, type) : DateTime.MinValue;
        var fresh = now.AddMinutes(minutes);
        SetFlag(s, type, 1);
        SetEnd(s, type, current > fresh ? current : fresh);
    }

    /// <summary>Adds one duration, counted from its end while it runs, else from now.</summary>
    public static void AddTime(PlayerStats s, MultiplierTimerManager.MultiplierType type, DateTime now, float minutes = DurationMinutes)
    {
        var end = End(s, type);
        var from = end > now ? end : now;
        SetFlag(s, type, 1);
        SetEnd(s, type, from.AddMinutes(minutes));
    }

    /// <summary>Ends a multiplier: flag and end cleared, and the "all" flag with it.</summary>
    public static void Clear(PlayerStats s, MultiplierTimerManager.MultiplierType type)
    {
        SetFlag(s, type, 0);
        SetEnd(s, type, DateTime.MinValue);
        if (s.doubleAll15min == 1) s.doubleAll15min = 0;
    }

    /// <summary>Ends every multiplier whose time is up (or whose flag stands with no end); true when anything changed.</summary>
    public static bool ExpireAt(PlayerStats s, DateTime now)
    {
        bool changed = false;
        foreach (var t in Types)
        {
            var end = End(s, t);
            bool stale = end != DateTime.MinValue && now >= end;
            bool orphan = Flag(s, t) != 0 && end == DateTime.MinValue;
            if (stale || orphan)
            {
                Clear(s, t);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>"{0:D2}:{1:D2}" of the minutes (0–59) and seconds of what is left.</summary>
    public static string Countdown(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        return $"{remaining.Minutes:D2}:{remaining.Seconds:D2}";
    }
}
