/*
 * Describes the Runner chapter in one static definition: its menu card, tutorial flag, difficulty
 * tables, first-win document and the delegates that build its scene. Nothing is built here; Build
 * hands over the steps from RunnerScene, which run against the world passed in.
 */
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Progression;

namespace WardZero.Game.Chapters.Runner;

/// <summary>The Runner chapter as the rest of the game sees it.</summary>
public static class RunnerChapter
{
    /// <summary>
    /// The object is created once, when the class is first used, but its lambdas wait for a caller.
    /// MakeAhead starts the texture and sound work together and its task ends when both have ended,
    /// so it fails if either fails.
    /// </summary>
    public static ChapterDefinition Definition { get; } = new()
    {
        Kind = PlayManager.TutorialType.Runner,
        SceneIndex = 4,
        SceneName = "Runner",
        Title = "RUNNER",
        Description = "It is right behind you. Run the corridor, dodge what lies in the way and take every turn before it closes in.",
        Instructions =
        [
            "Something is right behind you. Keep running.",
            "Steer past beds, trolleys and fallen debris; jump what lies low, slide under what hangs.",
            "Turn at every corner, and don't let the danger meter fill.",
        ],
        CardTint = new Color(0.16f, 0.06f, 0.05f, 0.93f),
        PaintCard = CardArt.PaintRunner,
        Elixir = Elixir.Green,
        GetTutorialFlag = s => s.tutorialRunner,
        SetTutorialFlag = (s, v) => s.tutorialRunner = v,
        Easy = ChapterTable.StandardEasy,
        Medium = ChapterTable.StandardMedium,
        Hard = ChapterTable.StandardHard,
        FirstWinDocument = RunnerManager.FirstWinPaper,
        Build = w => RunnerScene.Steps(w),
        MakeAhead = w => Task.WhenAll(ContentLibrary.Of(w).Prewarm(RunnerContent.OwnTextures), RunnerSounds.MakeAhead(w)),
    };
}
