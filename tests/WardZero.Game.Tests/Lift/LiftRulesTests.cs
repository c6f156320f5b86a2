/*
 * Tests the Lift's rules by calling them directly, with no host or scene. Difficulty rows, zone
 * edges and clock text are compared with fixed values, while lever panels and pipe boards are
 * checked exhaustively: AllSets generates each number set a panel size allows, and Boards names
 * each prepared layout. Where a rule takes a random source, the test passes its own delegate, so
 * results repeat.
 */
using WardZero.Game.Chapters.Lift;

namespace WardZero.Game.Tests.Lift;

/// <summary>The Lift's rules without a scene: difficulty rows, the lever panels, the lockpick zone, the brake's lock, the pipe boards, the clock.</summary>
public class LiftRulesTests
{
    [Theory]
    [InlineData(1, 160f, 1, 1f, 0.025f, 3, 5, 10)]
    [InlineData(2, 150f, 2, 0.8f, 0.018f, 4, 7, 14)]
    [InlineData(3, 140f, 3, 0.6f, 0.0145f, 5, 10, 20)]
    [InlineData(0, 160f, 1, 1f, 0.025f, 3, 5, 10)]   // outside 1..3 plays as Easy
    [InlineData(7, 160f, 1, 1f, 0.025f, 3, 5, 10)]
    [InlineData(-2, 160f, 1, 1f, 0.025f, 3, 5, 10)]
    public void Each_difficulty_sets_the_clock_vents_needle_rounds_and_panel(int stored, float seconds, int vents, float sweep, float zone, int rounds, int switches, int bulbs)
    {
        var d = LiftDifficulty.For(stored);
        Assert.Equal((seconds, vents, sweep, zone, rounds, switches, bulbs),
            (d.trajanjeIgre, d.kolikoPare, d.PointerSpeed, d.LockpickHalfWidth, d.brojRundi, d.Levers.Switches, d.Levers.Target));
        // Each round adds dizi_bar percent, so three rounds of 33 end at 99; the lower bound
        // allows for that rounding.
        Assert.True(d.dizi_bar * d.brojRundi is >= 99f and <= 100f); // the bar ends full (0.99 on Easy)
    }

    /// <summary>Every number set a panel can draw, enumerated; each one the draw accepts must be solvable.</summary>
    [Theory]
    [InlineData(1, 150, 0)]
    [InlineData(2, 600, 1)]
    [InlineData(3, 16200, 11)]
    public void Every_lever_panel_the_draw_accepts_can_be_solved(int level, int sets, int unsolvable)
    {
        var size = LiftDifficulty.For(level).Levers;
        int afterOldRule = 0, short_ = 0;
        foreach (var numbers in AllSets(size))
        {
            // Sets with these triples at fixed positions are left out of the expected counts. The
            // two groups are alternatives, as && binds tighter than ||.
            bool oldRule = numbers[1] == 3 && numbers[2] == 3 && numbers[4] == 3 || numbers[1] == 4 && numbers[2] == 4 && numbers[3] == 4;
            if (oldRule) continue;
            afterOldRule++;
            // A pick counts only if it hits the target exactly and uses no switch twice, so the
            // solver's answer is verified and not taken on its word.
            bool solvable = LeversScript.SubsetFor(numbers, size.Target) is { } pick && pick.Sum(i => numbers[i]) == size.Target && pick.Distinct().Count() == pick.Length;
            if (!solvable) short_++;
            // Redrawing must be the exact opposite of being solvable: a miss either way would let
            // a dead panel through or reject a good one.
            Assert.Equal(!solvable, LeversScript.NeedsRedraw(numbers, size.Target));
        }
        Assert.Equal((sets, unsolvable), (afterOldRule, short_));
    }

    /// <summary>
    /// Fills one position at a time and recurses for the rest, so ranges {1, 2} and {3} give [1, 3]
    /// and [2, 3]. The working array is reused, hence the clone for each result.
    /// </summary>
    private static IEnumerable<int[]> AllSets(LeverPanelSize size)
    {
        var n = new int[size.Switches];
        IEnumerable<int[]> At(int i)
        {
            if (i == n.Length) { yield return (int[])n.Clone(); yield break; }
            for (int v = size.Ranges[i].Min; v < size.Ranges[i].MaxExclusive; v++)
            {
                n[i] = v;
                foreach (var s in At(i + 1)) yield return s;
            }
        }
        return At(0);
    }

    [Fact]
    public void The_short_medium_panel_is_drawn_again()
    {
        // 1, 2, 3, 4, 1, 1, 1 adds up to 13 of 14 bulbs: the draw goes on to the next set.
        var script = new Queue<int>([1, 2, 3, 4, 1, 1, 1, 2, 3, 5, 6, 1, 1, 2]);
        // The delegate ignores the requested range and returns the scripted numbers. The second
        // set can reach 14 with 3 + 5 + 6, so it is kept; asking for a fifteenth number would
        // throw on the empty queue.
        var numbers = LeversScript.DrawNumbers(LeverPanelSize.Medium, (_, _) => script.Dequeue());
        Assert.Equal([2, 3, 5, 6, 1, 1, 2], numbers);
    }

    [Theory]
    [InlineData(0.025f, 0.025f, true)]
    [InlineData(-0.025f, 0.025f, true)]
    [InlineData(0.0251f, 0.025f, false)]
    [InlineData(0.0145f, 0.0145f, true)]
    [InlineData(0.015f, 0.0145f, false)]
    public void The_lockpick_zone_includes_its_edges(float z, float half, bool hit) => Assert.Equal(hit, TrigGreen.InZone(z, half));

    [Fact]
    public void The_brake_locks_on_the_fifteenth_tap_from_rest()
    {
        float a = QteTapkanje.RestAngle;
        int taps = 0;
        while (!QteTapkanje.InLockWindow(a)) { a -= QteTapkanje.TapDegrees; taps++; }
        Assert.Equal(15, taps);
        // The loop lets the angle run on unwrapped, so it is wrapped before the comparison with
        // 330.
        Assert.Equal(330f, QteTapkanje.Wrap(a), 3);
    }

    /// <summary>
    /// Cases carry the board's name, which the test looks up again with Single, so names must be
    /// unique across the three lists.
    /// </summary>
    public static TheoryData<string> Boards() => [.. PipeLayout.Easy.Concat(PipeLayout.Medium).Concat(PipeLayout.Hard).Select(b => b.Name)];

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_prepared_pipe_board_starts_unsolved_and_can_be_solved(string name)
    {
        var board = PipeLayout.Easy.Concat(PipeLayout.Medium).Concat(PipeLayout.Hard).Single(b => b.Name == name);
        var none = new bool[board.Count];
        Assert.False(board.IsSolved(board.StartTurns(), none));
        Assert.True(board.IsSolved(board.Solution!, none));
        Assert.Single(board.Cells, c => c.Kind == PipeKind.Start);
        Assert.Contains(board.Cells, c => c.Kind == PipeKind.End);
    }

    [Fact]
    public void Turning_or_lifting_a_flowing_pipe_cuts_the_flow_behind_it()
    {
        // Start → line → line → end along the top row of a 1 × 4 board.
        var board = new PipeLayout("row", 1, 4,
        [
            new(PipeKind.Start, 1), new(PipeKind.LineShaped, 1), new(PipeKind.LineShaped, 1), new(PipeKind.End, 3),
        ]);
        var turns = board.StartTurns();
        var lifted = new bool[4];
        var flowing = new bool[4];
        board.Flow(turns, lifted, flowing);
        Assert.Equal([true, true, true, true], flowing);
        Assert.True(board.IsSolved(turns, lifted));

        // The flowing array still holds four true values from the first call, so this also shows
        // that Flow clears old results.
        turns[1] = 0; // the first line turned upright
        board.Flow(turns, lifted, flowing);
        Assert.Equal([true, false, false, false], flowing);

        turns[1] = 1;
        // A lifted piece blocks the flow even though its turn is right, so only the start and the
        // first line stay filled.
        lifted[2] = true; // the second line is up off the board for its turn
        board.Flow(turns, lifted, flowing);
        Assert.Equal([true, true, false, false], flowing);
        Assert.False(board.IsSolved(turns, lifted));
    }

    /// <summary>
    /// Part seconds round up before the split into minutes: 139.2 becomes 140, shown as 02:20.
    /// </summary>
    [Theory]
    [InlineData(160f, "02:40")]
    [InlineData(139.2f, "02:20")]
    [InlineData(0.5f, "00:01")]
    [InlineData(0f, "00:00")]
    [InlineData(-0.7f, "00:00")] // a long last frame never shows a negative clock
    public void The_clock_rounds_up_and_never_goes_below_zero(float left, string shown) => Assert.Equal(shown, LiftManager.FormatTime(left));

    [Fact]
    public void A_burst_uses_different_vents_and_never_more_than_there_are()
    {
        // The vents are null because picking works on the list alone. Asking for 9 of 4 returns 4.
        var vents = Enumerable.Range(0, 4).Select(_ => (SteamVent)null!).ToList();
        Assert.Equal(3, LiftManager.PickVents(vents, 3, (a, b) => a).Count);
        Assert.Equal(4, LiftManager.PickVents(vents, 9, (a, b) => a).Count);
        // Each index is written as one stroke more than its value, so 2 becomes III and 0 becomes
        // I.
        Assert.Equal("III-I-III", SimonSaysGameBoard.SequenceText([2, 0, 2]));
    }
}
