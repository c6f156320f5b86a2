using System.Collections;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Game.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// On the player's body: decides what touching a hazard does. Zones ("Steam", "Damage", "Acid") take
/// one segment on entry and one per protection period while the body stays inside; Runner obstacles
/// ("Obstacle") throw the player back and slow the run. Also shakes and resets the camera, flashes the
/// damage overlays, and puts everything back on a continue.
/// <para>Protection: a hit is taken only while no zone cooldown runs, no shield runs and the bar was
/// not emptied; each of these ends only its own reason, so a shield is never cut short by a
/// cooldown that ends inside it, nor the reverse.</para>
/// </summary>
public sealed class DetekcijaUdaraPrepreka : Behaviour
{
    public const string ObstacleTag = "Obstacle";
    public const string SteamTag = "Steam";
    public const string DamageTag = "Damage";
    public const string AcidTag = "Acid";

    public float pushBackDistance = 5f;
    public float targetValueTrebaZameniti = 8f;
    public float trajanjeDokUbrza = 0.5f;
    public Quaternion savedRot = Quaternion.Identity;
    public Vector3 newPos;
    public IChapterAbilities? abilitiesControllerRef;
    public IChapterController? chapterController;
    /// <summary>The chapter: the Runner's obstacles, catch and continue follow its own rules (its controller).</summary>
    public PlayManager.TutorialType? chapter;
    public float startAmplitude = 0.55f;
    public float startFrekvencije = 0.32f;
    public float jacinaShakeAmplitude = 7f;
    public float jacinaShakeFrekvencije = 9f;
    public HealthBarController? healthBarControllerRef;
    public Image? DamageL, DamageD;
    public float cooldownTime = 2f;
    public bool isInSteam;
    public bool trebaX = true, trebaY = true, trebaZ = true;
    public Transform? cameraObj;
    public CameraBreathing? cameraBreathingRef;
    public PerlinNoiseData? data;
    public Tween? myTweenBrzina, myTweenCamera, myTweenShaker;
    public AudioSource? audioSource, audioAddHitSource;
    public AudioClip? steamClip, obstacleClip, acidClip, damageClip;

    /// <summary>How long the free shield of a continue lasts when the scene has no abilities controller (4 s and its 0.3 s fade).</summary>
    public float freeShieldSeconds = 4.3f;

    private bool cooldownRunning;
    private bool shieldRunning;
    private bool emptied;

    /// <summary>Hits are taken only now: no cooldown, no shield, and the bar not emptied.</summary>
    public bool canTakeDamage => !cooldownRunning && !shieldRunning && !emptied;

    public bool CooldownRunning => cooldownRunning;
    public bool ShieldRunning => shieldRunning;

    private bool runner => chapter == PlayManager.TutorialType.Runner;
    private IChapterController? Controller => chapterController ??= ChapterServices.Controller(World);
    private IRunnerController? Runner => Controller as IRunnerController;

    /// <summary>The Shield ability holds protection while it runs (its end clears only its own reason).</summary>
    public void SetShield(bool active) => shieldRunning = active;

    protected override void Start()
    {
        cameraBreathingRef ??= cameraObj?.GameObject.GetComponent<CameraBreathing>();
        data ??= cameraBreathingRef?.data;
        abilitiesControllerRef ??= ChapterServices.Find<IChapterAbilities>(World);
        if (runner)
        {
            SetSway(startAmplitude, startFrekvencije);
            if (Runner is { } r) targetValueTrebaZameniti = r.desiredPlayerSpeed;
        }
    }

    protected override void OnDestroy()
    {
        KillHandles();
        StopAllCoroutines();
        CancelInvoke();
    }

    private void SetSway(float amplitude, float frequency)
    {
        if (data is null) return;
        data.amplitude = amplitude;
        data.frequency = frequency;
    }

    private void SetAxes(bool x, bool y, bool z)
    {
        if (cameraBreathingRef is null) return;
        cameraBreathingRef.x = x;
        cameraBreathingRef.y = y;
        cameraBreathingRef.z = z;
    }

    private void KillHandles()
    {
        myTweenBrzina?.Kill();
        myTweenCamera?.Kill();
        myTweenShaker?.Kill();
        myTweenBrzina = myTweenCamera = myTweenShaker = null;
    }

    private AudioClip? ZoneClip(string tag) => tag switch
    {
        SteamTag => steamClip,
        DamageTag => damageClip,
        AcidTag => acidClip,
        _ => null,
    };

    private static bool IsZone(string tag) => tag is SteamTag or DamageTag or AcidTag;

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.GameObject.Tag;
        if (tag == ObstacleTag) { ObstacleContact(other); return; }
        if (!IsZone(tag)) return;
        isInSteam = true;
        if (canTakeDamage) ZoneHit(tag);
    }

    protected override void OnTriggerStay(Collider other)
    {
        string tag = other.GameObject.Tag;
        if (!IsZone(tag) || !isInSteam || !canTakeDamage) return;
        ZoneHit(tag);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == SteamTag) isInSteam = false;
    }

    private void ZoneHit(string tag)
    {
        if (!ApplyDamageStart()) return;
        if (audioSource is not null)
        {
            audioSource.Clip = ZoneClip(tag);
            audioSource.Play();
        }
        audioAddHitSource?.Play();
    }

    /// <summary>One hit through the zone-hit sequence (the Runner's wrong or missed turn).</summary>
    public void CallApplyDamage() => ApplyDamageStart();

    private bool ApplyDamageStart()
    {
        // Nothing more to take once the bar is empty (a late hit would re-run the catch).
        if (healthBarControllerRef is { healthCapacity: <= 0 }) return false;
        StartCoroutine(ApplyDamage());
        return true;
    }

    private IEnumerator ApplyDamage()
    {
        cooldownRunning = true;
        healthBarControllerRef?.Hit();
        if (audioSource is not null && obstacleClip is not null) audioSource.PlayOneShot(obstacleClip);
        audioAddHitSource?.Play();
        KillHandles();
        Invoke(CameraReset, 0.3f);
        if (cameraBreathingRef is not null) cameraBreathingRef.y = true;
        SetSway(jacinaShakeAmplitude, jacinaShakeFrekvencije);
        if (healthBarControllerRef is null || healthBarControllerRef.healthCapacity <= 0)
        {
            emptied = true;
            cooldownRunning = false;
            ShowDamageUIEnd();
            if (runner) Invoke(TriggerDeathDoctor, 0.5f);
            yield break;
        }
        ShowDamageUI();
        yield return new WaitForSeconds(cooldownTime);
        cooldownRunning = false;
    }

    private void ObstacleContact(Collider obstacle)
    {
        obstacle.Enabled = false;
        var r = Runner;
        bool hitNow = false;
        if (r is not null && r.playerSpeed >= 0.8f * targetValueTrebaZameniti && canTakeDamage && healthBarControllerRef is { healthCapacity: > 0 })
        {
            healthBarControllerRef.Hit();
            hitNow = true;
            if (audioSource is not null && obstacleClip is not null) audioSource.PlayOneShot(obstacleClip);
            audioAddHitSource?.Play();
        }
        int capacity = healthBarControllerRef?.healthCapacity ?? 1;
        if (capacity <= 0)
        {
            // Only the contact that emptied the bar starts the catch.
            if (!hitNow) return;
            emptied = true;
            Invoke(TriggerDeathDoctor, 0.5f);
            SemiDeath();
            ThrowBack();
            return;
        }
        KillHandles();
        if (r is not null) r.playerSpeed = 0.1f;
        Invoke(CameraReset, 0.3f);
        if (cameraBreathingRef is not null) cameraBreathingRef.y = true;
        SetSway(jacinaShakeAmplitude, jacinaShakeFrekvencije);
        ThrowBack();
        if (r is not null)
        {
            myTweenBrzina = World.Tweens.To(() => r.playerSpeed, v => r.playerSpeed = v, targetValueTrebaZameniti, trajanjeDokUbrza).SetTarget(this);
        }
        if (canTakeDamage)
        {
            ShowDamageUI();
            if (audioSource is not null && obstacleClip is not null) audioSource.PlayOneShot(obstacleClip);
            if (audioAddHitSource is not null && obstacleClip is not null) audioAddHitSource.PlayOneShot(obstacleClip);
        }
    }

    private void ThrowBack()
    {
        var p = Transform.Position;
        var f = Transform.Forward;
        float d = pushBackDistance;
        // Straight back along the run, keeping the body's height (the floor is not level everywhere).
        Transform.TweenMove(new Vector3(p.X - f.X * d, p.Y - f.Y * d, p.Z - f.Z * d), 0.5f).SetEase(Ease.OutQuad);
    }

    public void TriggerDeathDoctor() => Runner?.TriggerDeath(4, false, true);

    public void CameraReset()
    {
        SetSway(0f, 0f);
        SetAxes(false, false, cameraBreathingRef?.z ?? false);
        if (cameraObj is null) { UpaliAxise(); return; }
        myTweenCamera = cameraObj.TweenLocalRotate(Vector3.Zero, runner ? 2f : 0.3f).OnComplete(UpaliAxise);
    }

    public void UpaliAxise()
    {
        SetAxes(trebaX, trebaY, trebaZ);
        if (data is not null)
        {
            var d = data;
            myTweenShaker = World.Tweens.To(() => d.amplitude, v => d.amplitude = v, startAmplitude, trajanjeDokUbrza * 0.5f).SetTarget(this);
            d.frequency = startFrekvencije;
        }
    }

    /// <summary>The strong shake when the Runner's pursuer strikes.</summary>
    public void Shake()
    {
        KillHandles();
        if (Runner is { } r) r.playerSpeed = 0.1f;
        if (cameraBreathingRef is not null) cameraBreathingRef.y = true;
        Invoke(CameraResetKraj, 1.5f);
        if (data is not null)
        {
            var d = data;
            myTweenShaker = World.Tweens.To(() => d.amplitude, v => d.amplitude = v, 50f, 1f).SetTarget(this);
            World.Tweens.To(() => d.frequency, v => d.frequency = v, jacinaShakeFrekvencije, 1f).SetTarget(this);
        }
    }

    public void CameraResetKraj() => SetAxes(false, false, cameraBreathingRef?.z ?? false);

    /// <summary>Stops the Runner player dead on a first death.</summary>
    public void SemiDeath()
    {
        KillHandles();
        if (Runner is { } r)
        {
            if (r.firstPersonController is { } fpc) fpc.walkSpeed = 0f;
            r.playerSpeed = 0f;
            r.cekanje = true;
            r.dontWaitContinue = false;
        }
        SetSway(0f, 0f);
        SetAxes(false, false, cameraBreathingRef?.z ?? false);
    }

    public void SavePos(int broj)
    {
        _ = broj;
        savedRot = Transform.LocalRotation;
        newPos = Transform.Position - Transform.Forward * (pushBackDistance + 3f) + Transform.Up * 2f;
    }

    public void SavePosSkretanje(Transform spawnPos)
    {
        savedRot = Transform.LocalRotation;
        newPos = spawnPos.Position - spawnPos.Forward * 7f + spawnPos.Up * 2f;
    }

    public void AfterSemiPosPre()
    {
        Transform.Position = newPos;
        Transform.LocalRotation = savedRot;
    }

    public void ShowDamageUI()
    {
        foreach (var img in Overlays())
        {
            World.Tweens.Kill(img);
            img.Alpha = 0.6f;
            World.Tweens.To(() => img.Alpha, v => img.Alpha = v, 0f, 0.7f).SetDelay(0.8f).SetTarget(img);
        }
    }

    public void ShowDamageUIEnd()
    {
        Controller?.ShowDamageUIEnd();
        foreach (var img in Overlays())
        {
            World.Tweens.Kill(img);
            img.Alpha = 0.6f;
        }
    }

    private IEnumerable<Image> Overlays()
    {
        if (DamageL is not null) yield return DamageL;
        if (DamageD is not null) yield return DamageD;
    }

    /// <summary>The continue: overlays off, health back, a free shield.</summary>
    public void ResetDamageImages()
    {
        foreach (var img in Overlays())
        {
            World.Tweens.Kill(img);
            img.Alpha = 0f;
        }
        ResetPlayerAfterContinue();
    }

    private void ResetPlayerAfterContinue()
    {
        KillHandles();
        emptied = false;
        if (runner && Runner is { } r)
        {
            r.gameOver = false;
            r.startStop = 1;
            r.playerSpeed = 2f;
            myTweenBrzina = World.Tweens.To(() => r.playerSpeed, v => r.playerSpeed = v, targetValueTrebaZameniti, trajanjeDokUbrza).SetTarget(this);
        }
        CameraReset();
        if (abilitiesControllerRef is not null) abilitiesControllerRef.ShieldAbilityTemporary();
        else StartCoroutine(FreeShield());
    }

    private IEnumerator FreeShield()
    {
        shieldRunning = true;
        yield return new WaitForSeconds(freeShieldSeconds);
        shieldRunning = false;
    }
}
