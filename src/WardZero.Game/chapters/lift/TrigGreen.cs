using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The lockpick: a needle sweeps to and fro across a gauge with a green zone in its middle. A press
/// on the button stops the needle; inside the zone one pin of the lock sets, outside every pin
/// falls. Four pins in a row open the lock.
/// </summary>
public sealed class TrigGreen : LiftPanel
{
    public const float SweepEnd = -0.1858f;
    public const int PinCount = 4;
    /// <summary>The needle's speed with the Hints ability on.</summary>
    public const float HintSpeed = 0.7f;

    public Transform? gPointer;
    public Transform? dugme;
    public Collider? dugmeCollider;
    /// <summary>The lock's pins, in order; a set pin stands raised.</summary>
    public List<Transform> pins = [];
    public Transform? greenZone;
    public AudioSource? aSource, bSource, dSource, buttonAudioSource;
    public float blockTime = 0.6f;
    public float textureStartTime = 0.05f, textureEndTime = 0.6f;
    public float PointerSpeed = 1f;
    /// <summary>Half the width of the hit zone about the needle's middle (set by the difficulty).</summary>
    public float zoneHalfWidth = 0.025f;
    public float startZ = 0.1858f;
    public float T2, T4;
    public bool stopBall;
    public bool showTexture;
    public int animState;
    public bool pokreniIgruBool;

    private Tween? moveTween;
    private bool hints;

    /// <summary>The needle's place along the gauge (0 in the middle of the zone).</summary>
    public float NeedleZ => gPointer?.LocalPosition.Z ?? 0f;

    public bool IsSweeping => moveTween is { IsPlaying: true };

    protected override void Start()
    {
        if (dugmeCollider is not null) dugmeCollider.Enabled = false;
        StartLoopingMotion();
    }

    /// <summary>The sweep: from the start to the far end and back, linear, without end. It runs even while the view is closed.</summary>
    public void StartLoopingMotion()
    {
        if (gPointer is not { } p) return;
        moveTween?.Kill();
        var lp = p.LocalPosition;
        p.LocalPosition = new Vector3(lp.X, lp.Y, startZ);
        moveTween = p.TweenLocalMoveZ(SweepEnd, PointerSpeed).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
        moveTween.SetSpeed(hints ? HintSpeed : 1f);
    }

    /// <summary>The Hints ability slows the needle at once; without it the needle runs at its own speed.</summary>
    public void SlowerNeedle(bool on)
    {
        hints = on;
        moveTween?.SetSpeed(on ? HintSpeed : 1f);
    }

    /// <summary>Seconds of one sweep as the player sees it now.</summary>
    public float SweepSeconds => PointerSpeed / (hints ? HintSpeed : 1f);

    public override void PokreniIgru()
    {
        if (won) return;
        OpenView();
        pokreniIgruBool = true;
        if (dugmeCollider is not null) dugmeCollider.Enabled = true;
        SetDisplay(whiteColor, 0.15f);
    }

    public override void UgasiIgru()
    {
        pokreniIgruBool = false;
        if (dugmeCollider is not null) dugmeCollider.Enabled = false;
        if (stopBall)
        {
            stopBall = false;
            T2 = 0f;
            moveTween?.Play();
        }
        showTexture = false;
        SetPins(0);
        CloseView();
    }

    /// <summary>
    /// A press of the button. Ignored while the needle stands stopped after the last press and once
    /// the lock is open, so one stop is judged once.
    /// </summary>
    public void Press()
    {
        if (!pokreniIgruBool || won || stopBall) return;
        if (dugme is { } b)
        {
            b.KillTweens();
            var rest = b.LocalPosition;
            b.TweenLocalMoveZ(rest.Z + 0.012f, 0.15f).SetLoops(2, LoopType.Yoyo).SetLink(GameObject);
        }
        stopBall = true;
        moveTween?.Pause();
        ZaustaviPoint();
        buttonAudioSource?.Play();
    }

    /// <summary>Is the needle at <paramref name="z"/> inside a zone of half-width <paramref name="halfWidth"/>? Both edges count.</summary>
    public static bool InZone(float z, float halfWidth) => MathF.Abs(z) <= halfWidth;

    public void ZaustaviPoint()
    {
        if (InZone(NeedleZ, zoneHalfWidth))
        {
            bSource?.Play();
            SetPins(animState + 1);
            SetDisplay(yellowColor, 1.2f);
            if (animState >= PinCount)
            {
                dSource?.Play();
                Solved();
            }
            return;
        }
        aSource?.Play();
        showTexture = true;
        T4 = 0f;
        SetPins(0);
    }

    private void SetPins(int count)
    {
        animState = count;
        for (int i = 0; i < pins.Count; i++)
        {
            var pin = pins[i];
            pin.KillTweens();
            pin.TweenLocalMoveY(i < count ? 0.018f : 0f, 0.15f).SetLink(GameObject);
        }
    }

    protected override void Update()
    {
        if (!pokreniIgruBool) return;
        if (stopBall)
        {
            T2 += World.Time.DeltaTime;
            if (T2 >= blockTime)
            {
                moveTween?.Play();
                stopBall = false;
                T2 = 0f;
                if (!won) SetDisplay(whiteColor, 0.15f);
            }
        }
        if (showTexture)
        {
            T4 += World.Time.DeltaTime;
            if (T4 >= textureStartTime) SetDisplay(emissionColor, 1.5f);
            if (T4 >= textureEndTime)
            {
                showTexture = false;
                if (!won) SetDisplay(whiteColor, 0.15f);
            }
        }
    }
}

/// <summary>The lockpick's button: a press through its collider.</summary>
public sealed class LockpickButton : Behaviour, IPointerDownHandler
{
    public TrigGreen? trigGreen;

    public void OnPointerDown(PointerEventData eventData) => trigGreen?.Press();
}
