using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// What every close-up in the lift car shares: its camera, the glowing display that pulses red
/// while the panel waits for the player, the "use" object in the car, the sounds for being lit and
/// solved, and opening and closing the view. Each puzzle adds its own rules.
/// </summary>
public abstract class LiftPanel : Behaviour
{
    public static readonly Color whiteColor = new(1f, 1f, 1f, 1f);
    public static readonly Color emissionColor = new(1f, 0f, 0f, 1f);
    /// <summary>Blue-green, so it stays apart from the yellow and the red for every kind of colour vision.</summary>
    public static readonly Color greenColor = new(0f, 0.9f, 0.6f, 1f);
    public static readonly Color yellowColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>How long the view takes to fly in and out.</summary>
    public const float ViewBlendSeconds = 0.45f;

    public LiftManager? liftkRef;
    public Camera? gCam;
    /// <summary>The display's own material (each panel has its instance).</summary>
    public Material? materialInstance;
    public InteractableBase? destroyInteractableRef;
    /// <summary>The sign beside the display: the same news as its colour, as a shape (see <see cref="SignOf"/>).</summary>
    public WardZero.Engine.UI.Text? displaySign;
    public AudioSource? selectedAudioSource, winControlPanelAudioSource, wrongAudioSource;
    public float minIntensity = 0.35f, maxIntensity = 2f, pulseDuration = 1f;
    public Ease pulseEase = Ease.InOutSine;
    public bool won;

    /// <summary>The close-up is showing.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The panel is lit: it pulses and waits to be used.</summary>
    public bool IsLit { get; private set; }

    private Tween? pulseTween;

    /// <summary>The panel lights up: the display pulses red until the view opens.</summary>
    public void StartFlashing()
    {
        IsLit = true;
        SetDisplay(whiteColor, 0.15f);
        ShowSign(LitSign, emissionColor);
        pulseTween?.Kill();
        if (materialInstance is not { } m) return;
        m.Emission = emissionColor;
        m.EmissionIntensity = minIntensity;
        pulseTween = World.Tweens.To(() => m.EmissionIntensity, v => m.EmissionIntensity = v, maxIntensity, pulseDuration)
            .SetEase(pulseEase).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    public void StopPulse()
    {
        pulseTween?.Kill();
        pulseTween = null;
    }

    /// <summary>The signs of the display: lit and waiting, a step right (yellow), wrong, solved; idle shows none.</summary>
    public const string LitSign = "!", StepSign = "+", WrongSign = "X", RightSign = "✓";

    /// <summary>The sign that says what a display colour says, so the panel reads without telling colours apart.</summary>
    public static string SignOf(Color colour) =>
        colour == greenColor ? RightSign : colour == emissionColor ? WrongSign : colour == yellowColor ? StepSign : "";

    private void ShowSign(string sign, Color colour)
    {
        if (displaySign is null) return;
        displaySign.Value = sign;
        displaySign.Color = colour == whiteColor ? whiteColor : Color.Lerp(colour, whiteColor, 0.25f);
    }

    public void SetDisplay(Color colour, float intensity = 1f)
    {
        ShowSign(SignOf(colour), colour);
        if (materialInstance is null) return;
        materialInstance.Emission = colour;
        materialInstance.EmissionIntensity = intensity;
    }

    /// <summary>Opens the view: the lit sound fades out, the pulse stops, the close-up camera flies in, the pointer is freed.</summary>
    protected void OpenView()
    {
        FadeOutAndStop(selectedAudioSource, 0.5f);
        StopPulse();
        IsLit = false;
        World.Rendering.Brain.SetNextBlend(new CameraBlend(ViewBlendSeconds));
        if (gCam is not null) gCam.Enabled = true;
        if (destroyInteractableRef?.GetComponent<Collider>() is { } c) c.Enabled = false;
        CursorGate.Of(World).Free("lift-panel");
        IsOpen = true;
    }

    /// <summary>
    /// Closes the view: the player's own camera comes back. A solved panel hands the player back for
    /// good; an unsolved one can be used again.
    /// </summary>
    protected void CloseView()
    {
        if (!IsOpen) return;
        IsOpen = false;
        World.Rendering.Brain.SetNextBlend(new CameraBlend(ViewBlendSeconds));
        if (gCam is not null) gCam.Enabled = false;
        if (destroyInteractableRef?.GetComponent<Collider>() is { } c) c.Enabled = true;
        CursorGate.Of(World).Capture("lift-panel");
        if (won)
        {
            liftkRef?.UgasiBackWin();
            destroyInteractableRef?.IskljuciInteractibleLift();
            if (destroyInteractableRef is not null) destroyInteractableRef.tooltipMessage = "";
        }
        else destroyInteractableRef?.UkljuciInteractibleLift();
    }

    /// <summary>The shared end of every puzzle: the solved sound, green, the brake in four seconds, the view closes a second later.</summary>
    protected void Solved()
    {
        won = true;
        winControlPanelAudioSource?.Play();
        SetDisplay(greenColor, 1.5f);
        liftkRef?.UpaliSijalicu();
        liftkRef?.HideBack();
        Invoke(UgasiIgru, 1f);
    }

    public abstract void PokreniIgru();
    public abstract void UgasiIgru();

    public static void FadeOutAndStop(AudioSource? source, float seconds)
    {
        if (source is null || !source.IsPlaying) return;
        float volume = source.Volume;
        source.World.Tweens.To(() => source.Volume, v => source.Volume = v, 0f, seconds).SetTarget(source)
            .OnComplete(() =>
            {
                source.Stop();
                source.Volume = volume;
            });
    }

    protected override void OnDestroy()
    {
        StopPulse();
        CancelInvoke();
        StopAllCoroutines();
    }
}
