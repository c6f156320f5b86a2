using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// Builds the Operacija chapter scene: the controller on "Game_Manager" with its sound sources,
/// the chapter UI (start screen, fade, countdown, key icons, detection vignette, song visualiser),
/// the ward corridor with the girl at its end, and the camera rig.
/// </summary>
public static class OperacijaScene
{
    public const string StartButtonName = "StartButton";
    public const string GameManagerTag = "Game_Manager";

    /// <summary>Where the corridor's far end (and the girl) stands, along +X.</summary>
    public const float CorridorLength = 24f;

    public static GameObject Build(GameWorld w)
    {
        var root = w.Objects.Create("Operacija");
        var sounds = OperacijaSounds.For(w);

        var gm = w.Objects.Create("Game_Manager", root.Transform);
        gm.Tag = GameManagerTag;
        var wd = gm.AddComponent<WalkingDetection>();
        AddSources(w, gm, wd, sounds);

        var rig = BuildRig(w, root, wd);
        var girl = BuildCorridor(w, root, wd);
        wd.devojcica = girl.Root;
        wd.girlEnd = DeathGirlTemplate();
        BuildUi(w, wd);

        // Movement as the desktop reads it, until a player rig gives the controls' own state.
        wd.isMovingMove = () => MovementKeysHeld(w.Input);
        wd.isMovingLook = () => w.Input.MouseDelta != Vector2.Zero || w.Input.GetMouseButton(1);
        wd.setCameraAngles = (yaw, pitch) => rig.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
        wd.turnCamera = (dyaw, pitch) =>
        {
            var e = rig.Transform.LocalEulerAngles;
            rig.Transform.LocalEulerAngles = new Vector3(pitch, e.Y + dyaw, 0f);
        };

        wd.SetDifficulty(PrefKeys.ReadDifficulty(w.Preferences));
        return root;
    }

    public static bool MovementKeysHeld(InputSystem input) =>
        input.GetKey(Key.W) || input.GetKey(Key.A) || input.GetKey(Key.S) || input.GetKey(Key.D)
        || input.GetKey(Key.UpArrow) || input.GetKey(Key.DownArrow) || input.GetKey(Key.LeftArrow) || input.GetKey(Key.RightArrow)
        || input.GetAxisRaw(AxisNames.Horizontal) != 0f || input.GetAxisRaw(AxisNames.Vertical) != 0f;

    // ---- sound ----

    private static AudioSource Source(GameObject go, AudioMixerGroup group, AudioClip? clip = null, bool loop = false, float volume = 1f)
    {
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.OutputGroup = group;
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }

    private static void AddSources(GameWorld w, GameObject gm, WalkingDetection wd, OperacijaSounds sounds)
    {
        var mixer = w.Audio.Mixer;
        wd.audioSource = Source(gm, mixer.SFXGameplay, volume: 0.9f);
        wd.audioSourceMusic = Source(gm, mixer.Music, sounds.Music, loop: true, volume: 0.55f);
        wd.audioSourceAmbience = Source(gm, mixer.SFX, sounds.Ambience, loop: true, volume: 0.35f);
        wd.audioSourceAmbience.PlayOnAwake = true;
        wd.heartbeatSource = Source(gm, mixer.SFXGameplay, sounds.Heartbeat, loop: true);
        wd.audioSourceSnap = Source(gm, mixer.SFXGameplay, sounds.Snap);
        wd.audioSourceDrop = Source(gm, mixer.SFXGameplay, sounds.Drop);
        wd.audioSourceOutro = Source(gm, mixer.Music, sounds.Outro, volume: 0.8f);
        wd.audioSourceLaugh = Source(gm, mixer.SFXGameplay, volume: 0.8f);
        wd.introSound = sounds.Intro;
        wd.greenLightMelodies = sounds.Melodies;
        wd.greenLightScarierMelodies = sounds.ScarierMelodies;
        wd.redLightLaughClips = sounds.Laughs;
    }

    // ---- camera rig ----

    private static GameObject BuildRig(GameWorld w, GameObject root, WalkingDetection wd)
    {
        var player = w.Objects.Create("Player", root.Transform);
        player.Tag = "Player";
        player.Transform.Position = new Vector3(-CorridorLength / 2 + 1.2f, 0f, 0f);
        player.Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        var holder = w.Objects.Create("CameraHolder", player.Transform);
        holder.Transform.LocalPosition = new Vector3(0, 1.62f, 0);
        var snap = w.Objects.Create("CameraHolderSnap", holder.Transform);
        var camGo = w.Objects.Create("Main Camera", snap.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 64f;
        cam.FarClip = 60f;
        camGo.AddComponent<AudioListener>();
        LookGuide.Apply(w, cam, LookGuide.CorridorFogDensity);
        wd.cameraObject = player;
        wd.cameraHolder = holder.Transform;
        wd.cameraHolderSnap = snap.Transform;
        wd.mainCamera = camGo;
        return player;
    }

    // ---- the corridor ----

    /// <summary>A long ward corridor along +X: tiled floor, stained walls, doors, beds, failing lamps, the girl at the end.</summary>
    private static Figure BuildCorridor(GameWorld w, GameObject root, WalkingDetection wd)
    {
        var hall = w.Objects.Create("Corridor", root.Transform);
        hall.Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        var size = new Vector3(3.6f, 3f, CorridorLength);
        Rooms.Shell(w, hall.Transform, size, doorWidth: 0f);
        float hx = size.X / 2, hz = size.Z / 2;
        for (int i = 0; i < 4; i++)
        {
            float z = -hz + 4f + i * 5f;
            bool left = i % 2 == 0;
            Props.Door(w, hall.Transform, new Vector3(left ? -hx + 0.02f : hx - 0.02f, 0, z), left ? 90f : -90f)
                .Hinge.LocalEulerAngles = new Vector3(0, i == 3 ? 35f : 0f, 0);
            if (i % 3 != 1) Props.HospitalBed(w, hall.Transform, new Vector3(left ? hx - 0.7f : -hx + 0.7f, 0, z + 1.6f), left ? 8f : -172f);
            Rooms.FloorGrime(w, hall.Transform, new Vector3(MathF.Sin(i * 2.3f), 0, z + 1f), new Vector2(2f, 2.6f), i * 37f);
        }
        Props.Wheelchair(w, hall.Transform, new Vector3(-hx + 0.6f, 0, -hz + 10f), 120f);
        Props.IvStand(w, hall.Transform, new Vector3(hx - 0.4f, 0, -hz + 13f));
        Props.Crate(w, hall.Transform, new Vector3(-hx + 0.45f, 0, hz - 7f), 0.6f, 20f);
        Props.Pipes(w, hall.Transform, [new(-hx + 0.12f, 2.8f, -hz), new(-hx + 0.12f, 2.8f, hz)], 0.05f);

        // Lamps every few metres; some fail, one is dead, the last burns warm over her.
        for (int i = 0; i < 5; i++)
        {
            float z = -hz + 2.5f + i * 4.6f;
            var lamp = Props.CeilingLamp(w, hall.Transform, new Vector3(0, size.Y, z), LookGuide.LampCold, flicker: i % 2 == 1,
                intensity: LookGuide.CeilingLampIntensity * 0.8f, range: 6f);
            if (i == 2)
            {
                lamp.Light.Enabled = false;
                lamp.Panel.EmissionIntensity = 0f;
            }
        }
        Props.CeilingLamp(w, hall.Transform, new Vector3(0, size.Y, hz - 1.2f), LookGuide.LampWarm, flicker: true,
            intensity: LookGuide.CeilingLampIntensity * 1.2f, range: 6f);

        MeshBatch.MergeStatic(hall);

        var girl = Figures.Build(w, FigureStyle.SingingGirl, hall.Transform, "devojcica");
        girl.Root.Transform.LocalPosition = new Vector3(0.2f, 0, hz - 1.2f);
        var anim = GirlAnimator.Attach(girl);
        anim.watchOf = wd;
        // In the corridor's frame her back is to the player at yaw 0 and she faces them at 180.
        anim.singingYaw = 0f;
        anim.watchingYaw = 180f;
        girl.Root.Transform.LocalEulerAngles = new Vector3(0, 0f, 0);
        return girl;
    }

    /// <summary>The girl who comes for the player at a death.</summary>
    public static Template DeathGirlTemplate() => new("GirlDeath", go =>
    {
        var girl = Figures.Build(go.World, FigureStyle.SingingGirl, go.Transform, "Girl");
        GirlAnimator.Attach(girl);
    });

    // ---- UI ----

    private static void BuildUi(GameWorld w, WalkingDetection wd)
    {
        var canvas = UiKit.Canvas(w, "OperacijaCanvas", sortOrder: 5);
        var ct = canvas.Transform;

        // The red vignette of her stare, under everything else.
        var vignette = UiKit.Image(UiKit.Fill(ct, "DetectionVignette"), new Color(0.75f, 0.02f, 0.02f, 0f));
        vignette.Sprite = UiKit.Sprite(VignetteTexture(), "vignette");
        wd.DetectionVignette = vignette;

        // Chapter UI: countdown, the two key icons, the song visualiser.
        var timer = UiKit.Label(ct, "Timer", WalkingDetection.FormatTime(0), UiKit.Top, new Vector2(0, -70), new Vector2(360, 90),
            56f, UiTheme.Text, bold: true);
        wd.TimerTxt = timer;
        var keys = UiKit.Rect(ct, "Keys", UiKit.TopLeft, new Vector2(60, -60), new Vector2(240, 90), new Vector2(0, 1));
        var keyTex = KeyTexture();
        wd.keyOne = KeyIcon(keys.Transform, "KeyOne", keyTex, 0f);
        wd.keyTwo = KeyIcon(keys.Transform, "KeyTwo", keyTex, 120f);
        var vis = BuildVisualizer(w, ct, wd);
        wd.objektiZaGasenje = [timer.GameObject, keys.GameObject, vis];

        // Black at the start; it fades out with the intro.
        var fade = UiKit.Cover(ct, "Fade", Color.Black, blocks: false);
        wd.fadeObj = fade;

        // The start screen: a full-screen tap, its caption and the help lines.
        var start = UiKit.Fill(ct, StartButtonName);
        UiKit.Image(start, new Color(0, 0, 0, 0), raycast: true);
        var button = start.GameObject.AddComponent<Button>();
        button.Interactable = false;
        button.OnClick.AddListener(wd.StartChapter);
        wd.skipButton = button;
        wd.loadingText = UiKit.Label(ct, "TapText", "LOADING", UiKit.Bottom, new Vector2(0, 150), new Vector2(900, 80),
            UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var title = UiKit.Label(ct, "HelpTitle", "OPERACIJA", UiKit.Center, new Vector2(0, 120), new Vector2(1200, 120),
            UiTheme.TitleSize, UiTheme.Text, bold: true);
        var help = UiKit.Label(ct, "HelpText", "Walk while she sings.\nWhen the song stops, do not move.", UiKit.Center, new Vector2(0, -20),
            new Vector2(1200, 140), UiTheme.BodySize, UiTheme.TextDim);
        wd.UIHelpElements = [title, help];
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
        var bg = UiKit.Image(panel, new Color(0.549f, 0.1176f, 0.1176f, 1f), 16f);
        var vis = panel.GameObject.AddComponent<VisualizerScript>();
        vis.backgroundImage = bg;
        vis.WalkingDetectionRef = wd;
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
