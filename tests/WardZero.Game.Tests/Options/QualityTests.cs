/*
 * Follows graphics quality from a measured frame rate to the rendering settings it leads to. The
 * first tests check the plain rules in QualityTiers: thresholds, median, scaled size and
 * description. The next ones run the menu, where AutoQualityDetector either measures and stores a
 * tier or, when AutoDetect is already stored, applies the saved one. The last builds a chapter
 * that reads the same stored tier as it starts. Detected and chosen tier are separate preferences,
 * so an override does not change the recommendation.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Options;
using WardZero.Game.Scenes;
using WardZero.Game.Tests.Player;

namespace WardZero.Game.Tests.Options;

public class QualityTests
{
    /// <summary>
    /// Both thresholds belong to the tier above them: 57 is still High and 45 still Medium. Zero,
    /// which is also the median of an empty list, gives Low.
    /// </summary>
    [Theory]
    [InlineData(57.0, QualityTier.High)]
    [InlineData(56.9, QualityTier.Medium)]
    [InlineData(45.0, QualityTier.Medium)]
    [InlineData(44.9, QualityTier.Low)]
    [InlineData(0.0, QualityTier.Low)]
    public void The_tier_follows_the_median_frame_rate(double fps, QualityTier tier) => Assert.Equal(tier, QualityTiers.DecideTier(fps));

    [Fact]
    public void The_median_is_the_element_at_half_the_count_and_the_scale_rounds_halves_to_even()
    {
        // Sorted, the list is 30, 40, 50, 60, and index 4 / 2 = 2 holds 50. The two middle values
        // are not averaged, which would give 45.
        Assert.Equal(50, QualityTiers.Median([60, 30, 50, 40]));
        Assert.Equal(QualityTier.Medium, QualityTiers.DecideTier(QualityTiers.Median([30, 40, 50, 60])));
        Assert.Equal(0, QualityTiers.Median([]));
        // Medium scales by 0.85: 1080 becomes 918 and 2400 becomes 2040.
        Assert.Equal((918, 2040), QualityTiers.ScaledSize(1080, 2400, QualityTiers.Menu(QualityTier.Medium).RenderScale));
        Assert.Equal((810, 1800), QualityTiers.ScaledSize(1080, 2400, QualityTiers.Menu(QualityTier.Low).RenderScale));
        Assert.Equal((2, 2), QualityTiers.ScaledSize(10, 6, 0.25f)); // 2.5 and 1.5 both round to the even 2
    }

    /// <summary>
    /// Without a detected tier there is nothing to compare with, so even High gets the balanced
    /// text.
    /// </summary>
    [Theory]
    [InlineData(QualityTier.High, QualityTier.Medium, "Higher quality prioritizes visuals and may impact performance")]
    [InlineData(QualityTier.Low, QualityTier.Medium, "Lower quality improves performance with reduced visual detail")]
    [InlineData(QualityTier.Medium, QualityTier.Medium, "Optimized for your device. Balanced performance and visual detail")]
    [InlineData(QualityTier.High, null, "Optimized for your device. Balanced performance and visual detail")]
    public void The_description_compares_the_choice_with_the_recommendation(QualityTier chosen, QualityTier? detected, string text) =>
        Assert.Equal(text, QualityTiers.Description(chosen, detected));

    /// <summary>
    /// The simulated frame length is what the detector measures, so frameSeconds decides the tier.
    /// Preferences from setup are stored before the menu loads, and the detector finds them when it
    /// starts.
    /// </summary>
    private static HeadlessHost Menu(double frameSeconds, Action<GameWorld>? setup = null)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false), frameSeconds: frameSeconds,
            clock: new ManualClock(new DateTimeOffset(2026, 12, 23, 21, 0, 0, TimeSpan.Zero)));
        setup?.Invoke(host.World);
        host.World.Preferences.SetString(PrefKeys.PlayerStats, new PlayerStats().ToJson());
        host.Do(() =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        host.Step(2);
        return host;
    }

    /// <summary>
    /// These frame lengths mean 60, 50 and 30 frames a second, one for each tier.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, QualityTier.High, 1f)]
    [InlineData(1.0 / 50, QualityTier.Medium, 0.85f)]
    [InlineData(1.0 / 30, QualityTier.Low, 0.75f)]
    public void The_first_menu_measures_for_twelve_seconds_and_applies_and_stores_the_tier(double frameSeconds, QualityTier tier, float scale)
    {
        using var h = Menu(frameSeconds);
        var prefs = h.World.Preferences;
        var detector = h.World.Objects.FindFirst<AutoQualityDetector>()!;
        h.StepSeconds(12.5);
        Assert.False(prefs.HasKey(PrefKeys.AutoDetect)); // a second's delay, then twelve seconds
        h.RunUntil(() => prefs.HasKey(PrefKeys.AutoDetect), 2, "the measurement ends");
        // The fallback of -1 is no tier, so a missing key cannot pass as the tier numbered 0.
        Assert.Equal((int)tier, prefs.GetInt(PrefKeys.QualityTierDetected, -1));
        Assert.Equal((int)tier, prefs.GetInt(PrefKeys.QualityTierSet, -1));
        Assert.Equal(h.World.Input.ScreenWidth, prefs.GetInt(PrefKeys.NativeWidth, 0));
        Assert.Equal(scale, h.World.Rendering.RenderScale, 3);
        Assert.Equal(tier == QualityTier.Low, h.World.Rendering.HalfTextures);
        Assert.Equal(tier != QualityTier.Low, h.World.Rendering.FogEnabled);
        Assert.Equal(tier != QualityTier.Low, h.World.Rendering.PostEffect.Enabled);
        Assert.Equal(tier == QualityTier.Low, detector.itsLow);
        Assert.StartsWith("Applied Quality Tier: " + QualityTiers.Name(tier), detector.result!.Value, StringComparison.Ordinal);
        Assert.True(detector.recHigh!.ActiveSelf == (tier == QualityTier.High) && detector.recLow!.ActiveSelf == (tier == QualityTier.Low));
    }

    [Fact]
    public void An_override_is_stored_and_described_and_the_next_menu_applies_it_without_measuring()
    {
        using var h = Menu(1.0 / 60, w =>
        {
            w.Preferences.SetInt(PrefKeys.AutoDetect, 1);
            w.Preferences.SetInt(PrefKeys.QualityTierDetected, (int)QualityTier.Medium);
            w.Preferences.SetInt(PrefKeys.QualityTierSet, (int)QualityTier.Medium);
        });
        var detector = h.World.Objects.FindFirst<AutoQualityDetector>()!;
        // The stored Medium is already applied before anything is clicked.
        Assert.Equal(0.85f, h.World.Rendering.RenderScale, 3);
        h.ClickElement("OptionsButton");
        h.Step(2);
        h.ClickElement("QualityHigh");
        h.Step(2);
        Assert.Equal((int)QualityTier.High, h.World.Preferences.GetInt(PrefKeys.QualityTierSet, -1));
        Assert.Equal(1f, h.World.Rendering.RenderScale, 3);
        Assert.Equal("Higher quality prioritizes visuals and may impact performance", detector.mainDesc!.Value);
        // The recommendation mark stays on Medium although High is now the choice.
        Assert.True(detector.recMedium!.ActiveSelf);
        // Fourteen seconds outlast the delay and the measurement together. At 60 frames a second a
        // measurement would have stored High, so the Medium below shows that none ran.
        h.StepSeconds(14);
        Assert.False(detector.Measuring);
        Assert.Equal((int)QualityTier.Medium, h.World.Preferences.GetInt(PrefKeys.QualityTierDetected, -1));
    }

    [Fact]
    public void An_unknown_stored_tier_changes_nothing_in_the_menu()
    {
        using var h = Menu(1.0 / 60, w =>
        {
            // Marking detection as done keeps a measurement from replacing the unknown tier during
            // the test.
            w.Preferences.SetInt(PrefKeys.AutoDetect, 1);
            w.Preferences.SetInt(PrefKeys.QualityTierSet, 7);
        });
        Assert.True(h.World.Rendering.FogEnabled);
        Assert.False(h.World.Rendering.HalfTextures);
        Assert.Equal(h.World.Rendering.DefaultRenderScale, h.World.Rendering.RenderScale);
    }

    [Theory]
    [InlineData(null, true)]     // before the first measurement: Low
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void A_chapter_applies_the_stored_tier_as_it_starts(int? stored, bool low)
    {
        using var f = new CorridorFixture(setup: w =>
        {
            if (stored is int s) w.Preferences.SetInt(PrefKeys.QualityTierSet, s);
            // Fog is switched on beforehand, so the low rows show the chapter turning it off.
            w.Rendering.FogEnabled = true;
        });
        var r = f.Host.World.Rendering;
        Assert.Equal(low, r.HalfTextures);
        Assert.Equal(!low, r.FogEnabled);
        Assert.Equal(!low, r.PostEffect.Enabled);
        // The low tier has a raised brightness; otherwise the gain is the neutral 1.
        Assert.Equal(low ? QualityTiers.BrightLightingGain : 1f, r.Brightness);
    }
}
