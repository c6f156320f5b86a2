using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Documents;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>Everything the corridor builder needs, made in code.</summary>
public sealed record OperacijaTemplates(
    SegmentSet[] Rooms, SegmentSet[] Corridors, SegmentSet End, Template EntranceDoor,
    Template[] Keys, Template[] Traps, Material Gold);

/// <summary>
/// The Operacija corridor's pieces, built from the content toolkit: two ward rooms (beds, side
/// doors to dark store rooms, failing tubes), three connecting corridors (straight, right, left),
/// the end segment with the girl under a warm lamp, the entrance door, the keys and the traps.
/// Every piece is laid out along its local +X from its entry at the origin; its "sledeca" point
/// is where the next piece's origin goes, turned as the next piece must turn.
/// </summary>
public static class OperacijaContent
{
    /// <summary>
    /// The textures of its surfaces that the house set does not paint ahead, for
    /// <see cref="ContentLibrary.Prewarm"/> while the menu is open.
    /// </summary>
    public static readonly (TextureKind, int, int)[] OwnTextures = [(TextureKind.WallPlaster, 3, 256), (TextureKind.Concrete, 1, 128)];

    public const float RoomLength = 16f, RoomWidth = 7f, Height = 3.2f;
    public const float CorridorWidth = 3f, CorridorLength = 9f;
    public const float ExitWidth = 1.8f, ExitHeight = 2.4f;
    public const float EndLength = 12f;

    /// <summary>Where the player stands at the start, facing +X (yaw 90) towards the first room.</summary>
    public static readonly Vector3 PlayerStart = new(0.8f, 0f, 0f);

    /// <summary>Where the intro's short walk from <see cref="PlayerStart"/> ends (world x), before the player has control.</summary>
    public const float IntroWalkEndX = 2f;

    /// <summary>The side of a trap's square hit box.</summary>
    public const float TrapSize = 1f;

    /// <summary>How far a trap's hit box reaches from its spot, at any turn (half its diagonal).</summary>
    public static readonly float TrapReach = TrapSize * MathF.Sqrt(2f) / 2f;

    public static OperacijaTemplates Create(GameWorld w)
    {
        var gold = ContentLibrary.Of(w).Material("KeyGold", () => new Material("KeyGold") { Color = new Color(0.95f, 0.72f, 0.32f), Emission = new Color(0.25f, 0.17f, 0.05f), EmissionIntensity = 1f });
        return new OperacijaTemplates(
            [Set("WardRoom", (r) => Room(r, 0)), Set("TreatmentRoom", (r) => Room(r, 1))],
            [Set("HodnikRavno", (r) => Corridor(r, 0)), Set("HodnikDesno", (r) => Corridor(r, 1)), Set("HodnikLevo", (r) => Corridor(r, -1))],
            Set("Kraj", EndSegment),
            new Template("UlaznaVrata", EntranceDoor),
            [new Template("Kljuc1", root => Key(root, false)), new Template("Kljuc2", root => Key(root, true))],
            [new Template("Staklo", root => Trap(root, 0)), new Template("Spricevi", root => Trap(root, 1))],
            gold);
    }

    /// <summary>Hands the pieces to a builder.</summary>
    public static void Configure(Generisanje_nivoa g, OperacijaTemplates t)
    {
        g.segment = t.Rooms;
        g.hodnici = t.Corridors;
        g.krajSegment = t.End;
        g.ulazna_vrata = t.EntranceDoor;
        g.meda_delovi = [t.Keys[0], t.Keys[1]];
        g.DamageObject = t.Traps;
        g.trapFreeFrom = PlayerStart;
        g.trapFreeTo = new Vector3(IntroWalkEndX, 0f, PlayerStart.Z);
        g.trapClearance = TrapReach + ChapterScaffold.PlayerRadius;
        g.goldMaterial = t.Gold;
    }

    private static SegmentSet Set(string name, Action<GameObject> build) => new(
        new Template(name, r => { build(r); r.Transform.LocalEulerAngles = Vector3.Zero; }),
        new Template(name, r => { build(r); r.Transform.LocalEulerAngles = new Vector3(0, 90, 0); }),
        new Template(name, r => { build(r); r.Transform.LocalEulerAngles = new Vector3(0, 270, 0); }));

    // ------------------------------------------------------------------ helpers

    /// <summary>The frame every piece is laid out in: local +Z of "Content" is the piece's +X.</summary>
    private static GameObject ContentFrame(GameObject root)
    {
        var c = root.World.Objects.Create("Content", root.Transform);
        c.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        return c;
    }

    /// <summary>A named point made in content coordinates, then hung directly under the piece's root.</summary>
    private static GameObject Marker(GameObject root, Transform content, string name, Vector3 pos, float yaw = 0f, string? tag = null)
    {
        var go = root.World.Objects.Create(name, content);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = new Vector3(0, MathUtil.Wrap360(yaw), 0);
        go.Transform.SetParent(root.Transform, worldPositionStays: true);
        if (tag is not null) go.Tag = tag;
        return go;
    }

    /// <summary>
    /// The attach point: placed in content coordinates, its yaw is the turn of the way on
    /// (0 straight on, 90 right, 270 left), which is the yaw the next piece's root must take.
    /// </summary>
    private static void NextPoint(GameObject root, Transform content, Vector3 pos, float turn)
    {
        var go = Marker(root, content, Generisanje_nivoa.NextPoint, pos);
        go.Transform.LocalEulerAngles = new Vector3(0, MathUtil.Wrap360(turn), 0);
    }

    private static void Solid(GameObject parent, Vector3 center, Vector3 size, bool walkable = false)
    {
        var go = parent.World.Objects.Create(walkable ? "FloorCollider" : "WallCollider", parent.Transform);
        go.Transform.LocalPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Walkable = walkable;
    }

    /// <summary>
    /// A box shell along +Z from 0 to <paramref name="length"/>, walls facing in, with openings:
    /// entry and exit centred on x = 0, side doors at the given z on either wall.
    /// </summary>
    private static void Shell(GameObject content, float width, float length, float entryWidth, float exitWidth,
        float[] sideDoorsZ, float sideDoorWidth = 1.0f, bool open180 = false, int openSide = 0, float openZ = 0f, float openWidth = 0f)
    {
        var w = content.World;
        float hx = width / 2, h = Height, t = 0.12f;
        var batch = new MeshBatch();
        var floor = batch.For(Surfaces.FloorTiles(w));
        using (floor.At(new Vector3(0, 0, length / 2))) floor.Plane(new Vector2(width, length));
        batch.For(Surfaces.Ceiling(w)).BoxBetween(new(-hx, h, 0), new(hx, h + t, length), BoxFaces.Bottom);
        var wall = batch.For(Surfaces.WardWall(w));
        var sk = batch.For(Surfaces.Flat(w, "Skirting", new Color(0.16f, 0.19f, 0.17f)));

        // Side walls with their door gaps.
        foreach (int side in new[] { -1, 1 })
        {
            float x0 = side < 0 ? -hx - t : hx, x1 = side < 0 ? -hx : hx + t;
            var face = side < 0 ? BoxFaces.Right : BoxFaces.Left;
            float z = 0;
            var gaps = sideDoorsZ.Select(dz => (dz, sideDoorWidth, 2.1f)).ToList();
            if (openSide == side) gaps.Add((openZ, openWidth, h));
            foreach (var (dz, gw, gh) in gaps.OrderBy(x => x.Item1))
            {
                float a = dz - gw / 2, b = dz + gw / 2;
                wall.BoxBetween(new(x0, 0, z), new(x1, h, a), face);
                if (gh < h) wall.BoxBetween(new(x0, gh, a), new(x1, h, b), face);
                sk.BoxBetween(new(side < 0 ? -hx : hx - 0.02f, 0, z), new(side < 0 ? -hx + 0.02f : hx, 0.12f, a), face | BoxFaces.Top);
                Solid(content, new Vector3((x0 + x1) / 2, h / 2, (z + a) / 2), new Vector3(t, h, a - z));
                z = b;
            }
            wall.BoxBetween(new(x0, 0, z), new(x1, h, length), face);
            sk.BoxBetween(new(side < 0 ? -hx : hx - 0.02f, 0, z), new(side < 0 ? -hx + 0.02f : hx, 0.12f, length), face | BoxFaces.Top);
            Solid(content, new Vector3((x0 + x1) / 2, h / 2, (z + length) / 2), new Vector3(t, h, length - z));
        }

        // End walls around the entry and exit openings.
        EndWall(0f, -t, entryWidth, BoxFaces.Front);
        if (!open180) EndWall(length, length + t, exitWidth, BoxFaces.Back);

        var floorGo = w.Objects.Create("Floor", content.Transform);
        floorGo.Transform.LocalPosition = new Vector3(0, -0.05f, length / 2);
        var fc = floorGo.AddComponent<BoxCollider>();
        fc.Size = new Vector3(width, 0.1f, length);
        fc.Walkable = true;

        batch.Instantiate(w, "Shell", content.Transform);

        void EndWall(float z0, float z1, float gap, BoxFaces face)
        {
            float za = MathF.Min(z0, z1), zb = MathF.Max(z0, z1);
            if (gap < 0f) return;
            if (gap == 0f)
            {
                wall.BoxBetween(new(-hx, 0, za), new(hx, h, zb), face);
                Solid(content, new Vector3(0, h / 2, (za + zb) / 2), new Vector3(width, h, zb - za));
                return;
            }
            float g = gap / 2;
            wall.BoxBetween(new(-hx, 0, za), new(-g, h, zb), face);
            wall.BoxBetween(new(g, 0, za), new(hx, h, zb), face);
            wall.BoxBetween(new(-g, ExitHeight, za), new(g, h, zb), face);
            Solid(content, new Vector3((-hx - g) / 2, h / 2, (za + zb) / 2), new Vector3(hx - g, h, zb - za));
            Solid(content, new Vector3((hx + g) / 2, h / 2, (za + zb) / 2), new Vector3(hx - g, h, zb - za));
        }
    }

    /// <summary>A dark store room behind a side door (where the girl may stand, half seen).</summary>
    private static void Alcove(GameObject content, int side, float z)
    {
        var w = content.World;
        float x0 = side * (RoomWidth / 2 + 0.12f), depth = 1.8f, half = 0.95f;
        var batch = new MeshBatch();
        var dark = batch.For(Surfaces.Make(w, "StoreWall", TextureKind.WallPlaster, 3, 256, new Color(0.45f, 0.45f, 0.42f)));
        float xa = MathF.Min(x0, x0 + side * depth), xb = MathF.Max(x0, x0 + side * depth);
        dark.BoxBetween(new(xa, 0, z - half - 0.1f), new(xb, Height, z - half), BoxFaces.Back);
        dark.BoxBetween(new(xa, 0, z + half), new(xb, Height, z + half + 0.1f), BoxFaces.Front);
        if (side > 0) dark.BoxBetween(new(xb, 0, z - half), new(xb + 0.1f, Height, z + half), BoxFaces.Left);
        else dark.BoxBetween(new(xa - 0.1f, 0, z - half), new(xa, Height, z + half), BoxFaces.Right);
        dark.BoxBetween(new(xa, Height, z - half), new(xb, Height + 0.1f, z + half), BoxFaces.Bottom);
        using (batch.For(Surfaces.Concrete(w)).At(new Vector3((xa + xb) / 2, 0.001f, z))) batch.For(Surfaces.Concrete(w)).Plane(new Vector2(xb - xa, half * 2));
        batch.Instantiate(w, "StoreRoom", content.Transform);
        Solid(content, new Vector3((xa + xb) / 2, Height / 2, z - half - 0.05f), new Vector3(xb - xa, Height, 0.1f));
        Solid(content, new Vector3((xa + xb) / 2, Height / 2, z + half + 0.05f), new Vector3(xb - xa, Height, 0.1f));
        Solid(content, new Vector3(side > 0 ? xb + 0.05f : xa - 0.05f, Height / 2, z), new Vector3(0.1f, Height, half * 2));
        // A mop bucket or a crate inside.
        Props.Crate(w, content.Transform, new Vector3(x0 + side * 1.35f, 0, z + 0.45f), 0.5f, side * 20f);
    }

    /// <summary>The leaf's body (the look finds it), its usable object and its creak.</summary>
    private static void SideDoorBody(SideDoor door, DoorParts parts, float width, float height)
    {
        var w = door.World;
        var body = w.Objects.Create("DoorBody", parts.Hinge);
        body.Transform.LocalPosition = new Vector3(width / 2, height / 2, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(width, height, 0.06f);
        var use = body.AddComponent<SideDoorUse>();
        use.door = door;
        use.doors = true;
        use.isInteractable = false;
        var creak = parts.Root.AddComponent<AudioSource>();
        creak.PlayOnAwake = false;
        creak.SpatialBlend = 1f;
        creak.MinDistance = 1.5f;
        creak.OutputGroup = w.Audio.Mixer.SFXGameplay;
        creak.Clip = RigSounds.Of(w).DoorCreak;
        door.doorSound = creak;
    }

    private static Figure Girl(GameObject parent, string name, Vector3 pos, float yaw, bool active)
    {
        var f = Figures.Build(parent.World, FigureStyle.SingingGirl, parent.Transform, name);
        f.Root.Transform.LocalPosition = pos;
        f.Root.Transform.LocalEulerAngles = new Vector3(0, MathUtil.Wrap360(yaw), 0);
        f.Joint(Joints.Head).LocalEulerAngles = new Vector3(16f, 0, 12f);
        f.Joint(Joints.LeftUpperArm).LocalEulerAngles = new Vector3(0, 0, 357f);
        f.Joint(Joints.RightUpperArm).LocalEulerAngles = new Vector3(4f, 0, 3f);
        f.Root.SetActive(active);
        return f;
    }

    // ------------------------------------------------------------------ room

    private static void Room(GameObject root, int kind)
    {
        var w = root.World;
        var content = ContentFrame(root);
        var ct = content.Transform;
        float L = RoomLength, hx = RoomWidth / 2;
        float[] sideZ = kind == 0 ? [4.6f, 11.4f] : [5.5f, 12f];
        Shell(content, RoomWidth, L, ExitWidth, ExitWidth, sideZ);

        // Side doors (ajar until the draw shuts some) onto dark store rooms.
        var doorsClose = root.AddComponent<RandomDoorsClose>();
        var girls = root.AddComponent<RandomSpawnGirlPositions>();
        foreach (int side in new[] { -1, 1 })
        {
            foreach (float z in sideZ)
            {
                Alcove(content, side, z);
                var parts = Props.Door(w, ct, new Vector3(side * (hx + 0.06f), 0, z), side > 0 ? -90f : 90f, 0.95f, 2.05f, window: true);
                var sd = parts.Root.AddComponent<SideDoor>();
                sd.hinge = parts.Hinge;
                parts.Hinge.LocalEulerAngles = new Vector3(0, sd.ajarAngle, 0);
                SideDoorBody(sd, parts, 0.95f, 2.05f);
                doorsClose.doors.Add(sd);
                // Someone may stand in the dark behind it.
                var outer = Girl(content, "Spoljasnja", new Vector3(side * (hx + 1.05f), 0, z - 0.25f), side > 0 ? -90f : 90f, false);
                girls.spoljasnji.Add(outer.Root);
            }
        }

        // Beds along both walls (ward) or the treatment room's furniture.
        if (kind == 0)
        {
            foreach (int side in new[] { -1, 1 })
            {
                foreach (float z in new[] { 2.3f, 8.0f, 14.0f })
                {
                    var bed = Props.HospitalBed(w, ct, new Vector3(side * (hx - 1.08f), 0, z + side * 0.1f), side < 0 ? 90f : -90f + (z > 10 ? 9f : 0f));
                    Solid(bed, new Vector3(0, 0.45f, 0), new Vector3(0.95f, 0.9f, 2.05f));
                }
                Props.IvStand(w, ct, new Vector3(side * (hx - 0.45f), 0, 3.5f));
                Props.Crate(w, ct, new Vector3(side * (hx - 0.35f), 0, 9.25f), 0.5f, 5f);
            }
            Props.Wheelchair(w, ct, new Vector3(0.9f, 0, 10.8f), 200f);
        }
        else
        {
            // An old treatment room: gurneys pushed aside, cabinets, a wheelchair tipped back.
            var g1 = Props.HospitalBed(w, ct, new Vector3(-1.2f, 0, 3.5f), 12f);
            Solid(g1, new Vector3(0, 0.45f, 0), new Vector3(0.95f, 0.9f, 2.05f));
            var g2 = Props.HospitalBed(w, ct, new Vector3(1.4f, 0, 9.0f), -18f);
            Solid(g2, new Vector3(0, 0.45f, 0), new Vector3(0.95f, 0.9f, 2.05f));
            var cab1 = Props.Cabinet(w, ct, new Vector3(-hx + 0.4f, 0, 8.4f), 90f);
            cab1.Hinge.LocalEulerAngles = new Vector3(0, 35f, 0);
            Solid(cab1.Root, new Vector3(0, 1.0f, 0), new Vector3(0.95f, 2.05f, 0.75f));
            var cab2 = Props.Cabinet(w, ct, new Vector3(hx - 0.4f, 0, 2.4f), -90f);
            Solid(cab2.Root, new Vector3(0, 1.0f, 0), new Vector3(0.95f, 2.05f, 0.75f));
            Props.IvStand(w, ct, new Vector3(-0.5f, 0, 4.6f));
            Props.IvStand(w, ct, new Vector3(2.3f, 0, 14.2f));
            Props.Wheelchair(w, ct, new Vector3(-2.2f, 0, 13.6f), 140f);
            Props.Crate(w, ct, new Vector3(hx - 0.5f, 0, 14.8f), 0.6f, 10f);
            Props.Barrel(w, ct, new Vector3(-hx + 0.45f, 0, 14.9f));
            Props.Pipes(w, ct, [new(hx - 0.12f, 2.9f, 0.3f), new(hx - 0.12f, 2.9f, L - 0.3f)], 0.05f);
        }
        Rooms.FloorGrime(w, ct, new Vector3(0.3f, 0, 5.5f), new Vector2(2.6f, 3.2f), 25f);
        Rooms.FloorGrime(w, ct, new Vector3(-1.4f, 0, 12.2f), new Vector2(2f, 2.4f), -15f);
        Rooms.FloorGrime(w, ct, new Vector3(1.6f, 0, 15.2f), new Vector2(1.6f, 1.4f), 60f);

        // Tubes: one sputters, one is dead, the warm one over the far end.
        Props.CeilingLamp(w, ct, new Vector3(0, Height, 3f), LookGuide.LampCold, flicker: true);
        var mid = Props.CeilingLamp(w, ct, new Vector3(0, Height, 8.5f), LookGuide.LampCold, flicker: kind == 1);
        if (kind == 0)
        {
            mid.Light.Enabled = false;
            mid.Panel.EmissionIntensity = 0.05f;
        }
        else mid.Flicker!.burstInterval = 2.5f;
        Props.CeilingLamp(w, ct, new Vector3(0, Height, 13.6f), kind == 0 ? LookGuide.LampCold : LookGuide.LampWarm, flicker: true,
            intensity: LookGuide.CeilingLampIntensity * 0.85f).Flicker!.burstInterval = 6f;

        // Inner apparitions: in the corners and between the beds.
        foreach (var (p, yaw) in new[] { (new Vector3(-2.9f, 0, 5.6f), 120f), (new Vector3(2.9f, 0, 10.2f), 250f), (new Vector3(-1.6f, 0, 15.3f), 170f), (new Vector3(2.6f, 0, 0.9f), 300f) })
        {
            girls.unutrasnji.Add(Girl(content, "Unutrasnja", p, yaw, false).Root);
        }

        // Key and document spots (on beds, a crate, the floor) and trap spots along the way.
        Vector3[] spots = kind == 0
            ? [new(-2.4f, 0.74f, 2.3f), new(2.4f, 0.74f, 8.1f), new(-3.15f, 0.52f, 9.25f), new(2.5f, 0.74f, 14.1f), new(-0.6f, 0.01f, 12.6f)]
            : [new(-1.2f, 0.74f, 3.5f), new(0.55f, 0.01f, 10.3f), new(3.05f, 0.62f, 14.8f), new(-2.7f, 0.01f, 10.5f), new(0.4f, 0.01f, 1.4f)];
        for (int i = 0; i < spots.Length; i++) Marker(root, ct, "meda", spots[i], 37f * i, Generisanje_nivoa.SpotTag);
        for (int i = 0; i < 10; i++)
        {
            float z = 1.5f + i * 1.35f;
            float x = (i % 2 == 0 ? -1 : 1) * (0.4f + (i * 0.37f % 1.1f));
            Marker(root, ct, "DamagePosition", new Vector3(x, 0, z), 0f, Generisanje_nivoa.TrapTag);
        }

        // The tutorial's own key and the door hint, both hidden until the builder shows them.
        var help = Marker(root, ct, "kljucHelp", spots[0]);
        var tutorialKey = Key(w.Objects.Create("Kljuc", help.Transform), false);
        tutorialKey.Transform.LocalPosition = Vector3.Zero;
        HintGlow(help, 0.35f);
        help.SetActive(false);
        var doorHint = Marker(root, ct, "vrataHelp", new Vector3(0, 1.2f, L - 0.4f));
        HintGlow(doorHint, 0.8f);

        // The exit pair stays when the room behind is removed.
        var exit = ExitPair(root, ct, L);
        MeshBatch.MergeStatic(content, MeshBatch.PieceLength);
        MeshBatch.MergeStatic(exit);
        NextPoint(root, ct, new Vector3(0, 0, L + 0.12f), 0f);
    }

    private static void HintGlow(GameObject at, float radius)
    {
        var go = at.World.Objects.Create("Glow", at.Transform);
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(0.95f, 0.85f, 0.55f);
        l.Intensity = 0.9f;
        l.Range = radius * 3f;
        go.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
    }

    // ------------------------------------------------------------------ exit doors and keyhole

    /// <summary>"doors_izlaz" with its two wings, the keyhole on the right wing, the close-up camera and the walk-through trigger.</summary>
    private static GameObject ExitPair(GameObject root, Transform content, float z)
    {
        var w = root.World;
        var sounds = OperacijaSounds.For(w);
        var pairGo = Marker(root, content, "doors_izlaz", new Vector3(0, 0, z));
        pairGo.AddComponent<KeepSeparate>();
        var pair = pairGo.AddComponent<ExitDoorPair>();
        var frame = Surfaces.PaintedMetal(w);
        var leafMat = ContentLibrary.Of(w).Material("ExitLeaf", () => new Material("ExitLeaf")
        {
            Texture = ContentLibrary.Of(w).Texture(TextureKind.PaintedMetal, 5, 256),
            TextureScale = 1f / 1.5f,
            Color = new Color(0.62f, 0.7f, 0.66f),
        });
        float half = ExitWidth / 2;
        var lib = ContentLibrary.Of(w);
        var leafMesh = lib.Mesh("ExitLeafMesh", () =>
        {
            var b = new MeshBuilder();
            // Each leaf reaches the middle of the opening, so the shut pair shows no slit between them.
            b.BoxBetween(new(0.005f, 0.005f, -0.03f), new(half, ExitHeight - 0.01f, 0.03f));
            b.BoxBetween(new(0.04f, 0.03f, -0.036f), new(half - 0.05f, 0.3f, 0.036f));
            // Round porthole frames.
            using (b.At(new Vector3(half * 0.5f, 1.62f, 0), new Vector3(90, 0, 0))) b.Torus(0.16f, 0.025f, 20, 6);
            return b.ToMesh("ExitLeaf");
        });
        var glass = lib.Material("Porthole", () => new Material("Porthole") { Color = new Color(0.08f, 0.1f, 0.1f, 0.8f), Transparent = true });
        var glassMesh = lib.Mesh("PortholeGlass", () => { var b = new MeshBuilder(); using (b.At(Vector3.Zero, new Vector3(90, 0, 0))) b.Cylinder(0.15f, 0.065f, 20); return b.ToMesh("PortholeGlass"); });

        ExitDoor MakeWing(string name, int side)
        {
            var hinge = w.Objects.Create(name, pairGo.Transform);
            hinge.Transform.LocalPosition = new Vector3(side * half, 0, 0);
            var leaf = w.Objects.Create("Leaf", hinge.Transform);
            // Left wing hangs at -X and reaches +X; the right one mirrors it.
            leaf.Transform.LocalEulerAngles = side < 0 ? Vector3.Zero : new Vector3(0, 180, 0);
            var lr = leaf.AddComponent<MeshRenderer>();
            lr.Mesh = leafMesh;
            lr.Material = leafMat;
            var g = w.Objects.Create("Glass", leaf.Transform);
            g.Transform.LocalPosition = new Vector3(half * 0.5f, 1.62f, 0);
            var gr = g.AddComponent<MeshRenderer>();
            gr.Mesh = glassMesh;
            gr.Material = glass;
            var col = hinge.AddComponent<BoxCollider>();
            col.Center = new Vector3(-side * half / 2, ExitHeight / 2, 0);
            col.Size = new Vector3(half, ExitHeight, 0.08f);
            return hinge.AddComponent<ExitDoor>();
        }

        var left = MakeWing("doors_C_wing_L", -1);
        var right = MakeWing("doors_C_wing_R", 1);
        pair.hingeL = left.Transform;
        pair.hingeR = right.Transform;
        left.pair = right.pair = pair;
        left.drugaVrata = right;
        right.drugaVrata = left;
        right.jelZaIzlaz = true;

        // Push bars across both wings, a frame around the opening.
        var fb = new MeshBatch();
        var fm = fb.For(frame);
        fm.BoxBetween(new(-half - 0.08f, 0, -0.09f), new(-half, ExitHeight + 0.08f, 0.09f));
        fm.BoxBetween(new(half, 0, -0.09f), new(half + 0.08f, ExitHeight + 0.08f, 0.09f));
        fm.BoxBetween(new(-half - 0.08f, ExitHeight, -0.09f), new(half + 0.08f, ExitHeight + 0.08f, 0.09f));
        var exitSign = fb.For(Surfaces.Flat(w, "ExitSign", new Color(0.1f, 0.5f, 0.2f), unlit: true));
        exitSign.Box(new Vector3(0, ExitHeight + 0.3f, -0.14f), new Vector3(0.5f, 0.16f, 0.05f));
        fb.Instantiate(w, "Frame", pairGo.Transform);

        // The keyhole: a brass plate on the right wing, facing the room (−Z of the pair), with two rings and a key.
        var keyhole = w.Objects.Create("Keyhole", right.Transform);
        keyhole.Transform.LocalPosition = new Vector3(-0.16f, 1.08f, -0.036f);
        keyhole.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var brass = Surfaces.Flat(w, "Brass", new Color(0.55f, 0.45f, 0.25f));
        var iron = Surfaces.Flat(w, "DarkIron", new Color(0.18f, 0.18f, 0.17f));
        var plate = w.Objects.Create("Plate", keyhole.Transform);
        var pr = plate.AddComponent<MeshRenderer>();
        pr.Mesh = lib.Mesh("KeyholePlate", () => Meshes.Extrude(Meshes.RoundedRect(new Vector2(0.2f, 0.26f), 0.03f), 0.008f, "KeyholePlate"));
        pr.Material = iron;
        plate.Transform.LocalPosition = new Vector3(0, 0, -0.004f);
        // Target marks: a notch at the top of the plate for each ring.
        var mark = w.Objects.Create("Marks", keyhole.Transform);
        var mr = mark.AddComponent<MeshRenderer>();
        mr.Mesh = lib.Mesh("KeyholeMarks", () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 0.118f, 0.006f), new Vector3(0.012f, 0.02f, 0.006f));
            b.Box(new Vector3(0, 0.075f, 0.006f), new Vector3(0.008f, 0.014f, 0.006f));
            return b.ToMesh("KeyholeMarks");
        });
        mr.Material = Surfaces.Flat(w, "KeyholeMark", new Color(0.9f, 0.85f, 0.6f), unlit: true);

        var glowHolder = w.Objects.Create("KeyholeGlow", right.Transform);
        glowHolder.Transform.LocalPosition = keyhole.Transform.LocalPosition;
        glowHolder.Transform.LocalRotation = keyhole.Transform.LocalRotation;

        Rotacija Ring(string name, float major, float minor, float window0, float window1)
        {
            var go = w.Objects.Create(name, keyhole.Transform);
            go.Transform.LocalPosition = new Vector3(0, 0, 0.012f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = lib.Mesh($"KeyRing{major:0.000}", () =>
            {
                var b = new MeshBuilder();
                using (b.At(Vector3.Zero, new Vector3(90, 0, 0))) b.Torus(major, minor, 32, 8);
                // The ring's own notch, at the side at roll 0: a roll of 90 (the middle of the ring's
                // window) brings it up under its mark, so the mark stands where the ring counts as right.
                b.Box(new Vector3(major, 0, 0.004f), new Vector3(minor * 2.6f, minor * 1.6f, minor * 1.6f));
                return b.ToMesh("KeyRing");
            });
            r.Material = brass;
            // The highlight is a plain halo beside the ring (it need not turn), so it keeps its own colour when the keyhole is gilded.
            var glowGo = w.Objects.Create("Glow" + name, glowHolder.Transform);
            PlaceGlow(glowGo.Transform, go.Transform);
            var gr2 = glowGo.AddComponent<MeshRenderer>();
            gr2.Mesh = lib.Mesh($"KeyRingGlow{major:0.000}", () => Meshes.Ring(major, minor * 1.7f, 32, 6, "KeyRingGlow"));
            var glowMat = new Material("RingGlow") { Color = new Color(1f, 0.8f, 0.4f, 0f), Emission = new Color(1f, 0.7f, 0.3f), EmissionIntensity = 1.5f, Transparent = true, Unlit = true };
            gr2.Material = glowMat;
            // A thin plate over the ring's face: the small ring's plate, in front, stays inside the big ring's hole at any roll.
            var col = go.AddComponent<BoxCollider>();
            float half = major < 0.07f ? 0.052f : major + minor;
            col.Size = new Vector3(half * 2f, half * 2f, 0.006f);
            var ring = go.AddComponent<Rotacija>();
            var keys = go.AddComponent<RingKeys>();
            keys.ring = ring;
            keys.radius = major + minor;
            ring.manjiUgao = window0;
            ring.veciUgao = window1;
            ring.glowMaterial = glowMat;
            ring.InteractableBaseRef = right;
            ring.audioSource = go.AddComponent<AudioSource>();
            ring.audioSource.PlayOnAwake = false;
            ring.audioSource.OutputGroup = w.Audio.Mixer.SFX;
            ring.audioSource.Volume = 0.8f;
            ring.rotationSound = sounds.RingTurn;
            ring.successSound = sounds.RingSet;
            return ring;
        }

        // The keyhole's highlight: a pulsing halo round the plate that draws the eye until the keyhole is first used.
        var halo = w.Objects.Create("KeyholeHighlight", glowHolder.Transform);
        halo.Transform.LocalPosition = new Vector3(0, 0, -0.002f);
        var hr = halo.AddComponent<MeshRenderer>();
        hr.Mesh = lib.Mesh("KeyholeHalo", () => Meshes.Ring(0.155f, 0.006f, 40, 6, "KeyholeHalo"));
        hr.Material = lib.Material("KeyholeHalo", () => new Material("KeyholeHalo")
        {
            Color = new Color(1f, 0.82f, 0.45f, 0.7f), Emission = new Color(1f, 0.72f, 0.35f), EmissionIntensity = 1.2f,
            Transparent = true, Unlit = true, Glow = true, GlowColor = new Color(1f, 0.85f, 0.45f), GlowPulseColor = new Color(1f, 0.55f, 0.2f), GlowPulseSpeed = 1.5f,
        });

        // Each ring is right within 10 degrees either side of its notch pointing up at the mark.
        right.RotateWithDragVeciRef = Ring("RingVeci", 0.085f, 0.011f, 80f, 100f);
        right.RotateWithDragManjiRef = Ring("RingManji", 0.05f, 0.009f, 80f, 100f);
        right.RotateWithDragVeciRef.keyholeHighlight = hr;
        right.RotateWithDragVeciRef.StartsFocus();
        // The small ring sits in front of the big one so the pointer finds it first at the centre.
        right.RotateWithDragManjiRef.Transform.LocalPosition = new Vector3(0, 0, 0.022f);
        PlaceGlow(glowHolder.Transform.Find("GlowRingManji")!, right.RotateWithDragManjiRef.Transform);
        left.RotateWithDragVeciRef = right.RotateWithDragVeciRef;
        left.RotateWithDragManjiRef = right.RotateWithDragManjiRef;

        var key = w.Objects.Create("KljucUBravi", keyhole.Transform);
        key.Transform.LocalPosition = new Vector3(0, 0, 0.16f);
        var kr = key.AddComponent<MeshRenderer>();
        kr.Mesh = KeyMesh(w);
        kr.Material = brass;
        // Tip first into the keyhole, its bow towards the close-up, so it hides neither the marks nor the notches.
        key.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        key.SetActive(false);
        right.kljucZaOtkljOper = left.kljucZaOtkljOper = key;

        // The close-up: a camera 0.32 m in front of the keyhole, looking at it.
        var camGo = w.Objects.Create("KeyholeCamera", keyhole.Transform);
        camGo.Transform.LocalPosition = new Vector3(0, 0, 0.34f);
        camGo.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.NearClip = 0.02f;
        cam.Priority = 50;
        cam.Flashlight = true;
        cam.FlashlightIntensity = 0.9f;
        cam.FlashlightRange = 2f;
        camGo.SetActive(false);
        right.closeCamera = left.closeCamera = camGo;

        // Sounds.
        var lockSrc = pairGo.AddComponent<AudioSource>();
        lockSrc.PlayOnAwake = false;
        lockSrc.Clip = sounds.Lock;
        lockSrc.OutputGroup = w.Audio.Mixer.SFX;
        lockSrc.SpatialBlend = 1f;
        lockSrc.MinDistance = 2f;
        right.audioSourceDoorLock = left.audioSourceDoorLock = lockSrc;
        right.doorClosingSource = left.doorClosingSource = lockSrc;
        right.doorClosing = left.doorClosing = sounds.PairClosing;

        DoorWorldHint(pairGo, left, right);

        // The walk-through trigger, a little past the doors (off until the pair opens).
        var trig = w.Objects.Create("WalkThrough", pairGo.Transform);
        trig.Transform.LocalPosition = new Vector3(0, 1f, 1.6f);
        var box = trig.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 2f, 1.2f);
        box.Enabled = false;
        trig.AddComponent<ExitWalkTrigger>().door = right;
        right.walkTrigger = box;
        return pairGo;
    }

    public const string LockedDoorHint = "A key opens these doors";

    /// <summary>
    /// A line floating in front of a locked pair, seen from a few metres: it says a key is needed and
    /// goes once the pair's key has been found.
    /// </summary>
    private static void DoorWorldHint(GameObject pairGo, ExitDoor left, ExitDoor right)
    {
        var w = pairGo.World;
        var canvas = UiKit.Canvas(w, "DoorHint");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.PixelsPerUnit = 1000f; // a canvas unit is a millimetre
        canvas.Transform.SetParent(pairGo.Transform, worldPositionStays: false);
        canvas.Transform.LocalPosition = new Vector3(0, 1.95f, -0.45f);
        canvas.RectTransform.SizeDelta = new Vector2(1400, 180);
        var group = UiKit.Group(canvas.GameObject, 0f, interactable: false, blocks: false);
        var text = UiKit.Label(canvas.Transform, "Text", LockedDoorHint, UiKit.Center, Vector2.Zero, new Vector2(1400, 180), 95f,
            new Color(0.95f, 0.88f, 0.66f), bold: true, plain: true);
        var hint = canvas.GameObject.AddComponent<WorldHint>();
        hint.canvasMain = canvas;
        hint.canvasGroup = group;
        hint.text = text;
        hint.message = LockedDoorHint;
        hint.showDistance = 6f;
        hint.floatAmount = 0.05f;
        left.lockedHint = right.lockedHint = canvas.GameObject;
    }

    // ------------------------------------------------------------------ corridor

    /// <summary>A connecting corridor: straight (<paramref name="turn"/> 0) or with a right (1) or left (−1) elbow.</summary>
    private static void Corridor(GameObject root, int turn)
    {
        var w = root.World;
        var content = ContentFrame(root);
        var ct = content.Transform;
        float hw = CorridorWidth / 2;
        if (turn == 0)
        {
            Shell(content, CorridorWidth, CorridorLength, ExitWidth + 0.2f, CorridorWidth, [], open180: true);
            Props.CeilingLamp(w, ct, new Vector3(0, Height, 2.5f), LookGuide.LampCold, flicker: true);
            Props.CeilingLamp(w, ct, new Vector3(0, Height, 7f), LookGuide.LampCold, flicker: true).Flicker!.burstInterval = 3f;
            Props.Wheelchair(w, ct, new Vector3(-0.9f, 0, 5.2f), 70f);
            Rooms.FloorGrime(w, ct, new Vector3(0.3f, 0, 4f), new Vector2(1.8f, 3f), 10f);
            MeshBatch.MergeStatic(content, MeshBatch.PieceLength);
            NextPoint(root, ct, new Vector3(0, 0, CorridorLength), 0f);
            return;
        }
        // Elbow: a leg along +Z to the turn, then a leg along ±X.
        float leg = 5.5f, side = turn;
        Shell(content, CorridorWidth, leg + hw, ExitWidth + 0.2f, 0f, [], open180: false, openSide: turn, openZ: leg, openWidth: CorridorWidth);
        // Open the side wall at the turn by building the far leg as its own shell turned 90°.
        var arm = w.Objects.Create("Leg", ct);
        arm.Transform.LocalPosition = new Vector3(side * hw, 0, leg);
        arm.Transform.LocalEulerAngles = new Vector3(0, side * 90f, 0);
        Shell(arm, CorridorWidth, 5f, -1f, CorridorWidth, [], open180: true);
        Props.CeilingLamp(w, ct, new Vector3(0, Height, 2.5f), LookGuide.LampCold, flicker: true);
        Props.CeilingLamp(w, ct, new Vector3(side * 3.5f, Height, leg), LookGuide.LampCold, flicker: true).Flicker!.burstInterval = 2f;
        Props.IvStand(w, ct, new Vector3(-side * 0.9f, 0, leg + 0.9f));
        Rooms.FloorGrime(w, ct, new Vector3(0, 0, leg), new Vector2(2.2f, 2.2f), 30f);
        MeshBatch.MergeStatic(content, MeshBatch.PieceLength);
        NextPoint(root, ct, new Vector3(side * (hw + 5f), 0, leg), side * 90f);
    }

    // ------------------------------------------------------------------ end

    private static void EndSegment(GameObject root)
    {
        var w = root.World;
        var content = ContentFrame(root);
        var ct = content.Transform;
        Shell(content, 5f, EndLength, ExitWidth, 1.6f, []);
        // Stairs going down beyond the far opening.
        var stairs = new MeshBatch();
        var st = stairs.For(Surfaces.Concrete(w));
        for (int i = 0; i < 8; i++) st.BoxBetween(new(-0.8f, -0.2f * (i + 1), EndLength + 0.12f + i * 0.3f), new(0.8f, -0.2f * i, EndLength + 0.42f + i * 0.3f));
        stairs.Instantiate(w, "Stairs", ct);
        var warm = Props.CeilingLamp(w, ct, new Vector3(0, Height, EndLength - 2.2f), LookGuide.LampWarm, flicker: true, intensity: LookGuide.CeilingLampIntensity * 0.9f, range: 6f);
        warm.Flicker!.burstInterval = 7f;
        Props.CeilingLamp(w, ct, new Vector3(0, Height, 3f), LookGuide.LampCold, flicker: true);
        Props.HospitalBed(w, ct, new Vector3(-1.6f, 0, 6f), 80f);
        Rooms.FloorGrime(w, ct, new Vector3(0, 0, EndLength - 2f), new Vector2(2.5f, 2.5f), 0f);

        // The girl waits under the warm lamp, facing the way the player comes.
        // She stays inactive until the first exit pair wakes her, so her look is chosen by the time left then.
        var girl = Girl(content, Generisanje_nivoa.GirlName, new Vector3(0, 0, EndLength - 1.6f), 180f, false);
        var pose = girl.Root.AddComponent<GirlPose>();
        pose.head = girl.Joint(Joints.Head);
        pose.spine = girl.Joint(Joints.Spine);
        pose.leftArm = girl.Joint(Joints.LeftUpperArm);
        pose.rightArm = girl.Joint(Joints.RightUpperArm);
        pose.leftThigh = girl.Joint(Joints.LeftThigh);
        pose.rightThigh = girl.Joint(Joints.RightThigh);
        AddMaterialTiers(girl);

        var face = Marker(root, ct, "FaceThis", new Vector3(0, 1.15f, EndLength - 1.6f));
        var pGirl = Marker(root, ct, "pozKrajDevojcica", new Vector3(0, 0, EndLength + 0.2f));
        var pStairs = Marker(root, ct, "pozKrajDevojcicaStepenice", new Vector3(0, -1.6f, EndLength + 2.6f));
        var pEnd = Marker(root, ct, "pozicijaKraj", new Vector3(0, 0, EndLength - 2.2f));
        var trig = Marker(root, ct, "KrajTrigger", new Vector3(0, 1f, EndLength * 0.45f));
        var box = trig.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 5f, 1.2f);
        var kraj = trig.AddComponent<KrajPevanje>();
        kraj.devojcica = pose;
        kraj.FaceThis = face.Transform;
        kraj.pozKrajDevojcica = pGirl.Transform;
        kraj.pozKrajDevojcicaStepenice = pStairs.Transform;
        kraj.pozicijaKraj = pEnd.Transform;
        kraj.duzinaKretanja = 3.5f;
        MeshBatch.MergeStatic(content, MeshBatch.PieceLength);
    }

    /// <summary>The girl's three looks: her own materials, stained, bloodied.</summary>
    internal static void AddMaterialTiers(Figure girl)
    {
        var tiers = girl.Root.AddComponent<GirlMaterialsChange>();
        tiers.girl = girl.Root;
        tiers.renderers = girl.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        int n = tiers.renderers.Count;
        tiers.materialsLow = new Material[n];
        tiers.materialsMid = new Material[n];
        tiers.materialsHigh = new Material[n];
        var cache = new Dictionary<Material, (Material Mid, Material High)>();
        for (int i = 0; i < n; i++)
        {
            var m = tiers.renderers[i].Material!;
            if (!cache.TryGetValue(m, out var pair))
            {
                var c = m.Color;
                var mid = m.Clone(m.Name + "_mid");
                mid.Color = new Color(c.R * 0.8f, c.G * 0.7f, c.B * 0.66f, c.A);
                var high = m.Clone(m.Name + "_high");
                high.Color = new Color(MathF.Min(1f, c.R * 0.85f + 0.12f), c.G * 0.32f, c.B * 0.3f, c.A);
                pair = (mid, high);
                cache[m] = pair;
            }
            tiers.materialsLow[i] = m;
            tiers.materialsMid[i] = pair.Mid;
            tiers.materialsHigh[i] = pair.High;
        }
    }

    // ------------------------------------------------------------------ small pieces

    private static void EntranceDoor(GameObject root)
    {
        var w = root.World;
        // Content frame again: the door stands across the entry, its face towards the room.
        var c = w.Objects.Create("Content", root.Transform);
        c.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var parts = Props.Door(w, c.Transform, new Vector3(0, 0, -0.06f), 0f, ExitWidth - 0.02f, ExitHeight - 0.02f, window: false);
        parts.Root.AddComponent<KeepSeparate>();
        Solid(c, new Vector3(0, ExitHeight / 2, -0.06f), new Vector3(ExitWidth, ExitHeight, 0.12f));
    }

    /// <summary>
    /// A ring's glow lies flat just behind it: the brass ring and its notch stay in sight, lit round
    /// their edges, instead of vanishing inside a bright halo drawn over them.
    /// </summary>
    private static void PlaceGlow(Transform glow, Transform ring)
    {
        glow.LocalPosition = ring.LocalPosition - new Vector3(0, 0, 0.008f);
        glow.LocalScale = new Vector3(1f, 1f, 0.2f);
    }

    private static Mesh KeyMesh(GameWorld w) => ContentLibrary.Of(w).Mesh("OldKey", () =>
    {
        var b = new MeshBuilder();
        using (b.At(new Vector3(0, 0, 0), new Vector3(90, 0, 0))) b.Torus(0.022f, 0.005f, 16, 6);
        b.Pipe([new(0, 0, 0.02f), new(0, 0, 0.11f)], 0.0045f, 8);
        b.Box(new Vector3(0, -0.009f, 0.1f), new Vector3(0.004f, 0.018f, 0.012f));
        b.Box(new Vector3(0, -0.007f, 0.082f), new Vector3(0.004f, 0.014f, 0.008f));
        return b.ToMesh("OldKey");
    });

    private static GameObject Key(GameObject root, bool gold)
    {
        var w = root.World;
        var model = w.Objects.Create("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.006f, 0);
        model.Transform.LocalEulerAngles = new Vector3(0, 30, 90);
        model.Transform.LocalScale = new Vector3(1.6f);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = KeyMesh(w);
        r.Material = gold ? Surfaces.Flat(w, "KeyGoldDefault", new Color(0.9f, 0.7f, 0.3f)) : Surfaces.Flat(w, "KeySilver", new Color(0.62f, 0.62f, 0.58f));
        var col = root.AddComponent<SphereCollider>();
        col.Radius = 0.16f;
        col.Center = new Vector3(0, 0.05f, 0);
        root.AddComponent<KeepSeparate>();
        var glow = w.Objects.Create("KeyGlint", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var l = glow.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = gold ? new Color(1f, 0.8f, 0.45f) : new Color(0.8f, 0.85f, 0.9f);
        l.Intensity = 0.35f;
        l.Range = 1.2f;
        root.AddComponent<OperacijaKey>().second = gold;
        return root;
    }

    /// <summary>Broken glass (0) or spilled syringes (1): a low hazard patch tagged "Damage".</summary>
    private static void Trap(GameObject root, int kind) => Props.FloorTrap(root, kind, $"Trap{kind}", seed: 41 + kind, pieces: 14, TrapSize);
}

/// <summary>Marks a key of the corridor (the second one is gold and opens the second pair).</summary>
public sealed class OperacijaKey : Component
{
    public bool second;
}
