using System.Globalization;
using WardZero.Engine.Core;
using WardZero.Engine.Storage;
using WardZero.Game.Core;

namespace WardZero.Game.Options;

/// <summary>The three quality tiers, in their stored order.</summary>
public enum QualityTier
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>
/// What a tier sets on the desktop: the 3D view's render scale (never the monitor's mode), world
/// textures at half size, the bright lighting, the shadow distance, fog and the full-screen effect.
/// </summary>
public readonly record struct TierSettings(float RenderScale, bool HalfTextures, bool BrightLighting, float ShadowDistance, bool Fog, bool PostEffect);

/// <summary>The tier rules: the choice from the measured frame rate, the menu's and the chapters' tables, the texts.</summary>
public static class QualityTiers
{
    /// <summary>How much brighter a scene without lights of its own bright set is lit in the bright lighting.</summary>
    public const float BrightLightingGain = 1.3f;

    public static QualityTier DecideTier(double fps) => fps >= 57 ? QualityTier.High : fps >= 45 ? QualityTier.Medium : QualityTier.Low;

    /// <summary>The middle sample: the element at count / 2 of the sorted samples (0 without any).</summary>
    public static double Median(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The menu's table.</summary>
    public static TierSettings Menu(QualityTier tier) => tier switch
    {
        QualityTier.High => new(1f, false, false, 14.1f, true, true),
        QualityTier.Medium => new(0.85f, false, false, 14.1f, true, true),
        _ => new(0.75f, true, true, 1f, false, false),
    };

    /// <summary>A native size at a tier's scale, each side rounded to the nearest pixel, halves to even.</summary>
    public static (int Width, int Height) ScaledSize(int nativeWidth, int nativeHeight, float scale) =>
        ((int)Math.Round(nativeWidth * (double)scale, MidpointRounding.ToEven), (int)Math.Round(nativeHeight * (double)scale, MidpointRounding.ToEven));

    public static string Name(QualityTier tier) => tier switch { QualityTier.High => "High", QualityTier.Medium => "Medium", _ => "Low" };

    /// <summary>The sentence under the buttons, comparing the chosen tier with the measured one.</summary>
    public static string Description(QualityTier chosen, QualityTier? detected) =>
        detected is not { } d || chosen == d ? "Optimized for your device. Balanced performance and visual detail"
        : chosen > d ? "Higher quality prioritizes visuals and may impact performance"
        : "Lower quality improves performance with reduced visual detail";

    /// <summary>A stored tier: absent reads <paramref name="absent"/>; a value outside the three is no tier (null).</summary>
    public static QualityTier? Read(PreferenceStore prefs, string key, QualityTier? absent)
    {
        if (!prefs.HasKey(key)) return absent;
        int v = prefs.GetInt(key, -1);
        return v is >= 0 and <= 2 ? (QualityTier)v : null;
    }

    public static string ResultLine(QualityTier tier, double fps) =>
        "Applied Quality Tier: " + Name(tier) + "    Average FPS: " + fps.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts the menu's row for <paramref name="tier"/> into force.</summary>
    public static void ApplyMenu(GameWorld world, QualityTier tier)
    {
        var s = Menu(tier);
        var r = world.Rendering;
        r.RenderScale = s.RenderScale;
        r.HalfTextures = s.HalfTextures;
        BrightLighting(world, s.BrightLighting);
        r.FogEnabled = s.Fog;
        r.PostEffect.Enabled = s.PostEffect;
    }

    /// <summary>
    /// A chapter's start: the stored tier (absent: Low) sets lighting and texture detail; Low also
    /// turns fog and the full-screen effect off, the others leave them as the scene has them. The
    /// render scale set in the menu stays. A stored value outside the three changes nothing.
    /// </summary>
    public static void ApplyChapter(GameWorld world)
    {
        if (Read(world.Preferences, PrefKeys.QualityTierSet, QualityTier.Low) is not { } tier) return;
        var r = world.Rendering;
        bool low = tier == QualityTier.Low;
        r.HalfTextures = low;
        BrightLighting(world, low);
        if (low)
        {
            r.FogEnabled = false;
            r.PostEffect.Enabled = false;
        }
    }

    /// <summary>
    /// The bright lighting: a scene's bright light set when it has one, otherwise its normal lights
    /// lit brighter, so a scene without a bright set is never left dark.
    /// </summary>
    public static void BrightLighting(GameWorld world, bool on)
    {
        var r = world.Rendering;
        bool hasBrightSet = world.Objects.FindAll<WardZero.Engine.Rendering.Light>().Any(l => l.LightSet == 1);
        r.BrightLights = on && hasBrightSet;
        r.Brightness = on && !hasBrightSet ? BrightLightingGain : 1f;
    }
}

/// <summary>Applies the stored tier when a chapter scene starts (after its builder has set fog and lights).</summary>
public sealed class GraphicQualitySettings : Behaviour
{
    protected override void Start() => QualityTiers.ApplyChapter(World);
}
