using WardZero.Game.Chapters.Takeshi;

namespace WardZero.Game.Tests.Takeshi;

public class MazeVisibilityTests
{
    // A small maze drawn as text, row z = 0 at the bottom: '#' a cell, '-' and '|' open doorways
    // between the cells beside them. Cells next to each other without a mark are walled apart.
    //
    //   z=2   #   #
    //         |   |
    //   z=1   # - #
    //         |
    //   z=0   # - # - #
    private static readonly string[] Plan =
    [
        "#   #",
        "|   |",
        "# - #",
        "|    ",
        "# - # - #",
    ];

    private static bool Open(int x, int z, int side)
    {
        int row = (Plan.Length - 1) - 2 * z, col = 4 * x;
        (int r, int c) = side switch { 0 => (row - 1, col), 1 => (row, col + 2), 2 => (row + 1, col), _ => (row, col - 2) };
        return r >= 0 && r < Plan.Length && c >= 0 && c < Plan[r].Length && Plan[r][c] is '-' or '|';
    }

    [Theory]
    // The bottom-left corner sees along both its corridors and round the first corner of each run.
    [InlineData(0, 0, "0,0 1,0 2,0 0,1 0,2 1,1")]
    // From the right end of the bottom row: the row, and round the corner at its far end only.
    [InlineData(2, 0, "2,0 1,0 0,0 0,1")]
    // The top-right cell sees down its column and round into the middle row, not the bottom row.
    [InlineData(1, 2, "1,2 1,1 0,1")]
    // A walled cell side hides the cell beyond it even when it is next door: (1,1) and (1,0) share no doorway.
    [InlineData(1, 1, "1,1 0,1 1,2 0,0 0,2")]
    public void A_cell_sees_its_straight_corridors_and_one_cell_round_each_side_doorway(int x, int z, string expected)
    {
        var want = expected.Split(' ').Select(p => p.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToHashSet();
        var seen = MazeVisibility.Seen((x, z), Open);
        Assert.Equal(want.OrderBy(c => c), seen.Select(c => (c.X, c.Z)).OrderBy(c => c));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 11)]
    public void In_a_built_maze_every_cell_is_reached_from_the_lobby_through_the_doorways_it_reads_as_open(int difficulty, int seed)
    {
        using var f = new MazeFixture(MazeFixture.For(difficulty), seed);
        var v = f.Maze.glavniParent.AddComponent<MazeVisibility>();
        v.Use(f.Maze);
        var cells = v.Cells.ToHashSet();
        Assert.Equal(f.Maze.sastavljeniSegmenti.Count, cells.Count);
        var reached = new HashSet<(int X, int Z)> { (0, 0) };
        var todo = new Queue<(int X, int Z)>(reached);
        while (todo.Count > 0)
        {
            var c = todo.Dequeue();
            for (int side = 0; side < 4; side++)
            {
                if (!v.IsOpen(c.X, c.Z, side)) continue;
                var n = side switch { 0 => (c.X, c.Z + 1), 1 => (c.X + 1, c.Z), 2 => (c.X, c.Z - 1), _ => (c.X - 1, c.Z) };
                Assert.Contains(n, cells);
                Assert.True(v.IsOpen(n.Item1, n.Item2, (side + 2) % 4), $"the doorway from {c} to {n} is open from both sides");
                if (reached.Add(n)) todo.Enqueue(n);
            }
        }
        Assert.Equal(cells.Count, reached.Count);
    }
}
