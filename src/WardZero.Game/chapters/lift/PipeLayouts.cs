namespace WardZero.Game.Chapters.Lift;

/// <summary>The pieces of the pipe board.</summary>
public enum PipeKind { Start = 0, CrossShaped = 1, T_Shaped = 2, L_Shaped = 3, LineShaped = 4, End = 5 }

/// <summary>One cell of a prepared board: its piece and how many quarter turns (clockwise) it starts turned.</summary>
public readonly record struct PipeCell(PipeKind Kind, int Turns);

/// <summary>
/// The pipe board's rules. Cells sit in rows and columns; every piece has open pipe ends towards
/// some of its four neighbours (north, east, south, west), turned a quarter clockwise per turn.
/// Flow leaves the start piece and passes wherever two open ends meet; the board is solved when
/// flow reaches every end piece. A piece lifted off the board for its turn carries no flow.
/// </summary>
public sealed class PipeLayout
{
    public const int North = 1, East = 2, South = 4, West = 8;
    private static readonly int[] Directions = [North, East, South, West];

    public PipeLayout(string name, int rows, int cols, PipeCell[] cells, int[]? solution = null)
    {
        Solution = solution;
        if (cells.Length != rows * cols) throw new ArgumentException("a board needs one cell per place", nameof(cells));
        Name = name;
        Rows = rows;
        Cols = cols;
        Cells = cells;
    }

    public string Name { get; }
    public int Rows { get; }
    public int Cols { get; }
    public PipeCell[] Cells { get; }
    public int Count => Cells.Length;

    /// <summary>One way the pieces can be turned to solve the board, when the board was prepared from a path.</summary>
    public int[]? Solution { get; }

    /// <summary>The open ends of a piece turned <paramref name="turns"/> quarters clockwise.</summary>
    public static int Openings(PipeKind kind, int turns)
    {
        int mask = kind switch
        {
            PipeKind.Start or PipeKind.End => North,
            PipeKind.CrossShaped => North | East | South | West,
            PipeKind.T_Shaped => North | East | South,
            PipeKind.L_Shaped => North | East,
            _ => North | South,
        };
        turns = ((turns % 4) + 4) % 4;
        for (int i = 0; i < turns; i++) mask = ((mask << 1) | (mask >> 3)) & 15;
        return mask;
    }

    private static int Opposite(int d) => d switch { North => South, South => North, East => West, _ => East };

    private int Neighbour(int i, int d)
    {
        int r = i / Cols, c = i % Cols;
        switch (d)
        {
            case North: r--; break;
            case South: r++; break;
            case East: c++; break;
            default: c--; break;
        }
        return r < 0 || r >= Rows || c < 0 || c >= Cols ? -1 : r * Cols + c;
    }

    /// <summary>
    /// Which cells carry flow with the pieces turned as given. <paramref name="lifted"/> marks pieces
    /// off the board (mid-turn); the start piece always carries flow.
    /// </summary>
    public void Flow(ReadOnlySpan<int> turns, ReadOnlySpan<bool> lifted, Span<bool> flowing)
    {
        flowing.Clear();
        Span<int> queue = stackalloc int[Count];
        int head = 0, tail = 0;
        for (int i = 0; i < Count; i++)
        {
            if (Cells[i].Kind != PipeKind.Start) continue;
            flowing[i] = true;
            queue[tail++] = i;
        }
        while (head < tail)
        {
            int i = queue[head++];
            int open = Openings(Cells[i].Kind, turns[i]);
            foreach (int d in Directions)
            {
                if ((open & d) == 0) continue;
                int j = Neighbour(i, d);
                if (j < 0 || flowing[j] || lifted[j]) continue;
                if ((Openings(Cells[j].Kind, turns[j]) & Opposite(d)) == 0) continue;
                flowing[j] = true;
                queue[tail++] = j;
            }
        }
    }

    /// <summary>Flow reaches every end piece.</summary>
    public bool IsSolved(ReadOnlySpan<int> turns, ReadOnlySpan<bool> lifted)
    {
        Span<bool> flowing = stackalloc bool[Count];
        Flow(turns, lifted, flowing);
        for (int i = 0; i < Count; i++)
        {
            if (Cells[i].Kind == PipeKind.End && !flowing[i]) return false;
        }
        return true;
    }

    public int[] StartTurns() => [.. Cells.Select(c => c.Turns)];

    // ---- the prepared boards ----

    /// <summary>The prepared boards of a difficulty (1 Easy, 2 Medium, 3 Hard; anything else Easy).</summary>
    public static IReadOnlyList<PipeLayout> For(int difficulty) => difficulty switch
    {
        2 => Medium,
        3 => Hard,
        _ => Easy,
    };

    public static readonly IReadOnlyList<PipeLayout> Easy = [Prepare("easy-a", 3, 4, 11), Prepare("easy-b", 3, 4, 12), Prepare("easy-c", 3, 4, 13)];
    public static readonly IReadOnlyList<PipeLayout> Medium = [Prepare("mid-a", 4, 4, 21), Prepare("mid-b", 4, 4, 22), Prepare("mid-c", 4, 4, 23)];
    public static readonly IReadOnlyList<PipeLayout> Hard = [Prepare("hard-a", 4, 5, 31), Prepare("hard-b", 4, 5, 32), Prepare("hard-c", 4, 5, 33)];

    /// <summary>
    /// A board from a fixed seed: a winding path from the start (top left) to the end (bottom right)
    /// laid with straight and bent pieces, the other places filled with any piece, then every piece
    /// but the start turned out of place. The same seed always gives the same board.
    /// </summary>
    public static PipeLayout Prepare(string name, int rows, int cols, int seed)
    {
        var rng = new Random(seed);
        int n = rows * cols, end = n - 1;
        var probe = new PipeLayout(name, rows, cols, new PipeCell[n]);
        var path = new List<int> { 0 };
        var seen = new bool[n];
        seen[0] = true;
        bool Walk(int at)
        {
            if (at == end) return true;
            foreach (int d in Directions.OrderBy(_ => rng.Next()))
            {
                int j = probe.Neighbour(at, d);
                if (j < 0 || seen[j]) continue;
                seen[j] = true;
                path.Add(j);
                if (Walk(j)) return true;
                path.RemoveAt(path.Count - 1);
                seen[j] = false;
            }
            return false;
        }
        Walk(0);

        var cells = new PipeCell[n];
        var onPath = new bool[n];
        for (int k = 0; k < path.Count; k++)
        {
            int i = path[k];
            onPath[i] = true;
            int need = 0;
            if (k > 0) need |= DirectionTo(probe, i, path[k - 1]);
            if (k < path.Count - 1) need |= DirectionTo(probe, i, path[k + 1]);
            var kind = k == 0 ? PipeKind.Start : k == path.Count - 1 ? PipeKind.End
                : (need == (North | South) || need == (East | West)) ? PipeKind.LineShaped : PipeKind.L_Shaped;
            cells[i] = new PipeCell(kind, TurnsFor(kind, need));
        }
        var solution = cells.Select(c => c.Turns).ToArray();
        PipeKind[] fillers = [PipeKind.CrossShaped, PipeKind.T_Shaped, PipeKind.L_Shaped, PipeKind.LineShaped, PipeKind.L_Shaped];
        for (int i = 0; i < n; i++)
        {
            if (!onPath[i]) cells[i] = new PipeCell(fillers[rng.Next(fillers.Length)], rng.Next(4));
        }
        // Turn the pieces out of place; the start stays as it is.
        for (int i = 0; i < n; i++)
        {
            if (cells[i].Kind == PipeKind.Start) continue;
            cells[i] = cells[i] with { Turns = (cells[i].Turns + rng.Next(1, 4)) % 4 };
        }
        for (int i = 0; i < n; i++)
        {
            if (!onPath[i]) solution[i] = cells[i].Turns;
        }
        var board = new PipeLayout(name, rows, cols, cells, solution);
        if (board.IsSolved(board.StartTurns(), new bool[n])) cells[end] = cells[end] with { Turns = (cells[end].Turns + 1) % 4 };
        return board;
    }

    private static int DirectionTo(PipeLayout probe, int from, int to)
    {
        foreach (int d in Directions)
        {
            if (probe.Neighbour(from, d) == to) return d;
        }
        return 0;
    }

    private static int TurnsFor(PipeKind kind, int need)
    {
        for (int t = 0; t < 4; t++)
        {
            if (Openings(kind, t) == need) return t;
        }
        return 0;
    }
}
