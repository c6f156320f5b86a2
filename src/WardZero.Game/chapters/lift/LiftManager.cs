using System.Globalization;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Lift;

/// <summary>One of the car's four steam vents: its warning puffs, its burst, the zone that scalds and its hiss.</summary>
public sealed class SteamVent
{
    public required ParticleEmitter Puffs { get; init; }
    public required ParticleEmitter Burst { get; init; }
    public required GameObject Zone { get; init; }
    public required AudioSource Source { get; init; }
}

/// <summary>
/// The Lift chapter's controller: the difficulty, the start screen and intro, the countdown, which
/// repair puzzle lights up next, opening and leaving the puzzle views, the brake with its bulbs,
/// the shake and the steam after each brake, the hints, the win and the fall.
/// </summary>
public sealed partial class LiftManager : Behaviour, IChapterController, ICountdownChapter, IHintsChapter
{
    public const int SimonSays = 0, Levers = 1, Lockpick = 2, Pipes = 3;
    /// <summary>Seconds left from which the emergency alarm sounds.</summary>
    public const float AlarmFrom = 30f;

    /// <summary>The puzzles' names as the tooltip and the cards say them, by id.</summary>
    public static readonly string[] PuzzleTitles = ["colour sequence", "switches", "lockpick", "pipes"];

    // ---- difficulty ----
    public int difficulty = 1;
    public LiftDifficulty Table { get; private set; } = LiftDifficulty.Easy;
    public float trajanjeIgre;
    public int kolikoPare = 2;
    public bool gameEasy, gameMid, gameHard;

    // ---- the puzzles ----
    public SimonSaysGameBoard? simonSaysRef;
    public LeversScript? leversRef;
    public TrigGreen? lockpickRef;
    public PuzzleMaster? pipeRef;
    public QteTapkanje? qteRef;
    /// <summary>The maintenance box's padlock: a curiosity with no part in the repairs.</summary>
    public LockControl? padlockRef;
    public bool lockpickBack, simonSaysBack, leversBack, pipeBack, padlockBack, mehanizamBack;
    public List<int> igreRaspored = [SimonSays, Levers, Lockpick, Pipes];
    public int randomIgraIzabran = -1;
    /// <summary>The puzzle lit last, by its id.</summary>
    public int CurrentPuzzle { get; private set; } = -1;
    public bool levi;
    public bool pipeWon;

    // ---- run state ----
    public bool dontWaitContinue { get; set; } = true;
    /// <summary>The countdown is held (before the intro ends, during the shake and steam, at the win).</summary>
    public bool pauzaZaAnimaciju = true;
    public bool endCheck, gameoverCheck;
    public bool chapterStarted;
    public bool hasWon;
    public bool skipTutorial;
    public bool firstPuzzle, afterPuzzle, firstBrake, afterBrake;
    public int heartbeatStartTime = 10;
    public bool _heartbeatPlaying;

    // ---- scene objects ----
    public KretanjeLifta? kretanjeLiftaRef;
    public BlurDeathEffect? blurDeathEffectRef;
    public Text? TimerTxt;
    public List<GameObject> uiGasenje = [];
    public List<GameObject> disableControl = [];
    public GameObject? backDugme;
    public WardZero.Engine.UI.Button? skipButton;
    public Text? loadingText;
    public List<Graphic> UIHelpElements = [];
    public Image? fadeObj;
    public GameObject?[] helpPuzzle = new GameObject?[4];
    public GameObject? helpBrake;
    public InteractableBase?[] puzzleUse = new InteractableBase?[4];
    public AudioSource?[] puzzleLit = new AudioSource?[4];
    public AudioSource? killAudioSource, heartbeatSource, warningAudioSource, alarmSource;

    // ---- hand-offs to the rig, set by the scene ----
    public Action<bool>? setControls;
    public Action? centreCamera;
    public Action<float>? setYaw;
    /// <summary>This run: its launch, run state and the camera cues.</summary>
    public ChapterSession? session;

    /// <summary>A repair is done and the brake waits to be pulled.</summary>
    public bool BrakeReady { get; private set; }

    /// <summary>Number of puzzles solved so far.</summary>
    public int Solves { get; private set; }

    private Tween? helpPulse;
    private Coroutine? heartbeat;

    // ---- scene load ----

    protected override void Awake()
    {
        World.Time.TargetFrameRate = 60;
        UIdisable();
        ControlDisable();
        ApplyDifficulty(LiftChapter.Difficulty(World));
        ShuffleSparks();
        EnableSkip();
    }

    /// <summary>Sets every difficulty value: countdown, vents, lockpick zone and needle, sequence rounds, levers, pipes.</summary>
    public void ApplyDifficulty(int stored)
    {
        Table = LiftDifficulty.For(stored);
        difficulty = Table.Level;
        trajanjeIgre = Table.trajanjeIgre;
        kolikoPare = Table.kolikoPare;
        gameEasy = Table.gameEasy;
        gameMid = Table.gameMid;
        gameHard = Table.gameHard;
        if (lockpickRef is { } lp)
        {
            lp.PointerSpeed = Table.PointerSpeed;
            lp.zoneHalfWidth = Table.LockpickHalfWidth;
            if (lp.greenZone is { } zone)
            {
                var s = zone.LocalScale;
                zone.LocalScale = new System.Numerics.Vector3(s.X, s.Y, Table.LockpickVisualScale);
            }
        }
        if (simonSaysRef is { } ss)
        {
            ss.dizi_bar = Table.dizi_bar;
            ss.brojRundi = Table.brojRundi;
        }
        if (leversRef is { } lv)
        {
            lv.gameEasy = gameEasy;
            lv.gameMid = gameMid;
            lv.gameHard = gameHard;
        }
        ShowTime();
    }

    protected override void Start()
    {
        skipTutorial = Core.Singleton.Get<Core.StatsManager>(World) is { } stats && LiftChapter.Definition.WasPlayed(stats.playerStats);
        BrakeLightRed();
    }

    /// <summary>"TAP ANYWHERE" fades in, the tap becomes possible and the prompt pulses.</summary>
    public void EnableSkip()
    {
        if (loadingText is not { } t) return;
        var seq = World.Tweens.Sequence().SetTarget(this);
        seq.Append(World.Tweens.To(() => t.Alpha, a => t.Alpha = a, 0f, 0.25f));
        seq.AppendCallback(() => t.Value = StartPrompt.For(World));
        seq.Append(World.Tweens.To(() => t.Alpha, a => t.Alpha = a, 0.67f, 0.25f));
        seq.AppendCallback(() =>
        {
            if (skipButton is not null) skipButton.Interactable = true;
            helpPulse = World.Tweens.To(() => t.Alpha, a => t.Alpha = a, 0.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(this);
        });
    }

    // ---- intro ----

    /// <summary>The tap: the help fades, the car starts, the intro runs; the player gets control at 6.8 s.</summary>
    public void StartChapter()
    {
        if (chapterStarted) return;
        chapterStarted = true;
        if (skipButton is not null)
        {
            skipButton.Interactable = false;
            skipButton.GameObject.SetActive(false);
        }
        foreach (var g in UIHelpElements)
        {
            World.Tweens.To(() => g.Alpha, a => g.Alpha = a, 0f, 0.8f).SetEase(Ease.Linear).SetTarget(this)
                .OnComplete(() => g.GameObject.SetActive(false));
        }
        helpPulse?.Kill();
        if (loadingText is { } t) World.Tweens.To(() => t.Alpha, a => t.Alpha = a, 0f, 0.8f).SetTarget(this);
        kretanjeLiftaRef?.SkipDone();
        Invoke(PustiIntro, 1f);
        Invoke(IntroSound, 1.32f);
        Invoke(Centriraj, 3f);
        Invoke(UIenable, 6.8f);
        Invoke(ControlEnable, 6.8f);
    }

    public void PustiIntro()
    {
        if (fadeObj is { } f)
        {
            World.Tweens.To(() => f.Alpha, a => f.Alpha = a, 0f, 2f).SetEase(Ease.InSine).SetTarget(this)
                .OnComplete(() => f.GameObject.SetActive(false));
        }
    }

    public void IntroSound() => kretanjeLiftaRef?.IntroSound();

    public void Centriraj() => setYaw?.Invoke(-9.22f);

    /// <summary>The interface comes back and the countdown runs again, unless a shake and steam or the win still holds it.</summary>
    public void UIenable()
    {
        pauzaZaAnimaciju = ShakeRunning || hasWon;
        session?.Begin();
        foreach (var g in uiGasenje) g.SetActive(true);
    }

    public void UIdisable()
    {
        foreach (var g in uiGasenje) g.SetActive(false);
    }

    public void ControlEnable()
    {
        foreach (var g in disableControl) g.SetActive(true);
        setControls?.Invoke(true);
    }

    public void ControlDisable()
    {
        foreach (var g in disableControl) g.SetActive(false);
        setControls?.Invoke(false);
    }

    // ---- countdown ----

    protected override void Update()
    {
        if (pauzaZaAnimaciju || gameoverCheck || !dontWaitContinue) return;
        if (trajanjeIgre > 0f)
        {
            trajanjeIgre -= World.Time.DeltaTime;
            ShowTime();
            if (trajanjeIgre <= heartbeatStartTime && !_heartbeatPlaying) StartHeartbeat();
            if (trajanjeIgre <= AlarmFrom && alarmSource is { IsPlaying: false } alarm) alarm.Play();
            return;
        }
        if (endCheck) return;
        endCheck = gameoverCheck = true;
        killAudioSource?.Play();
        trajanjeIgre = 0f;
        ShowTime();
        GameOver();
        StopHeartbeat();
    }

    /// <summary>
    /// The countdown as shown: rounded up to the whole second (a full 160 s shows 02:40, the last
    /// second 00:01), and 00:00 once the time is out, however far a long frame took it below zero.
    /// </summary>
    public static string FormatTime(float secondsLeft)
    {
        if (secondsLeft <= 0f) return "00:00";
        int s = (int)MathF.Ceiling(secondsLeft);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    private void ShowTime()
    {
        if (TimerTxt is not null) TimerTxt.Value = FormatTime(trajanjeIgre);
    }

    public void StartHeartbeat()
    {
        if (heartbeatSource is null) return;
        _heartbeatPlaying = true;
        heartbeatSource.Play();
        heartbeat = StartCoroutine(Heartbeat());
    }

    private System.Collections.IEnumerator Heartbeat()
    {
        while (_heartbeatPlaying && trajanjeIgre > 0f)
        {
            var (pitch, volume) = WalkingDetection.HeartbeatLevels(trajanjeIgre, heartbeatStartTime);
            heartbeatSource!.Pitch = pitch;
            heartbeatSource.Volume = volume;
            yield return new WaitForSeconds(1f);
        }
    }

    public void StopHeartbeat()
    {
        _heartbeatPlaying = false;
        if (heartbeat is not null) StopCoroutine(heartbeat);
        heartbeat = null;
        heartbeatSource?.Stop();
        alarmSource?.Stop();
    }

    // ---- puzzle choice ----

    /// <summary>The car reached full speed: one of the puzzles not played yet lights up. Nothing once all four are done.</summary>
    public void IzaberiIgru()
    {
        if (igreRaspored.Count == 0) return;
        randomIgraIzabran = World.Random.Range(0, igreRaspored.Count);
        int id = igreRaspored[randomIgraIzabran];
        CurrentPuzzle = id;
        if (!skipTutorial && !firstPuzzle)
        {
            firstPuzzle = true;
            helpPuzzle[id]?.SetActive(true);
        }
        Panel(id)?.StartFlashing();
        puzzleLit[id]?.Play();
        if (puzzleUse[id] is { } use)
        {
            use.tooltipMessage = "Repair: " + PuzzleTitles[id];
            use.UkljuciInteractibleLift();
        }
        levi = id is SimonSays or Levers;
        igreRaspored.RemoveAt(randomIgraIzabran);
    }

    public LiftPanel? Panel(int id) => id switch
    {
        SimonSays => simonSaysRef,
        Levers => leversRef,
        Lockpick => lockpickRef,
        Pipes => pipeRef,
        _ => null,
    };

    // ---- opening and leaving the views ----

    private void HideFirstPuzzleCard()
    {
        if (skipTutorial || afterPuzzle || !firstPuzzle) return;
        afterPuzzle = true;
        foreach (var h in helpPuzzle) h?.SetActive(false);
    }

    private void Open(LiftPanel? panel, ref bool flag)
    {
        if (panel is null) return;
        HideFirstPuzzleCard();
        panel.PokreniIgru();
        flag = true;
        ControlDisable();
        ShowBack(true);
    }

    public void PokreniSimonSays() => Open(simonSaysRef, ref simonSaysBack);
    public void PokreniLever() => Open(leversRef, ref leversBack);
    public void PokreniLockpick() => Open(lockpickRef, ref lockpickBack);
    public void PokreniPipe() => Open(pipeRef, ref pipeBack);
    public void PokreniPadlock() => Open(padlockRef, ref padlockBack);

    public void PokreniMehanizam()
    {
        if (qteRef is null) return;
        if (!skipTutorial && firstBrake && !afterBrake)
        {
            afterBrake = true;
            helpBrake?.SetActive(false);
        }
        qteRef.PokreniIgru();
        mehanizamBack = true;
        ControlDisable();
        ShowBack(true);
    }

    /// <summary>The back button (or the time-out): closes whichever view is open and gives control back.</summary>
    public void BackIzMiniIgre()
    {
        if (lockpickBack) { lockpickRef?.UgasiIgru(); lockpickBack = false; }
        else if (simonSaysBack) { simonSaysRef?.UgasiIgru(); simonSaysBack = false; }
        else if (leversBack) { leversRef?.UgasiIgru(); leversBack = false; }
        else if (pipeBack) { pipeRef?.UgasiIgru(); pipeBack = false; }
        else if (padlockBack) { padlockRef?.UgasiIgru(); padlockBack = false; }
        else if (mehanizamBack) { qteRef?.UgasiIgru(); mehanizamBack = false; }
        ShowBack(false);
        ControlEnable();
    }

    /// <summary>A puzzle was solved and its view closed: every view flag clears and control comes back.</summary>
    public void UgasiBackWin()
    {
        lockpickBack = simonSaysBack = leversBack = pipeBack = padlockBack = mehanizamBack = false;
        ShowBack(false);
        ControlEnable();
    }

    public void BrakeViewClosed()
    {
        mehanizamBack = false;
        if (!AnyViewOpen) ShowBack(false);
    }

    public bool AnyViewOpen => lockpickBack || simonSaysBack || leversBack || pipeBack || padlockBack || mehanizamBack;

    public void HideBack() => ShowBack(false);

    private void ShowBack(bool on) => backDugme?.SetActive(on);

    // ---- the pipes ----

    /// <summary>The pipe board is solved: the flow shows warm, the display green, the brake comes in four seconds.</summary>
    public void PipeWin()
    {
        pipeWon = true;
        if (pipeRef is { } p)
        {
            p.ConnectedPipeColour = PuzzleMaster.HintColour;
            p.won = true;
            p.winControlPanelAudioSource?.Play();
            p.SetDisplay(LiftPanel.greenColor, 1.5f);
        }
        UpaliSijalicu();
        HideBack();
        Invoke(BackIzMiniIgre, 1f);
    }

    // ---- hints ----

    /// <summary>The Hints ability: the sequence is written out, the levers show a sum, flowing pipes glow warm, the needle slows.</summary>
    public Text? CountdownText => TimerTxt;

    /// <summary>The Time ability: more seconds on the countdown.</summary>
    public void AddTime(float seconds) => trajanjeIgre += seconds;

    public void ShowHints(bool on) => ToggleHints(on);

    public void ToggleHints(bool hints)
    {
        simonSaysRef?.ShowHints(hints);
        leversRef?.ShowHints(hints);
        if (pipeRef is { } p && !p.gotovo) p.ConnectedPipeColour = hints ? PuzzleMaster.HintColour : Color.White;
        lockpickRef?.SlowerNeedle(hints);
    }

    // ---- endings ----

    /// <summary>The fourth brake: the countdown holds, the car climbs away, the result follows.</summary>
    public void Won()
    {
        if (hasWon || gameoverCheck) return;
        hasWon = true;
        pauzaZaAnimaciju = true;
        StopHeartbeat();
        Invoke(WonDelay, 1.6f);
    }

    public void WonDelay()
    {
        if (kretanjeLiftaRef is { } car)
        {
            car.tt = 0f;
            car.pauza = true;
            car.won = true;
        }
        ControlDisable();
        UIdisable();
        Invoke(WonBlur, 4.6f);
    }

    public void WonBlur() => blurDeathEffectRef?.Won();

    /// <summary>Out of time: any open view closes, the car falls, and the run is over (no continue).</summary>
    public void GameOver()
    {
        centreCamera?.Invoke();
        BackIzMiniIgre();
        if (kretanjeLiftaRef is { } car)
        {
            car.tt = 0f;
            car.pauza = true;
            car.gameover = true;
        }
        session?.Cue(CameraCue.Still);
        Invoke(GameOverBlur, 0.5f);
        ControlDisable();
        UIdisable();
    }

    public void GameOverBlur() => blurDeathEffectRef?.BlurEnd();

    public void FadeOut()
    {
        if (fadeObj is not { } f) return;
        f.GameObject.SetActive(true);
        World.Tweens.To(() => f.Alpha, a => f.Alpha = a, 1f, 2f).SetEase(Ease.InSine).SetTarget(this);
    }

    // ---- the shared chapter hooks ----

    /// <summary>The health bar emptied in the steam: the chapter's interface and controls go.</summary>
    public void PredGameOver()
    {
        if (AnyViewOpen) BackIzMiniIgre();
        UIdisable();
        ControlDisable();
    }

    /// <summary>The last health segment went in the steam: the car and the countdown stop.</summary>
    public void ShowDamageUIEnd() => dontWaitContinue = false;

    /// <summary>The Lift has no death scene of its own: the ending transition plays over the car.</summary>
    public void CleanForSemiDeath() { }

    /// <summary>The continue: nothing to rebuild; the car and the countdown go on where they stopped.</summary>
    public void ResetContinue() { }

    /// <summary>1.5 s after a continue: the interface and controls come back.</summary>
    public void TurnUI()
    {
        UIenable();
        ControlEnable();
    }

    protected override void OnDestroy()
    {
        this.KillTweens();
        CancelInvoke();
        StopAllCoroutines();
    }
}
