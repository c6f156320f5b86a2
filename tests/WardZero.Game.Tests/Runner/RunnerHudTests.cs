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
        play.Host.Input.SetScreenSize(width, height);
        play.Start();
        play.Host.RunUntil(() => play.World.Objects.Find("DangerMeter") is not null, 10, "the danger meter shows once the run is on");
        var (button, meter, progress) = play.Host.Do(() =>
        {
            play.World.UI.UpdateLayout();
            return (Box(play.World.Objects.Find(PauseManager.PauseButtonName)!),
                Box(play.World.Objects.Find("DangerMeter")!), Box(play.World.Objects.Find("ProgressText")!));
        });
        Assert.False(Overlap(button, meter), $"the pause button {button} lies over the danger meter {meter} at {width}x{height}");
        Assert.False(Overlap(button, progress), $"the pause button {button} lies over the progress {progress} at {width}x{height}");
        Assert.True(button.Max.X <= width && button.Min.Y >= 0);

        play.Click(PauseManager.PauseButtonName);
        Assert.True(play.Pause.IsPaused);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static (Vector2 Min, Vector2 Max) Box(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        var p = Vector2.Transform(rt.Rect.Min, rt.LocalToScreen);
        var q = Vector2.Transform(rt.Rect.Max, rt.LocalToScreen);
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }
}
