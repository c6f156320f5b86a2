using System.Numerics;

namespace WardZero.Engine.Physics;

/// <summary>
/// Uniform hash grid for the broad phase. A collider is listed in every cell its bounds touch;
/// colliders spanning too many cells (a huge floor) go to a short list that every query checks.
/// A collider is re-listed only when its bounds move to other cells.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerCollider = 1024;
    private readonly CellTable cells = new();
    private readonly List<Collider> oversized = [];
    private readonly Stack<int> freeIds = new();
    private int[] marks = new int[256]; // per grid id: the stamp of the last query that reported it
    private int nextId;
    private int stamp;

    /// <summary>Cells are <paramref name="cellSize"/> wide and <paramref name="cellHeight"/> tall: levels are flat, so tall cells save lookups.</summary>
    public SpatialGrid(float cellSize, float cellHeight)
    {
        CellSize = cellSize;
        InvCell = 1f / cellSize;
        CellHeight = cellHeight;
        InvCellY = 1f / cellHeight;
    }

    public float CellSize { get; }
    public float InvCell { get; }
    public float CellHeight { get; }
    public float InvCellY { get; }
    public IReadOnlyList<Collider> Oversized => oversized;

    /// <summary>Union of the bounds of everything listed so far (it only grows); rays are clipped to it.</summary>
    public Vector3 WorldMin { get; private set; } = new(float.PositiveInfinity);
    public Vector3 WorldMax { get; private set; } = new(float.NegativeInfinity);

    public int Cell(float v) => (int)MathF.Floor(v * InvCell);
    public int CellY(float v) => (int)MathF.Floor(v * InvCellY);

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    public void Insert(Collider c)
    {
        ref var s = ref c.Shape;
        int x0 = Cell(s.Min.X), y0 = CellY(s.Min.Y), z0 = Cell(s.Min.Z);
        int x1 = Cell(s.Max.X), y1 = CellY(s.Max.Y), z1 = Cell(s.Max.Z);
        WorldMin = Vector3.Min(WorldMin, s.Min);
        WorldMax = Vector3.Max(WorldMax, s.Max);
        if (c.GridId < 0)
        {
            c.GridId = freeIds.Count > 0 ? freeIds.Pop() : nextId++;
            if (c.GridId >= marks.Length) Array.Resize(ref marks, marks.Length * 2);
            marks[c.GridId] = 0;
        }
        if (c.InGrid)
        {
            if (x0 == c.CellX0 && y0 == c.CellY0 && z0 == c.CellZ0 && x1 == c.CellX1 && y1 == c.CellY1 && z1 == c.CellZ1)
            {
                if (!c.Oversized) UpdateEntries(c);
                return;
            }
            RemoveEntries(c);
        }
        c.InGrid = true;
        c.CellX0 = x0; c.CellY0 = y0; c.CellZ0 = z0; c.CellX1 = x1; c.CellY1 = y1; c.CellZ1 = z1;
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider || count <= 0)
        {
            c.Oversized = true;
            oversized.Add(c);
            return;
        }
        c.Oversized = false;
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    cells[cells.GetOrAdd(Key(x, y, z))].Add(c);
                }
            }
        }
    }

    /// <summary>Takes the collider out of the grid and frees its id.</summary>
    public void Remove(Collider c)
    {
        RemoveEntries(c);
        if (c.GridId < 0) return;
        freeIds.Push(c.GridId);
        c.GridId = -1;
    }

    private void RemoveEntries(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Oversized)
        {
            oversized.Remove(c);
            c.Oversized = false;
            return;
        }
        for (int x = c.CellX0; x <= c.CellX1; x++)
        {
            for (int y = c.CellY0; y <= c.CellY1; y++)
            {
                for (int z = c.CellZ0; z <= c.CellZ1; z++)
                {
                    int i = cells.Find(Key(x, y, z));
                    if (i < 0) continue;
                    ref var cell = ref cells[i];
                    cell.Remove(c);
                    if (cell.Count == 0) cells.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Starts a query: colliders already reported carry the new stamp and are skipped.</summary>
    public int NextStamp()
    {
        if (++stamp != 0) return stamp;
        Array.Clear(marks); // wrapped round: old marks must not match the new stamps
        return stamp = 1;
    }

    public long CellCount(Vector3 min, Vector3 max) =>
        (long)(Cell(max.X) - Cell(min.X) + 1) * (CellY(max.Y) - CellY(min.Y) + 1) * (Cell(max.Z) - Cell(min.Z) + 1);

    /// <summary>Adds to <paramref name="output"/> each collider listed in the cells of the box, once.</summary>
    public void Gather(Vector3 min, Vector3 max, List<Collider> output, int queryStamp)
    {
        int x0 = Cell(min.X), y0 = CellY(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = CellY(max.Y), z1 = Cell(max.Z);
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++) GatherCell(x, y, z, output, queryStamp);
            }
        }
        GatherOversized(output, queryStamp);
    }

    private void UpdateEntries(Collider c)
    {
        for (int x = c.CellX0; x <= c.CellX1; x++)
        {
            for (int y = c.CellY0; y <= c.CellY1; y++)
            {
                for (int z = c.CellZ0; z <= c.CellZ1; z++)
                {
                    int i = cells.Find(Key(x, y, z));
                    if (i >= 0) cells[i].Update(c);
                }
            }
        }
    }

    public void GatherCell(int x, int y, int z, List<Collider> output, int queryStamp)
    {
        int slot = cells.Find(Key(x, y, z));
        if (slot < 0) return;
        ref var cell = ref cells[slot];
        var items = cell.Items!;
        var m = marks;
        for (int i = 0; i < cell.Count; i++)
        {
            ref var e = ref items[i];
            if (m[e.Id] == queryStamp) continue;
            m[e.Id] = queryStamp;
            output.Add(e.Collider);
        }
    }

    /// <summary>
    /// Gathers the colliders of the cells of a box whose bounds, fattened by <paramref name="pad"/>,
    /// the ray (origin, inverse direction, length) passes through.
    /// </summary>
    public void GatherAlongRay(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float pad, float maxT, List<Collider> output, int queryStamp)
    {
        int x0 = Cell(min.X), y0 = CellY(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = CellY(max.Y), z1 = Cell(max.Z);
        var padV = new Vector3(pad);
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int slot = cells.Find(Key(x, y, z));
                    if (slot < 0) continue;
                    ref var cell = ref cells[slot];
                    var items = cell.Items!;
                    for (int i = 0; i < cell.Count; i++)
                    {
                        ref var e = ref items[i];
                        var a = (e.Min - padV - o) * inv;
                        var b = (e.Max + padV - o) * inv;
                        var lo = Vector3.Min(a, b);
                        var hi = Vector3.Max(a, b);
                        float t0 = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
                        float t1 = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
                        if (t0 > t1) continue;
                        if (marks[e.Id] == queryStamp) continue;
                        marks[e.Id] = queryStamp;
                        output.Add(e.Collider);
                    }
                }
            }
        }
        GatherOversized(output, queryStamp);
    }

    public void GatherOversized(List<Collider> output, int queryStamp)
    {
        for (int i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            if (marks[c.GridId] == queryStamp) continue;
            marks[c.GridId] = queryStamp;
            output.Add(c);
        }
    }
}
