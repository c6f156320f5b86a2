using System.Collections;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// A steam vent. Switched on, it waits 1–4 s, then cycles for as long as it exists: warning puffs
/// for 5 s, the burst (its hazard zone live for 5 s), a short gap, puffs again. The zone is live
/// 5 s out of every 10.6 s.
/// </summary>
public sealed class PressureDamage : Behaviour
{
    public const float PuffSeconds = 5f, BurstLead = 0.2f, BurstSeconds = 5f, GapSeconds = 0.4f;

    public List<ParticleEmitter> pocetniPareParticles = [];
    public GameObject? glavnePareCollider;
    public List<ParticleEmitter> glavnePareParticles = [];
    public AudioSource? audioSource;
    public AudioClip? smallerSound, biggerSound;
    /// <summary>An upper vent, tilted when switched on.</summary>
    public bool gornji;

    public bool Active { get; private set; }

    /// <summary>True while the burst's hazard zone is live.</summary>
    public bool ZoneLive => glavnePareCollider is { ActiveSelf: true };

    public void ActivatePressure()
    {
        if (Active) return;
        Active = true;
        if (audioSource is not null) audioSource.Enabled = true;
        if (gornji) Transform.LocalEulerAngles += new System.Numerics.Vector3(0, 0, 20f);
        StartCoroutine(Cycle(World.Random.Range(1f, 4f)));
    }

    private IEnumerator Cycle(float startDelay)
    {
        yield return new WaitForSeconds(startDelay);
        Play(pocetniPareParticles);
        PlaySound(smallerSound);
        yield return new WaitForSeconds(PuffSeconds);
        while (true)
        {
            Play(glavnePareParticles);
            PlaySound(biggerSound);
            Stop(pocetniPareParticles);
            yield return new WaitForSeconds(BurstLead);
            glavnePareCollider?.SetActive(true);
            yield return new WaitForSeconds(BurstSeconds);
            Play(pocetniPareParticles);
            Stop(glavnePareParticles);
            glavnePareCollider?.SetActive(false);
            if (audioSource is not null) audioSource.Clip = smallerSound;
            yield return new WaitForSeconds(GapSeconds);
            Play(pocetniPareParticles);
            PlaySound(smallerSound);
            yield return new WaitForSeconds(PuffSeconds);
        }
    }

    private void PlaySound(AudioClip? clip)
    {
        if (audioSource is null || clip is null) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    private static void Play(List<ParticleEmitter> list)
    {
        foreach (var p in list) p?.Play();
    }

    private static void Stop(List<ParticleEmitter> list)
    {
        foreach (var p in list) p?.Stop();
    }
}

/// <summary>
/// Switches on a random number (min..max, both included) of the vents listed to it when it
/// starts: when its scene starts, or when it is first enabled. A range beyond the list is held to
/// the list, and a reversed range is read the right way round.
/// </summary>
public sealed class RandomPressureActivator : Behaviour
{
    public List<GameObject> pressureObjects = [];
    public int min, max;

    protected override void Start() => ActivateRandomPressures();

    public void ActivateRandomPressures()
    {
        if (pressureObjects.Count == 0)
        {
            World.Log.Warning("No pressure objects assigned to the array.");
            return;
        }
        int lo = Math.Min(min, max), hi = Math.Max(min, max);
        int count = Math.Clamp(World.Random.Range(lo, hi + 1), 0, pressureObjects.Count);
        for (int i = 0; i < pressureObjects.Count; i++)
        {
            int j = World.Random.Range(0, pressureObjects.Count);
            (pressureObjects[i], pressureObjects[j]) = (pressureObjects[j], pressureObjects[i]);
        }
        for (int i = 0; i < count; i++)
        {
            var go = pressureObjects[i];
            if (go?.GetComponent<PressureDamage>() is { } vent) vent.ActivatePressure();
            else World.Log.Warning($"'{go?.Name ?? "(missing)"}' has no steam vent; skipped.");
        }
    }
}
