using System.Globalization;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Player;
using UiButton = WardZero.Engine.UI.Button;

namespace WardZero.Game.Chapters.Runner;

/// <summary>
/// The Runner's controller, on "Game_Manager": builds the track at load, waits for the tap and plays
/// the intro, pushes the player forward every frame at the difficulty's speed, keeps the danger meter
/// with its vignette and the progress read-out, judges the turns at corners, keeps the doctor in
/// sight behind the player, plays the catch and hands the result to the ending transition.
/// <para>Desktop keys: A/D steer, Space or W jumps, Ctrl, S or C slides, Q or the left mouse button
/// turns left, E or the right mouse button turns right, holding Tab or B looks back; E takes a
/// pickup. The touch build uses the on-screen buttons and an upward swipe to jump.</para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The game's own names: the gameOver flag and GameOver, the outroSound clip and OutroSound.")]
public sealed partial class RunnerManager : Behaviour, IRunnerController, ISlowableRun
{
    /// <summary>The document a first win grants.</summary>
    public const int FirstWinPaper = 28;

    public static readonly Color SignYellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color SignGreen = new(0f, 1f, 0f, 1f);
    public static readonly Color SignRed = new(1f, 0f, 0f, 1f);

    // ---- tutorial ----
    public TutorialStep? firstStep = new()
    {
        descriptions = ["The doctor is right behind you. You run by yourself: steer with A and D.", "Jump with Space, slide under with Ctrl.\nA free lane is always left.", "Standing still or missing turns fills the red meter. When it is full, he has you."],
    };
    public TutorialStep? secondStep = new()
    {
        descriptions = ["A corner: when the sign shows, press its side\n(Q or left click for left, E or right click for right).", "", "A wrong or missed turn costs health and fills the meter."],
    };
    public List<GameObject> toTurnOffTutorialElements = [];
    public List<GameObject> toTurnOnTutorialElementsSecond = [];

    // ---- rig ----
    public InputHandler? inputHandler;
    public FirstPersonController? firstPersonController { get; set; }
    public CameraController? look;
    public HealthBarController? healthBarControllerRef;
    public DetekcijaUdaraPrepreka? detekcijaUdaraPreprekaRef;
    public BlurDeathEffect? blurDeathEffectRef;
    public CameraRigAnimator? cameraAnimator;
    public ChapterSession? session;
    public GameObject? player;
    public Transform? cameraHolder;
    public Transform? lookBackNode;
    public PaperSpawn? paperSpawnRef;
    public Func<bool, bool>? showTutorial;

    // ---- run state ----
    public bool turnLeft, turnRight;
    public Vector3 cameraHolderBeforeEnd;
    public float cameraHolderBeforeEndPosition;
    public bool semiDeath;
    public bool deathTriggered { get; set; }
    public Transform? lastSledeca;
    public bool isSkretanje;
    public bool inTurningRoom;
    public bool isKilledFromHere;
    public float playerSpeed { get; set; } = 6f;
    public float desiredPlayerSpeed { get; set; } = 7f;
    public int startStop { get; set; } = 1;
    public Vector3 lastPosition;
    public float velocityThreshold = 0.2f;
    public float maxFill = 1f;
    public float fill;
    public float cooldown = 2f;
    public float priblizavanjeGreska = 0.1f;
    public bool gameOver { get; set; }
    public bool pravo = true;
    public bool cekanje { get; set; }
    public bool left, right;
    public bool skretanjeCek;
    public bool dobarPravac;
    public int trenutniSegment;
    public int updateCounter;
    public bool skipTutorial;
    public bool firstTurn;
    public int difficulty = 1;
    public bool dontWaitContinue { get; set; }
    public float maxVignetteAlpha = 0.8f;

    /// <summary>The time from the tap; the intro schedule runs on it.</summary>
    public bool chapterStarted;
    public bool jumpSlideUsable = true;

    // ---- figures ----
    public GameObject? doctor;
    public RunnerFigureAnimator? doctorAnim;
    public GameObject? doctorIza;
    public Tween? tweenDoctor;

    /// <summary>The doctor keeps this far behind along the player's own path: closer as the meter fills.</summary>
    public float chaseFar = 10f, chaseNear = 3.2f;
    public float chaseDistance = 10f;

    // ---- interface ----
    public UiButton? skipButton;
    public Text? loadingText;
    public List<Graphic> UIHelpElements = [];
    public Image? fadeObj;
    public Image? fillSlider;
    public Text? progressText;
    public Image? DetectionVignetteL, DetectionVignetteD;
    public GameObject? skreni;
    public Image? skreniImage;
    /// <summary>Beside the arrow, the turn's outcome as a mark (✓ right, X wrong), so it reads without telling green from red.</summary>
    public Text? skreniMark;
    public GameObject? leftImage, rightImage;
    public List<GameObject> uiGasenje = [];
    public List<UiButton> jumpSlideButtons = [];

    // ---- sound ----
    public AudioSource? audioMusicSource, footstepAudioSource, audioOutroSource, audioJumpSlideSource, breathingSource, stingSource;
    public AudioClip[] footsteps = [];
    public float footstepsVolume = 0.6f;
    public AudioClip? introSound, outroSound, jumpSound, slideSound, killSound, stingSound, liftDoorsSound;
    public AudioClip[] doctorSteps = [];
    public AudioClip[] doctorVoice = [];
    private float footstepPhase;
    private float voiceTimer = 5f;

    /// <summary>Where the player has been, newest last, a point every 0.25 m: the doctor follows it.</summary>
    private readonly List<Vector3> trail = [];
    private PaperRunner? pickupInRange;
    private float lookBackYaw;

    /// <summary>A shorter (or longer) run than the difficulty's, for developer scenes and tests.</summary>
    public int? trackLengthOverride;

    public static RunnerManager? InScene(GameWorld world) => world.Objects.FindFirst<RunnerManager>(includeInactive: true);

    /// <summary>Difficulty table: speed and segments; a stored value outside 1..3 plays as Easy.</summary>
    public static (float Speed, int Segments) Table(int difficulty) => difficulty switch
    {
        2 => (8f, 28),
        3 => (9f, 36),
        _ => (7f, 20),
    };

    public float DangerFraction => maxFill > 0f ? Math.Clamp(fill / maxFill, 0f, 1f) : 0f;

    // ------------------------------------------------------------------ load

    protected override void Start()
    {
        skipTutorial = (StatsManager.Instance?.playerStats.tutorialRunner ?? 0) == 1;
        World.Time.TargetFrameRate = 60;
        difficulty = PrefKeys.ReadDifficulty(World.Preferences);
        (desiredPlayerSpeed, waypointsCount) = Table(difficulty);
        if (trackLengthOverride is int n) waypointsCount = n;
        cekanje = true;
        playerSpeed = 0f;
        fill = 0f;
        BuildTrack();
        if (player is not null) lastPosition = player.Transform.Position;
        EnableSkip();
        UIdisable();
        // The corridor shows dimly behind the start screen.
        if (fadeObj is not null) fadeObj.Alpha = 0.55f;
    }

    public void EnableSkip()
    {
        if (loadingText is null) { StartPulse(); return; }
        var t = loadingText;
        t.KillTweens();
        t.TweenAlpha(0f, 0.25f).OnComplete(() =>
        {
            t.Value = StartPrompt.For(World);
            t.TweenAlpha(0.67f, 0.25f).OnComplete(StartPulse);
        });
    }

    public void StartPulse()
    {
        if (skipButton is not null) skipButton.Interactable = true;
        loadingText?.TweenAlpha(0.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    // ------------------------------------------------------------------ intro

    /// <summary>The tap: help fades, the intro schedule starts and the frame update runs.</summary>
    public void StartChapter()
    {
        if (chapterStarted) return;
        chapterStarted = true;
        if (skipButton is not null) skipButton.Interactable = false;
        foreach (var g in UIHelpElements)
        {
            var graphic = g;
            graphic.KillTweens();
            graphic.TweenAlpha(0f, 0.8f).SetEase(Ease.Linear).OnComplete(() => graphic.GameObject.SetActive(false));
        }
        if (loadingText is not null)
        {
            loadingText.KillTweens();
            loadingText.TweenAlpha(0f, 0.8f).SetEase(Ease.Linear);
        }
        if (skipButton is not null) skipButton.GameObject.SetActive(false);
        PocetnaAnimacija();
    }

    public void PocetnaAnimacija()
    {
        Invoke(PustiIntro, 1f);
        Invoke(KreniSaIgrom, 3f);
        Invoke(FadeIntroSound, 5.5f);
        Invoke(UIenable, 6f);
        Invoke(ResetIntroVolume, 7f);
        if (skipTutorial) Invoke(MusicStarts, 6f);
        else Invoke(TutorialOn, 6.5f);
        dontWaitContinue = true;
    }

    public void PustiIntro()
    {
        if (fadeObj is not null)
        {
            var f = fadeObj;
            f.TweenAlpha(0f, 2f).SetEase(Ease.InSine).OnComplete(() => f.GameObject.SetActive(false));
        }
        if (audioOutroSource is not null && introSound is not null)
        {
            audioOutroSource.Clip = introSound;
            audioOutroSource.Play();
        }
        if (footstepAudioSource is not null)
        {
            var s = footstepAudioSource;
            World.Tweens.To(() => s.Volume, v => s.Volume = v, footstepsVolume, 0.5f).SetTarget(this);
        }
        CameraCue("pocetak_runner");
        doctorAnim?.SetTrigger(RunnerFigureAnimator.Walk);
        if (doctor is not null)
        {
            var d = doctor.Transform.Position;
            tweenDoctor = doctor.Transform.TweenMove(new Vector3(d.X, d.Y, IntroDoctorZ), 6f).SetEase(Ease.InSine);
        }
        if (player is not null)
        {
            var p = player.Transform.Position;
            player.Transform.TweenMove(new Vector3(p.X, p.Y, IntroPlayerZ), 4f).SetEase(Ease.InOutQuad);
        }
        Invoke(DoctorTrci, 3f);
    }

    /// <summary>Where the intro walks the player and the doctor to (world z, in the start corridor).</summary>
    public float IntroPlayerZ = 35f, IntroDoctorZ = 27f;

    public void KreniSaIgrom() => playerSpeed = desiredPlayerSpeed;

    private float? startSpeed;

    /// <summary>
    /// The Time ability: the run slows to a share of its starting speed, and comes back to it. A run
    /// that has not started (or is stopped) keeps standing: only the pace it will run at changes.
    /// </summary>
    public void SlowRun(float factor)
    {
        startSpeed ??= desiredPlayerSpeed;
        desiredPlayerSpeed = startSpeed.Value * factor;
        if (playerSpeed > 0f) playerSpeed = desiredPlayerSpeed;
    }

    public void DoctorTrci()
    {
        doctorAnim?.SetTrigger(RunnerFigureAnimator.Run);
        if (doctor is null) return;
        tweenDoctor?.Kill();
        var d = doctor.Transform.Position;
        tweenDoctor = doctor.Transform.TweenMove(new Vector3(d.X, d.Y, IntroDoctorZ), 1.5f);
    }

    public void FadeIntroSound()
    {
        if (audioOutroSource is not null)
        {
            var s = audioOutroSource;
            World.Tweens.To(() => s.Volume, v => s.Volume = v, 0f, 1f).SetTarget(this).OnComplete(s.Stop);
        }
    }

    public void UIenable()
    {
        session?.Begin();
        fill = 0f;
        cekanje = false;
        foreach (var go in uiGasenje) go.SetActive(true);
    }

    /// <summary>The music starts; the intro doctor, instead of going, takes up the chase behind the player.</summary>
    public void MusicStarts()
    {
        audioMusicSource?.Play();
        tweenDoctor?.Kill();
        if (doctor && player is not null) chaseDistance = Vector3.Distance(doctor!.Transform.Position, player.Transform.Position);
    }

    public void TutorialOn()
    {
        if (firstStep is not null) ShowStep(firstStep);
        Invoke(MusicStarts, 0.5f);
    }

    public void ResetIntroVolume()
    {
        if (audioOutroSource is null) return;
        audioOutroSource.Stop();
        audioOutroSource.Volume = 0.6f;
    }

    private void ShowStep(TutorialStep step) => TutorialOverlay.Instance?.ShowStep(step);

    public void UIdisable()
    {
        foreach (var go in uiGasenje) go.SetActive(false);
        TurnControlsLeftRight(false);
        skreni?.SetActive(false);
    }

    public void UIenableHit()
    {
        foreach (var go in uiGasenje) go.SetActive(true);
        cekanje = false;
        cooldown = 2f;
    }

    public void UIJumpSlideChange(bool change)
    {
        foreach (var b in jumpSlideButtons) b.GameObject.SetActive(change);
    }

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        if (!dontWaitContinue) return;
        float dt = World.Time.DeltaTime;
        updateCounter++;
        if (inputHandler is not null) inputHandler.InputVectorY = startStop;
        if (firstPersonController is { } fpc)
        {
            fpc.walkSpeed = playerSpeed;
            // A slide keeps the run's pace.
            fpc.crouchSpeed = playerSpeed;
        }
        float footstepRate = playerSpeed * 0.0667f + 1.6333f;
        ReadKeys();

        if (gameOver)
        {
            SetVignettes(0f);
        }
        else
        {
            if (updateCounter % 3 == 0) VignetteAndProgress();
            MeterStep(dt);
            if (fill >= maxFill && maxFill > 0f) TriggerDeath(4, false, true);
            Footsteps(dt, footstepRate);
        }
        if (skretanjeCek) JudgeTurn();
        CatchUpSegments();
        Chase(dt);
        LookBack(dt);
        Breathing(dt);
    }

    /// <summary>The danger meter: fills while the run is held up, drains 2 s after the last rise. A frame of no time is skipped.</summary>
    private void MeterStep(float dt)
    {
        if (dt <= 0f || player is null) return;
        var p = player.Transform.Position;
        float along = pravo ? MathF.Abs(p.Z - lastPosition.Z) : MathF.Abs(p.X - lastPosition.X);
        float speed = along / dt;
        lastPosition = p;
        cooldown -= dt;
        if (speed < velocityThreshold && !cekanje)
        {
            fill = MathF.Min(maxFill, fill + priblizavanjeGreska * dt);
            cooldown = 2f;
        }
        else if (cooldown <= 0f && speed >= velocityThreshold && !cekanje) fill = MathF.Max(0f, fill - dt);
        Record(p);
    }

    private void VignetteAndProgress()
    {
        if (fill < maxFill) SetVignettes(maxVignetteAlpha * DangerFraction);
        if (fillSlider is not null) fillSlider.FillAmount = DangerFraction;
        if (progressText is not null) progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0:F0}%", GetCurrentProgressPercentage());
    }

    private void SetVignettes(float alpha)
    {
        if (DetectionVignetteL is not null) DetectionVignetteL.Alpha = alpha;
        if (DetectionVignetteD is not null) DetectionVignetteD.Alpha = alpha;
    }

    /// <summary>One step per phase wrap, from the second clip on (the first is kept for landings); a single clip is used as it is.</summary>
    private void Footsteps(float dt, float rate)
    {
        if (playerSpeed <= 0.5f || firstPersonController is { IsGrounded: false }) return;
        footstepPhase += dt * rate;
        if (footstepPhase < 1f) return;
        footstepPhase %= 1f;
        if (footstepAudioSource is null || footsteps.Length == 0) return;
        var clip = footsteps.Length == 1 ? footsteps[0] : footsteps[World.Random.Cosmetic.Range(1, footsteps.Length)];
        footstepAudioSource.PlayOneShot(clip);
    }

    private void Breathing(float dt)
    {
        if (breathingSource is null) return;
        float danger = gameOver ? 0f : DangerFraction;
        float target = playerSpeed > 0.5f || danger > 0f ? 0.18f + 0.62f * danger : 0.05f;
        breathingSource.Volume += (target - breathingSource.Volume) * MathUtil.Clamp01(dt * 3f);
        breathingSource.Pitch = 1f + 0.35f * danger;
    }

    // ------------------------------------------------------------------ input

    private void ReadKeys()
    {
        var input = World.Input;
        if (inputHandler is { JelAndroid: true }) return;
        if (gameOver || cekanje && !skretanjeCek) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.UpArrow)) Jump();
        if (input.GetKeyDown(Key.LeftControl) || input.GetKeyDown(Key.S) || input.GetKeyDown(Key.C) || input.GetKeyDown(Key.DownArrow)) Slide();
        bool turnOpen = skretanjeCek && (left || right);
        if (input.GetKeyDown(Key.Q) || input.GetMouseButtonDown(0)) LeftSkreni();
        if (input.GetMouseButtonDown(1) || input.GetKeyDown(Key.E) && (turnOpen || pickupInRange is null)) RightSkreni();
        if (input.GetKeyDown(Key.E) && !turnOpen && pickupInRange is { } pickup) pickup.Take();
    }

    /// <summary>Holding Tab or B (or the look-back button) turns the view round to see what follows.</summary>
    public bool lookBackHeld;

    private void LookBack(float dt)
    {
        if (lookBackNode is null) return;
        if (introLook)
        {
            lookBackNode.LocalEulerAngles = new Vector3(0f, lookBackYaw, 0f);
            return;
        }
        bool held = lookBackHeld || !gameOver && (World.Input.GetKey(Key.Tab) || World.Input.GetKey(Key.B));
        float want = held && !deathTriggered ? 165f : 0f;
        lookBackYaw += (want - lookBackYaw) * MathUtil.Clamp01(dt * 9f);
        lookBackNode.LocalEulerAngles = new Vector3(0f, lookBackYaw, 0f);
    }

    private bool introLook;

    public void PickupInRange(PaperRunner? p) => pickupInRange = p;

    public void Jump()
    {
        if (!jumpSlideUsable) return;
        if (jumpSound is not null) audioJumpSlideSource?.PlayOneShot(jumpSound);
        if (inputHandler is not null) inputHandler.skok = true;
        BlockJumpSlide(0.6f);
    }

    public void Slide()
    {
        if (!jumpSlideUsable) return;
        if (slideSound is not null) audioJumpSlideSource?.PlayOneShot(slideSound);
        inputHandler?.CrouchTemporarily();
        BlockJumpSlide(1f);
    }

    private void BlockJumpSlide(float seconds)
    {
        jumpSlideUsable = false;
        foreach (var b in jumpSlideButtons) b.Interactable = false;
        CancelInvoke(JumpSlideUsable);
        Invoke(JumpSlideUsable, seconds);
    }

    private void JumpSlideUsable()
    {
        jumpSlideUsable = true;
        foreach (var b in jumpSlideButtons) b.Interactable = true;
    }

    public void LeftSkreni()
    {
        turnLeft = true;
        Invoke(ResetSkreni, 1f);
    }

    public void RightSkreni()
    {
        turnRight = true;
        Invoke(ResetSkreni, 1f);
    }

    public void ResetSkreni() => turnLeft = turnRight = false;

    // ------------------------------------------------------------------ corners

    /// <summary>The corner zone's warning (true) or its end (false).</summary>
    public void SkreniUpozorenje(bool boolB, bool levo, bool desno)
    {
        if (inputHandler is not null) inputHandler.zabraniSkretanje = boolB;
        skreni?.SetActive(boolB);
        TurnControlsLeftRight(boolB);
        UIJumpSlideChange(!boolB);
        ShowTurnSign(SignYellow);
        skretanjeCek = true;
        dobarPravac = false;
        if (levo) left = true;
        if (desno) right = true;
        if (boolB)
        {
            if (stingSound is not null) stingSource?.PlayOneShot(stingSound);
            if (skreniImage is not null) skreniImage.Transform.LocalEulerAngles = new Vector3(0, 0, ArrowRoll(levo));
        }
    }

    private void JudgeTurn()
    {
        if (!skipTutorial && !firstTurn)
        {
            foreach (var go in toTurnOffTutorialElements) go.SetActive(false);
            foreach (var go in toTurnOnTutorialElementsSecond) go.SetActive(true);
            if (secondStep is not null) ShowStep(secondStep);
            firstTurn = true;
        }
        if (left)
        {
            if (turnLeft) CorrectTurn();
            else if (turnRight) WrongTurn();
        }
        else if (right)
        {
            if (turnRight) CorrectTurn();
            else if (turnLeft) WrongTurn();
        }
    }

    private void CorrectTurn()
    {
        left = right = false;
        dobarPravac = true;
        skretanjeCek = false;
        ShowTurnSign(SignGreen);
        TurnControlsLeftRight(false);
        World.Log.Info("ok");
    }

    /// <summary>The turn sign's colour and the mark that says the same: none while it waits, ✓ for a right turn, X for a wrong one.</summary>
    private void ShowTurnSign(Color colour)
    {
        if (skreniImage is not null) skreniImage.Color = colour;
        if (skreniMark is not null) skreniMark.Value = colour == SignGreen ? "✓" : colour == SignRed ? "X" : "";
    }

    private void WrongTurn()
    {
        left = right = false;
        skretanjeCek = false;
        dobarPravac = true;
        ShowTurnSign(SignRed);
        CameraCue("pogresio_runner");
        World.Log.Info("pogresno");
        fill = MathF.Min(maxFill, fill + maxFill * 0.5f);
        cooldown = 2f;
        TurnControlsLeftRight(false);
        if (healthBarControllerRef is { healthCapacity: > 1 }) detekcijaUdaraPreprekaRef?.CallApplyDamage();
        else
        {
            TriggerDeath(0, true, true);
            HitSound();
        }
    }

    /// <summary>The corner zone was left with the turn never answered.</summary>
    public void Nista()
    {
        Invoke(NoticeTurnOff, 0.5f);
        TurnControlsLeftRight(false);
        ShowTurnSign(SignRed);
        CameraCue("pogresio_runner");
        if (healthBarControllerRef is null || healthBarControllerRef.healthCapacity < 2)
        {
            TriggerDeath(0, true, true);
            return;
        }
        left = right = false;
        skretanjeCek = false;
        dobarPravac = true;
        fill = MathF.Min(maxFill, fill + maxFill * 0.5f);
        cooldown = 2f;
        detekcijaUdaraPreprekaRef?.CallApplyDamage();
    }

    public void NoticeTurnOff() => SkreniUpozorenje(false, false, false);

    /// <summary>The HUD arrow sprite points up; this turns it to point left or right.</summary>
    public static float ArrowRoll(bool pointLeft) => pointLeft ? 90f : -90f;

    public void TurnControlsLeftRight(bool boolT)
    {
        leftImage?.SetActive(boolT);
        rightImage?.SetActive(boolT);
    }

    private void HitSound()
    {
        if (detekcijaUdaraPreprekaRef is not { } d || d.obstacleClip is null) return;
        d.audioSource?.PlayOneShot(d.obstacleClip);
        d.audioAddHitSource?.PlayOneShot(d.obstacleClip);
    }

    /// <summary>The corner point: the player is turned round the corner (the meter waits meanwhile) and the axis flips.</summary>
    public void TurnCorner(int ugao)
    {
        if (!gameOver && look is not null)
        {
            cekanje = true;
            var l = look;
            float from = l.m_desiredYaw;
            World.Tweens.To(() => 0f, v => l.m_yaw = l.m_desiredYaw = from + v, ugao, 0.3f).SetEase(Ease.InSine).SetTarget(this)
                .OnComplete(() => cekanje = false);
        }
        pravo = !pravo;
    }

    /// <summary>
    /// A long frame can carry the body over a segment's recycling trigger between two physics checks;
    /// standing on the next segment's ground counts as entering it, so the way ahead always comes on.
    /// </summary>
    private void CatchUpSegments()
    {
        if (Plan is null || player is null) return;
        int next = furthestSegment + 1;
        if (next >= Plan.Segments.Count || next >= segmentGenerisan.Count || !segmentGenerisan[next]) return;
        var p = player.Transform.Position;
        var (min, max) = Plan.Segments[next].Footprint;
        if (p.X < min.X || p.X > max.X || p.Z < min.Y || p.Z > max.Y) return;
        var seg = segmentGenerisan[next].Transform;
        PlayerEnteredSegment(next, seg.Find(RecyclePoint) ?? seg, Plan.Segments[next].Info.IsCorner);
    }

    // ------------------------------------------------------------------ the chase

    private void Record(Vector3 p)
    {
        if (trail.Count == 0 || Vector3.DistanceSquared(trail[^1], p) >= 0.0625f) trail.Add(p);
        if (trail.Count > 400) trail.RemoveRange(0, 100);
    }

    /// <summary>
    /// After the intro the doctor runs behind along the player's own path, as far back as the danger
    /// allows: far while the run goes well, close when the meter fills or the player stumbles.
    /// </summary>
    private void Chase(float dt)
    {
        if (doctor is null || !doctor || tweenDoctor is { IsActive: true } || !chapterStarted || trail.Count < 2 || deathTriggered) return;
        float stumble = desiredPlayerSpeed > 0f && playerSpeed < 0.8f * desiredPlayerSpeed ? 2.5f : 0f;
        float want = chaseFar + (chaseNear - chaseFar) * DangerFraction - stumble;
        chaseDistance += (want - chaseDistance) * MathUtil.Clamp01(dt * 0.8f);
        // Walk back along the trail.
        float left = chaseDistance;
        var at = trail[^1];
        var dir = Vector3.UnitZ;
        for (int i = trail.Count - 1; i > 0; i--)
        {
            var a = trail[i];
            var b = trail[i - 1];
            float seg = Vector3.Distance(a, b);
            if (seg >= left)
            {
                at = a + (b - a) * (left / MathF.Max(seg, 1e-4f));
                dir = a - b;
                left = 0f;
                break;
            }
            left -= seg;
            at = b;
            dir = a - b;
        }
        var t = doctor.Transform;
        t.Position = at;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f)
        {
            float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            t.Rotation = Quaternion.Slerp(t.Rotation, MathUtil.Euler(0f, yaw, 0f), MathUtil.Clamp01(dt * 10f));
        }
        voiceTimer -= dt;
        if (voiceTimer <= 0f)
        {
            voiceTimer = World.Random.Cosmetic.Range(4f, 8f);
            DoctorSpeaks(t);
        }
    }

    /// <summary>A figure of the doctor with his stride, steps and voice.</summary>
    public RunnerFigureAnimator MakeDoctor(Vector3 position, Quaternion rotation)
    {
        var fig = Figures.Build(World, FigureStyle.Doctor, null, "Doctor");
        fig.Root.Transform.SetPositionAndRotation(position, rotation);
        fig.Root.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1.08f);
        var anim = RunnerFigureAnimator.Attach(fig);
        // A faint cold light goes with him, so in the darkest stretch he is still a shape behind.
        var glow = World.Objects.Create("DoctorLight", fig.Root.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 2.1f, 0.9f);
        var light = glow.AddComponent<Light>();
        light.Color = new Color(0.75f, 0.82f, 0.9f);
        light.Intensity = 0.9f;
        light.Range = 4.5f;
        var steps = fig.Root.AddComponent<AudioSource>();
        steps.PlayOnAwake = false;
        steps.SpatialBlend = 1f;
        steps.MinDistance = 2f;
        steps.MaxDistance = 30f;
        steps.OutputGroup = World.Audio.Mixer.SFXGameplay;
        var clips = doctorSteps;
        anim.Footfall += () =>
        {
            if (clips.Length > 0) steps.PlayOneShot(clips[World.Random.Cosmetic.Range(0, clips.Length)], 0.9f);
        };
        return anim;
    }

    public void DoctorSpeaks(Transform at)
    {
        if (doctorVoice.Length == 0 || at.GameObject.GetComponent<AudioSource>() is not { } s) return;
        s.PlayOneShot(doctorVoice[World.Random.Cosmetic.Range(0, doctorVoice.Length)], 0.8f);
    }

    /// <summary>The ghost girl, with the vanish on touch.</summary>
    public GirlPlayerEnter MakeGirl(Vector3 position, Quaternion rotation)
    {
        var fig = Figures.Build(World, FigureStyle.SingingGirl, null, "Girl");
        fig.Root.Tag = SpawnGirlZaSegment.GirlTag;
        fig.Root.Transform.SetPositionAndRotation(position, rotation);
        var anim = Operacija.GirlAnimator.Attach(fig);
        var touch = fig.Root.AddComponent<WardZero.Engine.Physics.CapsuleCollider>();
        touch.IsTrigger = true;
        touch.Radius = 0.35f;
        touch.Height = 1.3f;
        touch.Center = new Vector3(0, 0.65f, 0);
        var g = fig.Root.AddComponent<GirlPlayerEnter>();
        g.animator = anim;
        return g;
    }

    /// <summary>How many times the girl was seen this run.</summary>
    public int GirlSightings { get; private set; }

    public void GirlSeen() => GirlSightings++;

    // ------------------------------------------------------------------ the catch

    /// <summary>The doctor has the player. A second catch while one runs is ignored.</summary>
    public void TriggerDeath(int kind, bool a, bool b)
    {
        // kind is the design's distance, a the catch came at a turn, b the catch came from here.
        int distance = kind;
        bool skretanje = a, fromHere = b;
        if (deathTriggered) return;
        deathTriggered = true;
        gameOver = true;
        ChapterSession.Of(World)?.Die(); // the catch starts: the HUD leaves with it
        skreni?.SetActive(false);
        isKilledFromHere = fromHere;
        isSkretanje = skretanje;
        UIdisable();
        GameOver(distance);
        AlignToTargetX();
    }

    public void GameOver(int broj)
    {
        cameraHolderBeforeEnd = cameraHolder?.LocalPosition ?? Vector3.Zero;
        cameraHolderBeforeEndPosition = look?.m_desiredYaw ?? 0f;
        var hazards = detekcijaUdaraPreprekaRef;
        if (hazards is not null)
        {
            if (isSkretanje && lastSledeca is not null) hazards.SavePosSkretanje(lastSledeca);
            else hazards.SavePos(broj);
            ResumePoint(hazards);
        }
        if (healthBarControllerRef is not null) healthBarControllerRef.isFromDoc = true;
        if (!semiDeath)
        {
            hazards?.SemiDeath();
            startStop = 0;
            Invoke(GameOverBlurTry, 1.8f);
        }
        else
        {
            playerSpeed = 0f;
            startStop = 0;
            dontWaitContinue = false;
            if (isKilledFromHere) Invoke(GameOverBlur, 1.8f);
        }
        semiDeath = true;
    }

    /// <summary>
    /// Where a continue puts the player: on the path they ran, about six metres back, facing the way
    /// they were going (a point straight back from a fresh corner would stand in a wall).
    /// </summary>
    private void ResumePoint(DetekcijaUdaraPrepreka hazards)
    {
        if (trail.Count < 2) return;
        float left = 6f;
        int i = trail.Count - 1;
        while (i > 1 && left > 0f)
        {
            left -= Vector3.Distance(trail[i], trail[i - 1]);
            i--;
        }
        var at = trail[i];
        var ahead = trail[Math.Min(i + 4, trail.Count - 1)] - at;
        ahead.Y = 0f;
        float yaw = ahead.LengthSquared() > 1e-6f ? MathF.Atan2(ahead.X, ahead.Z) * 180f / MathF.PI : cameraHolderBeforeEndPosition;
        hazards.newPos = at + new Vector3(0, 0.05f, 0);
        hazards.savedRot = MathUtil.Euler(0f, yaw, 0f);
        cameraHolderBeforeEndPosition = yaw;
    }

    public void GameOverBlurTry() => healthBarControllerRef?.SemiDeath();

    public void GameOverBlur() => blurDeathEffectRef?.BlurEnd();

    public void CleanForSemiDeath() => Invoke(DangerToZero, 3f);

    public void DangerToZero()
    {
        if (doctorIza) World.Objects.Destroy(doctorIza!);
        doctorIza = null;
        fill = 0f;
        VignetteAndProgress();
    }

    /// <summary>The catch: the doctor is there behind, the player is turned round to him, he strikes, the view drops.</summary>
    public void AlignToTargetX()
    {
        if (player is null) return;
        if (firstPersonController is not null) firstPersonController.Enabled = false;
        doctor?.SetActive(false);
        var body = player.Transform;
        var pos = body.Position + new Vector3(0, 0.1f, 0);
        if (!inTurningRoom && lastSledeca is not null && segmentOf(lastSledeca) is { } s)
        {
            var sp = s.Position;
            if (MathF.Abs(pos.Z - sp.Z) > MathF.Abs(pos.X - sp.X)) pos.X = sp.X;
            else pos.Z = sp.Z;
        }
        var fwd = body.Forward;
        var fig = MakeDoctor(pos - new Vector3(fwd.X, 0, fwd.Z) * 2.4f - new Vector3(0, 0.1f, 0), MathUtil.Euler(0f, look?.m_desiredYaw ?? 0f, 0f));
        doctorIza = fig.GameObject;
        fig.SetTrigger(RunnerFigureAnimator.Walk);
        var target = pos;
        Invoke(() => body.TweenMove(target, 0.3f).SetEase(Ease.InOutSine), 0.75f);
        if (killSound is not null) audioJumpSlideSource?.PlayOneShot(killSound);
        // Reduced motion: the same turn without the elastic wobble.
        TurnView(180f, -10f, 1.2f, Core.Comfort.ReducedMotion(World) ? Ease.InOutSine : Ease.InElastic, Shake);
    }

    private static Transform? segmentOf(Transform trigger) => trigger.Parent;

    private void TurnView(float dyaw, float pitch, float seconds, Ease ease, Action? done = null)
    {
        if (look is null) { done?.Invoke(); return; }
        var l = look;
        float yaw0 = l.m_desiredYaw, pitch0 = l.m_desiredPitch;
        World.Tweens.To(() => 0f, v =>
        {
            l.m_yaw = l.m_desiredYaw = yaw0 + dyaw * v;
            l.m_pitch = l.m_desiredPitch = pitch0 + pitch * v;
        }, 1f, seconds).SetEase(ease).SetTarget(this).OnComplete(() => done?.Invoke());
    }

    public void Shake()
    {
        detekcijaUdaraPreprekaRef?.Shake();
        Napad();
    }

    public void Napad()
    {
        doctorIza?.GetComponent<RunnerFigureAnimator>()?.SetTrigger(RunnerFigureAnimator.Attack);
        Invoke(OkreniGlavu, 1.1f);
    }

    public void OkreniGlavu()
    {
        // Down to the floor, looking up at him.
        cameraHolder?.TweenLocalMoveY(0.35f, 0.5f).SetEase(Ease.InSine);
        TurnView(0f, -65f, 1.8f, Ease.InOutElastic);
    }

    // ------------------------------------------------------------------ continue

    /// <summary>The result screen's continue: the view back, the body on the path it ran.</summary>
    public void AlignToX()
    {
        World.Tweens.Kill(this);
        if (cameraHolder is not null)
        {
            cameraHolder.KillTweens();
            cameraHolder.LocalPosition = cameraHolderBeforeEnd;
        }
        if (look is not null)
        {
            look.m_yaw = look.m_desiredYaw = cameraHolderBeforeEndPosition;
            look.m_pitch = look.m_desiredPitch = 0f;
        }
        if (player is not null) player.Transform.KillTweens();
        detekcijaUdaraPreprekaRef?.AfterSemiPosPre();
        if (player is not null)
        {
            lastPosition = player.Transform.Position;
            // Which axis the corridor runs along now.
            var f = player.Transform.Forward;
            pravo = MathF.Abs(f.Z) >= MathF.Abs(f.X);
        }
        if (firstPersonController is not null) firstPersonController.Enabled = true;
        if (doctorIza) World.Objects.Destroy(doctorIza!);
        doctorIza = null;
        trail.Clear();
        chaseDistance = chaseFar;
        doctor?.SetActive(true);
        skretanjeCek = false;
        left = right = false;
        dobarPravac = false;
        if (inputHandler is not null) inputHandler.zabraniSkretanje = false;
        cekanje = true;
    }

    /// <summary>The health bar's stop before a death ending: the in-run controls go.</summary>
    public void PredGameOver() => UIdisable();

    /// <summary>The last segment went in a zone: the run stops (the catch follows from the hazard rules).</summary>
    public void ShowDamageUIEnd() => dontWaitContinue = false;

    public void AfterSemiPos() => detekcijaUdaraPreprekaRef?.AfterSemiPosPre();

    public void ResetContinue() => gameOver = false;

    public void TurnUI() => UIenableHit();

    // ------------------------------------------------------------------ the end

    public void OutroSound()
    {
        if (audioOutroSource is not null && outroSound is not null)
        {
            audioOutroSource.Volume = 0.6f;
            audioOutroSource.Clip = outroSound;
            audioOutroSource.Play();
        }
        Invoke(OutroSoundFade, 1f);
    }

    public void OutroSoundFade()
    {
        if (audioMusicSource is null) return;
        var s = audioMusicSource;
        World.Tweens.To(() => s.Volume, v => s.Volume = v, 0f, 1.5f).SetTarget(this).OnComplete(s.Stop);
    }

    /// <summary>Grants the first-win document when it is not collected yet.</summary>
    public void GrantFirstPaperIfNeeded()
    {
        if (PaperCollectionManager.Instance is { } m && m.IsPaperCollected(FirstWinPaper)) return;
        paperSpawnRef?.UnlockPapers(FirstWinPaper);
    }

    public void StarWon() => GrantFirstPaperIfNeeded();

    /// <summary>The end walk: the controls go, the body walks into the car.</summary>
    public void WalkIntoLift(Vector3 to, float seconds)
    {
        if (player is null) return;
        doctor?.SetActive(false);
        if (firstPersonController is not null) firstPersonController.Enabled = false;
        cameraAnimator?.SetTrigger(CameraRigAnimator.StillTrigger);
        player.Transform.TweenMove(new Vector3(to.X, player.Transform.Position.Y, to.Z), seconds).SetEase(Ease.Linear);
    }

    public void TurnRoundInLift()
    {
        look?.ResetCamera();
        TurnView(180f, 0f, 1.1f, Ease.InOutSine);
    }

    public void LiftDoorsClosing()
    {
        if (liftDoorsSound is not null) stingSource?.PlayOneShot(liftDoorsSound);
    }

    public bool HasWon { get; private set; }

    public void Won()
    {
        if (HasWon || deathTriggered) return;
        HasWon = true;
        WonBlur();
    }

    /// <summary>Developer scenes that hold the end on screen keep the win from opening the result screen.</summary>
    public bool holdEnding;

    public void WonBlur()
    {
        if (!holdEnding) blurDeathEffectRef?.Won();
    }

    public void FadeOut()
    {
        if (fadeObj is null) return;
        fadeObj.GameObject.SetActive(true);
        fadeObj.TweenAlpha(1f, 2f).SetEase(Ease.InSine);
    }

    // ------------------------------------------------------------------ cues

    /// <summary>The camera cues: the intro's look back at the doctor, and the jolt of a wrong turn.</summary>
    private void CameraCue(string cue)
    {
        switch (cue)
        {
            case "pocetak_runner":
                if (lookBackNode is null) break;
                introLook = true;
                var seq = World.Tweens.Sequence().SetTarget(this);
                seq.Append(World.Tweens.To(() => lookBackYaw, v => lookBackYaw = v, 150f, 0.9f).SetEase(Ease.InOutSine));
                seq.AppendInterval(0.9f);
                seq.Append(World.Tweens.To(() => lookBackYaw, v => lookBackYaw = v, 0f, 0.7f).SetEase(Ease.InOutSine));
                seq.AppendCallback(() => introLook = false);
                break;
            case "pogresio_runner":
                if (!Core.Comfort.ReducedMotion(World)) cameraHolder?.TweenPunchRotation(new Vector3(6f, 0f, 8f), 0.45f);
                break;
        }
    }

    protected override void OnDestroy()
    {
        World.Tweens.Kill(this);
        CancelInvoke();
    }
}
