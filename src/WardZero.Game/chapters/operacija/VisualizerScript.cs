using System.Collections;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// The song visualiser: bars that jump while she sings, on a background that turns green while the
/// player may walk and red while she watches, with quick blinks in the last second of a song (slower
/// than three a second in flash-safe mode). Beside it a sign says the same without colour: a "play"
/// triangle while the player may walk, "pause" bars while she watches.
/// </summary>
public sealed class VisualizerScript : Behaviour
{
    public float minHeight = 15f;
    public float maxHeight = 425f;
    public float animationSpeed = 0.5f;
    /// <summary>Blue-green rather than pure green, so it stays apart from the red for every kind of colour vision.</summary>
    public static readonly Color WalkColour = new(0.10f, 0.55f, 0.45f, 1f);
    public static readonly Color WatchColour = new(0.549f, 0.1176f, 0.1176f, 1f);

    public Color walkingBgColor = WalkColour;
    public Color idleBgColor = WatchColour;
    public float colorTransitionSpeed = 0.3f;
    public float timeBetweenAnimations = 0.1f;
    public Ease movementEase = Ease.OutQuad;
    public List<RectTransform> visualizerObjects = [];
    public Image? backgroundImage;
    /// <summary>The sign beside the bars, and its two shapes.</summary>
    public Image? stateIcon;
    public Sprite? walkSign, watchSign;
    public AudioSource? audioSource;
    public WalkingDetection? WalkingDetectionRef;
    public bool isAnimating;

    private Sequence? bars;
    private Coroutine? flash;

    /// <summary>True while the background shows green (the player may walk).</summary>
    public bool ShowsGreen { get; private set; }

    protected override void Start()
    {
        if (backgroundImage is null)
        {
            World.Log.Warning("Background Image reference is not set in VisualizerScript!");
            return;
        }
        foreach (var bar in visualizerObjects) SetHeight(bar, minHeight);
        backgroundImage.Color = idleBgColor;
        bars = World.Tweens.Sequence().SetLink(this);
        for (int i = 0; i < visualizerObjects.Count; i++)
        {
            var bar = visualizerObjects[i];
            bars.InsertCallback(timeBetweenAnimations * i, () => Jump(bar));
        }
        bars.AppendInterval(timeBetweenAnimations);
        bars.SetLoops(-1, LoopType.Restart).Pause();
    }

    protected override void OnDestroy() => bars?.Kill();

    private void Jump(RectTransform bar)
    {
        if (!isAnimating || !bar) return;
        World.Tweens.Kill(bar);
        float h = World.Random.Cosmetic.Range(minHeight, maxHeight);
        HeightTween(bar, h, animationSpeed).SetEase(movementEase)
            .OnComplete(() => { if (bar) HeightTween(bar, minHeight, animationSpeed * 1.5f).SetEase(Ease.OutQuad); });
    }

    private Tweener<float> HeightTween(RectTransform bar, float height, float duration) =>
        World.Tweens.To(() => bar.SizeDelta.Y, v => SetHeight(bar, v), height, duration).SetTarget(bar);

    private static void SetHeight(RectTransform bar, float h) => bar.SizeDelta = new Vector2(bar.SizeDelta.X, h);

    private void StartBars()
    {
        isAnimating = true;
        bars?.Play();
    }

    private void StopBars()
    {
        isAnimating = false;
        foreach (var bar in visualizerObjects)
        {
            if (!bar) continue;
            World.Tweens.Kill(bar);
            HeightTween(bar, minHeight, animationSpeed).SetEase(Ease.OutQuad);
        }
        bars?.Pause();
    }

    protected override void Update()
    {
        if (backgroundImage is null) return;
        var wd = WalkingDetectionRef;
        bool green = wd is not null && wd.startWalkBool && !wd.pukaoCheker;
        ShowsGreen = green;
        // Her watch ends any warning blink still running: the sign and the colour turn to the watch at once.
        if (!green && flash is not null) { StopCoroutine(flash); flash = null; }
        if (stateIcon is not null && flash is null) stateIcon.Sprite = green ? walkSign : watchSign;
        Color target;
        if (green)
        {
            if (!isAnimating) StartBars();
            target = walkingBgColor;
        }
        else
        {
            if (isAnimating) StopBars();
            target = idleBgColor;
        }
        float f = Math.Clamp(World.Time.DeltaTime * colorTransitionSpeed, 0f, 1f);
        var c = backgroundImage.Color;
        backgroundImage.Color = new Color(c.R + (target.R - c.R) * f, c.G + (target.G - c.G) * f, c.B + (target.B - c.B) * f, c.A + (target.A - c.A) * f);
        if (audioSource is not null)
        {
            if (!green && audioSource.IsPlaying) audioSource.Pause();
            else if (green && !audioSource.IsPlaying) audioSource.UnPause();
        }
    }

    /// <summary>Sets the background straight to red (the tutorial's first watch).</summary>
    public void SetIdleColour()
    {
        if (backgroundImage is not null) backgroundImage.Color = idleBgColor;
    }

    /// <summary>Blinks the background for <paramref name="duration"/> seconds: five blinks in one second.</summary>
    public void TriggerPreRedWarning(float duration)
    {
        if (flash is not null) StopCoroutine(flash);
        flash = StartCoroutine(Flash(duration));
    }

    private IEnumerator Flash(float duration)
    {
        float blink = Comfort.FlashSafe(World) ? Comfort.SafeBlinkPeriod * 0.5f : 0.1f;
        float timer = 0f;
        var warn = Color.Lerp(walkingBgColor, idleBgColor, 0.4f);
        while (timer < duration)
        {
            if (backgroundImage is not null) backgroundImage.Color = warn;
            if (stateIcon is not null) stateIcon.Sprite = watchSign;
            yield return new WaitForSeconds(blink);
            if (backgroundImage is not null) backgroundImage.Color = walkingBgColor;
            if (stateIcon is not null) stateIcon.Sprite = walkSign;
            yield return new WaitForSeconds(blink);
            timer += 2f * blink;
        }
        flash = null;
    }
}
