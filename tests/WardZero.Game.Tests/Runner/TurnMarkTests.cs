using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Core;
using WardZero.Game.Tests.Chapters;

namespace WardZero.Game.Tests.Runner;

/// <summary>The corner sign's outcome read without telling green from red: a mark beside the arrow.</summary>
public class TurnMarkTests
{
    [Theory]
    [InlineData(true, "✓")]
    [InlineData(false, "X")]
    public void A_turn_answered_at_a_left_corner_marks_the_sign_right_or_wrong(bool turnsLeft, string mark)
    {
        using var host = CaptionTests.OpenWithCaptions(ChapterTable.Of(PlayManager.TutorialType.Runner).SceneIndex);
        var rm = host.World.Objects.FindFirst<RunnerManager>()!;
        host.RunUntil(() => rm.dontWaitContinue && !rm.cekanje, 15, "the run is under way");
        host.Do(() => rm.SkreniUpozorenje(true, levo: true, desno: false));
        host.Step();
        Assert.Equal("", rm.skreniMark!.Value); // waiting: the colour is yellow and there is no mark
        host.Do(turnsLeft ? rm.LeftSkreni : rm.RightSkreni);
        host.Step(2);
        Assert.Equal(mark, rm.skreniMark.Value);
        Assert.Equal(turnsLeft ? RunnerManager.SignGreen : RunnerManager.SignRed, rm.skreniImage!.Color);
    }
}
