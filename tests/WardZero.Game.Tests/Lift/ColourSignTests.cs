/*
 * Checks that the Lift's colour cues can also be read without colour. One test simulates colour
 * vision deficiencies on each pair of sequence button colours and requires different shapes where
 * two colours come too close. The other plays the sequence puzzle through a right round, a wrong
 * press and the solve, reading the display's sign after each. Both open the same staged scene.
 */
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Tests.Content;

namespace WardZero.Game.Tests.Lift;

/// <summary>The Lift read without telling colours apart: the sequence buttons by their shapes, the panel's display by its sign.</summary>
public class ColourSignTests
{
    [Fact]
    public void Sequence_buttons_whose_colours_merge_for_some_players_carry_different_shapes()
    {
        using var host = LiftPilot.Open(1, LiftDevScenes.FirstIndex + (int)LiftDevScenes.Moment.SimonSays);
        host.Step(2);
        // The sprite named Shape plus i belongs to colour i, so shapes and colours share one index
        // below. Single fails on a missing or doubled shape.
        var shapes = Enumerable.Range(0, SimonSaysGameBoard.CubeColours.Length)
            .Select(i => host.World.Objects.FindAll<Image>(includeInactive: true).Single(img => img.GameObject.Name == "Shape" + i).Sprite)
            .ToList();
        Assert.All(shapes, s => Assert.NotNull(s));
        Assert.Equal(shapes.Count, shapes.Distinct().Count());

        var colours = SimonSaysGameBoard.CubeColours;
        var merged = new List<string>();
        for (int i = 0; i < colours.Length; i++)
        {
            // Starting at i + 1 takes each pair once and never compares a colour with itself.
            for (int j = i + 1; j < colours.Length; j++)
            {
                foreach (var (name, m) in ColourVisionTests.Simulations)
                {
                    double d = ColourVisionTests.Distance(ColourVisionTests.Simulate(colours[i], m), ColourVisionTests.Simulate(colours[j], m));
                    // Pairs at or above the minimum distance can be told apart by colour alone and
                    // need no further check.
                    if (d >= ColourVisionTests.MinDistance) continue;
                    merged.Add($"{SimonSaysGameBoard.CubeShapes[i]} / {SimonSaysGameBoard.CubeShapes[j]} under {name}");
                    Assert.NotSame(shapes[i], shapes[j]);
                }
            }
        }
        Assert.NotEmpty(merged); // red / green and green / yellow do merge: without the shapes the puzzle would not read
    }

    [Fact]
    public void The_display_sign_says_what_its_colour_says_through_a_round_a_wrong_press_and_the_solve()
    {
        using var host = LiftPilot.Open(1, LiftDevScenes.FirstIndex + (int)LiftDevScenes.Moment.SimonSays);
        var pilot = new LiftPilot(host);
        host.RunUntil(() => pilot.Lm.AnyViewOpen, 20, "the staged view opens");
        var board = pilot.Lm.simonSaysRef!;
        var sign = board.displaySign!;
        Assert.All(host.World.Objects.FindAll<LiftPanel>(includeInactive: true), p => Assert.NotNull(p.displaySign));

        host.RunUntil(() => board.canClick, 8, "round one waits for its answer");
        // Iterates over a copy, so a sequence that changes during the presses cannot disturb the
        // loop.
        foreach (int i in board.currentSequence.ToArray()) { pilot.Click(board.simonCubes[i]); host.StepSeconds(0.45); }
        host.RunUntil(() => board.playerScore == 1, 3, "round one is right");
        Assert.Equal(LiftPanel.StepSign, sign.Value);

        host.RunUntil(() => board.canClick, 8, "round two waits for its answer");
        // Takes the cube after the right one; the modulo wraps the last index round to 0, so the
        // press is wrong whichever cube comes first.
        pilot.Click(board.simonCubes[(board.currentSequence[0] + 1) % board.numberOfCubes]);
        host.RunUntil(() => sign.Value == LiftPanel.WrongSign, 2, "the wrong press shows its sign");

        pilot.SolveSimon(board);
        Assert.Equal(LiftPanel.RightSign, sign.Value);
        // Every state a colour tells has a sign of its own; the idle white has none.
        string[] signs = [LiftPanel.LitSign, LiftPanel.SignOf(LiftPanel.yellowColor), LiftPanel.SignOf(LiftPanel.emissionColor), LiftPanel.SignOf(LiftPanel.greenColor)];
        // An empty sign is filtered out and a repeated one is merged, so either lowers the count
        // below four and fails.
        Assert.Equal(signs.Length, signs.Where(s => s.Length > 0).Distinct().Count());
        Assert.Equal("", LiftPanel.SignOf(LiftPanel.whiteColor));
    }
}
