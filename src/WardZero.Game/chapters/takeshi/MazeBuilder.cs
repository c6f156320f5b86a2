using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Navigation;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>What a maze build is asked for (the chapter's difficulty row and the scene's counts).</summary>
public sealed record MazeSettings
{
    /// <summary>Maze slots, the lift included.</summary>
    public int waypointsCount { get; init; } = 20;
    public float numberOfDamage { get; init; }
    public int brojZamki { get; init; }
    public int kasetaKomada { get; init; } = 6;
    public int difficulty { get; init; } = 1;
    /// <summary>The tutorial run: its first lever lies in the lift's lobby and the hints show.</summary>
    public bool tutorial { get; init; }
    /// <summary>How many times a build that cannot be finished is begun afresh.</summary>
    public int maxAttempts { get; init; } = 8;
}

/// <summary>The built maze: what the chapter controller, the pursuer, the map and the cabinets need.</summary>
public sealed class Maze
{
    public required GameObject glavniParent { get; init; }
    public GameObject prvi = null!;
    public GameObject? prazan;
    public List<GameObject> sastavljeniSegmenti = [];
    public List<GameObject> instantiatedKasetaObjects = [];
    public HashSet<GameObject> cabinetSegments = [];
    public List<GameObject> trapObjects = [];
    public List<Transform> medaPozicijeLista = [];
    public List<Transform> pozicijaPapira = [];
    public List<Transform> waypoints = [];
    public List<GameObject> levers = [];
    public List<GameObject> walls = [];
    public GameObject? controlBoard;
    public MeshRenderer? controlBoardHighlight;
    public Vector3 startPositionMatilda;
    /// <summary>Builds begun (1 when the first one stood).</summary>
    public int attempts;
    /// <summary>False when the last attempt still could not place every slot or both levers.</summary>
    public bool complete = true;

    /// <summary>The placed segment farthest (straight line) from <paramref name="point"/>; the earlier slot on a tie; null when none.</summary>
    public GameObject? FindFarthestSegment(Vector3 point)
    {
        GameObject? best = null;
        float bestD = -1f;
        foreach (var s in sastavljeniSegmenti)
        {
            if (!s) continue;
            float d = Vector3.DistanceSquared(s.Transform.Position, point);
            if (d > bestD)
            {
                bestD = d;
                best = s;
            }
        }
        return best;
    }
}

/// <summary>
/// Builds the maze anew for a run: the lift, the sealed room behind it, a chosen set of segments
/// joined doorway to doorway, walls over the doorways left open, the turned variants, cabinets,
/// steam vents, traps, the two levers, the navigation mesh and her patrol points.
/// A segment is only ever joined where its cell is still free, so no two segments overlap; when no
/// doorway can take the next segment the build starts again (a bounded number of times), and
/// the last attempt keeps what it could place.
/// </summary>
public static class MazeBuilder
{
    /// <summary>Two points are one place when they are closer than this (squared metres).</summary>
    public const float SamePlace = 1e-10f;

    /// <summary>The navigation the maze is baked with (her body is 0.4 m round).</summary>
    public static readonly NavMeshBuildSettings NavigationSettings = new() { AgentRadius = 0.4f, CellSize = 0.25f };

    private readonly record struct Point(Vector3 Position, float Yaw, Vector3 Forward);

    /// <param name="furnish">What the chapter places in the finished maze (its reward on its
    /// trolley) before the navigation is baked, so she walks round it.</param>
    public static Maze Build(GameWorld w, MazeTemplates t, MazeSettings s, Transform? parent = null, Action<Maze>? furnish = null)
    {
        Maze? last = null;
        int attempts = Math.Max(1, s.maxAttempts);
        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            var maze = new Maze { glavniParent = w.Objects.Create("Lavirint", parent), attempts = attempt };
            bool final = attempt == attempts;
            if (Assemble(w, t, s, maze, final) || final)
            {
                if (!maze.complete) w.Log.Warning($"The maze could not be finished after {attempt} attempts; it was built as far as it could be.");
                Finish(w, t, s, maze, furnish);
                return maze;
            }
            // Start again: take the attempt out of the scene at once (the bake only sees active colliders).
            maze.glavniParent.SetActive(false);
            GameObject.Destroy(maze.glavniParent);
            last = maze;
        }
        return last!;
    }

    // ------------------------------------------------------------------ steps 1–5: the segments

    /// <summary>Places the lift, the sealed room and the segments. False when a step found no doorway to use.</summary>
    private static bool Assemble(GameWorld w, MazeTemplates t, MazeSettings s, Maze maze, bool final)
    {
        var rng = w.Random;
        var root = maze.glavniParent.Transform;

        // 1. A partial shuffle picks the templates without repeats; there are never more slots than templates.
        int slots = Math.Clamp(s.waypointsCount, 1, t.segment.Count + 1);
        var order = Enumerable.Range(0, t.segment.Count).ToArray();
        var chosen = new List<int>();
        for (int i = 0; i < slots - 1; i++)
        {
            int j = rng.Range(i, order.Length);
            (order[i], order[j]) = (order[j], order[i]);
            chosen.Add(order[i]);
        }

        // 2. The lift at the origin, and the sealed room turned onto the far side of its back doorway.
        var occupied = new HashSet<(int, int)>();
        var prvi = w.Objects.Instantiate(t.segmentStart, Vector3.Zero, Quaternion.Identity, root);
        maze.prvi = prvi;
        maze.sastavljeniSegmenti.Add(prvi);
        occupied.Add(CellOf(prvi.Transform.TransformPoint(MazeContent.StartCellCentre)));
        var listaSvih = new List<Point>(Points(prvi, MazeMarkers.Tacka));
        if (s.tutorial)
        {
            foreach (var name in new[] { "kasetaHelp", "leverHelp" }) prvi.Transform.Find(name)?.GameObject.SetActive(true);
        }
        var forbidden = new List<Point>();
        var prazan = w.Objects.Instantiate(t.segmentPrazan, Vector3.Zero, Quaternion.Identity, root);
        maze.prazan = prazan;
        forbidden.AddRange(Points(prazan, MazeMarkers.TackaNe));
        if (Child(prvi, MazeMarkers.TackaPrazan) is { } tp)
        {
            var frame = Matrix4x4.CreateFromQuaternion(tp.Rotation) * Matrix4x4.CreateTranslation(tp.Position);
            Matrix4x4.Invert(frame, out var toFrame);
            var local = Matrix4x4.CreateFromQuaternion(prazan.Transform.Rotation) * Matrix4x4.CreateTranslation(prazan.Transform.Position) * toFrame;
            var target = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, tp.EulerAngles.Y + 180f, 0)) * Matrix4x4.CreateTranslation(Snap(tp.Position));
            var pose = local * target;
            Matrix4x4.Decompose(pose, out _, out var rot, out var pos);
            prazan.Transform.SetPositionAndRotation(pos, rot);
            forbidden.Clear();
            forbidden.AddRange(Points(prazan, MazeMarkers.TackaNe));
            occupied.Add(CellOf(prazan.Transform.TransformPoint(new Vector3(0, 0, 2f))));
        }
        maze.controlBoard = prvi.Transform.Find(MazeMarkers.ControlBoard)?.GameObject;
        maze.controlBoardHighlight = prvi.Transform.Find(MazeMarkers.ControlBoardBase + "/Highlight")?.GetComponent<MeshRenderer>();

        bool boljiRandom = false;
        var attach = PickFree(rng, listaSvih, occupied, forbidden);
        if (attach is null) return Fail(maze, final);

        // 3. Each chosen segment joins the maze at the attachment point picked for it.
        for (int slot = 1; slot < slots; slot++)
        {
            var a = attach!.Value;
            int ti = chosen[slot - 1];
            var set = t.segment[ti];
            var own = LocalPoints(w, set.Base);
            var p = own[rng.Range(0, own.Count)];
            float yaw = MathUtil.Wrap360(a.Yaw + 180f - p.Yaw);
            var rotation = MathUtil.Euler(0, yaw, 0);
            var position = Snap(a.Position) - MathUtil.Rotate(rotation, p.Position);
            // 5. A turned slot takes the turned variant of its own template, placed at once.
            var seg = w.Objects.Instantiate(set.ForYaw(TurnOf(yaw)), position, rotation, root);
            occupied.Add(CellOf(position));
            maze.sastavljeniSegmenti.Add(seg);

            var pozicijaTacka2 = Points(seg, MazeMarkers.Tacka);
            pozicijaTacka2.RemoveAll(q => Same(q.Position, a.Position));
            pozicijaTacka2.RemoveAll(q => listaSvih.Exists(o => Same(o.Position, q.Position)));
            listaSvih.AddRange(Points(seg, MazeMarkers.Tacka));
            if (slot == slots - 1) break;

            attach = null;
            if (pozicijaTacka2.Count > 0 && !boljiRandom)
            {
                var local = pozicijaTacka2.Where(q => Admissible(q, occupied, forbidden)).ToList();
                if (local.Count > 0)
                {
                    attach = local[rng.Range(0, local.Count)];
                    boljiRandom = rng.Value < 0.9f;
                }
            }
            attach ??= PickFree(rng, listaSvih, occupied, forbidden);
            if (attach is null)
            {
                if (!final) return false;
                maze.complete = false;
                break;
            }
        }

        // 4. Every doorway nobody joined is walled up, the wall facing the doorway's way.
        foreach (var q in OpenPoints(listaSvih))
        {
            int k = MathUtil.RoundToInt(MathUtil.Wrap360(q.Yaw)) switch { 90 => 1, 180 => 2, 270 => 3, _ => 0 };
            maze.walls.Add(w.Objects.Instantiate(t.zatvoreno[k], q.Position, MathUtil.Euler(0, q.Yaw, 0), root));
        }

        return true;
    }

    private static bool Fail(Maze maze, bool final)
    {
        maze.complete = false;
        return final;
    }

    // ------------------------------------------------------------------ steps 6–12: what the maze holds

    private static void Finish(GameWorld w, MazeTemplates t, MazeSettings s, Maze maze, Action<Maze>? furnish)
    {
        var rng = w.Random;
        var root = maze.glavniParent.Transform;
        var segments = maze.sastavljeniSegmenti;

        // 6. Cabinets at random cabinet spots.
        var spots = new List<(Transform Spot, GameObject Segment)>();
        foreach (var seg in segments) spots.AddRange(Tagged(seg, MazeMarkers.KasetaPoz).Select(x => (x, seg)));
        for (int i = 0; i < s.kasetaKomada && spots.Count > 0; i++)
        {
            int k = rng.Range(0, spots.Count);
            var (spot, seg) = spots[k];
            spots.RemoveAt(k);
            maze.cabinetSegments.Add(seg);
            var cab = w.Objects.Instantiate(t.kaseta[YawIndex(spot.EulerAngles.Y)], spot.Position, spot.Rotation, seg.Transform);
            maze.instantiatedKasetaObjects.Add(cab);
        }

        // 7. Steam vents come on in every maze segment that holds no cabinet.
        for (int i = 1; i < segments.Count; i++)
        {
            if (maze.cabinetSegments.Contains(segments[i])) continue;
            if (segments[i].GetComponent<RandomPressureActivator>() is { } vents) vents.Enabled = true;
        }

        // 8. Traps in a share of the segments (none on Easy).
        int n = (int)MathF.Floor(s.numberOfDamage * segments.Count);
        var keyed = segments.Select(seg => (Key: rng.Value, Segment: seg)).OrderBy(x => x.Key).Select(x => x.Segment).ToList();
        if (s.difficulty >= 2 && t.DamageObject.Length > 0)
        {
            foreach (var seg in keyed.Take(n))
            {
                var at = Tagged(seg, MazeMarkers.DamagePosition);
                if (at.Count == 0) continue;
                int c = s.brojZamki > 1 ? rng.Range(1, s.brojZamki) : 1;
                rng.Gameplay.Shuffle(at);
                foreach (var spot in at.Take(Math.Min(c, at.Count)))
                {
                    var trap = w.Objects.Instantiate(t.DamageObject[rng.Range(0, t.DamageObject.Length)], spot.Position, spot.Rotation, seg.Transform);
                    maze.trapObjects.Add(trap);
                }
            }
        }

        // 10. The two crank levers at two different lever spots; the others are for documents.
        foreach (var seg in segments) maze.medaPozicijeLista.AddRange(Tagged(seg, MazeMarkers.Meda));
        maze.pozicijaPapira.AddRange(maze.medaPozicijeLista);
        int count = maze.medaPozicijeLista.Count;
        if (count >= 1 && t.rukce.Length >= 2)
        {
            int a = rng.Range(0, count);
            int b = count >= 2 ? DrawOther(rng, count, a) : -1;
            maze.pozicijaPapira.Remove(maze.medaPozicijeLista[a]);
            if (b >= 0) maze.pozicijaPapira.Remove(maze.medaPozicijeLista[b]);
            var first = s.tutorial ? maze.prvi.Transform.Find(MazeMarkers.TutorialLever) : maze.medaPozicijeLista[a];
            var second = b >= 0 ? maze.medaPozicijeLista[b] : null;
            if (first is not null) maze.levers.Add(w.Objects.Instantiate(t.rukce[0], first.Position, first.Rotation, root));
            if (second is not null) maze.levers.Add(w.Objects.Instantiate(t.rukce[1], second.Position, second.Rotation, root));
        }
        if (maze.levers.Count < 2)
        {
            maze.complete = false;
            w.Log.Warning($"The maze holds {count} lever spots; {maze.levers.Count} lever(s) were placed.");
        }

        // 11. The chapter's own furniture, then the navigation over the finished maze, and her patrol points.
        furnish?.Invoke(maze);
        w.Navigation.BuildFromScene(root, NavigationSettings);
        foreach (var seg in segments)
        {
            foreach (var tr in seg.Transform.SelfAndDescendants())
            {
                if (tr.GameObject.ActiveInHierarchy && string.Equals(tr.GameObject.Name.Trim(), MazeMarkers.Waypoint, StringComparison.OrdinalIgnoreCase))
                {
                    maze.waypoints.Add(tr);
                }
            }
        }

        // 12. She starts in the segment farthest out along x or z.
        GameObject? far = null;
        if (segments.Count > 0)
        {
            var bx = segments[0];
            var bz = segments[0];
            foreach (var seg in segments)
            {
                if (MathF.Abs(seg.Transform.Position.X) > MathF.Abs(bx.Transform.Position.X)) bx = seg;
                if (MathF.Abs(seg.Transform.Position.Z) > MathF.Abs(bz.Transform.Position.Z)) bz = seg;
            }
            far = MathF.Abs(bx.Transform.Position.X) > MathF.Abs(bz.Transform.Position.Z) ? bx : bz;
        }
        if (far is not null)
        {
            far.Transform.Find(MazeMarkers.Waypoint)?.GameObject.SetActive(true);
            maze.startPositionMatilda = far.Transform.Position;
        }
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A uniform index in [0, count) other than <paramref name="taken"/>, in one draw.</summary>
    public static int DrawOther(GameRandom rng, int count, int taken)
    {
        if (count <= 1) return 0;
        int r = rng.Range(0, count - 1);
        return r >= taken ? r + 1 : r;
    }

    /// <summary>x and z to the nearest whole metre (halves to even), y kept.</summary>
    public static Vector3 Snap(Vector3 p) => new(MathF.Round(p.X, MidpointRounding.ToEven), p.Y, MathF.Round(p.Z, MidpointRounding.ToEven));

    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePlace;

    /// <summary>The grid cell a segment centre falls in (cells are 6 m, counted from the lift's lobby).</summary>
    public static (int X, int Z) CellOf(Vector3 centre)
    {
        var d = (centre - MazeContent.StartCellCentre) / MazeContent.Cell;
        return (MathUtil.RoundToInt(d.X), MathUtil.RoundToInt(d.Z));
    }

    private static int TurnOf(float yaw)
    {
        float y = MathUtil.Wrap360(yaw);
        foreach (int k in new[] { 90, 180, 270 })
        {
            if (MathF.Abs(y - k) <= 1e-6f * k) return k;
        }
        // Quaternion round trips leave a little noise: a segment is always turned by whole quarters.
        int q = MathUtil.RoundToInt(y / 90f) % 4 * 90;
        return q;
    }

    private static int YawIndex(float yaw) => MathUtil.RoundToInt(MathUtil.Wrap360(yaw)) switch { 90 => 1, 180 => 2, 270 => 3, _ => 0 };

    private static Transform? Child(GameObject seg, string tag)
    {
        foreach (var c in seg.Transform.Children)
        {
            if (c.GameObject.CompareTag(tag)) return c;
        }
        return null;
    }

    /// <summary>The direct children with <paramref name="tag"/>, in world space, snapped.</summary>
    private static List<Point> Points(GameObject seg, string tag)
    {
        var list = new List<Point>();
        foreach (var c in seg.Transform.Children)
        {
            if (!c.GameObject.CompareTag(tag)) continue;
            var f = c.Forward;
            list.Add(new Point(Snap(c.Position), MathUtil.Wrap360(c.EulerAngles.Y), Vector3.Normalize(new Vector3(f.X, 0, f.Z))));
        }
        return list;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Template, List<Point>> OwnPoints = [];

    /// <summary>The doorways of a template in its own frame (read once from a first instance, which is then removed).</summary>
    private static List<Point> LocalPoints(GameWorld w, Template template)
    {
        if (OwnPoints.TryGetValue(template, out var known)) return known;
        var probe = w.Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var list = new List<Point>();
        foreach (var c in probe.Transform.Children)
        {
            if (c.GameObject.CompareTag(MazeMarkers.Tacka)) list.Add(new Point(c.LocalPosition, MathUtil.Wrap360(c.LocalEulerAngles.Y), MathUtil.Rotate(c.LocalRotation, Vector3.UnitZ)));
        }
        probe.SetActive(false);
        GameObject.Destroy(probe);
        OwnPoints.AddOrUpdate(template, list);
        return list;
    }

    private static List<Transform> Tagged(GameObject seg, string tag)
    {
        var list = new List<Transform>();
        foreach (var tr in seg.Transform.SelfAndDescendants())
        {
            if (tr != seg.Transform && tr.GameObject.CompareTag(tag)) list.Add(tr);
        }
        return list;
    }

    /// <summary>The doorways whose place occurs once among all placed doorways (nobody joined them).</summary>
    private static List<Point> OpenPoints(List<Point> all)
    {
        var open = new List<Point>();
        for (int i = 0; i < all.Count; i++)
        {
            bool twice = false;
            for (int j = 0; j < all.Count && !twice; j++) twice = j != i && Same(all[i].Position, all[j].Position);
            if (!twice) open.Add(all[i]);
        }
        return open;
    }

    /// <summary>A doorway a new segment may join at: not a forbidden place, and the cell beyond it still free.</summary>
    private static bool Admissible(Point q, HashSet<(int, int)> occupied, List<Point> forbidden) =>
        !forbidden.Exists(f => Same(f.Position, q.Position))
        && !occupied.Contains(CellOf(q.Position + q.Forward * MazeContent.Half));

    /// <summary>The global choice: any open doorway of the whole maze that may take a segment.</summary>
    private static Point? PickFree(GameRandom rng, List<Point> all, HashSet<(int, int)> occupied, List<Point> forbidden)
    {
        var open = OpenPoints(all).Where(q => Admissible(q, occupied, forbidden)).ToList();
        return open.Count == 0 ? null : open[rng.Range(0, open.Count)];
    }
}
