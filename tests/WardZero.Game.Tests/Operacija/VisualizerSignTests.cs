/*
 * Runs one song to its end and counts how often the visualiser's sign changes between the warning
 * and the watch, with flash-safe on and off.
 */
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Operacija;

public class VisualizerSignTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sign_tells_walk_from_watch_without_colour_and_the_last_second_warns_by_it(bool flashSafe)
    {
        using var run = new OperacijaRun();
        run.Host.World.Preferences.SetInt(PrefKeys.FlashSafe, flashSafe ? 1 : 0);
        var wd = run.Wd;
        var vis = wd.visualizerRef!;
        var signs = HudSprites.Of(run.Host.World);
        run.StartAndSing();
        run.Host.Step();
        Assert.True(vis.ShowsGreen);
        Assert.Same(signs.Go, vis.stateIcon!.Sprite);

        // Count the sign's changes from the song's warning to the watch.
        run.Host.RunUntil(() => wd.DetectionPulseRunning, wd.currentMelody!.Length, "the last second's warning");
        int changes = 0;
        var last = vis.stateIcon.Sprite;
        double from = run.Host.World.Time.TimeDouble;
        // The three-second cap ends the loop even if green does not, and the Stop check below then
        // fails instead of the test hanging.
        while (vis.ShowsGreen && run.Host.World.Time.TimeDouble - from < 3)
        {
            run.Host.Step();
            if (vis.stateIcon.Sprite != last) { changes++; last = vis.stateIcon.Sprite; }
        }
        run.Host.Step(2);
        Assert.Same(signs.Stop, vis.stateIcon.Sprite);
        double seconds = run.Host.World.Time.TimeDouble - from;
        // Each blink is two changes; flash-safe keeps them below three blinks a second.
        Assert.True(changes >= 2, "the warning did not blink the sign");
        // Over one second, 5 changes are 2.5 blinks a second and pass with flash-safe on, while 6
        // are 3.0 and pass with it off. The two steps after the loop count towards the time.
        if (flashSafe) Assert.True(changes / 2.0 / seconds < 3.0, $"{changes} changes in {seconds:0.00} s");
        else Assert.True(changes / 2.0 / seconds >= 3.0, $"only {changes} changes in {seconds:0.00} s with flash-safe off");
    }
}
