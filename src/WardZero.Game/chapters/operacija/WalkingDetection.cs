using System.Globalization;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// The Operacija chapter controller: the start screen, the intro, the countdown and heartbeat, the
/// keys, the win, the two deaths (seen by the girl, or out of time) and the continue. The watch
/// cycle it runs is in WalkingDetection.Watch.cs. The corridor builder sets the difficulty and the
/// length, then enables it.
/// </summary>
public sealed partial class WalkingDetection : Behaviour, IWalkingDetection, ICountdownChapter
{
    public enum Difficulty { Easy = 0, Medium = 1, Hard = 2 }

    public const int FirstWinPaper = 27;

    // ---- chapter state ----
    public bool skipTutorial;
    public float gameDuration;
    public float maxDuration;
    public bool gamePaused = true;
    public bool endCheck;
    public bool pukaoCheker;
    public bool dontWaitContinue { get; set; } = true;
    public bool isSemiDeath;
    public bool unlocking;
    public int brojDelova;
    public int heartbeatStartTime = 10;
    public bool heartbeatPlaying;
    public bool systemPaused;
    public float audioPausedTime;
    public Difficulty currentDifficulty = Difficulty.Medium;
    public float snapAngle = 90f;
    public float snapDuration = 0.25f;
    public Ease snapEase = Ease.OutQuad;
    public float claraDelay = 0.2f;
    public GameObject? girlDeath;
    public GameObject? closeCameraRef;

    /// <summary>Set once the player tapped the start screen.</summary>
    public bool chapterStarted;

    /// <summary>The win has been handled; later endings are ignored.</summary>
    public bool hasWon;

    // ---- scene objects ----
    public Image? keyOne, keyTwo;
    public List<GameObject> objektiZaGasenje = [];
    public List<GameObject> ControleObjekti = [];
    public List<Graphic> UIHelpElements = [];
    public Button? skipButton;
    public Text? loadingText;
    public Image? fadeObj;
    public Text? TimerTxt;
    public GameObject? cameraObject;
    public Transform? cameraHolder;
    public Transform? cameraHolderSnap;
    public GameObject? mainCamera;
    public Template? girlEnd;
    public AudioSource? audioSource, audioSourceMusic, audioSourceAmbience, heartbeatSource, audioSourceSnap, audioSourceDrop, audioSourceOutro;
    public AudioClip? introSound;
    public VisualizerScript? visualizerRef;

    /// <summary>The end segment's girl (woken by the first door) and the builder's door hint.</summary>
    public GameObject? devojcica;
    public GameObject? vrataHelp;

    /// <summary>Where the intro walk ends (world x), along the corridor.</summary>
    public float introWalkX = OperacijaContent.IntroWalkEndX;

    // ---- hand-offs to the shared chapter pieces, wired by the scene ----

    /// <summary>True while a finger (or a key) holds the movement control.</summary>
    public Func<bool>? isMovingMove;

    /// <summary>True while a finger (or the mouse) holds the look field.</summary>
    public Func<bool>? isMovingLook;

    /// <summary>The ending transition: master level up at the start, final death, win.</summary>
    public Action? fadeInMaster, blurEnd, won;

    /// <summary>The health bar's revivable death.</summary>
    public Action? semiDeath;

    /// <summary>Shows a tutorial card step (the overlay pauses the watch cycle while it shows); the scene's overlay when not set.</summary>
    public Action<TutorialStep>? showTutorialStep;

    /// <summary>Grants a document; asks whether one is already collected.</summary>
    public Action<int>? unlockPapers;
    public Func<int, bool>? isPaperCollected;

    /// <summary>Fires a trigger on the camera rig's animation controller.</summary>
    public Action<CameraCue>? rigTrigger;

    /// <summary>Sets the look angles (yaw, pitch), current and desired.</summary>
    public Action<float, float>? setCameraAngles;

    /// <summary>Turns the desired yaw by the first value and sets the desired pitch to the second.</summary>
    public Action<float, float>? turnCamera;

    /// <summary>Clears the pressed state of the joystick and the look field.</summary>
    public Action? clearControls;

    /// <summary>Lets the player's input through (true) or holds it (false): off until the intro ends, off in the sequences.</summary>
    public Action<bool>? setControlsEnabled;

    /// <summary>Makes the exit-door pair 1 or 2 usable.</summary>
    public Action<int>? openExitDoors;

    private Tween? captionPulse;
    private Coroutine? heartbeatLoop;

    public static WalkingDetection? InScene(GameWorld world) => world.Objects.FindFirst<WalkingDetection>(includeInactive: true);

    /// <summary>Applies the chapter length of a "difficulty" value; anything outside 1..3 plays as Easy.</summary>
    public void SetDifficulty(int difficulty)
    {
        (currentDifficulty, gameDuration) = difficulty switch
        {
            2 => (Difficulty.Medium, 150f),
            3 => (Difficulty.Hard, 140f),
            _ => (Difficulty.Easy, 160f),
        };
        maxDuration = gameDuration;
        ShowTime();
    }

    protected override void Start()
    {
        var stats = Game.Core.StatsManager.Instance;
        skipTutorial = stats is not null && stats.playerStats.tutorialOperacija == 1;
        if (loadingText is { } caption)
        {
            var seq = World.Tweens.Sequence().SetLink(this);
            seq.Append(caption.TweenAlpha(0f, 0.25f));
            seq.AppendCallback(() => caption.Value = StartPrompt.For(World));
            seq.Append(caption.TweenAlpha(0.67f, 0.25f));
            seq.AppendCallback(() =>
            {
                if (skipButton is not null && !chapterStarted) skipButton.Interactable = true;
                if (!chapterStarted) captionPulse = caption.TweenAlpha(0.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetLink(this);
            });
        }
        else if (skipButton is not null)
        {
            skipButton.Interactable = true;
        }
        UIdisable();
        UgasiControle();
    }

    protected override void OnDestroy()
    {
        World.Tweens.KillTarget(this);
        if (cameraHolderSnap is not null) cameraHolderSnap.KillTweens();
    }

    // ---- start and intro ----

    /// <summary>The player tapped the start screen.</summary>
    public void StartChapter()
    {
        if (chapterStarted) return;
        chapterStarted = true;
        if (skipButton is not null)
        {
            skipButton.Interactable = false;
            // The full-screen tap must not keep catching the pointer (the keyhole rings are dragged through it).
            Invoke(HideStartButton, 0.8f);
        }
        fadeInMaster?.Invoke();
        foreach (var g in UIHelpElements)
        {
            if (g is null) continue;
            var graphic = g;
            graphic.TweenAlpha(0f, 0.8f).SetEase(Ease.Linear).OnComplete(() => { if (graphic) graphic.Enabled = false; });
        }
        captionPulse?.Kill();
        captionPulse = null;
        loadingText?.KillTweens();
        loadingText?.TweenAlpha(0f, 0.8f).SetEase(Ease.Linear);

        Invoke(PustiIntro, 1f);
        Invoke(Centriraj, 3f);
        Invoke(UIenable, 7f);
        Invoke(ReadyTimer, 7f);
        if (skipTutorial) Invoke(StartSing, 8f);
        else Invoke(TutorialOn, 7.5f);
    }

    private void HideStartButton()
    {
        if (skipButton) skipButton!.GameObject.SetActive(false);
    }

    private void PustiIntro()
    {
        if (fadeObj is { } fade)
        {
            fade.TweenAlpha(0f, 2f).SetEase(Ease.InSine).OnComplete(() => { if (fade) fade.GameObject.SetActive(false); });
        }
        if (audioSource is not null && introSound is not null)
        {
            audioSource.Clip = introSound;
            audioSource.Loop = false;
            audioSource.Play();
        }
        audioSourceMusic?.Play();
        rigTrigger?.Invoke(CameraCue.IntroLook);
        cameraObject?.Transform.TweenMoveX(introWalkX, 3f).SetEase(Ease.Linear);
    }

    private void Centriraj() => setCameraAngles?.Invoke(90f, 0f);

    private void ReadyTimer()
    {
        gamePaused = false;
        UpaliControle();
    }

    /// <summary>The first tutorial card; without a tutorial overlay the song starts at once.</summary>
    public void TutorialOn()
    {
        if (skipTutorial) return;
        if (!ShowTutorial(firstStep)) StartSing();
    }

    /// <summary>Shows a card; false when there is no card or no overlay to show it.</summary>
    private bool ShowTutorial(TutorialStep? step)
    {
        if (step is null) return false;
        if (showTutorialStep is not null) { showTutorialStep(step); return true; }
        if (TutorialOverlay.Instance is { } overlay) { overlay.ShowStep(step); return true; }
        return false;
    }

    // ---- the shared chapter pieces ----

    void IWalkingDetection.ApplyDifficulty(int difficulty) => SetDifficulty(difficulty);
    public float SecondsLeft => gameDuration;
    public float ChapterLength => maxDuration;
    public int KeysCollected => brojDelova;
    public bool KeyholeOpen
    {
        get => unlocking;
        set
        {
            unlocking = value;
            ChapterSession.Of(World)?.SetCloseUp(value); // the keyhole has the screen: no HUD over it
        }
    }
    public GameObject? KeyholeCamera { get => closeCameraRef; set => closeCameraRef = value; }

    /// <summary>The health bar emptied (a trap): stop the chapter behind the ending it plays.</summary>
    public void StopForTrapDeath()
    {
        if (pukaoCheker || hasWon) return;
        StopRedGreenSystem();
        UIdisable();
        UgasiControle();
        pukaoCheker = true;
        dontWaitContinue = false;
        StopDetectionPulse();
    }

    /// <summary>The continue, after the health came back.</summary>
    public void ResetContinue() => RestartRedGreenSystem();

    /// <summary>The chapter UI and the controls come back 1.5 s after a continue.</summary>
    public void TurnUI()
    {
        UIenable();
        UpaliControle();
    }

    // ---- chapter UI and controls ----

    public void UIdisable()
    {
        foreach (var o in objektiZaGasenje) if (o) o.SetActive(false);
    }

    public void UIenable()
    {
        foreach (var o in objektiZaGasenje) if (o) o.SetActive(true);
    }

    public void UIenableHit() => UIenable();

    public void UgasiControle()
    {
        clearControls?.Invoke();
        setControlsEnabled?.Invoke(false);
        foreach (var o in ControleObjekti) if (o) o.SetActive(false);
    }

    public void UpaliControle()
    {
        clearControls?.Invoke();
        setControlsEnabled?.Invoke(true);
        foreach (var o in ControleObjekti) if (o) o.SetActive(true);
    }

    // ---- countdown and heartbeat ----

    protected override void FixedUpdate()
    {
        if (systemPaused || !dontWaitContinue) return;
        CheckMovement();
        if (gamePaused || pukaoCheker) return;
        if (gameDuration > 0f)
        {
            gameDuration -= World.Time.DeltaTime;
            ShowTime();
            if (gameDuration <= heartbeatStartTime && !heartbeatPlaying) StartHeartbeat();
        }
        else if (!endCheck)
        {
            gameDuration = 0f;
            ShowTime();
            isSemiDeath = false;
            PredGameOver();
            StopHeartbeat();
            endCheck = true;
            pukaoCheker = true;
            StopDetectionPulse();
        }
    }

    /// <summary>"{0:00}:{1:00}" of the time left plus one second.</summary>
    public static string FormatTime(float secondsLeft)
    {
        float t = Math.Max(0f, secondsLeft) + 1f;
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Floor(t % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    private void ShowTime()
    {
        if (TimerTxt is not null) TimerTxt.Value = FormatTime(gameDuration);
    }

    /// <summary>k = 1 − clamp(t, 0, start) / start; pitch 1 + 0.62·k, volume 0.25 + 0.3·k.</summary>
    public static (float Pitch, float Volume) HeartbeatLevels(float secondsLeft, float startTime)
    {
        float k = startTime > 0f ? 1f - Math.Clamp(secondsLeft, 0f, startTime) / startTime : 1f;
        return (1f + 0.62f * k, 0.25f + 0.3f * k);
    }

    private void StartHeartbeat()
    {
        heartbeatPlaying = true;
        if (heartbeatSource is null) return;
        heartbeatSource.Loop = true;
        ApplyHeartbeatLevels();
        heartbeatSource.Play();
        heartbeatLoop = StartCoroutine(HeartbeatLoop());
    }

    private void ApplyHeartbeatLevels()
    {
        if (heartbeatSource is null) return;
        var (pitch, volume) = HeartbeatLevels(gameDuration, heartbeatStartTime);
        heartbeatSource.Pitch = pitch;
        heartbeatSource.Volume = volume;
    }

    private System.Collections.IEnumerator HeartbeatLoop()
    {
        while (heartbeatPlaying && gameDuration > 0f)
        {
            yield return new WaitForSeconds(1f);
            if (!heartbeatPlaying) yield break;
            ApplyHeartbeatLevels();
        }
    }

    private void StopHeartbeat()
    {
        if (heartbeatLoop is not null) StopCoroutine(heartbeatLoop);
        heartbeatLoop = null;
        heartbeatSource?.Stop();
        heartbeatPlaying = false;
    }

    // ---- keys, doors, win ----

    /// <summary>A key was picked up: the first opens the first pair of exit doors, the second the second.</summary>
    public void Kljucevi()
    {
        if (brojDelova == 0)
        {
            openExitDoors?.Invoke(1);
            brojDelova = 1;
            if (keyOne is not null) keyOne.Color = new Color(1f, 1f, 1f, 0.8f);
            if (!skipTutorial && vrataHelp) vrataHelp!.SetActive(true);
        }
        else
        {
            openExitDoors?.Invoke(2);
            brojDelova = 2;
            if (keyTwo is not null) keyTwo.Color = new Color(0.8f, 0.65f, 0.4f, 0.8f);
        }
    }

    public void BearHead()
    {
        if (keyOne is not null) keyOne.Color = new Color(1f, 1f, 1f, 0.8f);
        brojDelova++;
    }

    public void BearTorso()
    {
        if (keyTwo is not null) keyTwo.Color = new Color(0.8f, 0.65f, 0.4f, 0.8f);
        brojDelova++;
    }

    public void TurnOffDoorHelp()
    {
        if (!skipTutorial && vrataHelp) vrataHelp!.SetActive(false);
    }

    /// <summary>The first door opens: the girl at the end wakes and plays.</summary>
    public void DevojcicaKraj()
    {
        if (!devojcica) return;
        devojcica!.SetActive(true);
        if (devojcica.GetComponentInChildren<GirlPose>(includeInactive: true) is { } pose) pose.SetTrigger(GirlPose.SingTrigger);
        else devojcica.GetComponentInChildren<GirlAnimator>(includeInactive: true)?.SetTrigger("igranje");
    }

    /// <summary>The player reached her: the chapter is won.</summary>
    public void Win()
    {
        if (hasWon || pukaoCheker || !dontWaitContinue) return;
        hasWon = true;
        gamePaused = true;
        audioSourceOutro?.Play();
        StopRedGreenSystem();
        UgasiControle();
        UIdisable();
        if (isPaperCollected is null || !isPaperCollected(FirstWinPaper)) unlockPapers?.Invoke(FirstWinPaper);
        Invoke(WonBlur, 5.1f);
    }

    private void WonBlur()
    {
        won?.Invoke();
        Invoke(OutroSound, 1.3f);
    }

    private void OutroSound()
    {
        // The effects and the ambience fade out instead of stopping dead.
        FadeOutAndStop(audioSource);
        FadeOutAndStop(audioSourceAmbience);
    }

    /// <summary>Seconds the win takes to fade the effects and the ambience out.</summary>
    public float winFadeSeconds = 1.5f;

    /// <summary>Fades a playing source out on real time (the ending may slow the game down), then stops it and restores its level.</summary>
    private void FadeOutAndStop(AudioSource? source)
    {
        if (source is null || !source.IsPlaying) return;
        float level = source.Volume;
        World.Tweens.To(() => source.Volume, v => source.Volume = v, 0f, winFadeSeconds).SetEase(Ease.Linear).SetUpdate(true).SetLink(this)
            .OnComplete(() =>
            {
                source.Stop();
                source.Volume = level;
            });
    }

    // ---- deaths ----

    /// <summary>Stops the chapter and plays the death; revivable when she saw the player.</summary>
    public void PredGameOver()
    {
        // The death starts here, with her walk to the player: the HUD leaves now, not when the ending plays.
        ChapterSession.Of(World)?.Die(final: !isSemiDeath);
        StopRedGreenSystem();
        UIdisable();
        UgasiControle();
        if (unlocking)
        {
            // Back from the keyhole close-up to the player's own view, turned round to face her.
            if (mainCamera)
            {
                mainCamera!.SetActive(true);
                if (mainCamera.GetComponent<Camera>() is { } view) view.Enabled = true;
            }
            if (closeCameraRef) closeCameraRef!.SetActive(false);
            foreach (var door in World.Objects.FindAll<ExitDoor>()) door.LeaveKeyhole();
            KeyholeOpen = false;
            turnCamera?.Invoke(180f, 0f);
            Invoke(GirlDeath, 0.3f);
        }
        else
        {
            GirlDeath();
        }
        if (isSemiDeath) Invoke(GameOverBlurTry, 2.8f);
        else Invoke(GameOverBlur, 2.8f);
    }

    private void GameOverBlurTry()
    {
        semiDeath?.Invoke();
        isSemiDeath = false;
    }

    private void GameOverBlur() => blurEnd?.Invoke();

    /// <summary>Which way the neck is snapped (+1 right, −1 left); set when the death plays.</summary>
    public int snapSide { get; private set; }

    private void GirlDeath()
    {
        rigTrigger?.Invoke(CameraCue.Still);
        cameraHolderSnap?.KillTweens();
        Invoke(NeckBrake, 0.08f);
        snapSide = World.Random.Cosmetic.Value > 0.5f ? 1 : -1;
        int d = snapSide;
        var seq = World.Tweens.Sequence().SetLink(this);
        if (cameraHolderSnap is { } snap)
        {
            var e = snap.LocalEulerAngles;
            seq.AppendInterval(0.3f);
            seq.Append(snap.TweenLocalRotate(new Vector3(e.X, e.Y, snapAngle * d), snapDuration).SetEase(snapEase));
            if (!Core.Comfort.ReducedMotion(World)) seq.Insert(0, snap.TweenShakeRotation(0.1f, new Vector3(2f, 2f, 2f), 10, 90f, true));
        }
        seq.InsertCallback(claraDelay, () => World.Tweens.DelayedCall(1.5f, () => SpawnDeathGirl(d)).SetUpdate(true).SetLink(this));
    }

    private void NeckBrake()
    {
        rigTrigger?.Invoke(CameraCue.Fall);
        audioSourceSnap?.Play();
        Invoke(DropSound, 0.7f);
    }

    private void DropSound() => audioSourceDrop?.Play();

    private void SpawnDeathGirl(int d)
    {
        if (girlEnd is null || !cameraHolder) return;
        var girl = World.Objects.Instantiate(girlEnd, cameraHolder);
        girlDeath = girl;
        var t = girl.Transform;
        Vector3 from, to;
        float yawFrom, yawTo;
        if (d > 0) { from = new(2f, -1.34f, 2f); yawFrom = -126f; to = new(0.737f, -1.24f, 0.711f); yawTo = -138.69f; }
        else { from = new(-2f, -1.34f, 2f); yawFrom = 130f; to = new(-0.578f, -1.24f, 0.988f); yawTo = 142.74f; }
        t.LocalPosition = from;
        t.LocalEulerAngles = new Vector3(0f, yawFrom, 0f);
        var anim = girl.GetComponentInChildren<GirlAnimator>();
        anim?.SetTrigger("runToEnd");
        t.TweenLocalMove(to, 0.8f).SetEase(Ease.OutCubic);
        t.TweenLocalRotate(new Vector3(0f, yawTo, 0f), 0.8f).SetEase(Ease.OutSine)
            .OnComplete(() => World.Tweens.DelayedCall(0.1f, () => { if (anim) anim!.SetTrigger("sad"); }).SetLink(girl));
    }

    /// <summary>The health bar took the revivable death: the girl goes 4 s later.</summary>
    public void CleanForSemiDeath() => Invoke(DestroyGirlDeath, 4f);

    private void DestroyGirlDeath()
    {
        if (girlDeath) World.Objects.Destroy(girlDeath);
        girlDeath = null;
    }

    // ---- abilities ----

    public Text? CountdownText => TimerTxt;

    /// <summary>The Time ability: more seconds on the countdown.</summary>
    public void AddTime(float seconds) => gameDuration += seconds;
}
