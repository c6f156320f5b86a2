using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Runner;

/// <summary>
/// Builds the Runner chapter scene: the controller and the reward spawner on "Game_Manager" with the
/// pool of segments, the start corridor and the doctor of the intro, the shared chapter rig (player,
/// HUD, endings, tutorial card, result screen), the sound sources and the chapter's own interface
/// (start screen, fade, danger meter and vignettes, progress, turn sign and buttons, jump and slide).
/// The track itself is built when the scene starts.
/// </summary>
public static class RunnerScene
{
    public const string StartButtonName = "StartButton";

    /// <summary>Where the start corridor stands: its "pocetak" at z = 22, its way on at z = 36.</summary>
    public static readonly Vector3 StartCorridor = new(0f, 0f, 22f);
    public static readonly Vector3 PlayerStart = new(0f, 0f, 24f);
    public static readonly Vector3 DoctorStart = new(0f, 0f, 13.2f);

    /// <summary>Builds the whole scene at once (dev scenes and previews that stage a moment).</summary>
    public static GameObject Build(GameWorld w) => SceneParts.BuildAtOnce(root => Steps(w, root));

    /// <summary>
    /// Builds the scene in steps, its progress between them: the controller and its segment pool,
    /// the start corridor, the rig, the doctor, the pick-ups, sounds and UI. The track is laid when
    /// the scene starts. <paramref name="built"/> hears the root at the end.
    /// </summary>
    public static IEnumerable<float> Steps(GameWorld w, Action<GameObject>? built = null)
    {
        if (Singleton.Get<PaperCollectionManager>(w) is null) w.Objects.Create("PaperCollectionManager").AddComponent<PaperCollectionManager>();
        var root = w.Objects.Create("Runner");
        var gm = w.Objects.Create("Game_Manager", root.Transform);
        gm.Tag = ChapterServices.GameManagerTag;
        var rm = gm.AddComponent<RunnerManager>();
        Pool(rm);
        yield return 0.05f;

        var start = w.Objects.Create("Prvi", root.Transform);
        start.Transform.Position = StartCorridor;
        RunnerContent.BuildStart(start);
        rm.prvi = start;
        yield return 0.1f;

        var rig = ChapterScaffold.Build(w, new ChapterScaffoldOptions
        {
            Chapter = PlayManager.TutorialType.Runner,
            PlayerPosition = PlayerStart,
            PlayerYaw = 0f,
            FieldOfView = 66f,
            ResultScreen = new ResultScreenConfig { ChapterTitle = RunnerChapter.Definition.Title },
        });
        LookGuide.Apply(w, rig.Camera, LookGuide.CorridorFogDensity * 0.8f);
        rig.Camera.FarClip = 70f;
        WireRig(w, rm, rig);
        yield return 0.2f;

        var fig = rm.MakeDoctor(DoctorStart, Quaternion.Identity);
        rm.doctor = fig.GameObject;
        rm.doctorAnim = fig;
        yield return 0.25f;

        BuildPickups(w, gm, rm);
        AddSources(w, gm, rm);
        BuildUi(w, rm, rig);
        built?.Invoke(root);
    }

    /// <summary>The pool, the end and the obstacles the controller builds the run from.</summary>
    public static void Pool(RunnerManager rm)
    {
        var infos = RunnerContent.PoolInfo();
        rm.segments = [.. infos.Select((info, i) => RunnerManager.SegmentSet.Of(info, r => RunnerContent.BuildSegment(r, info, i)))];
        rm.segmentsKraj = [RunnerManager.SegmentSet.Of(RunnerContent.EndInfo, RunnerContent.BuildEnd)];
        rm.obstacleTemplates = RunnerContent.RegularObstacles();
        rm.slideTemplates = RunnerContent.SlideObstacles();
    }

    private static void WireRig(GameWorld w, RunnerManager rm, ChapterScaffold rig)
    {
        rm.player = rig.Player;
        rm.inputHandler = rig.Input;
        rm.firstPersonController = rig.Controller;
        rm.look = rig.Look;
        rm.cameraHolder = rig.Look.Transform;
        rm.healthBarControllerRef = rig.Health;
        rm.detekcijaUdaraPreprekaRef = rig.Hazards;
        rm.blurDeathEffectRef = rig.Endings;
        rm.cameraAnimator = rig.CameraAnimator;
        rm.session = rig.Session;
        // The runner turns fast and slides quickly; the body follows the view at once.
        rig.Controller.smoothRotateSpeed = 40f;
        rig.Controller.crouchTransitionDuration = 0.18f;
        rig.Controller.jumpSpeed = 5.6f;
        // The look-back node sits between the rig's sway and the camera, so nothing else turns it.
        var cam = rig.Camera.Transform;
        var back = w.Objects.Create("LookBack", cam.Parent);
        cam.SetParent(back.Transform, worldPositionStays: false);
        rm.lookBackNode = back.Transform;
        if (rig.Results is ResultScreenLink link) link.Manager.ContinueRequested += _ => rm.AlignToX();
    }

    private static void BuildPickups(GameWorld w, GameObject gm, RunnerManager rm)
    {
        var spawn = gm.AddComponent<PaperSpawn>();
        spawn.chapterSpots = () => rm.pozicijaPapira;
        spawn.paperTemplates = [.. Enumerable.Range(0, PaperStates.Count).Select(RunnerContent.Document)];
        spawn.coinTemplate = RunnerContent.Coins();
        RewardPickups.Sounds(spawn, SceneParts.Source(gm, null, w.Audio.Mixer.SFX));
        rm.paperSpawnRef = spawn;
    }

    private static void AddSources(GameWorld w, GameObject gm, RunnerManager rm)
    {
        var s = RunnerSounds.Of(w);
        var mixer = w.Audio.Mixer;
        rm.audioMusicSource = SceneParts.Source(gm, s.Music, mixer.Music, 0.5f, loop: true);
        rm.footstepAudioSource = SceneParts.Source(gm, null, mixer.SFXGameplay, 0f);
        rm.footsteps = s.Footsteps;
        rm.audioOutroSource = SceneParts.Source(gm, null, mixer.Music, 0.6f);
        rm.audioJumpSlideSource = SceneParts.Source(gm, null, mixer.SFXGameplay, 0.8f);
        rm.breathingSource = SceneParts.Source(gm, s.Breathing, mixer.SFXGameplay, 0.05f, loop: true, playOnAwake: true);
        rm.stingSource = SceneParts.Source(gm, null, mixer.SFXGameplay, 0.8f);
        rm.introSound = s.Intro;
        rm.outroSound = s.Outro;
        rm.jumpSound = s.Jump;
        rm.slideSound = s.Slide;
        rm.killSound = s.Kill;
        rm.stingSound = s.Sting;
        rm.liftDoorsSound = s.LiftDoors;
        rm.doctorSteps = s.DoctorSteps;
        rm.doctorVoice = s.DoctorVoice;
    }

    // ---- interface ----

    private static void BuildUi(GameWorld w, RunnerManager rm, ChapterScaffold rig)
    {
        var canvas = UiKit.Canvas(w, "RunnerCanvas", sortOrder: 20);
        var ct = canvas.Transform;
        var sprites = HudSprites.Of(w);
        bool touch = rig.Input.JelAndroid;

        // The red edges of danger, under everything else.
        var vl = UiKit.Image(UiKit.Rect(ct, "DetectionVignetteL", UiKit.Left, Vector2.Zero, new Vector2(640, 1080), new Vector2(0, 0.5f)), new Color(0.8f, 0.03f, 0.02f, 0f));
        vl.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        vl.RectTransform.SizeDelta = new Vector2(640, 0);
        vl.Sprite = sprites.EdgeGlow;
        var vr = UiKit.Image(UiKit.Rect(ct, "DetectionVignetteD", UiKit.Right, Vector2.Zero, new Vector2(640, 1080), new Vector2(1, 0.5f)), new Color(0.8f, 0.03f, 0.02f, 0f));
        vr.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        vr.RectTransform.SizeDelta = new Vector2(640, 0);
        vr.Sprite = sprites.EdgeGlowRight;
        rm.DetectionVignetteL = vl;
        rm.DetectionVignetteD = vr;

        // The danger meter at the top, the progress beside it.
        var meter = UiKit.Rect(ct, "DangerMeter", UiKit.Top, new Vector2(0, -56), new Vector2(560, 74));
        UiKit.Image(meter, new Color(0f, 0f, 0f, 0.55f), 14f);
        UiKit.Label(meter.Transform, "DangerLabel", "HE IS CLOSE", UiKit.Top, new Vector2(0, -14), new Vector2(540, 26), 20f, UiTheme.TextDim, bold: true);
        var track = UiKit.Image(UiKit.Rect(meter.Transform, "Track", UiKit.Bottom, new Vector2(0, 14), new Vector2(520, 20)), new Color(0.2f, 0.06f, 0.05f, 0.9f), 8f);
        var bar = UiKit.Image(UiKit.Rect(meter.Transform, "Fill", UiKit.Bottom, new Vector2(0, 14), new Vector2(520, 20)), new Color(0.9f, 0.12f, 0.08f, 1f), 0f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        _ = track;
        rm.fillSlider = bar;
        var progress = UiKit.Label(ct, "ProgressText", "0%", UiKit.TopRight, new Vector2(-110, -60), new Vector2(200, 70), 44f, UiTheme.Text, bold: true);
        rm.progressText = progress;
        rm.uiGasenje = [meter.GameObject, progress.GameObject];
        // The pause button stands just right of the meter instead of over its end.
        if (rig.Hud.Transform.Find(PauseManager.PauseButtonName)?.GameObject.GetComponent<RectTransform>() is { } pause)
        {
            pause.AnchoredPosition = new Vector2(meter.SizeDelta.X / 2f + 16f + pause.SizeDelta.X / 2f, -56f);
        }

        // The turn sign (an arrow that points the way: yellow, then green or red) and the two turn buttons.
        var sign = UiKit.Rect(ct, "TurnSign", UiKit.Center, new Vector2(0, 230), new Vector2(220, 220));
        UiKit.Image(UiKit.Rect(sign.Transform, "Back", UiKit.Center, Vector2.Zero, new Vector2(220, 220)), new Color(0, 0, 0, 0.45f), 110f);
        var arrow = UiKit.Image(UiKit.Rect(sign.Transform, "Arrow", UiKit.Center, Vector2.Zero, new Vector2(150, 150)), RunnerManager.SignYellow);
        arrow.Sprite = sprites.Arrow;
        rm.skreni = sign.GameObject;
        rm.skreniImage = arrow;
        rm.skreniMark = UiKit.Label(sign.Transform, "Mark", "", UiKit.Center, new Vector2(78, -78), new Vector2(90, 90), 72f, UiTheme.Text, bold: true, plain: true);
        rm.leftImage = TurnButton(ct, "TurnLeft", -1, touch ? "" : "Q", rm.LeftSkreni, sprites);
        rm.rightImage = TurnButton(ct, "TurnRight", 1, touch ? "" : "E", rm.RightSkreni, sprites);

        // Jump, slide and look back: on-screen in the touch build.
        if (touch)
        {
            // The runner never walks: the rig's run button gives its place to jump and slide, left of use.
            rig.Input.RunButton?.GameObject.SetActive(false);
            var jump = UiKit.Button(ct, "JumpButton", "JUMP", UiKit.BottomRight, new Vector2(-400, 300), new Vector2(190, 110), rm.Jump);
            var slide = UiKit.Button(ct, "SlideButton", "SLIDE", UiKit.BottomRight, new Vector2(-400, 165), new Vector2(190, 110), rm.Slide);
            var back = UiKit.Button(ct, "LookBackButton", "BEHIND", UiKit.TopLeft, new Vector2(150, -190), new Vector2(190, 90));
            back.GameObject.AddComponent<HoldFlag>().changed = held => rm.lookBackHeld = held;
            // Controls of play, worked by touch; keys and the pad have their own buttons for them.
            foreach (var b in new[] { jump, slide, back }) b.Navigable = false;
            rm.jumpSlideButtons = [jump, slide];
            rm.uiGasenje.AddRange([jump.GameObject, slide.GameObject, back.GameObject]);
            var swipe = canvas.GameObject.AddComponent<SwipeDetector>();
            swipe.inputHandler = rig.Input;
        }
        else
        {
            var keys = UiKit.Label(ct, "KeysHint", "A / D steer    SPACE jump    CTRL slide    TAB look back", UiKit.Bottom, new Vector2(0, 40), new Vector2(1200, 40), 22f, UiTheme.TextDim);
            rm.uiGasenje.Add(keys.GameObject);
            rm.toTurnOffTutorialElements.Add(keys.GameObject);
        }

        rig.HudPieces.Add(rm.uiGasenje);
        rig.HudPieces.Add(rm.skreni, rm.leftImage, rm.rightImage);

        // The pick-up message and its use hint.
        var found = UiKit.Label(ct, "FoundText", "", UiKit.Bottom, new Vector2(0, 260), new Vector2(900, 70), UiTheme.BodySize, UiTheme.Text, bold: true);
        found.Alpha = 0f;
        var use = UiKit.Label(ct, "UseHint", touch ? "TAP USE TO TAKE IT" : "PRESS E TO TAKE IT", UiKit.Bottom, new Vector2(0, 200), new Vector2(700, 50), 28f, UiTheme.Gold, bold: true);
        use.GameObject.SetActive(false);
        if (rm.paperSpawnRef is { } spawn)
        {
            spawn.foundText = found;
            spawn.useIcon = use.GameObject;
        }

        // Black at the start; it fades out with the intro.
        rm.fadeObj = UiKit.Cover(ct, "Fade", new Color(0f, 0f, 0f, 1f), blocks: false);

        // The start screen: a full-screen tap, its caption and the help lines.
        var startTap = UiKit.Fill(ct, StartButtonName);
        UiKit.Image(startTap, new Color(0, 0, 0, 0), raycast: true);
        var button = startTap.GameObject.AddComponent<WardZero.Engine.UI.Button>();
        button.Interactable = false;
        button.OnClick.AddListener(rm.StartChapter);
        rm.skipButton = button;
        button.GameObject.AddComponent<StartOnKey>();
        rm.loadingText = UiKit.Label(ct, "TapText", "LOADING", UiKit.Bottom, new Vector2(0, 150), new Vector2(900, 80), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var title = UiKit.Label(ct, "HelpTitle", "RUNNER", UiKit.Center, new Vector2(0, 120), new Vector2(1200, 120), UiTheme.TitleSize, UiTheme.Text, bold: true);
        var help = UiKit.Label(ct, "HelpText", "He is right behind you. Run, dodge, and take every turn.\nReach the lift at the end.", UiKit.Center, new Vector2(0, -20),
            new Vector2(1300, 140), UiTheme.BodySize, UiTheme.TextDim);
        rm.UIHelpElements = [title, help];
    }

    private static GameObject TurnButton(Transform parent, string name, int side, string key, Action press, HudSprites sprites)
    {
        var r = UiKit.Rect(parent, name, side < 0 ? UiKit.Left : UiKit.Right, new Vector2(-side * 200, 0), new Vector2(200, 200));
        var face = UiKit.Image(r, new Color(1f, 0.92f, 0.2f, 0.28f), 100f, raycast: true);
        var b = r.GameObject.AddComponent<WardZero.Engine.UI.Button>();
        b.OnClick.AddListener(() => press());
        var arrow = UiKit.Image(UiKit.Rect(r.Transform, "Arrow", UiKit.Center, Vector2.Zero, new Vector2(110, 110)), new Color(1f, 0.95f, 0.6f, 0.95f));
        arrow.Sprite = sprites.Arrow;
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, RunnerManager.ArrowRoll(side < 0));
        if (key.Length > 0) UiKit.Label(r.Transform, "Key", key, UiKit.Bottom, new Vector2(0, -30), new Vector2(120, 50), 36f, UiTheme.Text, bold: true);
        _ = face;
        r.GameObject.SetActive(false);
        return r.GameObject;
    }
}


/// <summary>Reports while a pointer holds this element down (the touch build's look-back button).</summary>
public sealed class HoldFlag : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action<bool>? changed;

    public void OnPointerDown(PointerEventData eventData) => changed?.Invoke(true);
    public void OnPointerUp(PointerEventData eventData) => changed?.Invoke(false);
}

/// <summary>
/// Watches touches for swipes: a vertical move past the threshold that is longer than it is wide is a
/// swipe; an upward one makes the player jump. The start moves on after every swipe; the jump flag
/// clears when the touch ends.
/// </summary>
public sealed class SwipeDetector : Behaviour
{
    public WardZero.Game.Player.InputHandler? inputHandler;
    public bool detectSwipeAfterRelease;
    public float SWIPE_THRESHOLD = 20f;
    private Vector2 fingerDown, fingerUp;

    protected override void Update()
    {
        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case WardZero.Engine.Input.TouchPhase.Began:
                    fingerUp = fingerDown = t.Position;
                    break;
                case WardZero.Engine.Input.TouchPhase.Moved when !detectSwipeAfterRelease:
                    fingerDown = t.Position;
                    Check();
                    break;
                case WardZero.Engine.Input.TouchPhase.Ended:
                    fingerDown = t.Position;
                    Check();
                    break;
            }
        }
    }

    private void Check()
    {
        float dx = MathF.Abs(fingerDown.X - fingerUp.X), dy = MathF.Abs(fingerDown.Y - fingerUp.Y);
        if (dy > SWIPE_THRESHOLD && dy > dx)
        {
            // Screen pixels grow downwards: up is a smaller y.
            if (fingerDown.Y < fingerUp.Y && inputHandler is not null && RunnerManager.InScene(World) is { } rm) rm.Jump();
            fingerUp = fingerDown;
        }
        else if (dx > SWIPE_THRESHOLD && dx > dy) fingerUp = fingerDown;
    }
}
