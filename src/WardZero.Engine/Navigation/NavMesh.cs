using System.Numerics;

namespace WardZero.Engine.Navigation;

/// <summary>
/// A navigation mesh baked from boxes. The bake rasterises the walkable floors into a grid of
/// square cells, each with the height of the highest floor top over its centre (one layer per
/// cell; faces steeper than the slope limit are not floor). A cell is cut out when an obstacle
/// whose height range reaches between climb and agent height above the cell's floor comes closer
/// than the agent radius plus half a cell to its centre, or when a floor edge (no floor, or a height
/// step larger than the climb) does; so no point of an open cell is nearer than the radius to a wall
/// side. Neighbouring open cells connect when
/// their heights differ by at most the climb. Open cells are then merged greedily into rectangles;
/// paths are searched (A*) over the rectangles through the edges they share, and pulled tight
/// through those edges (a funnel), so corners sit on the mesh boundary, at least the agent radius
/// from walls.
/// </summary>
public sealed class NavMesh
{
    private const byte NoFloor = 0, Open = 1, Blocked = 2;

    private readonly float cell;
    private readonly float climb;
    private readonly float originX, originZ;
    private readonly int width, depth;
    private readonly float[] heights;
    private readonly byte[] state;
    private readonly int[] rectOfCell;

    // Rectangles: cell ranges [x0, x1) x [z0, z1), island, and their links (edges shared with neighbours).
    private int[] rx0 = [], rz0 = [], rx1 = [], rz1 = [], island = [];
    private int[] linkStart = [0];
    private int[] linkTarget = [];
    private Vector2[] linkLeft = [], linkRight = [], linkMid = [];

    // Search scratch, reused by every query (single-threaded).
    private float[] gScore = [];
    private int[] parentRect = [], parentLink = [], stamp = [];
    private Vector2[] entry = [];
    private int generation;
    private int[] heapItems = [];
    private float[] heapKeys = [];
    private int heapCount;
    private Vector2[] portalLeft = [], portalRight = [];
    private readonly List<Vector2> funnelOut = new(32);
    private readonly List<int> chain = new(64);

    public NavMeshBuildSettings Settings { get; }
    public int Width => width;
    public int Depth => depth;
    public float CellSize => cell;
    public int RectangleCount => rx0.Length;
    public int OpenCellCount { get; private set; }

    private NavMesh(NavMeshBuildSettings settings, float originX, float originZ, int width, int depth)
    {
        Settings = settings;
        cell = settings.CellSize;
        climb = settings.MaxClimb;
        this.originX = originX;
        this.originZ = originZ;
        this.width = width;
        this.depth = depth;
        int n = width * depth;
        heights = new float[n];
        state = new byte[n];
        rectOfCell = new int[n];
    }

    private void AttachRectangles(RectData r)
    {
        rx0 = r.X0; rz0 = r.Z0; rx1 = r.X1; rz1 = r.Z1; island = r.Island;
        linkStart = r.LinkStart; linkTarget = r.LinkTarget; linkLeft = r.LinkLeft; linkRight = r.LinkRight; linkMid = r.LinkMid;
        int rc = rx0.Length;
        gScore = new float[rc];
        parentRect = new int[rc];
        parentLink = new int[rc];
        stamp = new int[rc];
        entry = new Vector2[rc];
        heapItems = new int[Math.Max(16, linkTarget.Length + 2)];
        heapKeys = new float[heapItems.Length];
        portalLeft = new Vector2[rc + 2];
        portalRight = new Vector2[rc + 2];
    }

    private sealed class RectData
    {
        public int[] X0 = [], Z0 = [], X1 = [], Z1 = [], Island = [], LinkStart = [], LinkTarget = [];
        public Vector2[] LinkLeft = [], LinkRight = [], LinkMid = [];
    }

    /// <summary>Bakes a mesh from walkable floor boxes and obstacle boxes (see the class notes for the rules).</summary>
    public static NavMesh Build(IReadOnlyList<NavBox> floors, IReadOnlyList<NavBox> obstacles, NavMeshBuildSettings? settings = null)
    {
        settings ??= new NavMeshBuildSettings();
        settings.Validate();
        float cs = settings.CellSize;
        if (floors.Count == 0) return Finish(new NavMesh(settings, 0, 0, 0, 0), 0);

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var f in floors)
        {
            var (mn, mx) = f.Bounds();
            minX = MathF.Min(minX, mn.X); minZ = MathF.Min(minZ, mn.Z);
            maxX = MathF.Max(maxX, mx.X); maxZ = MathF.Max(maxZ, mx.Z);
        }
        if (!float.IsFinite(minX + minZ + maxX + maxZ)) throw new ArgumentException("Floor boxes must be finite.", nameof(floors));
        float ox = MathF.Floor(minX / cs) * cs, oz = MathF.Floor(minZ / cs) * cs;
        long w = (long)MathF.Ceiling((maxX - ox) / cs), d = (long)MathF.Ceiling((maxZ - oz) / cs);
        w = Math.Max(w, 1); d = Math.Max(d, 1);
        if (w * d > 16_000_000) throw new ArgumentException($"The floor spans {w} x {d} cells; use a larger cell size.", nameof(floors));
        var mesh = new NavMesh(settings, ox, oz, (int)w, (int)d);
        mesh.RasteriseFloors(floors);
        mesh.CutObstacles(obstacles);
        int open = mesh.ErodeEdges();
        return Finish(mesh, open);
    }

    private static NavMesh Finish(NavMesh mesh, int openCells)
    {
        mesh.OpenCellCount = openCells;
        mesh.AttachRectangles(mesh.BuildRectangles());
        return mesh;
    }

    private float CellCenterX(int i) => originX + (i + 0.5f) * cell;
    private float CellCenterZ(int j) => originZ + (j + 0.5f) * cell;

    private void CellRange(float min, float max, float origin, int count, out int a, out int b)
    {
        // Cells whose centres lie in [min, max].
        a = Math.Max(0, (int)MathF.Ceiling((min - origin) / cell - 0.5f));
        b = Math.Min(count - 1, (int)MathF.Floor((max - origin) / cell - 0.5f));
    }

    private void RasteriseFloors(IReadOnlyList<NavBox> floors)
    {
        Array.Fill(heights, float.NegativeInfinity);
        float minUp = MathF.Cos(Settings.MaxSlope * (MathF.PI / 180f)) - 1e-4f;
        foreach (var f in floors)
        {
            var (mn, mx) = f.Bounds();
            CellRange(mn.X, mx.X, originX, width, out int i0, out int i1);
            CellRange(mn.Z, mx.Z, originZ, depth, out int j0, out int j1);
            bool flat = f.IsUpright;
            float flatTop = mx.Y;
            for (int j = j0; j <= j1; j++)
            {
                float z = CellCenterZ(j);
                for (int i = i0; i <= i1; i++)
                {
                    float x = CellCenterX(i);
                    float top;
                    if (flat)
                    {
                        if (f.FootprintDistance(x, z, true, mn, mx) > 0f) continue;
                        top = flatTop;
                    }
                    else
                    {
                        if (!f.TopAt(x, z, out top, out float up) || up < minUp) continue;
                    }
                    int c = j * width + i;
                    if (top > heights[c]) { heights[c] = top; state[c] = Open; }
                }
            }
        }
    }

    private void CutObstacles(IReadOnlyList<NavBox> obstacles)
    {
        // Half a cell more than the radius keeps every point of an open cell clear of the obstacle's sides.
        float r = Settings.AgentRadius + cell * 0.5f, height = Settings.AgentHeight;
        foreach (var o in obstacles)
        {
            var (mn, mx) = o.Bounds();
            if (!float.IsFinite(mn.X + mn.Y + mn.Z + mx.X + mx.Y + mx.Z)) continue;
            bool exact = o.IsUpright;
            CellRange(mn.X - r, mx.X + r, originX, width, out int i0, out int i1);
            CellRange(mn.Z - r, mx.Z + r, originZ, depth, out int j0, out int j1);
            for (int j = j0; j <= j1; j++)
            {
                float z = CellCenterZ(j);
                for (int i = i0; i <= i1; i++)
                {
                    int c = j * width + i;
                    if (state[c] != Open) continue;
                    float h = heights[c];
                    if (mx.Y <= h + climb || mn.Y >= h + height) continue;
                    if (o.FootprintDistance(CellCenterX(i), z, exact, mn, mx) < r) state[c] = Blocked;
                }
            }
        }
    }

    /// <summary>Cuts cells within the radius of a floor edge or of a step too high to climb; returns the open cells left.</summary>
    private int ErodeEdges()
    {
        float r = Settings.AgentRadius + cell * 0.5f;
        var cut = new List<int>();
        for (int j = 0; j < depth; j++)
        {
            for (int i = 0; i < width; i++)
            {
                int c = j * width + i;
                if (state[c] == NoFloor) continue;
                float h = heights[c];
                // Right and top edges of this cell (left and bottom are seen from the neighbour or the grid border).
                CheckEdge(i, j, i + 1, j, h, cut);
                CheckEdge(i, j, i, j + 1, h, cut);
                if (i == 0) cut.Add(EdgeCode(i, j, 0));
                if (j == 0) cut.Add(EdgeCode(i, j, 1));
            }
        }
        foreach (int code in cut) StampEdge(code, r);
        int open = 0;
        foreach (var s in state) if (s == Open) open++;
        return open;
    }

    // An edge is encoded as the cell whose left (dir 0) or bottom (dir 1) side it is.
    private int EdgeCode(int i, int j, int dir) => ((j * (width + 1) + i) << 1) | dir;

    private void CheckEdge(int i, int j, int ni, int nj, float h, List<int> cut)
    {
        bool edge;
        if (ni >= width || nj >= depth) edge = true;
        else
        {
            int n = nj * width + ni;
            edge = state[n] == NoFloor || MathF.Abs(heights[n] - h) > climb;
        }
        if (edge) cut.Add(EdgeCode(ni, nj, ni != i ? 0 : 1));
    }

    private void StampEdge(int code, float r)
    {
        int dir = code & 1;
        int rest = code >> 1;
        int i = rest % (width + 1), j = rest / (width + 1);
        float ax = originX + i * cell, az = originZ + j * cell;
        float bx = dir == 0 ? ax : ax + cell, bz = dir == 0 ? az + cell : az;
        CellRange(MathF.Min(ax, bx) - r, MathF.Max(ax, bx) + r, originX, width, out int i0, out int i1);
        CellRange(MathF.Min(az, bz) - r, MathF.Max(az, bz) + r, originZ, depth, out int j0, out int j1);
        float r2 = r * r;
        for (int y = j0; y <= j1; y++)
        {
            float z = CellCenterZ(y);
            for (int x = i0; x <= i1; x++)
            {
                int c = y * width + x;
                if (state[c] != Open) continue;
                float cx = CellCenterX(x);
                float px = Math.Clamp(cx, MathF.Min(ax, bx), MathF.Max(ax, bx));
                float pz = Math.Clamp(z, MathF.Min(az, bz), MathF.Max(az, bz));
                float dx = cx - px, dz = z - pz;
                if (dx * dx + dz * dz < r2) state[c] = Blocked;
            }
        }
    }

    private bool Connected(int a, int b) =>
        state[a] == Open && state[b] == Open && MathF.Abs(heights[a] - heights[b]) <= climb;

    private RectData BuildRectangles()
    {
        var data = new RectData();
        Array.Fill(rectOfCell, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var x1 = new List<int>(); var z1 = new List<int>();
        int max = Settings.MaxRectangleCells;
        for (int j = 0; j < depth; j++)
        {
            for (int i = 0; i < width; i++)
            {
                int c = j * width + i;
                if (state[c] != Open || rectOfCell[c] >= 0) continue;
                int e = i + 1;
                while (e < width && e - i < max && rectOfCell[j * width + e] < 0 && Connected(j * width + e - 1, j * width + e)) e++;
                int top = j + 1;
                while (top < depth && top - j < max && RowFits(i, e, top)) top++;
                int id = x0.Count;
                x0.Add(i); z0.Add(j); x1.Add(e); z1.Add(top);
                for (int y = j; y < top; y++)
                {
                    for (int x = i; x < e; x++) rectOfCell[y * width + x] = id;
                }
            }
        }
        data.X0 = [.. x0]; data.Z0 = [.. z0]; data.X1 = [.. x1]; data.Z1 = [.. z1];
        BuildLinks(data);
        BuildIslands(data);
        return data;
    }

    private bool RowFits(int i, int e, int row)
    {
        for (int x = i; x < e; x++)
        {
            int c = row * width + x;
            if (rectOfCell[c] >= 0 || !Connected(c - width, c)) return false;
            if (x > i && !Connected(c - 1, c)) return false;
        }
        return true;
    }

    private void BuildLinks(RectData d)
    {
        int rc = d.X0.Length;
        var start = new int[rc + 1];
        var target = new List<int>(rc * 4);
        var left = new List<Vector2>(rc * 4);
        var right = new List<Vector2>(rc * 4);
        for (int r = 0; r < rc; r++)
        {
            start[r] = target.Count;
            int a = d.X0[r], b = d.Z0[r], e = d.X1[r], t = d.Z1[r];
            // Right side (+X), left side (-X): runs along z. Top (+Z), bottom (-Z): runs along x.
            SideLinks(r, e - 1, b, e, b, 0, 1, t - b, new Vector2(1, 0), target, left, right);
            SideLinks(r, a, b, a - 1, b, 0, 1, t - b, new Vector2(-1, 0), target, left, right);
            SideLinks(r, a, t - 1, a, t, 1, 0, e - a, new Vector2(0, 1), target, left, right);
            SideLinks(r, a, b, a, b - 1, 1, 0, e - a, new Vector2(0, -1), target, left, right);
        }
        start[rc] = target.Count;
        d.LinkStart = start;
        d.LinkTarget = [.. target];
        d.LinkLeft = [.. left];
        d.LinkRight = [.. right];
        d.LinkMid = new Vector2[d.LinkLeft.Length];
        for (int k = 0; k < d.LinkMid.Length; k++) d.LinkMid[k] = (d.LinkLeft[k] + d.LinkRight[k]) * 0.5f;
    }

    /// <summary>Walks one side of a rectangle: inside cells from (ix, iz), outside from (ox, oz), stepping (sx, sz), n cells.</summary>
    private void SideLinks(int r, int ix, int iz, int ox, int oz, int sx, int sz, int n, Vector2 dir,
        List<int> target, List<Vector2> left, List<Vector2> right)
    {
        int runTarget = -1, runStart = 0;
        for (int k = 0; k <= n; k++)
        {
            int t = -1;
            if (k < n)
            {
                int cx = ox + sx * k, cz = oz + sz * k;
                if (cx >= 0 && cz >= 0 && cx < width && cz < depth)
                {
                    int inside = (iz + sz * k) * width + ix + sx * k;
                    int outside = cz * width + cx;
                    if (Connected(inside, outside)) t = rectOfCell[outside];
                }
            }
            if (t == runTarget) continue;
            if (runTarget >= 0) AddLink(r, runTarget, ix, iz, sx, sz, runStart, k, dir, target, left, right);
            runTarget = t;
            runStart = k;
        }
    }

    private void AddLink(int r, int to, int ix, int iz, int sx, int sz, int from, int end, Vector2 dir,
        List<int> target, List<Vector2> left, List<Vector2> right)
    {
        // The shared edge in world XZ: on the boundary line beyond the inside cells in direction dir.
        float edgeX = dir.X > 0 ? originX + (ix + 1) * cell : dir.X < 0 ? originX + ix * cell : 0f;
        float edgeZ = dir.Y > 0 ? originZ + (iz + 1) * cell : dir.Y < 0 ? originZ + iz * cell : 0f;
        Vector2 p, q;
        if (sx == 0)
        {
            p = new Vector2(edgeX, originZ + (iz + from) * cell);
            q = new Vector2(edgeX, originZ + (iz + end) * cell);
        }
        else
        {
            p = new Vector2(originX + (ix + from) * cell, edgeZ);
            q = new Vector2(originX + (ix + end) * cell, edgeZ);
        }
        // Pull the ends in a little so corners stay inside open cells.
        float len = Vector2.Distance(p, q);
        float inset = MathF.Min(0.01f, len * 0.25f);
        var along = (q - p) / len;
        p += along * inset;
        q -= along * inset;
        // Left of the crossing direction: positive cross product.
        bool pLeft = Cross(dir, p - (p + q) * 0.5f) > 0f;
        target.Add(to);
        left.Add(pLeft ? p : q);
        right.Add(pLeft ? q : p);
    }

    private static void BuildIslands(RectData d)
    {
        int rc = d.X0.Length;
        var isl = new int[rc];
        Array.Fill(isl, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int s = 0; s < rc; s++)
        {
            if (isl[s] >= 0) continue;
            isl[s] = next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int r = stack.Pop();
                for (int k = d.LinkStart[r]; k < d.LinkStart[r + 1]; k++)
                {
                    int t = d.LinkTarget[k];
                    if (isl[t] >= 0) continue;
                    isl[t] = next;
                    stack.Push(t);
                }
            }
            next++;
        }
        d.Island = isl;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---------------------------------------------------------------- queries

    /// <summary>True when the cell under (x, z) is open.</summary>
    public bool IsWalkable(Vector3 point)
    {
        int c = CellAt(point.X, point.Z);
        return c >= 0 && state[c] == Open;
    }

    private int CellAt(float x, float z)
    {
        int i = (int)MathF.Floor((x - originX) / cell), j = (int)MathF.Floor((z - originZ) / cell);
        if (i < 0 || j < 0 || i >= width || j >= depth) return -1;
        return j * width + i;
    }

    /// <summary>
    /// Projects a point onto the mesh: the nearest point (straight-line distance, height included) on
    /// an open cell within <paramref name="maxDistance"/>. Fails when none is that close.
    /// </summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        bool ok = Nearest(point, maxDistance, out _, out var pos);
        hit = ok ? new NavMeshHit(pos, Vector3.Distance(point, pos), true) : new NavMeshHit(point, float.PositiveInfinity, false);
        return ok;
    }

    private bool Nearest(Vector3 p, float maxDistance, out int best, out Vector3 bestPos)
    {
        best = -1;
        bestPos = p;
        if (!(maxDistance >= 0f) || !float.IsFinite(p.X + p.Y + p.Z) || width == 0) return false;
        float maxD2 = maxDistance * maxDistance;
        float bestD2 = float.PositiveInfinity;
        CellRange(p.X - maxDistance - cell, p.X + maxDistance + cell, originX, width, out int i0, out int i1);
        CellRange(p.Z - maxDistance - cell, p.Z + maxDistance + cell, originZ, depth, out int j0, out int j1);
        for (int j = j0; j <= j1; j++)
        {
            float zMin = originZ + j * cell;
            float qz = Math.Clamp(p.Z, zMin, zMin + cell);
            float dz = p.Z - qz;
            for (int i = i0; i <= i1; i++)
            {
                int c = j * width + i;
                if (state[c] != Open) continue;
                float xMin = originX + i * cell;
                float qx = Math.Clamp(p.X, xMin, xMin + cell);
                float dx = p.X - qx, dy = p.Y - heights[c];
                float d2 = dx * dx + dy * dy + dz * dz;
                if (d2 < bestD2)
                {
                    bestD2 = d2;
                    best = c;
                    bestPos = new Vector3(qx, heights[c], qz);
                }
            }
        }
        if (best < 0 || bestD2 > maxD2) { best = -1; bestPos = p; return false; }
        return true;
    }

    /// <summary>Surface height at (x, z): smooth across neighbouring connected cells, the cell's own height at edges.</summary>
    public float HeightAt(float x, float z, float fallback)
    {
        int c = CellAt(x, z);
        if (c < 0 || state[c] == NoFloor) return fallback;
        float h = heights[c];
        float fx = (x - originX) / cell - 0.5f, fz = (z - originZ) / cell - 0.5f;
        int i0 = (int)MathF.Floor(fx), j0 = (int)MathF.Floor(fz);
        if (i0 < 0 || j0 < 0 || i0 + 1 >= width || j0 + 1 >= depth) return h;
        int c00 = j0 * width + i0, c10 = c00 + 1, c01 = c00 + width, c11 = c01 + 1;
        float h00 = heights[c00], h10 = heights[c10], h01 = heights[c01], h11 = heights[c11];
        if (state[c00] == NoFloor || state[c10] == NoFloor || state[c01] == NoFloor || state[c11] == NoFloor) return h;
        if (MathF.Abs(h00 - h) > climb || MathF.Abs(h10 - h) > climb || MathF.Abs(h01 - h) > climb || MathF.Abs(h11 - h) > climb) return h;
        float tx = fx - i0, tz = fz - j0;
        return MathUtilLerp(MathUtilLerp(h00, h10, tx), MathUtilLerp(h01, h11, tx), tz);
    }

    private static float MathUtilLerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Computes a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>
    /// (its corners list is reused, so repeated calls do not allocate). Returns false when the status is Invalid.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.points.Clear();
        path.Status = NavMeshPathStatus.Invalid;
        if (!Nearest(from, Settings.StartSearchDistance, out int sc, out var start)) return false;
        if (!Nearest(to, Settings.DestinationSearchDistance, out int ec, out var end)) return false;
        int sr = rectOfCell[sc], er = rectOfCell[ec];
        var status = NavMeshPathStatus.Complete;
        if (island[sr] != island[er])
        {
            status = NavMeshPathStatus.Partial;
            end = NearestInIsland(island[sr], end, out er);
        }
        var s2 = new Vector2(start.X, start.Z);
        var e2 = new Vector2(end.X, end.Z);
        int portals;
        if (sr == er) portals = 0;
        else
        {
            portals = Search(sr, er, s2, e2);
            if (portals < 0) return false; // cannot happen inside one island; kept as a guard
        }
        Funnel(s2, e2, portals);
        foreach (var p in funnelOut)
        {
            path.points.Add(new Vector3(p.X, HeightAt(p.X, p.Y, start.Y), p.Y));
        }
        // The ends keep their exact projected heights.
        path.points[0] = start;
        path.points[^1] = end;
        path.Status = status;
        return true;
    }

    private Vector3 NearestInIsland(int isl, Vector3 target, out int rect)
    {
        rect = -1;
        float best = float.PositiveInfinity;
        var bestPos = target;
        const float inset = 0.01f;
        for (int r = 0; r < rx0.Length; r++)
        {
            if (island[r] != isl) continue;
            float xa = originX + rx0[r] * cell + inset, xb = originX + rx1[r] * cell - inset;
            float za = originZ + rz0[r] * cell + inset, zb = originZ + rz1[r] * cell - inset;
            float qx = Math.Clamp(target.X, xa, xb), qz = Math.Clamp(target.Z, za, zb);
            float dx = target.X - qx, dz = target.Z - qz;
            float d2 = dx * dx + dz * dz;
            if (d2 < best)
            {
                best = d2;
                rect = r;
                bestPos = new Vector3(qx, 0f, qz);
            }
        }
        bestPos.Y = HeightAt(bestPos.X, bestPos.Z, target.Y);
        return bestPos;
    }

    /// <summary>A* over rectangles; fills the portal arrays from start to goal and returns their number, or -1.</summary>
    private int Search(int sr, int er, Vector2 s, Vector2 e)
    {
        generation++;
        if (generation == int.MaxValue) { Array.Clear(stamp); generation = 1; }
        heapCount = 0;
        Visit(sr, 0f, -1, -1, s);
        Push(sr, Vector2.Distance(s, e));
        while (heapCount > 0)
        {
            int r = Pop(out float f);
            float g = gScore[r];
            if (f > g + Vector2.Distance(entry[r], e) + 1e-4f) continue; // stale entry
            if (r == er) break;
            var at = entry[r];
            for (int k = linkStart[r]; k < linkStart[r + 1]; k++)
            {
                int t = linkTarget[k];
                var mid = linkMid[k];
                float ng = g + Vector2.Distance(at, mid);
                if (stamp[t] == generation && ng >= gScore[t]) continue;
                Visit(t, ng, r, k, mid);
                Push(t, ng + Vector2.Distance(mid, e));
            }
        }
        if (stamp[er] != generation) return -1;
        chain.Clear();
        for (int r = er; r != sr; r = parentRect[r]) chain.Add(parentLink[r]);
        int n = chain.Count;
        for (int k = 0; k < n; k++)
        {
            int link = chain[n - 1 - k];
            portalLeft[k] = linkLeft[link];
            portalRight[k] = linkRight[link];
        }
        return n;
    }

    private void Visit(int r, float g, int parent, int link, Vector2 at)
    {
        stamp[r] = generation;
        gScore[r] = g;
        parentRect[r] = parent;
        parentLink[r] = link;
        entry[r] = at;
    }

    private void Push(int item, float key)
    {
        if (heapCount == heapItems.Length)
        {
            Array.Resize(ref heapItems, heapItems.Length * 2);
            Array.Resize(ref heapKeys, heapKeys.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKeys[p] <= key) break;
            heapItems[i] = heapItems[p];
            heapKeys[i] = heapKeys[p];
            i = p;
        }
        heapItems[i] = item;
        heapKeys[i] = key;
    }

    private int Pop(out float key)
    {
        int top = heapItems[0];
        key = heapKeys[0];
        int lastItem = heapItems[--heapCount];
        float lastKey = heapKeys[heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int m = l + 1 < heapCount && heapKeys[l + 1] < heapKeys[l] ? l + 1 : l;
            if (heapKeys[m] >= lastKey) break;
            heapItems[i] = heapItems[m];
            heapKeys[i] = heapKeys[m];
            i = m;
        }
        if (heapCount > 0)
        {
            heapItems[i] = lastItem;
            heapKeys[i] = lastKey;
        }
        return top;
    }

    /// <summary>Pulls the path tight through the portals (left and right as seen crossing them) into <see cref="funnelOut"/>.</summary>
    private void Funnel(Vector2 start, Vector2 end, int portals)
    {
        funnelOut.Clear();
        funnelOut.Add(start);
        // Portal 0 is the start point, portal n+1 the end point.
        int n = portals + 2;
        Vector2 L(int k) => k == 0 ? start : k == n - 1 ? end : portalLeft[k - 1];
        Vector2 R(int k) => k == 0 ? start : k == n - 1 ? end : portalRight[k - 1];

        var apex = start;
        var left = start;
        var right = start;
        int leftIdx = 0, rightIdx = 0;
        for (int k = 1; k < n; k++)
        {
            var pl = L(k);
            var pr = R(k);
            // Narrow the right side when the new right point lies left of (or on) the current right ray.
            if (Cross(right - apex, pr - apex) >= 0f)
            {
                if (apex == right || Cross(left - apex, pr - apex) < 0f)
                {
                    right = pr;
                    rightIdx = k;
                }
                else
                {
                    // The right side crossed the left one: the left point is a corner.
                    apex = left;
                    AddCorner(apex);
                    k = leftIdx;
                    right = left = apex;
                    rightIdx = leftIdx;
                    continue;
                }
            }
            if (Cross(left - apex, pl - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, pl - apex) > 0f)
                {
                    left = pl;
                    leftIdx = k;
                }
                else
                {
                    apex = right;
                    AddCorner(apex);
                    k = rightIdx;
                    left = right = apex;
                    leftIdx = rightIdx;
                    continue;
                }
            }
        }
        AddCorner(end);
    }

    private void AddCorner(Vector2 p)
    {
        if (funnelOut.Count > 0 && Vector2.DistanceSquared(funnelOut[^1], p) < 1e-8f) return;
        funnelOut.Add(p);
    }
}
