using System.Numerics;
using BenchmarkDotNet.Attributes;
using WardZero.Engine.Navigation;

namespace WardZero.Bench;

/// <summary>
/// Bake of a 20-segment maze about 40 x 40 m (segments of 8 x 8 m rooms on a 90° grid, joined by
/// doorways, with inner walls, pillars and cabinets), and a path from one corner to the opposite one.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class NavigationBench
{
    private List<NavBox> floors = [];
    private List<NavBox> obstacles = [];
    private NavMesh mesh = null!;
    private readonly NavMeshPath path = new();
    private Vector3 from, to;

    [GlobalSetup]
    public void Setup()
    {
        (floors, obstacles, from, to) = BuildMaze(seed: 20);
        mesh = NavMesh.Build(floors, obstacles);
        if (!mesh.CalculatePath(from, to, path) || path.Status != NavMeshPathStatus.Complete)
        {
            throw new InvalidOperationException("The benchmark maze must be solvable.");
        }
    }

    [Benchmark]
    public NavMesh Bake() => NavMesh.Build(floors, obstacles);

    [Benchmark]
    public int PathAcross()
    {
        mesh.CalculatePath(from, to, path);
        return path.Corners.Count;
    }

    /// <summary>20 segments of 8 x 8 m on a 5 x 5 slot grid (40 x 40 m), chained by a random walk.</summary>
    internal static (List<NavBox>, List<NavBox>, Vector3, Vector3) BuildMaze(int seed)
    {
        const int n = 5;
        const float s = 8f, t = 0.3f, door = 2.4f;
        var rng = new Random(seed);
        var used = new bool[n, n];
        var openE = new bool[n, n];
        var openN = new bool[n, n];
        var order = new List<(int I, int J)> { (0, 0) };
        used[0, 0] = true;
        while (order.Count < 20)
        {
            var (i, j) = order[rng.Next(order.Count)];
            var dirs = new List<(int, int)>();
            if (i + 1 < n && !used[i + 1, j]) dirs.Add((i + 1, j));
            if (i > 0 && !used[i - 1, j]) dirs.Add((i - 1, j));
            if (j + 1 < n && !used[i, j + 1]) dirs.Add((i, j + 1));
            if (j > 0 && !used[i, j - 1]) dirs.Add((i, j - 1));
            if (dirs.Count == 0) continue;
            var (a, b) = dirs[rng.Next(dirs.Count)];
            if (a != i) openE[Math.Min(a, i), j] = true; else openN[i, Math.Min(b, j)] = true;
            used[a, b] = true;
            order.Add((a, b));
        }
        var floors = new List<NavBox>();
        var obstacles = new List<NavBox>();
        void Wall(float x0, float z0, float x1, float z1) =>
            obstacles.Add(NavBox.FromMinMax(new Vector3(MathF.Min(x0, x1) - t / 2, 0, MathF.Min(z0, z1) - t / 2), new Vector3(MathF.Max(x0, x1) + t / 2, 3, MathF.Max(z0, z1) + t / 2)));
        void WallWithDoor(float x0, float z0, float x1, float z1, bool withDoor)
        {
            if (!withDoor) { Wall(x0, z0, x1, z1); return; }
            float mx = (x0 + x1) / 2, mz = (z0 + z1) / 2;
            float hx = x1 > x0 ? door / 2 : 0, hz = z1 > z0 ? door / 2 : 0;
            Wall(x0, z0, mx - hx, mz - hz);
            Wall(mx + hx, mz + hz, x1, z1);
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (!used[i, j]) continue;
                float x = i * s, z = j * s;
                floors.Add(NavBox.FromMinMax(new Vector3(x, -0.2f, z), new Vector3(x + s, 0, z + s)));
                // Inner wall with a gap, a pillar and a cabinet per segment, as a corridor room would have.
                Wall(x + 2, z + 4, x + 6, z + 4);
                obstacles.Add(new NavBox(new Vector3(x + 6.5f, 1.5f, z + 6.5f), new Vector3(0.6f, 3, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)));
                obstacles.Add(NavBox.FromMinMax(new Vector3(x + 0.2f, 0, z + 1), new Vector3(x + 1.2f, 2, z + 2.2f)));
                bool east = i + 1 < n && used[i + 1, j];
                bool north = j + 1 < n && used[i, j + 1];
                WallWithDoor(x + s, z, x + s, z + s, east && openE[i, j]);
                WallWithDoor(x, z + s, x + s, z + s, north && openN[i, j]);
                if (i == 0 || !used[i - 1, j]) Wall(x, z, x, z + s);
                if (j == 0 || !used[i, j - 1]) Wall(x, z, x + s, z);
            }
        }
        // From the first segment to the one farthest from it.
        var (fi, fj) = order.MaxBy(o => o.I * o.I + o.J * o.J);
        return (floors, obstacles, new Vector3(s / 2, 0, 1), new Vector3(fi * s + 4, 0, fj * s + 6));
    }
}
