/*
 * Describes the chapter to the rest of the game in one static definition and decides what the
 * maze's levers and lift board do when used. Definition hands over the scene steps and the content
 * preparation as delegates, so reading it builds no scene. UseFor picks a use object from the
 * flags on an interactable, flags that TakeshiScene sets once the maze stands. Both uses accept
 * the interaction first and then report to the scene's NavigationBaker, which holds the progress.
 */
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Progression;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>The Takeshi chapter as the rest of the game sees it.</summary>
public static class TakeshiChapter
{
    /// <summary>
    /// TakeshiScene reads Title from here for the result screen, so a change of title reaches both
    /// places.
    /// </summary>
    public static ChapterDefinition Definition { get; } = new()
    {
        Kind = PlayManager.TutorialType.Takeshi,
        SceneIndex = TakeshiScene.BuildIndex,
        SceneName = "Takeshi",
        Title = "TAKESHI",
        Description = "A maze of wards and the woman who hunts it. Find the crank levers, hide in the cabinets, and restart the lift.",
        Instructions =
        [
            "You are in her maze now. She patrols, she listens, she hunts.",
            "Find the two crank levers and bring them to the lift's control board.",
            "When you hear her hammer, hide in a cabinet and hold your breath.",
        ],
        CardTint = new Color(0.06f, 0.08f, 0.14f, 0.93f),
        PaintCard = CardArt.PaintTakeshi,
        Elixir = Elixir.Yellow,
        GetTutorialFlag = s => s.tutorialTakeshi,
        SetTutorialFlag = (s, v) => s.tutorialTakeshi = v,
        Easy = ChapterTable.StandardEasy,
        Medium = ChapterTable.StandardMedium,
        Hard = ChapterTable.StandardHard,
        FirstWinDocument = NavigationBaker.FirstWinPaper,
        Build = w => TakeshiScene.Steps(w),
        MakeAhead = w => Task.WhenAll(ContentLibrary.Of(w).Prewarm(MazeContent.OwnTextures), TakeshiSounds.For(w).Prepare()),
        UseFor = UseFor,
    };

    /// <summary>The crank levers and the lift's control board; null for any other kind.</summary>
    public static IInteractableUse? UseFor(InteractableBase item) =>
        item.rucicaTakeshi ? new Lever()
        : item.generalElevatorControl ? new Board()
        : null;

    /// <summary>Taken (once), counted by the controller, announced.</summary>
    private sealed class Lever : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            // The lever is closed to further use before it is reported, which keeps one lever from
            // being counted twice.
            item.AcceptUse();
            item.isInteractable = false;
            NavigationBaker.InScene(item.World)?.Rucica(item.GameObject);
            InteractableUses.Pickups(item.World)?.StartFade("Crank lever collected");
        }
    }

    private sealed class Board : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            // Unlike a lever, the board is not closed here, so GenElevContr has to cope with
            // repeated use.
            item.AcceptUse();
            NavigationBaker.InScene(item.World)?.GenElevContr();
        }
    }
}
