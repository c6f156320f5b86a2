using System.Collections;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// Turns the end of a chapter into the result screen. A death slows the world to a fifth, lowers the
/// pitch, blurs and blacks out the picture, fades the sound and opens the result screen as a loss; a
/// win only blacks out and opens it as a win. Everything but the black fade runs in real time, so it
/// keeps its length while the world is slowed. Once one ending has started, further endings of the
/// scene are ignored. With reduced motion on, the death is not blurred.
/// </summary>
public sealed class BlurDeathEffect : Behaviour
{
    public const float Silence = -80f;

    public PostEffect? postEffect;
    public IChapterResults? gameResultManagerRef;
    public GameObject? blackFadeObj;
    public Image? blackFade;
    public AudioMixer? audioMixer;
    public string musicPitchParam = "MusicPitch";
    public string sfxGameplayPitchParam = "SFXGameplayPitch";
    public float normalPitch = 1f;
    public string musicGroupParam = "MusicVolume";
    public string sfxGameplayParam = "SFXGameplayVolume";
    public float fadeDuration = 2f;
    public SoundManager? soundManagerRef;
    public bool hasWon;

    /// <summary>Which ending started first, if any.</summary>
    public string? EndingStarted { get; private set; }

    /// <summary>Raised just before the result screen is asked to open (the cursor is freed for it).</summary>
    public event Action? ResultOpening;

    private AudioMixer Mixer => audioMixer ??= World.Audio.Mixer;

    protected override void Awake()
    {
        postEffect ??= World.Rendering.PostEffect;
        blackFadeObj?.SetActive(false);
    }

    protected override void Start()
    {
        gameResultManagerRef ??= ChapterServices.Find<IChapterResults>(World);
        soundManagerRef ??= SoundManager.InScene(World);
    }

    protected override void OnDestroy()
    {
        World.Tweens.Kill(this);
        StopAllCoroutines();
        CancelInvoke();
    }

    private bool Claim(string ending)
    {
        if (EndingStarted is not null)
        {
            World.Log.Info($"Ending '{ending}' ignored: '{EndingStarted}' already runs.");
            return false;
        }
        EndingStarted = ending;
        return true;
    }

    /// <summary>A death that may still be continued.</summary>
    public void Blur()
    {
        if (!Claim(nameof(Blur))) return;
        ChapterSession.Of(World)?.Die();
        StartCoroutine(DeathEnding(final: false));
    }

    /// <summary>A death that ends the run.</summary>
    public void BlurEnd()
    {
        if (!Claim(nameof(BlurEnd))) return;
        ChapterSession.Of(World)?.Die(final: true);
        StartCoroutine(DeathEnding(final: true));
    }

    public void Won()
    {
        if (hasWon || !Claim(nameof(Won))) return;
        hasWon = true;
        ChapterSession.Of(World)?.Win();
        blackFadeObj?.SetActive(true);
        InvokeRealtime(FadeBlack, 1.4f);
        InvokeRealtime(OpenWin, 2.6f);
    }

    private void OpenWin() => OpenResult(() => gameResultManagerRef?.HandleGameEnd(true));

    public void OnPlayerDeath() => EnterSlowMotion(0.2f, 1.5f);

    private IEnumerator DeathEnding(bool final)
    {
        EnterSlowMotion(0.2f, 1.5f);
        // Reduced motion: the picture stays sharp until the black cover.
        if (postEffect is not null && !Comfort.ReducedMotion(World))
        {
            var fx = postEffect;
            fx.Blur = true;
            fx.BlurIntensity = 0f;
            World.Tweens.To(() => fx.BlurIntensity, v => fx.BlurIntensity = v, 0.8f, 3f).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(this);
        }
        yield return new WaitForSecondsRealtime(3f);
        blackFadeObj?.SetActive(true);
        InvokeRealtime(FadeBlack, 1.4f);
        InvokeRealtime(final ? OpenFinal : OpenLoss, 2.6f);
    }

    private void OpenLoss() => OpenResult(() => gameResultManagerRef?.HandleGameEnd(false));
    private void OpenFinal() => OpenResult(() => gameResultManagerRef?.ShowResultEnd());

    private void OpenResult(Action open)
    {
        ResultOpening?.Invoke();
        open();
    }

    /// <summary>The black cover, over 0.4 s of game time; the blur goes off under it.</summary>
    private void FadeBlack()
    {
        if (blackFade is null) { if (postEffect is not null) postEffect.Blur = false; return; }
        var img = blackFade;
        SetImageAlpha(img, 0f);
        World.Tweens.To(() => img.Alpha, v => img.Alpha = v, 1f, 0.4f).SetTarget(this).OnComplete(() =>
        {
            if (postEffect is not null) postEffect.Blur = false;
        });
    }

    public void EnterSlowMotion(float targetScale, float duration) => StartCoroutine(SlowMotion(targetScale, duration));

    private IEnumerator SlowMotion(float target, float duration)
    {
        var time = World.Time;
        float start = time.TimeScale;
        TweenParam(musicPitchParam, normalPitch, target, duration);
        TweenParam(sfxGameplayPitchParam, normalPitch, target, duration);
        float t = 0f;
        while (t < duration)
        {
            t += time.UnscaledDeltaTime;
            float scale = start + (target - start) * MathUtil.Clamp01(t / duration);
            time.TimeScale = scale;
            time.FixedDeltaTime = scale * 0.02f;
            yield return null;
        }
        time.TimeScale = target;
        time.FixedDeltaTime = target * 0.02f;
        yield return new WaitForSecondsRealtime(3f);
        FadeOutAllAudio(3f);
        yield return new WaitForSecondsRealtime(1f);
        ResetTimeAndPitch();
    }

    private void TweenParam(string name, float from, float to, float duration)
    {
        var mixer = Mixer;
        mixer.SetFloat(name, from);
        World.Tweens.To(() => mixer.GetFloat(name, out var v) ? v : from, v => mixer.SetFloat(name, v), to, duration).SetUpdate(true).SetTarget(this);
    }

    public void FadeOutAllAudio(float duration)
    {
        var sm = soundManagerRef;
        float music = sm is null ? 0f : sm.isMusicOn ? sm.GetMusicVolumeDB() : Silence;
        float sfx = sm is null ? 0f : sm.isSFXOn ? sm.GetSFXVolumeDB() : Silence;
        TweenParam(musicGroupParam, music, Silence, duration);
        TweenParam(sfxGameplayParam, sfx, Silence, duration);
    }

    /// <summary>The continue: music and game sounds back to the player's levels, pitches from 0.2 to 1.</summary>
    public void FadeInAllAudio()
    {
        // A continued run may die again: the next ending of the scene is allowed.
        if (EndingStarted is nameof(Blur)) EndingStarted = null;
        var sm = soundManagerRef;
        float music = sm is null ? 0f : sm.isMusicOn ? sm.GetMusicVolumeDB() : Silence;
        float sfx = sm is null ? 0f : sm.isSFXOn ? sm.GetSFXVolumeDB() : Silence;
        TweenParam(musicGroupParam, Silence, music, fadeDuration);
        TweenParam(sfxGameplayParam, Silence, sfx, fadeDuration);
        TweenParam(musicPitchParam, 0.2f, 1f, 2f);
        TweenParam(sfxGameplayPitchParam, 0.2f, 1f, 2f);
    }

    /// <summary>The chapter start: the whole mix fades in over 3 s.</summary>
    public void FadeInMaster()
    {
        float to = soundManagerRef?.defaultMasterVolume ?? -1f;
        if (soundManagerRef is not null) soundManagerRef.introLock = false;
        TweenParam("MasterVolume", Silence, to, 3f);
    }

    public void ResetTimeAndPitch()
    {
        World.Time.TimeScale = 1f;
        World.Time.FixedDeltaTime = 0.02f;
        Mixer.SetFloat(musicPitchParam, normalPitch);
        Mixer.SetFloat(sfxGameplayPitchParam, normalPitch);
    }

    public static void SetImageAlpha(Image image, float alpha) => image.Alpha = alpha;

    /// <summary>The result screen's continue hides the cover and clears the ending, so a later death can play again.</summary>
    public void HideCoverForContinue()
    {
        blackFadeObj?.SetActive(false);
        if (blackFade is not null) SetImageAlpha(blackFade, 0f);
    }
}
