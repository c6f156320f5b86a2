using WardZero.Engine.Core;

namespace WardZero.Game.Core;

/// <summary>The gallery's numbers: wrapping card offsets, their targets, and the reward preview.</summary>
public static class GalleryMath
{
    /// <summary>Offset of card <paramref name="i"/> from the centred card in a wrapping gallery of <paramref name="n"/>.</summary>
    public static int Offset(int i, int currentIndex, int n)
    {
        int d = i - currentIndex;
        if (d > n / 2) d -= n;
        if (d < -(n / 2)) d += n;
        return d;
    }

    public static float TargetScale(int offset, float scaleMultiplier) => offset == 0 ? 0.84f : scaleMultiplier;

    public static float TargetAlpha(int offset) => offset == 0 ? 1f : Math.Abs(offset) == 1 ? 0.7f : 0f;

    /// <summary>A journey amount: the single-chapter amount times the factor, halves to even.</summary>
    public static int JourneyValue(int single, float multiplierJourney) => MathUtil.RoundToInt(single * (double)multiplierJourney);

    /// <summary>The preview's "+N" for a kind; empty when the kind has no bonus (factor 0).</summary>
    public static string ExtraText(int amount, float factor) =>
        factor == 0f ? "" : "+" + MathUtil.RoundToInt(factor * (double)amount - amount).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static float XpFactor(PlayerStats s) => s.doubleXP15min == 1 ? 2.2f : 1.2f;
    public static float ElixirFactor(PlayerStats s) => s.doubleElixir15min == 1 ? 2.2f : 1.2f;
    public static float CoinsFactor(PlayerStats s) => s.doubleCoins15min == 1 ? 2f : 0f;

    /// <summary>Steps the centred index by ±1 with wrap-around.</summary>
    public static int Step(int currentIndex, int delta, int n) => n <= 0 ? 0 : ((currentIndex + delta) % n + n) % n;
}
