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
    private readonly Dictionary<long, List<Collider>> cells = [];
    private readonly List<Collider> oversized = [];
    private readonly Stack<List<Collider>> spare = new();
    private int stamp;

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize;
        InvCell = 1f / cellSize;
    }

    public float CellSize { get; }
    public float InvCell { get; }
    public IReadOnlyList<Collider> Oversized => oversized;

    /// <summary>Union of the bounds of everything listed so far (it only grows); rays are clipped to it.</summary>
    public Vector3 WorldMin { get; private set; } = new(float.PositiveInfinity);
    public Vector3 WorldMax { get; private set; } = new(float.NegativeInfinity);

    public int Cell(float v) => (int)MathF.Floor(v * InvCell);

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    public void Insert(Collider c)
    {
        ref var s = ref c.Shape;
        int x0 = Cell(s.Min.X), y0 = Cell(s.Min.Y), z0 = Cell(s.Min.Z);
        int x1 = Cell(s.Max.X), y1 = Cell(s.Max.Y), z1 = Cell(s.Max.Z);
        WorldMin = Vector3.Min(WorldMin, s.Min);
        WorldMax = Vector3.Max(WorldMax, s.Max);
        if (c.InGrid)
        {
            if (!c.Oversized && x0 == c.CellX0 && y0 == c.CellY0 && z0 == c.CellZ0 && x1 == c.CellX1 && y1 == c.CellY1 && z1 == c.CellZ1) return;
            Remove(c);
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
                    long k = Key(x, y, z);
                    if (!cells.TryGetValue(k, out var list))
                    {
                        list = spare.Count > 0 ? spare.Pop() : [];
                        cells[k] = list;
                    }
                    list.Add(c);
                }
            }
        }
    }

    public void Remove(Collider c)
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
                    long k = Key(x, y, z);
                    if (!cells.TryGetValue(k, out var list)) continue;
                    list.Remove(c);
                    if (list.Count == 0)
                    {
                        cells.Remove(k);
                        spare.Push(list);
                    }
                }
            }
        }
    }

    /// <summary>Starts a query: colliders already reported carry the new stamp and are skipped.</summary>
    public int NextStamp() => ++stamp;

    public long CellCount(Vector3 min, Vector3 max) =>
        (long)(Cell(max.X) - Cell(min.X) + 1) * (Cell(max.Y) - Cell(min.Y) + 1) * (Cell(max.Z) - Cell(min.Z) + 1);

    /// <summary>Adds to <paramref name="output"/> each collider listed in the cells of the box, once.</summary>
    public void Gather(Vector3 min, Vector3 max, List<Collider> output, int queryStamp)
    {
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++) GatherCell(x, y, z, output, queryStamp);
            }
        }
        GatherOversized(output, queryStamp);
    }

    public void GatherCell(int x, int y, int z, List<Collider> output, int queryStamp)
    {
        if (!cells.TryGetValue(Key(x, y, z), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Stamp == queryStamp) continue;
            c.Stamp = queryStamp;
            output.Add(c);
        }
    }

    public void GatherOversized(List<Collider> output, int queryStamp)
    {
        for (int i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            if (c.Stamp == queryStamp) continue;
            c.Stamp = queryStamp;
            output.Add(c);
        }
    }
}
