using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Game.Core;

namespace WardZero.Game.Content;

/// <summary>
/// A failing lamp: a faint hum on a steady light, and now and then a burst of quick drop-outs or a
/// long stutter. Drives the light's intensity and the emission of its panel together. Uses the
/// cosmetic random stream only, so it never changes an outcome. In flash-safe mode (the default) each
/// blink lasts long enough that a lamp never flashes three times a second, and a dark moment holds one
/// level instead of sputtering frame by frame.
/// </summary>
public sealed class FlickerLight : Behaviour
{
    public Light? lamp;

    /// <summary>The glowing diffuser of the fitting (its own instance), dimmed with the light.</summary>
    public Material? panel;

    /// <summary>Intensity at full brightness; 0 takes the light's intensity when it wakes.</summary>
    public float baseIntensity;
    public float basePanelEmission;

    /// <summary>Mean seconds between bursts.</summary>
    public float burstInterval = 4f;

    /// <summary>How deep the slow hum dips (0–1).</summary>
    public float hum = 0.06f;

    /// <summary>Chance that a burst is a long stutter rather than a few blinks.</summary>
    public float stutterChance = 0.25f;

    private float nextBurst;
    private int blinksLeft;
    private float stateTimer;
    private bool dark;
    private float humPhase;
    private float darkLevel = 1f;

    /// <summary>The brightness now, 0–1 of the base.</summary>
    public float Level { get; private set; } = 1f;

    protected override void Awake()
    {
        lamp ??= GetComponent<Light>();
        if (baseIntensity <= 0f && lamp is not null) baseIntensity = lamp.Intensity;
        if (basePanelEmission <= 0f && panel is not null) basePanelEmission = panel.EmissionIntensity;
    }

    protected override void Start()
    {
        var rnd = World.Random.Cosmetic;
        nextBurst = rnd.Range(0.5f, burstInterval * 1.5f);
        humPhase = rnd.Range(0f, 10f);
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        var rnd = World.Random.Cosmetic;
        humPhase += dt;
        float level = 1f - hum * (0.5f + 0.5f * MathF.Sin(humPhase * 7.3f) * MathF.Sin(humPhase * 2.1f));

        if (blinksLeft > 0)
        {
            stateTimer -= dt;
            bool safe = Comfort.FlashSafe(World);
            if (stateTimer <= 0f)
            {
                dark = !dark;
                if (!dark) blinksLeft--;
                stateTimer = BlinkPart(dark, safe);
                darkLevel = rnd.Range(0.02f, 0.25f);
            }
            if (dark) level *= safe ? darkLevel : rnd.Range(0.02f, 0.25f);
        }
        else
        {
            dark = false;
            nextBurst -= dt;
            if (nextBurst <= 0f)
            {
                blinksLeft = rnd.Value < stutterChance ? rnd.Range(6, 14) : rnd.Range(1, 4);
                stateTimer = 0f;
                nextBurst = rnd.Range(burstInterval * 0.4f, burstInterval * 1.8f);
            }
        }

        Level = level;
        ApplyLevel(level);
    }

    /// <summary>How long the dark or the lit part of one blink lasts. Flash-safe parts add up to at least <see cref="Comfort.SafeBlinkPeriod"/>.</summary>
    private float BlinkPart(bool darkPart, bool safe)
    {
        var rnd = World.Random.Cosmetic;
        if (!safe) return darkPart ? rnd.Range(0.03f, 0.12f) : rnd.Range(0.04f, 0.2f);
        float half = Comfort.SafeBlinkPeriod * 0.5f;
        return darkPart ? rnd.Range(half, half + 0.1f) : rnd.Range(half, half + 0.2f);
    }

    private void ApplyLevel(float level)
    {
        if (lamp is not null) lamp.Intensity = baseIntensity * level;
        if (panel is not null) panel.EmissionIntensity = basePanelEmission * level;
    }
}
