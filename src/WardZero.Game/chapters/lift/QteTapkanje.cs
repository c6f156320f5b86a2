using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The main brake lever. Once a repair is done the player opens its close-up and taps the lever
/// down, four degrees a tap, until it locks; the gauge then swings and the brake takes hold.
/// </summary>
public sealed class QteTapkanje : Behaviour, IPointerDownHandler
{
    /// <summary>Where the lever rests after a brake (and before the first one).</summary>
    public const float RestAngle = 30f;
    public const float TapDegrees = 4f;
    /// <summary>The lever locks once its angle (read 0..360) lies in this window.</summary>
    public const float LockFrom = 325f, LockTo = 330f;

    public Camera? gCam;
    public Transform? skala, rucica;
    public bool mozeDaKoci;
    public LiftManager? liftManager;
    public KretanjeLifta? kretanjeLiftaRef;
    public InteractableBase? destroyInteractableRef;
    public Collider? coll;
    public Material? polugaGlow;
    public int brojKocenja;
    public AudioSource? leverAudioSource;
    public AudioClip? leverPullSound, brakeEngageSound;

    public bool IsOpen { get; private set; }

    /// <summary>The lever's angle about its pivot, 0..360.</summary>
    public float LeverAngle => Wrap(angle);

    private float angle = RestAngle;
    private Tween? leverTween;
    private bool locking;

    public static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    public static bool InLockWindow(float degrees)
    {
        float a = Wrap(degrees);
        return a >= LockFrom && a <= LockTo;
    }

    protected override void Awake()
    {
        SetAngle(RestAngle);
        if (coll is not null) coll.Enabled = false;
        HideMaterial();
    }

    private void SetAngle(float a)
    {
        angle = a;
        if (rucica is not null) rucica.LocalEulerAngles = new Vector3(a, 0, 0);
    }

    private void TurnLever(float to, float seconds)
    {
        leverTween?.Kill();
        leverTween = World.Tweens.To(() => angle, SetAngle, to, seconds).SetTarget(this);
    }

    public void PokreniIgru()
    {
        World.Rendering.Brain.SetNextBlend(new CameraBlend(LiftPanel.ViewBlendSeconds));
        if (gCam is not null) gCam.Enabled = true;
        if (destroyInteractableRef?.GetComponent<Collider>() is { } use) use.Enabled = false;
        CursorGate.Of(World).Free("lift-brake");
        if (coll is not null) coll.Enabled = true;
        mozeDaKoci = !locking && liftManager is { BrakeReady: true };
        IsOpen = true;
    }

    /// <summary>
    /// Back to the player. Leaving before the lever locks keeps the brake ready to be opened again
    /// (the lever keeps its angle); after it locked the brake is done until the next repair.
    /// </summary>
    public void UgasiIgru()
    {
        if (!IsOpen) return;
        IsOpen = false;
        World.Rendering.Brain.SetNextBlend(new CameraBlend(LiftPanel.ViewBlendSeconds));
        if (gCam is not null) gCam.Enabled = false;
        if (destroyInteractableRef?.GetComponent<Collider>() is { } use) use.Enabled = true;
        CursorGate.Of(World).Capture("lift-brake");
        if (coll is not null) coll.Enabled = false;
        if (liftManager is { BrakeReady: true } && !locking) destroyInteractableRef?.UkljuciInteractibleLift();
        else if (destroyInteractableRef is { } done)
        {
            done.IskljuciInteractibleLift();
            done.tooltipMessage = "";
        }
        liftManager?.BrakeViewClosed();
    }

    public void OnPointerDown(PointerEventData eventData) => Tap();

    /// <summary>A tap on the lever: four degrees further down.</summary>
    public void Tap()
    {
        if (!mozeDaKoci || !IsOpen) return;
        TurnLever(angle - TapDegrees, 0.4f);
        if (leverAudioSource is not null && leverPullSound is not null) leverAudioSource.PlayOneShot(leverPullSound);
    }

    protected override void Update()
    {
        if (!mozeDaKoci || !InLockWindow(angle)) return;
        mozeDaKoci = false;
        locking = true;
        leverTween?.Kill();
        if (leverAudioSource is not null && brakeEngageSound is not null) leverAudioSource.PlayOneShot(brakeEngageSound);
        if (skala is { } gauge)
        {
            gauge.KillTweens();
            gauge.TweenLocalRotateBy(new Vector3(-32.5f, 0, 0), 1f).SetLink(GameObject).OnComplete(Koci);
        }
        else Koci();
    }

    public void Koci()
    {
        brojKocenja++;
        locking = false;
        TurnLever(RestAngle, 2f);
        HideMaterial();
        liftManager?.UpaliKocnicu();
        if (kretanjeLiftaRef is not null) kretanjeLiftaRef.jacinaTresenja += 1f;
        Invoke(UgasiIgru, 1f);
        if (brojKocenja > 3) liftManager?.Won();
        else liftManager?.ControlEnable();
    }

    public void ShowMaterial() => SetGlow(0.15f);
    public void HideMaterial() => SetGlow(0f);

    private void SetGlow(float alpha)
    {
        if (polugaGlow is null) return;
        polugaGlow.EmissionIntensity = alpha * 8f;
    }

    protected override void OnDestroy()
    {
        leverTween?.Kill();
        CancelInvoke();
    }
}
