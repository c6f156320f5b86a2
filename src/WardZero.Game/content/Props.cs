/*
 * Assembles hospital furniture, doors, lamps, a lift car and floor hazards as small trees of game
 * objects with meshes generated in code. Most builders fetch their materials first, then give
 * Cached a callback that fills a MeshBatch; Cached places a new root and hangs one renderer per
 * material under it. Parts that move or change on their own are added afterwards as children, with
 * their meshes looked up in the world's ContentLibrary by a string key. That library is the state
 * the builders share, so a key has to name every argument that alters the geometry. LiftCar reuses
 * CeilingLamp for its light, while Pipes, Sign and FloorTrap build their objects without Cached.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>A door in its frame: rotate <see cref="Hinge"/> about Y to open it (positive yaw swings it away from +Z).</summary>
public sealed record DoorParts(GameObject Root, Transform Hinge, Transform Leaf);

/// <summary>A ceiling lamp: the light, its glowing panel (an instance of its own) and its flicker, if any.</summary>
public sealed record LampParts(GameObject Root, Light Light, Material Panel, FlickerLight? Flicker);

/// <summary>
/// The furniture of the hospital, built from primitives. Every prop stands on its origin, facing +Z;
/// static parts are merged into one mesh per material under the prop, moving parts are their own
/// objects marked <see cref="KeepSeparate"/>. Meshes are made once per world and shared.
/// </summary>
public static class Props
{
    /// <summary>Builds a prop's static meshes only once per world: <paramref name="fill"/> runs on the first call.</summary>
    private static GameObject Cached(GameWorld w, string name, Transform? parent, Vector3 position, float yaw, Action<MeshBatch> fill)
    {
        // The root is new on every call and holds this copy's place and yaw; only the meshes are
        // shared. It takes its name from the cache name, which is why Door, whose name carries its
        // size, renames the root afterwards.
        var root = w.Objects.Create(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        // The name alone is the key, so values captured by the callback count only on the first
        // call for that name in a world. A prop whose shape depends on an argument must put it in
        // the name, as Crate does: size 0.6 gives "prop:Crate0.60" and size 1 gives
        // "prop:Crate1.00".
        var parts = ContentLibrary.Of(w).Batch($"prop:{name}", () =>
        {
            var batch = new MeshBatch();
            fill(batch);
            return batch.Build(name);
        });
        // Each renderer takes one mesh and one material, hence one child per material. The
        // children get no offset of their own, because the vertices are already in the root's
        // space.
        foreach (var (material, mesh) in parts)
        {
            var go = w.Objects.Create(material.Name, root.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        return root;
    }

    /// <summary>
    /// The bed lies along Z with its head at -Z, 2.0 m long and 0.92 m wide, and its frame rails
    /// sit just under the height 0.55. Nothing on it moves, so the whole shape goes into one batch
    /// of four materials and only the root is returned.
    /// </summary>
    public static GameObject HospitalBed(GameWorld w, Transform? parent, Vector3 position, float yaw = 0f)
    {
        var metal = Surfaces.WhiteMetal(w);
        var rust = Surfaces.Rust(w);
        var sheet = Surfaces.Sheet(w);
        var stain = Surfaces.Cloth(w);
        return Cached(w, "HospitalBed", parent, position, yaw, batch =>
        {
            var m = batch.For(metal);
            const float L = 2.0f, W = 0.92f, top = 0.55f;
            // Frame: side rails and cross bars.
            foreach (float x in new[] { -W / 2, W / 2 })
                m.Pipe([new(x, top - 0.06f, -L / 2), new(x, top - 0.06f, L / 2)], 0.022f, 8);
            foreach (float z in new[] { -L / 2 + 0.05f, 0f, L / 2 - 0.05f })
                m.Pipe([new(-W / 2, top - 0.08f, z), new(W / 2, top - 0.08f, z)], 0.018f, 8);
            // Head and foot boards: tube frames with vertical bars.
            foreach (var (z, hgt) in new[] { (-L / 2, 1.05f), (L / 2, 0.85f) })
            {
                // One tube goes up, across and down again, so the corners join without separate
                // pieces. The head end rises to 1.05 and the foot end to 0.85.
                m.Pipe([new(-W / 2, 0.12f, z), new(-W / 2, hgt, z), new(W / 2, hgt, z), new(W / 2, 0.12f, z)], 0.025f, 10);
                for (int i = 1; i < 6; i++)
                {
                    // Starting at 1 and stopping at 5 leaves out the two uprights: five bars split
                    // the width into six equal gaps, with i = 1 at x = -0.307 and i = 3 at x = 0.
                    // Each bar ends on the centre line of the thicker top tube, which hides its
                    // open upper end.
                    float x = -W / 2 + W * i / 6f;
                    m.Pipe([new(x, top - 0.05f, z), new(x, hgt, z)], 0.01f, 6, caps: false);
                }
            }
            // Legs with rusty casters.
            var r = batch.For(rust);
            foreach (float x in new[] { -W / 2, W / 2 })
            {
                foreach (float z in new[] { -L / 2, L / 2 })
                {
                    m.Pipe([new(x, 0.1f, z), new(x, top, z)], 0.024f, 8);
                    // The 90 degree turn about Z lays the cylinder's axis along X, like an axle. A
                    // radius of 0.05 at height 0.05 puts the caster on the floor, and the leg
                    // above starts at its top, 0.1.
                    using (r.At(new Vector3(x, 0.05f, z), new Vector3(0, 0, 90))) r.Cylinder(0.05f, 0.04f, 10);
                }
            }
            // Mattress, sheet and pillow.
            var s = batch.For(sheet);
            // Box takes a centre and a full size, so this mattress fills y from 0.55 to 0.69 and z
            // from -0.92 to 0.96. The pillow and blanket below are placed against those faces.
            s.Box(new Vector3(0, top + 0.07f, 0.02f), new Vector3(W - 0.04f, 0.14f, L - 0.12f));
            // The scale flattens a sphere of radius 0.33 into a pillow about 0.23 thick. Its
            // centre at y = 0.725 sinks the underside into the mattress, so no gap shows beneath
            // it.
            using (s.At(new Vector3(0, top + 0.175f, -L / 2 + 0.28f), new Vector3(-8, 0, 0), new Vector3(1f, 0.35f, 0.6f))) s.Sphere(0.33f, 14, 8);
            // A rumpled blanket folded back over the foot.
            var c = batch.For(stain);
            // The underside, at y = 0.6825, lies slightly inside the mattress top at 0.69, which
            // keeps the two surfaces from coinciding and flickering.
            c.Box(new Vector3(0, top + 0.15f, 0.5f), new Vector3(W - 0.02f, 0.035f, 0.9f));
            // The hanging end of the blanket: it starts at z = 0.955, just inside the mattress end
            // at 0.96, and drops to y = 0.56.
            c.Box(new Vector3(0, top + 0.09f, 0.97f), new Vector3(W - 0.02f, 0.16f, 0.03f));
        });
    }

    /// <summary>
    /// The stand is nearly the same from every side, so it takes no yaw and passes 0 to Cached. The
    /// hook, bag and tube are set at fixed places along its X axis.
    /// </summary>
    public static GameObject IvStand(GameWorld w, Transform? parent, Vector3 position)
    {
        var metal = Surfaces.WhiteMetal(w);
        var bag = ContentLibrary.Of(w).Material("IvBag", () => new Material("IvBag") { Color = new Color(0.75f, 0.72f, 0.6f, 0.55f), Transparent = true });
        var tube = Surfaces.Flat(w, "IvTube", new Color(0.6f, 0.6f, 0.55f));
        return Cached(w, "IvStand", parent, position, 0f, batch =>
        {
            var m = batch.For(metal);
            m.Pipe([new(0, 0.08f, 0), new(0, 1.95f, 0)], 0.012f, 8);
            for (int i = 0; i < 5; i++)
            {
                // Five feet at steps of 72 degrees; for i = 1 the direction is about (0.31, 0,
                // 0.95), which puts the foot's end at (0.09, 0.05, 0.29).
                float a = MathF.Tau * i / 5f;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                m.Pipe([new(0, 0.1f, 0), d * 0.3f + new Vector3(0, 0.05f, 0)], 0.012f, 6);
                using (m.At(d * 0.3f)) m.Sphere(0.03f, 8, 5);
            }
            m.Pipe([new(-0.15f, 1.9f, 0), new(-0.12f, 1.95f, 0), new(0.12f, 1.95f, 0), new(0.15f, 1.9f, 0)], 0.008f, 6);
            // The unit sphere is scaled to half sizes of 0.09, 0.16 and 0.04, so the bag reaches
            // from y = 1.56 to 1.88, just under the hook's end at 1.9. The transform is set
            // through one For(bag) call and used through another, so both must give the same
            // builder.
            using (batch.For(bag).At(new Vector3(0.14f, 1.72f, 0), null, new Vector3(0.09f, 0.16f, 0.04f))) batch.For(bag).Sphere(1f, 12, 8);
            // The tube begins at y = 1.56, the bag's lowest point; move the two together.
            batch.For(tube).Pipe([new(0.14f, 1.56f, 0), new(0.15f, 1.2f, 0.05f), new(0.3f, 0.9f, 0.25f), new(0.45f, 0.7f, 0.4f)], 0.004f, 5);
        });
    }

    /// <summary>
    /// A tall steel cabinet big enough to hide in, its door hung on "Vrata_L" (rotate it about Y to
    /// open). "Inside" and "Outside" mark where a hiding player stands.
    /// </summary>
    public static DoorParts Cabinet(GameWorld w, Transform? parent, Vector3 position, float yaw = 0f)
    {
        var metal = Surfaces.PaintedMetal(w);
        var dark = Surfaces.Flat(w, "CabinetInside", new Color(0.08f, 0.08f, 0.075f));
        const float W = 0.95f, H = 2.05f, D = 0.75f, t = 0.03f;
        var root = Cached(w, "Cabinet", parent, position, yaw, batch =>
        {
            var m = batch.For(metal);
            // Five panels follow: floor, ceiling, back and two sides. The +Z side stays open
            // because the door leaf below closes it.
            m.BoxBetween(new(-W / 2, 0, -D / 2), new(W / 2, t, D / 2));
            m.BoxBetween(new(-W / 2, H - t, -D / 2), new(W / 2, H, D / 2));
            m.BoxBetween(new(-W / 2, 0, -D / 2), new(W / 2, H, -D / 2 + t));
            m.BoxBetween(new(-W / 2, 0, -D / 2), new(-W / 2 + t, H, D / 2));
            m.BoxBetween(new(W / 2 - t, 0, -D / 2), new(W / 2, H, D / 2));
            // A dark inside so the hiding place reads as a hollow.
            batch.For(dark).BoxBetween(new(-W / 2 + t, t, -D / 2 + t), new(W / 2 - t, H - t, -D / 2 + t + 0.002f), BoxFaces.Front);
        });
        var hingeGo = w.Objects.Create("Vrata_L", root.Transform);
        hingeGo.AddComponent<KeepSeparate>();
        // The hinge sits on the front left edge, (-0.475, 0, 0.375), and the leaf mesh extends
        // from there along +X. Turning the hinge therefore swings the door about its edge and not
        // its middle.
        hingeGo.Transform.LocalPosition = new Vector3(-W / 2, 0, D / 2);
        var leaf = w.Objects.Create("Leaf", hingeGo.Transform);
        var leafMesh = ContentLibrary.Of(w).Mesh("CabinetDoor", () =>
        {
            var b = new MeshBuilder();
            // The leaf is drawn from the hinge's origin, with gaps of 5 mm at the sides and 1 cm
            // above and below so that it does not share faces with the body. The slits run from y
            // = 1.80 down to 1.55 and stand 5 mm proud of the front face at z = 0.02.
            b.BoxBetween(new(0.005f, 0.01f, -0.005f), new(W - 0.005f, H - 0.01f, 0.02f));
            // Ventilation slits and a handle.
            for (int i = 0; i < 6; i++) b.Box(new(W * 0.5f, H - 0.25f - i * 0.05f, 0.022f), new(W * 0.5f, 0.015f, 0.006f));
            using (b.At(new Vector3(W - 0.1f, 1.0f, 0.03f))) b.Box(Vector3.Zero, new(0.025f, 0.18f, 0.03f));
            return b.ToMesh("CabinetDoor");
        });
        var lr = leaf.AddComponent<MeshRenderer>();
        lr.Mesh = leafMesh;
        lr.Material = metal;
        w.Objects.Create("Inside", root.Transform).Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        // The outside mark is 0.7 m in front of the opening, at z = 1.075, while the inside one is
        // slightly behind the middle of the floor. Both are empty objects that follow the
        // cabinet's position and yaw.
        w.Objects.Create("Outside", root.Transform).Transform.LocalPosition = new Vector3(0, 0, D / 2 + 0.7f);
        return new DoorParts(root, hingeGo.Transform, leaf.Transform);
    }

    /// <summary>
    /// The sitter faces +Z: the small casters are in front and the push handles behind. Each pass
    /// of the loop over s builds one side, mirrored by the sign of x, and the cross bars and seat
    /// then join the two sides.
    /// </summary>
    public static GameObject Wheelchair(GameWorld w, Transform? parent, Vector3 position, float yaw = 0f)
    {
        var metal = Surfaces.WhiteMetal(w);
        var rubber = Surfaces.Flat(w, "Rubber", new Color(0.05f, 0.05f, 0.05f));
        var seat = Surfaces.Flat(w, "Leatherette", new Color(0.12f, 0.1f, 0.09f));
        return Cached(w, "Wheelchair", parent, position, yaw, batch =>
        {
            var m = batch.For(metal);
            var r = batch.For(rubber);
            const float half = 0.3f;
            foreach (int s in new[] { -1, 1 })
            {
                float x = s * (half + 0.04f);
                // Big wheel: tyre, rim and spokes, standing in the YZ plane.
                using (r.At(new Vector3(x, 0.3f, -0.1f), new Vector3(0, 0, 90))) r.Torus(0.28f, 0.02f, 28, 8);
                // The rim shares the tyre's centre and turn, so both stand upright on an axle
                // along X. The tyre's 0.28 ring plus its 0.02 tube equals the centre height of
                // 0.3, which makes it touch the floor.
                using (m.At(new Vector3(x, 0.3f, -0.1f), new Vector3(0, 0, 90))) m.Torus(0.25f, 0.008f, 24, 6);
                for (int k = 0; k < 8; k++)
                {
                    float a = MathF.Tau * k / 8f;
                    // Spokes run from the hub to the rim's radius of 0.25; k = 0 points along +Z
                    // and k = 2 straight up. Both ends meet other geometry, so the caps are left
                    // out.
                    m.Pipe([new(x, 0.3f, -0.1f), new(x, 0.3f + MathF.Sin(a) * 0.25f, -0.1f + MathF.Cos(a) * 0.25f)], 0.003f, 4, caps: false);
                }
                // Frame, armrest, push handle and the small front caster.
                float xf = s * half;
                // One path makes the front post, seat rail, back post and push handle, so their
                // joints cannot drift apart.
                m.Pipe([new(xf, 0.12f, 0.32f), new(xf, 0.48f, 0.3f), new(xf, 0.48f, -0.18f), new(xf, 0.95f, -0.24f), new(xf, 0.98f, -0.36f)], 0.013f, 8, collar: 0.02f);
                m.Pipe([new(xf, 0.48f, 0.15f), new(xf, 0.68f, 0.15f), new(xf, 0.68f, -0.15f), new(xf, 0.5f, -0.18f)], 0.011f, 6);
                using (r.At(new Vector3(xf, 0.06f, 0.34f), new Vector3(0, 0, 90))) r.Torus(0.05f, 0.015f, 12, 6);
            }
            m.Pipe([new(-half, 0.46f, 0.25f), new(half, 0.46f, 0.25f)], 0.011f, 6);
            m.Pipe([new(-half, 0.46f, -0.15f), new(half, 0.46f, -0.15f)], 0.011f, 6);
            var st = batch.For(seat);
            st.Box(new Vector3(0, 0.49f, 0.06f), new Vector3(half * 2f, 0.03f, 0.44f));
            // The backrest's 8 degree tilt follows the back posts, which go from z = -0.18 at y =
            // 0.48 to z = -0.24 at y = 0.95, about 7 degrees.
            using (st.At(new Vector3(0, 0.74f, -0.21f), new Vector3(-8, 0, 0))) st.Box(Vector3.Zero, new Vector3(half * 2f, 0.45f, 0.02f));
        });
    }

    /// <summary>The height of a <see cref="Trolley"/>'s top tray, where things are put down.</summary>
    public const float TrolleyTop = 0.86f;

    /// <summary>
    /// A small steel dressing trolley (0.5 m by 0.4 m): a top tray with a raised rim at
    /// <see cref="TrolleyTop"/>, a lower shelf, four legs on casters and a push handle at the back.
    /// </summary>
    public static GameObject Trolley(GameWorld w, Transform? parent, Vector3 position, float yaw = 0f)
    {
        var metal = Surfaces.WhiteMetal(w);
        var tray = Surfaces.PaintedMetal(w);
        var rubber = Surfaces.Flat(w, "Rubber", new Color(0.05f, 0.05f, 0.05f));
        return Cached(w, "Trolley", parent, position, yaw, batch =>
        {
            var m = batch.For(metal);
            var t = batch.For(tray);
            var r = batch.For(rubber);
            // hx and hz are half sizes, so the tray is 0.5 by 0.4. The top is taken from
            // TrolleyTop so that the mesh and the height callers use for placing things stay
            // equal.
            const float hx = 0.25f, hz = 0.2f, top = TrolleyTop;
            // The centre is half a thickness below the top, which puts the upper face exactly at
            // TrolleyTop, 0.86, and the lower one at 0.83.
            t.Box(new Vector3(0, top - 0.015f, 0), new Vector3(hx * 2, 0.03f, hz * 2));
            t.Box(new Vector3(0, 0.3f, 0), new Vector3(hx * 2 - 0.04f, 0.02f, hz * 2 - 0.04f));
            // The tray's rim, so nothing slides off.
            m.Pipe([new(-hx, top + 0.01f, -hz), new(hx, top + 0.01f, -hz), new(hx, top + 0.01f, hz), new(-hx, top + 0.01f, hz), new(-hx, top + 0.01f, -hz)], 0.008f, 6);
            foreach (float x in new[] { -hx + 0.02f, hx - 0.02f })
            {
                foreach (float z in new[] { -hz + 0.02f, hz - 0.02f })
                {
                    // The leg ends at 0.84, within the tray's thickness, so it joins the tray
                    // without piercing its surface. It starts at 0.07, the top of a caster of
                    // radius 0.035.
                    m.Pipe([new(x, 0.07f, z), new(x, top - 0.02f, z)], 0.013f, 8);
                    using (r.At(new Vector3(x, 0.035f, z), new Vector3(0, 0, 90))) r.Cylinder(0.035f, 0.025f, 10);
                }
            }
            m.Pipe([new(-hx + 0.02f, top - 0.02f, -hz + 0.02f), new(-hx + 0.02f, top + 0.14f, -hz - 0.05f), new(hx - 0.02f, top + 0.14f, -hz - 0.05f), new(hx - 0.02f, top - 0.02f, -hz + 0.02f)], 0.011f, 8);
        });
    }

    /// <summary>
    /// A ceiling fitting hanging from <paramref name="position"/> (the ceiling point): a housing, a
    /// glowing panel of its own and a point light under it; flickering when asked.
    /// </summary>
    public static LampParts CeilingLamp(GameWorld w, Transform? parent, Vector3 position, Color? color = null, bool flicker = true,
        float intensity = LookGuide.CeilingLampIntensity, float range = LookGuide.CeilingLampRange)
    {
        // One colour feeds both the glowing panel and the light, so they match; a null argument
        // falls back to the cold lamp colour.
        var c = color ?? LookGuide.LampCold;
        var metal = Surfaces.PaintedMetal(w);
        var root = Cached(w, "CeilingLamp", parent, position, 0f, batch =>
        {
            var m = batch.For(metal);
            m.Pipe([new(-0.45f, 0, 0), new(-0.45f, -0.25f, 0)], 0.004f, 4, caps: false);
            m.Pipe([new(0.45f, 0, 0), new(0.45f, -0.25f, 0)], 0.004f, 4, caps: false);
            m.BoxBetween(new(-0.62f, -0.33f, -0.16f), new(0.62f, -0.25f, 0.16f));
            // Deep rim around the diffuser.
            m.BoxBetween(new(-0.62f, -0.38f, -0.16f), new(0.62f, -0.33f, -0.14f));
            // These two lips reach down to -0.38 and leave 0.28 between them. The panel, 0.27 deep
            // and centred at -0.35, fits between them with 5 mm on each side and stays recessed.
            m.BoxBetween(new(-0.62f, -0.38f, 0.14f), new(0.62f, -0.33f, 0.16f));
        });
        root.AddComponent<KeepSeparate>();
        var panel = Surfaces.LampPanel(c);
        var panelGo = w.Objects.Create("Panel", root.Transform);
        var pr = panelGo.AddComponent<MeshRenderer>();
        // The panel's mesh is shared by the lamps of a world, so its size is fixed; what differs
        // from lamp to lamp belongs in the material.
        pr.Mesh = ContentLibrary.Of(w).Mesh("LampPanel", () => Meshes.Box(new Vector3(1.18f, 0.02f, 0.27f), "LampPanel"));
        pr.Material = panel;
        panelGo.Transform.LocalPosition = new Vector3(0, -0.35f, 0);

        var lightGo = w.Objects.Create("Light", root.Transform);
        // The light hangs 17 cm below the lips, clear of the housing and the panel.
        lightGo.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = c;
        light.Intensity = intensity;
        light.Range = range;
        FlickerLight? f = null;
        // The flicker needs both the light and the panel material, so that the source and its
        // visible glow can change together. Without it the returned Flicker is null, and callers
        // must allow for that.
        if (flicker)
        {
            f = root.AddComponent<FlickerLight>();
            f.lamp = light;
            f.panel = panel;
        }
        return new LampParts(root, light, panel, f);
    }

    /// <summary>A door leaf in a frame; the frame's opening is centred on the origin, the door faces +Z.</summary>
    public static DoorParts Door(GameWorld w, Transform? parent, Vector3 position, float yaw = 0f, float width = 0.95f, float height = 2.1f, bool window = true)
    {
        var frameMat = Surfaces.PaintedMetal(w);
        var leafMat = ContentLibrary.Of(w).Material("DoorLeaf", () => new Material("DoorLeaf")
        {
            Texture = ContentLibrary.Of(w).Texture(TextureKind.PaintedMetal, 5, 256),
            TextureScale = 1f / 1.5f,
            Color = new Color(0.78f, 0.86f, 0.8f),
        });
        var glass = ContentLibrary.Of(w).Material("WireGlass", () => new Material("WireGlass") { Color = new Color(0.15f, 0.18f, 0.18f, 0.6f), Transparent = true });
        // Width and height shape the frame, so both are in the key: the defaults give
        // "Door0.95x2.10". The window flag changes only the leaf and is added to the leaf's key
        // instead.
        string key = $"Door{width:0.00}x{height:0.00}";
        var root = Cached(w, key, parent, position, yaw, batch =>
        {
            var m = batch.For(frameMat);
            const float f = 0.08f, d = 0.16f;
            // A "∩" frame outline, extruded through the wall thickness.
            Vector2[] outline =
            [
                new(-width / 2 - f, 0), new(-width / 2, 0), new(-width / 2, height), new(width / 2, height),
                new(width / 2, 0), new(width / 2 + f, 0), new(width / 2 + f, height + f), new(-width / 2 - f, height + f),
            ];
            // The outline is drawn at z = 0 and extruded by 0.16; starting half of that back
            // centres the frame on the wall, from -0.08 to 0.08. With the default size the opening
            // spans x from -0.475 to 0.475 and the outside reaches 0.555 and a height of 2.18.
            using (m.At(new Vector3(0, 0, -d / 2))) m.Extrude(outline, d);
        });
        root.Name = "Door";
        var hinge = w.Objects.Create("Hinge", root.Transform);
        hinge.AddComponent<KeepSeparate>();
        // The hinge is on the opening's left edge. The leaf's vertices start at x = 0.005 from it,
        // so the leaf turns about that edge.
        hinge.Transform.LocalPosition = new Vector3(-width / 2, 0, 0);
        var leaf = w.Objects.Create("Leaf", hinge.Transform);
        var lib = ContentLibrary.Of(w);
        var leafMesh = lib.Mesh($"{key}:leaf:{window}", () =>
        {
            var b = new MeshBuilder();
            // The leaf is slightly smaller than the opening: for a width of 0.95 it ends at 0.94,
            // leaving 5 mm at the hinge and 1 cm at the latch.
            float lw = width - 0.01f, lh = height - 0.01f;
            if (window)
            {
                // The window is a hole left by four boxes: below, above and on both sides. For the
                // default door it spans about 0.28 to 0.66 across and 1.30 to 1.84 up.
                float wy0 = lh * 0.62f, wy1 = lh * 0.88f, wx0 = lw * 0.3f, wx1 = lw * 0.7f;
                b.BoxBetween(new(0.005f, 0.005f, -0.025f), new(lw, wy0, 0.025f));
                b.BoxBetween(new(0.005f, wy1, -0.025f), new(lw, lh, 0.025f));
                b.BoxBetween(new(0.005f, wy0, -0.025f), new(wx0, wy1, 0.025f));
                b.BoxBetween(new(wx1, wy0, -0.025f), new(lw, wy1, 0.025f));
            }
            else b.BoxBetween(new(0.005f, 0.005f, -0.025f), new(lw, lh, 0.025f));
            // Kick plate and a lever handle on both sides.
            b.BoxBetween(new(0.05f, 0.02f, 0.025f), new(lw - 0.05f, 0.25f, 0.03f));
            // Each z gives one face of the door. The factors put the round base at 0.033 and the
            // lever at 0.054 from the middle, and the lever points from the latch side back
            // towards the hinge.
            foreach (float z in new[] { 0.06f, -0.06f })
            {
                using (b.At(new Vector3(lw - 0.09f, 1.0f, z * 0.55f), new Vector3(90, 0, 0))) b.Cylinder(0.02f, 0.03f, 8);
                b.Box(new(lw - 0.15f, 1.0f, z * 0.9f), new(0.13f, 0.018f, 0.022f));
            }
            return b.ToMesh("DoorLeaf");
        });
        var lr = leaf.AddComponent<MeshRenderer>();
        lr.Mesh = leafMesh;
        lr.Material = leafMat;
        if (window)
        {
            var pane = w.Objects.Create("Glass", leaf.Transform);
            var gr = pane.AddComponent<MeshRenderer>();
            // These sizes must match the leaf's own: 0.4 and 0.26 are the hole's shares of the
            // leaf (0.7 - 0.3 and 0.88 - 0.62), and the position below is the hole's centre, (0.5,
            // 0.75).
            float lw = width - 0.01f, lh = height - 0.01f;
            gr.Mesh = lib.Mesh($"{key}:glass", () => Meshes.Box(new Vector3(lw * 0.4f, lh * 0.26f, 0.006f), "DoorGlass"));
            gr.Material = glass;
            // The pane is a child of the leaf, so it swings with the door. It is an object of its
            // own because it needs the transparent material.
            pane.Transform.LocalPosition = new Vector3(lw * 0.5f, lh * 0.75f, 0);
        }
        return new DoorParts(root, hinge.Transform, leaf.Transform);
    }

    /// <summary>
    /// The inside of a lift car (2 × 2.4 × 1.7 m): steel walls, a lamp, two door leaves at +Z named
    /// "LeftDoor" / "RightDoor" and a button panel "Panel" with buttons "Button0"…"ButtonN-1".
    /// </summary>
    public static GameObject LiftCar(GameWorld w, Transform? parent, Vector3 position, int buttons = 6)
    {
        var steel = ContentLibrary.Of(w).Material("LiftSteel", () => new Material("LiftSteel")
        {
            Texture = ContentLibrary.Of(w).Texture(TextureKind.PaintedMetal, 9, 256),
            TextureScale = 1f / 1.2f,
            Color = new Color(0.7f, 0.72f, 0.72f),
        });
        var floor = Surfaces.Rust(w);
        var rubber = Surfaces.Flat(w, "Rubber", new Color(0.05f, 0.05f, 0.05f));
        const float W = 2f, H = 2.4f, D = 1.7f;
        var root = Cached(w, "LiftCar", parent, position, 0f, batch =>
        {
            var s = batch.For(steel);
            // The walls are built outwards from the inner size, so W, H and D remain the free
            // space inside the car.
            s.BoxBetween(new(-W / 2 - 0.05f, 0, -D / 2 - 0.05f), new(-W / 2, H, D / 2));
            s.BoxBetween(new(W / 2, 0, -D / 2 - 0.05f), new(W / 2 + 0.05f, H, D / 2));
            s.BoxBetween(new(-W / 2, 0, -D / 2 - 0.05f), new(W / 2, H, -D / 2));
            s.BoxBetween(new(-W / 2, H, -D / 2 - 0.05f), new(W / 2, H + 0.05f, D / 2));
            // Front wall beside the doorway and over it.
            s.BoxBetween(new(-W / 2, 0, D / 2), new(-0.55f, H, D / 2 + 0.05f));
            s.BoxBetween(new(0.55f, 0, D / 2), new(W / 2, H, D / 2 + 0.05f));
            // Together with the two side pieces this leaves a doorway 1.1 wide and 2.1 high, which
            // the two leaves below have to cover.
            s.BoxBetween(new(-0.55f, 2.1f, D / 2), new(0.55f, H, D / 2 + 0.05f));
            // Handrails on three sides, ribbed floor.
            foreach (float x in new[] { -W / 2 + 0.06f, W / 2 - 0.06f })
                s.Pipe([new(x, 0.95f, D / 2 - 0.15f), new(x, 0.95f, -D / 2 + 0.15f)], 0.018f, 8, collar: 0.03f);
            s.Pipe([new(-W / 2 + 0.15f, 0.95f, -D / 2 + 0.06f), new(W / 2 - 0.15f, 0.95f, -D / 2 + 0.06f)], 0.018f, 8, collar: 0.03f);
            batch.For(floor).BoxBetween(new(-W / 2, -0.05f, -D / 2), new(W / 2, 0.01f, D / 2));
            var r = batch.For(rubber);
            // Twelve ribs from z = -0.75 to 0.68. Their undersides are at y = 0.01, the floor's
            // upper face.
            for (int i = 0; i < 12; i++) r.Box(new(0, 0.015f, -D / 2 + 0.1f + i * 0.13f), new(W - 0.1f, 0.01f, 0.03f));
        });
        foreach (var (nm, x) in new[] { ("LeftDoor", -0.275f), ("RightDoor", 0.275f) })
        {
            var d = w.Objects.Create(nm, root.Transform);
            d.AddComponent<KeepSeparate>();
            // Each leaf is 0.55 wide about its own middle, so at x = -0.275 and 0.275 they meet at
            // 0 and fill the doorway. At z = 0.93 their backs are 1 cm in front of the wall,
            // leaving room to slide along it.
            d.Transform.LocalPosition = new Vector3(x, 0, D / 2 + 0.08f);
            var dr = d.AddComponent<MeshRenderer>();
            dr.Mesh = ContentLibrary.Of(w).Mesh("LiftDoorLeaf", () => { var b = new MeshBuilder(); b.BoxBetween(new(-0.275f, 0, -0.02f), new(0.275f, 2.1f, 0.02f)); return b.ToMesh("LiftDoorLeaf"); });
            dr.Material = steel;
        }
        var panelGo = w.Objects.Create("Panel", root.Transform);
        // The plate is mounted beside the doorway on the inner side of the front wall, and the
        // half turn makes it face into the car. The buttons are its children, so their positions
        // are in this turned space.
        panelGo.Transform.LocalPosition = new Vector3(0.78f, 1.15f, D / 2 - 0.01f);
        panelGo.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var plate = panelGo.AddComponent<MeshRenderer>();
        plate.Mesh = ContentLibrary.Of(w).Mesh("LiftPanelPlate", () => Meshes.Extrude(Meshes.RoundedRect(new Vector2(0.24f, 0.5f), 0.03f), 0.015f, "LiftPanelPlate"));
        plate.Material = Surfaces.Flat(w, "PanelBrass", new Color(0.42f, 0.34f, 0.2f));
        var buttonMesh = ContentLibrary.Of(w).Mesh("LiftButton", () => { var b = new MeshBuilder(); using (b.At(Vector3.Zero, new Vector3(-90, 0, 0))) b.Cylinder(0.022f, 0.012f, 12); return b.ToMesh("LiftButton"); });
        for (int i = 0; i < buttons; i++)
        {
            var bgo = w.Objects.Create("Button" + i, panelGo.Transform);
            bgo.AddComponent<KeepSeparate>();
            // Two columns filled row by row: integer division gives buttons 0 and 1 y = 0.17, 2
            // and 3 y = 0.08, and 4 and 5 y = -0.01. The plate reaches down to -0.25, so ten
            // buttons fit; for more, change the spacing or the plate.
            bgo.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -0.05f : 0.05f), 0.17f - (i / 2) * 0.09f, 0f);
            var br = bgo.AddComponent<MeshRenderer>();
            br.Mesh = buttonMesh;
            // Each button gets a new material and not one from the library, so its glow can be
            // changed without lighting the others.
            var glow = new Material("LiftButton") { Color = new Color(0.75f, 0.7f, 0.55f), Emission = new Color(1f, 0.65f, 0.3f), EmissionIntensity = 0.15f };
            br.Material = glow;
        }
        panelGo.AddComponent<KeepSeparate>();
        var lamp = CeilingLamp(w, root.Transform, new Vector3(0, H, 0), LookGuide.LampCold, flicker: true, intensity: 1.2f, range: 4f);
        // The fitting is shrunk for the low car: its lips end at 2.4 - 0.38 x 0.3, about 2.29, and
        // the light hangs at about 2.24. The scale on the lamp's root carries over to the panel
        // and the light.
        lamp.Root.Transform.LocalScale = new Vector3(0.6f, 0.3f, 1f);
        return root;
    }

    /// <summary>A run of old pipe with collars at the bends (wall and ceiling plumbing).</summary>
    public static GameObject Pipes(GameWorld w, Transform? parent, Vector3[] path, float radius = 0.05f, Material? material = null)
    {
        var root = w.Objects.Create("Pipes", parent);
        var r = root.AddComponent<MeshRenderer>();
        // The mesh is built anew on each call because the path is free and has no key to share it
        // under. The path's points are in the parent's space, since the root is given no position;
        // the collars grow with the radius.
        r.Mesh = Meshes.Pipe(path, radius, 12, collar: radius * 1.2f, name: "Pipes");
        r.Material = material ?? Surfaces.Rust(w);
        return root;
    }

    /// <summary>
    /// A lathed body turned about Y, with no separate lid or moving part. It is at most 0.31 in
    /// radius and 0.86 high.
    /// </summary>
    public static GameObject Barrel(GameWorld w, Transform? parent, Vector3 position, float yaw = 0f)
    {
        var rust = Surfaces.Rust(w);
        return Cached(w, "Barrel", parent, position, yaw, batch =>
        {
            var b = batch.For(rust);
            // Each point is a radius and a height. The profile starts and ends at radius 0, which
            // closes the bottom and the lid; the lid's centre is 1 cm below the rim, and the bumps
            // near 0.31 and 0.59 are the hoops.
            b.Lathe([new(0, 0), new(0.28f, 0), new(0.28f, 0), new(0.3f, 0.04f), new(0.29f, 0.1f), new(0.3f, 0.3f), new(0.31f, 0.31f), new(0.3f, 0.32f),
                new(0.31f, 0.45f), new(0.3f, 0.58f), new(0.31f, 0.59f), new(0.3f, 0.6f), new(0.29f, 0.8f), new(0.3f, 0.84f), new(0.28f, 0.86f), new(0.28f, 0.86f), new(0, 0.85f)], 20);
        });
    }

    /// <summary>
    /// The size comes before the yaw here, unlike in the other props, so a lone fifth argument is
    /// the edge length. It must be greater than 0.04, or the inner box has no volume.
    /// </summary>
    public static GameObject Crate(GameWorld w, Transform? parent, Vector3 position, float size = 0.6f, float yaw = 0f)
    {
        var wood = Surfaces.Wood(w);
        return Cached(w, $"Crate{size:0.00}", parent, position, yaw, batch =>
        {
            var b = batch.For(wood);
            // The core is 2 cm inside the outer size on each side, so the slats stand out from it.
            // At size 0.6 its faces are at 0.28 and the slats run from 0.26 to 0.30.
            b.Box(new Vector3(0, size / 2, 0), new Vector3(size - 0.04f, size - 0.04f, size - 0.04f));
            // Slatted edges.
            float h = size / 2, e = 0.04f;
            foreach (float x in new[] { -h + e / 2, h - e / 2 })
                foreach (float z in new[] { -h + e / 2, h - e / 2 })
                    b.Box(new Vector3(x, h, z), new Vector3(e, size, e));
            // Four slats around the bottom and four around the top complete the twelve edges; the
            // centres sit half a slat inwards, so the crate rests on y = 0 and ends at its size.
            foreach (float y in new[] { e / 2, size - e / 2 })
            {
                b.Box(new Vector3(0, y, -h + e / 2), new Vector3(size, e, e));
                b.Box(new Vector3(0, y, h - e / 2), new Vector3(size, e, e));
                b.Box(new Vector3(-h + e / 2, y, 0), new Vector3(e, e, size));
                b.Box(new Vector3(h - e / 2, y, 0), new Vector3(e, e, size));
            }
        });
    }

    /// <summary>
    /// A sign board on two screws: a rounded plate with a face quad at +Z carrying
    /// <paramref name="face"/> (a material with the sign's picture; UVs 0–1 over the face).
    /// </summary>
    public static GameObject Sign(GameWorld w, Transform? parent, Vector3 position, Vector2 size, Material face, float yaw = 0f)
    {
        var root = w.Objects.Create("Sign", parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var plate = w.Objects.Create("Plate", root.Transform);
        var pr = plate.AddComponent<MeshRenderer>();
        pr.Mesh = ContentLibrary.Of(w).Mesh($"SignPlate{size.X:0.00}x{size.Y:0.00}", () => Meshes.Extrude(Meshes.RoundedRect(size, 0.03f), 0.02f, "SignPlate"));
        pr.Material = Surfaces.PaintedMetal(w);
        // The plate is 2 cm thick and is moved back by as much, which puts its front at the sign's
        // origin.
        plate.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        var faceGo = w.Objects.Create("Face", root.Transform);
        var fr = faceGo.AddComponent<MeshRenderer>();
        // The face is 4 cm smaller in each direction, leaving a 2 cm border of plate. The picture
        // is only in the material, so signs of the same size share this mesh; the size must exceed
        // 0.04 both ways.
        fr.Mesh = ContentLibrary.Of(w).Mesh($"SignFace{size.X:0.00}x{size.Y:0.00}", () => Meshes.Quad(size - new Vector2(0.04f), "SignFace"));
        fr.Material = face;
        // Lifted 2 mm off the plate so that the two surfaces do not fight for the same depth.
        faceGo.Transform.LocalPosition = new Vector3(0, 0, 0.002f);
        return root;
    }

    /// <summary>
    /// Broken glass (0) or spilled syringes (1) on the floor, <paramref name="pieces"/> bits from
    /// <paramref name="seed"/> within 0.45 m: a low hazard patch tagged "Damage", a trigger of
    /// <paramref name="size"/> by <paramref name="size"/> metres on the floor, with grime under it.
    /// </summary>
    public static void FloorTrap(GameObject root, int kind, string meshName, int seed, int pieces, float size = 1f)
    {
        // The caller supplies the root, whose origin must lie on the floor. This method adds
        // children to it, sets its tag and gives it a collider, and creates no root of its own.
        var w = root.World;
        var lib = ContentLibrary.Of(w);
        var mat = kind == 0
            ? lib.Material("ShardGlass", () => new Material("ShardGlass") { Color = new Color(0.55f, 0.65f, 0.62f, 0.7f), Transparent = true })
            : Surfaces.Flat(w, "SyringePlastic", new Color(0.8f, 0.8f, 0.75f));
        // Only meshName is the key, so kind, seed and pieces count just the first time it is used
        // in a world. A different scatter needs a different name.
        var mesh = lib.Mesh(meshName, () =>
        {
            var b = new MeshBuilder();
            var rnd = new Random(seed);
            for (int i = 0; i < pieces; i++)
            {
                // An angle and a distance place each piece. The distance is drawn evenly and not
                // by area, so pieces lie closer together near the middle.
                float a = (float)rnd.NextDouble() * MathF.Tau, d = (float)rnd.NextDouble() * 0.45f;
                var p = new Vector3(MathF.Cos(a) * d, 0.005f, MathF.Sin(a) * d);
                // Glass lies tilted a little; syringes lie on their side. The draws keep this order.
                float tilt = kind == 0 ? (float)rnd.NextDouble() * 30f : 0f;
                using (b.At(p, new Vector3(tilt, (float)rnd.NextDouble() * 360f, kind == 0 ? 0 : 90)))
                {
                    // Glass takes six draws per piece and a syringe three, all from one sequence,
                    // so an added or moved draw shifts every later piece for the same seed.
                    if (kind == 0) b.Box(Vector3.Zero, new Vector3(0.05f + (float)rnd.NextDouble() * 0.06f, 0.004f, 0.03f + (float)rnd.NextDouble() * 0.05f));
                    else b.Cylinder(0.006f, 0.08f, 6);
                }
            }
            return b.ToMesh(meshName);
        });
        var go = w.Objects.Create("Shards", root.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        root.Tag = "Damage";
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The trigger reaches from the floor to 0.4 above it, since its centre is at half its
        // height. The size widens only this box; the scatter and the grime keep their own extent.
        box.Size = new Vector3(size, 0.4f, size);
        box.Center = new Vector3(0, 0.2f, 0);
        Rooms.FloorGrime(w, root.Transform, Vector3.Zero, new Vector2(1.1f, 1.1f), 0f);
    }
}
