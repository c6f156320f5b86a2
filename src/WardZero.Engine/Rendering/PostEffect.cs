namespace WardZero.Engine.Rendering;

/// <summary>
/// The full-screen effect over the 3D view: a blur with an intensity 0–1 and a vignette. The host
/// applies it in one pass; switching <see cref="Enabled"/> off skips the pass entirely.
/// </summary>
public sealed class PostEffect
{
    private float blurIntensity;
    private float vignetteIntensity = 0.35f;

    public bool Enabled { get; set; } = true;

    /// <summary>The blur switch; the intensity is kept while it is off.</summary>
    public bool Blur { get; set; }

    /// <summary>0 sharp … 1 fully blurred.</summary>
    public float BlurIntensity
    {
        get => blurIntensity;
        set => blurIntensity = Clamp01(value);
    }

    /// <summary>0 none … 1 heavy darkening at the edges.</summary>
    public float VignetteIntensity
    {
        get => vignetteIntensity;
        set => vignetteIntensity = Clamp01(value);
    }

    public Color VignetteColor { get; set; } = Color.Black;

    /// <summary>The blur the host should apply now (0 when off).</summary>
    public float EffectiveBlur => Enabled && Blur ? blurIntensity : 0f;

    /// <summary>The vignette the host should apply now (0 when off).</summary>
    public float EffectiveVignette => Enabled ? vignetteIntensity : 0f;

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
