/*
 * Assembles the chapter's objects and joins them through fields and delegates, with
 * NavigationBaker as the hub that most parts report to. Steps is an iterator whose order matters:
 * the controller comes first, then the rig, then the pursuer, who needs the rig's player and
 * camera, and last the pick-ups, wiring and UI. It has to be run to its end, because the wiring
 * and the callback come after the last yield. Work that needs the finished maze is only registered
 * here: PlaceReward and WireMaze run later, when the controller builds the maze.
 */
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Navigation;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Player;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>
/// Builds the Takeshi chapter scene: the controller on "Game_Manager" with its sounds, the maze
/// parts, Matilda, the shared chapter rig (player, HUD, endings, tutorial card, result screen),
/// the map camera, and the chapter UI (start screen, fade, countdown, lever icons, map, stamina,
/// the red edges). The maze itself is built when the scene starts.
/// </summary>
public static class TakeshiScene
{
    /// <summary>
    /// TakeshiChapter passes this on as the definition's SceneIndex, so the two cannot drift apart.
    /// </summary>
    public const int BuildIndex = 6;
    public const string StartButtonName = "StartButton";
    /// <summary>
    /// The player's layer decides what the pursuer can see: BuildMatilda makes both of her sight
    /// masks from its number.
    /// </summary>
    public const string PlayerLayer = "Player";
    public const string PursuerLayer = "Pursuer";

    /// <summary>How many cabinets the maze gets.</summary>
    public const int Cabinets = 6;

    /// <summary>Builds the whole scene at once (dev scenes and previews that stage a moment).</summary>
    public static GameObject Build(GameWorld w) => SceneParts.BuildAtOnce(root => Steps(w, root));

    /// <summary>
    /// Builds the scene in steps, its progress between them: the controller with the maze's
    /// templates, the rig, Matilda, the pick-ups, wiring and UI. The maze and its navigation are
    /// built when the scene starts. <paramref name="built"/> hears the root at the end.
    /// </summary>
    public static IEnumerable<float> Steps(GameWorld w, Action<GameObject>? built = null)
    {
        // Created only when the world has none, and outside the chapter's root, so a manager that
        // already exists keeps its state.
        if (Singleton.Get<PaperCollectionManager>(w) is null) w.Objects.Create("PaperCollectionManager").AddComponent<PaperCollectionManager>();
        var root = w.Objects.Create("Takeshi");
        var sounds = TakeshiSounds.For(w);

        var gm = w.Objects.Create("Game_Manager", root.Transform);
        gm.Tag = ChapterServices.GameManagerTag;
        var nb = gm.AddComponent<NavigationBaker>();
        nb.templates = MazeContent.Create(w);
        nb.kasetaKomada = Cabinets;
        AddSources(w, gm, nb, sounds);
        yield return 0.1f;

        var rig = ChapterScaffold.Build(w, new ChapterScaffoldOptions
        {
            Chapter = PlayManager.TutorialType.Takeshi,
            PlayerPosition = MazeContent.PlayerStart,
            PlayerYaw = 0f,
            ResultScreen = new ResultScreenConfig { ChapterTitle = TakeshiChapter.Definition.Title },
        });
        LookGuide.Apply(w, rig.Camera, TakeshiLook.FogDensity);
        rig.Camera.Flashlight = true;
        rig.Camera.FlashlightIntensity = LookGuide.FlashlightIntensity;
        rig.Camera.FlashlightRange = LookGuide.FlashlightRange;
        rig.Camera.FlashlightAngle = LookGuide.FlashlightAngle;
        // Every object of the player is moved to this layer, since her sight masks go by layer. A
        // child added to the player after this loop keeps its own layer and would count as an
        // obstruction to her sight instead of as the player.
        int playerLayer = w.Physics.RegisterLayer(PlayerLayer);
        foreach (var t in rig.Player.Transform.SelfAndDescendants()) t.GameObject.Layer = playerLayer;
        nb.player = rig.Player.Transform;
        nb.interaction = rig.Interaction;
        yield return 0.2f;

        var matilda = BuildMatilda(w, root.Transform, sounds, rig, playerLayer);
        nb.followSkriptaRef = matilda;
        var stamina = rig.Player.AddComponent<SprintStamina>();
        // The same input data object goes to the stamina and to MovementHold below. Stamina works
        // by clearing the run request in it, so a separate copy would leave running unlimited.
        stamina.input = rig.Input.movementInputData;
        // Without a StatsManager the level is 1. SprintStamina turns the level into a recovery
        // rate in its Start, so it must be set before that runs. At level 3 the rate is 3 / (6 /
        // 1.1) = 0.55 a second, which fills an empty bar in about 5.5 s.
        stamina.speedLevel = LevelTable.Clamp(Singleton.Get<StatsManager>(w)?.playerStats.speed ?? 1);
        matilda.sprintStaminaRef = stamina;
        var hold = rig.Player.AddComponent<MovementHold>();
        hold.input = rig.Input.movementInputData;
        yield return 0.3f;

        var pickups = BuildPickups(w, gm, nb);
        nb.unlockPapers = pickups.UnlockPapers;
        // The manager is looked up at each call, and a missing one counts as "not collected".
        nb.isPaperCollected = i => Singleton.Get<PaperCollectionManager>(w) is { } m && m.IsPaperCollected(i);
        WireRig(w, nb, matilda, rig, hold);
        // Two hooks for two moments: furnishMaze places the reward while the maze can still change
        // before the navigation bake, and MazeBuilt wires up the finished maze. Both have to be
        // attached before the scene starts, because the maze is built then.
        nb.furnishMaze = maze => PlaceReward(maze, pickups);
        nb.MazeBuilt += maze => WireMaze(w, nb, rig, maze, pickups);
        BuildUi(w, nb, matilda, stamina, rig, pickups);
        // The callback comes last, so whoever receives the root gets a scene that is fully wired.
        built?.Invoke(root);
    }

    // ---- the rig ----

    private static void WireRig(GameWorld w, NavigationBaker nb, FollowSkripta m, ChapterScaffold rig, MovementHold hold)
    {
        var look = rig.Look;
        var input = rig.Input;
        // The rig's own clips stand in for the chapter's: the still hand-over, the fall, the stand-up.
        void Trigger(string t)
        {
            // The controller and the pursuer share this translation from trigger names to camera
            // cues. A name outside these three is ignored without a message, so a new trigger
            // needs its own case here.
            switch (t)
            {
                case "ugasiEnable": rig.Session.Cue(CameraCue.Still); break;
                case "pada": rig.Session.Cue(CameraCue.Fall); break;
                case "resetUpali_cam": rig.Session.Cue(CameraCue.StandUp); break;
            }
        }
        nb.rigTrigger = Trigger;
        nb.resetCamera = look.ResetCamera;
        nb.fadeInMaster = rig.Endings.FadeInMaster;
        nb.blurEnd = rig.Endings.BlurEnd;
        nb.won = rig.Endings.Won;
        nb.setControlsEnabled = on => input.inputEnabled = on;
        nb.showTutorialStep = step => rig.Tutorial.ShowStep(step);

        // Being caught hides the UI, tells the controller, then cuts the input, so the player
        // cannot act during what follows.
        m.uiDisable = () =>
        {
            nb.UIdisable();
            nb.OnCaught();
            input.inputEnabled = false;
        };
        m.freezeCabinets = nb.FreezeCabinets;
        m.semiDeath = rig.Health.SemiDeath;
        m.blurEnd = rig.Endings.BlurEnd;
        m.won = rig.Endings.Won;
        // A delegate and not a copied value: the flag changes during the chapter, and she has to
        // see its present state.
        m.chapterLive = () => nb.dontWaitContinue;
        m.rigTrigger = Trigger;
        m.resetCamera = look.ResetCamera;
        m.lookAt = (point, seconds) => LookAt(w, look, rig.Camera.Transform, point, seconds);
        m.turnPlayer = (degrees, seconds) =>
        {
            // The start is read once, so the turn is relative to the heading at the moment of the
            // call: 90 degrees from a heading of 30 ends at 120. Each step writes the current and
            // the desired yaw together, which leaves no gap between them for the view to catch up.
            float from = look.m_desiredYaw;
            // Runs on real time, so a changed time scale does not stretch the turn. With the
            // camera controller as its target, the Kill in LookAt also ends it.
            w.Tweens.To(() => look.m_desiredYaw, v => look.m_desiredYaw = look.m_yaw = v, from + degrees, seconds).SetUpdate(realTime: true).SetTarget(look);
        };

        // The cabinets' callbacks are kept on a rig found through the world, so they can be set
        // here before the maze has placed its cabinets.
        var cab = CabinetRig.Of(w);
        cab.player = rig.Player.Transform;
        cab.centreCamera = look.CentarCamera;
        // Moves only the desired yaw and leaves the current one alone, unlike turnPlayer above,
        // which sets both.
        cab.turnYaw = d => look.m_desiredYaw += d;
        cab.usaoUKasetu = nb.UsaoUKasetu;
        cab.cancelHold = rig.Interaction.ForceResetInteraction;
        cab.movementHold = hold;
        cab.torch = on => rig.Camera.Flashlight = on;
        // Each on-screen control may be missing from the rig, and a missing one is skipped.
        // Looking and moving are switched separately, so a player can be left free to look while
        // unable to walk.
        cab.showControls = (lookOn, moveOn) =>
        {
            rig.LookField?.GameObject.SetActive(lookOn);
            rig.Joystick?.GameObject.SetActive(moveOn);
            input.RunButton?.GameObject.SetActive(moveOn);
        };
    }

    /// <summary>Turns the view towards a point: yaw and pitch eased over the seconds given.</summary>
    private static void LookAt(GameWorld w, CameraController look, Transform eye, Vector3 point, float seconds)
    {
        // Yaw is measured from +Z towards +X, so a point one metre along each gives 45 degrees.
        // Pitch is negated because looking up is negative here: a point one metre ahead and one
        // metre above the eye gives -45.
        var d = point - eye.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        float y0 = look.m_desiredYaw;
        // Takes the short way round. From a yaw of 350 to a point at 10 the difference is +20, so
        // the target is 370 and not 10, which would spin the view back through 340 degrees.
        float target = y0 + MathUtil.DeltaAngle(y0, yaw);
        // An earlier turn still running on this controller would write the same yaw and fight the
        // new one, so it is ended first.
        w.Tweens.Kill(look);
        w.Tweens.To(() => look.m_desiredYaw, v => look.m_desiredYaw = look.m_yaw = v, target, seconds).SetTarget(look);
        w.Tweens.To(() => look.m_desiredPitch, v => look.m_desiredPitch = look.m_pitch = v, pitch, seconds).SetTarget(look);
    }

    // ---- the maze, once it stands ----

    private static void WireMaze(GameWorld w, NavigationBaker nb, ChapterScaffold rig, Maze maze, PaperSpawn pickups)
    {
        foreach (var lever in maze.levers)
        {
            // The component alone does nothing special: the flag set next is what makes
            // TakeshiChapter.UseFor return the lever's use. holdInteract is off, so a press is
            // enough.
            var use = lever.AddComponent<InteractableBase>();
            use.rucicaTakeshi = true;
            GlowItems.Mark(lever);
            use.holdInteract = false;
            use.interactionControllerRef = rig.Interaction;
        }
        // The usable part is the child named "Base3". If the board or that child is absent, no
        // interactable is made and controlBoardUse stays unset, so renaming the child would
        // quietly leave the lift without controls.
        if (maze.controlBoard?.Transform.Find("Base3")?.GameObject is { } board)
        {
            var use = board.AddComponent<InteractableBase>();
            use.generalElevatorControl = true;
            use.holdInteract = false;
            use.interactionControllerRef = rig.Interaction;
            nb.controlBoardUse = use;
        }
        // The tutorial's cabinet hint stands by the cabinet nearest the lift.
        var cabinets = maze.instantiatedKasetaObjects.Select(c => c.GetComponentInChildren<HidingCabinet>()).OfType<HidingCabinet>().ToList();
        // The count is checked because First below throws on an empty list.
        if (nb.kasetaHelp is { } help && cabinets.Count > 0)
        {
            // Squared distance gives the same order as distance, and prvi is the segment measured
            // from. Only this one cabinet gets the hint object and its check flag.
            var near = cabinets.OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, maze.prvi.Transform.Position)).First();
            near.kasetaHelp = help;
            near.kasetaHelpCheck = true;
            help.Transform.Position = near.Transform.Position + new Vector3(0, 2.3f, 0);
        }
        foreach (var c in cabinets)
        {
            // A cabinet may come without a door. Those that have one need the rig's interaction
            // controller, which does not exist when the maze templates are made.
            if (c.door is { } d) d.interactionControllerRef = rig.Interaction;
        }
        maze.glavniParent.AddComponent<MazeVisibility>().Use(maze);
    }

    /// <summary>The reward is drawn before the bake: the trolley it may stand on is an obstacle to her.</summary>
    private static void PlaceReward(Maze maze, PaperSpawn pickups)
    {
        // The spots are handed over as a delegate before the draw is started, so they are read
        // from this maze's list when asked for.
        pickups.chapterSpots = () => maze.pozicijaPapira.Select(t => t.GameObject);
        pickups.PokupiSveLokacije();
    }

    // ---- Matilda ----

    private static FollowSkripta BuildMatilda(GameWorld w, Transform parent, TakeshiSounds sounds, ChapterScaffold rig, int playerLayer)
    {
        var go = w.Objects.Create("Matilda", parent);
        // She has a layer of her own so that obstructionMask below can leave her out.
        go.Layer = w.Physics.RegisterLayer(PursuerLayer);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Acceleration = 14f;
        agent.AngularSpeed = 360f;
        agent.StoppingDistance = 0.7f;
        var figure = Figures.Build(w, FigureStyle.Pursuer, go.Transform, "Figure");
        var anim = MatildaAnimator.Attach(figure, agent);
        Hammer(w, figure.Joint(Joints.RightHand));
        var sparksGo = w.Objects.Create("Sparks", figure.Joint(Joints.RightHand));
        // Puts the sparks 0.7 below the hand, level with the top of the hammer's head, which
        // Hammer builds from -0.82 to -0.7. Both hang from the same joint and so swing together;
        // move one and the other has to follow.
        sparksGo.Transform.LocalPosition = new Vector3(0, -0.7f, 0.05f);
        var sparks = sparksGo.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Sparks);
        sparks.Rate = 5f;
        var glow = w.Objects.Create("Glow", go.Transform).AddComponent<Light>();
        glow.Transform.LocalPosition = new Vector3(0, 1.2f, 0.6f);
        glow.Type = LightType.Point;
        glow.Color = new Color(0.55f, 0.12f, 0.08f);
        glow.Intensity = 0.5f;
        glow.Range = 3f;
        // The sphere round her that notices a player close behind or beside her.
        var sphere = go.AddComponent<SphereCollider>();
        // A trigger only notices contact and does not push the player away. Centred one metre up
        // with a radius of 1.8, it reaches 1.8 m to each side at chest height.
        sphere.IsTrigger = true;
        sphere.Radius = 1.8f;
        sphere.Center = new Vector3(0, 1f, 0);
        // Kinematic, so that forces do not move her and her movement is left to the agent.
        go.AddComponent<Rigidbody>().IsKinematic = true;

        var m = go.AddComponent<FollowSkripta>();
        m.agent = agent;
        m.animator = anim;
        m.triggerSphere = sphere;
        m.sparks = sparksGo;
        m.player = rig.Player.Transform;
        m.playerEye = rig.Camera.Transform;
        // Masks hold one bit for each layer, so a player layer of 8 gives 1 << 8 = 256.
        m.targetMask = 1 << playerLayer;
        // Everything blocks her sight except the player and herself. With the player's bit left
        // in, the player's own collider could hide the player from her, and with hers left in, her
        // own trigger sphere could.
        m.obstructionMask = PhysicsWorld.AllLayers & ~(1 << playerLayer) & ~(1 << go.Layer);
        var mixer = w.Audio.Mixer;
        m.walkClip = sounds.Walk;
        m.runningClip = sounds.Run;
        // This source starts without a clip: the walking and running clips are stored beside it
        // for FollowSkripta to choose from.
        m.audioSource = Spatial(go, null, mixer.SFXGameplay, 1f, 1.5f, 26f);
        m.cekicAudioSource = Spatial(go, sounds.Hammer, mixer.SFXGameplay, 0.7f, 2f, 22f, loop: true);
        m.seenAudioSource = SceneParts.Source(go, sounds.Seen, mixer.SFXGameplay, 0.9f);
        m.killAudioSource = SceneParts.Source(go, sounds.Kill, mixer.SFXGameplay);
        m.dropAudioSource = SceneParts.Source(go, sounds.Drop, mixer.SFXGameplay);
        return m;
    }

    /// <summary>A source placed in the world: heard from where it is, fading with distance.</summary>
    private static AudioSource Spatial(GameObject go, AudioClip? clip, AudioMixerGroup group, float volume, float min, float max, bool loop = false)
    {
        var s = SceneParts.Source(go, clip, group, volume, loop);
        // Fully placed in the world with a straight fade: full volume up to min, none from max on.
        // For her steps, with 1.5 and 26, a listener 13.75 m away hears half the volume.
        s.SpatialBlend = 1f;
        s.MinDistance = min;
        s.MaxDistance = max;
        s.RolloffMode = AudioRolloffMode.Linear;
        return s;
    }

    /// <summary>Her sledgehammer: a long haft and a rusted head, hanging from her hand.</summary>
    private static void Hammer(GameWorld w, Transform hand)
    {
        var go = w.Objects.Create("Hammer", hand);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ContentLibrary.Of(w).Mesh("Sledgehammer", () =>
        {
            var b = new MeshBuilder();
            using (b.At(new Vector3(0, -0.35f, 0))) b.Cylinder(0.02f, 0.8f, 8);
            b.BoxBetween(new(-0.07f, -0.82f, -0.05f), new(0.07f, -0.7f, 0.1f));
            return b.ToMesh("Sledgehammer");
        });
        r.Material = Surfaces.Rust(w);
        r.CastShadows = false;
    }

    // ---- documents, coins and the pick-up message ----

    private static PaperSpawn BuildPickups(GameWorld w, GameObject gm, NavigationBaker nb)
    {
        // Only the component is made here. Its spots come from the maze, so nothing can be drawn
        // until PlaceReward runs.
        var spawn = gm.AddComponent<PaperSpawn>();
        RewardPickups.Equip(spawn, SceneParts.Source(gm, null, w.Audio.Mixer.SFX));
        // Held by its spot inside a maze cell, a reward is drawn and hidden with that cell.
        spawn.rewardsRideWithSpots = true;
        return spawn;
    }

    // ---- sound ----

    private static void AddSources(GameWorld w, GameObject gm, NavigationBaker nb, TakeshiSounds sounds)
    {
        var mixer = w.Audio.Mixer;
        // Made without a clip, because the outro is handed to the controller separately as
        // outroSound.
        nb.audioOutroSource = SceneParts.Source(gm, null, mixer.Music, 0.8f);
        nb.controlSoundSource = SceneParts.Source(gm, sounds.Control, mixer.SFXGameplay);
        nb.heartbeatSource = SceneParts.Source(gm, sounds.Heartbeat, mixer.SFXGameplay, loop: true);
        // No field keeps this source: it starts by itself and loops for as long as the controller
        // object lives. The others are started by the code that holds them.
        SceneParts.Source(gm, sounds.Ambience, mixer.SFX, 0.45f, loop: true, playOnAwake: true);
        nb.introSound = sounds.Intro;
        nb.outroSound = sounds.Outro;
    }

    // ---- UI ----

    private static void BuildUi(GameWorld w, NavigationBaker nb, FollowSkripta m, SprintStamina stamina, ChapterScaffold rig, PaperSpawn pickups)
    {
        var canvas = UiKit.Canvas(w, "TakeshiCanvas", sortOrder: 20);
        var ct = canvas.Transform;

        // The red edges: her hunt (both sides) and where she is (one side).
        var edge = EdgeTexture();
        Image Edge(string name, bool left)
        {
            var r = UiKit.Rect(ct, name, left ? UiKit.Left : UiKit.Right, Vector2.Zero, new Vector2(420, 1080), new Vector2(left ? 0 : 1, 0.5f));
            // The anchors span the canvas from bottom to top, and a height of 0 in SizeDelta then
            // means "as tall as the canvas", replacing the fixed 1080 given above.
            r.AnchorMin = new Vector2(left ? 0 : 1, 0);
            r.AnchorMax = new Vector2(left ? 0 : 1, 1);
            r.SizeDelta = new Vector2(420, 0);
            // Alpha starts at 0, so an edge stays unseen until the code that owns it raises it.
            var img = UiKit.Image(r, new Color(0.8f, 0.03f, 0.02f, 0f));
            img.Sprite = UiKit.Sprite(edge, "edge");
            if (!left) img.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
            return img;
        }
        // These two edges belong to FollowSkripta and the two below to ThreatDirectionPulse. They
        // are separate images because each owner writes its own alpha, and on a shared image one
        // would overwrite the other.
        m.DetectionVignetteL = Edge("DetectionVignetteL", true);
        m.DetectionVignetteD = Edge("DetectionVignetteD", false);
        // With the default distances, a pursuer 13.5 m away is halfway between 25 and 2, so her
        // side aims at 0.5 x 0.6 = 0.3 alpha before the slow breathing is applied.
        var pulse = m.GameObject.AddComponent<ThreatDirectionPulse>();
        pulse.player = rig.Player.Transform;
        pulse.enemy = m.Transform;
        pulse.playerCamera = rig.Camera.Transform;
        pulse.leftPulse = Edge("ThreatLeft", true);
        pulse.rightPulse = Edge("ThreatRight", false);

        // Chapter UI: countdown, the two lever icons, the map, the stamina bar.
        var timer = UiKit.Label(ct, "Timer", NavigationBaker.FormatTime(0), UiKit.Top, new Vector2(0, -70), new Vector2(360, 90), 56f, UiTheme.Text, bold: true);
        nb.TimerTxt = timer;
        var levers = UiKit.Rect(ct, "Levers", UiKit.TopLeft, new Vector2(60, -60), new Vector2(240, 100), new Vector2(0, 1));
        var leverTex = LeverTexture();
        nb.bearHeadImg = LeverIcon(levers.Transform, "LeverOne", leverTex, 0f);
        // The offset of 110 is the icon's width of 90 plus a gap of 20.
        nb.bearTorsoImg = LeverIcon(levers.Transform, "LeverTwo", leverTex, 110f);
        var map = BuildMinimap(w, ct, nb, rig);
        var staminaBar = UiKit.Rect(ct, "Stamina", UiKit.Bottom, new Vector2(0, 60), new Vector2(360, 14));
        UiKit.Image(staminaBar, new Color(0, 0, 0, 0.45f), 7f);
        var fillRect = UiKit.Fill(staminaBar.Transform, "Fill");
        // Starts in the stamina's own resting colour, the one SprintStamina puts back when running
        // stops.
        var fill = UiKit.Image(fillRect, stamina.colorEnable, 7f);
        // Filled, so that SprintStamina can shorten the bar through FillAmount alone: 1.5 left of
        // 3 shows half.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        stamina.staminaFillImage = fill;
        // The pieces the controller switches as a group. The map is listed by its frame, which
        // takes the picture and the marker with it.
        nb.uiGasenje = [timer.GameObject, levers.GameObject, map, staminaBar.GameObject];
        rig.HudPieces.Add(nb.uiGasenje);
        if (rig.Joystick is { } stick) nb.uiGasenje.Add(stick.GameObject);
        if (rig.LookField is { } field) nb.uiGasenje.Add(field.GameObject);
        if (rig.Input.RunButton is { } run) nb.uiGasenje.Add(run.GameObject);
        nb.firstStep = new TutorialStep
        {
            descriptions =
            [
                "Find the two crank levers and bring them to the lift's control board.",
                "She hunts these corridors. Listen for her hammer. Hide in a cabinet (E) before she sees you.",
                "Hold Shift to run, but your breath runs out.",
            ],
        };
        // The step has three descriptions, and PointTutorial gives it three arrows and three text
        // places in the same order. Adding a description means adding a point to both arrays.
        PointTutorial(w, nb.firstStep, rig.Tutorial.Transform);

        // Black at the start; it fades with the intro.
        nb.fadeObj = UiKit.Cover(ct, "Fade", new Color(0f, 0f, 0f, 0.55f), blocks: false);

        var start = UiKit.Fill(ct, StartButtonName);
        // Fully transparent but still a raycast target, so a click anywhere on the screen reaches
        // the button.
        UiKit.Image(start, new Color(0, 0, 0, 0), raycast: true);
        var button = start.GameObject.AddComponent<WardZero.Engine.UI.Button>();
        // Not clickable while the label says LOADING. The controller receives both the button and
        // the label, and the chapter cannot be started by a click until the button is enabled.
        button.Interactable = false;
        button.OnClick.AddListener(nb.StartChapter);
        nb.skipButton = button;
        button.GameObject.AddComponent<StartOnKey>();
        nb.loadingText = UiKit.Label(ct, "TapText", "LOADING", UiKit.Bottom, new Vector2(0, 150), new Vector2(900, 80), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var title = UiKit.Label(ct, "HelpTitle", "TAKESHI", UiKit.Center, new Vector2(0, 120), new Vector2(1200, 120), UiTheme.TitleSize, UiTheme.Text, bold: true);
        var help = UiKit.Label(ct, "HelpText", "Find both crank levers and restart the lift.\nShe is in the maze. Hide when you hear her.", UiKit.Center, new Vector2(0, -20),
            new Vector2(1200, 140), UiTheme.BodySize, UiTheme.TextDim);
        nb.UIHelpElements = [title, help];

        RewardPickups.Message(pickups, ct);
    }

    /// <summary>Where the card's arrows and texts stand: at the lever icons, the map and the breath bar.</summary>
    private static void PointTutorial(GameWorld w, TutorialStep step, Transform overlay)
    {
        RectTransform Point(string name, Vector2 anchor, Vector2 position)
        {
            var rt = w.Objects.Create(name, overlay).AddComponent<RectTransform>();
            // Equal anchors tie the point to one spot of the screen, so its offset from that
            // corner or edge holds at other screen sizes.
            rt.AnchorMin = rt.AnchorMax = anchor;
            rt.AnchoredPosition = position;
            return rt;
        }
        // Offsets follow the HUD layout by hand. The map frame is 340 wide and sits 40 in from the
        // top right, so its middle is at -210 and its lower edge at -380; the arrow at (-210,
        // -420) stands 40 below it. Moving a HUD piece means moving its point too.
        step.arrowPoints = [Point("ArrowLevers", UiKit.TopLeft, new Vector2(150, -200)), Point("ArrowMap", UiKit.TopRight, new Vector2(-210, -420)), Point("ArrowBreath", UiKit.Bottom, new Vector2(0, 120))];
        step.textPoints = [Point("TextLevers", UiKit.TopLeft, new Vector2(420, -330)), Point("TextMap", UiKit.TopRight, new Vector2(-420, -560)), Point("TextBreath", UiKit.Bottom, new Vector2(0, 260))];
    }

    /// <summary>The map: a framed picture in the top right with the player's arrow on it, and its camera high over the maze.</summary>
    private static GameObject BuildMinimap(GameWorld w, Transform ct, NavigationBaker nb, ChapterScaffold rig)
    {
        var frame = UiKit.Rect(ct, "Minimap", UiKit.TopRight, new Vector2(-40, -40), new Vector2(340, 340), new Vector2(1, 1));
        UiKit.Image(frame, new Color(0.02f, 0.025f, 0.03f, 0.8f), 14f);
        // 320 inside a frame of 340 leaves a border of 10 on each side.
        var pic = UiKit.Rect(frame.Transform, "MapPicture", UiKit.Center, Vector2.Zero, new Vector2(320, 320));
        var image = UiKit.Image(pic, Color.White);
        // Anchored at the picture's centre, because TakeshiMinimap sets the marker's position as
        // an offset from the centre of the maze's box.
        var marker = UiKit.Rect(pic.Transform, "PlayerMarker", UiKit.Center, Vector2.Zero, new Vector2(22, 22));
        var arrow = UiKit.Image(marker, new Color(1f, 0.35f, 0.25f));
        arrow.Sprite = UiKit.Sprite(ArrowTexture(), "marker");

        var camGo = w.Objects.Create("MiniMapCamera");
        // Only the height lasts: FirstPicture moves the camera over the maze's centre and keeps
        // this Y. The far clip of 80 set below reaches well past the floor from here.
        camGo.Transform.Position = new Vector3(0, 40f, 0);
        // Looks straight down with +Z as up, since the usual Y axis would lie along the view. It
        // puts +Z at the top of the picture and +X to the right, which the marker's movement
        // relies on.
        camGo.Transform.LookAt(camGo.Transform.Position - Vector3.UnitY, Vector3.UnitZ);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        // Left disabled so that it does not draw every frame; TakeshiMinimap asks for single
        // captures when the picture has to change.
        cam.Enabled = false;
        cam.Fog = false;
        cam.Background = new Color(0.02f, 0.025f, 0.03f);
        cam.FarClip = 80f;

        var map = nb.GameObject.AddComponent<TakeshiMinimap>();
        map.miniMapCamC = cam;
        map.miniMap = image;
        map.playerMinimap = marker;
        map.playerWorld = rig.Player.Transform;
        // SwitchMiniMaps shows and hides marks by changing the alpha of these two materials, so it
        // works only on marks drawn with these same materials.
        map.minimapKaseta = TakeshiLook.CabinetMark(w);
        map.minimapRucka = TakeshiLook.LeverMark(w);
        nb.minimap = map;
        return frame.GameObject;
    }

    private static Image LeverIcon(Transform parent, string name, Texture tex, float x)
    {
        var r = UiKit.Rect(parent, name, UiKit.Left, new Vector2(x, 0), new Vector2(90, 90), new Vector2(0, 0.5f));
        // Starts as a dim, half-clear grey; the picture itself is white, so the tint alone sets
        // how the icon looks.
        var img = UiKit.Image(r, new Color(0.35f, 0.35f, 0.35f, 0.45f));
        img.Sprite = UiKit.Sprite(tex, "lever");
        return img;
    }

    /// <summary>A soft red band, dense at the left edge, clear towards the middle.</summary>
    private static Texture EdgeTexture()
    {
        const int n = 64;
        var t = new Texture(n, 4, "threat_edge") { Repeat = false };
        for (int x = 0; x < n; x++)
        {
            // Measured at the pixel's middle and squared when written, so the glow drops quickly:
            // about 0.98 at the first column, 0.24 at column 32 and almost nothing at the last.
            // The pixels are white, and the red comes from the image's colour.
            float a = 1f - (x + 0.5f) / n;
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A crank: an L of rod with a round grip, white on clear (tinted by the icon).</summary>
    private static Texture LeverTexture()
    {
        const int n = 96;
        var t = new Texture(n, n, "lever_icon") { Repeat = false };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool rod = x is >= 20 and < 30 && y is >= 14 and < 80;
                bool arm = y is >= 14 and < 24 && x is >= 20 and < 70;
                float dx = x - 72f, dy = y - 19f;
                // A disc with a radius of about 10.5 round (72, 19). It begins near x = 61, while
                // the arm runs to 69, so the two overlap without a gap.
                bool grip = dx * dx + dy * dy < 110f;
                bool socket = x is >= 12 and < 38 && y is >= 76 and < 84;
                // Clear pixels are white with zero alpha and not black, so smoothing at the edges
                // does not darken the outline.
                t.SetPixel(x, y, rod || arm || grip || socket ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>An arrowhead pointing up (the player's heading on the map).</summary>
    private static Texture ArrowTexture()
    {
        const int n = 32;
        var t = new Texture(n, n, "map_marker") { Repeat = false };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                // The half-width grows from 0 at v = 0.1 to 0.4 at v = 0.9, which makes a triangle
                // with its tip at low v. The last condition cuts a notch into the base from v =
                // 0.7 on: near v = 0.9 it removes the middle 0.18 to each side and leaves two
                // barbs.
                bool inside = v > 0.1f && v < 0.9f && MathF.Abs(u) < (v - 0.1f) * 0.5f && !(v > 0.7f && MathF.Abs(u) < (v - 0.7f) * 0.9f);
                t.SetPixel(x, y, inside ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        }
        t.MarkChanged();
        return t;
    }
}
