using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Documents;
using WardZero.Game.Player;
using WardZero.Game.Scenes;
using WardZero.Game.Core;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// Builds the Operacija chapter scene: the controller and the corridor builder on "Game_Manager"
/// with the sound sources, the shared chapter rig (player, HUD, endings, tutorial card, result
/// screen), the documents and coins, and the chapter UI (start screen, fade, countdown, key icons,
/// detection vignette, song visualiser). The corridor itself is built when the scene starts.
/// </summary>
public static class OperacijaScene
{
    public const string StartButtonName = "StartButton";
    public const string GameManagerTag = "Game_Manager";

    /// <summary>Builds the whole scene at once (dev scenes and previews that stage a moment).</summary>
    public static GameObject Build(GameWorld w) => SceneParts.BuildAtOnce(root => Steps(w, root));

    /// <summary>
    /// Builds the scene in steps, its progress between them: the controller and its sounds, the
    /// corridor's templates, the rig, the pick-ups, wiring and chapter UI. The corridor itself is
    /// built when the scene starts. <paramref name="built"/> hears the root at the end.
    /// </summary>
    public static IEnumerable<float> Steps(GameWorld w, Action<GameObject>? built = null)
    {
        if (Singleton.Get<PaperCollectionManager>(w) is null) w.Objects.Create("PaperCollectionManager").AddComponent<PaperCollectionManager>();
        var root = w.Objects.Create("Operacija");
        var sounds = OperacijaSounds.For(w);
        yield return 0.05f;

        var gm = w.Objects.Create("Game_Manager", root.Transform);
        gm.Tag = GameManagerTag;
        var wd = gm.AddComponent<WalkingDetection>();
        gm.AddComponent<OperacijaHooks>().walkingDetection = wd;
        wd.Enabled = false; // the corridor builder enables it when the corridor stands
        AddSources(w, gm, wd, sounds);
        yield return 0.1f;

        var builder = gm.AddComponent<Generisanje_nivoa>();
        OperacijaContent.Configure(builder, OperacijaContent.Create(w));
        builder.walkingDetectionRef = wd;
        yield return 0.2f;

        var rig = ChapterScaffold.Build(w, new ChapterScaffoldOptions
        {
            Chapter = PlayManager.TutorialType.Operacija,
            PlayerPosition = OperacijaContent.PlayerStart,
            PlayerYaw = 90f,
            ResultScreen = new ResultScreenConfig { ChapterTitle = OperacijaChapter.Definition.Title },
        });
        LookGuide.Apply(w, rig.Camera, LookGuide.CorridorFogDensity);
        rig.Player.SetActive(false); // until the corridor stands
        builder.player = rig.Player;
        yield return 0.3f;

        var pickups = BuildPickups(w, gm, builder);
        wd.unlockPapers = pickups.UnlockPapers;
        wd.isPaperCollected = i => PaperCollectionManager.Instance is { } m && m.IsPaperCollected(i);
        WireRig(w, wd, rig);
        builder.Finished += g => WireCorridor(w, wd, rig, g);
        wd.girlEnd = DeathGirlTemplate();
        BuildUi(w, wd, pickups);
        // The health vial goes and comes with the chapter's own HUD: not over the keyhole or a death.
        if (rig.HealthFill.Transform.Parent is { } vial) wd.objektiZaGasenje.Add(vial.GameObject);
        rig.HudPieces.Add(wd.objektiZaGasenje);
        yield return 0.4f;

        built?.Invoke(root);
    }

    /// <summary>The rig's camera, controls, endings and tutorial as the controller calls them.</summary>
    private static void WireRig(GameWorld w, WalkingDetection wd, ChapterScaffold rig)
    {
        // The neck-snap node sits between the rig's sway and the camera, so nothing else turns it.
        var cam = rig.Camera.Transform;
        var snap = w.Objects.Create("CameraHolderSnap", cam.Parent);
        cam.SetParent(snap.Transform, worldPositionStays: false);
        // The death girl hangs under the yaw node, at floor level.
        var holder = w.Objects.Create("GirlHolder", rig.Look.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, -1.62f + 1.24f, 0f);

        wd.cameraObject = rig.Player;
        wd.cameraHolder = holder.Transform;
        wd.cameraHolderSnap = snap.Transform;
        wd.mainCamera = rig.Camera.GameObject;
        var input = rig.Input;
        wd.isMovingMove = () => input.dalSePomeraMove;
        wd.isMovingLook = () => input.dalSePomeraLook;
        wd.fadeInMaster = rig.Endings.FadeInMaster;
        wd.blurEnd = rig.Endings.BlurEnd;
        wd.won = rig.Endings.Won;
        wd.semiDeath = rig.Health.SemiDeath;
        var look = rig.Look;
        wd.rigTrigger = rig.Session.Cue;
        // A tutorial card stops the watch cycle; the first card's close starts the first song.
        rig.Session.CardOpened += _ => wd.PauseRedGreenSystem();
        rig.Session.CardClosed += step =>
        {
            wd.ResumeRedGreenSystem();
            if (step.firstStepOperacija) wd.StartSing();
        };
        // The pause menu holds the song and the watch cycle with the rest of the game.
        rig.Session.PauseChanged += paused =>
        {
            if (paused) wd.PauseRedGreenSystem();
            else wd.ResumeRedGreenSystem();
        };
        wd.setCameraAngles = (yaw, pitch) =>
        {
            look.m_yaw = look.m_desiredYaw = yaw;
            look.m_pitch = look.m_desiredPitch = pitch;
        };
        wd.turnCamera = (dyaw, pitch) =>
        {
            look.m_desiredYaw += dyaw;
            look.m_desiredPitch = pitch;
        };
        wd.clearControls = () =>
        {
            input.dalSePomeraMove = false;
            input.dalSePomeraLook = false;
        };
        wd.setControlsEnabled = on => input.inputEnabled = on;
        var controls = new List<GameObject>();
        if (rig.Joystick is { } stick) controls.Add(stick.GameObject);
        if (rig.LookField is { } field) controls.Add(field.GameObject);
        if (input.Button is { } use) controls.Add(use.GameObject);
        if (input.RunButton is { } run) controls.Add(run.GameObject);
        wd.ControleObjekti = controls;
    }

    /// <summary>Once the corridor stands: the keys and exit doors become usable objects, the end walk knows the rig.</summary>
    private static void WireCorridor(GameWorld w, WalkingDetection wd, ChapterScaffold rig, Generisanje_nivoa g)
    {
        wd.devojcica = g.devojcica;
        wd.vrataHelp = g.vrataHelp;
        wd.openExitDoors = pair =>
        {
            var (l, r) = pair == 1 ? (g.vrataPrva_L, g.vrataPrva_R) : (g.vrataDruga_L, g.vrataDruga_R);
            foreach (var wing in new[] { l, r })
            {
                if (wing && wing!.GetComponent<ExitDoor>() is { } door) door.UkljuciVrataOperacija();
            }
        };
        foreach (var key in w.Objects.FindAll<OperacijaKey>(includeInactive: true))
        {
            var use = key.GameObject.GetComponent<InteractableBase>() ?? key.GameObject.AddComponent<InteractableBase>();
            use.kljucOperacija = true;
            use.tooltipMessage = "take the key";
            GlowItems.Mark(key.GameObject);
            use.interactionControllerRef = rig.Interaction;
        }
        foreach (var door in w.Objects.FindAll<ExitDoor>(includeInactive: true))
        {
            door.centreCamera = rig.Look.CentarCamera;
            door.resetCamera = rig.Look.ResetCamera;
            door.cameraTrigger = rig.Session.Cue;
            door.acceptUse = rig.Interaction.ForceResetInteraction;
            door.cameraObject = rig.Player;
            var use = door.GameObject.GetComponent<ExitDoorUse>() ?? door.GameObject.AddComponent<ExitDoorUse>();
            use.door = door;
            use.doors_exit = true;
            use.interactionControllerRef = rig.Interaction;
        }
        foreach (var end in w.Objects.FindAll<KrajPevanje>(includeInactive: true))
        {
            end.player = rig.Player.Transform;
            end.cameraRig = rig.Look.Transform;
            end.cameraTrigger = rig.Session.Cue;
            end.resetCamera = rig.Look.ResetCamera;
        }
        HideUnseenSegments(g);
    }

    /// <summary>
    /// The rooms and corridors are drawn only while they can be seen: a room's exit pair, until it
    /// opens and again once it shuts behind the player, hides everything past it.
    /// </summary>
    private static void HideUnseenSegments(Generisanje_nivoa g)
    {
        static Func<bool> PairOpen(GameObject? l, GameObject? r) => () =>
        {
            var a = l ? l!.GetComponent<ExitDoor>() : null;
            var b = r ? r!.GetComponent<ExitDoor>() : null;
            return (a?.Opened == true || b?.Opened == true) && a?.passed != true && b?.passed != true;
        };
        var chain = new List<SegmentVisibility.Segment>();
        if (g.SegmentNapravljen) chain.Add(new(g.SegmentNapravljen!, PairOpen(g.vrataPrva_L, g.vrataPrva_R)));
        if (g.HodnikNapravljen) chain.Add(new(g.HodnikNapravljen!));
        if (g.SegmentDvaNapravljen) chain.Add(new(g.SegmentDvaNapravljen!, PairOpen(g.vrataDruga_L, g.vrataDruga_R)));
        if (g.KrajNapravljen) chain.Add(new(g.KrajNapravljen!));
        if (chain.Count > 1) g.GameObject.AddComponent<SegmentVisibility>().segments = chain;
    }

    /// <summary>The documents and coins of the chapter and the pick-up message.</summary>
    private static PaperSpawn BuildPickups(GameWorld w, GameObject gm, Generisanje_nivoa builder)
    {
        var spawn = gm.AddComponent<PaperSpawn>();
        spawn.chapterSpots = () => builder.pozicijaPapira;
        builder.paperSpawnRef = spawn;
        RewardPickups.Equip(spawn, SceneParts.Source(gm, null, w.Audio.Mixer.SFX));
        return spawn;
    }

    // ---- sound ----

    private static void AddSources(GameWorld w, GameObject gm, WalkingDetection wd, OperacijaSounds sounds)
    {
        var mixer = w.Audio.Mixer;
        wd.audioSource = SceneParts.Source(gm, null, mixer.SFXGameplay, 0.9f);
        wd.audioSourceMusic = SceneParts.Source(gm, sounds.Music, mixer.Music, 0.55f, loop: true);
        wd.audioSourceAmbience = SceneParts.Source(gm, sounds.Ambience, mixer.SFX, 0.35f, loop: true, playOnAwake: true);
        wd.heartbeatSource = SceneParts.Source(gm, sounds.Heartbeat, mixer.SFXGameplay, loop: true);
        wd.audioSourceSnap = SceneParts.Source(gm, sounds.Snap, mixer.SFXGameplay);
        wd.audioSourceDrop = SceneParts.Source(gm, sounds.Drop, mixer.SFXGameplay);
        wd.audioSourceOutro = SceneParts.Source(gm, sounds.Outro, mixer.Music, 0.8f);
        wd.audioSourceLaugh = SceneParts.Source(gm, null, mixer.SFXGameplay, 0.8f);
        wd.introSound = sounds.Intro;
        wd.greenLightMelodies = sounds.Melodies;
        wd.greenLightScarierMelodies = sounds.ScarierMelodies;
        wd.redLightLaughClips = sounds.Laughs;
    }

    /// <summary>The girl who comes for the player at a death.</summary>
    public static Template DeathGirlTemplate() => new("GirlDeath", go =>
    {
        var girl = Figures.Build(go.World, FigureStyle.SingingGirl, go.Transform, "Girl");
        GirlAnimator.Attach(girl);
        // She comes in the look of the time left, like the girl at the end.
        OperacijaContent.AddMaterialTiers(girl);
    });

    // ---- UI ----

    private static void BuildUi(GameWorld w, WalkingDetection wd, PaperSpawn pickups)
    {
        var canvas = UiKit.Canvas(w, "OperacijaCanvas", sortOrder: 20);
        var ct = canvas.Transform;

        // The red vignette of her stare, under everything else.
        var vignette = UiKit.Image(UiKit.Fill(ct, "DetectionVignette"), new Color(0.75f, 0.02f, 0.02f, 0f));
        vignette.Sprite = UiKit.Sprite(VignetteTexture(), "vignette");
        wd.DetectionVignette = vignette;

        // Chapter UI: countdown, the two key icons, the song visualiser.
        // Empty until the difficulty gives the chapter its length (no "00:01" while it loads).
        var timer = UiKit.Label(ct, "Timer", "", UiKit.Top, new Vector2(0, -70), new Vector2(360, 90),
            56f, UiTheme.Text, bold: true);
        wd.TimerTxt = timer;
        var keys = UiKit.Rect(ct, "Keys", UiKit.TopLeft, new Vector2(60, -60), new Vector2(240, 90), new Vector2(0, 1));
        var keyTex = KeyTexture();
        wd.keyOne = KeyIcon(keys.Transform, "KeyOne", keyTex, 0f);
        wd.keyTwo = KeyIcon(keys.Transform, "KeyTwo", keyTex, 120f);
        var vis = BuildVisualizer(w, ct, wd);
        wd.objektiZaGasenje = [timer.GameObject, keys.GameObject, vis];
        PointTutorial(w, wd);

        // Black at the start; it fades out with the intro.
        // The ward shows dimly behind the start screen.
        var fade = UiKit.Cover(ct, "Fade", new Color(0f, 0f, 0f, 0.5f), blocks: false);
        wd.fadeObj = fade;

        // The start screen: a full-screen tap, its caption and the help lines.
        var start = UiKit.Fill(ct, StartButtonName);
        UiKit.Image(start, new Color(0, 0, 0, 0), raycast: true);
        var button = start.GameObject.AddComponent<WardZero.Engine.UI.Button>();
        button.Interactable = false;
        button.OnClick.AddListener(wd.StartChapter);
        wd.skipButton = button;
        button.GameObject.AddComponent<StartOnKey>();
        wd.loadingText = UiKit.Label(ct, "TapText", "LOADING", UiKit.Bottom, new Vector2(0, 150), new Vector2(900, 80),
            UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var title = UiKit.Label(ct, "HelpTitle", "OPERACIJA", UiKit.Center, new Vector2(0, 120), new Vector2(1200, 120),
            UiTheme.TitleSize, UiTheme.Text, bold: true);
        var help = UiKit.Label(ct, "HelpText", "Walk while she sings.\nWhen the song stops, do not move.", UiKit.Center, new Vector2(0, -20),
            new Vector2(1200, 140), UiTheme.BodySize, UiTheme.TextDim);
        wd.UIHelpElements = [title, help];

        // The keyhole's goal, said the first time a close-up opens.
        var keyholeLine = UiKit.Label(ct, "KeyholeHint", KeyholeHint.Line, UiKit.Bottom, new Vector2(0, 120), new Vector2(1400, 60),
            UiTheme.BodySize, UiTheme.Gold, bold: true);
        keyholeLine.GameObject.SetActive(false);
        var keyholeHint = canvas.GameObject.AddComponent<KeyholeHint>();
        (keyholeHint.chapter, keyholeHint.label) = (wd, keyholeLine.GameObject);

        // The pick-up message, low in the middle.
        RewardPickups.Message(pickups, ct);
    }

    /// <summary>Where the two cards' arrows and texts stand: at the song display, the keys, and her.</summary>
    private static void PointTutorial(GameWorld w, WalkingDetection wd)
    {
        if (w.Objects.FindFirst<TutorialOverlay>(includeInactive: true) is not { } overlay) return;
        var root = overlay.Transform;
        RectTransform Point(string name, Vector2 anchor, Vector2 position)
        {
            var rt = w.Objects.Create(name, root).AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = anchor;
            rt.AnchoredPosition = position;
            return rt;
        }
        if (wd.firstStep is { } first)
        {
            first.arrowPoints = [Point("ArrowSong", UiKit.TopRight, new Vector2(-260, -265)), Point("ArrowKeys", UiKit.TopLeft, new Vector2(180, -215))];
            first.textPoints = [Point("TextSong", UiKit.TopRight, new Vector2(-420, -420)), Point("TextKeys", UiKit.TopLeft, new Vector2(330, -370))];
        }
        if (wd.secondStep is { } second)
        {
            second.arrowPoints = [Point("ArrowWatching", UiKit.TopRight, new Vector2(-260, -265)), Point("ArrowHer", UiKit.Center, new Vector2(0, 90))];
            second.textPoints = [Point("TextWatching", UiKit.TopRight, new Vector2(-420, -420)), Point("TextHer", UiKit.Center, new Vector2(0, -60))];
        }
    }

    private static Image KeyIcon(Transform parent, string name, Texture tex, float x)
    {
        var r = UiKit.Rect(parent, name, UiKit.Left, new Vector2(x, 0), new Vector2(110, 56), new Vector2(0, 0.5f));
        var img = UiKit.Image(r, new Color(0.35f, 0.35f, 0.35f, 0.45f));
        img.Sprite = UiKit.Sprite(tex, "key");
        return img;
    }

    private static GameObject BuildVisualizer(GameWorld w, Transform ct, WalkingDetection wd)
    {
        const int count = 14;
        var panel = UiKit.Rect(ct, "Visualizer", UiKit.TopRight, new Vector2(-50, -50), new Vector2(420, 170), new Vector2(1, 1));
        var bg = UiKit.Image(panel, VisualizerScript.WatchColour, 16f);
        var vis = panel.GameObject.AddComponent<VisualizerScript>();
        vis.backgroundImage = bg;
        var signs = HudSprites.Of(w);
        var icon = UiKit.Image(UiKit.Rect(panel.Transform, "StateSign", UiKit.Left, new Vector2(-18, 0), new Vector2(64, 64), new Vector2(1, 0.5f)),
            new Color(0.95f, 0.95f, 0.92f, 0.95f));
        icon.Sprite = signs.Stop;
        vis.stateIcon = icon;
        vis.walkSign = signs.Go;
        vis.watchSign = signs.Stop;
        vis.WalkingDetectionRef = wd;
        // Its own sound: the faint tape her song seems to come from, held while she watches.
        vis.audioSource = SceneParts.Source(panel.GameObject, OperacijaSounds.For(w).TapeHiss, w.Audio.Mixer.SFXGameplay, 0.3f, loop: true, playOnAwake: true);
        vis.minHeight = 8f;
        vis.maxHeight = 140f;
        vis.colorTransitionSpeed = 4f;
        for (int i = 0; i < count; i++)
        {
            var bar = UiKit.Rect(panel.Transform, "Bar" + i, UiKit.BottomLeft, new Vector2(22 + i * 27.5f, 14), new Vector2(16, 8), new Vector2(0, 0));
            UiKit.Image(bar, new Color(0.92f, 0.94f, 0.88f, 0.85f), 4f);
            vis.visualizerObjects.Add(bar);
        }
        wd.visualizerRef = vis;
        return panel.GameObject;
    }

    /// <summary>A soft red edge: clear in the middle, dense at the corners.</summary>
    private static Texture VignetteTexture()
    {
        const int n = 128;
        var t = new Texture(n, n, "detection_vignette") { Repeat = false };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2f);
                float a = Math.Clamp((r - 0.38f) / 0.62f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>An old key: a ring bow, a shaft and two teeth, white on clear (tinted by the icon).</summary>
    private static Texture KeyTexture()
    {
        const int wpx = 128, hpx = 64;
        var t = new Texture(wpx, hpx, "key_icon") { Repeat = false };
        for (int y = 0; y < hpx; y++)
        {
            for (int x = 0; x < wpx; x++)
            {
                float dx = x - 22f, dy = y - 32f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                bool bow = d is > 10f and < 19f;
                bool shaft = x is >= 38 and < 120 && y is >= 28 and < 37;
                bool teeth = (x is >= 96 and < 104 || x is >= 110 and < 118) && y is >= 37 and < 50;
                t.SetPixel(x, y, bow || shaft || teeth ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        }
        t.MarkChanged();
        return t;
    }
}

/// <summary>An exit-door wing as a usable object: its state comes from the door, its use goes to the door.</summary>
public sealed class ExitDoorUse : InteractableBase
{
    public ExitDoor? door;

    protected override void Update()
    {
        var d = door?.KeyholeHolder;
        if (d is null) return;
        isInteractable = d.isInteractable && d.doors_exit;
        tooltipMessage = d.tooltipMessage;
        iconSprite = d.iconSprite;
    }

    public override void OnInteract() => door?.OnInteract();
}
