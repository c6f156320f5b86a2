using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.UI;
using Color = WardZero.Engine.Rendering.Color;

namespace WardZero.Game.Options;

/// <summary>
/// The menu's quality tiers: on the first start it measures how fast the menu draws for
/// <see cref="testDuration"/> seconds of real time (a second after the menu starts) and picks the
/// tier from the median of quarter-second frame rates; afterwards it applies the tier the player set.
/// The options screen's three buttons override it; the recommendation marker and the description
/// follow.
/// </summary>
public sealed class AutoQualityDetector : Behaviour
{
    public float testDuration = 12f;
    public float startDelay = 1f;
    public int frameCount;
    public float timer;
    public double avgFPS;
    public int nativeWidth, nativeHeight;
    public readonly List<double> samples = [];

    /// <summary>The low tier is in force (the document viewer reads it).</summary>
    public bool itsLow;

    public Text? result;
    public GameObject? recLow, recMedium, recHigh;
    public Button? lowButton, mediumButton, highButton;
    public Text? lowButtonText, mediumButtonText, highButtonText;
    public Text? mainDesc;
    public Color selectedColor = new(0.2f, 0.8f, 0.2f, 1f);
    public Color normalColor = UiTheme.ButtonFace;
    public Color selectedColorText = new(1f, 1f, 1f, 1f);
    public Color normalColorText = new(1f, 1f, 1f, 1f);

    public bool Measuring { get; private set; }

    protected override void Awake() => World.Time.TargetFrameRate = 60;

    protected override void Start()
    {
        var prefs = World.Preferences;
        if (!prefs.HasKey(PrefKeys.AutoDetect))
        {
            Invoke(StartAnalyze, startDelay);
            Show(QualityTier.Low, null);
            return;
        }
        nativeWidth = prefs.GetInt(PrefKeys.NativeWidth, 0);
        nativeHeight = prefs.GetInt(PrefKeys.NativeHeight, 0);
        var detected = QualityTiers.Read(prefs, PrefKeys.QualityTierDetected, null);
        ShowRecommendation(detected);
        // An unknown stored tier changes nothing, as in the chapters.
        if (QualityTiers.Read(prefs, PrefKeys.QualityTierSet, QualityTier.Low) is { } set) ApplyQuality(set);
    }

    public void StartAnalyze()
    {
        nativeWidth = World.Input.ScreenWidth;
        nativeHeight = World.Input.ScreenHeight;
        StartCoroutine(Measure());
    }

    private IEnumerator Measure()
    {
        Measuring = true;
        samples.Clear();
        frameCount = 0;
        timer = 0f;
        float window = 0f, elapsed = 0f;
        int windowFrames = 0;
        if (result is not null) result.Value = "Measuring how fast your computer draws the ward…";
        while (elapsed < testDuration)
        {
            yield return null;
            float dt = World.Time.UnscaledDeltaTime;
            elapsed += dt;
            frameCount++;
            windowFrames++;
            window += dt;
            timer += dt;
            if (window >= 0.25f)
            {
                samples.Add(windowFrames / (double)window);
                windowFrames = 0;
                window = 0f;
            }
        }
        avgFPS = QualityTiers.Median(samples);
        var tier = QualityTiers.DecideTier(avgFPS);
        if (result is not null) result.Value = QualityTiers.ResultLine(tier, Math.Round(avgFPS, 1));
        ShowRecommendation(tier);
        var prefs = World.Preferences;
        // The size before any change, kept for a damaged store: the window's own size when it reads 0 or less.
        prefs.SetInt(PrefKeys.NativeWidth, nativeWidth > 0 ? nativeWidth : World.Input.ScreenWidth);
        prefs.SetInt(PrefKeys.NativeHeight, nativeHeight > 0 ? nativeHeight : World.Input.ScreenHeight);
        prefs.SetInt(PrefKeys.QualityTierDetected, (int)tier);
        prefs.SetInt(PrefKeys.QualityTierSet, (int)tier);
        prefs.SetInt(PrefKeys.AutoDetect, 1);
        prefs.Save();
        ApplyQuality(tier);
        Measuring = false;
    }

    public void SetLow() => Set(QualityTier.Low);
    public void SetMedium() => Set(QualityTier.Medium);
    public void SetHigh() => Set(QualityTier.High);

    private void Set(QualityTier tier)
    {
        ApplyQuality(tier);
        World.Preferences.SetInt(PrefKeys.QualityTierSet, (int)tier);
        World.Preferences.Save();
        Show(tier, QualityTiers.Read(World.Preferences, PrefKeys.QualityTierDetected, null));
    }

    public void ApplyQuality(QualityTier tier)
    {
        QualityTiers.ApplyMenu(World, tier);
        itsLow = tier == QualityTier.Low;
        Show(tier, QualityTiers.Read(World.Preferences, PrefKeys.QualityTierDetected, null));
    }

    /// <summary>The native size at a scale (a damaged stored size of 0 or less reads as the window's).</summary>
    public (int Width, int Height) ResolutionFor(float scale) => QualityTiers.ScaledSize(
        nativeWidth > 0 ? nativeWidth : World.Input.ScreenWidth, nativeHeight > 0 ? nativeHeight : World.Input.ScreenHeight, scale);

    private void Show(QualityTier chosen, QualityTier? detected)
    {
        Paint(lowButton, lowButtonText, chosen == QualityTier.Low);
        Paint(mediumButton, mediumButtonText, chosen == QualityTier.Medium);
        Paint(highButton, highButtonText, chosen == QualityTier.High);
        if (mainDesc is not null) mainDesc.Value = QualityTiers.Description(chosen, detected);
    }

    private void Paint(Button? button, Text? text, bool selected)
    {
        if (button?.GetComponent<Image>() is { } img) img.Color = selected ? selectedColor : normalColor;
        if (text is not null) text.Color = selected ? selectedColorText : normalColorText;
    }

    private void ShowRecommendation(QualityTier? tier)
    {
        recLow?.SetActive(tier == QualityTier.Low);
        recMedium?.SetActive(tier == QualityTier.Medium);
        recHigh?.SetActive(tier == QualityTier.High);
    }
}
