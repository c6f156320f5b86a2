using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Game.Documents;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The lift car's ride. The car stands still and the shaft moves up around it: built at load from
/// shuffled pieces, it speeds up after each repair, asks for the next puzzle at full speed, stops
/// for the shake after each brake, and plays the climb of a win and the fall of a time-out. The
/// camera's sway, the motor's hum and the rattle follow the speed.
/// </summary>
public sealed class KretanjeLifta : Behaviour
{
    public const string NextPoint = "sledeca";

    public Template[] segment = [];
    public int waypointsCount = 1;
    public List<Template> segmentSastavljen = [];
    public List<GameObject> segmentGenerisan = [];
    public GameObject? prvi;
    public Transform? glavniKretanje;
    public CameraBreathing? cameraBreathRef;
    public LiftManager? liftManagerRef;
    public PaperSpawn? paperSpawnRef;
    public List<GameObject> pozicijaPapira = [];
    public float speedPocetni = 0.4f, speed = 2f;
    public float totalTime = 2f;
    public float tt, T;
    public float currentFloatSpeed;
    public float currentBreathFloat = 0.5f, jacinaTresenja = 1f;
    public bool dostigaoBrzinu;
    public bool pauza = true;
    public float dokKrene = 1.5f;
    public bool truckaj;
    public bool won, gameover;
    public bool dostigaoWon;
    public bool izabrao;
    public ShutdownLights? shutdownLightsElevator;
    public List<ParticleEmitter> sveVarnice = [];
    public List<AudioSource> sveVarniceAudioSource = [];
    public AudioSource? audioIntroOutroSource, audioWorkingSource, audioBrakeSource, audioRattleSource;
    public AudioClip? introClip, outroClip;
    public float startingVolume, startingVolumeWarning;

    /// <summary>Where the shaft stood when the car started: how far the car has sunk.</summary>
    public float Travelled => glavniKretanje is null ? 0f : glavniKretanje.LocalPosition.Y;

    private CameraBreathing? Sway => cameraBreathRef;

    protected override void Awake() => BuildShaft();

    /// <summary>
    /// Shuffles the templates, lays the shaft pieces one below the other from the start piece and
    /// keeps only the first three active. With fewer templates than pieces asked for the shaft is
    /// as long as the templates allow.
    /// </summary>
    public void BuildShaft()
    {
        if (glavniKretanje is null) return;
        if (Sway is { } s)
        {
            s.data.frequency = 3.5f;
            s.data.amplitude = 0.4f;
        }
        if (prvi is not null) prvi.Transform.SetParent(glavniKretanje, worldPositionStays: true);
        int count = waypointsCount;
        if (segment.Length < count)
        {
            World.Log.Warning($"The lift shaft asked for {count} pieces but has {segment.Length} templates; it is built {segment.Length} long.");
            count = segment.Length;
        }
        var templates = segment.ToArray();
        var rng = World.Random;
        for (int i = 0; i < count; i++)
        {
            int j = rng.Range(i, templates.Length);
            (templates[i], templates[j]) = (templates[j], templates[i]);
            segmentSastavljen.Add(templates[i]);
        }
        var at = prvi?.Transform.Find(NextPoint) ?? glavniKretanje;
        for (int i = 0; i < count; i++)
        {
            var piece = World.Objects.Instantiate(segmentSastavljen[i], at.Position, at.Rotation, glavniKretanje);
            if (piece.GetComponentInChildren<GasiSegmentIza>(includeInactive: true) is { } gasi)
            {
                gasi.redniBrojSegmenta = i;
                gasi.kretanjeLifta = this;
            }
            segmentGenerisan.Add(piece);
            at = piece.Transform.Find(NextPoint) ?? piece.Transform;
        }
        for (int i = 3; i < segmentGenerisan.Count; i++) segmentGenerisan[i].SetActive(false);
        paperSpawnRef?.PokupiSveLokacije();
        if (audioWorkingSource is not null) startingVolume = audioWorkingSource.Volume;
        if (liftManagerRef?.warningAudioSource is { } warn) startingVolumeWarning = warn.Volume;
    }

    /// <summary>The tap: the car starts after its delay.</summary>
    public void SkipDone() => Invoke(Krenuo, dokKrene);

    private void Krenuo() => pauza = false;

    protected override void Update()
    {
        if (liftManagerRef is { dontWaitContinue: false }) return;
        float dt = World.Time.DeltaTime;
        if (!pauza) Ride(dt);
        if (truckaj)
        {
            pauza = true;
            TruckajVoid();
            truckaj = false;
        }
        if (won && !dostigaoWon) WinClimb();
        if (gameover && !dostigaoWon) Fall();
        FollowSpeedWithSound();
    }

    private void Ride(float dt)
    {
        if (!dostigaoBrzinu)
        {
            tt += dt;
            T = tt / totalTime;
            currentFloatSpeed = speedPocetni + (speed - speedPocetni) * Math.Clamp(T, 0f, 1f);
            if (currentFloatSpeed >= speed && !izabrao)
            {
                dostigaoBrzinu = izabrao = true;
                liftManagerRef?.IzaberiIgru();
            }
        }
        if (glavniKretanje is { } shaft) shaft.LocalPosition += shaft.Up * (currentFloatSpeed * dt);
        // The sway grows towards its strength for this ride, a step each frame (never a loop inside one).
        if (currentBreathFloat < jacinaTresenja)
        {
            currentBreathFloat = (jacinaTresenja - 0.5f) * Math.Clamp(T, 0f, 1f) + 0.5f;
            if (Sway is { } s) s.data.amplitude = currentBreathFloat;
        }
    }

    /// <summary>The hum rises with the speed, the rattle swells with it; both rest when the car stands.</summary>
    private void FollowSpeedWithSound()
    {
        float k = speed > 0f ? Math.Clamp(currentFloatSpeed / speed, 0f, 1f) : 0f;
        if (pauza) k = 0f;
        if (audioWorkingSource is { IsPlaying: true } hum) hum.Pitch = 0.75f + 0.35f * k;
        if (audioRattleSource is { } rattle)
        {
            rattle.Volume = 0.55f * k;
            rattle.Pitch = 0.85f + 0.3f * k;
        }
    }

    /// <summary>After a brake: a hard shake and a drop, then the car stands until the steam is over.</summary>
    public void TruckajVoid()
    {
        if (Sway is { } s)
        {
            s.data.amplitude = 8f;
            s.data.frequency = 4f;
            s.y = true;
            var d = s.data;
            World.Tweens.To(() => d.amplitude, v => d.amplitude = v, 0.5f, 5f).SetTarget(this);
            World.Tweens.To(() => d.frequency, v => d.frequency = v, 3.5f, 5f).SetTarget(this);
        }
        shutdownLightsElevator?.Flicker();
        glavniKretanje?.TweenLocalMoveBy(new Vector3(0, 25f, 0), 6.5f).SetEase(Ease.OutQuint).SetLink(GameObject).OnComplete(PrekiniTruckaj);
    }

    public void PrekiniTruckaj()
    {
        tt = 0f;
        currentFloatSpeed = 0f;
        T = 0f;
        currentBreathFloat = 0.5f;
        if (Sway is { } s) s.y = false;
    }

    private void WinClimb()
    {
        dostigaoWon = true;
        if (Sway is { } s)
        {
            s.data.amplitude = 6f;
            s.data.frequency = 1f;
            s.z = false;
        }
        glavniKretanje?.KillTweens();
        glavniKretanje?.TweenLocalMoveBy(new Vector3(0, 30f, 0), 6.5f).SetEase(Ease.OutQuint).SetLink(GameObject);
        if (audioIntroOutroSource is not null && outroClip is not null)
        {
            audioIntroOutroSource.Volume = 1f;
            audioIntroOutroSource.PlayOneShot(outroClip);
        }
        Invoke(SwitchLights, 2.2f);
    }

    private void Fall()
    {
        dostigaoWon = true;
        if (Sway is { } s)
        {
            s.data.amplitude = 0f;
            s.data.frequency = 0f;
            s.z = false;
        }
        shutdownLightsElevator?.SwitchOff();
        glavniKretanje?.KillTweens();
        glavniKretanje?.TweenLocalMoveBy(new Vector3(0, 20f, 0), 6f).SetEase(Ease.OutElastic).SetLink(GameObject);
    }

    // ---- motor sounds ----

    public void IntroSound()
    {
        if (audioIntroOutroSource is not null && introClip is not null)
        {
            audioIntroOutroSource.Clip = introClip;
            audioIntroOutroSource.Play();
        }
        Invoke(WorkingSound, 1.2f);
    }

    public void WorkingSound()
    {
        if (audioWorkingSource is null) return;
        audioWorkingSource.Volume = startingVolume;
        if (!audioWorkingSource.IsPlaying) audioWorkingSource.Play();
        if (audioRattleSource is { IsPlaying: false } r) r.Play();
    }

    public void WorkingSoundStop()
    {
        audioWorkingSource?.Stop();
        if (audioWorkingSource is not null) audioWorkingSource.Volume = startingVolume;
        if (liftManagerRef?.warningAudioSource is { } warn) warn.Volume = startingVolumeWarning;
    }

    public void BrakeSound()
    {
        audioBrakeSource?.Play();
        if (liftManagerRef?.warningAudioSource is { } warn)
        {
            World.Tweens.To(() => warn.Volume, v => warn.Volume = v, 0f, 0.5f).SetTarget(this);
        }
        Invoke(FadeOutWorkingSound, 2.5f);
    }

    public void FadeOutWorkingSound()
    {
        liftManagerRef?.warningAudioSource?.Stop();
        if (audioWorkingSource is { } hum)
        {
            World.Tweens.To(() => hum.Volume, v => hum.Volume = v, 0f, 2f).SetTarget(this).OnComplete(WorkingSoundStop);
        }
    }

    /// <summary>The win: the car's lamps come on bright and every spark dies away.</summary>
    public void SwitchLights()
    {
        liftManagerRef?.BrakeLightClean();
        shutdownLightsElevator?.SwitchOn();
        TurnOffSveVarnice();
    }

    public void TurnOffSveVarnice()
    {
        foreach (var p in sveVarnice) p.Stop();
        foreach (var a in sveVarniceAudioSource) LiftPanel.FadeOutAndStop(a, 0.5f);
    }

    protected override void OnDestroy()
    {
        this.KillTweens();
        CancelInvoke();
    }
}

/// <summary>
/// A shaft piece's zone: when the car reaches piece k the piece above it is removed and the next
/// two below are switched on, so only a few pieces exist around the car.
/// </summary>
public sealed class GasiSegmentIza : Behaviour
{
    public int redniBrojSegmenta;
    public KretanjeLifta? kretanjeLifta;
    public bool liftNivo = true;
    private bool passed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (passed || other.GameObject.Tag != Common.ChapterServices.PlayerTag || kretanjeLifta is not { } car) return;
        passed = true;
        int k = redniBrojSegmenta;
        var pieces = car.segmentGenerisan;
        if (k == 0)
        {
            if (car.prvi is { } start) GameObject.Destroy(start);
            car.prvi = null;
        }
        else if (k - 1 < pieces.Count && pieces[k - 1] is { } above)
        {
            GameObject.Destroy(above);
        }
        for (int j = k + 1; j <= k + 2 && j < pieces.Count; j++) pieces[j].SetActive(true);
    }
}
