using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Scenes;

namespace WardZero.Desktop.Demo;

/// <summary>
/// Rooms the desktop build can show on its own: a dim ward (used while the game's own scenes are
/// not registered) and the reference room that <c>--bench</c> measures (400 lit objects, 8 lights).
/// </summary>
internal static class DemoRooms
{
    public const int BenchIndex = 100;
    public const string BenchName = "BenchRoom";

    /// <summary>A dim, fogged ward: tiled floor, stained walls, beds, pillars, flickering lights, steam.</summary>
    public static void Ward(Scene scene, Vector3 cameraPosition, Vector3 lookAt)
    {
        var world = GameWorld.Current;
        var r = world.Rendering;
        r.Ambient = new Color(0.045f, 0.05f, 0.06f);
        r.FogColor = new Color(0.035f, 0.04f, 0.045f);
        r.FogDensity = 0.07f;
        r.PostEffect.VignetteIntensity = 0.55f;

        var tiles = Textures.Tiles(128, 11);
        var plaster = Textures.Plaster(128, 23);
        var floorMat = new Material("floor") { Color = new Color(0.62f, 0.64f, 0.6f), Texture = tiles, TextureScale = 0.5f };
        var wallMat = new Material("wall") { Color = new Color(0.55f, 0.6f, 0.55f), Texture = plaster, TextureScale = 0.25f };
        var ceilingMat = new Material("ceiling") { Color = new Color(0.4f, 0.42f, 0.4f), Texture = plaster, TextureScale = 0.3f };
        var metal = new Material("bed frame") { Color = new Color(0.35f, 0.37f, 0.38f) };
        var sheet = new Material("sheet") { Color = new Color(0.7f, 0.7f, 0.66f), Texture = plaster, TextureScale = 1f };
        var lampMat = new Material("lamp") { Color = new Color(0.9f, 0.95f, 0.8f), Emission = new Color(0.9f, 0.95f, 0.75f), EmissionIntensity = 1.2f };
        var exitMat = new Material("exit sign") { Color = new Color(0.1f, 0.5f, 0.2f), Emission = new Color(0.1f, 0.9f, 0.3f), EmissionIntensity = 0.8f };

        const float w = 9f, l = 22f, hgt = 3.2f;
        Static("floor", Shapes.Box(new Vector3(w, 0.1f, l)), floorMat, new Vector3(0, -0.05f, 0));
        Static("ceiling", Shapes.Box(new Vector3(w, 0.1f, l)), ceilingMat, new Vector3(0, hgt + 0.05f, 0));
        Static("wall left", Shapes.Box(new Vector3(0.2f, hgt, l)), wallMat, new Vector3(-w / 2, hgt / 2, 0));
        Static("wall right", Shapes.Box(new Vector3(0.2f, hgt, l)), wallMat, new Vector3(w / 2, hgt / 2, 0));
        Static("wall far", Shapes.Box(new Vector3(w, hgt, 0.2f)), wallMat, new Vector3(0, hgt / 2, l / 2));
        Static("wall near", Shapes.Box(new Vector3(w, hgt, 0.2f)), wallMat, new Vector3(0, hgt / 2, -l / 2));

        var frame = Shapes.Box(new Vector3(0.9f, 0.45f, 2f));
        var mattress = Shapes.Box(new Vector3(0.85f, 0.15f, 1.9f));
        var headboard = Shapes.Box(new Vector3(0.9f, 0.9f, 0.06f));
        var rnd = world.Random.Cosmetic;
        for (int i = 0; i < 6; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float z = -8f + i * 3.2f;
                float x = side * (w / 2 - 1.1f);
                float tilt = rnd.Range(-6f, 6f);
                var bed = new GameObject($"bed {i} {side}");
                bed.Transform.Position = new Vector3(x, 0, z);
                bed.Transform.EulerAngles = new Vector3(0, 90 + side * 90 + tilt, 0);
                Part(bed, frame, metal, new Vector3(0, 0.3f, 0));
                Part(bed, mattress, sheet, new Vector3(0, 0.6f, 0));
                Part(bed, headboard, metal, new Vector3(0, 0.75f, -1f));
            }
        }

        var lampMesh = Shapes.Box(new Vector3(0.25f, 0.06f, 1.2f));
        for (int i = 0; i < 4; i++)
        {
            float z = -7.5f + i * 5f;
            Static($"lamp {i}", lampMesh, lampMat, new Vector3(0, hgt - 0.04f, z));
            var go = new GameObject($"light {i}");
            go.Transform.Position = new Vector3(0, hgt - 0.3f, z);
            var light = go.AddComponent<Light>();
            light.Color = new Color(0.85f, 0.95f, 0.8f);
            light.Intensity = i == 2 ? 0.5f : 1.6f;
            light.Range = 7.5f;
            if (i == 1 || i == 2) go.AddComponent<Flicker>().BaseIntensity = light.Intensity;
        }
        Static("exit sign", Shapes.Box(new Vector3(0.6f, 0.22f, 0.05f)), exitMat, new Vector3(0, 2.6f, l / 2 - 0.12f));
        var exitLight = new GameObject("exit light");
        exitLight.Transform.Position = new Vector3(0, 2.4f, l / 2 - 0.6f);
        var el = exitLight.AddComponent<Light>();
        el.Color = new Color(0.2f, 1f, 0.35f);
        el.Intensity = 0.6f;
        el.Range = 4f;

        var vent = new GameObject("steam vent");
        vent.Transform.Position = new Vector3(w / 2 - 0.3f, 0.3f, 4f);
        vent.Transform.EulerAngles = new Vector3(0, 0, 60);
        vent.AddComponent<ParticleEmitter>().ApplyPreset(ParticlePreset.Steam);

        var camGo = new GameObject("Main Camera");
        camGo.Tag = "MainCamera";
        camGo.Transform.Position = cameraPosition;
        camGo.Transform.LookAt(lookAt);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Background = r.FogColor;
        cam.Flashlight = true;
        cam.FlashlightIntensity = 0.9f;
        _ = scene;
    }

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
        Static("floor", Shapes.Box(new Vector3(30, 0.1f, 30)), floor, new Vector3(0, -0.05f, 0));
        Static("ceiling", Shapes.Box(new Vector3(30, 0.1f, 30)), wall, new Vector3(0, 3.55f, 0));
        for (int s = 0; s < 4; s++)
        {
            var size = s < 2 ? new Vector3(0.2f, 3.5f, 30) : new Vector3(30, 3.5f, 0.2f);
            var pos = s switch { 0 => new Vector3(-15, 1.75f, 0), 1 => new Vector3(15, 1.75f, 0), 2 => new Vector3(0, 1.75f, -15), _ => new Vector3(0, 1.75f, 15) };
            Static($"wall {s}", Shapes.Box(size), wall, pos);
        }
        var box = Shapes.Box(new Vector3(0.6f, 0.8f, 0.6f));
        var rnd = world.Random.Cosmetic;
        for (int i = 0; i < 400; i++)
        {
            int gx = i % 20, gz = i / 20;
            var go = new GameObject($"object {i}");
            go.Transform.Position = new Vector3(-13.3f + gx * 1.4f, 0.4f, -13.3f + gz * 1.4f);
            go.Transform.EulerAngles = new Vector3(0, rnd.Range(0f, 90f), 0);
            go.Transform.LocalScale = new Vector3(1, rnd.Range(0.6f, 1.6f), 1);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = box;
            mr.Material = mats[i % mats.Length];
            mr.Static = true;
        }
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject($"light {i}");
            go.Transform.Position = new Vector3(-10.5f + (i % 4) * 7f, 3f, i < 4 ? -6f : 6f);
            var light = go.AddComponent<Light>();
            light.Color = i % 3 == 0 ? new Color(1f, 0.85f, 0.6f) : new Color(0.8f, 0.9f, 1f);
            light.Intensity = 1.3f;
            light.Range = 9f;
        }
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 1.7f, -14f);
        camGo.Transform.LookAt(new Vector3(0, 0.6f, 4f));
        var cam = camGo.AddComponent<Camera>();
        cam.Background = r.FogColor;
        cam.Flashlight = true;
        camGo.AddComponent<SlowPan>();
        _ = scene;
    }

    private static void Static(string name, Mesh mesh, Material mat, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        mr.Static = true;
    }

    private static void Part(GameObject parent, Mesh mesh, Material mat, Vector3 local)
    {
        var go = new GameObject(mesh.Name, parent.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Quaternion.Identity;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        mr.Static = true;
    }
}

/// <summary>A failing fluorescent tube: mostly steady, with short drop-outs.</summary>
internal sealed class Flicker : Behaviour
{
    private float timer;
    public float BaseIntensity { get; set; } = 1f;

    protected override void Update()
    {
        var light = GetComponent<Light>();
        if (light is null) return;
        var rnd = World.Random.Cosmetic;
        timer -= World.Time.DeltaTime;
        if (timer <= 0f)
        {
            timer = rnd.Range(0.03f, 0.4f);
            light.Intensity = rnd.Value < 0.25f ? BaseIntensity * rnd.Range(0.05f, 0.4f) : BaseIntensity * rnd.Range(0.85f, 1f);
        }
    }
}

/// <summary>Turns the bench camera slowly so the measured frames are not all the same picture.</summary>
internal sealed class SlowPan : Behaviour
{
    protected override void Update() => Transform.Rotate(new Vector3(0, MathF.Sin(World.Time.Time * 0.5f) * 6f * World.Time.DeltaTime, 0), relativeToSelf: false);
}
