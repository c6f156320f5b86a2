using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.UI;
using Color = WardZero.Engine.Rendering.Color;

namespace WardZero.Game.Menu;

/// <summary>Which input turns a camera or a document: the mouse, or touches.</summary>
public enum RotateMethod { Mouse = 0, Touch = 1 }

/// <summary>The menu's three places: the room seen from its middle, the documents board, the door to the chapters.</summary>
public enum MenuView { Main, Board, Play }

/// <summary>
/// The menu's cameras. The main view orbits the middle of the room; the board view faces the
/// documents board on the right wall; the play view faces the door the chapters lie behind. Going
/// from one to another blends the view, the interface of the view being left hides at once, and the
/// interface of the new one shows when the view has arrived. The first arrival in the main view is
/// the end of the intro: on the very first start the name window opens then.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public const int IntroPriority = 30, IntroOffPriority = 5, MainPriority = 15, OnPriority = 20, BoardOffPriority = 10, PlayOffPriority = 9;

    /// <summary>The reference screen shape the board and play distances are measured from.</summary>
    public const float ReferenceAspect = 20f / 9f;

    public Camera? cameraGlavnaCam, cameraMain, cameraTabla, cameraPlay;
    /// <summary>The next finished blend into the main view is the end of the intro.</summary>
    public bool intro = true;
    public MenuView view = MenuView.Main;
    /// <summary>The menu's face: hidden while the camera moves or another view is shown, faded in when the main view arrives.</summary>
    public readonly List<GameObject> mainUI = [];
    /// <summary>Windows that take the camera while open (its idle turning stops).</summary>
    public readonly List<GameObject> windows = [];
    /// <summary>Holds input back between the end of the intro and the first start's name window.</summary>
    public GameObject? blockingPanel;
    public RotacijaCamera? rotacijaCameraRef;
    public NameSetup? nameSetupRef;
    public OpenDocuments? openDocumentsRef;
    public PlayWindow? playWindowRef;

    /// <summary>What the board and play cameras look at, and the way they stand back from it.</summary>
    public Vector3 boardPoint, boardNormal = -Vector3.UnitX;
    public Vector3 playPoint, playNormal = -Vector3.UnitZ;
    /// <summary>Metres a unit of the screen-shape distance stands for in this room.</summary>
    public float boardDistanceScale = 1f, playDistanceScale = 2.6f;
    /// <summary>How long a move between views takes, and its ease.</summary>
    public float blendTime = 0.8f;
    public Ease blendEase = Ease.InOutQuad;
    public float revealDuration = 0.8f;
    public float nameWindowDelay = 0.3f;

    /// <summary>The view has arrived at a place and shown its interface.</summary>
    public event Action<MenuView>? ViewArrived;

    private readonly List<GameObject> hidden = [];
    private bool windowHadCamera;
    private CameraBrain? brain;

    public static CameraManager? InScene(GameWorld world) => world.Objects.FindFirst<CameraManager>();

    /// <summary>The main view is shown and the intro is over.</summary>
    public bool AtMain => view == MenuView.Main && !intro && brain is { IsBlending: false } && ReferenceEquals(brain.LiveCamera, cameraMain);

    /// <summary>The menu's face is shown: the intro is over and no other view or camera move has it hidden.</summary>
    public bool MenuShown => !intro && hidden.Count == 0;

    protected override void Start()
    {
        brain = World.Rendering.Brain;
        brain.IgnoreTimeScale = true;
        brain.CameraActivated += OnCameraActivated;
        brain.BlendFinished += OnBlendFinished;
        if (openDocumentsRef is { } docs)
        {
            docs.BoardRequested += SwitchToCameraTabla;
            docs.BoardLeft += SwitchToCameraMain;
        }
        if (playWindowRef is { } play)
        {
            play.OpenRequested += SwitchToCameraPlay;
            play.Closed += SwitchToCameraMain;
        }
        if (nameSetupRef is { } names) names.Closed += OnNameWindowClosed;
        HideMainUI();
    }

    protected override void OnDestroy()
    {
        if (brain is not null)
        {
            brain.CameraActivated -= OnCameraActivated;
            brain.BlendFinished -= OnBlendFinished;
        }
        if (openDocumentsRef is { } docs)
        {
            docs.BoardRequested -= SwitchToCameraTabla;
            docs.BoardLeft -= SwitchToCameraMain;
        }
        if (playWindowRef is { } play)
        {
            play.OpenRequested -= SwitchToCameraPlay;
            play.Closed -= SwitchToCameraMain;
        }
        if (nameSetupRef is { } names) names.Closed -= OnNameWindowClosed;
    }

    protected override void Update()
    {
        // A window opened over the main view has the camera: the orbit stops turning until it closes.
        bool windowOpen = windows.Exists(w => w && w.ActiveInHierarchy);
        if (windowOpen == windowHadCamera || view != MenuView.Main || intro) return;
        windowHadCamera = windowOpen;
        if (windowOpen) rotacijaCameraRef?.StopAutoRotation();
        else rotacijaCameraRef?.ResumeAutoRotation();
    }

    public void SwitchToCameraTabla()
    {
        if (cameraTabla is null) { openDocumentsRef?.OpenBoard(); return; }
        Place(cameraTabla, boardPoint, boardNormal, BoardDistance(Aspect) * boardDistanceScale);
        rotacijaCameraRef?.StopAutoRotation();
        if (cameraPlay is not null) cameraPlay.Priority = PlayOffPriority;
        cameraTabla.Priority = OnPriority;
        view = MenuView.Board;
        NextBlend();
    }

    public void SwitchToCameraPlay()
    {
        if (cameraPlay is null) { playWindowRef?.MainWindowOpen(); return; }
        Place(cameraPlay, playPoint, playNormal, PlayDistance(Aspect) * playDistanceScale);
        rotacijaCameraRef?.StopAutoRotation();
        if (cameraTabla is not null) cameraTabla.Priority = BoardOffPriority;
        cameraPlay.Priority = OnPriority;
        view = MenuView.Play;
        NextBlend();
    }

    public void SwitchToCameraMain()
    {
        if (cameraTabla is not null) cameraTabla.Priority = BoardOffPriority;
        if (cameraPlay is not null) cameraPlay.Priority = PlayOffPriority;
        view = MenuView.Main;
        NextBlend();
    }

    /// <summary>
    /// The intro hands the view to the main camera: over <paramref name="time"/> seconds, or at once
    /// (the arrival is handled before this returns).
    /// </summary>
    public void SwitchOffIntroCamera(float time, bool forceImmediate)
    {
        if (cameraGlavnaCam is not null) cameraGlavnaCam.Priority = IntroOffPriority;
        view = MenuView.Main;
        if (brain is null) brain = World.Rendering.Brain;
        if (forceImmediate)
        {
            // The brain cuts this frame, and its arrival handling runs the same frame.
            brain.CutToNext();
        }
        else
        {
            brain.SetNextBlend(new CameraBlend(MathF.Max(time, 0f), t => Easing.Evaluate(blendEase, t)));
        }
    }

    /// <summary>The documents board was left: everything collected counts as seen.</summary>
    public void TurnOffNotification() => PaperCollectionManager.Instance?.OnPapersCollectionClosed();

    /// <summary>The first start's name window; the first start is over once it has been shown.</summary>
    public void ShowNameWindow()
    {
        nameSetupRef?.MainWindowOpenFirst();
        blockingPanel?.SetActive(false);
        World.Preferences.SetInt(PrefKeys.FirstRun, 1);
        World.Preferences.Save();
    }

    /// <summary>Board distance for a screen of aspect <paramref name="a"/> (width / height): narrower screens stand further back.</summary>
    public static float BoardDistance(float a) =>
        a >= ReferenceAspect ? 2.9f : a > 1.5f ? ReferenceAspect / a * 2.9f : ((ReferenceAspect / a - 1f) * 0.95f + 1f) * 2.9f;

    /// <summary>Play-view distance factor for a screen of aspect <paramref name="a"/>.</summary>
    public static float PlayDistance(float a) =>
        a >= ReferenceAspect ? 1f : a > 1.5f ? ReferenceAspect / a : (ReferenceAspect / a - 1f) * 1.3f + 1f;

    private float Aspect => World.Input.ScreenHeight > 0 ? World.Input.ScreenWidth / (float)World.Input.ScreenHeight : 16f / 9f;

    private static void Place(Camera cam, Vector3 point, Vector3 normal, float distance)
    {
        cam.Transform.Position = point + Vector3.Normalize(normal) * distance;
        cam.Transform.LookAt(point);
    }

    private void NextBlend() => brain?.SetNextBlend(new CameraBlend(blendTime, t => Easing.Evaluate(blendEase, t)));

    private void OnCameraActivated(Camera live, Camera? previous)
    {
        if (openDocumentsRef is { } docs) docs.mozeDaKlikces = false;
        HideMainUI();
    }

    private void OnBlendFinished(Camera arrived)
    {
        if (ReferenceEquals(arrived, cameraTabla) && view == MenuView.Board)
        {
            openDocumentsRef?.OpenBoard();
            ViewArrived?.Invoke(MenuView.Board);
        }
        else if (ReferenceEquals(arrived, cameraPlay) && view == MenuView.Play)
        {
            playWindowRef?.MainWindowOpen();
            ViewArrived?.Invoke(MenuView.Play);
        }
        else if (ReferenceEquals(arrived, cameraMain) && view == MenuView.Main)
        {
            bool introEnds = intro;
            intro = false;
            if (introEnds && FirstStart)
            {
                blockingPanel?.SetActive(true);
                Invoke(ShowNameWindow, nameWindowDelay);
                return; // the name window shows the menu when it closes
            }
            ShowMainUI();
        }
    }

    /// <summary>The first start of this installation: the start-up scene has run and the name window was never shown.</summary>
    private bool FirstStart => World.Preferences.HasKey(PrefKeys.SkipIntro) && !World.Preferences.HasKey(PrefKeys.FirstRun);

    private void OnNameWindowClosed(bool firstRun)
    {
        if (firstRun) ShowMainUI();
    }

    /// <summary>Hides what of the menu's face is shown, remembering it for the next reveal.</summary>
    private void HideMainUI()
    {
        foreach (var go in mainUI)
        {
            if (!go || !go.ActiveSelf) continue;
            go.SetActive(false);
            if (!hidden.Contains(go)) hidden.Add(go);
        }
    }

    /// <summary>What was hidden comes back transparent and fades in; the orbit starts its idle wait.</summary>
    private void ShowMainUI()
    {
        foreach (var go in hidden)
        {
            if (!go) continue;
            var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
            group.KillTweens();
            group.Alpha = 0f;
            go.SetActive(true);
            group.TweenAlpha(1f, revealDuration).SetUpdate(realTime: true).SetLink(go);
        }
        hidden.Clear();
        windowHadCamera = false;
        rotacijaCameraRef?.ResumeAutoRotation();
        ViewArrived?.Invoke(MenuView.Main);
    }
}

/// <summary>
/// The main view's camera: it orbits a point in the middle of the room. A drag that starts in the
/// middle of the screen (outside any control) turns it; a few idle seconds later it turns slowly by
/// itself, easing in. A window or another view stops it.
/// </summary>
public sealed class RotacijaCamera : Behaviour
{
    public Vector3 target;
    public Camera? cam;
    public float distanceBetweenCameraAndTarget;
    public RotateMethod rotateMethod = RotateMethod.Mouse;
    public float touchRotateSpeed = 17.5f;
    public float mouseRotateSpeed = 0.8f;
    public float slerpValue = 0.25f;
    public float minXRotAngle = -80f, maxXRotAngle = 80f;
    /// <summary>Touch angles: x = −yaw, y = pitch (degrees).</summary>
    public Vector2 swipeDirection;
    /// <summary>Mouse angles: pitch and yaw (degrees).</summary>
    public float rotX, rotY;
    public Quaternion cameraRot = Quaternion.Identity;
    public float autoRotateDelay = 5f, autoRotateSpeed = 10f, autoRotateRampUpTime = 2f;
    public bool autoRotate;
    public float autoRotateLerp;
    public bool isDragging;
    /// <summary>Another view or a window has the camera.</summary>
    public bool cameraChanged = true;

    /// <summary>The drag area: the middle of the screen, from 2/9 to 7/9 of each side.</summary>
    public const float AreaMin = 2f / 9f, AreaMax = 7f / 9f;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        if (cam is null) return;
        if (distanceBetweenCameraAndTarget <= 0f) distanceBetweenCameraAndTarget = Vector3.Distance(cam.Transform.Position, target);
        SyncAngles();
    }

    /// <summary>A window opened or another view took over.</summary>
    public void StopAutoRotation()
    {
        cameraChanged = true;
        CancelInvoke(AutoRotateStart);
        autoRotate = false;
        autoRotateLerp = 0f;
        isDragging = false;
    }

    /// <summary>The camera is ours again: turning picks up from where it looks now, after the idle wait.</summary>
    public void ResumeAutoRotation()
    {
        cameraChanged = false;
        CancelInvoke(AutoRotateStart);
        SyncAngles();
        autoRotate = false;
        autoRotateLerp = 0f;
        Invoke(AutoRotateStart, autoRotateDelay);
    }

    protected override void LateUpdate()
    {
        if (cameraChanged || cam is null) return;
        float dt = World.Time.UnscaledDeltaTime;
        if (rotateMethod == RotateMethod.Touch) TouchInput(dt);
        else MouseInput();
        IdleTurn(dt);
        Place();
    }

    private void TouchInput(float dt)
    {
        var input = World.Input;
        if (input.TouchCount == 0) return;
        SyncAngles();
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began when InArea(touch.Position) && !World.UI.IsPointerOverUI(touch.FingerId):
                BeginDrag();
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when isDragging:
                EndDrag();
                break;
            case TouchPhase.Moved when isDragging:
                swipeDirection -= touch.DeltaPosition * dt * touchRotateSpeed;
                break;
        }
        swipeDirection.Y = Math.Clamp(swipeDirection.Y, minXRotAngle, maxXRotAngle);
        (rotX, rotY) = (swipeDirection.Y, -swipeDirection.X);
    }

    private void MouseInput()
    {
        var input = World.Input;
        if (input.GetMouseButtonDown(0) && InArea(input.MousePosition) && !World.UI.IsPointerOverUI(0))
        {
            SyncAngles();
            BeginDrag();
        }
        else if (input.GetMouseButtonUp(0) && isDragging)
        {
            EndDrag();
        }
        if (isDragging && input.GetMouseButton(0))
        {
            rotX -= input.GetAxis("Mouse Y") * mouseRotateSpeed;
            rotY += input.GetAxis("Mouse X") * mouseRotateSpeed;
        }
        rotX = Math.Clamp(rotX, minXRotAngle, maxXRotAngle);
    }

    private void BeginDrag()
    {
        isDragging = true;
        CancelInvoke(AutoRotateStart);
        autoRotate = false;
        autoRotateLerp = 0f;
    }

    private void EndDrag()
    {
        isDragging = false;
        Invoke(AutoRotateStart, autoRotateDelay);
    }

    private void IdleTurn(float dt)
    {
        if (!autoRotate) return;
        autoRotateLerp = MathF.Min(1f, autoRotateLerp + dt / MathF.Max(autoRotateRampUpTime, 1e-4f));
        rotY += autoRotateSpeed * autoRotateLerp * dt;
        swipeDirection.X = -rotY;
    }

    private void Place()
    {
        var goal = MathUtil.Euler(rotX, rotY, 0f);
        cameraRot = Quaternion.Slerp(cameraRot, goal, slerpValue);
        var t = cam!.Transform;
        t.Position = target + MathUtil.Rotate(cameraRot, new Vector3(0, 0, -distanceBetweenCameraAndTarget));
        t.LookAt(target);
    }

    private void AutoRotateStart()
    {
        if (cameraChanged) return;
        autoRotate = true;
        autoRotateLerp = 0f;
    }

    /// <summary>The manual angles from where the camera looks now (pitch and yaw in −180..180).</summary>
    private void SyncAngles()
    {
        if (cam is null) return;
        var e = MathUtil.ToEuler(cam.Transform.Rotation);
        rotX = Math.Clamp(Signed(e.X), minXRotAngle, maxXRotAngle);
        rotY = Signed(e.Y);
        swipeDirection = new Vector2(-rotY, rotX);
        cameraRot = MathUtil.Euler(rotX, rotY, 0f);
    }

    private static float Signed(float deg)
    {
        float d = MathUtil.Wrap360(deg);
        return d > 180f ? d - 360f : d;
    }

    private bool InArea(Vector2 screen)
    {
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        if (w <= 0 || h <= 0) return false;
        float x = screen.X / w, y = screen.Y / h;
        return x > AreaMin && x < AreaMax && y > AreaMin && y < AreaMax;
    }
}

/// <summary>Builds the menu's cameras, the documents board on the right wall, and wires them to the menu's screens.</summary>
public static class MenuCameraRig
{
    /// <summary>The point the main view orbits, and where its camera starts (the intro ends here too).</summary>
    public static readonly Vector3 OrbitTarget = new(0.1f, 1.35f, -1.2f);
    public static readonly Vector3 MainCameraStart = new(0.55f, 1.6f, -3.25f);
    public static readonly Vector3 BoardPoint = new(2.96f, 1.55f, 0.55f);
    public static readonly Vector3 PlayPoint = new(0.7f, 1.25f, 4f);

    /// <summary>The menu's face, by name under the canvas: what the main view shows.</summary>
    public static readonly string[] MainUINames =
        ["Shade", "TopHeader", "EnergyPanel", "MusicSwitch", "SfxSwitch", "MenuButtons", "DocumentsButton", "NameButton", "OptionsButton"];

    public static CameraManager Build(GameWorld w, Transform canvasRoot, IReadOnlyCollection<GameObject> windows)
    {
        var go = w.Objects.Create("CameraManager");
        var cm = go.AddComponent<CameraManager>();

        // The main view: the room's camera, now orbiting the middle of the room.
        // This scene's own objects only: while it builds, the scene it replaces is still there.
        var scene = canvasRoot.GameObject.Scene;
        T? Mine<T>() where T : Component => w.Objects.FindAll<T>(includeInactive: true).FirstOrDefault(c => c.GameObject.Scene == scene);
        var mainCam = w.Objects.FindAll<Camera>(includeInactive: true).FirstOrDefault(c => c.GameObject.Scene == scene && c.GameObject.Name == "Main Camera")
            ?? NewCamera(w, "Main Camera", 62f);
        if (mainCam.GetComponent<WardZero.Game.Scenes.SlowPan>() is { } pan) pan.Enabled = false;
        mainCam.Transform.Position = MainCameraStart;
        mainCam.Transform.LookAt(OrbitTarget);
        mainCam.Priority = CameraManager.MainPriority;
        var orbit = mainCam.GameObject.AddComponent<RotacijaCamera>();
        orbit.target = OrbitTarget;
        orbit.cam = mainCam;
        orbit.minXRotAngle = -20f; // the ceiling is low: keep the orbit between the floor and the lamps
        orbit.maxXRotAngle = 30f;
        if (WardZero.Game.Player.InputHandler.TouchBuild(w)) orbit.rotateMethod = RotateMethod.Touch;

        var board = NewCamera(w, "BoardCamera", 34f);
        board.Priority = CameraManager.BoardOffPriority;
        board.Transform.Position = BoardPoint + new Vector3(-3.6f, 0, 0);
        board.Transform.LookAt(BoardPoint);
        var play = NewCamera(w, "PlayCamera", 55f);
        play.Priority = CameraManager.PlayOffPriority;
        play.Transform.Position = PlayPoint + new Vector3(0, 0, -3.2f);
        play.Transform.LookAt(PlayPoint);
        DocumentsBoard(w);

        cm.cameraMain = mainCam;
        cm.cameraTabla = board;
        cm.cameraPlay = play;
        cm.rotacijaCameraRef = orbit;
        cm.boardPoint = BoardPoint;
        cm.playPoint = PlayPoint;
        cm.openDocumentsRef = Mine<OpenDocuments>();
        cm.nameSetupRef = Mine<NameSetup>();
        cm.playWindowRef = Mine<PlayWindow>();
        foreach (var name in MainUINames)
        {
            if (canvasRoot.Find(name) is { } t) cm.mainUI.Add(t.GameObject);
            else w.Log.Warning("Menu camera: the menu has no " + name);
        }
        cm.windows.AddRange(windows);
        var block = UiKit.Cover(canvasRoot, "FirstRunBlock", new Color(0, 0, 0, 0));
        block.GameObject.SetActive(false);
        cm.blockingPanel = block.GameObject;
        return cm;
    }

    private static Camera NewCamera(GameWorld w, string name, float fov)
    {
        var camGo = w.Objects.Create(name);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.FarClip = 60f;
        LookGuide.Apply(w, cam);
        return cam;
    }

    /// <summary>A cork board on the right wall with pinned sheets and a lamp over it: what the board view faces.</summary>
    private static void DocumentsBoard(GameWorld w)
    {
        var root = w.Objects.Create("DocumentsBoard");
        root.Transform.Position = BoardPoint;
        root.Transform.LocalEulerAngles = new Vector3(0, 90f, 0); // its back against the wall, its face into the room
        var frame = new Material("board_frame") { Color = new Color(0.22f, 0.14f, 0.08f) };
        var cork = new Material("board_cork") { Color = new Color(0.52f, 0.38f, 0.24f) };
        var paper = new Material("board_paper") { Color = new Color(0.86f, 0.83f, 0.74f) };
        Part(root.Transform, "Frame", Meshes.Box(new Vector3(2.5f, 1.5f, 0.04f), "board_frame"), frame, new Vector3(0, 0, 0.02f));
        Part(root.Transform, "Cork", Meshes.Box(new Vector3(2.36f, 1.36f, 0.02f), "board_cork"), cork, new Vector3(0, 0, -0.005f));
        for (int i = 0; i < 9; i++)
        {
            float x = -0.9f + (i % 5) * 0.45f + (i / 5) * 0.22f, y = i < 5 ? 0.3f : -0.3f;
            var sheet = Part(root.Transform, "Sheet" + i, Meshes.Box(new Vector3(0.3f, 0.4f, 0.004f), "board_sheet"), paper, new Vector3(x, y, -0.02f));
            sheet.Transform.LocalEulerAngles = new Vector3(0, 0, (i * 37 % 7 - 3) * 1.6f);
        }
        var lampGo = new GameObject("BoardLamp", root.Transform);
        lampGo.Transform.LocalPosition = new Vector3(0, 0.9f, -0.9f);
        var lamp = lampGo.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = LookGuide.LampWarm;
        lamp.Intensity = 1.4f;
        lamp.Range = 3.2f;
        MeshBatch.MergeStatic(root);
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
        return go;
    }
}
