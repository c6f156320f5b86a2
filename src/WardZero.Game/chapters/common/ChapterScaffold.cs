using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.UI;
using PlayerButton = WardZero.Game.Player.Button;

namespace WardZero.Game.Chapters.Common;

/// <summary>What a chapter scene asks of the shared scaffolding.</summary>
public sealed class ChapterScaffoldOptions
{
    /// <summary>The chapter this scene plays (its definition in <see cref="ChapterTable"/>); null for a test room.</summary>
    public PlayManager.TutorialType? Chapter { get; init; }
    public Vector3 PlayerPosition { get; init; }
    public float PlayerYaw { get; init; }
    /// <summary>Show the touch controls; null reads the --touch switch and the setting.</summary>
    public bool? TouchControls { get; init; }
    /// <summary>Overrides the profile's MaxHealth level.</summary>
    public int? MaxHealth { get; init; }
    public float FieldOfView { get; init; } = 62f;
    /// <summary>The result screen of the scene (built by the results code); none: endings only log.</summary>
    public Func<GameWorld, ChapterScaffold, IChapterResults?>? BuildResults { get; init; }
    /// <summary>The result screen built when <see cref="BuildResults"/> is not given; null builds none.</summary>
    public ResultScreenConfig? ResultScreen { get; init; }
    /// <summary>The ability bar and the pause menu of a chapter; a room that tests the rig alone leaves them out.</summary>
    public bool AbilitiesAndPause { get; init; } = true;
    /// <summary>Give the scene a sound manager when it has none yet.</summary>
    public bool AddSoundManager { get; init; } = true;
}

/// <summary>
/// The pieces every chapter scene shares, built in one call from the scene builder: the player rig
/// (body, look, interaction, hazards), the chapter HUD (crosshair, tooltip with its hold ring, the
/// health bar, the damage overlays, the touch controls), the ending cover, the tutorial card, the
/// result screen and, in a chapter, the ability bar and the pause menu. A chapter's own builder then adds only what is its own.
/// </summary>
public sealed class ChapterScaffold
{
    /// <summary>The player's body radius: what keeps the rig this far from walls and hazards.</summary>
    public const float PlayerRadius = 0.32f;

    public required GameObject Player { get; init; }
    public required InputHandler Input { get; init; }
    public required FirstPersonController Controller { get; init; }
    public required CharacterController Body { get; init; }
    public required CameraController Look { get; init; }
    public required Camera Camera { get; init; }
    public required CameraBreathing Breathing { get; init; }
    public required CameraRigAnimator CameraAnimator { get; init; }
    public required InteractionController Interaction { get; init; }
    public required InteractionUIPanel Tooltip { get; init; }
    public required DetekcijaUdaraPrepreka Hazards { get; init; }
    public required HealthBarController Health { get; init; }
    public required BlurDeathEffect Endings { get; init; }
    public required TutorialOverlay Tutorial { get; init; }
    public required Canvas Hud { get; init; }
    public required Image HealthFill { get; init; }
    public Joystick? Joystick { get; init; }
    public TouchField? LookField { get; init; }
    public IChapterResults? Results { get; set; }
    /// <summary>The ability bar (chapters only; a test room has none).</summary>
    public AbilitiesController? Abilities { get; private set; }
    /// <summary>The pause menu (chapters only).</summary>
    public PauseManager? Pause { get; private set; }

    /// <summary>The run this scene plays; a scaffold without a chapter still has one, of no table entry.</summary>
    public required ChapterSession Session { get; init; }

    /// <summary>The HUD's pieces that leave over close-ups and deaths; a chapter adds its own timer, meters and maps.</summary>
    public required ChapterHud HudPieces { get; init; }

    public static ChapterScaffold Build(GameWorld world, ChapterScaffoldOptions o)
    {
        bool touch = o.TouchControls ?? InputHandler.TouchBuild(world);
        Options.PlayerOptions.ApplyToWorld(world); // also when a chapter is opened straight from the command line
        var session = StartSession(world, o.Chapter);
        var sprites = HudSprites.Of(world);
        if (o.AddSoundManager && SoundManager.InScene(world) is null) world.Objects.Create("SoundManager").AddComponent<SoundManager>();

        // ---- the rig ----
        var player = world.Objects.Create("Player");
        player.Tag = ChapterServices.PlayerTag;
        player.Transform.Position = o.PlayerPosition;
        player.Transform.Rotation = MathUtil.Euler(0f, o.PlayerYaw, 0f);
        var body = player.AddComponent<CharacterController>();
        body.Height = 1.8f;
        body.Radius = PlayerRadius;
        body.Center = new Vector3(0f, 0.9f, 0f);
        body.StepOffset = 0.3f;
        body.SkinWidth = 0.04f;
        var input = player.AddComponent<InputHandler>();
        input.JelAndroid = touch;
        input.chapter = o.Chapter;
        var footsteps = player.AddComponent<AudioSource>();
        footsteps.PlayOnAwake = false;
        footsteps.OutputGroup = world.Audio.Mixer.SFXGameplay;
        input.footstepAudioSource = footsteps;
        var sounds = RigSounds.Of(world);
        input.footsteps = sounds.Footsteps;
        footsteps.Volume = 0.55f;

        var yaw = world.Objects.Create("CameraHolder", player.Transform);
        yaw.Transform.LocalPosition = new Vector3(0f, 1.62f, 0f);
        var look = yaw.AddComponent<CameraController>();
        look.jelAndroid = touch;
        look.camInputData = input.cameraInputData;
        var pitch = world.Objects.Create("Pivot", yaw.Transform);
        var anim = world.Objects.Create("CameraAnim", pitch.Transform);
        var camAnim = CameraRigAnimation.Attach(anim);
        session.CameraCued += camAnim.Play;
        var sway = world.Objects.Create("Sway", anim.Transform);
        var camGo = world.Objects.Create("Main Camera", sway.Transform);
        var cam = camGo.AddComponent<Camera>();
        float fov = Options.PlayerOptions.ChapterFieldOfView(world.Preferences, o.FieldOfView);
        cam.FieldOfView = fov;
        cam.NearClip = 0.05f;
        cam.FarClip = 80f;
        cam.Fog = true;
        camGo.AddComponent<AudioListener>();
        var breathing = camGo.AddComponent<CameraBreathing>();

        var fpc = player.AddComponent<FirstPersonController>();
        fpc.inputHandler = input;
        fpc.chapter = o.Chapter;
        fpc.cameraController = look;
        fpc.cam = cam;
        fpc.swayNode = sway.Transform;
        fpc.cameraZoom.runFOV = fov + 7f;
        fpc.cameraZoom.initFOV = fov;
        Options.PlayerOptions.ApplyToRig(world.Preferences, look, fpc, breathing);
        player.AddComponent<Options.GraphicQualitySettings>();
        look.cameraZoom = fpc.cameraZoom;
        look.cameraSway = fpc.cameraSwaying;

        var interaction = player.AddComponent<InteractionController>();
        interaction.interactionInputData = input.interactionInputData;
        interaction.cam = camGo.Transform;

        var hazards = player.AddComponent<DetekcijaUdaraPrepreka>();
        hazards.chapter = o.Chapter;
        hazards.cameraObj = camGo.Transform;
        hazards.cameraBreathingRef = breathing;
        hazards.data = breathing.data;
        hazards.startAmplitude = breathing.data.amplitude;
        hazards.startFrekvencije = breathing.data.frequency;
        hazards.audioSource = player.AddComponent<AudioSource>();
        hazards.audioSource.PlayOnAwake = false;
        hazards.audioSource.OutputGroup = world.Audio.Mixer.SFXGameplay;
        hazards.audioAddHitSource = player.AddComponent<AudioSource>();
        hazards.audioAddHitSource.PlayOnAwake = false;
        hazards.audioAddHitSource.OutputGroup = world.Audio.Mixer.SFXGameplay;
        hazards.audioAddHitSource.Clip = sounds.HitLayer;
        hazards.obstacleClip = sounds.Hit;
        hazards.steamClip = sounds.Steam;
        hazards.damageClip = sounds.Hit;
        hazards.acidClip = sounds.Acid;

        // ---- the HUD ----
        var hudGo = world.Objects.Create("ChapterHUD");
        var hud = hudGo.AddComponent<Canvas>();
        hud.SortOrder = 10;
        hudGo.AddComponent<RectTransform>().Stretch();

        var crosshair = UiKit.HudImage("Crosshair", hudGo.Transform, UiKit.Center, new Vector2(7, 7), new Color(0.9f, 0.9f, 0.86f, 0.5f), sprites.Disc);
        crosshair.RaycastTarget = false;

        // Use hint: a key cap inside a ring that fills while the use is held, the message below.
        var useParent = UiKit.HudRect("UseHint", hudGo.Transform, UiKit.Center, new Vector2(120, 120));
        var track = UiKit.HudImage("HoldTrack", useParent.Transform, UiKit.Center, new Vector2(92, 92), new Color(1f, 1f, 1f, 0.35f), sprites.Ring);
        var ring = UiKit.HudImage("HoldRing", useParent.Transform, UiKit.Center, new Vector2(92, 92), new Color(0.93f, 0.9f, 0.78f, 0.95f), sprites.Ring);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0f;
        var iconGo = UiKit.HudRect("UseIcon", useParent.Transform, UiKit.Center, new Vector2(46, 46));
        var iconGroup = iconGo.GameObject.AddComponent<CanvasGroup>();
        var cap = UiKit.HudImage("KeyCap", iconGo.Transform, UiKit.Center, new Vector2(46, 46), new Color(0.06f, 0.06f, 0.06f, 0.6f), null);
        cap.CornerRadius = 8f;
        var capText = UiKit.HudLabel("Key", iconGo.Transform, UiKit.Center, new Vector2(46, 46), touch ? "✋" : "E", 30f, TextAnchor.MiddleCenter);
        capText.FontStyle = FontStyle.Bold;
        var band = UiKit.HudImage("TooltipBack", hudGo.Transform, new Vector2(0.5f, 0.5f), new Vector2(640, 58), new Color(0f, 0f, 0f, 0.55f), null, new Vector2(0, -104));
        band.CornerRadius = 12f;
        var tip = UiKit.HudLabel("TooltipText", band.Transform, UiKit.Center, new Vector2(620, 58), "", 30f, TextAnchor.MiddleCenter);
        tip.Color = new Color(0.9f, 0.88f, 0.82f);
        var panel = hudGo.AddComponent<InteractionUIPanel>();
        panel.tooltipText = tip;
        panel.tooltipDugmeParent = useParent.GameObject;
        panel.tooltipDugme = iconGo.GameObject;
        panel.tooltipSprite = cap;
        panel.iconGroup = iconGroup;
        panel.backImage.Add(band);
        panel.holdRing = ring;
        panel.holdTrack = track;
        interaction.uiPanel = panel;

        // Health: a vial at the lower left, split into segments.
        var vial = UiKit.HudRect("HealthBar", hudGo.Transform, new Vector2(0, 0), new Vector2(52, 300), new Vector2(0, 0), new Vector2(64, 70));
        // A pale rim around a dark frame, so the vial reads on the darkest wall as on a lit one.
        var rim = UiKit.HudImage("Rim", vial.Transform, UiKit.Center, new Vector2(58, 306), new Color(0.78f, 0.74f, 0.66f, 0.38f), null);
        rim.CornerRadius = 17f;
        var frame = UiKit.HudImage("Frame", vial.Transform, UiKit.Center, new Vector2(52, 300), new Color(0.02f, 0.02f, 0.02f, 0.82f), null);
        frame.CornerRadius = 14f;
        var empty = UiKit.HudImage("Empty", vial.Transform, UiKit.Center, new Vector2(34, 282), HealthBarController.EmptyColour, null);
        empty.CornerRadius = 8f;
        var fill = UiKit.HudImage("Fill", vial.Transform, UiKit.Center, new Vector2(34, 282), HealthBarController.FillColour, null);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = 0;
        fill.FillAmount = 1f;
        var surface = UiKit.HudImage("Surface", fill.Transform, new Vector2(0.5f, 0f), new Vector2(34, 5), new Color(1f, 0.55f, 0.5f, 0.9f), null);
        var dividers = UiKit.HudRect("Dividers", fill.Transform, UiKit.Center, new Vector2(34, 282));
        dividers.AnchorMin = Vector2.Zero;
        dividers.AnchorMax = Vector2.One;
        dividers.SizeDelta = Vector2.Zero;
        var dividerTemplate = UiKit.HudImage("DividerTemplate", vial.Transform, UiKit.Center, new Vector2(44, 4), new Color(0.02f, 0.02f, 0.02f, 0.95f), null);
        dividerTemplate.GameObject.SetActive(false);
        // A cross under the vial says what it is without words.
        var crossColour = new Color(0.8f, 0.12f, 0.09f, 0.95f);
        UiKit.HudImage("CrossH", vial.Transform, new Vector2(0.5f, 0f), new Vector2(26, 8), crossColour, null, new Vector2(0, -24), UiKit.Center).RaycastTarget = false;
        UiKit.HudImage("CrossV", vial.Transform, new Vector2(0.5f, 0f), new Vector2(8, 26), crossColour, null, new Vector2(0, -24), UiKit.Center).RaycastTarget = false;
        var healthGo = world.Objects.Create("HealthBarController", hudGo.Transform);
        var health = healthGo.AddComponent<HealthBarController>();
        health.chapter = o.Chapter;
        health.healthBarImage = fill;
        health.dividerParent = dividers;
        health.dividerTemplate = dividerTemplate.RectTransform;
        health.imagesToChange.Add(fill);
        health.CameraObj = anim;
        health.cameraAnimator = camAnim;
        health.cameraController = look;
        health.maxHealthOverride = o.MaxHealth;
        health.audioSource = healthGo.AddComponent<AudioSource>();
        health.audioSource.PlayOnAwake = false;
        health.audioSource.OutputGroup = world.Audio.Mixer.SFXGameplay;
        health.audioSource.Clip = sounds.BodyDrop;
        var liquid = healthGo.AddComponent<HealthBarAnimation>();
        liquid.mask = fill;
        liquid.fillEnding = surface;
        hazards.healthBarControllerRef = health;

        // Damage: red at both screen edges.
        var dl = UiKit.HudImage("DamageL", hudGo.Transform, new Vector2(0, 0.5f), new Vector2(520, 1080), new Color(1, 1, 1, 0), sprites.EdgeGlow, null, new Vector2(0, 0.5f));
        dl.RectTransform.AnchorMin = new Vector2(0, 0);
        dl.RectTransform.AnchorMax = new Vector2(0, 1);
        dl.RectTransform.SizeDelta = new Vector2(520, 0);
        var dr = UiKit.HudImage("DamageD", hudGo.Transform, new Vector2(1, 0.5f), new Vector2(520, 1080), new Color(1, 1, 1, 0), sprites.EdgeGlowRight, null, new Vector2(1, 0.5f));
        dr.RectTransform.AnchorMin = new Vector2(1, 0);
        dr.RectTransform.AnchorMax = new Vector2(1, 1);
        dr.RectTransform.SizeDelta = new Vector2(520, 0);
        dl.RaycastTarget = dr.RaycastTarget = false;
        hazards.DamageL = dl;
        hazards.DamageD = dr;

        // ---- touch controls ----
        Joystick? stick = null;
        TouchField? field = null;
        if (touch)
        {
            var area = UiKit.HudImage("JoystickArea", hudGo.Transform, new Vector2(0, 0), new Vector2(0, 0), new Color(0, 0, 0, 0), null, catchesPointer: true);
            area.RectTransform.AnchorMin = new Vector2(0, 0);
            area.RectTransform.AnchorMax = new Vector2(0.42f, 0.75f);
            area.RectTransform.SizeDelta = Vector2.Zero;
            var lookArea = UiKit.HudImage("LookField", hudGo.Transform, new Vector2(0, 0), Vector2.Zero, new Color(0, 0, 0, 0), null, catchesPointer: true);
            lookArea.RectTransform.AnchorMin = new Vector2(0.42f, 0);
            lookArea.RectTransform.AnchorMax = new Vector2(1, 1);
            lookArea.RectTransform.SizeDelta = Vector2.Zero;
            field = lookArea.GameObject.AddComponent<TouchField>();
            field.inputHandlerRef = input;
            field.chapter = o.Chapter;

            var stickBg = UiKit.HudImage("Joystick", hudGo.Transform, new Vector2(0.2f, 0.3f), new Vector2(250, 250), new Color(1, 1, 1, 0.28f), sprites.Ring);
            stickBg.RaycastTarget = false;
            var handle = UiKit.HudImage("Handle", stickBg.Transform, UiKit.Center, new Vector2(104, 104), new Color(1, 1, 1, 0.5f), sprites.Disc);
            handle.RaycastTarget = false;
            stickBg.GameObject.AddComponent<CanvasGroup>();
            stick = stickBg.GameObject.AddComponent<Joystick>();
            stick.Background = stickBg.RectTransform;
            stick.Handle = handle.RectTransform;
            stick.InputHandler = input;
            stick.chapter = o.Chapter;
            var activator = area.GameObject.AddComponent<JoystickActivator>();
            activator.joystick = stick;

            var use = TouchButton(world, hudGo.Transform, "UseButton", new Vector2(1, 0), new Vector2(-170, 190), 150, "USE", sprites);
            var runBtn = TouchButton(world, hudGo.Transform, "RunButton", new Vector2(1, 0), new Vector2(-340, 120), 120, "RUN", sprites);
            runBtn.chapter = o.Chapter;
            input.Joystick = stick;
            input.TouchField = field;
            input.Button = use;
            input.RunButton = runBtn;
        }

        // ---- captions for the sounds that matter, over the HUD and under the covers ----
        Captions.Build(world);

        // ---- the ending cover ----
        var coverCanvasGo = world.Objects.Create("EndingCanvas");
        var coverCanvas = coverCanvasGo.AddComponent<Canvas>();
        coverCanvas.SortOrder = 40;
        coverCanvasGo.AddComponent<RectTransform>().Stretch();
        var black = UiKit.HudImage("BlackFade", coverCanvasGo.Transform, UiKit.Center, Vector2.Zero, new Color(0, 0, 0, 0), null);
        black.RectTransform.Stretch();
        black.RaycastTarget = false;
        var endings = coverCanvasGo.AddComponent<BlurDeathEffect>();
        endings.blackFadeObj = black.GameObject;
        endings.blackFade = black;
        endings.ResultOpening += () => CursorGate.Of(world).Free("results");
        health.BlurDeathEffectRef = endings;

        // ---- the tutorial card ----
        var tutGo = world.Objects.Create("TutorialCanvas");
        var tutCanvas = tutGo.AddComponent<Canvas>();
        tutCanvas.SortOrder = 60;
        tutGo.AddComponent<RectTransform>().Stretch();
        var group = tutGo.AddComponent<CanvasGroup>();
        var dim = UiKit.HudImage("Dim", tutGo.Transform, UiKit.Center, Vector2.Zero, new Color(0.01f, 0.01f, 0.015f, 0.8f), null, catchesPointer: true); // the card swallows the taps under it
        dim.RectTransform.Stretch();
        var tutorial = tutGo.AddComponent<TutorialOverlay>();
        tutorial.canvasGroup = group;
        for (int i = 0; i < 3; i++)
        {
            var arrow = UiKit.HudImage("Arrow" + i, tutGo.Transform, UiKit.Center, new Vector2(72, 72), new Color(0.95f, 0.85f, 0.55f), sprites.Arrow, new Vector2(-580 + 580 * i, 120));
            arrow.GameObject.SetActive(false);
            tutorial.arrows.Add(arrow);
            var text = UiKit.HudLabel("Description" + i, tutGo.Transform, UiKit.Center, new Vector2(520, 160), "", 36f, TextAnchor.UpperCenter, new Vector2(-580 + 580 * i, 20));
            text.Color = new Color(0.92f, 0.9f, 0.84f);
            text.GameObject.SetActive(false);
            tutorial.descriptionTexts.Add(text);
        }
        var cont = UiKit.HudLabel("Continue", tutGo.Transform, new Vector2(0.5f, 0f), new Vector2(600, 60), "continue", 34f, TextAnchor.MiddleCenter, new Vector2(0, 110));
        tutorial.continueGroup = cont.GameObject.AddComponent<CanvasGroup>();

        var scaffold = new ChapterScaffold
        {
            Player = player, Input = input, Controller = fpc, Body = body, Look = look, Camera = cam, Breathing = breathing,
            CameraAnimator = camAnim, Interaction = interaction, Tooltip = panel, Hazards = hazards, Health = health,
            Endings = endings, Tutorial = tutorial, Hud = hud, HealthFill = fill, Joystick = stick, LookField = field,
            Session = session, HudPieces = new ChapterHud(world, session),
        };
        scaffold.HudPieces.Add(crosshair.GameObject, useParent.GameObject, band.GameObject, vial.GameObject, input.Button?.GameObject, input.RunButton?.GameObject);
        // A granted continue moves the run to Continuing; every piece of the rig comes back from here.
        session.StateChanged += (_, to) => { if (to == ChapterRunState.Continuing) scaffold.RestoreAfterDeath(); };
        var results = o.BuildResults?.Invoke(world, scaffold);
        if (results is null && o.ResultScreen is { } config)
        {
            var resultsGo = world.Objects.Create("ResultCanvas");
            var resultsCanvas = resultsGo.AddComponent<Canvas>();
            resultsCanvas.SortOrder = 50;
            resultsGo.AddComponent<RectTransform>().Stretch();
            var kind = config.Chapter ?? o.Chapter;
            var next = kind is { } k ? ChapterTable.NextInJourney(k) : null;
            // The chapter table's order is the journey's: the last chapter ends it, the others name the next.
            var manager = Core.ResultScreen.Build(world, resultsGo.Transform, config with
            {
                Chapter = kind,
                LastJourney = config.LastJourney || (kind is not null && next is null),
                NextChapterTitle = config.NextChapterTitle is "" ? next?.Title ?? "" : config.NextChapterTitle,
            });
            manager.ContinueRequested += _ => scaffold.ContinueAfterDeath();
            manager.ChapterRunningChanged += running =>
            {
                if (running) session.Begin();
                if (ChapterServices.Controller(world) is { } c) c.dontWaitContinue = running;
            };
            results = new ResultScreenLink(manager);
        }
        scaffold.Results = results;
        endings.gameResultManagerRef = results;
        if (o.Chapter is not null && o.AbilitiesAndPause)
        {
            scaffold.Abilities = AbilityBar.Build(world, hudGo.Transform, scaffold, touch);
            hazards.abilitiesControllerRef = scaffold.Abilities;
            scaffold.Pause = PauseManager.Build(world, hudGo.Transform, scaffold);
            scaffold.HudPieces.Add(scaffold.Abilities.GameObject, hudGo.Transform.Find(PauseManager.PauseButtonName)?.GameObject);
        }
        return scaffold;
    }

    /// <summary>The result screen granted the continue of a first death (a continue with no death to undo does nothing).</summary>
    public void ContinueAfterDeath() => Session.Continue();

    /// <summary>
    /// The rig after a continue: the damage overlays off with a free shield, half the health back
    /// (the chapter's own part and its controls 1.5 s later come with it), the cover hidden, the
    /// sound faded back in and the cursor captured again for play.
    /// </summary>
    private void RestoreAfterDeath()
    {
        Hazards.ResetDamageImages();
        Health.ResetContinue();
        Endings.HideCoverForContinue();
        Endings.FadeInAllAudio();
        CursorGate.Of(Player.World).Capture("results");
    }

    /// <summary>
    /// Starts the scene's run: a new session for the chapter with the launch that opened it, ended
    /// when the scene's objects go (the session owner is destroyed with them).
    /// </summary>
    private static ChapterSession StartSession(GameWorld world, PlayManager.TutorialType? kind)
    {
        var session = new ChapterSession(kind, ChapterLaunch.Current(world));
        ChapterSession.Start(world, session);
        world.Objects.Create("ChapterSession").AddComponent<ChapterSessionOwner>().session = session;
        return session;
    }

    private static PlayerButton TouchButton(GameWorld world, Transform parent, string name, Vector2 anchor, Vector2 pos, float size, string label, HudSprites sprites)
    {
        var img = UiKit.HudImage(name, parent, anchor, new Vector2(size, size), new Color(1, 1, 1, 0.22f), sprites.Disc, pos, catchesPointer: true);
        UiKit.HudLabel("Label", img.Transform, UiKit.Center, new Vector2(size, size), label, size * 0.22f, TextAnchor.MiddleCenter).RaycastTarget = false;
        var b = img.GameObject.AddComponent<PlayerButton>();
        b.buttonImage = img;
        return b;
    }
}

/// <summary>Ends the world's session when the scene that started it goes.</summary>
public sealed class ChapterSessionOwner : Behaviour
{
    public ChapterSession? session;

    protected override void OnDestroy()
    {
        if (session is not null) ChapterSession.End(World, session);
    }
}

/// <summary>Hands the endings' calls to the scene's <see cref="GameResultManager"/>.</summary>
public sealed class ResultScreenLink(GameResultManager manager) : IChapterResults
{
    public GameResultManager Manager { get; } = manager;
    public void HandleGameEnd(bool won) => Manager.HandleGameEnd(won);
    public void ShowResultEnd() => Manager.ShowResultEnd();
}
