using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The car's light fittings: lit or dark materials on the fittings and a lamp light that can
/// flicker before it settles.
/// </summary>
public sealed class ShutdownLights : Behaviour
{
    public List<MeshRenderer> lights = [];
    public Material? lightsOnMaterial, lightsOffMaterial;
    public Light? targetLight;
    public float finalIntensity = 1.5f, offIntensity = 0.05f;
    public int flickerCount = 6;
    public float minFlickerIntensity = 0.2f, maxFlickerIntensity = 1.2f, flickerSpeed = 0.07f;

    public bool IsOn { get; private set; } = true;

    public void SwitchOn()
    {
        IsOn = true;
        foreach (var r in lights) r.Material = lightsOnMaterial;
        Flicker();
    }

    public void SwitchOff()
    {
        IsOn = false;
        foreach (var r in lights) r.Material = lightsOffMaterial;
        if (targetLight is { } l)
        {
            l.KillTweens();
            l.Intensity = offIntensity;
        }
    }

    /// <summary>
    /// The lamp stutters a few times at random strengths, then settles at its full light. Flash-safe,
    /// each stutter takes at least half a safe blink, so the lamp never flickers three times a second.
    /// </summary>
    public void Flicker()
    {
        if (targetLight is not { } l) return;
        l.KillTweens();
        l.Intensity = offIntensity;
        var seq = World.Tweens.Sequence().SetTarget(l);
        var rng = World.Random.Cosmetic;
        float step = Core.Comfort.FlashSafe(World) ? MathF.Max(flickerSpeed, Core.Comfort.SafeBlinkPeriod * 0.5f) : flickerSpeed;
        for (int i = 0; i < flickerCount; i++) seq.Append(l.TweenIntensity(rng.Range(minFlickerIntensity, maxFlickerIntensity), step));
        seq.Append(l.TweenIntensity(IsOn ? finalIntensity : offIntensity, 0.25f).SetEase(Ease.OutSine));
    }
}

/// <summary>Spark crackles one after another while the effect runs.</summary>
public sealed class SparkAudioManager : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip[] sparks = [];
    public float burstInterval = 3f, simSpeed = 1.3f;
    /// <summary>Started and stopped by the brake rather than by itself.</summary>
    public bool lift = true;
    public ParticleEmitter? particles;

    public bool Running { get; private set; }

    protected override void Start()
    {
        if (audioSource is not null) audioSource.PlayOnAwake = false;
        if (!lift) StartEffect();
    }

    public void StartEffect()
    {
        if (Running) return;
        Running = true;
        particles?.Play();
        InvokeRepeating(Crackle, 0f, burstInterval / simSpeed);
    }

    public void StopEffect()
    {
        Running = false;
        CancelInvoke(Crackle);
        particles?.Stop();
        audioSource?.Stop();
    }

    private void Crackle()
    {
        if (audioSource is null || sparks.Length == 0) return;
        audioSource.PlayOneShot(sparks[World.Random.Cosmetic.Range(0, sparks.Length)]);
    }
}
