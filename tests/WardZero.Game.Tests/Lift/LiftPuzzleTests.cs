/*
 * Checks how the Lift's close-ups react to wrong, early and repeated input. Most tests call
 * Staged, which loads a developer scene with one view already open and returns the host with a
 * pilot; the padlock and schedule tests open the chapter itself. A test then clicks through the
 * pilot, lets simulated time pass, and reads the puzzle's fields. The pauses matter: some clicks
 * must land during an animation to be ignored, while others must wait until it is over. Each test
 * owns its host and disposes it at the end.
 */
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Lift;

namespace WardZero.Game.Tests.Lift;

/// <summary>
/// Each close-up worked by clicks on the headless host, for the moves that go wrong: the staged
/// developer scenes open the real chapter with the panel's view already up.
/// </summary>
public class LiftPuzzleTests
{
    /// <summary>
    /// The scene index is FirstIndex plus the moment's enum value, so the enum order has to match
    /// the order of the staged scenes. The caller takes ownership of the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, LiftPilot Pilot) Staged(LiftDevScenes.Moment moment, int difficulty = 1)
    {
        var host = LiftPilot.Open(difficulty, LiftDevScenes.FirstIndex + (int)moment);
        var pilot = new LiftPilot(host);
        host.RunUntil(() => pilot.Lm.AnyViewOpen, 20, "the staged view opens");
        host.RunUntil(() => !host.World.Rendering.Brain.IsBlending, 3, "the close-up flies in");
        return (host, pilot);
    }

    [Fact]
    public void Switches_overshoot_turns_every_bulb_red_and_resets_and_presses_wait_for_the_bulbs()
    {
        var (host, pilot) = Staged(LiftDevScenes.Moment.Levers);
        using var _ = host;
        var panel = pilot.Lm.leversRef!;
        // Switch indices sorted by their numbers, largest first, so that the overshoot below needs
        // few presses.
        var order = Enumerable.Range(0, panel.prekidaci.Count).OrderByDescending(i => panel.brojevi[i]).ToList();

        // A second press while the first switch's bulbs are still lighting is ignored.
        pilot.Click(panel.prekidaci[order[0]]);
        pilot.Click(panel.prekidaci[order[1]]);
        Assert.True(panel.prekidaci[order[0]].active);
        Assert.False(panel.prekidaci[order[1]].active);
        host.RunUntil(() => panel.prekidaci.All(p => !p.cekaj), 3, "the bulbs are lit");
        Assert.Equal(panel.brojevi[order[0]], panel.ukupno);

        // Off again: exactly its bulbs go dark, from the top.
        pilot.Click(panel.prekidaci[order[0]]);
        host.RunUntil(() => panel.prekidaci.All(p => !p.cekaj), 3, "the bulbs are dark");
        Assert.Equal(0, panel.ukupno);
        Assert.All(panel.sijalice, b => Assert.Same(panel.cista, b.Material));

        // On, biggest first, until the total passes the target (a total that lands on it exactly is left out).
        int total = 0;
        foreach (int i in order)
        {
            if (total + panel.brojevi[i] == panel.konacanBroj) continue;
            host.RunUntil(() => panel.prekidaci.All(p => !p.cekaj), 3, "the switches are free");
            pilot.Click(panel.prekidaci[i]);
            // The running total follows the presses made here, so it is known before the bulbs
            // finish lighting. With a target of 10, the numbers 4, 3, 2, 2 run 4, 7, 9, 11 and
            // stop there.
            total += panel.brojevi[i];
            if (total > panel.konacanBroj) break;
        }
        // Guards the setup: if the skipped numbers left the total short of the target, the test
        // fails here and not in the colour checks.
        Assert.True(total > panel.konacanBroj);
        Assert.False(panel.won);
        // The red state is read straight after the last press, because the panel clears itself
        // within the 1.5 seconds that follow.
        Assert.All(panel.sijalice.Take(panel.konacanBroj), b => Assert.Same(panel.crvena, b.Material));
        host.StepSeconds(1.5);
        Assert.Equal(0, panel.ukupno);
        Assert.All(panel.prekidaci, p => Assert.False(p.active));
        Assert.All(panel.sijalice, b => Assert.Same(panel.cista, b.Material));
        pilot.SolveLevers(panel); // and it can still be solved afterwards
        // The target counts bulbs from one, so the last bulb of an exact total has index
        // konacanBroj - 1.
        Assert.Same(panel.zelena, panel.sijalice[panel.konacanBroj - 1].Material);
    }

    [Fact]
    public void Colour_sequence_ignores_presses_while_it_plays_and_a_wrong_press_starts_again()
    {
        var (host, pilot) = Staged(LiftDevScenes.Moment.SimonSays);
        using var _ = host;
        var board = pilot.Lm.simonSaysRef!;
        host.RunUntil(() => board.IsPlayingSequence, 3, "the first round plays");
        // This press lands while the sequence plays; the half second afterwards gives a wrongly
        // accepted input time to be counted.
        pilot.Click(board.simonCubes[0]);
        host.StepSeconds(0.5);
        Assert.Equal(0, board.numberOfPlayerInputsReceived);

        // Round one answered, then a wrong first press in round two.
        host.RunUntil(() => board.canClick, 5, "the answer is awaited");
        foreach (int i in board.currentSequence.ToArray()) { pilot.Click(board.simonCubes[i]); host.StepSeconds(0.45); }
        host.RunUntil(() => board.playerScore == 1 && board.canClick, 8, "round two waits for its answer");
        // A round shows two more colours than the score: 2 at score 0 and 3 at score 1.
        Assert.Equal(3, board.currentSequence.Length);
        // The next cube, wrapping at the end, differs from the right one as long as there are at
        // least two: of three cubes, 2 becomes 0.
        int wrong = (board.currentSequence[0] + 1) % board.numberOfCubes;
        pilot.Click(board.simonCubes[wrong]);
        host.StepSeconds(0.6);
        Assert.False(board.canClick);
        // The refusal is seen first, through canClick; the score and the bar are read after a
        // further two seconds, when the reset has run.
        host.StepSeconds(2);
        Assert.Equal(0, board.playerScore);
        Assert.Equal(0f, board.BarFill, 3);
        host.RunUntil(() => board.canClick, 6, "round one again");
        Assert.Equal(2, board.currentSequence.Length);
    }

    [Fact]
    public void Closing_the_colour_sequence_mid_round_stops_it_and_reopening_starts_afresh()
    {
        var (host, pilot) = Staged(LiftDevScenes.Moment.SimonSays);
        using var _ = host;
        var lm = pilot.Lm;
        var board = lm.simonSaysRef!;
        host.RunUntil(() => board.IsPlayingSequence, 3, "a round plays");
        host.ClickElement(LiftScene.BackButtonName);
        host.Step(2);
        Assert.False(board.IsOpen);
        Assert.False(board.IsPlayingSequence);
        // Three seconds give a sequence left running after the close time to light a cube, which
        // the next check would catch.
        host.StepSeconds(3);
        Assert.All(board.simonCubes, c => Assert.False(c.IsLit)); // nothing plays behind the closed view
        pilot.OpenPuzzle(LiftManager.SimonSays);
        host.RunUntil(() => board.canClick, 6, "the fresh first round");
        Assert.Equal((0, 2), (board.playerScore, board.currentSequence.Length));
    }

    [Fact]
    public void Lockpick_a_miss_drops_every_pin_and_a_second_press_on_a_stopped_needle_is_not_judged()
    {
        var (host, pilot) = Staged(LiftDevScenes.Moment.Lockpick);
        using var _ = host;
        var lp = pilot.Lm.lockpickRef!;
        host.RunUntil(() => MathF.Abs(lp.NeedleZ) < lp.zoneHalfWidth * 0.5f, 3, "the needle in the green");
        pilot.Click(lp.dugmeCollider!);
        Assert.Equal(1, lp.animState);
        Assert.True(lp.stopBall);
        pilot.Click(lp.dugmeCollider!); // still stopped in the green: not a second pin
        Assert.Equal(1, lp.animState);

        // A distance above 0.1 lies well outside the zone, whose half-width is 0.025 at its
        // widest, so the coming press is a sure miss.
        host.RunUntil(() => !lp.stopBall && MathF.Abs(lp.NeedleZ) > 0.1f, 3, "the needle far from the green");
        pilot.Click(lp.dugmeCollider!);
        Assert.Equal(0, lp.animState);

        // Hints slow the needle at once; without them it has its own speed back.
        float normal = lp.SweepSeconds;
        pilot.Lm.ToggleHints(true);
        Assert.Equal(normal / TrigGreen.HintSpeed, lp.SweepSeconds, 3);
        pilot.Lm.ToggleHints(false);
        Assert.Equal(normal, lp.SweepSeconds, 3);

        // Two pins, the view closed and opened again: back to none.
        for (int pins = 0; pins < 2;)
        {
            host.RunUntil(() => !lp.stopBall && MathF.Abs(lp.NeedleZ) < lp.zoneHalfWidth * 0.5f, 3, "the green");
            pilot.Click(lp.dugmeCollider!);
            pins = lp.animState;
        }
        host.ClickElement(LiftScene.BackButtonName);
        host.Step(3);
        pilot.OpenPuzzle(LiftManager.Lockpick);
        Assert.Equal(0, lp.animState);
    }

    [Fact]
    public void Pipes_three_quick_taps_turn_a_piece_once_and_the_start_never_turns()
    {
        var (host, pilot) = Staged(LiftDevScenes.Moment.Pipes);
        using var _ = host;
        var board = pilot.Lm.pipeRef!;
        // The start piece does not turn and a cross is the same in each position, so neither would
        // show whether a tap took effect.
        var piece = board.Pieces.First(p => !p.IsStart && p.kind != PipeKind.CrossShaped);
        int before = board.Turns(piece.index);
        // Each click advances just two frames, so the second and third taps arrive while the first
        // turn is still running.
        for (int i = 0; i < 3; i++) pilot.Click(piece);
        host.RunUntil(() => !piece.isRotating, 4, "the turn ends");
        // Turns count in quarters from 0 to 3, so a piece at 3 comes round to 0.
        Assert.Equal((before + 1) % 4, board.Turns(piece.index));

        var start = board.Pieces.Single(p => p.IsStart);
        int startTurns = board.Turns(start.index);
        // The start is clicked by its screen position, because clicking it as a component would
        // throw if it had no collider.
        host.Click(pilot.Screen(start.Transform.Position));
        host.StepSeconds(2.5);
        Assert.Equal(startTurns, board.Turns(start.index));
        Assert.True(board.IsFlowing(start.index));
    }

    [Fact]
    public void Brake_ignores_taps_beside_the_lever_keeps_its_angle_when_left_and_a_fifth_brake_changes_nothing()
    {
        var (host, pilot) = Staged(LiftDevScenes.Moment.Brake);
        using var _ = host;
        var lm = pilot.Lm;
        var brake = lm.qteRef!;
        host.RunUntil(() => !lm.kretanjeLiftaRef!.pauza || true, 1, "");
        // The staged scene taps the lever itself at first, so the angle is a steady baseline only
        // after this wait.
        host.StepSeconds(4); // the staged taps are done
        float angle = brake.LeverAngle;
        host.Click(pilot.Screen(brake.Transform.Position + new System.Numerics.Vector3(0, 0.35f, 0))); // the bulbs, not the lever
        host.StepSeconds(0.6);
        Assert.Equal(angle, brake.LeverAngle, 2);

        host.ClickElement(LiftScene.BackButtonName);
        host.Step(3);
        Assert.False(brake.IsOpen);
        Assert.True(lm.BrakeReady);
        Assert.True(brake.destroyInteractableRef!.isInteractable); // it can be opened again
        Assert.Equal(angle, brake.LeverAngle, 2);

        pilot.PullBrake();
        Assert.Equal(1, lm.brojSijalice);
        host.Do(() =>
        {
            // The count is set to its maximum directly, so that one more call tests the upper
            // limit without pulling the brake several times.
            lm.brojSijalice = LiftManager.Bulbs;
            lm.UpaliKocnicu();
        });
        Assert.Equal(LiftManager.Bulbs, lm.brojSijalice);
    }

    [Fact]
    public void The_padlock_opens_only_on_its_combination_rolled_in_wheel_by_wheel()
    {
        using var host = LiftPilot.Open();
        var pilot = new LiftPilot(host);
        pilot.TapToStart();
        var padlock = pilot.Lm.padlockRef!;
        pilot.Use(padlock.destroyInteractableRef!, () => padlock.IsOpen);
        var wheel = padlock.wheels[0];
        pilot.Click(wheel);
        pilot.Click(wheel); // a press while it rolls is not a second step
        host.StepSeconds(0.5);
        Assert.Equal(1, wheel.numberShown);
        // Nine more steps from 1 make ten, which brings the wheel back to 0. The pause lets each
        // roll end, since a press during a roll is ignored.
        for (int i = 0; i < 9; i++) { pilot.Click(wheel); host.StepSeconds(0.3); }
        Assert.Equal(0, wheel.numberShown); // nine comes round to zero
        if (padlock.correctCombination.Any(d => d != 0)) Assert.False(padlock.isOpened); // four zeros are not its combination
        for (int w = 0; w < 4; w++)
        {
            // Wheels step one way and wrap after nine, so any digit is reached in at most nine
            // clicks.
            while (padlock.wheels[w].numberShown != padlock.correctCombination[w])
            {
                pilot.Click(padlock.wheels[w]);
                host.StepSeconds(0.3);
            }
        }
        Assert.True(padlock.isOpened);
        host.ClickElement(LiftScene.BackButtonName);
        host.Step(3);
        Assert.False(pilot.Lm.AnyViewOpen);
        Assert.True(pilot.Interaction.Enabled);
    }

    [Fact]
    public void The_schedule_lights_each_puzzle_once_and_then_nothing()
    {
        using var host = LiftPilot.Open();
        var lm = new LiftPilot(host).Lm;
        var lit = new List<int>();
        host.Do(() =>
        {
            // Six calls for four puzzles: the last two run on an empty schedule. A CurrentPuzzle
            // outside 0 to 3 at that point would join the list and fail the comparison, which
            // sorts first because the draw order is free.
            for (int i = 0; i < 6; i++)
            {
                lm.IzaberiIgru();
                if (!lit.Contains(lm.CurrentPuzzle)) lit.Add(lm.CurrentPuzzle);
            }
        });
        Assert.Equal([0, 1, 2, 3], lit.Order());
        Assert.Empty(lm.igreRaspored);
        Assert.Equal(0, host.World.Log.ErrorCount);
    }
}
