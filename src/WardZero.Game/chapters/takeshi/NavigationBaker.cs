using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>One row of the chapter's difficulty table.</summary>
public readonly record struct TakeshiDifficulty(int Level, float trajanjeIgre, int waypointsCount, float numberOfDamage, int brojZamki, bool cabinetMarksAlways)
{
    /// <summary>Easy, Medium and Hard; any other value plays as Easy.</summary>
    public static TakeshiDifficulty For(int difficulty) => difficulty switch
    {
        2 => new(2, 170f, 25, 0.55f, 2, false),
        3 => new(3, 160f, 30, 0.65f, 3, false),
        _ => new(1, 180f, 20, 0.45f, 0, true),
    };
}

/// <summary>
/// The Takeshi chapter controller: builds the maze when the scene starts, waits for the tap, plays
/// the lift's arrival, runs the countdown and heartbeat, takes the two crank levers to the control
/// board and restarts the lift (the win), ends the run when time is up, and brings the chapter
/// back after a continue. The maze itself is built by <see cref="MazeBuilder"/>, the map by
/// <see cref="TakeshiMinimap"/>, the pursuer is <see cref="FollowSkripta"/>.
/// </summary>
public sealed class NavigationBaker : Behaviour, IChapterController, ICountdownChapter, IHintsChapter
{
    public const int FirstWinPaper = 29;
    public static readonly Color LeverCollected = new(1f, 1f, 1f, 0.8f);

    // ---- chapter state ----
    public bool skipTutorial;
    public int difficulty = 1;
    public float trajanjeIgre = 180f;
    public int heartbeatStartTime = 10;
    public bool heartbeatPlaying, endCheck;
    /// <summary>Holds the countdown (the intro, the win, a catch); the map marker still moves.</summary>
    public bool pauzaZaAnimaciju = true;
    public bool dontWaitContinue { get; set; } = true;
    public bool hasWon;
    public int brojDelova;
    public bool dalImaRucica;
    public bool chapterStarted;
    public int kasetaKomada = 6;

    // ---- scene parts ----
    public MazeTemplates? templates;
    public Maze? maze;
    public FollowSkripta? followSkriptaRef;
    public TakeshiMinimap? minimap;
    public List<GameObject> uiGasenje = [];
    public Image? bearHeadImg, bearTorsoImg;
    public WardZero.Engine.UI.Button? skipButton;
    public Text? loadingText, TimerTxt;
    public Image? fadeObj;
    public List<Graphic> UIHelpElements = [];
    public GameObject? sack;
    public Transform? player;
    public AudioClip? introSound, outroSound;
    public AudioSource? audioOutroSource, controlSoundSource, heartbeatSource;
    public TutorialStep? firstStep;
    public InteractionController? interaction;

    // ---- found in the built maze ----
    public GameObject? controlBoard;
    public InteractableBase? controlBoardUse;
    public GameObject? prvaRucica, drugaRucica, levaVrata, desnaVrata, podLifta;
    public GameObject? leverHelp, kasetaHelp, controlHelp;

    // ---- what it asks of the rig and the shared pieces, wired by the scene ----
    public Action? fadeInMaster, blurEnd, won;
    public Action<string>? rigTrigger;
    public Action? resetCamera;
    /// <summary>Lets the player's input through (true) or holds it.</summary>
    public Action<bool>? setControlsEnabled;
    public Action<TutorialStep>? showTutorialStep;
    public Action<int>? unlockPapers;
    public Func<int, bool>? isPaperCollected;
    /// <summary>The maze stands: the scene wires its cabinets, levers and board.</summary>
    public event Action<Maze>? MazeBuilt;

    /// <summary>Places the chapter's things in the finished maze before its navigation is baked (the reward and its trolley).</summary>
    public Action<Maze>? furnishMaze;

    private Tween? captionPulse;
    private float nextBeat;

    public static NavigationBaker? InScene(GameWorld world) => world.Objects.FindFirst<NavigationBaker>(includeInactive: true);

    /// <summary>The table row for a stored "difficulty" (outside 1..3: Easy).</summary>
    public TakeshiDifficulty ApplyDifficulty(int stored)
    {
        var row = TakeshiDifficulty.For(stored);
        difficulty = row.Level;
        trajanjeIgre = row.trajanjeIgre;
        return row;
    }

    protected override void Start()
    {
        // 1. Before anything is shown: the table, the marks, the maze, the caption, the lift shut.
        skipTutorial = Game.Core.Singleton.Get<Game.Core.StatsManager>(World) is { } stats && stats.playerStats.tutorialTakeshi == 1;
        UIdisable();
        setControlsEnabled?.Invoke(false);
        World.Time.TargetFrameRate = 60;
        var row = ApplyDifficulty(Game.Core.PrefKeys.ReadDifficulty(World.Preferences));
        if (minimap is not null)
        {
            minimap.difficulty = difficulty;
            SetMarks(minimap, hintsOn: false);
        }
        rigTrigger?.Invoke("ugasiEnable");
        BuildMaze(row);
        StartCaption();
        levaVrata = World.Objects.FindWithTag(MazeMarkers.LeftLiftDoor);
        desnaVrata = World.Objects.FindWithTag(MazeMarkers.RightLiftDoor);
        podLifta = World.Objects.FindWithTag(MazeMarkers.LiftFloor);
        prvaRucica = World.Objects.FindWithTag(MazeMarkers.BoardLeverOne);
        drugaRucica = World.Objects.FindWithTag(MazeMarkers.BoardLeverTwo);
        levaVrata?.Transform.TweenLocalRotate(Vector3.Zero, 0.2f).SetEase(Ease.OutQuint);
        desnaVrata?.Transform.TweenLocalRotate(Vector3.Zero, 0.2f).SetEase(Ease.OutQuint);
    }

    public Text? CountdownText => TimerTxt;

    /// <summary>The Time ability: more seconds on the countdown.</summary>
    public void AddTime(float seconds) => trajanjeIgre += seconds;

    /// <summary>The Hints ability: the cabinets and levers show on the map while it runs.</summary>
    public void ShowHints(bool on) => minimap?.SwitchMiniMaps(on);

    private static void SetMarks(TakeshiMinimap map, bool hintsOn)
    {
        map.hints = hintsOn;
        if (map.minimapKaseta is { } k) k.Color = k.Color with { A = hintsOn || map.difficulty == 1 ? 1f : 0f };
        if (map.minimapRucka is { } r) r.Color = r.Color with { A = hintsOn ? 1f : 0f };
    }

    private void BuildMaze(TakeshiDifficulty row)
    {
        if (templates is null) return;
        maze = MazeBuilder.Build(World, templates, new MazeSettings
        {
            waypointsCount = row.waypointsCount,
            numberOfDamage = row.numberOfDamage,
            brojZamki = row.brojZamki,
            kasetaKomada = kasetaKomada,
            difficulty = difficulty,
            tutorial = !skipTutorial,
        }, furnish: m => furnishMaze?.Invoke(m));
        controlBoard = maze.controlBoard;
        var lift = maze.prvi.Transform;
        leverHelp = lift.Find("leverHelp")?.GameObject;
        kasetaHelp = lift.Find("kasetaHelp")?.GameObject;
        controlHelp = lift.Find("controlHelp")?.GameObject;
        if (followSkriptaRef is { } m)
        {
            m.ApplyDifficulty(difficulty);
            m.waypoints = maze.waypoints;
            m.Transform.Position = maze.startPositionMatilda;
            m.GameObject.SetActive(false); // she comes when the intro says so
        }
        MazeBuilt?.Invoke(maze);
        if (minimap is not null)
        {
            minimap.SetBounds(maze.sastavljeniSegmenti, maze.prvi.Transform.Position, followSkriptaRef?.Transform.Position);
            minimap.FirstPicture();
        }
    }

    private void StartCaption()
    {
        if (loadingText is not { } caption)
        {
            if (skipButton is not null) skipButton.Interactable = true;
            return;
        }
        var seq = World.Tweens.Sequence().SetLink(this);
        seq.Append(caption.TweenAlpha(0f, 0.25f));
        seq.AppendCallback(() => caption.Value = StartPrompt.For(World));
        seq.Append(caption.TweenAlpha(0.67f, 0.25f));
        seq.AppendCallback(() =>
        {
            if (chapterStarted) return;
            if (skipButton is not null) skipButton.Interactable = true;
            captionPulse = caption.TweenAlpha(0.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetLink(this);
        });
    }

    protected override void OnDestroy() => World.Tweens.KillTarget(this);

    // ---- start and intro ----

    /// <summary>The tap on the start screen.</summary>
    public void StartChapter()
    {
        if (chapterStarted) return;
        chapterStarted = true;
        if (skipButton is not null)
        {
            skipButton.Interactable = false;
            var b = skipButton;
            Invoke(() => b.GameObject.SetActive(false), 0.8f);
        }
        fadeInMaster?.Invoke();
        foreach (var g in UIHelpElements)
        {
            if (g is null) continue;
            var graphic = g;
            graphic.TweenAlpha(0f, 0.8f).SetEase(Ease.Linear).OnComplete(() => { if (graphic) graphic.Enabled = false; });
        }
        captionPulse?.Kill();
        loadingText?.KillTweens();
        loadingText?.TweenAlpha(0f, 0.8f).SetEase(Ease.Linear);
        Invoke(PustiIntro, 1f);
    }

    /// <summary>The lift settles, its doors open, the player steps out and turns to the maze.</summary>
    public void PustiIntro()
    {
        if (fadeObj is { } fade) fade.TweenAlpha(0f, 2f).SetEase(Ease.InSine).OnComplete(() => { if (fade) fade.GameObject.SetActive(false); });
        rigTrigger?.Invoke("pocetak_takeshi");
        prvaRucica?.SetActive(false);
        drugaRucica?.SetActive(false);
        Invoke(SpustiIgracaNaStartu, 3.3f);
        Invoke(PomeriIgracaNaStartu, 4.4f);
        Invoke(OtvoriVrataLift, 4.8f);
    }

    public void SpustiIgracaNaStartu()
    {
        player?.TweenLocalMoveY(0f, 1f).SetEase(Ease.InOutQuad).SetTarget(this);
        if (audioOutroSource is not null && introSound is not null)
        {
            audioOutroSource.Clip = introSound;
            audioOutroSource.Play();
        }
    }

    public void PomeriIgracaNaStartu()
    {
        player?.TweenMoveZ(MazeContent.IntroWalkZ, 1.2f).SetEase(Ease.InOutQuad).SetTarget(this).OnComplete(() =>
        {
            rigTrigger?.Invoke("okreni_takeshi");
            Invoke(UIenable, 5.1f);
            if (skipTutorial) Invoke(StvoriMatildu, 3.5f);
            else Invoke(TutorialOn, 5.6f);
        });
    }

    public void OtvoriVrataLift()
    {
        levaVrata?.Transform.TweenLocalRotate(new Vector3(0, -60.28f, 0), 1f).SetEase(Ease.OutQuint);
        desnaVrata?.Transform.TweenLocalRotate(new Vector3(0, 35.6f, 0), 1f).SetEase(Ease.OutQuint);
    }

    public void TutorialOn()
    {
        if (!skipTutorial && firstStep is not null) showTutorialStep?.Invoke(firstStep);
    }

    /// <summary>She comes into the maze, at her start in its far end.</summary>
    public void StvoriMatildu()
    {
        if (followSkriptaRef is not { } m || m.GameObject.ActiveSelf || hasWon) return;
        m.GameObject.SetActive(true);
    }

    // ---- the UI of play ----

    public void UIdisable()
    {
        foreach (var o in uiGasenje) o?.SetActive(false);
    }

    public void UIenable()
    {
        foreach (var o in uiGasenje) o?.SetActive(true);
        pauzaZaAnimaciju = false;
        setControlsEnabled?.Invoke(true);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!dontWaitContinue) return;
        minimap?.UpdatePlayerMinimapPosition();
        if (pauzaZaAnimaciju) return;
        if (trajanjeIgre > 0f)
        {
            trajanjeIgre -= World.Time.DeltaTime;
            if (TimerTxt is not null) TimerTxt.Value = FormatTime(trajanjeIgre);
            if (trajanjeIgre <= heartbeatStartTime && !heartbeatPlaying) StartHeartbeat();
            if (heartbeatPlaying && World.Time.Time >= nextBeat) Beat();
        }
        else if (!endCheck)
        {
            endCheck = true;
            TimeUp();
        }
    }

    /// <summary>The countdown as the player reads it: "mm:ss", counting the second under way.</summary>
    public static string FormatTime(float t)
    {
        int minutes = (int)MathF.Floor((t + 1f) / 60f);
        int seconds = (int)MathF.Floor((t + 1f) % 60f);
        return $"{minutes:00}:{seconds:00}";
    }

    /// <summary>Heartbeat pitch and volume for <paramref name="t"/> seconds left.</summary>
    public static (float Pitch, float Volume) HeartbeatLevel(float t)
    {
        float k = 1f - Math.Clamp(t, 0f, 10f) / 10f;
        return (1f + 0.62f * k, 0.25f + 0.3f * k);
    }

    private void StartHeartbeat()
    {
        heartbeatPlaying = true;
        nextBeat = World.Time.Time;
        if (heartbeatSource is not null)
        {
            heartbeatSource.Loop = true;
            heartbeatSource.Play();
        }
    }

    private void Beat()
    {
        nextBeat = World.Time.Time + 1f;
        var (pitch, volume) = HeartbeatLevel(trajanjeIgre);
        if (heartbeatSource is null) return;
        heartbeatSource.Pitch = pitch;
        heartbeatSource.Volume = volume;
    }

    public void StopHeartbeat()
    {
        heartbeatPlaying = false;
        heartbeatSource?.Stop();
    }

    /// <summary>
    /// Time is up: the final death. A catch already under way takes precedence (one ending per
    /// life); a player hiding is pulled out of the cabinet, and she is there behind them.
    /// </summary>
    private void TimeUp()
    {
        trajanjeIgre = 0f;
        UIdisable();
        StopHeartbeat();
        var m = followSkriptaRef;
        if (m is null || m.isGameOverTriggered) return;
        if (!m.GameObject.ActiveSelf) m.GameObject.SetActive(true);
        if (!m.uOrmanu)
        {
            m.PredGameTimeOver();
            return;
        }
        foreach (var cab in maze?.instantiatedKasetaObjects ?? [])
        {
            cab?.GetComponentInChildren<HidingCabinet>()?.KasetPickedTimeEnd();
        }
        m.prestani = true;
        Invoke(DelayMatildaEnd, 0.3f);
    }

    public void DelayMatildaEnd() => followSkriptaRef?.PredGameTimeOver();

    /// <summary>She caught the player: the countdown stops with the catch.</summary>
    public void OnCaught()
    {
        pauzaZaAnimaciju = true;
        StopHeartbeat();
    }

    // ---- levers and the board ----

    /// <summary>A crank lever was picked up.</summary>
    public void Rucica(GameObject lever)
    {
        int n = brojDelova;
        brojDelova++;
        if (n == 0)
        {
            if (!skipTutorial)
            {
                Invoke(StvoriMatildu, 3.5f);
                controlHelp?.SetActive(true);
                leverHelp?.SetActive(false);
            }
            if (bearHeadImg is not null) bearHeadImg.Color = LeverCollected;
            controlBoardUse?.UkljuciVrataOperacija();
        }
        else if (n == 1)
        {
            if (bearTorsoImg is not null) bearTorsoImg.Color = LeverCollected;
            controlBoardUse?.UkljuciVrataOperacija();
        }
        if (lever) GameObject.Destroy(lever);
        // The map no longer shows what is gone.
        if (minimap is { hints: true }) minimap.GenerisiMapu();
    }

    /// <summary>The control board was used.</summary>
    public void GenElevContr()
    {
        if (brojDelova <= 0 || hasWon) return;
        controlHelp?.SetActive(false);
        if (brojDelova == 1)
        {
            controlSoundSource?.Play();
            prvaRucica?.SetActive(true);
            controlBoardUse?.IskljuciVrataTakeshi();
        }
        else
        {
            pauzaZaAnimaciju = true;
            if (controlBoardUse is not null) controlBoardUse.isInteractable = false;
            followSkriptaRef?.Win();
            Win();
            UIdisable();
            setControlsEnabled?.Invoke(false);
            resetCamera?.Invoke();
            controlSoundSource?.Play();
            if (dalImaRucica)
            {
                drugaRucica?.SetActive(true);
                Invoke(RotirajSve, 1f);
            }
            else
            {
                prvaRucica?.SetActive(true);
                Invoke(DodajDrugi, 1f);
            }
            if (maze?.controlBoardHighlight is { } glow) glow.Enabled = false;
        }
        dalImaRucica = true;
    }

    public void DodajDrugi()
    {
        controlSoundSource?.Play();
        drugaRucica?.SetActive(true);
        Invoke(RotirajSve, 1f);
    }

    /// <summary>The levers turn, the motor winds up, the lights come on, the sack drops into view.</summary>
    public void RotirajSve()
    {
        if (audioOutroSource is not null && outroSound is not null)
        {
            audioOutroSource.Clip = outroSound;
            audioOutroSource.Play();
        }
        var seq = World.Tweens.Sequence().SetTarget(this);
        if (prvaRucica is not null) seq.Append(prvaRucica.Transform.TweenLocalRotate(new Vector3(0, 0, 69f), 2f).SetEase(Ease.OutQuint));
        if (drugaRucica is not null) seq.Append(drugaRucica.Transform.TweenLocalRotate(new Vector3(0, 0, 69f), 2f).SetEase(Ease.OutQuint));
        Invoke(CameraWon, 2.1f);
        Invoke(TurnOnLift, 3.4f);
        Invoke(SpustiSack, 4.9f);
    }

    public void CameraWon() => rigTrigger?.Invoke("won_takeshi");

    public void TurnOnLift() => maze?.prvi.GetComponent<ShutdownLights>()?.SwitchOn();

    public void SpustiSack()
    {
        if (sack is null) return;
        sack.SetActive(true);
        sack.Transform.TweenLocalMoveY(0.01f, 1f).SetEase(Ease.InOutElastic).SetTarget(this);
    }

    /// <summary>The win, once: the heartbeat stops, she stands still, and the first win grants its document.</summary>
    public void Win()
    {
        if (hasWon) return;
        hasWon = true;
        StopHeartbeat();
        if (!(isPaperCollected?.Invoke(FirstWinPaper) ?? false)) unlockPapers?.Invoke(FirstWinPaper);
    }

    // ---- cabinets ----

    public void UsaoUKasetu(bool inside)
    {
        if (followSkriptaRef is not null) followSkriptaRef.uOrmanu = inside;
    }

    /// <summary>Every placed cabinet's door stops where it is (she caught the player).</summary>
    public void FreezeCabinets()
    {
        foreach (var cab in maze?.instantiatedKasetaObjects ?? [])
        {
            cab?.GetComponentInChildren<HidingCabinet>()?.Freeze();
        }
    }

    // ---- the shared pieces' calls ----

    /// <summary>The health bar ran out (a vent, a trap): the chapter stops.</summary>
    public void PredGameOver()
    {
        UIdisable();
        StopHeartbeat();
        pauzaZaAnimaciju = true;
    }

    /// <summary>The last health went in a hazard zone: she loses interest, the chapter stops behind the ending.</summary>
    public void ShowDamageUIEnd()
    {
        if (followSkriptaRef is { } m)
        {
            m.SetRandomWaypoint();
            m.uOrmanu = m.uOrmanuSiguran = true;
            if (m.agent is not null) m.agent.Speed = 0f;
            m.sprintStaminaRef?.ResetStamina();
            m.audioSource?.Stop();
            m.cekicAudioSource?.Stop();
        }
        dontWaitContinue = false;
    }

    /// <summary>The continue: play resumes, she restarts far away.</summary>
    public void ResetContinue()
    {
        UIenableHit();
        followSkriptaRef?.ReviveAfterContinue();
    }

    /// <summary>Back to play with the time that was left; she moves to the segment farthest from the player.</summary>
    public void UIenableHit()
    {
        UIenable();
        var m = followSkriptaRef;
        if (m is not null && maze is not null && player is not null && maze.FindFarthestSegment(player.Position) is { } far)
        {
            if (m.agent is { } agent && agent.Enabled) agent.Warp(far.Transform.Position);
            else m.Transform.Position = far.Transform.Position;
        }
        dontWaitContinue = true;
        if (m is not null)
        {
            m.uOrmanu = m.uOrmanuSiguran = false;
            m.SetRandomWaypoint();
            m.checkSee = true;
        }
    }

    /// <summary>Nothing of its own: her catch plays the death scene.</summary>
    public void CleanForSemiDeath() { }

    /// <summary>Nothing later: the controls came back with the continue.</summary>
    public void TurnUI() { }
}
