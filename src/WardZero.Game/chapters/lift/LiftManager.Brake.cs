using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;

namespace WardZero.Game.Chapters.Lift;

/// <summary>The brake side of the controller: the brake coming alive, its bulbs, the shake and the steam after each pull.</summary>
public sealed partial class LiftManager
{
    public const int Bulbs = 4;

    public List<MeshRenderer> sijaliceGlavnaRucica = [];
    public int brojSijalice;
    /// <summary>The brake light's own glowing material.</summary>
    public Material? materialRedBrake;
    public Ease pulseEaseG = Ease.InOutSine;
    public float minIntensity = 0.35f, maxIntensity = 2f;
    public Material? cistaGl, zelenaMala, crvenaMala;
    public ParticleEmitter? strujaRucica, strujaLevi, strujaDesni;
    public AudioSource? electricityRucica, electricityLevi, electricityDesni;
    public SparkAudioManager? sparksRucica, sparksLevi, sparksDesni;
    public List<GameObject> varnice = [];
    public List<SteamVent> vents = [];
    public AudioClip? smallerSound, biggerSound;
    public GameObject? item;
    public int remainingCalls = 3;
    public bool hasTriggered;
    /// <summary>The car's red emergency lamp: it pulses through the shake and while time runs short.</summary>
    public Light? emergencyLight;

    /// <summary>A shake and steam after a brake is running (it holds the countdown).</summary>
    public bool ShakeRunning { get; private set; }

    /// <summary>The vents of the burst running now (empty between bursts).</summary>
    public List<SteamVent> ActiveVents { get; } = [];

    private Material?[] originalMaterials = [];
    private Tween? flashTween, pulseTweenBrake;

    /// <summary>A puzzle was solved: the brake comes alive four seconds later.</summary>
    public void UpaliSijalicu()
    {
        Solves++;
        Invoke(UkljuciRucku, 4f);
    }

    /// <summary>The brake is ready: the alarm, the pulsing brake light, electricity at the lever and at the repaired side, the blinking bulbs.</summary>
    public void UkljuciRucku()
    {
        if (brojSijalice >= Bulbs || hasWon || gameoverCheck) return;
        if (!skipTutorial && !firstBrake)
        {
            firstBrake = true;
            foreach (var h in helpPuzzle) h?.SetActive(false);
            helpBrake?.SetActive(true);
        }
        BrakeReady = true;
        warningAudioSource?.Play();
        StartFlashingBrake();
        if (qteRef is { } q)
        {
            q.mozeDaKoci = true;
            q.ShowMaterial();
            if (q.destroyInteractableRef is { } use)
            {
                use.tooltipMessage = "Pull the brake";
                use.UkljuciInteractibleLift();
            }
        }
        Electricity(strujaRucica, electricityRucica, sparksRucica, on: true);
        if (levi) Electricity(strujaLevi, electricityLevi, sparksLevi, on: true);
        else Electricity(strujaDesni, electricityDesni, sparksDesni, on: true);
        StartFlashingAll();
    }

    private static void Electricity(ParticleEmitter? particles, AudioSource? hum, SparkAudioManager? sparks, bool on)
    {
        if (on)
        {
            particles?.Play();
            hum?.Play();
            sparks?.StartEffect();
        }
        else
        {
            particles?.Stop();
            hum?.Stop();
            sparks?.StopEffect();
        }
    }

    public void StartFlashingBrake()
    {
        if (materialRedBrake is not { } m) return;
        pulseTweenBrake?.Kill();
        m.Emission = LiftPanel.emissionColor;
        m.EmissionIntensity = minIntensity;
        pulseTweenBrake = World.Tweens.To(() => m.EmissionIntensity, v => m.EmissionIntensity = v, maxIntensity, 0.8f)
            .SetEase(pulseEaseG).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    /// <summary>The bulbs above the lever blink red, half a second on and half off, keeping the ones already lit underneath.</summary>
    public void StartFlashingAll()
    {
        StopFlashingAll();
        originalMaterials = [.. sijaliceGlavnaRucica.Select(b => b.Material)];
        var seq = World.Tweens.Sequence().SetTarget(this).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        seq.AppendCallback(() => SetAllMaterials(crvenaMala));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(ResetAllMaterials);
        seq.AppendInterval(0.5f);
        flashTween = seq;
    }

    public void StopFlashingAll()
    {
        if (flashTween is { IsActive: true })
        {
            flashTween.Kill();
            ResetAllMaterials();
        }
        flashTween = null;
    }

    public void ResetAllMaterials()
    {
        for (int i = 0; i < sijaliceGlavnaRucica.Count && i < originalMaterials.Length; i++) sijaliceGlavnaRucica[i].Material = originalMaterials[i];
    }

    public void SetAllMaterials(Material? m)
    {
        foreach (var b in sijaliceGlavnaRucica) b.Material = m;
    }

    /// <summary>
    /// The lever locked: the next bulb turns green, its sparks fly, the electricity dies. After the
    /// first three the car shakes and steams; the fourth wins. A brake beyond the fourth bulb is ignored.
    /// </summary>
    public void UpaliKocnicu()
    {
        if (brojSijalice >= Bulbs) return;
        BrakeReady = false;
        StopFlashingAll();
        kretanjeLiftaRef?.BrakeSound();
        pulseTweenBrake?.Kill();
        pulseTweenBrake = null;
        if (brojSijalice < sijaliceGlavnaRucica.Count) sijaliceGlavnaRucica[brojSijalice].Material = zelenaMala;
        if (brojSijalice < varnice.Count) varnice[brojSijalice].SetActive(true);
        Electricity(strujaRucica, electricityRucica, sparksRucica, on: false);
        if (levi) Electricity(strujaLevi, electricityLevi, sparksLevi, on: false);
        else Electricity(strujaDesni, electricityDesni, sparksDesni, on: false);
        BrakeLightRed();
        brojSijalice++;
        if (brojSijalice <= 3) StartCoroutine(ShakeAndSteam());
    }

    public void BrakeLightRed()
    {
        if (materialRedBrake is null) return;
        materialRedBrake.Emission = LiftPanel.emissionColor;
        materialRedBrake.EmissionIntensity = 0.15f;
    }

    /// <summary>The win: the brake light goes clean.</summary>
    public void BrakeLightClean()
    {
        pulseTweenBrake?.Kill();
        if (materialRedBrake is null) return;
        materialRedBrake.Emission = LiftPanel.whiteColor;
        materialRedBrake.EmissionIntensity = 0.6f;
    }

    /// <summary>
    /// After a brake (game time): the car shakes and drops with the countdown held, steam puffs from
    /// the chosen vents as a warning, bursts, scalds for five seconds, and the car starts again.
    /// </summary>
    private System.Collections.IEnumerator ShakeAndSteam()
    {
        ShakeRunning = true;
        yield return new WaitForSeconds(1f);
        if (kretanjeLiftaRef is { } car) car.truckaj = true;
        pauzaZaAnimaciju = true;
        Emergency(true);
        yield return new WaitForSeconds(3.5f);

        ActiveVents.Clear();
        ActiveVents.AddRange(PickVents(vents, kolikoPare, World.Random.Range));
        foreach (var v in ActiveVents)
        {
            v.Puffs.Play();
            if (smallerSound is not null) v.Source.PlayOneShot(smallerSound);
        }
        yield return new WaitForSeconds(5f);
        foreach (var v in ActiveVents)
        {
            v.Burst.Play();
            if (biggerSound is not null)
            {
                v.Source.Clip = biggerSound;
                v.Source.Play();
            }
        }
        yield return new WaitForSeconds(0.2f);
        foreach (var v in ActiveVents)
        {
            v.Zone.SetActive(true);
            v.Puffs.Stop();
        }
        yield return new WaitForSeconds(5f);
        foreach (var v in ActiveVents)
        {
            v.Burst.Stop();
            LiftPanel.FadeOutAndStop(v.Source, 0.3f);
        }
        kretanjeLiftaRef?.IntroSound();
        yield return new WaitForSeconds(0.4f);
        foreach (var v in ActiveVents) v.Zone.SetActive(false);
        ActiveVents.Clear();
        if (kretanjeLiftaRef is { } c)
        {
            c.izabrao = false;
            c.dostigaoBrzinu = false;
            c.pauza = false;
        }
        ShakeRunning = false;
        pauzaZaAnimaciju = hasWon;
        Emergency(false);
    }

    /// <summary><paramref name="count"/> different vents, drawn uniformly (never more than there are).</summary>
    public static List<SteamVent> PickVents(IReadOnlyList<SteamVent> all, int count, Func<int, int, int> range)
    {
        var pool = all.ToList();
        var picked = new List<SteamVent>();
        for (int k = 0; k < count && pool.Count > 0; k++)
        {
            int i = range(0, pool.Count);
            picked.Add(pool[i]);
            pool.RemoveAt(i);
        }
        return picked;
    }

    private void Emergency(bool on)
    {
        if (emergencyLight is not { } l) return;
        l.KillTweens();
        if (!on)
        {
            l.Intensity = 0f;
            return;
        }
        l.Intensity = 0.2f;
        l.TweenIntensity(2.2f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The sparks under the bulbs are shuffled once: each place swaps with one before it.</summary>
    private void ShuffleSparks()
    {
        var rng = World.Random;
        for (int i = 1; i < varnice.Count; i++)
        {
            int j = rng.Range(0, i);
            (varnice[i], varnice[j]) = (varnice[j], varnice[i]);
        }
    }

    /// <summary>Available to scene events: may hang the scene's item on the moving shaft, then shake and steam.</summary>
    public void KociNaParu()
    {
        SpawnItem();
        StartCoroutine(ShakeAndSteam());
    }

    public void SpawnItem()
    {
        if (!hasTriggered && remainingCalls > 0 && item is not null && World.Random.Value <= 1f / remainingCalls)
        {
            if (kretanjeLiftaRef?.glavniKretanje is { } shaft) item.Transform.SetParent(shaft, worldPositionStays: true);
            hasTriggered = true;
        }
        remainingCalls--;
    }
}
