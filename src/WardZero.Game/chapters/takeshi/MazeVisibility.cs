using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>
/// Leaves out of the player's view the maze cells that cannot be seen from the cell the camera is
/// in. The corridors run straight through each cell's centre, so what can be seen is the run of
/// cells along each corridor through open doorways, and the first cell round each side doorway of
/// those runs. Only <see cref="MeshRenderer.Culled"/> changes (the map's picture ignores it and
/// still shows the whole maze); colliders, lights and scripts carry on as before. Outside every
/// cell (or before the maze is measured) everything is shown.
/// </summary>
public sealed class MazeVisibility : Behaviour
{
    private readonly Dictionary<(int X, int Z), GameObject> cells = [];
    private readonly HashSet<(int X, int Z, int Side)> open = [];
    private HashSet<(int X, int Z)> shown = [];
    private (int X, int Z)? current;
    private float refreshAt;

    /// <summary>The cell the camera is in now, null outside the maze.</summary>
    public (int X, int Z)? Current => current;

    /// <summary>The cells of the maze, as read by <see cref="Use"/>.</summary>
    public IReadOnlyCollection<(int X, int Z)> Cells => cells.Keys;

    /// <summary>True when the doorway on <paramref name="side"/> of cell (x, z) leads into the next cell.</summary>
    public bool IsOpen(int x, int z, int side) => open.Contains((x, z, side));

    /// <summary>Reads the cells and their open doorways from the built maze.</summary>
    public void Use(Maze maze)
    {
        cells.Clear();
        open.Clear();
        var doorways = new Dictionary<(int, int), int>();
        var sides = new List<((int, int) Cell, int Side, (int, int) At)>();
        foreach (var seg in maze.sastavljeniSegmenti)
        {
            if (!seg || seg.Transform.Find("Content") is not { } content) continue;
            var cell = MazeBuilder.CellOf(content.Position);
            cells[cell] = seg;
            foreach (var c in seg.Transform.Children)
            {
                if (!c.GameObject.CompareTag(MazeMarkers.Tacka)) continue;
                var d = c.Position - content.Position;
                int side = MathF.Abs(d.Z) >= MathF.Abs(d.X) ? (d.Z > 0 ? 0 : 2) : (d.X > 0 ? 1 : 3);
                var at = (MathUtil.RoundToInt(c.Position.X * 2f), MathUtil.RoundToInt(c.Position.Z * 2f));
                doorways[at] = doorways.GetValueOrDefault(at) + 1;
                sides.Add((cell, side, at));
            }
        }
        // A doorway is open where both cells have one at the same spot (a walled-up one has only one).
        foreach (var (cell, side, at) in sides)
        {
            if (doorways[at] >= 2) open.Add((cell.Item1, cell.Item2, side));
        }
        current = null;
        shown = [];
    }

    protected override void LateUpdate()
    {
        if (cells.Count == 0) return;
        var eye = World.Rendering.View?.Position ?? Vector3.Zero;
        var cell = MazeBuilder.CellOf(eye);
        (int X, int Z)? now = cells.ContainsKey(cell) ? cell : null;
        bool changed = now != current;
        current = now;
        // Pick-ups and traps added to a cell later are caught by a regular refresh.
        if (!changed && World.Time.UnscaledTime < refreshAt) return;
        refreshAt = World.Time.UnscaledTime + 1f;
        shown = now is { } c ? Seen(c, IsOpen) : [.. cells.Keys];
        foreach (var (key, seg) in cells)
        {
            if (!seg) continue;
            bool cull = !shown.Contains(key);
            foreach (var r in seg.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Culled = cull;
        }
    }

    /// <summary>
    /// The cells seen from <paramref name="from"/>: the straight runs along the four corridors while
    /// the doorway on is open (<paramref name="isOpen"/>(x, z, side); sides 0 = +Z, 1 = +X, 2 = −Z,
    /// 3 = −X), and the first cell through each side doorway of every cell on those runs.
    /// </summary>
    public static HashSet<(int X, int Z)> Seen((int X, int Z) from, Func<int, int, int, bool> isOpen)
    {
        var seen = new HashSet<(int X, int Z)> { from };
        var runs = new List<(int X, int Z)> { from };
        for (int side = 0; side < 4; side++)
        {
            var c = from;
            while (isOpen(c.X, c.Z, side))
            {
                c = Step(c, side);
                if (!seen.Add(c)) break;
                runs.Add(c);
            }
        }
        foreach (var c in runs)
        {
            for (int side = 0; side < 4; side++)
            {
                if (isOpen(c.X, c.Z, side)) seen.Add(Step(c, side));
            }
        }
        return seen;
    }

    private static (int X, int Z) Step((int X, int Z) c, int side) => side switch
    {
        0 => (c.X, c.Z + 1),
        1 => (c.X + 1, c.Z),
        2 => (c.X, c.Z - 1),
        _ => (c.X - 1, c.Z),
    };
}
