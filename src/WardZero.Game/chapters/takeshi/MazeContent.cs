using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>The tags and names the maze builder looks for under the segment templates.</summary>
public static class MazeMarkers
{
    /// <summary>A doorway another segment may attach to; its forward points out of the segment.</summary>
    public const string Tacka = "Tacka";
    /// <summary>Where the sealed room behind the lift attaches.</summary>
    public const string TackaPrazan = "TackaPrazan";
    /// <summary>A place where no maze segment may attach (around the sealed room).</summary>
    public const string TackaNe = "TackaNe";
    public const string KasetaPoz = "kaseta_poz";
    public const string DamagePosition = "DamagePosition";
    public const string Meda = "meda";
    public const string Waypoint = "Waypoint";

    /// <summary>The lift's control board and its base (which carries the highlight as a second material).</summary>
    public const string ControlBoard = "GeneralControlElevator";
    public const string ControlBoardBase = "GeneralControlElevator/Base3";
    public const string ControlBoardLight = "GeneralControlElevator/Spotlight";

    // Lift parts found by tag when the chapter starts.
    public const string BoardLeverOne = "rucP", BoardLeverTwo = "rucD";
    public const string LeftLiftDoor = "levaVrataLift", RightLiftDoor = "desnaVrataLift", LiftFloor = "podLifta";

    /// <summary>The cabinet's door (its use is the hiding).</summary>
    public const string CabinetDoor = "Vrata_L";

    /// <summary>The spot in the lift segment where the tutorial run's first lever lies.</summary>
    public const string TutorialLever = "TutorialLever";
}

/// <summary>A maze segment and the variants that replace it when it ends up turned by 90°, 180° or 270°.</summary>
public sealed record MazeSegmentSet(Template Base, Template Turned90, Template Turned180, Template Turned270)
{
    public Template ForYaw(int yaw) => yaw switch { 90 => Turned90, 180 => Turned180, 270 => Turned270, _ => Base };
}

/// <summary>Everything the maze is built from: the lift, the sealed room, the segments, walls, cabinets, traps, levers.</summary>
public sealed class MazeTemplates
{
    public required Template segmentStart { get; init; }
    public required Template segmentPrazan { get; init; }
    public required IReadOnlyList<MazeSegmentSet> segment { get; init; }
    /// <summary>Wall pieces for open doorways facing yaw 0, 90, 180, 270.</summary>
    public required Template[] zatvoreno { get; init; }
    /// <summary>Hiding cabinets for the four yaws.</summary>
    public required Template[] kaseta { get; init; }
    public required Template[] DamageObject { get; init; }
    /// <summary>The first and the second crank lever.</summary>
    public required Template[] rukce { get; init; }
}

/// <summary>
/// The maze's parts, made in code. Every maze segment is a 6 m square cell with a cross of 2.4 m
/// corridors: its four arms either open onto a doorway at the middle of a side or end in an alcove
/// (where cabinets, levers, traps and steam vents go). All doorways sit on whole metres, so joined
/// segments line up on a 6 m grid around the lift.
/// </summary>
public static class MazeContent
{
    /// <summary>
    /// The textures of its surfaces that the house set does not paint ahead, for
    /// <see cref="ContentLibrary.Prewarm"/> while the menu is open.
    /// </summary>
    public static readonly (TextureKind, int, int)[] OwnTextures = [(TextureKind.Cloth, 7, 256), (TextureKind.PaintedMetal, 9, 256)];

    public const float Cell = 6f;
    public const float Half = Cell / 2f;
    public const float Arm = 1.2f;
    public const float WallHeight = 3f;

    /// <summary>The centre of the lift segment's lobby (its cell), relative to the lift car at the origin.</summary>
    public static readonly Vector3 StartCellCentre = new(0f, 0f, 2f);

    /// <summary>Where the player stands in the lift car, and where the intro walks them to (world z).</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, 0f);
    public const float IntroWalkZ = 3f;

    /// <summary>How many maze segments the content offers (Hard needs 29 besides the lift).</summary>
    public const int SegmentCount = 32;

    /// <summary>Sides of a cell: 0 = +Z, 1 = +X, 2 = −Z, 3 = −X; the side's yaw is 90° × side.</summary>
    private static Vector3 SideDir(int side) => side switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };

    public static MazeTemplates Create(GameWorld w)
    {
        var segments = new List<MazeSegmentSet>();
        for (int i = 0; i < SegmentCount; i++)
        {
            var (mask, props) = Layout(i);
            int index = i;
            // The turned variants are the same room, laid out afresh for the turn (lamps and grime
            // are placed along the corridor as it runs in the world).
            Template Variant(int yaw) => new($"Segment{index:00}_{yaw}", r => Segment(r, mask, props, index, yaw));
            segments.Add(new MazeSegmentSet(Variant(0), Variant(90), Variant(180), Variant(270)));
        }
        return new MazeTemplates
        {
            segmentStart = new Template("SegmentStart", LiftSegment),
            segmentPrazan = new Template("SegmentPrazan", SealedRoom),
            segment = segments,
            zatvoreno = [.. Enumerable.Range(0, 4).Select(k => new Template($"Zatvoreno_{k * 90}", DoorwayWall))],
            kaseta = [.. Enumerable.Range(0, 4).Select(k => new Template($"Kaseta_{k * 90}", HidingCabinetContent.Build))],
            DamageObject = [new Template("GlassShards", r => Trap(r, 0)), new Template("Syringes", r => Trap(r, 1))],
            rukce = [new Template("RuckaPrva", r => CrankLever(r, 0)), new Template("RuckaDruga", r => CrankLever(r, 1))],
        };
    }

    /// <summary>What an alcove or an arm of a segment holds.</summary>
    [Flags]
    public enum SegmentProps { None = 0, Cabinet = 1, Lever = 2, Trap = 4, Vents = 8, Lamp = 16 }

    /// <summary>
    /// The doorway mask (bit k = side k open) and the props of segment <paramref name="i"/>, from a
    /// fixed seed. Most have two or three doorways, so the maze keeps branching; a few are dead ends.
    /// </summary>
    public static (int Mask, SegmentProps Props) Layout(int i)
    {
        int[] masks = [0b0101, 0b0011, 0b0111, 0b1111, 0b0011, 0b1011, 0b0101, 0b0001, 0b0111, 0b0011];
        int mask = masks[i % masks.Length];
        if (i >= masks.Length) mask = Rotate(mask, i / masks.Length);
        var rnd = new Random(7331 + i * 17);
        var props = SegmentProps.Lever;
        if (rnd.NextDouble() < 0.55) props |= SegmentProps.Cabinet;
        if (rnd.NextDouble() < 0.6) props |= SegmentProps.Trap;
        if (rnd.NextDouble() < 0.45) props |= SegmentProps.Vents;
        if (rnd.NextDouble() < 0.6) props |= SegmentProps.Lamp;
        return (mask, props);

        static int Rotate(int m, int k) => ((m << (k % 4)) | (m >> (4 - k % 4))) & 0b1111;
    }

    // ------------------------------------------------------------------ segments

    private static GameObject Marker(GameObject parent, string name, Vector3 pos, float yaw = 0f, string? tag = null)
    {
        var go = parent.World.Objects.Create(name, parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = new Vector3(0, MathUtil.Wrap360(yaw), 0);
        if (tag is not null) go.Tag = tag;
        return go;
    }

    private static void Solid(GameObject parent, Vector3 center, Vector3 size, bool walkable = false)
    {
        var go = parent.World.Objects.Create(walkable ? "FloorCollider" : "WallCollider", parent.Transform);
        go.Transform.LocalPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Walkable = walkable;
    }

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/> in the segment's frame, turned by <paramref name="side"/> quarter turns.</summary>
    private static (Vector3 Min, Vector3 Max) Turn(int side, Vector3 min, Vector3 max)
    {
        Vector3 R(Vector3 v) => side switch
        {
            0 => v,
            1 => new Vector3(v.Z, v.Y, -v.X),
            2 => new Vector3(-v.X, v.Y, -v.Z),
            _ => new Vector3(-v.Z, v.Y, v.X),
        };
        var a = R(min);
        var b = R(max);
        return (Vector3.Min(a, b), Vector3.Max(a, b));
    }

    /// <summary>A point in the arm of <paramref name="side"/>: <paramref name="across"/> to the arm's right, <paramref name="along"/> out from the centre.</summary>
    private static Vector3 ArmPoint(int side, float across, float along, float y = 0f)
    {
        var (p, _) = Turn(side, new Vector3(across, y, along), new Vector3(across, y, along));
        return p;
    }

    private static void WallBox(MeshBuilder wall, GameObject content, int side, Vector3 min, Vector3 max)
    {
        var (a, b) = Turn(side, min, max);
        wall.BoxBetween(a, b);
        Solid(content, (a + b) / 2, b - a);
    }

    /// <summary>The floor, ceiling, corner blocks and closed arm ends of a cell; doorways where <paramref name="openMask"/> says.</summary>
    private static void CellShell(GameObject content, int openMask, int seed, int yaw, bool plan = true)
    {
        var w = content.World;
        var batch = new MeshBatch();
        using (batch.For(Surfaces.FloorTiles(w)).At(Vector3.Zero)) batch.For(Surfaces.FloorTiles(w)).Plane(new Vector2(Cell, Cell));
        var wall = batch.For(Surfaces.WardWall(w));
        var dado = batch.For(Surfaces.Flat(w, "MazeDado", LookGuide.DadoGreen * 0.6f));
        const float t = 0.2f;
        for (int s = 0; s < 4; s++)
        {
            // The corner block to the right of arm s, and its green dado.
            WallBox(wall, content, s, new Vector3(Arm, 0, Arm), new Vector3(Half, WallHeight, Half));
            var (da, db) = Turn(s, new Vector3(Arm - 0.01f, 0, Arm - 0.01f), new Vector3(Half, 1.1f, Half));
            dado.BoxBetween(da, db, BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right);
            if ((openMask & (1 << s)) == 0) WallBox(wall, content, s, new Vector3(-Arm, 0, Half - t), new Vector3(Arm, WallHeight, Half));
        }
        batch.Instantiate(w, "Shell", content.Transform);
        Solid(content, new Vector3(0, -0.05f, 0), new Vector3(Cell, 0.1f, Cell), walkable: true);

        // The ceiling is left out of the top-down map picture.
        var ceiling = w.Objects.Create("Ceiling", content.Transform);
        var cr = ceiling.AddComponent<MeshRenderer>();
        cr.Mesh = ContentLibrary.Of(w).Mesh("MazeCeiling", () =>
        {
            var b = new MeshBuilder();
            b.BoxBetween(new(-Half, WallHeight, -Half), new(Half, WallHeight + 0.1f, Half), BoxFaces.Bottom);
            return b.ToMesh("MazeCeiling");
        });
        cr.Material = Surfaces.Ceiling(w);
        cr.CastShadows = false;

        if (plan) MapPlan(content);

        var rnd = new Random(seed * 31 + yaw);
        Rooms.FloorGrime(w, content.Transform, new Vector3((float)rnd.NextDouble() - 0.5f, 0.003f, (float)rnd.NextDouble() - 0.5f),
            new Vector2(1.6f + (float)rnd.NextDouble(), 1.4f + (float)rnd.NextDouble()), yaw + (float)rnd.NextDouble() * 40f);
    }

    /// <summary>
    /// The cell's floor plan for the map: the cross of corridors as flat light shapes above the
    /// ceiling, where only the map camera looks (the ceiling faces down and is left out of its picture).
    /// </summary>
    private static void MapPlan(GameObject content)
    {
        var w = content.World;
        var go = w.Objects.Create("MapPlan", content.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ContentLibrary.Of(w).Mesh("MazeMapPlan", () =>
        {
            var b = new MeshBuilder();
            const float y = WallHeight + 0.25f;
            b.BoxBetween(new(-Arm, y, -Half), new(Arm, y + 0.01f, Half), BoxFaces.Top);
            b.BoxBetween(new(-Half, y, -Arm), new(-Arm, y + 0.01f, Arm), BoxFaces.Top);
            b.BoxBetween(new(Arm, y, -Arm), new(Half, y + 0.01f, Arm), BoxFaces.Top);
            return b.ToMesh("MazeMapPlan");
        });
        r.Material = Surfaces.Flat(w, "MapPlan", new Color(0.42f, 0.5f, 0.46f), unlit: true);
    }

    /// <summary>A maze segment: the shell, its doorways, patrol point and whatever its alcoves and arms hold.</summary>
    private static void Segment(GameObject root, int mask, SegmentProps props, int index, int yaw)
    {
        var w = root.World;
        var content = w.Objects.Create("Content", root.Transform);
        CellShell(content, mask, index, yaw);
        for (int s = 0; s < 4; s++)
        {
            if ((mask & (1 << s)) != 0) Marker(root, MazeMarkers.Tacka, SideDir(s) * Half, s * 90f, MazeMarkers.Tacka);
        }
        Marker(root, MazeMarkers.Waypoint, Vector3.Zero);

        // Alcoves (closed arms) in a fixed order: cabinet first, then the lever hook, then vents.
        var closed = Enumerable.Range(0, 4).Where(s => (mask & (1 << s)) == 0).ToList();
        var open = Enumerable.Range(0, 4).Where(s => (mask & (1 << s)) != 0).ToList();
        int next = 0;
        if (props.HasFlag(SegmentProps.Cabinet) && next < closed.Count)
        {
            int s = closed[next++];
            Marker(root, MazeMarkers.KasetaPoz, ArmPoint(s, 0f, Half - 0.2f - 0.4f), s * 90f + 180f, MazeMarkers.KasetaPoz);
        }
        if (props.HasFlag(SegmentProps.Lever))
        {
            // On the end wall of an alcove, or else on the side wall of an open arm.
            if (next < closed.Count)
            {
                int s = closed[next++];
                Marker(root, MazeMarkers.Meda, ArmPoint(s, 0.5f, Half - 0.32f, 1.05f), s * 90f + 180f, MazeMarkers.Meda);
            }
            else
            {
                int s = open[index % open.Count];
                Marker(root, MazeMarkers.Meda, ArmPoint(s, Arm - 0.32f, Arm + 0.9f, 1.05f), s * 90f - 90f, MazeMarkers.Meda);
            }
        }
        if (props.HasFlag(SegmentProps.Vents))
        {
            var activator = root.AddComponent<RandomPressureActivator>();
            activator.Enabled = false; // the builder enables it in segments without a cabinet
            activator.min = 1;
            activator.max = 2;
            // Two vents low on the corner blocks by the centre, blowing across an arm.
            int s = open.Count > 0 ? open[0] : 0;
            foreach (float across in new[] { -1f, 1f })
            {
                var vent = SteamVentContent.Build(w, content.Transform, ArmPoint(s, across * (Arm - 0.05f), Arm + 0.9f, 0.35f), s * 90f + (across < 0 ? 90f : -90f));
                activator.pressureObjects.Add(vent.GameObject);
            }
        }
        if (props.HasFlag(SegmentProps.Trap))
        {
            foreach (int s in open.Take(2)) Marker(root, MazeMarkers.DamagePosition, ArmPoint(s, (index % 3 - 1) * 0.5f, Arm + 0.8f), 0f, MazeMarkers.DamagePosition);
        }
        if (props.HasFlag(SegmentProps.Lamp))
        {
            var lamp = Props.CeilingLamp(w, content.Transform, new Vector3(0, WallHeight, 0), LookGuide.LampCold, flicker: true, intensity: 1.5f, range: 7.5f);
            lamp.Root.Transform.LocalEulerAngles = new Vector3(0, (mask & 0b0101) != 0 ? 90f : 0f, 0);
        }
        else
        {
            // A dead tube: the dark cells are where she is heard before she is seen.
            var lamp = Props.CeilingLamp(w, content.Transform, new Vector3(0, WallHeight, 0), LookGuide.LampCold, flicker: false, intensity: 0f, range: 0.1f);
            lamp.Panel.Emission = Color.Black;
            lamp.Light.Enabled = false;
        }
        // Pipes along one corner block give the corridors some depth.
        if (index % 2 == 0)
        {
            int s = open.Count > 0 ? open[^1] : 0;
            Props.Pipes(w, content.Transform, [ArmPoint(s, Arm - 0.08f, Arm, 2.6f), ArmPoint(s, Arm - 0.08f, Half, 2.6f)], 0.05f);
        }
    }

    /// <summary>
    /// The broken lift at the origin (car doors facing +Z) and its lobby, a cell centred on
    /// <see cref="StartCellCentre"/> with doorways to +X, −X and +Z; the sealed room attaches behind.
    /// </summary>
    private static void LiftSegment(GameObject root)
    {
        var w = root.World;
        var content = w.Objects.Create("Content", root.Transform);
        content.Transform.LocalPosition = StartCellCentre;
        CellShell(content, 0b1011, 99, 0);
        foreach (int s in new[] { 0, 1, 3 }) Marker(root, MazeMarkers.Tacka, StartCellCentre + SideDir(s) * Half, s * 90f, MazeMarkers.Tacka);
        Marker(root, MazeMarkers.TackaPrazan, StartCellCentre - Vector3.UnitZ * Half, 180f, MazeMarkers.TackaPrazan);
        Marker(root, MazeMarkers.Waypoint, StartCellCentre + new Vector3(0, 0, 1.5f));

        // The car, its swing doors on hinges and its floor.
        var car = Props.LiftCar(w, root.Transform, Vector3.Zero);
        foreach (var (leafName, tag, hingeX) in new[] { ("LeftDoor", MazeMarkers.LeftLiftDoor, -0.55f), ("RightDoor", MazeMarkers.RightLiftDoor, 0.55f) })
        {
            var leaf = car.Transform.Find(leafName)!;
            var hinge = w.Objects.Create(leafName + "Hinge", car.Transform);
            hinge.AddComponent<KeepSeparate>();
            hinge.Tag = tag;
            hinge.Transform.LocalPosition = new Vector3(hingeX, 0, leaf.LocalPosition.Z);
            leaf.SetParent(hinge.Transform, worldPositionStays: true);
            var col = w.Objects.Create("DoorCollider", hinge.Transform);
            col.Transform.LocalPosition = new Vector3(-hingeX / 2, 1.05f, 0);
            col.AddComponent<BoxCollider>().Size = new Vector3(0.55f, 2.1f, 0.05f);
        }
        var floor = w.Objects.Create("LiftFloor", car.Transform);
        floor.Tag = MazeMarkers.LiftFloor;
        // The car's walls stand for the navigation and the player's body.
        Solid(car, new Vector3(-1.025f, 1.2f, 0), new Vector3(0.05f, 2.4f, 1.8f));
        Solid(car, new Vector3(1.025f, 1.2f, 0), new Vector3(0.05f, 2.4f, 1.8f));
        Solid(car, new Vector3(0, 1.2f, -0.875f), new Vector3(2.1f, 2.4f, 0.05f));
        Solid(car, new Vector3(-0.775f, 1.2f, 0.875f), new Vector3(0.45f, 2.4f, 0.05f));
        Solid(car, new Vector3(0.775f, 1.2f, 0.875f), new Vector3(0.45f, 2.4f, 0.05f));
        Solid(car, new Vector3(0, -0.05f, 0), new Vector3(2f, 0.1f, 1.7f), walkable: true);
        var lights = root.AddComponent<ShutdownLights>();
        lights.lamps.Add(car.GetComponentInChildren<Light>(includeInactive: true)!);
        foreach (var l in lights.lamps) l.Enabled = false; // the lift is dead until its restart

        ControlBoard(root, new Vector3(1.75f, 0f, 1.25f));
        var tutorialLever = Marker(root, MazeMarkers.TutorialLever, new Vector3(-2.2f, 1.05f, 2.88f), 180f);
        foreach (var (name, at) in new[] { ("kasetaHelp", new Vector3(2.2f, 1.6f, 3.5f)), ("leverHelp", tutorialLever.Transform.LocalPosition + new Vector3(0.4f, 0.4f, 0)), ("controlHelp", new Vector3(1.75f, 1.7f, 1.35f)) })
        {
            var hint = Marker(root, name, at);
            TakeshiLook.HintGlow(hint);
            hint.SetActive(false);
        }
    }

    /// <summary>The lift's control board: a steel box on a post with two lever sockets and a work light.</summary>
    private static void ControlBoard(GameObject root, Vector3 at)
    {
        var w = root.World;
        var board = Marker(root, MazeMarkers.ControlBoard, at, 180f);
        var baseGo = w.Objects.Create("Base3", board.Transform);
        var br = baseGo.AddComponent<MeshRenderer>();
        br.Mesh = ContentLibrary.Of(w).Mesh("ControlBoard", () =>
        {
            var b = new MeshBuilder();
            b.BoxBetween(new(-0.05f, 0, -0.05f), new(0.05f, 0.9f, 0.05f));
            b.BoxBetween(new(-0.35f, 0.9f, -0.12f), new(0.35f, 1.45f, 0.12f));
            return b.ToMesh("ControlBoard");
        });
        br.Material = Surfaces.PaintedMetal(w);
        // The highlight that says "use me", taken off once both levers are in.
        var glow = w.Objects.Create("Highlight", baseGo.Transform);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Mesh = ContentLibrary.Of(w).Mesh("ControlBoardGlow", () => { var b = new MeshBuilder(); b.BoxBetween(new(-0.37f, 0.88f, -0.14f), new(0.37f, 1.47f, 0.14f)); return b.ToMesh("ControlBoardGlow"); });
        gr.Material = TakeshiLook.Highlight(w);
        gr.CastShadows = false;
        var col = baseGo.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 1.15f, 0);
        col.Size = new Vector3(0.7f, 0.55f, 0.3f);
        foreach (var (tag, x) in new[] { (MazeMarkers.BoardLeverOne, -0.17f), (MazeMarkers.BoardLeverTwo, 0.17f) })
        {
            var lever = w.Objects.Create(tag, board.Transform);
            lever.Tag = tag;
            lever.AddComponent<KeepSeparate>();
            lever.Transform.LocalPosition = new Vector3(x, 1.18f, -0.13f);
            CrankMesh(lever, 0);
        }
        var lightGo = w.Objects.Create("Spotlight", board.Transform);
        lightGo.Transform.LocalPosition = new Vector3(0, 2.3f, -0.4f);
        lightGo.Transform.LocalEulerAngles = new Vector3(70, 0, 0);
        var light = lightGo.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = LookGuide.LampWarm;
        light.Intensity = 1.4f;
        light.Range = 4f;
        light.SpotAngle = 60f;
    }

    /// <summary>The sealed machine room behind the lift: walls all round, nothing to find.</summary>
    private static void SealedRoom(GameObject root)
    {
        var w = root.World;
        var content = w.Objects.Create("Content", root.Transform);
        content.Transform.LocalPosition = new Vector3(0, 0, 2f);
        CellShell(content, 0, 98, 0, plan: false);
        for (int s = 0; s < 4; s++) Marker(root, MazeMarkers.TackaNe, content.Transform.LocalPosition + SideDir(s) * Half, s * 90f, MazeMarkers.TackaNe);
    }

    /// <summary>A slab of wall that shuts a doorway; it stands just inside the cell the doorway belongs to.</summary>
    private static void DoorwayWall(GameObject root)
    {
        var w = root.World;
        var batch = new MeshBatch();
        var wall = batch.For(Surfaces.WardWall(w));
        wall.BoxBetween(new(-Arm, 0, -0.2f), new(Arm, WallHeight, 0));
        batch.For(Surfaces.Flat(w, "MazeDado", LookGuide.DadoGreen * 0.6f)).BoxBetween(new(-Arm, 0, -0.21f), new(Arm, 1.1f, -0.2f), BoxFaces.Back);
        batch.Instantiate(w, "Wall", root.Transform);
        Solid(root, new Vector3(0, WallHeight / 2, -0.1f), new Vector3(Arm * 2, WallHeight, 0.2f));
    }

    // ------------------------------------------------------------------ props

    /// <summary>Broken glass or spilled syringes on the floor: a hazard zone tagged "Damage".</summary>
    private static void Trap(GameObject root, int kind) => Props.FloorTrap(root, kind, $"MazeTrap{kind}", seed: 43 + kind, pieces: 16);

    /// <summary>A crank lever hung on a wall hook: a usable pick-up. Its mark for the map sits above it.</summary>
    private static void CrankLever(GameObject root, int which)
    {
        var w = root.World;
        CrankMesh(root, which);
        var col = root.AddComponent<BoxCollider>();
        col.Center = new Vector3(0.06f, 0.02f, 0f);
        col.Size = new Vector3(0.36f, 0.42f, 0.22f);
        MapMark(root, TakeshiLook.LeverMark(w), 0.5f);
        TakeshiLook.HintGlow(root, 0.35f);
    }

    /// <summary>The crank: a bent rod with a wooden grip.</summary>
    private static void CrankMesh(GameObject parent, int which)
    {
        var w = parent.World;
        var metal = Surfaces.Rust(w);
        // Hung at the origin; its bracket reaches back to the wall 0.32 m behind (−Z).
        var mesh = ContentLibrary.Of(w).Mesh("CrankLever", () =>
        {
            var b = new MeshBuilder();
            b.Pipe([new(0, -0.14f, 0), new(0, 0.14f, 0), new(0.12f, 0.14f, 0)], 0.014f, 8);
            b.BoxBetween(new(-0.02f, 0.16f, -0.32f), new(0.02f, 0.2f, 0.02f));
            return b.ToMesh("CrankLever");
        });
        var go = w.Objects.Create("Crank", parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = metal;
        var grip = w.Objects.Create("Grip", go.Transform);
        grip.Transform.LocalPosition = new Vector3(0.17f, 0.14f, 0f);
        grip.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var gr = grip.AddComponent<MeshRenderer>();
        gr.Mesh = ContentLibrary.Of(w).Mesh("CrankGrip", () => { var b = new MeshBuilder(); b.Cylinder(0.022f, 0.11f, 8); return b.ToMesh("CrankGrip"); });
        gr.Material = which == 0 ? Surfaces.Wood(w) : Surfaces.Flat(w, "GripRed", new Color(0.45f, 0.08f, 0.06f));
    }

    /// <summary>A flat disc seen only by the map camera (high in the cell, under the ceiling it cannot see).</summary>
    public static GameObject MapMark(GameObject parent, Material material, float radius)
    {
        var w = parent.World;
        var go = w.Objects.Create("MapMark", parent.Transform);
        go.Transform.Position = new Vector3(go.Transform.Position.X, WallHeight + 0.4f, go.Transform.Position.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ContentLibrary.Of(w).Mesh("MapMarkDisc", () => { var b = new MeshBuilder(); b.Disc(Vector3.Zero, Vector3.UnitY, 1f, 20); return b.ToMesh("MapMarkDisc"); });
        r.Material = material;
        go.Transform.LocalScale = new Vector3(radius, 1f, radius);
        // Only the map picture shows the marks: the player's view stops at the ceiling below them.
        return go;
    }
}
