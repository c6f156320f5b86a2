using System.Numerics;
using WardZero.Engine.Animation;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Services;
using WardZero.Game.UI;
using Color = WardZero.Engine.Rendering.Color;

namespace WardZero.Game.Menu;

/// <summary>
/// The menu's intro, once per launch: out of black the camera glides down the ward to the sign on
/// the back wall, a letter with the player's name flies up, opens, is read and flies off, and the
/// camera moves on to the middle of the room, where the menu takes over. The start-up scene writes
/// "SkipIntro" = 0 at every launch and the intro writes 1 as it begins, so coming back from a
/// chapter opens the menu at once. On a first start whose quality tier is not measured yet the intro
/// waits five seconds while the measurement runs. It can be skipped once its skip button shows.
/// </summary>
public sealed class Intro : Behaviour
{
    public const string SignTrigger = "intro_znak", MiddleTrigger = "intro_sredina", OpenTrigger = "open_paper", CloseTrigger = "close_paper";

    public bool skipIntro, qualityDetected, pressedSkip;
    /// <summary>The intro camera's rig, the node its animation moves, and the camera.</summary>
    public Transform? cameraObject;
    public Animator? cameraAnimator;
    public IntroPose pozicijaZnak, pozicijaSredina;
    public float duzinaZnak = 5.5f, duzinaSredina = 4.5f, pauzaSredina = 7.5f;
    /// <summary>The letter, its animation, and its places before the intro camera (camera space).</summary>
    public GameObject? paperObject;
    public Animator? paperAnimator;
    public Vector3 paperStart, paperPozicija, paperPozicijaMiddle, paperPozicijaKraj;
    public Image? fadeObj;
    public Text? loadingText;
    public CanvasGroup? skipGroup;
    public GameObject? pressSkipObjectObj;
    public Collider? rigCollider;
    public float qualityWait = 5f;
    public CameraManager? cameraManagerRef;
    public MusicManager? musicManagerRef;

    /// <summary>The menu music may start (the intro is over or was never played).</summary>
    public bool MusicMayPlay { get; private set; }

    /// <summary>Where the intro is: not started, on its way to the sign, at the letter, on its way to the middle, done.</summary>
    public IntroStage Stage { get; private set; }

    private readonly List<Tween> running = [];

    public static Intro? InScene(GameWorld world) => world.Objects.FindFirst<Intro>();

    protected override void Start()
    {
        var prefs = World.Preferences;
        // A menu opened without the start-up scene (a developer run) has no launch to introduce.
        skipIntro = prefs.GetInt(PrefKeys.SkipIntro, 1) == 1;
        qualityDetected = prefs.GetInt(PrefKeys.AutoDetect, 0) == 1;
        CloudSaveManager.Instance?.SyncAtMenuStart();

        if (skipIntro)
        {
            loadingText?.TweenAlpha(0f, 0.2f).SetEase(Ease.Linear).SetLink(GameObject);
            FadeIn(1f);
            SkipIntroSequence();
            StartMenuMusic();
            return;
        }
        if (!qualityDetected) Invoke(AnalizePustiIntro, qualityWait); // the measurement runs meanwhile
        else AnalizePustiIntro();
    }

    /// <summary>The intro proper begins: the skip shows a little later, and this launch's intro is spent.</summary>
    public void AnalizePustiIntro()
    {
        loadingText?.TweenAlpha(0f, 0.8f).SetEase(Ease.Linear).SetLink(GameObject);
        Invoke(PustiIntro, 1f);
        Invoke(ShowSkip, 3.2f);
        World.Preferences.SetInt(PrefKeys.SkipIntro, 1);
        World.Preferences.Save();
    }

    /// <summary>Out of black, and the camera sets off for the sign.</summary>
    public void PustiIntro()
    {
        FadeIn(2f);
        SoundFXManager.InScene(World)?.PlayButtonSound();
        Stage = IntroStage.ToSign;
        if (cameraObject is { } rig)
        {
            Keep(rig.TweenMove(pozicijaZnak.Position, duzinaZnak).SetEase(Ease.InOutQuad));
            Keep(rig.TweenRotate(MathUtil.ToEuler(pozicijaZnak.Rotation), duzinaZnak).SetEase(Ease.InOutQuad));
        }
        cameraAnimator?.SetTrigger(SignTrigger);
    }

    /// <summary>The rig has reached the sign.</summary>
    public void AtSign()
    {
        if (pressedSkip || Stage != IntroStage.ToSign) return;
        Stage = IntroStage.Letter;
        PaperAnimation();
        Invoke(InKreniKaSredini, 2f);
    }

    /// <summary>The letter: up into view, open, closer to be read, back, closed, away.</summary>
    public void PaperAnimation()
    {
        if (pressedSkip || paperObject is not { } paper) return;
        var t = paper.Transform;
        var s = World.Tweens.Sequence().SetLink(GameObject);
        s.AppendInterval(0.79f);
        s.AppendCallback(() => { t.LocalPosition = paperStart; paper.SetActive(true); });
        s.Append(t.TweenLocalMove(paperPozicija, 1.1f).SetEase(Ease.OutQuad));
        s.AppendInterval(0.7f);
        s.AppendCallback(() => paperAnimator?.SetTrigger(OpenTrigger));
        s.AppendInterval(2.3f);
        s.Append(t.TweenLocalMove(paperPozicijaMiddle, 1f).SetEase(Ease.InSine));
        s.AppendInterval(2f);
        s.Append(t.TweenLocalMove(paperPozicija + new Vector3(0, 0, 0.07f), 0.6f).SetEase(Ease.Linear));
        s.AppendInterval(1.8f);
        s.AppendCallback(() => paperAnimator?.SetTrigger(CloseTrigger));
        s.AppendInterval(0.6f);
        s.Append(t.TweenLocalMove(paperPozicijaKraj, 1.3f).SetEase(Ease.Linear));
        s.AppendInterval(1f);
        s.AppendCallback(() => paper.SetActive(false));
        Keep(s);
    }

    /// <summary>After a pause the camera moves on to the middle of the room, looks round, and the menu takes over.</summary>
    public void InKreniKaSredini()
    {
        if (pressedSkip || cameraObject is not { } rig) return;
        var s = World.Tweens.Sequence().SetLink(GameObject);
        s.AppendInterval(pauzaSredina);
        s.AppendCallback(() => Stage = IntroStage.ToMiddle);
        s.Append(rig.TweenMove(pozicijaSredina.Position, duzinaSredina).SetEase(Ease.InOutQuad));
        s.Join(rig.TweenRotate(MathUtil.ToEuler(pozicijaSredina.Rotation), duzinaSredina).SetEase(Ease.InOutQuad));
        s.InsertCallback(pauzaSredina + 0.9f, () => cameraAnimator?.SetTrigger(MiddleTrigger));
        s.InsertCallback(pauzaSredina + 8.6f, SwitchCamera);
        Keep(s);
    }

    /// <summary>The skip fades in.</summary>
    public void ShowSkip()
    {
        if (pressedSkip || skipGroup is null) return;
        skipGroup.Interactable = true;
        skipGroup.BlocksRaycasts = true;
        skipGroup.TweenAlpha(1f, 0.3f).SetLink(GameObject);
    }

    /// <summary>The end of the intro, played out or skipped: everything of it stops, and the view blends to the menu in 0.3 s.</summary>
    public void SwitchCamera()
    {
        if (pressedSkip) return;
        pressedSkip = true;
        StopIntro();
        StartMenuMusic();
        cameraManagerRef?.SwitchOffIntroCamera(0.3f, forceImmediate: false);
    }

    /// <summary>No intro this time: the menu is there at once, the intro camera waits in the middle.</summary>
    public void SkipIntroSequence()
    {
        StopIntro();
        if (cameraObject is { } rig) rig.SetPositionAndRotation(pozicijaSredina.Position, pozicijaSredina.Rotation);
        cameraManagerRef?.SwitchOffIntroCamera(0f, forceImmediate: true);
    }

    protected override void Update()
    {
        // Escape skips too, once the skip shows.
        if (!pressedSkip && skipGroup is { Interactable: true } && World.Input.GetKeyDown(Key.Escape)) SwitchCamera();
    }

    private void StopIntro()
    {
        CancelInvoke();
        foreach (var t in running) t.Kill();
        running.Clear();
        cameraObject?.KillTweens();
        paperObject?.Transform.KillTweens();
        paperObject?.SetActive(false);
        if (cameraAnimator is not null) cameraAnimator.Enabled = false;
        if (rigCollider is not null) rigCollider.Enabled = false;
        if (skipGroup is not null)
        {
            skipGroup.KillTweens();
            skipGroup.Alpha = 0f;
            skipGroup.Interactable = false;
            skipGroup.BlocksRaycasts = false;
        }
        if (fadeObj is not null && fadeObj.GameObject.ActiveSelf && !World.Tweens.IsTweening(fadeObj)) FadeIn(0.3f);
        Stage = IntroStage.Done;
    }

    private void FadeIn(float seconds)
    {
        if (fadeObj is not { } fade) return;
        fade.KillTweens();
        fade.TweenAlpha(0f, seconds).SetEase(Ease.InSine).SetLink(GameObject).OnComplete(() => fade.GameObject.SetActive(false));
    }

    private void StartMenuMusic()
    {
        MusicMayPlay = true;
        if (musicManagerRef?.audioSource is { Clip: not null, IsPlaying: false }) musicManagerRef.PlayTrack();
    }

    private void Keep(Tween t) => running.Add(t);
}

public enum IntroStage { NotStarted, ToSign, Letter, ToMiddle, Done }

/// <summary>A place and a facing for the intro camera's rig.</summary>
public readonly record struct IntroPose(Vector3 Position, Quaternion Rotation);

/// <summary>The sign's trigger on the intro path: the rig passing it starts the letter.</summary>
public sealed class IntroSign : Behaviour
{
    public Intro? intro;
    public GameObject? rig;

    protected override void OnTriggerEnter(Collider other)
    {
        if (intro is not null && rig is not null && other.GameObject == rig) intro.AtSign();
    }
}

/// <summary>Builds the intro: its camera on a rig, the sign and its trigger, the letter, and the black cover with the skip.</summary>
public static class MenuIntro
{
    public static readonly Vector3 StartPosition = new(1.45f, 1.95f, 3.1f);
    public static readonly Vector3 SignPoint = new(-0.55f, 2.05f, -3.97f);
    public static readonly Vector3 SignPosition = new(-0.55f, 1.72f, -2.5f);

    public static Intro Build(GameWorld w, CameraManager cameras, MusicManager? music)
    {
        var go = w.Objects.Create("Intro");
        var intro = go.AddComponent<Intro>();
        intro.cameraManagerRef = cameras;
        intro.musicManagerRef = music;
        intro.pozicijaZnak = new IntroPose(SignPosition, MathUtil.LookRotation(SignPoint - SignPosition, Vector3.UnitY));
        var middle = MenuCameraRig.MainCameraStart;
        intro.pozicijaSredina = new IntroPose(middle, MathUtil.LookRotation(MenuCameraRig.OrbitTarget - middle, Vector3.UnitY));

        // The rig: a body the sign's trigger hears, an animated node, the camera.
        var rig = w.Objects.Create("IntroRig");
        rig.Transform.SetPositionAndRotation(StartPosition, MathUtil.LookRotation(new Vector3(-0.3f, -0.25f, -1f), Vector3.UnitY));
        var body = rig.AddComponent<SphereCollider>();
        body.Radius = 0.2f;
        rig.AddComponent<Rigidbody>();
        var node = new GameObject("IntroCameraAnim", rig.Transform);
        var animator = node.AddComponent<Animator>();
        animator.Controller = RigController(w);
        var camGo = new GameObject("IntroCamera", node.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 60f;
        cam.Priority = CameraManager.IntroPriority;
        LookGuide.Apply(w, cam);
        cameras.cameraGlavnaCam = cam;
        intro.cameraObject = rig.Transform;
        intro.cameraAnimator = animator;
        intro.rigCollider = body;

        Sign(w, intro, rig);
        Letter(w, intro, cameras.nameSetupRef, camGo.Transform);
        Cover(w, intro);
        return intro;
    }

    /// <summary>"WARD 0" on the back wall, lit from below, and the trigger the rig passes as it arrives.</summary>
    private static void Sign(GameWorld w, Intro intro, GameObject rig)
    {
        var sign = w.Objects.Create("IntroSignPlate");
        sign.Transform.Position = SignPoint;
        sign.Transform.LocalEulerAngles = new Vector3(0, 180f, 0); // faces into the room
        var plate = new GameObject("Plate", sign.Transform);
        plate.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
        var r = plate.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Box(new Vector3(1.1f, 0.42f, 0.02f), "intro_sign");
        r.Material = new Material("intro_sign") { Color = new Color(0.78f, 0.76f, 0.7f) };
        var labels = Chapters.Lift.LiftContent.Labels(w, sign.Transform, "SignText", new Vector3(0, 0, -0.005f), new Vector2(1000, 380));
        Chapters.Lift.LiftContent.Print(labels, "Ward", "WARD 0", new Vector2(0, 50), new Vector2(980, 200), 170f, new Color(0.45f, 0.08f, 0.07f));
        Chapters.Lift.LiftContent.Print(labels, "Rule", "NO VISITORS AFTER DARK", new Vector2(0, -110), new Vector2(980, 80), 62f, new Color(0.15f, 0.13f, 0.12f));
        var lampGo = new GameObject("SignLamp", sign.Transform);
        lampGo.Transform.LocalPosition = new Vector3(0, -0.5f, -0.5f);
        var lamp = lampGo.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = LookGuide.LampWarm;
        lamp.Intensity = 1.1f;
        lamp.Range = 2.2f;

        var trigger = w.Objects.Create("IntroSignTrigger");
        trigger.Transform.Position = SignPosition;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        box.IsTrigger = true;
        var t = trigger.AddComponent<IntroSign>();
        t.intro = intro;
        t.rig = rig;
    }

    /// <summary>A folded letter before the intro camera, with the player's name on it; its flap opens and closes.</summary>
    private static void Letter(GameWorld w, Intro intro, NameSetup? names, Transform camera)
    {
        var letter = new GameObject("IntroLetter", camera);
        var paper = new Material("intro_letter") { Color = new Color(0.84f, 0.8f, 0.7f), Unlit = true }; // held up to the eyes: its own warm paper, not the lamps' tint
        var sheet = new GameObject("Sheet", letter.Transform);
        var r = sheet.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Box(new Vector3(0.21f, 0.15f, 0.002f), "intro_letter_half");
        r.Material = paper;
        var hinge = new GameObject("Hinge", letter.Transform);
        hinge.Transform.LocalPosition = new Vector3(0, 0.075f, 0);
        var flap = new GameObject("Flap", hinge.Transform);
        flap.Transform.LocalPosition = new Vector3(0, -0.075f, -0.004f);
        var fr = flap.AddComponent<MeshRenderer>();
        fr.Mesh = r.Mesh;
        fr.Material = paper;

        var ink = new Color(0.12f, 0.1f, 0.09f);
        var text = Chapters.Lift.LiftContent.Labels(w, sheet.Transform, "LetterText", new Vector3(0, 0, -0.0015f), new Vector2(200, 140));
        var (full, clara) = NameSetup.Labels(w.Preferences.GetString(PrefKeys.PlayerFirstName, ""), w.Preferences.GetString(PrefKeys.PlayerLastName, ""));
        var to = Chapters.Lift.LiftContent.Print(text, "PlayerIntro", full, new Vector2(0, 52), new Vector2(190, 16), 12f, ink);
        var about = Chapters.Lift.LiftContent.Print(text, "ClaraIntro", clara + NameSetup.ClaraComma, new Vector2(-40, 26), new Vector2(110, 14), 10f, ink);
        about.Alignment = TextAnchor.MiddleLeft;
        var body = Chapters.Lift.LiftContent.Print(text, "LetterBody", "your sister was moved to Ward 0 tonight.\nVisits are no longer possible.\nDo not come looking for her.", new Vector2(0, -22), new Vector2(190, 70), 8.5f, ink, bold: false);
        body.Wrap = true;
        foreach (var t in new[] { to, about }) t.Overflow = TextOverflow.Ellipsis;
        // The flap's inside carries the hospital's heading, the right way up once it is open.
        var head = Chapters.Lift.LiftContent.Labels(w, flap.Transform, "LetterHead", new Vector3(0, 0, 0.0015f), new Vector2(200, 140));
        head.Transform.LocalEulerAngles = new Vector3(180f, 0, 0);
        Chapters.Lift.LiftContent.Print(head, "Hospital", "ST. URSULA'S HOSPITAL", new Vector2(0, -40), new Vector2(190, 20), 12f, new Color(0.45f, 0.08f, 0.07f));

        var animator = letter.AddComponent<Animator>();
        animator.Controller = LetterController(w);
        letter.SetActive(false);

        if (names is { } name)
        {
            name.fullNameLabels.Add(to);
            name.claraCommaLabels.Add(about);
        }
        intro.paperObject = letter;
        intro.paperAnimator = animator;
        intro.paperStart = new Vector3(0.22f, -0.42f, 0.5f);
        intro.paperPozicija = new Vector3(0f, -0.01f, 0.5f);
        intro.paperPozicijaMiddle = new Vector3(0f, -0.03f, 0.38f);
        intro.paperPozicijaKraj = new Vector3(-0.5f, -0.45f, 0.55f);
        letter.Transform.LocalPosition = intro.paperStart;
    }

    /// <summary>The black the menu comes out of, its loading line, and the skip.</summary>
    private static void Cover(GameWorld w, Intro intro)
    {
        var canvas = UiKit.Canvas(w, "IntroCanvas", sortOrder: 40);
        // It only darkens: while it shows, the menu's face is hidden, and the skip draws above it.
        var fade = UiKit.Cover(canvas.Transform, "IntroFade", Color.Black, blocks: false);
        var loading = UiKit.Label(fade.Transform, "IntroLoading", "LOADING…", UiKit.BottomRight, new Vector2(-200, 70), new Vector2(320, 60), 30f, UiTheme.TextDim, TextAnchor.MiddleRight);
        var skip = UiKit.Button(canvas.Transform, "SkipIntro", "SKIP INTRO", UiKit.BottomRight, new Vector2(-170, 70), new Vector2(260, 70), intro.SwitchCamera, fontSize: UiTheme.SmallSize);
        intro.skipGroup = UiKit.Group(skip.GameObject, 0f, interactable: false, blocks: false);
        intro.pressSkipObjectObj = skip.GameObject;
        intro.fadeObj = fade;
        intro.loadingText = loading;
    }

    private sealed class IntroControllers
    {
        public AnimatorController? Rig, Letter;
    }

    /// <summary>The intro camera's looks: up at the sign as it arrives, round the room on the way to the middle.</summary>
    private static AnimatorController RigController(GameWorld w)
    {
        var cache = w.Services.GetOrAdd(() => new IntroControllers());
        if (cache.Rig is { } c) return c;
        c = new AnimatorController("IntroRig").AddTrigger(Intro.SignTrigger).AddTrigger(Intro.MiddleTrigger);
        var atSign = new AnimationClip(Intro.SignTrigger)
            .AddEulerRotation("", Interpolation.Smooth, (0f, Vector3.Zero), (2.5f, new Vector3(-3f, 4f, 0f)), (5f, new Vector3(-1f, -2f, 0f)));
        var middle = new AnimationClip(Intro.MiddleTrigger)
            .AddEulerRotation("", Interpolation.Smooth, (0f, new Vector3(-1f, -2f, 0f)), (2f, new Vector3(2f, -14f, 0f)), (4.5f, new Vector3(0f, 9f, 0f)), (6.5f, Vector3.Zero));
        var idle = c.AddState("Idle");
        var sSign = c.AddState("Sign", atSign);
        var sMiddle = c.AddState("Middle", middle);
        c.EntryState = idle;
        c.AddAnyStateTransition(sSign).When(Intro.SignTrigger).WithDuration(0.3f);
        c.AddAnyStateTransition(sMiddle).When(Intro.MiddleTrigger).WithDuration(0.5f);
        return cache.Rig = c;
    }

    /// <summary>The letter's flap: folded down over the sheet, or turned up about its top edge.</summary>
    private static AnimatorController LetterController(GameWorld w)
    {
        var cache = w.Services.GetOrAdd(() => new IntroControllers());
        if (cache.Letter is { } c) return c;
        c = new AnimatorController("IntroLetter").AddTrigger(Intro.OpenTrigger).AddTrigger(Intro.CloseTrigger);
        var open = new AnimationClip(Intro.OpenTrigger).AddEulerRotation("Hinge", Interpolation.Smooth, (0f, Vector3.Zero), (0.8f, new Vector3(180f, 0, 0)));
        var close = new AnimationClip(Intro.CloseTrigger).AddEulerRotation("Hinge", Interpolation.Smooth, (0f, new Vector3(180f, 0, 0)), (0.6f, Vector3.Zero));
        var folded = c.AddState("Folded");
        var sOpen = c.AddState("Open", open);
        var sClose = c.AddState("Close", close);
        c.EntryState = folded;
        c.AddAnyStateTransition(sOpen).When(Intro.OpenTrigger);
        c.AddAnyStateTransition(sClose).When(Intro.CloseTrigger);
        return cache.Letter = c;
    }
}
