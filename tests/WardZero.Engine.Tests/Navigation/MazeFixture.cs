/*
 * Builds a repeatable maze as lists of floor and wall boxes for navigation tests. The constructor
 * carves passages with a depth-first walk over the room grid, then turns each side without a
 * passage into a wall through AddWall. RoomCentre gives points to travel between, and Clearance
 * measures how close a point comes to the finished walls.
 */
using System.Numerics;
using WardZero.Engine.Navigation;

namespace WardZero.Engine.Tests.Navigation;

/// <summary>A perfect maze (every room reachable) of n x n square rooms, built from floor and wall boxes.</summary>
internal sealed class MazeFixture
{
    public const float WallThickness = 0.2f;
    public List<NavBox> Floors { get; } = [];
    public List<NavBox> Walls { get; } = [];
    public int Size { get; }
    public float Room { get; }

    /// <summary>
    /// Needs n of at least 1, because the walk starts in room (0, 0). The same seed carves the same
    /// maze.
    /// </summary>
    public MazeFixture(int n, float room, int seed)
    {
        Size = n;
        Room = room;
        // One slab with its top at y = 0, the height at which the walls and room centres start.
        Floors.Add(NavBox.FromMinMax(new Vector3(0, -0.5f, 0), new Vector3(n * room, 0, n * room)));
        // openEast[i, j]: passage from room (i, j) to (i + 1, j); openNorth: to (i, j + 1).
        var openEast = new bool[n, n];
        var openNorth = new bool[n, n];
        var seen = new bool[n, n];
        var rng = new Random(seed);
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        while (stack.Count > 0)
        {
            // The room is only peeked at, and popped once it has no unseen neighbour, so the walk
            // backs out of dead ends. Each room is entered once, giving n * n - 1 passages and a
            // single route between any two rooms.
            var (i, j) = stack.Peek();
            var options = new List<(int, int)>();
            if (i + 1 < n && !seen[i + 1, j]) options.Add((i + 1, j));
            if (i > 0 && !seen[i - 1, j]) options.Add((i - 1, j));
            if (j + 1 < n && !seen[i, j + 1]) options.Add((i, j + 1));
            if (j > 0 && !seen[i, j - 1]) options.Add((i, j - 1));
            if (options.Count == 0) { stack.Pop(); continue; }
            var (a, b) = options[rng.Next(options.Count)];
            // A passage is stored on the room with the lower index. Going from (2, 1) back to (1,
            // 1) therefore sets openEast[1, 1].
            if (a > i) openEast[i, j] = true;
            else if (a < i) openEast[a, b] = true;
            else if (b > j) openNorth[i, j] = true;
            else openNorth[a, b] = true;
            seen[a, b] = true;
            stack.Push((a, b));
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // Each room adds only its east and north sides, so a shared wall is made once. At
                // the last index the range test fails and the outer edge is closed; the first
                // column and row add the west and south edges.
                if (!(i + 1 < n && openEast[i, j])) AddWall((i + 1) * room, j * room, (i + 1) * room, (j + 1) * room);
                if (!(j + 1 < n && openNorth[i, j])) AddWall(i * room, (j + 1) * room, (i + 1) * room, (j + 1) * room);
                if (i == 0) AddWall(0, j * room, 0, (j + 1) * room);
                if (j == 0) AddWall(i * room, 0, (i + 1) * room, 0);
            }
        }
    }

    public Vector3 RoomCentre(int i, int j) => new((i + 0.5f) * Room, 0, (j + 0.5f) * Room);

    private void AddWall(float x0, float z0, float x1, float z1)
    {
        float h = WallThickness * 0.5f;
        // The box grows by 0.1 both across and along the wall, so walls meeting at a corner
        // overlap and leave no gap.
        Walls.Add(NavBox.FromMinMax(new Vector3(MathF.Min(x0, x1) - h, 0, MathF.Min(z0, z1) - h), new Vector3(MathF.Max(x0, x1) + h, 3, MathF.Max(z0, z1) + h)));
    }

    /// <summary>Horizontal distance from a point to the nearest wall side.</summary>
    public float Clearance(Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var w in Walls)
        {
            var (mn, mx) = w.Bounds();
            // Zero when the point lies within the wall's extent on this axis. For a wall from 1.9
            // to 2.1, a point at 1.5 gives 0.4. Height is ignored, and a point inside a wall's
            // footprint gets a clearance of 0.
            float dx = MathF.Max(MathF.Max(mn.X - p.X, p.X - mx.X), 0f);
            float dz = MathF.Max(MathF.Max(mn.Z - p.Z, p.Z - mx.Z), 0f);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }
}
