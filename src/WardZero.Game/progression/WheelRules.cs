using System.Globalization;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>One sector of the fortune wheel (scene data, in wheel order).</summary>
public sealed class FortuneWheelSector
{
    public FortuneWheelManager.RewardType RewardType = FortuneWheelManager.RewardType.Coins;
    public int RewardValue = 100;
    public int Probability = 100;
}

/// <summary>
/// The wheel's rules, apart from its screen: the wheel day and its reset, the weighted draw, and the
/// angles that land the wheel on the drawn sector and read the sector under the pointer back.
/// </summary>
public static class WheelRules
{
    /// <summary>
    /// The wheel day of <paramref name="utc"/>: the UTC date of the last reset at or before it. One
    /// free spin per wheel day, so a reset time other than midnight still gives one spin a day.
    /// </summary>
    public static string DayOf(DateTime utc, TimeSpan reset) =>
        (utc - reset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The first reset strictly after <paramref name="utc"/>.</summary>
    public static DateTime NextReset(DateTime utc, TimeSpan reset)
    {
        var at = utc.Date + reset;
        return utc >= at ? at.AddDays(1) : at;
    }

    /// <summary>Whether the free spin of the wheel day of <paramref name="utc"/> is still there.</summary>
    public static bool FreeSpinAvailable(PlayerStats s, DateTime utc, TimeSpan reset)
    {
        if (string.IsNullOrEmpty(s.lastWheelSpinDate)) return true;
        // A clock that stands before the recorded spin (set back) never opens a new day.
        long spun = PlayerStats.SafeTicks(s.lastWheelSpinTicks);
        if (spun > 0 && utc.Ticks < spun) return false;
        return !string.Equals(s.lastWheelSpinDate, DayOf(utc, reset), StringComparison.Ordinal);
    }

    /// <summary>Whether the advert spin of the wheel day is still there (after the free one, once a day).</summary>
    public static bool AdSpinAvailable(PlayerStats s, DateTime utc, TimeSpan reset) =>
        !FreeSpinAvailable(s, utc, reset) && s.adSpin == 0;

    /// <summary>A new wheel day clears the advert spin of the old one; true when the profile changed.</summary>
    public static bool RollOver(PlayerStats s, DateTime utc, TimeSpan reset)
    {
        if (s.adSpin == 0 || !FreeSpinAvailable(s, utc, reset)) return false;
        s.adSpin = 0;
        return true;
    }

    /// <summary>Takes the free spin of the day; false when it was taken.</summary>
    public static bool TakeFreeSpin(PlayerStats s, DateTime utc, TimeSpan reset)
    {
        if (!FreeSpinAvailable(s, utc, reset)) return false;
        s.lastWheelSpinDate = DayOf(utc, reset);
        s.lastWheelSpinTicks = utc.Ticks;
        s.adSpin = 0;
        return true;
    }

    /// <summary>
    /// The weighted draw: an integer from 1 to total − 1 (the total itself is never drawn), the first
    /// sector whose running sum reaches it; sector 0 when the total is below 2. Negative weights count as 0.
    /// </summary>
    public static int Pick(IReadOnlyList<FortuneWheelSector> sectors, Func<int, int, int> nextInt)
    {
        long total = 0;
        foreach (var s in sectors) total += Math.Max(0, s.Probability);
        if (sectors.Count == 0 || total < 2) return 0;
        int draw = nextInt(1, (int)Math.Min(int.MaxValue, total)); // [1, total)
        long sum = 0;
        for (int i = 0; i < sectors.Count; i++)
        {
            sum += Math.Max(0, sectors[i].Probability);
            if (sum >= draw) return i;
        }
        return 0;
    }

    /// <summary>Width of one sector in degrees (exact, so the art and the payout agree for any count).</summary>
    public static float SectorWidth(int count) => 360f / Math.Max(1, count);

    /// <summary>
    /// The wheel's final rotation (degrees about z, counter-clockwise) that puts the centre of sector
    /// <paramref name="sector"/>, moved by <paramref name="offset"/>, under the pointer after
    /// <paramref name="turns"/> whole turns clockwise from <paramref name="from"/>.
    /// </summary>
    public static float FinalRotation(float from, int sector, int count, float offset, int turns = 4)
    {
        float w = SectorWidth(count);
        float resting = -(sector * w) + offset;        // sector i at the top
        float k = MathF.Floor((from - resting) / 360f); // the nearest such angle not after the start
        return resting + 360f * k - 360f * turns;
    }

    /// <summary>The largest offset from a sector's centre that still stays well inside it.</summary>
    public static float MaxOffset(int count) => Math.Min(10f, SectorWidth(count) * 0.35f);

    /// <summary>The sector under the pointer (at the top) for a wheel turned by <paramref name="rotation"/> degrees.</summary>
    public static int SectorUnderPointer(float rotation, int count)
    {
        float w = SectorWidth(count);
        float a = ((-rotation % 360f) + 360f) % 360f;
        return (int)MathF.Round(a / w) % Math.Max(1, count);
    }

    /// <summary>Which peg (sector edge) the pointer has passed at <paramref name="rotation"/>; changes once per edge.</summary>
    public static int PegIndex(float rotation, int count) => (int)MathF.Floor((-rotation + SectorWidth(count) / 2f) / SectorWidth(count));

    /// <summary>"{0:D2}:{1:D2}:{2:D2}" of the hours, minutes and seconds left.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }
}
