using System.Collections;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Common;

/// <summary>One tutorial card: texts, where their arrows and texts go, and when "continue" shows.</summary>
public sealed class TutorialStep
{
    public List<string> descriptions = [];
    public List<RectTransform?> arrowPoints = [];
    public List<RectTransform?> textPoints = [];
    public float continueDelay = 1f;
    public bool firstStepOperacija;
}

/// <summary>
/// The chapter's tutorial card: stops the game and its sound, shows up to a few texts with pulsing
/// arrows, and after a short delay a pulsing "continue" that waits for a tap (on a desktop a click
/// or any key). Runs in real time, since the game is stopped under it.
/// </summary>
public sealed class TutorialOverlay : Behaviour
{
    public CanvasGroup? canvasGroup;
    public List<Image> arrows = [];
    public List<Text> descriptionTexts = [];
    public CanvasGroup? continueGroup;
    public AudioMixer? mixer;

    public static TutorialOverlay? Instance => GameWorld.CurrentOrNull is { } w ? In(w) : null;

    /// <summary>The tutorial overlay of the scene open in <paramref name="world"/>.</summary>
    public static TutorialOverlay? In(GameWorld world) => world.Services.TryGet<TutorialOverlayHolder>()?.Overlay;

    public bool IsShowing { get; private set; }
    public bool PromptShowing { get; private set; }

    private readonly List<Tween> pulses = [];

    protected override void Awake()
    {
        World.Services.GetOrAdd(() => new TutorialOverlayHolder()).Overlay = this;
        mixer ??= World.Audio.Mixer;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.Interactable = false;
        }
        if (continueGroup is not null) continueGroup.Alpha = 0f;
    }

    protected override void OnDestroy()
    {
        if (World.Services.TryGet<TutorialOverlayHolder>() is { } h && ReferenceEquals(h.Overlay, this)) h.Overlay = null;
        foreach (var p in pulses) p.Kill();
    }

    public void ShowStep(TutorialStep step) => StartCoroutine(Show(step));

    private IEnumerator Show(TutorialStep step)
    {
        IsShowing = true;
        var session = ChapterSession.Of(World);
        World.Time.TimeScale = 0f;
        mixer?.SetFloat("MasterVolume", -80f);
        session?.OpenCard(step);

        if (canvasGroup is not null)
        {
            var g = canvasGroup;
            g.BlocksRaycasts = true;
            g.Interactable = true;
            g.Alpha = 0f;
            World.Tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, 0.35f).SetUpdate(true).SetTarget(this);
        }

        foreach (var a in arrows) a.GameObject.SetActive(false);
        foreach (var t in descriptionTexts) t.GameObject.SetActive(false);
        for (int i = 0; i < step.descriptions.Count && i < descriptionTexts.Count && i < arrows.Count; i++)
        {
            var text = descriptionTexts[i];
            var arrow = arrows[i];
            text.GameObject.SetActive(true);
            arrow.GameObject.SetActive(true);
            text.Value = step.descriptions[i];
            if (i < step.arrowPoints.Count && step.arrowPoints[i] is { } ap)
            {
                arrow.RectTransform.AnchorMin = ap.AnchorMin;
                arrow.RectTransform.AnchorMax = ap.AnchorMax;
                arrow.RectTransform.AnchoredPosition = ap.AnchoredPosition;
                arrow.Transform.LocalRotation = ap.Transform.LocalRotation;
            }
            if (i < step.textPoints.Count && step.textPoints[i] is { } tp)
            {
                text.RectTransform.AnchorMin = tp.AnchorMin;
                text.RectTransform.AnchorMax = tp.AnchorMax;
                text.RectTransform.AnchoredPosition = tp.AnchoredPosition;
            }
            arrow.Transform.LocalScale = new Vector3(0.9f);
            pulses.Add(arrow.Transform.TweenScale(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad).SetUpdate(true));
        }

        yield return new WaitForSecondsRealtime(step.continueDelay);

        if (continueGroup is not null)
        {
            var cg = continueGroup;
            var seq = World.Tweens.Sequence().SetUpdate(true).SetTarget(this);
            seq.Append(World.Tweens.To(() => cg.Alpha, v => cg.Alpha = v, 0.67f, 0.25f));
            seq.AppendCallback(() => pulses.Add(World.Tweens.To(() => cg.Alpha, v => cg.Alpha = v, 0.2f, 1f)
                .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true).SetTarget(this)));
        }
        PromptShowing = true;
        // A tap that began before the prompt does not count: wait for a new one.
        yield return null;
        while (!TapBegan(World.Input)) yield return null;

        foreach (var p in pulses) p.Kill();
        pulses.Clear();
        World.Tweens.Kill(this);
        PromptShowing = false;
        if (continueGroup is not null) continueGroup.Alpha = 0f;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.Interactable = false;
        }
        yield return new WaitForSecondsRealtime(0.25f);

        World.Time.TimeScale = 1f;
        mixer?.SetFloat("MasterVolume", 0f);
        IsShowing = false;
        session?.CloseCard(step);
    }

    /// <summary>A touch that has just begun; the mouse is touch 0 on a desktop, and any key or the pad's South counts too.</summary>
    private static bool TapBegan(InputSystem input)
    {
        foreach (var t in input.Touches)
        {
            if (t.Phase == TouchPhase.Began) return true;
        }
        return input.GetMouseButtonDown(0) || input.AnyKeyDown || input.GetGamepadButtonDown(GamepadButton.South);
    }

    /// <summary>The continue prompt's pulse between 0.67 and 0.2.</summary>
    public void StartPulse()
    {
        if (continueGroup is null) return;
        var cg = continueGroup;
        pulses.Add(World.Tweens.To(() => cg.Alpha, v => cg.Alpha = v, 0.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true).SetTarget(this));
    }
}

/// <summary>Where the scene's tutorial overlay is kept for <see cref="TutorialOverlay.Instance"/>.</summary>
public sealed class TutorialOverlayHolder
{
    public TutorialOverlay? Overlay { get; set; }
}
