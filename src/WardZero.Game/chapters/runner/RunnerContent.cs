/*
 * Builds the run's geometry, colliders, triggers and props in code. PoolInfo describes segments as
 * plain records, and BuildSegment turns one into objects through Shell, Dressing and Points, with
 * the entry at the origin and +Z as the way on. BuildStart and BuildEnd make the two ends of the
 * track, and the templates fill a given root with an obstacle or pickup. Static meshes are shared
 * through a per-world cache, so a cache key must name whatever its mesh depends on, while
 * colliders and triggers are made anew for each copy.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Game.Content;

namespace WardZero.Game.Chapters.Runner;

/// <summary>The look of a stretch of the run.</summary>
public enum RunnerStyle { WardCorridor, TreatmentRoom, StoreRoom, StairsDown, Flooded, Burnt, Dark }

/// <summary>
/// What the track planner knows of a segment without building it: its length along local +Z, the
/// turn at its end (−90 left, 0 straight on, +90 right), where the way on starts and the half width of
/// the ground it covers. A segment runs from its entry at the origin along local +Z.
/// </summary>
public sealed record RunnerSegmentInfo(string Name, RunnerStyle Style, float Length, int Turn, float HalfWidth, float Drop)
{
    /// <summary>The corner room of a turning segment: a square this wide at the end of its corridor.</summary>
    public const float CornerRoom = 6.4f;

    /// <summary>Where the next segment's entry stands, in this segment's frame.</summary>
    public Vector3 Exit => Turn == 0
        ? new Vector3(0f, -Drop, Length)
        : new Vector3(Turn > 0 ? CornerRoom / 2 : -CornerRoom / 2, -Drop, Length - CornerRoom / 2);

    /// <summary>
    /// A corner's Length includes its room, so its corridor is Length - CornerRoom: 20.4 - 6.4 = 14
    /// m. Shell, Dressing and Points each repeat that subtraction.
    /// </summary>
    public bool IsCorner => Turn != 0;
}

/// <summary>
/// The Runner's pieces, made in code from the content toolkit: the segment pool (seven looks — ward
/// corridors, a treatment room, a store room, stairs down, a flooded stretch, a burnt stretch and dark
/// stretches lit only by exit signs — each as straights and left and right corners), the obstacles,
/// the start corridor, the end with the lift, the doctor, the girl and the pickups. Static geometry of
/// a kind is built once per world and shared by every copy and every rotation.
/// </summary>
public static class RunnerContent
{
    /// <summary>
    /// The textures of its surfaces that the house set does not paint ahead, for
    /// <see cref="ContentLibrary.Prewarm"/> while the menu is open.
    /// </summary>
    public static readonly (TextureKind, int, int)[] OwnTextures =
    [
        (TextureKind.Concrete, 4, 128), (TextureKind.WallPlaster, 5, 512), (TextureKind.Plaster, 6, 256), (TextureKind.FloorTiles, 2, 256),
        (TextureKind.FloorTiles, 3, 256), (TextureKind.Concrete, 1, 128), (TextureKind.Concrete, 2, 128), (TextureKind.PaintedMetal, 9, 256),
    ];

    /// <summary>
    /// Width and Height are clear inner sizes; Wall is added outside them, so the inner wall faces
    /// stand at x = ±2.2.
    /// </summary>
    public const float Width = 4.4f, Height = 3.2f, Wall = 0.15f;
    /// <summary>
    /// Equal to RunnerSegmentInfo.CornerRoom, but used for another purpose: the width of straight
    /// treatment rooms and of the end ward.
    /// </summary>
    public const float RoomWidth = 6.4f;
    /// <summary>
    /// Measured forward from the origin, where the player's start point stands. The start corridor
    /// also runs 10 m back from there, 24 m in total.
    /// </summary>
    public const float StartLength = 14f;
    /// <summary>The end ward's length; the lift car stands beyond it.</summary>
    public const float EndRoom = 16f;

    /// <summary>Lane centres of the three slot layouts.</summary>
    public static readonly float[] SingleLanes = [-1.1f, 1.1f];
    /// <summary>
    /// Three lanes, although the name says double. The outer ones are 0.75 m from the walls of a
    /// 4.4 m corridor.
    /// </summary>
    public static readonly float[] DoubleLanes = [-1.45f, 0f, 1.45f];
    /// <summary>
    /// Four lanes, 1.1 m apart, with 0.55 m between the outer centres and the walls of a 4.4 m
    /// corridor.
    /// </summary>
    public static readonly float[] TripleLanes = [-1.65f, -0.55f, 0.55f, 1.65f];

    /// <summary>
    /// The position in this array becomes the number at the end of a straight's name, so reordering
    /// it changes which length a name such as "Burnt2" stands for.
    /// </summary>
    private static readonly float[] StraightLengths = [16f, 20f, 24f, 18f];

    /// <summary>The pool: every look as four straights and a left and a right corner (42 templates).</summary>
    public static RunnerSegmentInfo[] PoolInfo()
    {
        // The list is filled style by style in enum order, six entries each: four straights, then
        // left, then right. The StairsDown straights, for example, land at positions 18 to 21.
        var list = new List<RunnerSegmentInfo>();
        foreach (var style in Enum.GetValues<RunnerStyle>())
        {
            // Half of the inner width, without wall thickness: 3.2 m for the treatment room, 2.2 m
            // for the other looks.
            float half = (style == RunnerStyle.TreatmentRoom ? RoomWidth : Width) / 2;
            for (int i = 0; i < StraightLengths.Length; i++)
            {
                // Corners of the stairs look are added below with a drop of 0, so they are built
                // as flat corridors and the descent is confined to straights.
                float drop = style == RunnerStyle.StairsDown ? 1.2f : 0f;
                list.Add(new RunnerSegmentInfo($"{style}{i}", style, StraightLengths[i], 0, half, drop));
            }
            // The room is wider than the corridor leading to it, so the room's half width, 3.2 m,
            // stands for the whole corner.
            float cornerHalf = RunnerSegmentInfo.CornerRoom / 2;
            // The total is 14 + 6.4 = 20.4 m. By the record's Exit, the way on from this left
            // corner starts at x = -3.2, z = 20.4 - 3.2 = 17.2, in the middle of the room's side.
            list.Add(new RunnerSegmentInfo($"{style}Left", style, 14f + RunnerSegmentInfo.CornerRoom, -90, cornerHalf, 0f));
            list.Add(new RunnerSegmentInfo($"{style}Right", style, 14f + RunnerSegmentInfo.CornerRoom, 90, cornerHalf, 0f));
        }
        return [.. list];
    }

    /// <summary>
    /// 2.5 m longer than EndRoom: BuildEnd swaps in the ward's own length, and the lift car is
    /// centred 1 m beyond the ward, within the extra ground.
    /// </summary>
    public static readonly RunnerSegmentInfo EndInfo = new("Kraj", RunnerStyle.WardCorridor, 18.5f, 0, RoomWidth / 2, 0f);

    // ------------------------------------------------------------------ segments

    /// <summary>Builds a segment in its own frame under <paramref name="root"/>; the root is left unturned.</summary>
    public static void BuildSegment(GameObject root, RunnerSegmentInfo info, int index)
    {
        // Shell and dressing go under a "Content" child, while the points hang directly from the
        // root. The index steers the dressing's random choices, the lane layout, the reward's side
        // and whether there is a girl zone.
        var w = root.World;
        var content = w.Objects.Create("Content", root.Transform);
        Shell(content, info);
        Dressing(content, info, index);
        Points(root, info, index);
    }

    /// <summary>Floors, walls and ceiling with their colliders; the stairs' ramp; the corner room.</summary>
    private static void Shell(GameObject content, RunnerSegmentInfo info)
    {
        // Works in two halves: meshes inside the cached callback, then colliders outside it. A
        // change to the size of a wall or floor has to be made in both.
        var w = content.World;
        float corridor = info.IsCorner ? info.Length - RunnerSegmentInfo.CornerRoom : info.Length;
        // A treatment corner keeps the normal corridor width, since its extra space is the corner
        // room. Dressing and Points use the same rule and must change with it.
        float width = info.Style == RunnerStyle.TreatmentRoom && !info.IsCorner ? RoomWidth : Width;
        // The key carries style, length, turn and width. Drop is missing from it, which works
        // because in the pool it follows from style and turn; a second drop for the same style and
        // length would need a place in the key.
        StaticMeshes(content, $"runner:shell:{info.Style}:{info.Length}:{info.Turn}:{width}", batch =>
        {
            var (floor, wall, ceiling) = StyleSurfaces(w, info.Style);
            // Stairs lays its own floor, ceiling and side walls, so it replaces the three flat
            // calls of the other branch.
            if (info.Style == RunnerStyle.StairsDown && !info.IsCorner) Stairs(w, batch, floor, wall, ceiling, info, width);
            else
            {
                // Just the upper face is made, as the underside of the floor is not seen from
                // inside. The ceiling and side walls likewise keep the face turned to the
                // corridor.
                Box(batch, floor, new(-width / 2, -0.1f, 0), new(width / 2, 0f, corridor), BoxFaces.Top);
                Box(batch, ceiling, new(-width / 2, Height, 0), new(width / 2, Height + 0.1f, corridor), BoxFaces.Bottom);
                SideWalls(batch, wall, width, 0f, corridor, 0f);
            }
            if (info.IsCorner) CornerRoomMeshes(batch, floor, wall, ceiling, info, corridor);
            if (width > Width) EndWalls(batch, wall, width, info.Length);
        });
        // This cannot move into the callback above: the callback is skipped once the meshes are
        // cached, and a later copy would then have slanted walls to see but none to collide with.
        if (width > Width) EndWallColliders(content, width, info.Length);
        // Colliders: floor, the two side walls (and the corner room's).
        if (info.Style == RunnerStyle.StairsDown && !info.IsCorner) StairColliders(content, info, width);
        else
        {
            // The box is 0.5 m thick and centred at -0.25, which puts its top at y = 0, level with
            // the visible floor. The depth below is unseen.
            Solid(content, new Vector3(0, -0.25f, corridor / 2), new Vector3(width, 0.5f, corridor), walkable: true);
            Solid(content, new Vector3(-width / 2 - Wall / 2, Height / 2, corridor / 2), new Vector3(Wall, Height, corridor));
            Solid(content, new Vector3(width / 2 + Wall / 2, Height / 2, corridor / 2), new Vector3(Wall, Height, corridor));
        }
        if (info.IsCorner)
        {
            // For a corner from the pool z0 = 14 and zc = 17.2, so the room covers z from 14 to
            // 20.4.
            float r = RunnerSegmentInfo.CornerRoom, z0 = corridor, zc = corridor + r / 2;
            Solid(content, new Vector3(0, -0.25f, zc), new Vector3(r, 0.5f, r), walkable: true);
            // Lengthened by a wall thickness at both ends, so it closes the outer corners where it
            // meets the side walls.
            Solid(content, new Vector3(0, Height / 2, z0 + r + Wall / 2), new Vector3(r + 2 * Wall, Height, Wall));
            // A right turn closes the left side (-1) and a left turn closes the right side (+1).
            // CornerRoomMeshes repeats this rule for the visible walls.
            float closed = info.Turn > 0 ? -1f : 1f;
            Solid(content, new Vector3(closed * (r / 2 + Wall / 2), Height / 2, zc), new Vector3(Wall, Height, r));
            // The open side keeps only the short pieces either side of the way on.
            float gap = Width / 2, piece = (r - Width) / 2;
            // With r = 6.4 a piece is 1 m long. The two cover z 14 to 15 and 19.4 to 20.4, leaving
            // a 4.4 m opening centred on 17.2, which is the Exit and the width of a normal
            // corridor.
            Solid(content, new Vector3(-closed * (r / 2 + Wall / 2), Height / 2, z0 + piece / 2), new Vector3(Wall, Height, piece));
            Solid(content, new Vector3(-closed * (r / 2 + Wall / 2), Height / 2, zc + gap + piece / 2), new Vector3(Wall, Height, piece));
            // The shoulders on both sides of the corridor mouth, spanning 2.2 to 3.2 m from the
            // middle, stop a body from getting behind the corridor walls.
            foreach (float side in new[] { -1f, 1f })
                Solid(content, new Vector3(side * (Width / 2 + (r - Width) / 4), Height / 2, z0 - Wall / 2), new Vector3((r - Width) / 2, Height, Wall));
        }
    }

    /// <summary>
    /// Ward corridor, treatment room and stairs share the default surfaces. The kind, number and
    /// size triples given to Surfaces.Make also stand in OwnTextures; change both together, or the
    /// surface's texture is no longer among those prepared ahead.
    /// </summary>
    private static (Material Floor, Material Wall, Material Ceiling) StyleSurfaces(GameWorld w, RunnerStyle style) => style switch
    {
        RunnerStyle.Burnt => (Surfaces.Make(w, "BurntFloor", TextureKind.Concrete, 4, 128, new Color(0.28f, 0.25f, 0.22f)),
            Surfaces.Make(w, "BurntWall", TextureKind.WallPlaster, 5, 512, new Color(0.32f, 0.28f, 0.25f)),
            Surfaces.Make(w, "BurntCeiling", TextureKind.Plaster, 6, 256, new Color(0.16f, 0.14f, 0.13f))),
        RunnerStyle.StoreRoom => (Surfaces.Concrete(w), Surfaces.Make(w, "StoreWall", TextureKind.Concrete, 2, 128, new Color(0.62f, 0.62f, 0.58f)), Surfaces.Ceiling(w)),
        RunnerStyle.Flooded => (Surfaces.Make(w, "WetTiles", TextureKind.FloorTiles, 3, 256, new Color(0.45f, 0.5f, 0.5f)), Surfaces.WardWall(w), Surfaces.Ceiling(w)),
        RunnerStyle.Dark => (Surfaces.Make(w, "DarkTiles", TextureKind.FloorTiles, 2, 256, new Color(0.55f, 0.58f, 0.55f)), Surfaces.WardWall(w), Surfaces.Ceiling(w)),
        _ => (Surfaces.FloorTiles(w), Surfaces.WardWall(w), Surfaces.Ceiling(w)),
    };

    /// <summary>
    /// Corners are given in the segment's own frame, min before max on each axis. Callers name
    /// single faces where the rest would be hidden and leave the default where ends or backs can be
    /// seen.
    /// </summary>
    private static void Box(MeshBatch batch, Material m, Vector3 min, Vector3 max, BoxFaces faces = BoxFaces.All) => batch.For(m).BoxBetween(min, max, faces);

    /// <summary>
    /// The left wall shows its right face and the right wall its left face, both towards the
    /// corridor. The thickness grows outwards, so width stays the clear space between them.
    /// </summary>
    private static void SideWalls(MeshBatch batch, Material wall, float width, float z0, float z1, float y)
    {
        Box(batch, wall, new(-width / 2 - Wall, y, z0), new(-width / 2, y + Height, z1), BoxFaces.Right);
        Box(batch, wall, new(width / 2, y, z0), new(width / 2 + Wall, y + Height, z1), BoxFaces.Left);
    }

    /// <summary>
    /// A wide room narrows to the common doorway at both ends through slanted walls, so a runner
    /// near a side wall is led into the doorway instead of stopping against a shoulder.
    /// </summary>
    private static IEnumerable<(Vector3 Centre, float Yaw, float Length)> Slants(float width, float length)
    {
        // The slant's extent along Z. A treatment room goes from a half width of 2.2 m to 3.2 m
        // over these 3 m, and back again at the far end.
        const float run = 3f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Each tuple holds start and end z, then the half width at those two places. The
            // second swaps the widths, so with both sides the method yields four walls.
            foreach (var (z0, z1, x0, x1) in new[] { (0f, run, Width / 2, width / 2), (length - run, length, width / 2, Width / 2) })
            {
                // These 2D points hold X and Z, so the Y of a Vector2 is the distance along the
                // segment until it is put back into a Vector3 below.
                var a = new Vector2(side * x0, z0);
                var b = new Vector2(side * x1, z1);
                var d = b - a;
                // The wall's thickness lies outside the room.
                var mid = (a + b) / 2 + new Vector2(side * Wall / 2, 0f);
                // Yaw is counted from +Z towards +X. At the near end on the right d = (1, 3),
                // which gives a yaw of about 18.4 degrees, a length of about 3.16 m and a centre
                // at x = 2.775, z = 1.5.
                yield return (new Vector3(mid.X, Height / 2, mid.Y), MathF.Atan2(d.X, d.Y) * 180f / MathF.PI, d.Length());
            }
        }
    }

    private static void EndWalls(MeshBatch batch, Material wall, float width, float length)
    {
        // The boxes are centred on the origin and placed by At for the length of the using block.
        // The extra 0.1 m of length lets the ends overlap the neighbouring walls, so no slit shows
        // at the joints.
        var m = batch.For(wall);
        foreach (var (c, yaw, len) in Slants(width, length))
            using (m.At(c, new Vector3(0, yaw, 0))) m.Box(Vector3.Zero, new Vector3(Wall, Height, len + 0.1f));
    }

    private static void EndWallColliders(GameObject content, float width, float length)
    {
        // Takes its poses from the same Slants call as EndWalls and the same 0.1 m of extra
        // length, which keeps what is seen and what is hit in the same place.
        foreach (var (c, yaw, len) in Slants(width, length))
        {
            var go = content.World.Objects.Create("WallCollider", content.Transform);
            go.Transform.LocalPosition = c;
            go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(Wall, Height, len + 0.1f);
        }
    }

    private static void CornerRoomMeshes(MeshBatch batch, Material floor, Material wall, Material ceiling, RunnerSegmentInfo info, float z0)
    {
        // h is the room's half width, and z0 is where the corridor ends and the room begins.
        float r = RunnerSegmentInfo.CornerRoom, h = r / 2;
        Box(batch, floor, new(-h, -0.1f, z0), new(h, 0f, z0 + r), BoxFaces.Top);
        Box(batch, ceiling, new(-h, Height, z0), new(h, Height + 0.1f, z0 + r), BoxFaces.Bottom);
        // Reaches one wall thickness past the room on both sides to close the outer corners. Its
        // near face alone is drawn, the one seen on the way in.
        Box(batch, wall, new(-h - Wall, 0, z0 + r), new(h + Wall, Height, z0 + r + Wall), BoxFaces.Back);
        float closed = info.Turn > 0 ? -1f : 1f;
        // For a right turn this fills x from -3.35 to -3.2; for a left turn, 3.2 to 3.35. The
        // thickness lies outside the room either way.
        Box(batch, wall, new(closed < 0 ? -h - Wall : h, 0, z0), new(closed < 0 ? -h : h + Wall, Height, z0 + r));
        float piece = (r - Width) / 2;
        // The open side's wall slab, on the opposite side from the closed one: x from 3.2 to 3.35
        // for a right turn, -3.35 to -3.2 for a left turn.
        float ox0 = closed < 0 ? h : -h - Wall, ox1 = ox0 + Wall;
        // This piece and the next are drawn with every face, because their ends and backs come
        // into view when passing through the opening.
        Box(batch, wall, new(ox0, 0, z0), new(ox1, Height, z0 + piece));
        Box(batch, wall, new(ox0, 0, z0 + r - piece), new(ox1, Height, z0 + r));
        // The shoulders where the corridor opens into the room.
        Box(batch, wall, new(-h, 0, z0 - Wall), new(-Width / 2, Height, z0));
        // Right-hand shoulder, the mirror of the one above. The pair fills the step from the
        // corridor's half width of 2.2 m to the room's 3.2 m.
        Box(batch, wall, new(Width / 2, 0, z0 - Wall), new(h, Height, z0));
    }

    /// <summary>Flat, a flight of steps down, flat again; the floor ends <see cref="RunnerSegmentInfo.Drop"/> lower.</summary>
    private static void Stairs(GameWorld w, MeshBatch batch, Material floor, Material wall, Material ceiling, RunnerSegmentInfo info, float width)
    {
        // The flight takes the middle 6 m whatever the length: for a 16 m segment it runs from 5
        // to 11. StairColliders and FloorAt compute the same limits, so the three must change
        // together.
        float l = info.Length, d = info.Drop, s0 = l / 2 - 3f, s1 = l / 2 + 3f;
        const int steps = 6;
        Box(batch, floor, new(-width / 2, -0.1f, 0), new(width / 2, 0f, s0), BoxFaces.Top);
        for (int i = 0; i < steps; i++)
        {
            // Six steps over 6 m make each tread 1 m deep.
            float za = s0 + (s1 - s0) * i / steps, zb = s0 + (s1 - s0) * (i + 1) / steps;
            // With a drop of 1.2 m the treads lie at -0.2, -0.4 and so on to -1.2. The first is
            // already one step down at s0, and the last is level with the lower floor.
            float y = -d * (i + 1) / steps;
            Box(batch, floor, new(-width / 2, y - 0.1f, za), new(width / 2, y, zb), BoxFaces.Top | BoxFaces.Front);
        }
        Box(batch, floor, new(-width / 2, -d - 0.1f, s1), new(width / 2, -d, l), BoxFaces.Top);
        // The ceiling does not follow the steps down, so the clear height grows from 3.2 m at the
        // entry to 4.4 m at the far end.
        Box(batch, ceiling, new(-width / 2, Height, 0), new(width / 2, Height + 0.1f, l), BoxFaces.Bottom);
        // Both walls reach from the lower floor to the ceiling over the full length, which leaves
        // no gap under them once the floor has dropped.
        Box(batch, wall, new(-width / 2 - Wall, -d, 0), new(-width / 2, Height, l), BoxFaces.Right);
        Box(batch, wall, new(width / 2, -d, 0), new(width / 2 + Wall, Height, l), BoxFaces.Left);
        // Hand rails down both walls.
        foreach (float x in new[] { -width / 2 + 0.06f, width / 2 - 0.06f })
            batch.For(Surfaces.Rust(w)).Pipe([new(x, 0.9f, s0 - 1f), new(x, 0.9f - d, s1 + 1f)], 0.025f, 6, collar: 0.04f);
    }

    private static void StairColliders(GameObject content, RunnerSegmentInfo info, float width)
    {
        // Same limits as in Stairs; otherwise the body would start down the ramp before or after
        // the visible steps.
        float l = info.Length, d = info.Drop, s0 = l / 2 - 3f, s1 = l / 2 + 3f;
        Solid(content, new Vector3(0, -0.25f, s0 / 2), new Vector3(width, 0.5f, s0), walkable: true);
        Solid(content, new Vector3(0, -d - 0.25f, (s1 + l) / 2), new Vector3(width, 0.5f, l - s1), walkable: true);
        // The flight as a ramp the body runs down smoothly.
        var ramp = content.World.Objects.Create("Ramp", content.Transform);
        // The sloping length, not the 6 m on plan: the root of 36 + 1.44, about 6.12 m.
        float len = MathF.Sqrt((s1 - s0) * (s1 - s0) + d * d);
        // Half the drop puts the centre in the middle of the slope, and the further 0.25 m is half
        // the box's thickness, so its upper face, not its middle, lies along the line of the
        // steps.
        ramp.Transform.LocalPosition = new Vector3(0, -d / 2 - 0.25f, (s0 + s1) / 2);
        // A positive pitch lowers the far end. For 1.2 m over 6 m it is about 11.3 degrees.
        ramp.Transform.LocalEulerAngles = new Vector3(MathF.Atan2(d, s1 - s0) * 180f / MathF.PI, 0, 0);
        var box = ramp.AddComponent<BoxCollider>();
        // The extra 0.2 m pushes both ends of the ramp into the flat floors, so there is no crack
        // for the body to catch on.
        box.Size = new Vector3(width, 0.5f, len + 0.2f);
        box.Walkable = true;
        // The box must reach the lower floor as well: 4.4 m high and centred at y = 1, it spans
        // -1.2 to 3.2.
        Solid(content, new Vector3(-width / 2 - Wall / 2, Height / 2 - d / 2, l / 2), new Vector3(Wall, Height + d, l));
        Solid(content, new Vector3(width / 2 + Wall / 2, Height / 2 - d / 2, l / 2), new Vector3(Wall, Height + d, l));
    }

    /// <summary>Floor height at distance <paramref name="z"/> along a segment (stairs go down in the middle).</summary>
    public static float FloorAt(RunnerSegmentInfo info, float z)
    {
        // Flat segments leave here, so the remaining lines deal with stairs alone.
        if (info.Drop == 0f) return 0f;
        float s0 = info.Length / 2 - 3f, s1 = info.Length / 2 + 3f;
        // Follows the ramp's straight line, not the single treads: in a 16 m segment z = 8 gives
        // -0.6. The clamp makes the result exactly 0 before the flight and exactly -Drop after it,
        // and callers compare with those two values to tell flat ground from slope.
        return -info.Drop * Math.Clamp((z - s0) / (s1 - s0), 0f, 1f);
    }

    /// <summary>Lamps, signs and props of the look, placed by the template's own seed along the walls, clear of the lanes.</summary>
    private static void Dressing(GameObject content, RunnerSegmentInfo info, int index)
    {
        var w = content.World;
        var t = content.Transform;
        // A fixed seed per index gives a template the same dressing whenever it is built. The
        // draws below share this one sequence, so adding, removing or reordering one changes the
        // choices that follow it.
        var rng = new Random(1000 + index);
        float corridor = info.IsCorner ? info.Length - RunnerSegmentInfo.CornerRoom : info.Length;
        float width = info.Style == RunnerStyle.TreatmentRoom && !info.IsCorner ? RoomWidth : Width;
        float hx = width / 2;

        // Light: ceiling lamps every 8 m (some failing), or only exit signs in the dark.
        bool dark = info.Style == RunnerStyle.Dark;
        var lampColour = info.Style switch { RunnerStyle.Burnt => LookGuide.LampWarm, RunnerStyle.StoreRoom => LookGuide.LampWarm, _ => LookGuide.LampCold };
        // Starts at 4 m and stops 1 m short of the corridor's end: a 14 m corridor gets lights at
        // 4 and 12, a 24 m one at 4, 12 and 20.
        for (float z = 4f; z < corridor - 1f; z += 8f)
        {
            float y = Height + (info.Drop > 0 ? FloorAt(info, z) * 0f : 0f);
            if (dark) ExitSign(w, t, new Vector3(rng.Next(2) == 0 ? -hx + 0.05f : hx - 0.05f, 2.45f + FloorAt(info, z), z), rng.Next(2) == 0);
            else
            {
                // About one lamp in three flickers. In burnt stretches the lamps are also dimmed
                // to 80 per cent.
                var lamp = Props.CeilingLamp(w, t, new Vector3(0, y, z), lampColour, flicker: rng.Next(3) == 0,
                    intensity: info.Style == RunnerStyle.Burnt ? LookGuide.CeilingLampIntensity * 0.8f : LookGuide.CeilingLampIntensity, range: 9f);
                lamp.Light.Range = 9f;
            }
        }
        if (info.IsCorner)
        {
            // The middle of the corner room, beyond the corridor where the loop above has stopped.
            float zc = corridor + RunnerSegmentInfo.CornerRoom / 2;
            // Corners are always lit, and an arrow on the far wall shows the way.
            if (dark) ExitSign(w, t, new Vector3(0, 2.5f, corridor + RunnerSegmentInfo.CornerRoom - 0.06f), info.Turn < 0, facing: 180f);
            else Props.CeilingLamp(w, t, new Vector3(0, Height, zc), LookGuide.LampWarm, flicker: false, range: 9f);
            TurnArrow(w, t, new Vector3(0, 1.8f, corridor + RunnerSegmentInfo.CornerRoom - 0.04f), info.Turn);
        }

        // Props along the walls (decoration with a collider; they never reach into the lanes).
        float zEnd = corridor - 2f;
        // The first prop stands 3 to 6 m in and the next follow 4 to 8 m apart. The step is drawn
        // in the loop header, so a skipped place still moves on and uses up a random number.
        for (float z = 3f + (float)rng.NextDouble() * 3f; z < zEnd; z += 4f + (float)rng.NextDouble() * 4f)
        {
            float side = rng.Next(2) == 0 ? -1f : 1f;
            float y = FloorAt(info, z);
            // A height between the two floor levels means z is on the flight, where a prop would
            // stand on a slope; stairs are dressed on their flat parts only.
            if (info.Drop > 0 && y != 0f && y != -info.Drop) continue;
            // A quarter of a metre in from the wall. Wider or wall-mounted props work out their
            // own x instead.
            var pos = new Vector3(side * (hx - 0.25f), y, z);
            switch (info.Style)
            {
                case RunnerStyle.TreatmentRoom:
                    // The break leaves the switch and not the loop, so the walk along the room
                    // goes on to the next place.
                    if (z < 3.5f || z > corridor - 3.5f) break; // clear of the slanted end walls
                    Props.HospitalBed(w, t, new Vector3(side * (hx - 0.5f), y, z), side < 0 ? 90f : -90f).Transform.LocalScale = new Vector3(0.9f, 1f, 0.8f);
                    break;
                case RunnerStyle.StoreRoom:
                    // The crate is turned by -20 to 19 degrees, and about half of them get a
                    // barrel 0.8 m further on.
                    Props.Crate(w, t, pos, 0.45f, rng.Next(40) - 20);
                    if (rng.Next(2) == 0) Props.Barrel(w, t, pos + new Vector3(0, 0, 0.8f));
                    break;
                case RunnerStyle.Burnt:
                    Props.Crate(w, t, pos + new Vector3(0, 0, 0), 0.35f, rng.Next(90)).Transform.LocalScale = new Vector3(1f, 0.5f, 1.2f);
                    // Laid half a metre beyond the crate and 2 cm above the floor, so the patch
                    // stays visible instead of lying in the floor's surface.
                    Embers(w, t, new Vector3(side * (hx - 0.5f), y + 0.02f, z + 0.5f));
                    break;
                case RunnerStyle.Flooded:
                    // A 4 m run of pipe centred on z at a height of 2.9 m, well above the runner.
                    Props.Pipes(w, t, [new(side * (hx - 0.08f), 2.9f, z - 2f), new(side * (hx - 0.08f), 2.9f, z + 2f)], 0.05f);
                    break;
                default:
                    // Ward corridors, stairs and dark stretches come here: an IV stand about one
                    // time in three, otherwise a door set against the wall.
                    if (rng.Next(3) == 0) Props.IvStand(w, t, pos);
                    else Props.Door(w, t, new Vector3(side * (hx + 0.02f), y, z), side < 0 ? 90f : -90f);
                    break;
            }
        }
        // The sheet covers the corridor part, so in a flooded corner the room itself has no water.
        if (info.Style == RunnerStyle.Flooded) Water(w, t, width, corridor);
        Rooms.FloorGrime(w, t, new Vector3(((float)rng.NextDouble() - 0.5f) * 2f, FloorAt(info, corridor * 0.4f), corridor * 0.4f), new Vector2(2.5f, 3f), rng.Next(360));
    }

    private static void Water(GameWorld w, Transform parent, float width, float length)
    {
        // The factory runs when the name is not yet in the world's library; later segments get the
        // stored material, so editing it at run time would change the water everywhere.
        var mat = ContentLibrary.Of(w).Material("RunnerWater", () => new Material("RunnerWater")
        {
            Color = new Color(0.16f, 0.24f, 0.26f, 0.55f),
            Transparent = true,
            Emission = new Color(0.02f, 0.035f, 0.04f),
        });
        var go = w.Objects.Create("Water", parent);
        // 3 cm above the floor, so that the two surfaces do not lie in the same plane and flicker.
        go.Transform.LocalPosition = new Vector3(0, 0.03f, length / 2);
        var r = go.AddComponent<MeshRenderer>();
        // The size is part of the key because segments differ in length. With a fixed key the
        // first water made would decide the size of the rest.
        r.Mesh = ContentLibrary.Of(w).Mesh($"RunnerWater{width}x{length}", () => Meshes.Plane(new Vector2(width, length), "RunnerWater"));
        r.Material = mat;
    }

    private static void Embers(GameWorld w, Transform parent, Vector3 pos)
    {
        var mat = ContentLibrary.Of(w).Material("Embers", () => new Material("Embers") { Color = new Color(0.3f, 0.08f, 0.02f), Emission = new Color(1f, 0.35f, 0.08f), EmissionIntensity = 1.6f });
        var go = w.Objects.Create("Embers", parent);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        // One shared mesh serves every patch, which is why its key is fixed.
        r.Mesh = ContentLibrary.Of(w).Mesh("RunnerEmbers", () =>
        {
            var b = new MeshBuilder();
            // A constant seed scatters the 14 pieces the same way in each world, over a square of
            // about one metre.
            var rng = new Random(7);
            for (int i = 0; i < 14; i++) b.Box(new Vector3((float)rng.NextDouble() - 0.5f, 0.01f, (float)rng.NextDouble() - 0.5f), new Vector3(0.06f, 0.02f, 0.05f));
            return b.ToMesh("RunnerEmbers");
        });
        r.Material = mat;
        // The light is not shared like the mesh and material: each patch carries its own, as a
        // child 0.3 m above it.
        var light = w.Objects.Create("Glow", go.Transform).AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        light.Color = new Color(1f, 0.45f, 0.15f);
        light.Intensity = 0.7f;
        light.Range = 3f;
    }

    /// <summary>A green exit sign with its own small light: the only light of a dark stretch.</summary>
    private static void ExitSign(GameWorld w, Transform parent, Vector3 pos, bool arrowLeft, float facing = float.NaN)
    {
        // The key tells the left and right signs apart, since their textures differ; the
        // material's own name is the same for both.
        var face = ContentLibrary.Of(w).Material(arrowLeft ? "ExitSignL" : "ExitSignR", () => new Material("ExitSign")
        {
            Texture = ExitTexture(arrowLeft),
            Emission = new Color(0.2f, 1f, 0.45f),
            EmissionIntensity = 1.6f,
            Unlit = true,
        });
        // NaN means no facing was given, and the yaw then follows from the wall: at negative x the
        // sign turns to +90 and looks into the corridor. A sign on a corner's far wall has x = 0
        // and must pass its own facing, or it would be turned sideways.
        float yaw = float.IsNaN(facing) ? (pos.X < 0 ? 90f : -90f) : facing;
        var sign = Props.Sign(w, parent, pos, new Vector2(0.6f, 0.25f), face, yaw);
        var light = w.Objects.Create("Light", sign.Transform).AddComponent<Light>();
        // Placed 0.4 m out from the face along the sign's own +Z, so the light falls into the
        // corridor and not into the wall.
        light.Transform.LocalPosition = new Vector3(0, -0.2f, 0.4f);
        light.Color = new Color(0.25f, 1f, 0.5f);
        light.Intensity = 1.1f;
        light.Range = 6.5f;
    }

    private static Texture ExitTexture(bool arrowLeft)
    {
        // 96 by 40 pixels has the same 2.4 ratio as the 0.6 by 0.25 m sign, so the drawing is not
        // stretched.
        const int wpx = 96, hpx = 40;
        var tex = new Texture(wpx, hpx, arrowLeft ? "exit_l" : "exit_r") { Repeat = false };
        for (int y = 0; y < hpx; y++)
        {
            for (int x = 0; x < wpx; x++)
            {
                // The picture is described once with its arrow pointing left. For the right-hand
                // version the column is mirrored: x = 95 reads as column 0, the arrow's tip.
                int ax = arrowLeft ? x : wpx - 1 - x;
                // Up to column 14 the head widens from the tip: at column 10 it reaches 9 rows
                // either side of row 20. From column 16 to 35 the half height is under 4, which
                // makes the shaft.
                bool arrow = ax < 36 && MathF.Abs(y - 20) < 14 - ax * 0.1f && (ax > 14 || MathF.Abs(y - 20) < ax * 0.9f) && (ax < 16 || MathF.Abs(y - 20) < 4);
                // A disc about 4.5 pixels in radius around column 64, row 6 is the head, and a
                // slanted band in rows 13 to 29 is the body. The && parts bind before the ||, so
                // the two shapes are tested separately.
                bool man = ax > 44 && ax < 84 && (y - 6) * (y - 6) + (ax - 64) * (ax - 64) < 20 || (ax > 52 && ax < 78 && y > 12 && y < 30 && MathF.Abs(ax - 64 - (y - 20) * 0.6f) < 4);
                tex.SetPixel(x, y, arrow || man ? new Color(0.92f, 1f, 0.92f) : new Color(0.05f, 0.55f, 0.2f));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A big painted arrow on the corner's far wall.</summary>
    private static void TurnArrow(GameWorld w, Transform parent, Vector3 pos, int turn)
    {
        // Both directions share this material and the mesh below; the turn is expressed by the
        // rotation alone.
        var mat = ContentLibrary.Of(w).Material("TurnArrowPaint", () => new Material("TurnArrowPaint") { Color = new Color(0.7f, 0.08f, 0.05f), Emission = new Color(0.35f, 0.03f, 0.02f) });
        var go = w.Objects.Create("TurnArrow", parent);
        go.Transform.LocalPosition = pos;
        // The outline points along −X; turned to face the runner, it points the way of the turn.
        go.Transform.LocalEulerAngles = new Vector3(0, 180f, turn > 0 ? 0f : 180f);
        var r = go.AddComponent<MeshRenderer>();
        // The outline is 1.8 m long and symmetrical above and below y = 0, so rolling it by 180
        // degrees reverses the direction and leaves the shape otherwise unchanged. An uneven
        // outline would end up upside down for one of the turns.
        r.Mesh = ContentLibrary.Of(w).Mesh("RunnerTurnArrow", () => Meshes.Extrude([new(-0.9f, 0f), new(-0.2f, 0.55f), new(-0.2f, 0.2f), new(0.9f, 0.2f), new(0.9f, -0.2f), new(-0.2f, -0.2f), new(-0.2f, -0.55f)], 0.02f, "RunnerTurnArrow"));
        r.Material = mat;
    }

    /// <summary>Named points under the root: the recycling trigger, obstacle points, the corner zone and point, the reward spot, the way on.</summary>
    private static void Points(GameObject root, RunnerSegmentInfo info, int index)
    {
        var w = root.World;
        float corridor = info.IsCorner ? info.Length - RunnerSegmentInfo.CornerRoom : info.Length;
        float width = info.Style == RunnerStyle.TreatmentRoom && !info.IsCorner ? RoomWidth : Width;

        // Lies just inside the entry, from z = 0.8 to 1.6, and spans the full width, so the runner
        // cannot pass beside it.
        var recycle = Trigger(root, RunnerManager.RecyclePoint, new Vector3(0, 1.5f, 1.2f), new Vector3(width, 3f, 0.8f));
        var g = recycle.AddComponent<GasiSegmentIza>();
        g.isTurning = info.IsCorner;

        // Obstacle points: every 6 m on the flat, clear of the entry, the stairs and the corner zone.
        int mode = index % 3;
        // Exactly one of the three flags is set, and it must belong to the same layout as the
        // lanes chosen below, because the slots are created from those lanes.
        var obstacles = root.AddComponent<GenerisiPrepreke>();
        obstacles.single = mode == 0;
        obstacles.doouble = mode == 1;
        obstacles.tripple = mode == 2;
        float[] lanes = mode == 0 ? SingleLanes : mode == 1 ? DoubleLanes : TripleLanes;
        // A corner gets a single point, at z = 6, since the next would be at 12.5. Straights stop
        // 4 m before their end: 16 m gives one point, 18 and 20 m give two, and 24 m gives three,
        // before the stairs checks.
        float last = info.IsCorner ? 7.5f : corridor - 4f;
        for (float z = 6f; z <= last; z += 6.5f)
        {
            float y = FloorAt(info, z);
            // Drops points on the flight itself. In a 20 m stairs segment the flight runs from 7
            // to 13, so z = 6 is kept and 12.5 is skipped.
            if (info.Drop > 0 && y != 0f && y != -info.Drop) continue;
            // A hit throws the body 5 m back: that ground must be level with the point.
            if (info.Drop > 0 && MathF.Abs(FloorAt(info, z - 5.5f) - y) > 0.01f) continue;
            // Example of the check above: in a 24 m stairs segment the flight ends at 15. The
            // point at 19 is on level ground, but 5.5 m back is 13.5, still on the slope, so it is
            // left out.
            var p = w.Objects.Create("Tacka", root.Transform);
            p.Tag = GenerisiPrepreke.PointTag;
            p.Transform.LocalPosition = new Vector3(0, y, z);
            for (int s = 0; s < lanes.Length; s++)
            {
                // Slots are named "0", "1" and so on in lane order, left to right. The invariant
                // culture keeps the names free of local number forms.
                var slot = w.Objects.Create(s.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Transform);
                slot.Transform.LocalPosition = new Vector3(lanes[s], 0, 0);
            }
        }

        // The reward spot: beside the way, half-way along.
        var spot = w.Objects.Create("Meda", root.Transform);
        spot.Tag = RunnerManager.RewardTag;
        // Even indices put it on the left, odd ones on the right. The height comes from FloorAt,
        // so on stairs it follows the slope.
        spot.Transform.LocalPosition = new Vector3(index % 2 == 0 ? -1.2f : 1.2f, FloorAt(info, corridor * 0.55f), corridor * 0.55f);

        if (info.IsCorner)
        {
            // Warned 11 m ahead of the turn, enough for a second and more at the fastest run.
            float turnZ = corridor + RunnerSegmentInfo.CornerRoom / 2 - 1.35f;
            // The zone must be left before the body (0.64 m across) reaches the corner point, so the point is armed in time.
            float zoneStart = turnZ - 12f, zoneEnd = turnZ - 1.3f;
            // With a 14 m corridor turnZ is 15.85, and the zone covers z from 3.85 to 14.55. The
            // point's box below begins at 15.55, so 1 m lies between them, more than the body's
            // 0.64 m.
            var zone = Trigger(root, "SkretanjeZona", new Vector3(0, 1.5f, (zoneStart + zoneEnd) / 2), new Vector3(RunnerSegmentInfo.CornerRoom, 3f, zoneEnd - zoneStart));
            var manager = zone.AddComponent<SkretanjeManager>();
            // One of the two is true, as this branch is reached with a turn of -90 or +90.
            manager.left = info.Turn < 0;
            manager.right = info.Turn > 0;
            var point = Trigger(root, "Skretanje", new Vector3(0, 1.5f, turnZ), new Vector3(RunnerSegmentInfo.CornerRoom, 3f, 0.6f));
            var corner = point.AddComponent<Skretanje>();
            // The zone and the point refer to each other, so both objects must exist before these
            // two links are set.
            corner.skretanjeManager = manager;
            manager.tackaSkretanja = corner;
        }

        // Maybe a girl: an outside zone on every fifth segment.
        if (index % 5 == 2 && !info.IsCorner)
        {
            // The runner crosses this at 30 per cent of the way while the spot lies at 80 per
            // cent, ahead of him. In a 20 m segment that is 6 m and 16 m.
            var zone = Trigger(root, "GirlZone", new Vector3(0, 1.5f, corridor * 0.3f), new Vector3(width, 3f, 1f));
            var girl = zone.AddComponent<SpawnGirlZaSegment>();
            // Among the indices that get here, 2 and 12 set this and 7 and 17 do not. The side of
            // the spot depends on the index by a different rule, divisibility by four.
            girl.unutra = index % 2 == 0;
            var spawnSpot = w.Objects.Create("GirlSpot", root.Transform);
            spawnSpot.Transform.LocalPosition = new Vector3(index % 4 == 0 ? -1.4f : 1.4f, FloorAt(info, corridor * 0.8f), corridor * 0.8f);
            spawnSpot.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
            girl.spawnLokacija = [spawnSpot.Transform];
        }

        // The pose at which the next segment continues: position from Exit, heading from the turn,
        // with -90 brought into the 0 to 360 range as 270.
        var next = w.Objects.Create(RunnerManager.NextPoint, root.Transform);
        next.Transform.LocalPosition = info.Exit;
        next.Transform.LocalEulerAngles = new Vector3(0, MathUtil.Wrap360(info.Turn), 0);
    }

    private static GameObject Trigger(GameObject root, string name, Vector3 centre, Vector3 size)
    {
        // The size is the full extent around the centre. Callers use y = 1.5 with a height of 3,
        // from the segment's entry floor up to 3 m, and attach their own component to the returned
        // object.
        var go = root.World.Objects.Create(name, root.Transform);
        go.Transform.LocalPosition = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    private static void Solid(GameObject parent, Vector3 centre, Vector3 size, bool walkable = false)
    {
        // The walkable flag chooses the object's name as well as marking the collider, so floors
        // and walls can be told apart in both ways. Centre and size are in the parent's frame.
        var go = parent.World.Objects.Create(walkable ? "FloorCollider" : "WallCollider", parent.Transform);
        go.Transform.LocalPosition = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Walkable = walkable;
    }

    /// <summary>Renderers for a cached set of static meshes under <paramref name="parent"/>.</summary>
    private static void StaticMeshes(GameObject parent, string key, Action<MeshBatch> fill)
    {
        var w = parent.World;
        // The fill callback runs when the key is not yet cached, so it must have no effects beyond
        // the batch and use nothing that the key leaves out.
        var parts = ContentLibrary.Of(w).Batch(key, () =>
        {
            var batch = new MeshBatch();
            fill(batch);
            return batch.Build(key);
        });
        foreach (var (material, mesh) in parts)
        {
            // The renderers are new for this copy, one per material, but they point to the shared
            // meshes. Changing such a mesh would change every copy in the world.
            var go = w.Objects.Create(material.Name, parent.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }

    // ------------------------------------------------------------------ start and end

    /// <summary>The start corridor: a dead end behind the player (where the doctor comes from), "pocetak" and "sledeca".</summary>
    public static void BuildStart(GameObject root)
    {
        // The floor runs from z = -10 to 14 with the player at 0. The back is closed, while the
        // front is left open for the first segment.
        var w = root.World;
        var content = w.Objects.Create("Content", root.Transform);
                StaticMeshes(content, "runner:start", batch =>
        {
            var (floor, wall, ceiling) = StyleSurfaces(w, RunnerStyle.WardCorridor);
            Box(batch, floor, new(-Width / 2, -0.1f, -10f), new(Width / 2, 0f, StartLength), BoxFaces.Top);
            Box(batch, ceiling, new(-Width / 2, Height, -10f), new(Width / 2, Height + 0.1f, StartLength), BoxFaces.Bottom);
            SideWalls(batch, wall, Width, -10f, StartLength, 0f);
            Box(batch, wall, new(-Width / 2, 0, -10f - Wall), new(Width / 2, Height, -10f), BoxFaces.Front);
        });
        // The centre is 14 / 2 - 5 = 2 and the length 24, which gives -10 to 14, the same stretch
        // as the meshes.
        Solid(content, new Vector3(0, -0.25f, StartLength / 2 - 5f), new Vector3(Width, 0.5f, StartLength + 10f), walkable: true);
        Solid(content, new Vector3(-Width / 2 - Wall / 2, Height / 2, StartLength / 2 - 5f), new Vector3(Wall, Height, StartLength + 10f));
        Solid(content, new Vector3(Width / 2 + Wall / 2, Height / 2, StartLength / 2 - 5f), new Vector3(Wall, Height, StartLength + 10f));
        Solid(content, new Vector3(0, Height / 2, -10f - Wall / 2), new Vector3(Width, Height, Wall));
        Props.CeilingLamp(w, content.Transform, new Vector3(0, Height, -6f), LookGuide.LampCold, flicker: true, range: 9f);
        Props.CeilingLamp(w, content.Transform, new Vector3(0, Height, 4f), LookGuide.LampCold, flicker: false, range: 9f);
        Props.CeilingLamp(w, content.Transform, new Vector3(0, Height, 11f), LookGuide.LampCold, flicker: true, range: 9f);
        Props.HospitalBed(w, content.Transform, new Vector3(-Width / 2 + 0.5f, 0, -7.5f), 90f);
        Props.Door(w, content.Transform, new Vector3(Width / 2 + 0.02f, 0, -4f), -90f);
        var start = w.Objects.Create(RunnerManager.StartPoint, root.Transform);
        start.Transform.LocalPosition = Vector3.Zero;
        var next = w.Objects.Create(RunnerManager.NextPoint, root.Transform);
        // The corridor is straight and level, so the next piece needs an offset but no rotation.
        next.Transform.LocalPosition = new Vector3(0, 0, StartLength);
    }

    /// <summary>
    /// The end: a short ward with the lift standing open at its far end. Trigger points along it: the
    /// doctor is let loose ("paliCudoviste"), the player is walked in and turned round
    /// ("okretanjeDokTrci"), and inside the car the doors close ("okretanjeULiftu").
    /// </summary>
    public static void BuildEnd(GameObject root)
    {
        var w = root.World;
        // Copies the record with the ward's own length of 16 m; EndInfo itself keeps the longer
        // length that includes the ground for the lift.
        var info = EndInfo with { Length = EndRoom };
        var content = w.Objects.Create("Content", root.Transform);
        StaticMeshes(content, "runner:end", batch =>
        {
            var (floor, wall, ceiling) = StyleSurfaces(w, RunnerStyle.WardCorridor);
            float hx = RoomWidth / 2;
            Box(batch, floor, new(-hx, -0.1f, 0), new(hx, 0f, info.Length), BoxFaces.Top);
            Box(batch, ceiling, new(-hx, Height, 0), new(hx, Height + 0.1f, info.Length), BoxFaces.Bottom);
            SideWalls(batch, wall, RoomWidth, 0f, info.Length, 0f);
            // Two shoulders narrow the 6.4 m ward to the 4.4 m opening of the segment before it.
            Box(batch, wall, new(-hx, 0, 0), new(-Width / 2, Height, Wall));
            Box(batch, wall, new(Width / 2, 0, 0), new(hx, Height, Wall));
            // The far wall with the lift's doorway.
            Box(batch, wall, new(-hx, 0, info.Length), new(-0.6f, Height, info.Length + Wall));
            Box(batch, wall, new(0.6f, 0, info.Length), new(hx, Height, info.Length + Wall));
            // The piece above the doorway. Together with the two beside it, it leaves an opening
            // 1.2 m wide and 2.15 m high.
            Box(batch, wall, new(-0.6f, 2.15f, info.Length), new(0.6f, Height, info.Length + Wall));
        });
        Solid(content, new Vector3(0, -0.25f, info.Length / 2), new Vector3(RoomWidth, 0.5f, info.Length), walkable: true);
        Solid(content, new Vector3(-RoomWidth / 2 - Wall / 2, Height / 2, info.Length / 2), new Vector3(Wall, Height, info.Length));
        Solid(content, new Vector3(RoomWidth / 2 + Wall / 2, Height / 2, info.Length / 2), new Vector3(Wall, Height, info.Length));
        // From the doorway's edge at 0.6 m to the side wall at 3.2 m: 2.6 m wide and centred at
        // 1.9, here on the left.
        Solid(content, new Vector3(-(RoomWidth / 2 + 0.6f) / 2, Height / 2, info.Length + Wall / 2), new Vector3(RoomWidth / 2 - 0.6f, Height, Wall));
        Solid(content, new Vector3((RoomWidth / 2 + 0.6f) / 2, Height / 2, info.Length + Wall / 2), new Vector3(RoomWidth / 2 - 0.6f, Height, Wall));
        Props.CeilingLamp(w, content.Transform, new Vector3(0, Height, 5f), LookGuide.LampCold, flicker: true, range: 9f);
        Props.CeilingLamp(w, content.Transform, new Vector3(0, Height, 12f), LookGuide.LampWarm, flicker: false, range: 9f);
        // A side door the doctor bursts out of, behind the player once they pass.
        var door = Props.Door(w, content.Transform, new Vector3(-RoomWidth / 2 - 0.02f, 0, 4f), 90f);
        door.Hinge.LocalEulerAngles = new Vector3(0, -70f, 0);

        // The first offset is the wall's thickness and the second brings the car's centre to z =
        // 17, behind the doorway.
        var lift = Props.LiftCar(w, root.Transform, new Vector3(0, 0, info.Length + 0.15f + 0.85f));
        lift.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        var car = lift.AddComponent<KrajRunnera>();
        // Both names must exist as children of the lift car; the ! silences the null warning, and
        // a missing leaf would fail in the loop below.
        car.vrata = [lift.Transform.Find("LeftDoor")!, lift.Transform.Find("RightDoor")!];
        // Slides each leaf half a metre away from the middle, so the lift starts with its doors
        // open.
        foreach (var leaf in car.vrata) leaf.LocalPosition += new Vector3(leaf.LocalPosition.X > 0 ? 0.5f : -0.5f, 0, 0);
        var inside = w.Objects.Create("PozicijaKraj", root.Transform);
        // z = 17.4, inside the car and 0.4 m beyond its centre.
        inside.Transform.LocalPosition = new Vector3(0, 0, info.Length + 1.4f);
        car.pozicijaKraj = inside.Transform;

        var doctorSpot = w.Objects.Create("DoctorStart", root.Transform);
        // At x = -2.6, just inside the side door and at the same z, and turned by 90 degrees to
        // look across the ward.
        doctorSpot.Transform.LocalPosition = new Vector3(-RoomWidth / 2 + 0.6f, 0, 4f);
        doctorSpot.Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        car.doctorStart = doctorSpot.Transform;

        // Runs from z = 5 to 8, so the runner has passed the doctor's door at 4 before it fires.
        // The next trigger covers 11 to 14, and the one in the car 17 to 17.6.
        EndTrigger(root, new Vector3(0, 1.5f, 6.5f), t => t.paliCudoviste = true, car);
        EndTrigger(root, new Vector3(0, 1.5f, info.Length - 3.5f), t => t.okretanjeDokTrci = true, car);
        EndTrigger(root, new Vector3(0, 1.5f, info.Length + 1.3f), t => t.okretanjeULiftu = true, car, width: 1.6f, depth: 0.6f);
        var spot = w.Objects.Create("Meda", root.Transform);
        spot.Tag = RunnerManager.RewardTag;
        spot.Transform.LocalPosition = new Vector3(1.6f, 0, 8f);
    }

    private static void EndTrigger(GameObject root, Vector3 centre, Action<ChekerTriggerAnimacija> flag, KrajRunnera end, float width = RoomWidth, float depth = 3f)
    {
        // Deep enough that no long frame carries the running body over it.
        var go = Trigger(root, "EndTrigger", centre, new Vector3(width, 3f, depth));
        // The three end triggers share this set-up and the same lift component; the callback, run
        // last, sets the one flag that tells them apart.
        var t = go.AddComponent<ChekerTriggerAnimacija>();
        t.runner = true;
        t.krajRunneraRef = end;
        flag(t);
    }

    // ------------------------------------------------------------------ obstacles

    /// <summary>Low things in a lane: steered round or jumped. Their harmful box reaches 0.35 m up.</summary>
    public static Template[] RegularObstacles() =>
    [
        Obstacle("Sanduci", false, 12f, (w, t) => { Props.Crate(w, t, new Vector3(-0.25f, 0, 0), 0.45f, 8f); Props.Crate(w, t, new Vector3(0.28f, 0, 0.05f), 0.4f, -14f); }),
        Obstacle("Kolica", false, 10f, (w, t) => Props.Wheelchair(w, t, Vector3.Zero, 90f).Transform.LocalEulerAngles = new Vector3(0, 90f, 80f)),
        Obstacle("Bure", false, 15f, (w, t) => { Props.Barrel(w, t, new Vector3(-0.25f, 0, 0)); Props.Barrel(w, t, new Vector3(0.3f, 0, 0.1f)).Transform.LocalEulerAngles = new Vector3(90f, 20f, 0); }),
        Obstacle("Ormaric", false, 6f, (w, t) => Props.Cabinet(w, t, new Vector3(0, 0.25f, 0), 0f).Root.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0)),
        Obstacle("Nosila", false, 8f, (w, t) => Stretcher(w, t)),
        Obstacle("Boce", false, 20f, (w, t) => GasBottles(w, t)),
    ];

    /// <summary>Things hanging across half the corridor: passed by sliding. Their harmful box starts 1.25 m up.</summary>
    public static Template[] SlideObstacles() =>
    [
        Obstacle("Greda", true, 0f, (w, t) => Beam(w, t, 0)),
        Obstacle("Ploca", true, 0f, (w, t) => Beam(w, t, 1)),
        Obstacle("Cevi", true, 0f, (w, t) => Beam(w, t, 2)),
    ];

    /// <summary>
    /// The body of the lambda runs when the template is built on a root, not when the list is made.
    /// Looks come from dress, while the harmful box is a separate child, so the props can be
    /// changed without altering what counts as a hit.
    /// </summary>
    private static Template Obstacle(string name, bool slide, float maxYaw, Action<GameWorld, Transform> dress) => new(name, root =>
    {
        var w = root.World;
        dress(w, root.Transform);
        var hurt = w.Objects.Create("Udarac", root.Transform);
        hurt.Tag = Chapters.Common.DetekcijaUdaraPrepreka.ObstacleTag;
        var box = hurt.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Half of the 4.4 m corridor for hanging things, one lane's worth for low ones.
        float width = slide ? 2.2f : 1.0f;
        box.Size = slide ? new Vector3(width, 1.6f, 0.5f) : new Vector3(width, 0.35f, 0.5f);
        // Centre and size together give the heights: 1.6 m around 2.05 spans 1.25 to 2.85, and
        // 0.35 m around 0.175 spans 0 to 0.35.
        box.Center = slide ? new Vector3(0, 1.25f + 0.8f, 0) : new Vector3(0, 0.175f, 0);
        var setting = root.AddComponent<PreprekaSetting>();
        // Slide obstacles pass 0 here; the low ones pass between 6 and 20 degrees.
        setting.rotacija = maxYaw;
        setting.slide = slide;
    });

    private static void Stretcher(GameWorld w, Transform t)
    {
        var metal = Surfaces.WhiteMetal(w);
        var sheet = Surfaces.Sheet(w);
        var go = w.Objects.Create("Nosila", t);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ContentLibrary.Of(w).Mesh("RunnerStretcher", () =>
        {
            var b = new MeshBuilder();
            b.BoxBetween(new(-0.5f, 0.22f, -0.3f), new(0.5f, 0.3f, 0.3f));
            // Four legs, 4 cm square, from the floor to the underside of the board at 0.22 m.
            foreach (var (x, z) in new[] { (-0.45f, -0.25f), (0.45f, -0.25f), (-0.45f, 0.25f), (0.45f, 0.25f) }) b.BoxBetween(new(x - 0.02f, 0, z - 0.02f), new(x + 0.02f, 0.22f, z + 0.02f));
            return b.ToMesh("RunnerStretcher");
        });
        r.Material = metal;
        var s = w.Objects.Create("Plahta", t).AddComponent<MeshRenderer>();
        s.Mesh = ContentLibrary.Of(w).Mesh("RunnerStretcherSheet", () => Meshes.Box(new Vector3(0.96f, 0.05f, 0.56f), "RunnerStretcherSheet"));
        s.Material = sheet;
        // The board's top is at 0.3 m and the sheet is 5 cm thick, so a centre at 0.33 leaves it
        // just above the board before the slight tilt.
        s.Transform.LocalPosition = new Vector3(0, 0.33f, 0);
        s.Transform.LocalEulerAngles = new Vector3(0, 0, 4f);
    }

    private static void GasBottles(GameWorld w, Transform t)
    {
        var paint = ContentLibrary.Of(w).Material("OxygenPaint", () => new Material("OxygenPaint") { Color = new Color(0.2f, 0.36f, 0.5f) });
        for (int i = 0; i < 3; i++)
        {
            var go = w.Objects.Create("Boca", t);
            // The height equals the capsule's radius of 0.1 m, so a bottle rolled onto its side by
            // 90 degrees rests on the floor. The three lie 0.35 m apart, each turned 20 degrees
            // further.
            go.Transform.LocalPosition = new Vector3(-0.35f + 0.35f * i, 0.1f, 0.05f * i);
            go.Transform.LocalEulerAngles = new Vector3(0, 20f * i, 90f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = ContentLibrary.Of(w).Mesh("RunnerBottle", () => Meshes.Capsule(0.1f, 0.9f, 10, "RunnerBottle"));
            r.Material = paint;
        }
    }

    /// <summary>0: a fallen beam on a chain; 1: a ceiling panel hanging down; 2: burst pipes with cables.</summary>
    private static void Beam(GameWorld w, Transform t, int kind)
    {
        var go = w.Objects.Create("Greda", t);
        var r = go.AddComponent<MeshRenderer>();
        switch (kind)
        {
            case 0:
                // The beam hangs between 1.3 and 1.6 m before it is tilted, and the thin upright
                // above it reaches 3.2 m, the ceiling height.
                r.Mesh = ContentLibrary.Of(w).Mesh("RunnerBeam", () => { var b = new MeshBuilder(); b.BoxBetween(new(-1.15f, 1.3f, -0.12f), new(1.15f, 1.6f, 0.12f)); b.BoxBetween(new(-0.02f, 1.6f, -0.02f), new(0.02f, 3.2f, 0.02f)); return b.ToMesh("RunnerBeam"); });
                r.Material = Surfaces.Rust(w);
                go.Transform.LocalEulerAngles = new Vector3(0, 0, -4f);
                break;
            case 1:
                // The tilt is baked into the mesh through At, not set on the object. The panel
                // then hangs from about 1.8 to 2.7 m up.
                r.Mesh = ContentLibrary.Of(w).Mesh("RunnerPanel", () => { var b = new MeshBuilder(); using (b.At(new Vector3(0, 2.25f, 0), new Vector3(62f, 0, 0))) b.Box(Vector3.Zero, new Vector3(2.2f, 1.9f, 0.05f)); return b.ToMesh("RunnerPanel"); });
                r.Material = Surfaces.Ceiling(w);
                break;
            default:
                r.Mesh = ContentLibrary.Of(w).Mesh("RunnerPipes", () =>
                {
                    var b = new MeshBuilder();
                    // The lower pipe runs straight across at 1.45 m; the second bends upwards at
                    // its right end as if torn loose.
                    b.Pipe([new(-1.2f, 1.45f, 0), new(1.2f, 1.45f, 0)], 0.08f, 10, collar: 0.1f);
                    b.Pipe([new(-1.2f, 1.7f, 0.1f), new(0.3f, 1.62f, 0.1f), new(1.2f, 2.6f, 0.1f)], 0.05f, 8);
                    return b.ToMesh("RunnerPipes");
                });
                r.Material = Surfaces.Rust(w);
                break;
        }
    }

    // ------------------------------------------------------------------ pickups

    /// <summary>A document on the floor, the size of a large folder so it shows at a run; taken by running into it and pressing use.</summary>
    public static Template Document(int paperNumber) => new($"PaperRunner{paperNumber}", root =>
    {
        var go = root.World.Objects.Create("Papir", root.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        go.Transform.LocalEulerAngles = new Vector3(0, 23f, 0);
        // The scale sits on the model's own object, so the pickup box on the root keeps its size.
        go.Transform.LocalScale = new Vector3(1.4f);
        Chapters.Common.RewardPickups.DocumentModel(go.Transform);
        PickupTrigger(root, true, paperNumber);
        Chapters.Common.GlowItems.Mark(go);
    });

    public static Template Coins() => new("CoinsRunner", root =>
    {
        // Scaled on a child for the same reason as the document. Coins carry paper number 0, as
        // they are not a paper.
        var go = root.World.Objects.Create("Novcici", root.Transform);
        go.Transform.LocalScale = new Vector3(1.3f);
        Chapters.Common.RewardPickups.CoinsModel(go.Transform);
        PickupTrigger(root, false, 0);
    });

    private static void PickupTrigger(GameObject root, bool paper, int number)
    {
        // The box goes on the root itself, beside the PaperRunner component. It is 2.4 m wide,
        // reaches from the floor to 2 m and is 3 m long, which leaves a running player some time
        // inside it.
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 2f, 3f);
        box.Center = new Vector3(0, 1f, 0);
        var p = root.AddComponent<PaperRunner>();
        p.isPaper = paper;
        p.paperNumber = number;
    }
}
