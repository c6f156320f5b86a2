using System.Globalization;
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Content;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The Lift's meshes and materials, made in code: the caged car, the panels' parts and the shaft
/// pieces. Panels are built in their own frame: right is +X, up is +Y and the player looks at
/// them from −Z.
/// </summary>
public static class LiftContent
{
    /// <summary>
    /// The textures of its surfaces that the house set does not paint ahead, for
    /// <see cref="ContentLibrary.Prewarm"/> while the menu is open.
    /// </summary>
    public static readonly (TextureKind, int, int)[] OwnTextures = [(TextureKind.PaintedMetal, 9, 256), (TextureKind.Concrete, 1, 128)];

    public const float Width = 2.6f, Depth = 2.6f, Height = 2.7f;
    public const float SegmentHeight = 10f, ShaftHalf = 1.95f;
    /// <summary>The gate's opening in the front wall, where the shaft shows.</summary>
    public const float GateHalf = 0.75f, GateTop = 2.3f;
    public const int ShaftTemplates = 48, ShaftPieces = 46;

    // ---- materials ----

    public static Material Steel(GameWorld w) => ContentLibrary.Of(w).Material("LiftSteel", () => new Material("LiftSteel")
    {
        Texture = ContentLibrary.Of(w).Texture(TextureKind.PaintedMetal, 9, 256),
        TextureScale = 1f / 1.2f,
        Color = new Color(0.62f, 0.66f, 0.64f),
    });

    public static Material PanelFace(GameWorld w) => Surfaces.Make(w, "LiftPanelFace", TextureKind.PaintedMetal, 5, 256, new Color(0.3f, 0.34f, 0.33f));
    public static Material Dark(GameWorld w) => Surfaces.Flat(w, "LiftDark", new Color(0.05f, 0.05f, 0.055f));
    public static Material Chrome(GameWorld w) => Surfaces.Flat(w, "LiftChrome", new Color(0.75f, 0.76f, 0.78f));
    public static Material Brass(GameWorld w) => Surfaces.Flat(w, "LiftBrass", new Color(0.62f, 0.48f, 0.22f));
    public static Material Concrete(GameWorld w) => Surfaces.Concrete(w);
    public static Material Rust(GameWorld w) => Surfaces.Rust(w);

    /// <summary>A material of its own that glows (a lamp, a display, a bulb that changes).</summary>
    public static Material Glow(string name, Color colour, Color emission, float intensity) =>
        new(name) { Color = colour, Emission = emission, EmissionIntensity = intensity };

    // ---- meshes ----

    private static string Key(string kind, Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"lift:{kind}:{v.X:0.###}:{v.Y:0.###}:{v.Z:0.###}");

    public static Mesh Box(GameWorld w, Vector3 size) => ContentLibrary.Of(w).Mesh(Key("box", size), () => Meshes.Box(size, "LiftBox"));

    /// <summary>A cylinder lying along −Z (towards the player), its back face at z = 0.</summary>
    public static Mesh Knob(GameWorld w, float radius, float depth) => ContentLibrary.Of(w).Mesh(Key("knob", new(radius, depth, 0)), () =>
    {
        var b = new MeshBuilder();
        using (b.At(Vector3.Zero, new Vector3(-90, 0, 0))) b.Cylinder(radius, depth, 20);
        return b.ToMesh("LiftKnob");
    });

    public static Mesh Sphere(GameWorld w, float radius) => ContentLibrary.Of(w).Mesh(Key("sphere", new(radius, 0, 0)), () => Meshes.Sphere(radius, 14, 10, "LiftBulb"));

    /// <summary>A rod from the origin up +Y with a ball on its end (a switch or lever handle).</summary>
    public static Mesh Handle(GameWorld w, float length, float radius) => ContentLibrary.Of(w).Mesh(Key("handle", new(length, radius, 0)), () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(radius, length, 10);
        using (b.At(new Vector3(0, length, 0))) b.Sphere(radius * 2.2f, 12, 8);
        return b.ToMesh("LiftHandle");
    });

    public static MeshRenderer Part(GameWorld w, Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null)
    {
        var go = w.Objects.Create(name, parent);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    public static BoxCollider Collider(GameObject go, Vector3 size, Vector3? centre = null, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = centre ?? Vector3.Zero;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A small world-space canvas on a panel for its printed labels: one canvas unit is a millimetre.</summary>
    public static Canvas Labels(GameWorld w, Transform parent, string name, Vector3 position, Vector2 sizeMm)
    {
        var canvas = UiKit.Canvas(w, name);
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.PixelsPerUnit = 1000f;
        canvas.Transform.SetParent(parent, worldPositionStays: false);
        canvas.Transform.LocalPosition = position;
        canvas.RectTransform.SizeDelta = sizeMm;
        return canvas;
    }

    public static Text Print(Canvas canvas, string name, string text, Vector2 positionMm, Vector2 sizeMm, float heightMm, Color? colour = null, bool bold = true) =>
        UiKit.Label(canvas.Transform, name, text, UiKit.Center, positionMm, sizeMm, heightMm, colour ?? new Color(0.92f, 0.9f, 0.82f), bold: bold, plain: true);

    // ---- the car ----

    /// <summary>
    /// The car: steel walls, a ribbed floor, a ceiling, and a barred gate in the front wall through
    /// which the shaft slides past. Solid walls have colliders; the gate keeps the player in.
    /// </summary>
    public static GameObject Car(GameWorld w, Transform? parent)
    {
        var root = w.Objects.Create("LiftCar", parent);
        const float hw = Width / 2, hd = Depth / 2, t = 0.06f;
        var steel = Steel(w);
        var s = root.Transform;
        void Wall(string name, Vector3 min, Vector3 max, Material m, bool collide = true)
        {
            var size = max - min;
            var r = Part(w, s, name, Box(w, size), m, (min + max) / 2);
            if (collide) Collider(r.GameObject, size);
        }
        Wall("Floor", new(-hw, -0.1f, -hd), new(hw, 0f, hd), Rust(w));
        Wall("Ceiling", new(-hw, Height, -hd), new(hw, Height + 0.08f, hd), steel);
        Wall("WallLeft", new(-hw - t, 0, -hd), new(-hw, Height, hd), steel);
        Wall("WallRight", new(hw, 0, -hd), new(hw + t, Height, hd), steel);
        Wall("WallBack", new(-hw, 0, -hd - t), new(hw, Height, -hd), steel);
        Wall("FrontLeft", new(-hw, 0, hd), new(-GateHalf, Height, hd + t), steel);
        Wall("FrontRight", new(GateHalf, 0, hd), new(hw, Height, hd + t), steel);
        Wall("FrontTop", new(-GateHalf, GateTop, hd), new(GateHalf, Height, hd + t), steel);
        // The gate: bars the player can see through, with one collider behind them.
        var gate = w.Objects.Create("Gate", s);
        gate.Transform.LocalPosition = new Vector3(0, GateTop / 2, hd + 0.03f);
        Collider(gate, new Vector3(GateHalf * 2, GateTop, 0.06f));
        var bar = Box(w, new Vector3(0.025f, GateTop, 0.025f));
        for (int i = 0; i <= 10; i++) Part(w, gate.Transform, "Bar" + i, bar, Chrome(w), new Vector3(-GateHalf + i * GateHalf * 2 / 10, 0, 0));
        var rail = Box(w, new Vector3(GateHalf * 2, 0.04f, 0.04f));
        foreach (float y in new[] { -GateTop / 2 + 0.05f, 0f, GateTop / 2 - 0.05f }) Part(w, gate.Transform, "Rail", rail, Chrome(w), new Vector3(0, y, 0));
        // Ribs on the floor, a handrail on the back wall, dirt.
        var rib = Box(w, new Vector3(Width - 0.2f, 0.012f, 0.03f));
        for (int i = 0; i < 14; i++) Part(w, s, "Rib" + i, rib, Dark(w), new Vector3(0, 0.006f, -hd + 0.15f + i * 0.17f));
        Rooms.FloorGrime(w, s, new Vector3(0.3f, 0.013f, -0.2f), new Vector2(1.8f, 1.6f), 20f);
        return root;
    }

    // ---- the shaft ----

    /// <summary>
    /// The shaft pieces: each 10 m of concrete with guide rails, a landing door now and then, pipes,
    /// cables and a caged lamp, all varied by a fixed seed. A piece's top is its origin; the next
    /// piece hangs from its "sledeca" point below.
    /// </summary>
    public static Template[] Shaft(GameWorld w, int count)
    {
        var templates = new Template[count];
        for (int i = 0; i < count; i++)
        {
            int seed = 700 + i;
            templates[i] = new Template("Shaft" + i, go => ShaftPiece(w, go, seed));
        }
        return templates;
    }

    public static void ShaftPiece(GameWorld w, GameObject go, int seed, bool withZone = true)
    {
        var r = new Random(seed);
        var t = go.Transform;
        const float hs = ShaftHalf, h = SegmentHeight;
        var concrete = Concrete(w);
        var wallX = Box(w, new Vector3(0.2f, h, hs * 2 + 0.4f));
        var wallZ = Box(w, new Vector3(hs * 2, h, 0.2f));
        Part(w, t, "WallL", wallX, concrete, new Vector3(-hs - 0.1f, -h / 2, 0));
        Part(w, t, "WallR", wallX, concrete, new Vector3(hs + 0.1f, -h / 2, 0));
        Part(w, t, "WallB", wallZ, concrete, new Vector3(0, -h / 2, -hs - 0.1f));
        Part(w, t, "WallF", wallZ, concrete, new Vector3(0, -h / 2, hs + 0.1f));
        // Guide rails either side of the car.
        var railMesh = Box(w, new Vector3(0.06f, h, 0.12f));
        Part(w, t, "RailL", railMesh, Rust(w), new Vector3(-hs + 0.03f, -h / 2, 0));
        Part(w, t, "RailR", railMesh, Rust(w), new Vector3(hs - 0.03f, -h / 2, 0));
        // A beam across the front wall where the floors meet, and a landing door on some pieces.
        float beamY = -r.Next(2, 8);
        Part(w, t, "Beam", Box(w, new Vector3(hs * 2, 0.35f, 0.25f)), concrete, new Vector3(0, beamY, hs - 0.12f));
        if (r.NextDouble() < 0.6)
        {
            var door = Steel(w);
            float dx = (float)(r.NextDouble() - 0.5) * 0.6f;
            Part(w, t, "DoorL", Box(w, new Vector3(0.5f, 2.1f, 0.05f)), door, new Vector3(dx - 0.26f, beamY - 1.22f, hs - 0.03f));
            Part(w, t, "DoorR", Box(w, new Vector3(0.5f, 2.1f, 0.05f)), door, new Vector3(dx + 0.26f, beamY - 1.22f, hs - 0.03f));
            Part(w, t, "Sill", Box(w, new Vector3(1.3f, 0.08f, 0.3f)), Dark(w), new Vector3(dx, beamY - 2.3f, hs - 0.1f));
            var stripe = Glow("FloorMark", new Color(0.9f, 0.75f, 0.1f), new Color(0.5f, 0.4f, 0.05f), 0.3f);
            Part(w, t, "Mark", Box(w, new Vector3(0.25f, 0.25f, 0.02f)), stripe, new Vector3(dx + 0.85f, beamY - 0.8f, hs - 0.01f));
        }
        // Pipes and cables down the walls.
        int pipes = r.Next(1, 4);
        for (int k = 0; k < pipes; k++)
        {
            float x = (float)(r.NextDouble() * 2 - 1) * (hs - 0.3f);
            float z = r.NextDouble() < 0.5 ? -hs + 0.12f : hs - 0.12f;
            Part(w, t, "Pipe" + k, ContentLibrary.Of(w).Mesh("lift:pipe", () => Meshes.Cylinder(0.05f, h, 10, "LiftPipe")), Rust(w), new Vector3(x, -h, z));
        }
        var cable = Box(w, new Vector3(0.025f, h, 0.025f));
        for (int k = 0; k < 3; k++) Part(w, t, "Cable" + k, cable, Dark(w), new Vector3(-hs + 0.25f + k * 0.07f, -h / 2, -hs + 0.08f));
        // A caged lamp on the front wall: its light sweeps past the gate as the car sinks.
        var lampGo = w.Objects.Create("Lamp", t);
        lampGo.Transform.LocalPosition = new Vector3((float)(r.NextDouble() - 0.5) * 2f, -r.Next(1, 9) - 0.5f, hs - 0.15f);
        bool warm = r.NextDouble() < 0.5;
        var colour = warm ? LookGuide.LampWarm : LookGuide.LampCold;
        var bulb = lampGo.AddComponent<MeshRenderer>();
        bulb.Mesh = Sphere(w, 0.07f);
        bulb.Material = ContentLibrary.Of(w).Material(warm ? "lift:lampwarm" : "lift:lampcold", () => Glow("ShaftLamp", colour, colour, 1.6f));
        Part(w, lampGo.Transform, "Cage", Box(w, new Vector3(0.2f, 0.22f, 0.12f)), Dark(w), Vector3.Zero);
        var light = lampGo.AddComponent<Light>();
        light.Color = colour;
        light.Intensity = 1.4f;
        light.Range = 5.5f;
        var next = w.Objects.Create(KretanjeLifta.NextPoint, t);
        next.Transform.LocalPosition = new Vector3(0, -h, 0);
        if (!withZone) return;
        // The zone the car passes into: low in the piece, so the piece above is well out of sight when it goes.
        var zone = w.Objects.Create("zaGasenje", t);
        // The zone sweeps through the car as it rides; rays (a click on a close-up's button) pass through it.
        zone.Layer = w.Physics.NameToLayer("Ignore Raycast");
        Collider(zone, new Vector3(hs * 2 - 0.1f, 3f, hs * 2 - 0.1f), new Vector3(0, -h + 1.5f, 0), trigger: true);
        zone.AddComponent<GasiSegmentIza>();
    }
}
