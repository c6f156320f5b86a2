using System.Numerics;
using WardZero.Engine.Animation;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// The player's health: a vertical bar in segments, one segment per hit, as many as the MaxHealth
/// skill plus one. Starts the death ending when the bar empties, plays the fall of the camera, and
/// heals half the bar on a continue.
/// </summary>
public sealed class HealthBarController : Behaviour
{
    /// <summary>The MaxHealth levels the bar honours; a stored level outside them is clamped.</summary>
    public const int MinMaxHealth = 1, MaxMaxHealth = 5;

    public int healthSegments;
    public int healthCapacity;
    public Image? healthBarImage;
    public float transitionDuration = 0.5f;
    public float segmentReduction;
    public RectTransform? dividerTemplate;
    public RectTransform? dividerParent;
    /// <summary>The vial's liquid and its empty part: told apart by lightness for every kind of colour vision, and by the level itself.</summary>
    public static readonly Color FillColour = new(0.62f, 0.05f, 0.04f, 0.95f), EmptyColour = new(0.16f, 0.05f, 0.05f, 0.75f);

    public List<Image> imagesToChange = [];
    public List<Color> originalColors = [];
    public float whiteDuration = 2f;
    public float flashDuration = 3f;
    public float flashInterval = 0.5f;
    public CameraRigAnimator? cameraAnimator;
    public GameObject? CameraObj;
    public CameraController? cameraController;
    public BlurDeathEffect? BlurDeathEffectRef;
    /// <summary>The chapter: the Runner's bar empties in a zone without a death and revives along its track.</summary>
    public PlayManager.TutorialType? chapter;
    public IChapterController? chapterController;
    public bool isFromDoc;
    public AudioSource? audioSource;

    /// <summary>Overrides the profile's MaxHealth level (tests and scenes without a profile).</summary>
    public int? maxHealthOverride;

    private Tween? fillTween;
    private IChapterController? Controller => chapterController ??= ChapterServices.Controller(World);

    private bool runner => chapter == PlayManager.TutorialType.Runner;

    public float Fill => healthBarImage?.FillAmount ?? (healthSegments > 0 ? (float)healthCapacity / healthSegments : 0f);

    protected override void Start()
    {
        int level = maxHealthOverride ?? StatsManager.Instance?.playerStats.maxHealth ?? MinMaxHealth;
        healthSegments = healthCapacity = Math.Clamp(level, MinMaxHealth, MaxMaxHealth) + 1;
        if (healthBarImage is not null) healthBarImage.FillAmount = 1f;
        segmentReduction = 1f / healthSegments;
        BuildDividers();
        originalColors.Clear();
        foreach (var img in imagesToChange) originalColors.Add(img.Color);
        if (CameraObj is not null) cameraAnimator ??= CameraObj.GetComponent<CameraRigAnimator>() ?? CameraObj.GetComponentInChildren<CameraRigAnimator>();
        cameraController ??= CameraObj?.GetComponentInParent<CameraController>() ?? World.Objects.FindFirst<CameraController>();
    }

    private void BuildDividers()
    {
        if (dividerParent is null) return;
        for (int i = dividerParent.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = dividerParent.Transform.GetChild(i).GameObject;
            if (dividerTemplate is not null && ReferenceEquals(child, dividerTemplate.GameObject)) continue;
            World.Objects.DestroyImmediate(child);
        }
        float barHeight = (healthBarImage?.RectTransform ?? dividerParent).Rect.Height;
        if (barHeight <= 0f) barHeight = (healthBarImage?.RectTransform ?? dividerParent).SizeDelta.Y;
        for (int i = 1; i < healthSegments; i++)
        {
            var go = World.Objects.Create("Divider" + i, dividerParent.Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0f, barHeight / healthSegments * i);
            if (dividerTemplate is not null)
            {
                rt.SizeDelta = dividerTemplate.SizeDelta;
                rt.AnchorMin = new Vector2(0f, 0f);
                rt.AnchorMax = new Vector2(1f, 0f);
                rt.SizeDelta = new Vector2(0f, dividerTemplate.SizeDelta.Y);
                rt.Pivot = new Vector2(0.5f, 0.5f);
                var src = dividerTemplate.GameObject.GetComponent<Image>();
                var img = go.AddComponent<Image>();
                img.Color = src?.Color ?? new Color(0f, 0f, 0f, 0.85f);
                img.RaycastTarget = false;
            }
        }
    }

    public int DividerCount => dividerParent is null ? 0 : dividerParent.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Divider", StringComparison.Ordinal));

    private void AnimateFill(float to)
    {
        fillTween?.Kill();
        if (healthBarImage is null) return;
        var img = healthBarImage;
        fillTween = World.Tweens.To(() => img.FillAmount, v => img.FillAmount = v, to, transitionDuration).SetEase(Ease.OutCubic).SetTarget(this);
    }

    /// <summary>Takes one segment. Nothing happens once the bar is empty.</summary>
    public void Hit()
    {
        if (healthCapacity <= 0) return;
        if (healthCapacity == 1)
        {
            healthCapacity = 0;
            AnimateFill(MathF.Max(Fill - segmentReduction, 0f));
            if (!runner)
            {
                BlurDeathEffectRef?.Blur();
                PredGameOver();
            }
            return;
        }
        healthCapacity--;
        AnimateFill(MathF.Max(Fill - segmentReduction, 0f));
    }

    /// <summary>Half the segments back, rounded up.</summary>
    public void Heal()
    {
        healthCapacity = (int)MathF.Ceiling(healthSegments * 0.5f);
        AnimateFill((float)healthCapacity / healthSegments);
    }

    public void PredGameOver()
    {
        Controller?.PredGameOver();
        cameraAnimator?.SetTrigger(CameraRigAnimator.StillTrigger);
        Invoke(PustiAnimaciju, 0.15f);
    }

    public void PustiAnimaciju()
    {
        cameraController?.ResetCamera();
        cameraAnimator?.SetTrigger(CameraRigAnimator.FallTrigger);
        Invoke(DropSound, 1f);
    }

    public void DropSound() => audioSource?.Play();

    /// <summary>A first death through the chapter's own death scene.</summary>
    public void SemiDeath()
    {
        BlurDeathEffectRef?.Blur();
        healthCapacity = 0;
        Controller?.CleanForSemiDeath();
    }

    /// <summary>The health side of a continue.</summary>
    public void ResetContinue()
    {
        cameraController?.ResetCamera();
        if (!runner) cameraAnimator?.SetTrigger(CameraRigAnimation.ResetTrigger);
        Heal();
        if (runner && Controller is IRunnerController r)
        {
            r.deathTriggered = false;
            if (isFromDoc) r.AfterSemiPos();
        }
        Controller?.ResetContinue();
        Invoke(TurnUI, 1.5f);
    }

    public void TurnUI() => Controller?.TurnUI();

    /// <summary>The bar's shield colours: white, flashing, then back to its own colours.</summary>
    public void Shield()
    {
        for (int i = 0; i < imagesToChange.Count; i++)
        {
            var img = imagesToChange[i];
            var original = i < originalColors.Count ? originalColors[i] : img.Color;
            World.Tweens.Kill(img);
            var seq = World.Tweens.Sequence().SetTarget(img);
            seq.Append(World.Tweens.To(() => img.Color, v => img.Color = v, Color.White, 0.5f));
            seq.AppendInterval(MathF.Max(0f, whiteDuration - 0.5f));
            seq.AppendCallback(() =>
            {
                World.Tweens.To(() => img.Color, v => img.Color = v, original, flashInterval).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear).SetTarget(img);
            });
            seq.AppendInterval(flashDuration);
            seq.AppendCallback(() =>
            {
                World.Tweens.Kill(img);
                World.Tweens.To(() => img.Color, v => img.Color = v, original, 0.5f).SetTarget(img);
            });
        }
    }

    protected override void OnDestroy()
    {
        fillTween?.Kill();
        foreach (var img in imagesToChange) World.Tweens.Kill(img);
    }
}

/// <summary>The liquid surface riding on top of the bar's fill, scrolling slowly sideways.</summary>
public sealed class HealthBarAnimation : Behaviour
{
    public Image? mask;
    public Image? fillEnding;
    public RectTransform? ballFillTopTransform;
    public float ballFill;
    public Vector2 ballFillTopPosition;
    public float ballFillX;
    /// <summary>How far the surface may scroll before it wraps (its texture repeats over this).</summary>
    public float scrollSpan = 100f;
    public float scrollPerFrame = 0.15f;

    protected override void Start()
    {
        ballFillTopTransform ??= fillEnding?.RectTransform;
        ballFillX = 0f;
    }

    protected override void LateUpdate()
    {
        if (mask is null || ballFillTopTransform is null) return;
        ballFill = mask.FillAmount;
        ballFillX += scrollPerFrame;
        if (ballFillX >= scrollSpan) ballFillX = 0f;
        float h = mask.RectTransform.Rect.Height;
        ballFillTopPosition = new Vector2(ballFillX % 6f - 3f, h * ballFill);
        ballFillTopTransform.AnchoredPosition = ballFillTopPosition;
        if (fillEnding is not null) fillEnding.Alpha = ballFill > 0.001f ? 0.9f : 0f;
    }
}
