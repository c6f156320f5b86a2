/*
 * Builds a closed hall with a fixed layout for drawing measurements. Bench sets the light and fog,
 * puts up floor, ceiling and walls through Static, fills the floor with a grid of boxes, hangs the
 * lights, and finishes with a camera and the HUD from Overlay. Everything goes into the current
 * world, so one must be entered before the call. After that only SlowPan acts, turning the camera
 * each frame.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Scenes;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Desktop.Demo;

/// <summary>
/// The reference room that <c>--bench</c> measures: 400 lit objects and 8 lights in a fogged hall.
/// </summary>
internal static class DemoRooms
{
    /// <summary>
    /// HostCheck uses 101, so the two demo scenes keep different indices.
    /// </summary>
    public const int BenchIndex = 100;
    public const string BenchName = "BenchRoom";

    /// <summary>The reference room: 400 lit objects (merged where static) and 8 point lights.</summary>
    public static void Bench(Scene scene)
    {
        var world = GameWorld.Current;
        var r = world.Rendering;
        r.Ambient = new Color(0.05f, 0.055f, 0.065f);
        r.FogDensity = 0.05f;
        var floor = new Material("floor") { Color = new Color(0.6f, 0.6f, 0.58f), Texture = Textures.Tiles(128, 5), TextureScale = 0.5f };
        var wall = new Material("wall") { Color = new Color(0.5f, 0.55f, 0.52f), Texture = Textures.Plaster(128, 6), TextureScale = 0.25f };
        var mats = new[]
        {
            new Material("crate") { Color = new Color(0.55f, 0.45f, 0.35f) },
            new Material("cabinet") { Color = new Color(0.4f, 0.45f, 0.45f) },
            new Material("linen") { Color = new Color(0.7f, 0.7f, 0.65f) },
            new Material("rust") { Color = new Color(0.45f, 0.3f, 0.22f) },
        };
        // The slab is 0.1 thick and centred at -0.05, so its top lies at y = 0. The ceiling's
        // underside comes to 3.5, the height of the walls.
        Static("floor", Shapes.Box(new Vector3(30, 0.1f, 30)), floor, new Vector3(0, -0.05f, 0));
        Static("ceiling", Shapes.Box(new Vector3(30, 0.1f, 30)), wall, new Vector3(0, 3.55f, 0));
        for (int s = 0; s < 4; s++)
        {
            // Walls 0 and 1 stand at x = ±15 and run along z; 2 and 3 stand at z = ±15 and run
            // along x.
            var size = s < 2 ? new Vector3(0.2f, 3.5f, 30) : new Vector3(30, 3.5f, 0.2f);
            var pos = s switch { 0 => new Vector3(-15, 1.75f, 0), 1 => new Vector3(15, 1.75f, 0), 2 => new Vector3(0, 1.75f, -15), _ => new Vector3(0, 1.75f, 15) };
            Static($"wall {s}", Shapes.Box(size), wall, pos);
        }
        // One mesh serves all 400 objects; their differing heights come from the transform's
        // scale.
        var box = Shapes.Box(new Vector3(0.6f, 0.8f, 0.6f));
        var rnd = world.Random.Cosmetic;
        for (int i = 0; i < 400; i++)
        {
            // A 20 × 20 grid with 1.4 between centres, from -13.3 to 13.3 on both axes, which
            // stays inside the walls. Object 45 has gx 5 and gz 2, so it stands at x = -6.3, z =
            // -10.5.
            int gx = i % 20, gz = i / 20;
            var go = new GameObject($"object {i}");
            go.Transform.Position = new Vector3(-13.3f + gx * 1.4f, 0.4f, -13.3f + gz * 1.4f);
            go.Transform.EulerAngles = new Vector3(0, rnd.Range(0f, 90f), 0);
            go.Transform.LocalScale = new Vector3(1, rnd.Range(0.6f, 1.6f), 1);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = box;
            // 20 columns divide evenly by four materials, so a column has a single material and
            // each material covers 100 objects.
            mr.Material = mats[i % mats.Length];
            mr.Static = true;
        }
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject($"light {i}");
            // Two rows of four: x is -10.5, -3.5, 3.5 or 10.5, with lights 0–3 at z = -6 and 4–7
            // at z = 6.
            go.Transform.Position = new Vector3(-10.5f + (i % 4) * 7f, 3f, i < 4 ? -6f : 6f);
            var light = go.AddComponent<Light>();
            // Lights 0, 3 and 6 get the warm colour, the other five the cold one.
            light.Color = i % 3 == 0 ? new Color(1f, 0.85f, 0.6f) : new Color(0.8f, 0.9f, 1f);
            light.Intensity = 1.3f;
            light.Range = 9f;
        }
        var camGo = new GameObject("Main Camera");
        // Just inside the wall at z = -15, and at x = 0 between the columns at -0.7 and 0.7, so no
        // box stands on the camera.
        camGo.Transform.Position = new Vector3(0, 1.7f, -14f);
        camGo.Transform.LookAt(new Vector3(0, 0.6f, 4f));
        var cam = camGo.AddComponent<Camera>();
        // Pixels that nothing covers match the fog. The colour is read once, so a change of fog
        // colour has to come before this line.
        cam.Background = r.FogColor;
        cam.Flashlight = true;
        camGo.AddComponent<SlowPan>();
        Overlay(world);
        _ = scene;
    }

    /// <summary>A small HUD so the bench also pays for canvases: a panel, rich text, a bar and a button.</summary>
    private static void Overlay(GameWorld world)
    {
        var canvas = UiKit.Canvas(world, "Bench HUD");
        var panel = UiKit.Panel(canvas.Transform, "Panel", UiKit.TopLeft, new Vector2(260, -90), new Vector2(460, 130));
        UiKit.Label(panel.Transform, "Title", "<b>Ward Zero</b> — reference room", UiKit.Top, new Vector2(0, -32), new Vector2(440, 44), 30f);
        // The accented letters, quotes and tick make the text pass need glyphs beyond ASCII, and
        // the tag a second colour within a line.
        UiKit.Label(panel.Transform, "Info", "400 objects · 8 lights · <color=#F8BD68>čćšžđ „…“ ✓</color>", UiKit.Top, new Vector2(0, -80), new Vector2(440, 40), 24f, UiTheme.TextDim);
        var bar = UiKit.Rect(canvas.Transform, "Bar", UiKit.Bottom, new Vector2(0, 60), new Vector2(600, 18));
        UiKit.Image(bar, new Color(0.1f, 0.1f, 0.1f, 0.8f), 9f);
        var fill = UiKit.Fill(bar.Transform, "Fill", 3f);
        var img = UiKit.Image(fill, UiTheme.Accent);
        // The fill method and amount below apply to the Filled type. The amount stays at 0.62, so
        // the bar looks the same in all frames.
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.62f;
        UiKit.Button(canvas.Transform, "Continue", "CONTINUE", UiKit.BottomRight, new Vector2(-170, 70), new Vector2(260, 70));
    }

    private static void Static(string name, Mesh mesh, Material mat, Vector3 position)
    {
        // Size is built into the mesh and the transform only places it, so rotation and scale stay
        // at their defaults.
        var go = new GameObject(name);
        go.Transform.Position = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        mr.Static = true;
    }
}

/// <summary>Turns the bench camera slowly so the measured frames are not all the same picture.</summary>
internal sealed class SlowPan : Behaviour
{
    /// <summary>
    /// The speed follows a sine and is scaled by the frame's time, so the path hardly depends on
    /// the frame rate. Summed from time 0, the angle is 12 × (1 − cos(t / 2)): it swings from 0 out
    /// to 24 and back about every 12.6 s. The turn is about the world's axis because the camera
    /// looks slightly down, and turning about its own would tilt the horizon.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, MathF.Sin(World.Time.Time * 0.5f) * 6f * World.Time.DeltaTime, 0), relativeToSelf: false);
}
