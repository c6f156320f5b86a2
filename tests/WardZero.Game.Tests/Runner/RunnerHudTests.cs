/*
 * Plays the Runner at three screen shapes, from 4:3 to ultra-wide, and checks that the pause
 * button stays on screen, clear of the danger meter and the progress text, and still pauses the
 * game when clicked.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Tests.Chapters;
using Kind = WardZero.Game.Core.PlayManager.TutorialType;

namespace WardZero.Game.Tests.Runner;

public class RunnerHudTests
{
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_pause_button_stands_clear_of_the_danger_meter_and_takes_its_click(int width, int height)
    {
        using var play = new ChapterPlay(Kind.Runner);
        // Set before the start, so the HUD first appears at the size under test.
        play.Host.Input.SetScreenSize(width, height);
        play.Start();
        play.Host.RunUntil(() => play.World.Objects.Find("DangerMeter") is not null, 10, "the danger meter shows once the run is on");
        var (button, meter, progress) = play.Host.Do(() =>
        {
            // Brings the layout up to date first; all three boxes are then read in the same call
            // and belong to the same frame.
            play.World.UI.UpdateLayout();
            return (ScreenBoxes.Box(play.World.Objects.Find(PauseManager.PauseButtonName)!),
                ScreenBoxes.Box(play.World.Objects.Find("DangerMeter")!), ScreenBoxes.Box(play.World.Objects.Find("ProgressText")!));
        });
        Assert.False(ScreenBoxes.Overlap(button, meter), $"the pause button {button} lies over the danger meter {meter} at {width}x{height}");
        Assert.False(ScreenBoxes.Overlap(button, progress), $"the pause button {button} lies over the progress {progress} at {width}x{height}");
        Assert.True(button.Max.X <= width && button.Min.Y >= 0);

        // Clear boxes do not prove that the button receives input, so a real click has to pause
        // the game.
        play.Click(PauseManager.PauseButtonName);
        Assert.True(play.Pause.IsPaused);
    }
}
