using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Progression;

namespace WardZero.Game.Core;

/// <summary>
/// The title card of the start-up scene: the title fades and settles, a band of light sweeps
/// across it, the subtitle appears, both fade away and the loading text comes up; then the
/// consent chain starts.
/// </summary>
public sealed class TitleSequence : Behaviour
{
    public CanvasGroup? titleGroup;
    public RectTransform? titleTransform;
    public CanvasGroup? subtitleGroup;
    public RectTransform? sweepTransform;
    public Image? sweepImage;
    public Text? loadingText;
    public AudioSource? sweepAudio;
    public AudioSource? introAudio;

    /// <summary>The sources' clips while they are still being made (each given to its source before it first plays).</summary>
    public Task<object>? sweepClip, introClip;
    public bool isSFXOn = true;

    private Sequence? sequence;

    /// <summary>True once the card has played to its end.</summary>
    public bool Completed { get; private set; }

    protected override void Awake() => World.Time.TargetFrameRate = 60;

    protected override void Start()
    {
        isSFXOn = World.Preferences.GetInt(PrefKeys.Sfx, 0) == 0;
        // The card waits hidden in its starting pose, so the first frames show only the ward and
        // the title does not flash up before it fades in.
        if (titleGroup is not null && titleTransform is not null && subtitleGroup is not null && sweepTransform is not null)
        {
            titleGroup.Alpha = 0f;
            subtitleGroup.Alpha = 0f;
            titleTransform.Transform.LocalScale = new System.Numerics.Vector3(1.02f);
            sweepTransform.AnchoredPosition = new System.Numerics.Vector2(560f - titleTransform.SizeDelta.X, 37f);
        }
        Invoke(PlaySequence, 0.5f);
    }

    private void PlaySequence()
    {
        if (titleGroup is null || titleTransform is null || subtitleGroup is null || sweepTransform is null || loadingText is null)
        {
            World.Log.Error("The title card is missing a piece; going on without it.");
            Finish();
            return;
        }
        float titleWidth = titleTransform.SizeDelta.X;

        var s = World.Tweens.Sequence().SetTarget(this);
        if (isSFXOn && introAudio) s.InsertCallback(0, () => Invoke(PlayIntro, 0.1f));
        s.Append(titleGroup.TweenAlpha(1f, 1.2f));
        s.Join(titleTransform.Transform.TweenScale(1f, 1.2f).SetEase(Ease.OutCubic));
        if (isSFXOn && sweepAudio) s.AppendCallback(() => Invoke(PlaySweep, 0.1f));
        s.Append(sweepTransform.TweenAnchorPosX(titleWidth - 560f, 3f).SetEase(Ease.InOutSine));
        s.Append(subtitleGroup.TweenAlpha(1f, 1f));
        s.AppendInterval(1f);
        s.Append(titleGroup.TweenAlpha(0f, 1.3f));
        s.Join(subtitleGroup.TweenAlpha(0f, 1f));
        s.Append(loadingText.TweenAlpha(0.6705883f, 0.8f).SetEase(Ease.Linear));
        s.OnComplete(Finish);
        sequence = s;
    }

    private void PlayIntro() => Play(introAudio, ref introClip);

    private void PlaySweep() => Play(sweepAudio, ref sweepClip);

    /// <summary>Plays a source, first giving it its clip (waited for in the rare case it is not made yet).</summary>
    private void Play(AudioSource? source, ref Task<object>? clip)
    {
        if (!source) return;
        if (clip is { } making)
        {
            clip = null;
            BackgroundWork.RunNowIfHeld(making);
            try { source!.Clip = (AudioClip)making.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                World.Log.Error($"A title sound could not be made: {e.Message}");
                return;
            }
        }
        source!.Play();
    }

    private void Finish()
    {
        Completed = true;
        if (AdManager.Instance is { } ads) ads.InitAfterConsentControllerReady();
        else World.Log.Error("No ad manager in the start-up scene: consent cannot be gathered.");
    }

    protected override void OnDestroy() => sequence?.Kill();
}
