using System.Numerics;

namespace WardZero.Game.Chapters.Runner;

/// <summary>One placed segment of a planned track: which template, where its entry stands and its heading.</summary>
public readonly record struct PlannedSegment(int PoolIndex, Vector3 Position, int Heading, RunnerSegmentInfo Info)
{
    /// <summary>The ground the segment covers, on the floor plane (x, z), as min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) Footprint => TrackPlanner.Footprint(Info, Position, Heading);

    public Vector3 Exit => Position + TrackPlanner.Rotate(Info.Exit, Heading);
    public int ExitHeading => TrackPlanner.Wrap(Heading + Info.Turn);
}

/// <summary>
/// Lays out the run before anything is built. The templates are drawn in a shuffled order, each used
/// once; each place takes the first template left in that order that keeps the track sound:
/// <list type="bullet">
/// <item>the way never turns back towards the start (headings stay 0, 90 or 270 degrees, so after a
/// turn off the first direction the next turn leads back into it), and</item>
/// <item>its ground overlaps no segment laid before it.</item>
/// </list>
/// The end segment closes the track. With fewer templates than asked for, the track is as long as the
/// pool allows and says so in <see cref="Clamped"/>.
/// </summary>
public sealed class TrackPlan
{
    public List<PlannedSegment> Segments { get; } = [];
    public PlannedSegment End { get; internal set; }

    /// <summary>The shuffled pool order the picks were made from.</summary>
    public int[] Order { get; internal set; } = [];

    /// <summary>Set when the pool (or the room left) could not give as many segments as asked for.</summary>
    public string? Clamped { get; internal set; }

    /// <summary>Every segment in path order, the end last.</summary>
    public IEnumerable<PlannedSegment> All => Segments.Append(End);
}

public static class TrackPlanner
{
    private const float Touch = 0.05f;

    /// <param name="pool">the templates' shapes</param>
    /// <param name="waypointsCount">segments in the run, the end included</param>
    /// <param name="range">an integer draw in [min, max)</param>
    public static TrackPlan Plan(IReadOnlyList<RunnerSegmentInfo> pool, RunnerSegmentInfo end, int waypointsCount, Func<int, int, int> range,
        Vector3 start, int startHeading, (Vector2 Min, Vector2 Max)? startFootprint = null)
    {
        var plan = new TrackPlan();
        int regular = Math.Max(0, waypointsCount - 1);
        if (regular > pool.Count)
        {
            plan.Clamped = $"the pool holds {pool.Count} segment templates but the run asks for {waypointsCount}; the run is cut to {pool.Count + 1}";
            regular = pool.Count;
        }

        // The design's draw: a Fisher-Yates pass, k-th pick from k..last.
        var order = new int[pool.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int k = 0; k < order.Length; k++)
        {
            int j = range(k, order.Length);
            (order[k], order[j]) = (order[j], order[k]);
        }
        plan.Order = order;

        var used = new bool[pool.Count];
        var laid = new List<(Vector2 Min, Vector2 Max)>();
        if (startFootprint is { } sf) laid.Add(sf);
        var at = start;
        int heading = Wrap(startHeading);
        for (int n = 0; n < regular; n++)
        {
            int pick = -1;
            foreach (int candidate in order)
            {
                if (used[candidate]) continue;
                var info = pool[candidate];
                if (Wrap(heading + info.Turn) == 180) continue;
                var fp = Footprint(info, at, heading);
                if (Overlaps(fp, laid)) continue;
                // A segment must leave room for the end after it.
                var exit = at + Rotate(info.Exit, heading);
                var endFp = Footprint(end, exit, Wrap(heading + info.Turn));
                if (Overlaps(endFp, laid) || Overlap(endFp, fp)) continue;
                pick = candidate;
                break;
            }
            if (pick < 0)
            {
                plan.Clamped = $"no template fits after {n} segments; the run is cut to {n + 1}";
                break;
            }
            used[pick] = true;
            var placed = new PlannedSegment(pick, at, heading, pool[pick]);
            plan.Segments.Add(placed);
            laid.Add(placed.Footprint);
            at = placed.Exit;
            heading = placed.ExitHeading;
        }
        plan.End = new PlannedSegment(-1, at, heading, end);
        return plan;
    }

    public static int Wrap(int degrees) => ((degrees % 360) + 360) % 360;

    /// <summary>A local point turned by a quarter-turn heading (0 runs along +Z, 90 along +X).</summary>
    public static Vector3 Rotate(Vector3 local, int heading) => Wrap(heading) switch
    {
        90 => new Vector3(local.Z, local.Y, -local.X),
        180 => new Vector3(-local.X, local.Y, -local.Z),
        270 => new Vector3(-local.Z, local.Y, local.X),
        _ => local,
    };

    public static (Vector2 Min, Vector2 Max) Footprint(RunnerSegmentInfo info, Vector3 position, int heading)
    {
        var a = Rotate(new Vector3(-info.HalfWidth, 0, 0), heading) + position;
        var b = Rotate(new Vector3(info.HalfWidth, 0, info.Length), heading) + position;
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z)));
    }

    /// <summary>True when two pieces of ground share more than an edge.</summary>
    public static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - Touch && b.Min.X < a.Max.X - Touch && a.Min.Y < b.Max.Y - Touch && b.Min.Y < a.Max.Y - Touch;

    private static bool Overlaps((Vector2 Min, Vector2 Max) fp, List<(Vector2 Min, Vector2 Max)> laid)
    {
        // The segment just before shares its edge; every earlier one must be clear.
        foreach (var other in laid)
            if (Overlap(fp, other)) return true;
        return false;
    }
}
