using System.Collections;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Player;
using WardZero.Game.Progression;
using UiButton = WardZero.Engine.UI.Button;

namespace WardZero.Game.Chapters.Common;

/// <summary>One of the three buttons of the ability bar and where its ability stands in this run.</summary>
public sealed class AbilitySlot(Ability kind, Color tint, Key key)
{
    public Ability Kind { get; } = kind;
    public Color Tint { get; } = tint;
    /// <summary>The desktop key that uses it, shown on the button.</summary>
    public Key Key { get; } = key;
    public UiButton? Button { get; set; }
    /// <summary>The radial fill: 1 ready, drains while the ability runs, 0 once used.</summary>
    public Image? Fill { get; set; }
    /// <summary>Dims the whole button while it cannot be used.</summary>
    public CanvasGroup? Group { get; set; }
    /// <summary>The profile holds a charge: the ability may be used once this run.</summary>
    public bool Available { get; set; }
    public bool Used { get; set; }
    public bool Active { get; set; }
    public bool CanUse => Available && !Used && !Active;
    internal Tween? FillTween { get; set; }
    internal Coroutine? Ending { get; set; }
}

/// <summary>
/// The ability bar of a chapter: Shield (no damage for a while), Time (seconds on the countdown, or
/// a slower run) and Hints (pick-ups glow through walls, with the chapter's own help). Strengths
/// come from the upgrade levels, availability from the profile's charges: a charge makes the
/// ability usable once per run, and a use does not take the charge. It also applies the Speed
/// skill (walk and run speeds, footstep rate) and, through the glow, the Awareness skill.
/// <para>The chapter supplies only its own effects, through <see cref="ICountdownChapter"/>,
/// <see cref="ISlowableRun"/> and <see cref="IHintsChapter"/> on its controller. Every level is
/// read through <see cref="LevelTable"/>, so a stored 0 or 9 plays as 1 or 5.</para>
/// </summary>
public sealed class AbilitiesController : Behaviour, IChapterAbilities
{
    public float[] walkSpeed = [4f, 4.25f, 4.5f, 5f, 5.5f];
    public float[] runSpeed = [6f, 6.25f, 6.5f, 7f, 7.5f];
    public float[] sideSpeed = [0.8f, 0.95f, 1.1f, 1.25f, 1.4f];
    public float[] shieldDurations = [4f, 5f, 6f, 7f, 8f];
    public float[] timeDurations = [5f, 10f, 15f, 20f, 25f];
    public float[] timeDurationsRunner = [4f, 5f, 6f, 7f, 8f];
    public float[] hintsDurations = [4f, 5f, 6f, 7f, 8f];

    public float shieldDuration, timeDuration, hintsDuration;
    public int shieldNumber, timeNumber, hintsNumber;
    /// <summary>The Runner's pace while Time runs, a share of its starting speed.</summary>
    public float slowRunFactor = 0.7f;
    public float countdownStartBeforeEnd = 1f;
    public float pulseDuration = 0.5f;
    /// <summary>The free shield after a continue.</summary>
    public float freeShieldDuration = 4f;
    public bool temporaryShiled;

    public readonly AbilitySlot shield = new(Ability.Shield, new Color(0.2f, 0.73f, 0.93f), Key.Digit1);
    public readonly AbilitySlot time = new(Ability.Time, new Color(0.11f, 0.45f, 0.09f), Key.Digit2);
    public readonly AbilitySlot hints = new(Ability.Hints, new Color(0.57f, 0.35f, 0.07f), Key.Digit3);

    public DetekcijaUdaraPrepreka? detekcijaUdaraPreprekaRef;
    public FirstPersonController? firstPersonControllerRef;
    public InputHandler? inputHandlerRef;
    public GlowItemController? glowItemControllerRef;
    /// <summary>The screen tint in the ability's colour, strongest at the edges.</summary>
    public Image? abilityMask;
    /// <summary>The "+N" label of the Time ability.</summary>
    public Text? extraTimeText;
    public AudioSource? audioSource;
    public AudioClip? shieldSound, timeSound, hintsSound;

    private float baseVolume = 1f;
    private Tween? tintTween, pulse;
    private AbilitySlot? tintOwner;
    private ICountdownChapter? countdown;
    private ISlowableRun? run;
    private IHintsChapter? chapterHints;

    public IEnumerable<AbilitySlot> Slots => [shield, time, hints];

    public AbilitySlot Slot(Ability a) => a switch { Ability.Shield => shield, Ability.Time => time, _ => hints };

    protected override void Start()
    {
        countdown = ChapterServices.Hook<ICountdownChapter>(World);
        run = ChapterServices.Hook<ISlowableRun>(World);
        chapterHints = ChapterServices.Hook<IHintsChapter>(World);
        detekcijaUdaraPreprekaRef ??= ChapterServices.Find<DetekcijaUdaraPrepreka>(World);
        glowItemControllerRef ??= ChapterServices.Find<GlowItemController>(World);
        var p = PlayerProgress.Of(World);
        shieldDuration = LevelTable.At(shieldDurations, p.AbilityLevel(Ability.Shield));
        hintsDuration = LevelTable.At(hintsDurations, p.AbilityLevel(Ability.Hints));
        int timeLevel = p.AbilityLevel(Ability.Time);
        int speed = p.SkillLevel(Skill.Speed);
        if (run is not null)
        {
            timeDuration = LevelTable.At(timeDurationsRunner, timeLevel);
            if (firstPersonControllerRef is { } f) f.moveSideSpeedPercent = LevelTable.At(sideSpeed, timeLevel);
        }
        else
        {
            timeDuration = LevelTable.At(timeDurations, timeLevel);
            float walk = LevelTable.At(walkSpeed, speed);
            if (firstPersonControllerRef is { } f)
            {
                f.walkSpeed = walk;
                f.runSpeed = LevelTable.At(runSpeed, speed);
            }
            if (inputHandlerRef is { } input) input._speedModifier = walk * 0.0667f + 1.6333f;
        }
        shieldNumber = p.Charges(Ability.Shield);
        timeNumber = p.Charges(Ability.Time);
        hintsNumber = p.Charges(Ability.Hints);
        // Time needs a countdown or a run to act on: a chapter with neither keeps the button dark.
        bool timeActs = countdown is not null || run is not null;
        Setup(shield, shieldNumber > 0);
        Setup(time, timeNumber > 0 && timeActs);
        Setup(hints, hintsNumber > 0);
        if (audioSource is not null) baseVolume = audioSource.Volume;
    }

    private void Setup(AbilitySlot s, bool available)
    {
        s.Available = available;
        ShowReady(s);
        if (s.Button is { } b) b.OnClick.AddListener(() => Use(s.Kind));
    }

    /// <summary>The button as the slot stands: lit and full while it can be used, dark and empty after.</summary>
    private static void ShowReady(AbilitySlot s)
    {
        bool ready = s.Available && !s.Used;
        if (s.Button is { } b) b.Interactable = ready;
        if (s.Fill is { } f) f.FillAmount = ready ? 1f : 0f;
    }

    protected override void Update()
    {
        var input = World.Input;
        foreach (var s in Slots)
        {
            if (input.GetKeyDown(s.Key)) Use(s.Kind);
            if (s.Group is { } g) g.Alpha = s.CanUse || s.Active ? 1f : 0.4f;
        }
    }

    protected override void OnDestroy()
    {
        World.Tweens.Kill(this);
        pulse?.Kill();
        tintTween?.Kill();
    }

    /// <summary>Abilities work while the chapter plays: not behind a card, the pause menu, a close-up or an ending.</summary>
    public bool InPlay
    {
        get
        {
            if (World.Time.TimeScale <= 0f) return false;
            if (ChapterSession.Of(World) is { } session
                && (session.InCloseUp || session.State is not (ChapterRunState.Intro or ChapterRunState.Playing or ChapterRunState.Continuing))) return false;
            return ChapterServices.Controller(World) is not { dontWaitContinue: false };
        }
    }

    /// <summary>A click or key on an ability; false when it cannot run now.</summary>
    public bool Use(Ability a)
    {
        var s = Slot(a);
        if (!s.CanUse || !InPlay) return false;
        switch (a)
        {
            case Ability.Shield: ShieldAbility(); break;
            case Ability.Time: ExtraTimeAbility(); break;
            default: HintsAbility(); break;
        }
        return true;
    }

    public void ShieldAbility()
    {
        Begin(shield, shieldSound);
        detekcijaUdaraPreprekaRef?.SetShield(true);
        Drain(shield, shieldDuration);
        shield.Ending = StartCoroutine(EndCountdown(shield, shieldDuration, () => EndShield(free: false)));
    }

    public void ExtraTimeAbility()
    {
        Begin(time, timeSound);
        if (run is { } slowable)
        {
            slowable.SlowRun(slowRunFactor);
            Drain(time, timeDuration);
            time.Ending = StartCoroutine(EndCountdown(time, timeDuration, () => slowable.SlowRun(1f)));
            return;
        }
        if (countdown is not null)
        {
            countdown.AddTime(timeDuration);
            ShowExtraTime(timeDuration);
            if (countdown.CountdownText is { } text) StartCoroutine(Flash(text));
        }
        Drain(time, 2f);
        time.Ending = StartCoroutine(EndAfter(time, 2f));
    }

    public void HintsAbility()
    {
        Begin(hints, hintsSound, loop: true);
        glowItemControllerRef?.HintThroughWall(1f);
        chapterHints?.ShowHints(true);
        Drain(hints, hintsDuration);
        hints.Ending = StartCoroutine(EndCountdown(hints, hintsDuration, EndHints));
    }

    /// <summary>
    /// The free shield of a continue: protection for <see cref="freeShieldDuration"/> s without using
    /// the Shield button; when it ends the button is back as it was before (ready only if it still was).
    /// </summary>
    public void ShieldAbilityTemporary()
    {
        if (shield.Ending is { } running)
        {
            // A bought shield still running is over: it counts as used.
            StopCoroutine(running);
            if (!temporaryShiled) shield.Used = true;
        }
        temporaryShiled = true;
        Begin(shield, shieldSound);
        detekcijaUdaraPreprekaRef?.SetShield(true);
        Drain(shield, shieldDuration);
        shield.Ending = StartCoroutine(EndCountdown(shield, freeShieldDuration, () => EndShield(free: true)));
    }

    // ---- the steps every ability shares ----

    private void Begin(AbilitySlot s, AudioClip? sound, bool loop = false)
    {
        s.Active = true;
        if (s.Button is { } b) b.Interactable = false;
        pulse?.Kill();
        pulse = null;
        TintIn(s);
        if (audioSource is { } src && sound is not null)
        {
            if (loop)
            {
                World.Tweens.Kill(src);
                src.Clip = sound;
                src.Loop = true;
                src.Volume = baseVolume;
                src.Play();
            }
            else src.PlayOneShot(sound, baseVolume);
        }
    }

    private void Drain(AbilitySlot s, float seconds)
    {
        s.FillTween?.Kill();
        if (s.Fill is not { } fill) return;
        fill.FillAmount = 1f;
        s.FillTween = World.Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, 0f, Math.Max(0.01f, seconds)).SetEase(Ease.Linear).SetTarget(this);
    }

    private IEnumerator EndCountdown(AbilitySlot s, float duration, Action finish)
    {
        float warn = Math.Min(countdownStartBeforeEnd, duration);
        yield return new WaitForSeconds(duration - warn);
        if (tintOwner == s) StartPulse();
        yield return new WaitForSeconds(warn);
        // The tint fades out first; the ability ends as it is gone.
        if (tintOwner == s)
        {
            pulse?.Kill();
            pulse = null;
            FadeTint(s);
        }
        yield return new WaitForSeconds(TintFade);
        Finish(s, finish);
    }

    private IEnumerator EndAfter(AbilitySlot s, float duration)
    {
        yield return new WaitForSeconds(duration);
        if (tintOwner == s) FadeTint(s);
        yield return new WaitForSeconds(TintFade);
        Finish(s, () => { });
    }

    private const float TintFade = 0.3f;

    private void Finish(AbilitySlot s, Action finish)
    {
        if (tintOwner == s)
        {
            pulse?.Kill();
            pulse = null;
        }
        s.Active = false;
        s.Ending = null;
        s.FillTween?.Kill();
        if (!temporaryShiled || s != shield) s.Used = true;
        if (s.Used && s.Fill is { } f) f.FillAmount = 0f;
        finish();
        TintOutOrHandOver(s);
    }

    private void EndShield(bool free)
    {
        detekcijaUdaraPreprekaRef?.SetShield(false);
        if (free)
        {
            temporaryShiled = false;
            ShowReady(shield);
        }
        else if (shield.Fill is { } f) f.FillAmount = 0f;
    }

    private void EndHints()
    {
        glowItemControllerRef?.HintThroughWall(0f);
        chapterHints?.ShowHints(false);
        if (hints.Fill is { } f) f.FillAmount = 0f;
        if (audioSource is { } src && src.Loop)
        {
            World.Tweens.To(() => src.Volume, v => src.Volume = v, 0f, 0.5f).SetTarget(src).OnComplete(() =>
            {
                src.Stop();
                src.Loop = false;
                src.Volume = baseVolume;
            });
        }
    }

    // ---- the tint and the labels ----

    private void TintIn(AbilitySlot s)
    {
        tintOwner = s;
        if (abilityMask is not { } mask) return;
        tintTween?.Kill();
        mask.GameObject.SetActive(true);
        mask.Color = s.Tint with { A = 0f };
        tintTween = World.Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0.4f, 0.3f).SetEase(Ease.OutSine).SetTarget(this);
    }

    /// <summary>When an ability ends the tint goes, unless another still runs: then it takes that one's colour.</summary>
    private void TintOutOrHandOver(AbilitySlot ended)
    {
        if (tintOwner != ended) return;
        var still = Slots.FirstOrDefault(x => x.Active);
        if (still is not null)
        {
            TintIn(still);
            return;
        }
        tintOwner = null;
        if (abilityMask is { } mask && mask.Alpha > 0f) FadeTint(null);
        else abilityMask?.GameObject.SetActive(false);
    }

    private void FadeTint(AbilitySlot? ending)
    {
        if (abilityMask is not { } mask) return;
        // Another ability still running keeps its tint.
        if (ending is not null && Slots.Any(x => x.Active && x != ending)) return;
        tintTween?.Kill();
        tintTween = World.Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0f, TintFade).SetEase(Ease.OutSine).SetTarget(this)
            .OnComplete(() => { if (tintOwner is null || tintOwner == ending) mask.GameObject.SetActive(false); });
    }

    /// <summary>The warning of the last second: the tint breathes between 0.4 and 0.2.</summary>
    private void StartPulse()
    {
        if (abilityMask is not { } mask) return;
        tintTween?.Kill();
        mask.Alpha = 0.4f;
        pulse = World.Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0.2f, pulseDuration / 2f).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    /// <summary>Whether the warning pulse of an ability's last second runs.</summary>
    public bool WarningPulse => pulse is { IsActive: true };

    private void ShowExtraTime(float seconds)
    {
        if (extraTimeText is not { } label) return;
        World.Tweens.Kill(label);
        label.GameObject.SetActive(true);
        label.Value = "+" + seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        label.Alpha = 1f;
        World.Tweens.To(() => label.Alpha, v => label.Alpha = v, 0f, 2f).SetEase(Ease.OutSine).SetTarget(label)
            .OnComplete(() => label.GameObject.SetActive(false));
    }

    /// <summary>The countdown turns green and goes back to its colour over a second, a step a frame.</summary>
    private IEnumerator Flash(Text text)
    {
        var back = text.Color;
        var green = new Color(0.35f, 1f, 0.35f, 1f);
        for (float t = 0f; t < 1f; t += World.Time.DeltaTime)
        {
            text.Color = Color.Lerp(green, back, t);
            yield return null;
        }
        text.Color = back;
    }
}
