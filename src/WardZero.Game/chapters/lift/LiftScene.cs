/*
 * Builds the whole Lift chapter in code, one slice per step of the Steps iterator, and joins the
 * parts by filling in public fields. Steps creates LiftManager on an object kept inactive, builds
 * the car, rig, shaft, panels, vents and interface around it, and activates it last, so that its
 * Awake finds the references it needs. The four puzzle panels and the padlock go through Panel for
 * plate, camera and use object and through Wire for the shared LiftPanel fields; the brake uses
 * Panel but sets its own fields. The puzzle ids of LiftManager index PanelPlaces, PuzzleNames and
 * the manager's arrays, so their orders must agree. Three small behaviours at the end pass lever
 * clicks to the brake, show the close-up's caption and time the cable creaks.
 */
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Documents;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// Builds the Lift chapter scene: the controller on "Game_Manager", the caged car with its four
/// repair panels, the brake console and the steam vents, the shaft that slides past, the shared
/// rig (player, HUD, endings, result screen) and the chapter's own interface.
/// </summary>
public static class LiftScene
{
    public const string StartButtonName = "StartButton";
    public const string BackButtonName = "LiftBack";

    /// <summary>Where each panel hangs in the car and which way it faces (its front towards the player).</summary>
    public static readonly (Vector3 Position, float Yaw)[] PanelPlaces =
    [
        (new(-1.27f, 1.35f, 0.62f), -90f),  // colour sequence, left
        (new(-1.27f, 1.35f, -0.62f), -90f), // levers, left
        (new(1.27f, 1.35f, 0.62f), 90f),    // lockpick, right
        (new(1.27f, 1.35f, -0.62f), 90f),   // pipes, right
    ];

    /// <summary>
    /// The middle of the back wall, behind a player who starts at yaw 0. A panel faces its viewer
    /// along its own −z, so a yaw of 180° turns that side towards the inside of the car.
    /// </summary>
    public static readonly (Vector3 Position, float Yaw) BrakePlace = (new(0f, 1.3f, -1.27f), 180f);

    /// <summary>What each close-up says at the bottom of the screen, so it can be worked without help from outside.</summary>
    public static readonly string[] ViewCaptions =
    [
        "Watch the buttons flash, then press them in the same order.",
        "Each switch lights as many bulbs as its number. Light every bulb, not one more.",
        "Press the button while the needle is in the green. Four pins open the lock.",
        "Click a pipe to turn it. Lead the flow from the green valve to the red drain.",
        "Click the lever again and again to pull it down until it locks.",
        "Click a wheel to roll it to the next number.",
    ];

    /// <summary>
    /// Headings of the first-puzzle cards, indexed by puzzle id like LiftManager.PuzzleTitles.
    /// BuildUi reads one for each slot of helpPuzzle, so the list needs an entry for all four ids,
    /// in id order.
    /// </summary>
    public static readonly string[] PuzzleNames = ["Colour sequence", "Switches", "Lockpick", "Pipes"];

    /// <summary>Builds the whole scene at once (dev scenes and previews that stage a moment).</summary>
    public static GameObject Build(GameWorld w) => SceneParts.BuildAtOnce(root => Steps(w, root));

    /// <summary>
    /// Builds the scene in steps, its progress between them: the car, the rig, the shaft and
    /// lights, each puzzle, the vents and sounds, then the UI and pick-ups.
    /// <paramref name="built"/> hears the root at the end.
    /// </summary>
    public static IEnumerable<float> Steps(GameWorld w, Action<GameObject>? built = null)
    {
        // Created only when the world has none yet, and without a parent, so it does not hang
        // under the Lift root like the rest of the scene.
        if (Singleton.Get<PaperCollectionManager>(w) is null) w.Objects.Create("PaperCollectionManager").AddComponent<PaperCollectionManager>();
        var root = w.Objects.Create("Lift");
        var sounds = LiftSounds.For(w);
        sounds.Prepare();
        // The yielded numbers are the total progress so far, not increments, so a step added in
        // between needs a value between its neighbours. The code up to the next yield runs only
        // when the caller asks for the next value; a caller that stops early leaves the controller
        // asleep and never gets the callback.
        yield return 0.05f;

        var gm = w.Objects.Create("Game_Manager", root.Transform);
        gm.Tag = ChapterServices.GameManagerTag;
        // The controller wakes last, once every panel it sets up exists.
        gm.SetActive(false);
        // Added while its object is inactive, so the fields can be filled over many steps. Until
        // it wakes, its values are the field defaults: trajanjeIgre is still 0 and difficulty is
        // 1.
        var lm = gm.AddComponent<LiftManager>();

        var car = LiftContent.Car(w, root.Transform);
        yield return 0.2f;
        // Has to come before BuildShaft and WireRig, which take the breathing, input, look,
        // endings and session from it.
        var rig = ChapterScaffold.Build(w, new ChapterScaffoldOptions
        {
            Chapter = PlayManager.TutorialType.Lift,
            PlayerPosition = new Vector3(0f, 0f, 0.1f),
            PlayerYaw = 0f,
            ResultScreen = new ResultScreenConfig { ChapterTitle = LiftChapter.Definition.Title },
        });
        LookGuide.Apply(w, rig.Camera, LookGuide.CorridorFogDensity);
        yield return 0.3f;

        // The returned ride is needed further down: BuildLights gives it the lamp, BuildBrake
        // hands it to the brake and BuildPickups fills its reward spots.
        var shaft = BuildShaft(w, root, lm, rig, sounds);
        BuildLights(w, car, lm, shaft);
        yield return 0.4f;
        lm.simonSaysRef = BuildSimon(w, car.Transform, lm, sounds);
        yield return 0.5f;
        lm.leversRef = BuildLevers(w, car.Transform, lm, sounds);
        yield return 0.55f;
        lm.lockpickRef = BuildLockpick(w, car.Transform, lm, sounds);
        yield return 0.6f;
        lm.pipeRef = BuildPipes(w, car.Transform, lm, sounds);
        yield return 0.7f;
        lm.qteRef = BuildBrake(w, car.Transform, lm, shaft, sounds);
        lm.padlockRef = BuildPadlock(w, car.Transform, lm, sounds);
        yield return 0.8f;

        BuildVents(w, car.Transform, lm, sounds);
        AddSources(w, gm, lm, sounds);
        yield return 0.85f;

        // Must happen before the controller wakes. Awake calls ControlDisable, which invokes
        // setControls only if it is set; left null, the player would keep control behind the start
        // screen without any error.
        WireRig(lm, rig);
        var canvas = BuildUi(w, lm);
        rig.HudPieces.Add(lm.uiGasenje);
        BuildPickups(w, gm, car.Transform, shaft, canvas);
        // The manager's array holds only the uses that Wire registered under a puzzle id. The
        // brake and the padlock are not in it, which is why the next two lines connect them one by
        // one.
        foreach (var use in lm.puzzleUse) if (use is not null) use.interactionControllerRef = rig.Interaction;
        if (lm.qteRef.destroyInteractableRef is { } brakeUse) brakeUse.interactionControllerRef = rig.Interaction;
        if (lm.padlockRef.destroyInteractableRef is { } lockUse) lockUse.interactionControllerRef = rig.Interaction;
        // Wakes the controller. Its Awake hides the pieces in uiGasenje, takes control away,
        // pushes the difficulty into the lockpick, sequence and switch panels, and starts the
        // prompt. It skips null references quietly: without loadingText, EnableSkip returns at
        // once and the start button never becomes interactable.
        gm.SetActive(true);
        built?.Invoke(root);
    }

    /// <summary>
    /// Gives the manager its hand-offs to the player rig as delegates and references, so
    /// LiftManager can switch control, turn the view and start the session without knowing the
    /// scaffold.
    /// </summary>
    private static void WireRig(LiftManager lm, ChapterScaffold rig)
    {
        var input = rig.Input;
        var interaction = rig.Interaction;
        var look = rig.Look;
        lm.blurDeathEffectRef = rig.Endings;
        // Looked up once by name. If the HUD has no such child the result is null and the switch
        // below just leaves the crosshair out.
        var crosshair = rig.Hud.Transform.Find("Crosshair")?.GameObject;
        // Called with true by ControlEnable and with false by ControlDisable. Both directions
        // switch input, interaction and crosshair; only switching off goes on to clear the
        // interaction in progress, its data and the tooltip, so a half-finished hold or an old
        // prompt does not carry over into a close-up.
        lm.setControls = on =>
        {
            input.inputEnabled = on;
            interaction.Enabled = on;
            crosshair?.SetActive(on);
            if (on) return;
            interaction.ForceResetInteraction();
            interaction.interactionData.ResetData();
            rig.Tooltip.ResetUI();
        };
        lm.centreCamera = look.CentarCamera;
        // Sets the yaw the look controller aims for. The intro uses it three seconds after the
        // tap, through Centriraj, with −9.22.
        lm.setYaw = yaw => look.m_desiredYaw = yaw;
        lm.session = rig.Session;
        // Each of these on-screen controls is optional in the rig and joins the list only when it
        // exists. ControlEnable and ControlDisable switch the objects in this list on and off in
        // addition to calling setControls.
        if (rig.Joystick is { } stick) lm.disableControl.Add(stick.GameObject);
        if (rig.LookField is { } field) lm.disableControl.Add(field.GameObject);
        if (input.Button is { } use) lm.disableControl.Add(use.GameObject);
        if (input.RunButton is { } run) lm.disableControl.Add(run.GameObject);
    }

    // ---- the shaft and the ride ----

    private static KretanjeLifta BuildShaft(GameWorld w, GameObject root, LiftManager lm, ChapterScaffold rig, LiftSounds sounds)
    {
        // Two separate objects under the scene root: the parent handed to the ride as
        // glavniKretanje, and the first piece, placed 7 units up and passed as prvi.
        var shaftRoot = w.Objects.Create("Shaft", root.Transform);
        var start = w.Objects.Create("ShaftStart", root.Transform);
        start.Transform.LocalPosition = new Vector3(0, 7f, 0);
        LiftContent.ShaftPiece(w, start, 699, withZone: false);

        var go = w.Objects.Create("KretanjeLifta", root.Transform);
        // Kept inactive while the ride's fields, sources and clips are filled in, and activated at
        // the end of the method. The lamp, the reward spots and the spawner arrive only after
        // that, from BuildLights and BuildPickups.
        go.SetActive(false);
        var car = go.AddComponent<KretanjeLifta>();
        car.segment = LiftContent.Shaft(w, LiftContent.ShaftTemplates);
        car.waypointsCount = LiftContent.ShaftPieces;
        car.prvi = start;
        car.glavniKretanje = shaftRoot.Transform;
        car.cameraBreathRef = rig.Breathing;
        car.liftManagerRef = lm;
        car.speedPocetni = 0.4f;
        car.speed = 2f;
        car.dokKrene = 1.5f;
        car.jacinaTresenja = 1f;
        var mixer = w.Audio.Mixer;
        // One source without a clip serves both the ride's start and its end; the two clips are
        // handed over separately as introClip and outroClip.
        car.audioIntroOutroSource = SceneParts.Source(go, null, mixer.SFXGameplay, 0.8f);
        car.audioWorkingSource = SceneParts.Source(go, sounds.MotorHum, mixer.SFXGameplay, 0.5f, loop: true);
        // A loop that starts at volume 0, so it stays inaudible until its volume is raised, unlike
        // the motor hum, which starts at 0.5.
        car.audioRattleSource = SceneParts.Source(go, sounds.Rattle, mixer.SFXGameplay, 0f, loop: true);
        car.audioBrakeSource = SceneParts.Source(go, sounds.Brake, mixer.SFXGameplay, 0.8f);
        car.introClip = sounds.Intro;
        car.outroClip = sounds.Outro;
        go.AddComponent<CableCreaks>().Setup(car, SceneParts.Source(go, sounds.Cables, mixer.SFXGameplay, 0.35f));
        lm.kretanjeLiftaRef = car;
        go.SetActive(true);
        return car;
    }

    /// <summary>
    /// Hangs the car's working lamp and a red emergency light. Needs the ride already built,
    /// because the lamp's ShutdownLights is handed to it.
    /// </summary>
    private static void BuildLights(GameWorld w, GameObject car, LiftManager lm, KretanjeLifta ride)
    {
        var lamp = Props.CeilingLamp(w, car.Transform, new Vector3(0, LiftContent.Height, 0.2f), LookGuide.LampCold, flicker: false, intensity: 1.4f, range: 5f);
        var lights = lamp.Root.AddComponent<ShutdownLights>();
        lights.targetLight = lamp.Light;
        // The same 1.4 the lamp was created with; change both together, or the lamp's starting
        // brightness and the one ShutdownLights ends on drift apart.
        lights.finalIntensity = 1.4f;
        ride.shutdownLightsElevator = lights;

        var red = w.Objects.Create("EmergencyLight", car.Transform);
        red.Transform.LocalPosition = new Vector3(0, LiftContent.Height - 0.15f, -0.9f);
        var light = red.AddComponent<Light>();
        light.Color = LookGuide.Emergency;
        // The light exists from the start but gives no light until its intensity is raised. The
        // lens below has a glow of its own at 0.6, so it is visible even while the light is dark.
        light.Intensity = 0f;
        light.Range = 4.5f;
        LiftContent.Part(w, red.Transform, "Lens", LiftContent.Sphere(w, 0.06f), LiftContent.Glow("EmergencyLens", new Color(0.6f, 0.05f, 0.04f), LookGuide.Emergency, 0.6f), Vector3.Zero);
        lm.emergencyLight = light;
    }

    // ---- panels ----

    private sealed record PanelParts(Transform Root, Material Display, Camera Camera, InteractableBase Use, Text Sign);

    /// <summary>A panel's plate, display lamp, close-up camera and "use" object in the car.</summary>
    private static PanelParts Panel(GameWorld w, Transform car, string name, Vector3 position, float yaw, Vector2 size, Action<InteractableBase> kind, float cameraDistance = 0.95f)
    {
        // The panel's frame: x and y run across the plate, +z goes into the wall and −z points at
        // the player. Parts meant to stand out from the plate therefore have negative z offsets.
        var go = w.Objects.Create(name, car);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var t = go.Transform;
        // The plate is 0.03 thick around z 0.01, so its front lies at −0.005. The rim below is
        // 0.05 larger each way with its front at 0.015, so it shows as a 0.025 border set back
        // behind the plate.
        LiftContent.Part(w, t, "Plate", LiftContent.Box(w, new Vector3(size.X, size.Y, 0.03f)), LiftContent.PanelFace(w), new Vector3(0, 0, 0.01f));
        LiftContent.Part(w, t, "Rim", LiftContent.Box(w, new Vector3(size.X + 0.05f, size.Y + 0.05f, 0.02f)), LiftContent.Dark(w), new Vector3(0, 0, 0.025f));
        // A material for this panel alone. LiftPanel writes its pulse and its colours straight
        // into the material's emission, so a shared one would light several displays at once.
        var display = LiftContent.Glow(name + "Display", new Color(0.25f, 0.25f, 0.25f), Color.White, 0.15f);
        // Sits 0.06 in from the top and right edges: on a plate of 0.9 by 0.75 that is x 0.39, y
        // 0.315.
        LiftContent.Part(w, t, "Display", LiftContent.Knob(w, 0.03f, 0.02f), display, new Vector3(size.X / 2 - 0.06f, size.Y / 2 - 0.06f, -0.005f));
        // Beside the display, its news as a sign: ! lit, + a step right, X wrong, ✓ solved.
        var signs = LiftContent.Labels(w, t, name + "Sign", new Vector3(size.X / 2 - 0.13f, size.Y / 2 - 0.06f, -0.02f), new Vector2(80, 70));
        var sign = LiftContent.Print(signs, "DisplaySign", "", Vector2.Zero, new Vector2(80, 70), 60f);

        var use = go.AddComponent<InteractableBase>();
        // The caller's callback sets the one flag that tells which kind of panel this use object
        // belongs to, such as simonsays or lever.
        kind(use);
        use.tooltipMessage = "";
        // Dormant, with an empty tooltip, until something switches it on. For a puzzle that is
        // IzaberiIgru, which writes the tooltip and calls UkljuciInteractibleLift; the padlock
        // overrides these values right after Panel returns.
        use.isInteractable = false;
        use.iconSprite = 0f;
        use.holdInteract = true;
        use.holdDuration = 0.6f;
        // Covers the whole plate and reaches out to z −0.06, further than the sequence buttons'
        // colliders at −0.04. LiftPanel.OpenView therefore finds it through the use object and
        // disables it during the close-up, and CloseView enables it again; keep it on the same
        // object as the InteractableBase.
        LiftContent.Collider(go, new Vector3(size.X, size.Y, 0.08f), new Vector3(0, 0, -0.02f));

        var camGo = w.Objects.Create(name + "Camera", t);
        // Straight in front of the plate, on the player's side. The distance goes with the plate's
        // size: 0.95 by default, 1.25 for the tall brake console and 0.55 for the small padlock.
        camGo.Transform.LocalPosition = new Vector3(0, 0, -cameraDistance);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClip = 0.05f;
        cam.FarClip = 12f;
        cam.Priority = 20;
        cam.Flashlight = true;
        cam.FlashlightIntensity = 1.1f;
        cam.FlashlightRange = 4f;
        // Off until the view opens. For a LiftPanel, OpenView sets the blend and then enables the
        // camera; CloseView disables it, which lets the player's own camera take over again.
        cam.Enabled = false;
        return new PanelParts(t, display, cam, use, sign);
    }

    /// <summary>
    /// Fills the fields every LiftPanel shares and adds its three sounds. An id of 0 or more also
    /// registers the panel with the manager as a repair; a negative id leaves it out, so the
    /// manager never picks it as the next puzzle.
    /// </summary>
    private static void Wire(LiftPanel panel, PanelParts parts, LiftManager lm, LiftSounds sounds, int id)
    {
        var w = panel.World;
        panel.liftkRef = lm;
        panel.gCam = parts.Camera;
        panel.materialInstance = parts.Display;
        panel.displaySign = parts.Sign;
        panel.destroyInteractableRef = parts.Use;
        var mixer = w.Audio.Mixer;
        panel.selectedAudioSource = SceneParts.Source(panel.GameObject, sounds.PanelLit, mixer.SFXGameplay, 0.45f, loop: true);
        panel.winControlPanelAudioSource = SceneParts.Source(panel.GameObject, sounds.Solved, mixer.SFXGameplay, 0.7f);
        panel.wrongAudioSource = SceneParts.Source(panel.GameObject, sounds.Wrong, mixer.SFXGameplay, 0.6f);
        if (id >= 0)
        {
            lm.puzzleUse[id] = parts.Use;
            // The same source as the panel's selectedAudioSource. The manager starts this loop
            // when the puzzle lights up, and the panel itself fades it out in OpenView.
            lm.puzzleLit[id] = panel.selectedAudioSource;
        }
    }

    /// <summary>
    /// Builds the colour sequence panel. Position in simonCubes, colour, pitch, shape and name all
    /// follow the same index, so a change of order has to be made in every one of them.
    /// </summary>
    private static SimonSaysGameBoard BuildSimon(GameWorld w, Transform car, LiftManager lm, LiftSounds sounds)
    {
        var (pos, yaw) = PanelPlaces[LiftManager.SimonSays];
        var parts = Panel(w, car, "SimonSays", pos, yaw, new Vector2(0.9f, 0.75f), u => u.simonsays = true);
        var board = parts.Root.GameObject.AddComponent<SimonSaysGameBoard>();
        Wire(board, parts, lm, sounds, LiftManager.SimonSays);
        board.beepAudioSource = SceneParts.Source(board.GameObject, null, w.Audio.Mixer.SFXGameplay, 0.7f);
        // A label area of 900 by 750 for a plate of 0.9 by 0.75: one panel unit is 1000 label
        // units, which is why positions below are multiplied by 1000.
        var labels = LiftContent.Labels(w, parts.Root, "SimonLabels", new Vector3(0, 0, -0.04f), new Vector2(900, 750));
        var colours = SimonSaysGameBoard.CubeColours;
        float[] pitches = [0.8f, 1f, 1.19f, 1.5f];
        var buttonMesh = LiftContent.Box(w, new Vector3(0.2f, 0.16f, 0.04f));
        var shapes = HudSprites.Of(w).Shapes;
        for (int i = 0; i < 4; i++)
        {
            // Even indices go left and odd ones right, the first two on the upper row. Index 2,
            // for example, lands at x −0.13, y −0.11, the lower left.
            float x = (i % 2 == 0 ? -0.13f : 0.13f), y = (i < 2 ? 0.09f : -0.11f);
            // Each button gets its own pair of materials, a dim one at 45% of the colour with a
            // faint glow and a bright one. The cube holds both, so it can change its look by
            // swapping materials.
            var dim = LiftContent.Glow("SimonDim" + i, colours[i] * 0.45f, colours[i], 0.05f);
            var lit = LiftContent.Glow("SimonLit" + i, colours[i], colours[i], 2.2f);
            var r = LiftContent.Part(w, parts.Root, "Button" + i, buttonMesh, dim, new Vector3(x, y, -0.02f));
            // Starts disabled, so the button cannot be hit by the pointer before its collider is
            // enabled.
            LiftContent.Collider(r.GameObject, new Vector3(0.2f, 0.16f, 0.04f)).Enabled = false;
            var cube = r.GameObject.AddComponent<SimonSaysCube>().ClickableByKeys();
            if (i == 0) cube.StartsFocus();
            cube.meshRenderer = r;
            cube.InactiveMaterial = dim;
            cube.ActiveMaterial = lit;
            cube.pitch = pitches[i];
            cube.beep = sounds.SimonBeep;
            board.simonCubes.Add(cube);
            // A dark shape in the middle of the button, its numeral in the corner.
            var shape = UiKit.Image(UiKit.Rect(labels.Transform, "Shape" + i, UiKit.Center, new Vector2(x * 1000, y * 1000 - 6), new Vector2(78, 78)), new Color(0.04f, 0.04f, 0.04f, 0.88f));
            shape.Sprite = shapes[i];
            // Offset 62 left and 50 up from the button's centre. The button covers 100 label units
            // to each side and 80 up and down, so the numeral stays inside its upper left corner.
            LiftContent.Print(labels, "Name" + i, SimonSaysGameBoard.CubeNames[i], new Vector2(x * 1000 - 62, y * 1000 + 50), new Vector2(70, 44), 34f, new Color(0.05f, 0.05f, 0.05f));
        }
        // The progress bar under the buttons: its fill grows from the left.
        LiftContent.Part(w, parts.Root, "BarBack", LiftContent.Box(w, new Vector3(0.6f, 0.05f, 0.01f)), LiftContent.Dark(w), new Vector3(0, -0.28f, -0.008f));
        // The pivot sits at the bar's left end and the 0.58 wide fill is centred 0.29 to its
        // right, so the fill's left edge lies exactly on the pivot. Scaling the pivot along x
        // stretches the fill to the right only; scaling the fill itself would spread it both ways.
        // The board therefore receives the pivot.
        var barPivot = w.Objects.Create("Bar", parts.Root);
        barPivot.Transform.LocalPosition = new Vector3(-0.29f, -0.28f, -0.015f);
        LiftContent.Part(w, barPivot.Transform, "Fill", LiftContent.Box(w, new Vector3(0.58f, 0.035f, 0.01f)),
            LiftContent.Glow("SimonBar", new Color(0.2f, 0.8f, 0.3f), new Color(0.2f, 0.9f, 0.3f), 0.8f), new Vector3(0.29f, 0, 0));
        board.bar = barPivot.Transform;
        board.kombinacijaUI = LiftContent.Print(labels, "Combination", "", new Vector2(0, 300), new Vector2(800, 80), 52f, PuzzleMaster.HintColour);
        // Hidden from the start, so the written-out sequence does not show before the hints are
        // on.
        board.kombinacijaUI.GameObject.SetActive(false);
        LiftContent.Print(labels, "Title", "REPEAT", new Vector2(-250, 320), new Vector2(300, 60), 40f, new Color(0.8f, 0.8f, 0.72f));
        return board;
    }

    /// <summary>
    /// Builds the switch panel: a row of handles with a number under each and a row of bulbs above.
    /// The four bulb materials live on the panel and are shared by its bulbs, which change state by
    /// swapping material.
    /// </summary>
    private static LeversScript BuildLevers(GameWorld w, Transform car, LiftManager lm, LiftSounds sounds)
    {
        var (pos, yaw) = PanelPlaces[LiftManager.Levers];
        var parts = Panel(w, car, "Levers", pos, yaw, new Vector2(1.0f, 0.75f), u => u.lever = true);
        var panel = parts.Root.GameObject.AddComponent<LeversScript>();
        Wire(panel, parts, lm, sounds, LiftManager.Levers);
        panel.switchAudioSource = SceneParts.Source(panel.GameObject, sounds.SwitchClick, w.Audio.Mixer.SFXGameplay, 0.8f);
        panel.cista = LiftContent.Glow("BulbOff", new Color(0.22f, 0.22f, 0.2f), Color.Black, 0f);
        panel.zuta = LiftContent.Glow("BulbYellow", LiftPanel.yellowColor, LiftPanel.yellowColor, 1.6f);
        panel.zelena = LiftContent.Glow("BulbGreen", LiftPanel.greenColor, LiftPanel.greenColor, 1.6f);
        panel.crvena = LiftContent.Glow("BulbRed", LiftPanel.emissionColor, LiftPanel.emissionColor, 1.6f);
        var labels = LiftContent.Labels(w, parts.Root, "LeverLabels", new Vector3(0, 0, -0.035f), new Vector2(1000, 750));
        // Built at the Hard size whatever the difficulty, so there are enough switches and bulbs
        // for that panel. The difficulty flags reach the panel only later, when the waking
        // controller runs ApplyDifficulty.
        var size = LeverPanelSize.Hard;
        int switches = size.Switches;
        float spacing = 0.088f;
        var handle = LiftContent.Handle(w, 0.062f, 0.007f);
        for (int i = 0; i < switches; i++)
        {
            // Centres the row on the panel for any count. With five switches the first would sit
            // at −2 × 0.088 = −0.176 and the last at +0.176; an even count puts the middle between
            // two switches.
            float x = (i - (switches - 1) / 2f) * spacing;
            var slot = w.Objects.Create("Switch" + i, parts.Root);
            slot.Transform.LocalPosition = new Vector3(x, -0.12f, -0.02f);
            LiftContent.Part(w, slot.Transform, "Base", LiftContent.Box(w, new Vector3(0.06f, 0.06f, 0.02f)), LiftContent.Dark(w), new Vector3(0, 0, 0.005f));
            // The switch throws between 40° below and 40° above the horizontal: the mount turns its 270°..350° swing that way.
            var mount = w.Objects.Create("Mount", slot.Transform);
            mount.Transform.LocalEulerAngles = new Vector3(0, 0, 50f);
            var pivot = w.Objects.Create("Handle", mount.Transform);
            pivot.Transform.LocalEulerAngles = new Vector3(0, 0, LeversElement.OffAngle);
            var rod = LiftContent.Part(w, pivot.Transform, "Rod", handle, LiftContent.Chrome(w), Vector3.Zero, new Vector3(0, 0, -90f));
            // On the slot and not on the handle, so the clickable area stays put while the handle
            // swings. Its width of 0.08 is less than the 0.088 spacing, which keeps neighbouring
            // switches from overlapping.
            LiftContent.Collider(slot, new Vector3(0.08f, 0.26f, 0.06f), new Vector3(0, 0.02f, -0.02f)).Enabled = false;
            var element = slot.AddComponent<LeversElement>().ClickableByKeys().StartsFocus();
            element.handle = pivot.Transform;
            element.rod = rod;
            element.offMaterial = LiftContent.Chrome(w);
            element.onMaterial = panel.zuta;
            element.naziv = LiftContent.Print(labels, "Number" + i, "", new Vector2(x * 1000, -270), new Vector2(80, 70), 54f);
            // Switches and their number labels go into two lists in the same order, so one index
            // finds both.
            panel.prekidaci.Add(element);
            panel.prekidaciFrame.Add(element.naziv.GameObject);
        }
        var bulbMesh = LiftContent.Sphere(w, 0.017f);
        // The number of bulbs is the target sum itself, which is what lets the caption ask for
        // every bulb to be lit.
        int bulbs = size.Target;
        for (int i = 0; i < bulbs; i++)
        {
            float x = (i - (bulbs - 1) / 2f) * 0.044f;
            panel.sijalice.Add(LiftContent.Part(w, parts.Root, "Bulb" + i, bulbMesh, panel.cista, new Vector3(x, 0.16f, -0.02f)));
        }
        LiftContent.Print(labels, "Caption", "LIGHT EVERY BULB", new Vector2(-180, 310), new Vector2(560, 60), 40f, new Color(0.8f, 0.8f, 0.72f));
        var hint = LiftContent.Print(labels, "Hint", "", new Vector2(0, 70), new Vector2(900, 70), 46f, PuzzleMaster.HintColour);
        // Both hint fields point at the same label: one to write the text, the other to show and
        // hide the object.
        panel.hintsText = hint;
        panel.hintsCanvas = hint.GameObject;
        hint.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the lockpick panel: the gauge with its zone and needle, the lock with its pins and
    /// the button that is pressed. Needle speed and zone width are set later by
    /// LiftManager.ApplyDifficulty.
    /// </summary>
    private static TrigGreen BuildLockpick(GameWorld w, Transform car, LiftManager lm, LiftSounds sounds)
    {
        var (pos, yaw) = PanelPlaces[LiftManager.Lockpick];
        var parts = Panel(w, car, "Lockpick", pos, yaw, new Vector2(0.9f, 0.75f), u => u.lockpick = true);
        var lp = parts.Root.GameObject.AddComponent<TrigGreen>();
        Wire(lp, parts, lm, sounds, LiftManager.Lockpick);
        var mixer = w.Audio.Mixer;
        lp.aSource = SceneParts.Source(lp.GameObject, sounds.PinsFall, mixer.SFXGameplay, 0.7f);
        lp.bSource = SceneParts.Source(lp.GameObject, sounds.PinSet, mixer.SFXGameplay, 0.7f);
        lp.dSource = SceneParts.Source(lp.GameObject, sounds.LockOpen, mixer.SFXGameplay, 0.8f);
        lp.buttonAudioSource = SceneParts.Source(lp.GameObject, sounds.LockButton, mixer.SFXGameplay, 0.7f);

        // The gauge: a dark track across the panel, the green zone in its middle, the needle.
        var track = w.Objects.Create("Track", parts.Root);
        track.Transform.LocalPosition = new Vector3(0, 0.02f, -0.02f);
        // Turned by 90°, the track's z runs across the panel and its x points at the player. The x
        // offsets below are therefore layers: face at −0.008, zone at 0.002, needle at 0.01 in
        // front.
        track.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // the needle runs along the track's own z
        LiftContent.Part(w, track.Transform, "Face", LiftContent.Box(w, new Vector3(0.01f, 0.1f, 0.42f)), LiftContent.Dark(w), new Vector3(-0.008f, 0, 0));
        var zone = w.Objects.Create("GreenZone", track.Transform);
        zone.Transform.LocalPosition = new Vector3(0.002f, 0, 0);
        LiftContent.Part(w, zone.Transform, "Zone", LiftContent.Box(w, new Vector3(0.008f, 0.09f, 0.0526f)),
            LiftContent.Glow("LockZone", new Color(0.1f, 0.8f, 0.2f), new Color(0.1f, 0.9f, 0.25f), 1.1f), Vector3.Zero);
        // The empty parent is handed over, not the mesh. ApplyDifficulty scales it along z, and
        // because the mesh is centred on it the zone widens evenly to both sides. The tested width
        // is a separate value, zoneHalfWidth, so the two table entries have to match for the
        // picture to be true.
        lp.greenZone = zone.Transform;
        var needle = w.Objects.Create("Needle", track.Transform);
        needle.Transform.LocalPosition = new Vector3(0.01f, 0, lp.startZ);
        LiftContent.Part(w, needle.Transform, "Pin", LiftContent.Box(w, new Vector3(0.008f, 0.13f, 0.008f)),
            LiftContent.Glow("Needle", new Color(0.95f, 0.95f, 0.9f), new Color(1f, 0.95f, 0.8f), 0.9f), Vector3.Zero);
        lp.gPointer = needle.Transform;

        // The lock above the gauge with its four pins.
        LiftContent.Part(w, parts.Root, "LockBody", LiftContent.Box(w, new Vector3(0.3f, 0.14f, 0.05f)), LiftContent.Brass(w), new Vector3(0, 0.2f, -0.02f));
        for (int i = 0; i < TrigGreen.PinCount; i++)
        {
            // Two nested objects: the slot fixes the place in the row and the pin inside starts at
            // zero, so the lock can move a pin by a plain local offset. The slots run from −0.09
            // in steps of 0.06, which is centred for four pins only.
            var pinRoot = w.Objects.Create("PinSlot" + i, parts.Root);
            pinRoot.Transform.LocalPosition = new Vector3(-0.09f + i * 0.06f, 0.29f, -0.03f);
            var pin = w.Objects.Create("Pin", pinRoot.Transform);
            LiftContent.Part(w, pin.Transform, "Rod", LiftContent.Box(w, new Vector3(0.025f, 0.05f, 0.025f)), LiftContent.Chrome(w), Vector3.Zero);
            lp.pins.Add(pin.Transform);
        }
        // The button below.
        var button = LiftContent.Part(w, parts.Root, "Button", LiftContent.Knob(w, 0.07f, 0.04f),
            LiftContent.Glow("LockButton", new Color(0.7f, 0.12f, 0.08f), new Color(0.8f, 0.1f, 0.05f), 0.5f), new Vector3(0, -0.2f, -0.01f));
        lp.dugme = button.Transform;
        lp.dugmeCollider = LiftContent.Collider(button.GameObject, new Vector3(0.15f, 0.15f, 0.06f), new Vector3(0, 0, -0.02f));
        // The two extension calls hand the component back, so the button's lock can be set at the
        // end of the chain.
        button.GameObject.AddComponent<LockpickButton>().ClickableByKeys().StartsFocus().trigGreen = lp;
        return lp;
    }

    /// <summary>
    /// Builds the pipe panel with a layout drawn at random from those for the current difficulty.
    /// </summary>
    private static PuzzleMaster BuildPipes(GameWorld w, Transform car, LiftManager lm, LiftSounds sounds)
    {
        var (pos, yaw) = PanelPlaces[LiftManager.Pipes];
        var parts = Panel(w, car, "Pipes", pos, yaw, new Vector2(1.0f, 0.8f), u => u.pipe = true, cameraDistance: 1.0f);
        var board = parts.Root.GameObject.AddComponent<PuzzleMaster>();
        Wire(board, parts, lm, sounds, LiftManager.Pipes);
        board.audioSource = SceneParts.Source(board.GameObject, null, w.Audio.Mixer.SFXGameplay, 0.8f);
        board.moveUpSound = sounds.PipeUp;
        board.rotateSound = sounds.PipeTurn;
        board.moveDownSound = sounds.PipeDown;
        // Asks LiftChapter for the difficulty because the manager is still asleep here and its own
        // difficulty field holds only the default. The layout is thus fixed while the scene is
        // built; a later ApplyDifficulty does not change the board.
        var layouts = PipeLayout.For(LiftChapter.Difficulty(w));
        var layout = layouts[w.Random.Range(0, layouts.Count)];
        const float cell = 0.15f;
        var holder = w.Objects.Create("Board", parts.Root);
        holder.Transform.LocalPosition = new Vector3(0, -0.02f, -0.02f);
        // The board calls back for its pieces and passes the cell index; Piece turns that index
        // into a place and a shape.
        board.Build(layout, (b, i) => Piece(w, holder.Transform, layout, i, cell));
        return board;
    }

    /// <summary>
    /// Builds one pipe tile. The tile and collider sit on the outer object and the pipe on an inner
    /// body, so turning the body leaves the tile and the clickable area where they are.
    /// </summary>
    private static PuzzlePiece Piece(GameWorld w, Transform holder, PipeLayout layout, int i, float cell)
    {
        int row = i / layout.Cols, col = i % layout.Cols;
        var go = w.Objects.Create("Piece" + i, holder);
        // Cells are numbered row by row from the top left, and the grid is centred on its holder.
        // On a board of 4 by 4, index 5 is row 1, column 1: x = (1 − 1.5) × 0.15 = −0.075 and y =
        // (1.5 − 1) × 0.15 = 0.075.
        go.Transform.LocalPosition = new Vector3((col - (layout.Cols - 1) / 2f) * cell, ((layout.Rows - 1) / 2f - row) * cell, 0);
        LiftContent.Part(w, go.Transform, "Tile", LiftContent.Box(w, new Vector3(cell - 0.01f, cell - 0.01f, 0.012f)), LiftContent.Dark(w), new Vector3(0, 0, 0.004f));
        var body = w.Objects.Create("Body", go.Transform);
        var kind = layout.Cells[i].Kind;
        // One material for each piece, shared by its arms and hub, so a single pipe can be lit
        // without its neighbours.
        var material = LiftContent.Glow("Pipe" + i, new Color(0.5f, 0.5f, 0.5f), Color.Black, 0f);
        // A bit mask of the open sides in the unturned pose. One arm is added for each bit set, so
        // a straight piece gets two arms and a branching one more.
        int open = PipeLayout.Openings(kind, 0);
        // With a cell of 0.15 an arm is 0.07 long. Centred half its length from the middle, it
        // ends at 0.07, exactly the edge of the 0.14 wide tile.
        float arm = cell / 2 - 0.005f;
        var armMesh = LiftContent.Box(w, new Vector3(0.036f, arm, 0.03f));
        if ((open & PipeLayout.North) != 0) LiftContent.Part(w, body.Transform, "N", armMesh, material, new Vector3(0, arm / 2, -0.012f));
        if ((open & PipeLayout.South) != 0) LiftContent.Part(w, body.Transform, "S", armMesh, material, new Vector3(0, -arm / 2, -0.012f));
        // East and west reuse the upright arm mesh, turned by 90° about z.
        if ((open & PipeLayout.East) != 0) LiftContent.Part(w, body.Transform, "E", armMesh, material, new Vector3(arm / 2, 0, -0.012f), new Vector3(0, 0, 90));
        if ((open & PipeLayout.West) != 0) LiftContent.Part(w, body.Transform, "W", armMesh, material, new Vector3(-arm / 2, 0, -0.012f), new Vector3(0, 0, 90));
        LiftContent.Part(w, body.Transform, "Hub", LiftContent.Knob(w, 0.028f, 0.034f), material, new Vector3(0, 0, -0.003f));
        if (kind == PipeKind.Start)
            LiftContent.Part(w, body.Transform, "Valve", LiftContent.Knob(w, 0.045f, 0.015f), LiftContent.Glow("Valve", new Color(0.1f, 0.6f, 0.2f), new Color(0.1f, 0.7f, 0.2f), 0.8f), new Vector3(0, 0, -0.03f));
        if (kind == PipeKind.End)
            LiftContent.Part(w, body.Transform, "Drain", LiftContent.Knob(w, 0.045f, 0.015f), LiftContent.Glow("Drain", new Color(0.7f, 0.1f, 0.08f), new Color(0.8f, 0.1f, 0.05f), 0.8f), new Vector3(0, 0, -0.03f));
        // The start piece gets no collider, so the pointer cannot hit it. Every other kind has
        // one, disabled at first.
        if (kind != PipeKind.Start) LiftContent.Collider(go, new Vector3(cell - 0.01f, cell - 0.01f, 0.05f), new Vector3(0, 0, -0.02f)).Enabled = false;
        var piece = go.AddComponent<PuzzlePiece>().ClickableByKeys().StartsFocus();
        piece.kind = kind;
        piece.body = body.Transform;
        piece.pieceMaterial = material;
        return piece;
    }

    /// <summary>
    /// Builds the brake console: lever, gauge, bulbs, brake light and the three spark places. It
    /// does not go through Wire, so the camera, use object and sounds are assigned here, and much
    /// of the rest goes to LiftManager, which runs the bulbs and the electricity.
    /// </summary>
    private static QteTapkanje BuildBrake(GameWorld w, Transform car, LiftManager lm, KretanjeLifta ride, LiftSounds sounds)
    {
        var (pos, yaw) = BrakePlace;
        var parts = Panel(w, car, "Brake", pos, yaw, new Vector2(1.0f, 0.9f), u => u.mehanizam = true, cameraDistance: 1.25f);
        var t = parts.Root;
        var go = t.GameObject;
        var qte = go.AddComponent<QteTapkanje>();
        qte.gCam = parts.Camera;
        qte.liftManager = lm;
        qte.kretanjeLiftaRef = ride;
        qte.destroyInteractableRef = parts.Use;
        qte.leverAudioSource = SceneParts.Source(go, null, w.Audio.Mixer.SFXGameplay, 0.9f);
        qte.leverPullSound = sounds.LeverPull;
        qte.brakeEngageSound = sounds.BrakeEngage;
        // Panel gave the display a faint glow of 0.15; it is put out here, as this console reports
        // its state with its own bulbs and brake light.
        parts.Display.EmissionIntensity = 0f;

        // The lever on the right: it swings in the panel's plane (its own x runs into the wall),
        // from 30° above the horizontal down to 30° below, where it locks.
        var leverMount = w.Objects.Create("LeverMount", t);
        leverMount.Transform.LocalPosition = new Vector3(0.05f, -0.12f, -0.04f);
        leverMount.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
        LiftContent.Part(w, t, "LeverHub", LiftContent.Knob(w, 0.05f, 0.04f), LiftContent.Dark(w), new Vector3(0.05f, -0.12f, -0.01f));
        // The pivot is what the brake turns. Rod and grip are its children, so the picture and the
        // clickable area swing together.
        var pivot = w.Objects.Create("Lever", leverMount.Transform);
        var glow = LiftContent.Glow("LeverGlow", new Color(0.75f, 0.12f, 0.08f), new Color(1f, 0.2f, 0.1f), 0f);
        // The rod points along the mount's −z, which is the panel's right.
        LiftContent.Part(w, pivot.Transform, "Rod", LiftContent.Handle(w, 0.36f, 0.016f), glow, Vector3.Zero, new Vector3(-90, 0, 0));
        qte.rucica = pivot.Transform;
        qte.polugaGlow = glow;
        var grip = w.Objects.Create("Grip", pivot.Transform);
        // A box 0.42 long centred at z −0.2, reaching from 0.01 to −0.41. It covers the 0.36 rod
        // along its whole length, so a click anywhere on the lever counts.
        qte.coll = LiftContent.Collider(grip, new Vector3(0.12f, 0.12f, 0.42f), new Vector3(0, 0, -0.2f));
        grip.AddComponent<BrakeGrip>().ClickableByKeys().StartsFocus().brake = qte;

        // The gauge on the left, its needle turning a step with every brake.
        LiftContent.Part(w, t, "GaugeFace", LiftContent.Knob(w, 0.11f, 0.02f), LiftContent.Glow("GaugeFace", new Color(0.55f, 0.53f, 0.46f), new Color(0.2f, 0.2f, 0.16f), 0.2f), new Vector3(-0.28f, -0.1f, -0.01f));
        var gauge = w.Objects.Create("Gauge", t);
        gauge.Transform.LocalPosition = new Vector3(-0.28f, -0.1f, -0.035f);
        gauge.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // its own x runs towards the player
        // The needle is 0.13 long but centred only 0.045 above the pivot, so it reaches 0.11 up
        // and 0.02 down and turns about a point near its lower end.
        LiftContent.Part(w, gauge.Transform, "Needle", LiftContent.Box(w, new Vector3(0.006f, 0.13f, 0.012f)), LiftContent.Glow("GaugeNeedle", new Color(0.8f, 0.05f, 0.05f), new Color(0.6f, 0f, 0f), 0.5f), new Vector3(0, 0.045f, 0));
        qte.skala = gauge.Transform;

        // Four bulbs over the console, the brake light beside them.
        lm.cistaGl = LiftContent.Glow("BrakeClean", new Color(0.85f, 0.85f, 0.8f), Color.White, 0.6f);
        lm.zelenaMala = LiftContent.Glow("BulbSmallGreen", LiftPanel.greenColor, LiftPanel.greenColor, 1.8f);
        lm.crvenaMala = LiftContent.Glow("BulbSmallRed", LiftPanel.emissionColor, LiftPanel.emissionColor, 1.8f);
        var off = LiftContent.Glow("BulbSmallOff", new Color(0.25f, 0.25f, 0.22f), Color.Black, 0f);
        for (int i = 0; i < LiftManager.Bulbs; i++)
        {
            // Bulbs at x −0.3, −0.1, 0.1 and 0.3. They start with one shared dark material; a bulb
            // changes by being given another material, not by changing this one.
            var b = LiftContent.Part(w, t, "BrakeBulb" + i, LiftContent.Sphere(w, 0.035f), off, new Vector3(-0.3f + i * 0.2f, 0.26f, -0.03f));
            lm.sijaliceGlavnaRucica.Add(b);
            var sparks = w.Objects.Create("Varnica" + i, b.Transform);
            var e = sparks.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Sparks);
            e.BurstInterval = 2.5f;
            e.BurstCount = 6;
            // Each bulb has its own spark emitter, inactive until its object is switched on. Bulbs
            // and spark objects are added to their lists in the same order.
            sparks.SetActive(false);
            lm.varnice.Add(sparks);
        }
        var brakeLight = LiftContent.Glow("BrakeLight", new Color(0.5f, 0.05f, 0.04f), LiftPanel.emissionColor, 0.15f);
        LiftContent.Part(w, t, "BrakeLight", LiftContent.Knob(w, 0.05f, 0.04f), brakeLight, new Vector3(0.36f, 0.1f, -0.01f));
        lm.materialRedBrake = brakeLight;

        // Electricity: at the lever, and at either side of the car where a repaired panel hangs.
        var mixer = w.Audio.Mixer;
        (ParticleEmitter, AudioSource, SparkAudioManager) Electric(string name, Transform parent, Vector3 at)
        {
            // Makes one spark place: an emitter, stopped at once, a humming loop and a player of
            // single crackles. The position is local to the parent, so the lever's place is given
            // in the panel's frame and the two side places in the car's.
            var eg = w.Objects.Create(name, parent);
            eg.Transform.LocalPosition = at;
            var em = eg.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Sparks);
            em.Stop();
            var hum = SceneParts.Source(eg, sounds.Electricity, mixer.SFXGameplay, 0.3f, loop: true);
            var sparkGo = w.Objects.Create("SparkSound", eg.Transform);
            var sp = sparkGo.AddComponent<SparkAudioManager>();
            sp.audioSource = SceneParts.Source(sparkGo, null, mixer.SFXGameplay, 0.6f);
            sp.sparks = sounds.Sparks;
            return (em, hum, sp);
        }
        (lm.strujaRucica, lm.electricityRucica, lm.sparksRucica) = Electric("StrujaRucica", t, new Vector3(0.05f, -0.12f, -0.08f));
        (lm.strujaLevi, lm.electricityLevi, lm.sparksLevi) = Electric("StrujaLevi", car, new Vector3(-1.2f, 2.2f, 0f));
        (lm.strujaDesni, lm.electricityDesni, lm.sparksDesni) = Electric("StrujaDesni", car, new Vector3(1.2f, 2.2f, 0f));
        var labels = LiftContent.Labels(w, t, "BrakeLabels", new Vector3(0, 0, -0.03f), new Vector2(1000, 900));
        LiftContent.Print(labels, "Caption", "EMERGENCY BRAKE", new Vector2(0, 370), new Vector2(800, 70), 46f, new Color(0.85f, 0.8f, 0.7f));
        return qte;
    }

    /// <summary>
    /// Builds the padlock on the back wall beside the brake. It is a LiftPanel like the puzzles,
    /// but with id −1 it stays out of the repair order.
    /// </summary>
    private static LockControl BuildPadlock(GameWorld w, Transform car, LiftManager lm, LiftSounds sounds)
    {
        var parts = Panel(w, car, "Padlock", new Vector3(-0.95f, 1.05f, -1.27f), 180f, new Vector2(0.4f, 0.45f), u => u.padlock = true, cameraDistance: 0.55f);
        var lockControl = parts.Root.GameObject.AddComponent<LockControl>();
        Wire(lockControl, parts, lm, sounds, -1);
        // Usable from the beginning: IzaberiIgru never lights this panel, so nothing else would
        // switch it on.
        parts.Use.isInteractable = true;
        parts.Use.iconSprite = InteractableBase.IconShown;
        parts.Use.tooltipMessage = "Padlock";
        lockControl.openSource = SceneParts.Source(lockControl.GameObject, sounds.LockOpen, w.Audio.Mixer.SFXGameplay, 0.8f);
        var body = w.Objects.Create("Lock", parts.Root);
        body.Transform.LocalPosition = new Vector3(0, -0.04f, -0.03f);
        LiftContent.Part(w, body.Transform, "Body", LiftContent.Box(w, new Vector3(0.26f, 0.16f, 0.05f)), LiftContent.Brass(w), Vector3.Zero);
        // Bar and legs hang under one pivot, so the lock moves the shackle as a whole. The legs
        // run from y 0.07 to 0.16, which sinks them 0.01 into the body and joins them to the bar.
        var shackle = w.Objects.Create("Shackle", body.Transform);
        LiftContent.Part(w, shackle.Transform, "Bar", LiftContent.Box(w, new Vector3(0.18f, 0.02f, 0.02f)), LiftContent.Chrome(w), new Vector3(0, 0.16f, 0));
        LiftContent.Part(w, shackle.Transform, "Left", LiftContent.Box(w, new Vector3(0.02f, 0.09f, 0.02f)), LiftContent.Chrome(w), new Vector3(-0.08f, 0.115f, 0));
        LiftContent.Part(w, shackle.Transform, "Right", LiftContent.Box(w, new Vector3(0.02f, 0.09f, 0.02f)), LiftContent.Chrome(w), new Vector3(0.08f, 0.115f, 0));
        lockControl.shackle = shackle.Transform;
        var labels = LiftContent.Labels(w, body.Transform, "WheelLabels", new Vector3(0, 0, -0.052f), new Vector2(260, 160));
        var click = SceneParts.Source(lockControl.GameObject, sounds.WheelClick, w.Audio.Mixer.SFXGameplay, 0.7f);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.09f + i * 0.06f;
            var wheel = w.Objects.Create(LockControl.WheelNames[i], body.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 0, -0.03f);
            // Only the drum is handed over for turning. The collider stays on the wheel object,
            // and the digit is a flat label just in front of the drum's face, so neither tilts
            // with it.
            var drum = w.Objects.Create("Drum", wheel.Transform);
            LiftContent.Part(w, drum.Transform, "Face", LiftContent.Box(w, new Vector3(0.045f, 0.07f, 0.03f)), LiftContent.Dark(w), Vector3.Zero);
            LiftContent.Collider(wheel, new Vector3(0.05f, 0.08f, 0.04f)).Enabled = false;
            var rotate = wheel.AddComponent<Rotate>().ClickableByKeys().StartsFocus();
            rotate.drum = drum.Transform;
            rotate.clickSource = click;
            rotate.lockControl = lockControl;
            rotate.label = LiftContent.Print(labels, "Digit" + i, "0", new Vector2(x * 1000, 0), new Vector2(50, 60), 44f);
            lockControl.wheels.Add(rotate);
        }
        return lockControl;
    }

    /// <summary>
    /// Hangs one vent above each repair panel, with the index equal to the puzzle id, and registers
    /// it with the manager.
    /// </summary>
    private static void BuildVents(GameWorld w, Transform car, LiftManager lm, LiftSounds sounds)
    {
        lm.smallerSound = sounds.SteamPuff;
        lm.biggerSound = sounds.SteamBurst;
        for (int i = 0; i < PanelPlaces.Length; i++)
        {
            var (p, _) = PanelPlaces[i];
            // The wall's sign, −1 for the left panels and +1 for the right ones. It mirrors the
            // offsets: a panel at x −1.27 gets its vent at −1.05 and its zone at −0.85.
            float side = MathF.Sign(p.X);
            var vent = w.Objects.Create("Vent" + i, car);
            vent.Transform.LocalPosition = new Vector3(side * 1.05f, LiftContent.Height - 0.02f, p.Z);
            LiftContent.Part(w, vent.Transform, "Grille", LiftContent.Box(w, new Vector3(0.35f, 0.03f, 0.35f)), LiftContent.Dark(w), Vector3.Zero);
            var puffs = vent.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Steam);
            // Overrides come after ApplyPreset so that they replace the preset's values; the other
            // way round the preset would win.
            puffs.Direction = -Vector3.UnitY;
            puffs.Rate = 6f;
            puffs.Speed = 0.8f;
            puffs.Stop();
            var burstGo = w.Objects.Create("Burst", vent.Transform);
            var burst = burstGo.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Steam);
            burst.Direction = -Vector3.UnitY;
            burst.Rate = 70f;
            burst.Speed = 3.2f;
            burst.Spread = 28f;
            burst.Lifetime = 1.3f;
            burst.StartSize = 0.2f;
            burst.EndSize = 1.1f;
            burst.Gravity = Vector3.Zero;
            burst.Stop();
            var zone = w.Objects.Create("SteamZone" + i, car);
            zone.Tag = DetekcijaUdaraPrepreka.SteamTag;
            zone.Transform.LocalPosition = new Vector3(side * 0.85f, 1.1f, p.Z);
            // On the right wall the zone spans x 0.4 to 1.3 and, for z 0.62, z 0.12 to 1.12, from
            // the floor up to 2.2. The four zones leave a cross free: the strip within 0.4 of the
            // middle, and the one within 0.12 between front and back.
            LiftContent.Collider(zone, new Vector3(0.9f, 2.2f, 1.0f), trigger: true);
            // Inactive, so the trigger cannot touch the player until the manager switches the zone
            // on.
            zone.SetActive(false);
            // Has no clip of its own, since the puff and the burst share it; the two clips are
            // kept on the manager.
            var source = SceneParts.Source(vent, null, w.Audio.Mixer.SFXGameplay, 0.8f);
            lm.vents.Add(new SteamVent { Puffs = puffs, Burst = burst, Zone = zone, Source = source });
        }
    }

    private static void AddSources(GameWorld w, GameObject gm, LiftManager lm, LiftSounds sounds)
    {
        var mixer = w.Audio.Mixer;
        lm.killAudioSource = SceneParts.Source(gm, sounds.Kill, mixer.SFXGameplay, 0.9f);
        // The volume here is only a start value. Once the heartbeat runs, its coroutine sets pitch
        // and volume every second from the time left.
        lm.heartbeatSource = SceneParts.Source(gm, sounds.Heartbeat, mixer.SFXGameplay, 0.25f, loop: true);
        lm.warningAudioSource = SceneParts.Source(gm, sounds.Alarm, mixer.SFXGameplay, 0.35f, loop: true);
        // A loop that LiftManager.Update starts when 30 seconds or less remain, and only while it
        // is not already playing. StopHeartbeat ends it together with the heartbeat.
        lm.alarmSource = SceneParts.Source(gm, sounds.Klaxon, mixer.SFXGameplay, 0.3f, loop: true);
    }

    // ---- documents and coins ----

    /// <summary>Where a document or coins may be left in the car: three floor corners clear of the gate, the panels and the brake.</summary>
    public static readonly (Vector3 Position, float Yaw)[] RewardSpots =
    [
        (new(-1.02f, 0f, 1.05f), 200f),
        (new(1.02f, 0f, 1.05f), 160f),
        (new(1.02f, 0f, -1.05f), 20f),
    ];

    /// <summary>The car's reward spots, handed to the spawner when the shaft is built; a reward is held by its spot inside the car.</summary>
    private static void BuildPickups(GameWorld w, GameObject gm, Transform car, KretanjeLifta ride, Transform canvas)
    {
        var spawn = gm.AddComponent<PaperSpawn>();
        RewardPickups.Equip(spawn, SceneParts.Source(gm, null, w.Audio.Mixer.SFX));
        spawn.rewardsRideWithSpots = true;
        // Passed as a function that reads the ride's list when called, so the spots added in the
        // loop below are included.
        spawn.chapterSpots = () => ride.pozicijaPapira;
        for (int i = 0; i < RewardSpots.Length; i++)
        {
            var spot = w.Objects.Create("RewardSpot" + i, car);
            spot.Transform.LocalPosition = RewardSpots[i].Position;
            spot.Transform.LocalEulerAngles = new Vector3(0, RewardSpots[i].Yaw, 0);
            ride.pozicijaPapira.Add(spot);
        }
        ride.paperSpawnRef = spawn;
        RewardPickups.Message(spawn, canvas);
    }

    // ---- the chapter's interface ----

    private static Transform BuildUi(GameWorld w, LiftManager lm)
    {
        var canvas = UiKit.Canvas(w, "LiftCanvas", sortOrder: 20);
        var ct = canvas.Transform;

        // The countdown is still 0 here, so the label begins as 00:00; ApplyDifficulty writes the
        // real time when the controller wakes. Being in uiGasenje, the timer stays hidden until
        // UIenable.
        var timer = UiKit.Label(ct, "Timer", LiftManager.FormatTime(lm.trajanjeIgre), UiKit.Top, new Vector2(0, -70), new Vector2(360, 90), 56f, UiTheme.Text, bold: true);
        lm.TimerTxt = timer;
        lm.uiGasenje.Add(timer.GameObject);

        // The close-up's back button and the line that says what to do.
        var back = UiKit.Button(ct, BackButtonName, "BACK", UiKit.BottomLeft, new Vector2(150, 90), new Vector2(220, 80)).GoesBack();
        back.OnClick.AddListener(lm.BackIzMiniIgre);
        back.GameObject.SetActive(false);
        lm.backDugme = back.GameObject;
        var caption = UiKit.Label(ct, "ViewCaption", "", UiKit.Bottom, new Vector2(0, 70), new Vector2(1300, 70), UiTheme.BodySize, UiTheme.Text, bold: true);
        caption.GameObject.AddComponent<ViewCaption>().Setup(lm, caption);

        // The first puzzle's card and the brake's card on a tutorial run.
        for (int i = 0; i < lm.helpPuzzle.Length; i++)
        {
            // The wall named on the card comes from the index, which holds only while ids 0 and 1
            // hang on the left in PanelPlaces. The manager shows at most one of these cards, for
            // the first puzzle of a run that is not skipping the tutorial.
            lm.helpPuzzle[i] = HelpCard(ct, "HelpPuzzle" + i, PuzzleNames[i].ToUpperInvariant(),
                "A panel is blinking red on the " + (i < 2 ? "left" : "right") + " wall. Look at it and hold E (or USE) to repair it.");
        }
        lm.helpBrake = HelpCard(ct, "HelpBrake", "BRAKE", "The repair woke the brake behind you. Turn round, hold E on it, then click the lever down.");

        // Dims the car behind the start screen at 55% black, without catching clicks. PustiIntro
        // fades it to nothing, and FadeOut can bring it back to full black.
        var fade = UiKit.Cover(ct, "Fade", new Color(0f, 0f, 0f, 0.55f), blocks: false);
        lm.fadeObj = fade;

        var start = UiKit.Fill(ct, StartButtonName);
        // A fully transparent picture over the whole screen that still receives the pointer, so a
        // tap anywhere reaches the start button.
        UiKit.Image(start, new Color(0, 0, 0, 0), raycast: true);
        var button = start.GameObject.AddComponent<WardZero.Engine.UI.Button>();
        // Blocked until EnableSkip has replaced LOADING with the prompt, so a tap during the fade
        // does nothing.
        button.Interactable = false;
        button.OnClick.AddListener(lm.StartChapter);
        lm.skipButton = button;
        button.GameObject.AddComponent<StartOnKey>();
        lm.loadingText = UiKit.Label(ct, "TapText", "LOADING", UiKit.Bottom, new Vector2(0, 150), new Vector2(900, 80), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var title = UiKit.Label(ct, "HelpTitle", "LIFT", UiKit.Center, new Vector2(0, 120), new Vector2(1200, 120), UiTheme.TitleSize, UiTheme.Text, bold: true);
        var help = UiKit.Label(ct, "HelpText", "The lift is failing. Repair each panel that lights up,\nthen pull the brake. Four brakes bring you down alive.",
            UiKit.Center, new Vector2(0, -30), new Vector2(1300, 160), UiTheme.BodySize, UiTheme.TextDim);
        // These fade out and are deactivated when the chapter starts. The prompt is left out
        // because it pulses: StartChapter has to kill that tween before fading it.
        lm.UIHelpElements = [title, help];
        return ct;
    }

    /// <summary>
    /// Builds one hidden instruction card and returns its object, which the manager only switches
    /// on and off.
    /// </summary>
    private static GameObject HelpCard(Transform parent, string name, string heading, string body)
    {
        var panel = UiKit.Panel(parent, name, UiKit.TopLeft, new Vector2(40, -170), new Vector2(560, 210));
        // With the pivot at the top left, the position given above is the card's upper left
        // corner, so a change of size grows it right and down.
        panel.RectTransform.Pivot = new Vector2(0, 1);
        UiKit.Label(panel.Transform, "Heading", heading, UiKit.Top, new Vector2(0, -40), new Vector2(520, 50), UiTheme.HeadingSize * 0.8f, UiTheme.Gold, bold: true);
        UiKit.Label(panel.Transform, "Body", body, UiKit.Center, new Vector2(0, -25), new Vector2(520, 130), UiTheme.BodySize * 0.85f, UiTheme.Text);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}

/// <summary>The lever's grip: clicks on it are taps on the brake.</summary>
public sealed class BrakeGrip : Behaviour, IPointerDownHandler
{
    /// <summary>
    /// Set by BuildBrake as the component is added; while it is null a click does nothing.
    /// </summary>
    public QteTapkanje? brake;

    public void OnPointerDown(PointerEventData eventData) => brake?.Tap();
}

/// <summary>The line under a close-up that says how to work it; empty when no view is open.</summary>
public sealed class ViewCaption : Behaviour
{
    private LiftManager? manager;
    private Text? text;

    public void Setup(LiftManager lm, Text caption)
    {
        manager = lm;
        text = caption;
    }

    /// <summary>
    /// Reads the manager's view flags every frame instead of being told, so any way of opening or
    /// closing a view updates the caption without a call of its own.
    /// </summary>
    protected override void LateUpdate()
    {
        if (manager is null || text is null) return;
        // Turns the open view into an index into ViewCaptions, with the brake at 4 and the padlock
        // at 5; leversBack, for instance, gives 1. A new view needs its flag here and its line at
        // the same index there.
        int view = manager.simonSaysBack ? 0 : manager.leversBack ? 1 : manager.lockpickBack ? 2 : manager.pipeBack ? 3
            : manager.mehanizamBack ? 4 : manager.padlockBack ? 5 : -1;
        string value = view < 0 ? "" : LiftScene.ViewCaptions[view];
        // Written only when it differs, so the label is not set again every frame.
        if (text.Value != value) text.Value = value;
    }
}

/// <summary>The cables groan now and then while the car moves, more often the faster it goes.</summary>
public sealed class CableCreaks : Behaviour
{
    private KretanjeLifta? car;
    private AudioSource? source;
    /// <summary>
    /// Time to the next creak, counted in seconds at full speed; the first comes after 3 of them.
    /// </summary>
    private float wait = 3f;

    public void Setup(KretanjeLifta ride, AudioSource s)
    {
        car = ride;
        source = s;
    }

    protected override void Update()
    {
        // While the car is paused the countdown stands still and later goes on from where it was.
        if (car is null || source is null || car.pauza) return;
        // The countdown runs at the car's share of full speed, kept between 0.2 and 1. At speed 1
        // of 2 a wait of 3 takes 6 seconds, and at a crawl 15. The floor of 0.01 prevents a
        // division by zero.
        wait -= World.Time.DeltaTime * Math.Clamp(car.currentFloatSpeed / MathF.Max(car.speed, 0.01f), 0.2f, 1f);
        if (wait > 0f) return;
        // A new wait of 2.5 to 6, which at the slowest rate stretches to between 12.5 and 30
        // seconds. The pitch is drawn anew as well, so the single clip does not sound the same
        // each time.
        wait = World.Random.Cosmetic.Range(2.5f, 6f);
        source.Pitch = World.Random.Cosmetic.Range(0.85f, 1.15f);
        source.Play();
    }
}
