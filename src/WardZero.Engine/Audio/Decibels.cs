namespace WardZero.Engine.Audio;

/// <summary>
/// Level conversions for the mixer: level (dB) = 20 × log10(linear). −80 dB is silence, so a linear
/// 0 reads as −80 and anything at or below −80 dB plays as 0.
/// </summary>
public static class Decibels
{
    public const float Silence = -80f;

    /// <summary>The loudest level a mixer group accepts (+20 dB, ten times louder).</summary>
    public const float Max = 20f;

    public static float ToLinear(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Silence) return 0f;
        return MathF.Pow(10f, Math.Min(decibels, Max) / 20f);
    }

    public static float FromLinear(float linear)
    {
        if (float.IsNaN(linear) || linear <= 0f) return Silence;
        return Math.Clamp(20f * MathF.Log10(linear), Silence, Max);
    }
}
