/*
 * Describes the chapter as one static definition, created once, and decides what picking up its
 * items does. The scene, sound and texture hooks are delegates, so their work starts only when a
 * caller passes in a world. UseFor tests the key flag, then the bear's head, then its torso, and
 * the first one set wins. The Pickup it returns carries the controller method to count with and
 * looks the controller up only when used.
 */
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Progression;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>The Operacija chapter as the rest of the game sees it.</summary>
public static class OperacijaChapter
{
    /// <summary>
    /// The tutorial flag's getter and setter must name the same field, or a value written through
    /// one would not be read back through the other.
    /// </summary>
    public static ChapterDefinition Definition { get; } = new()
    {
        Kind = PlayManager.TutorialType.Operacija,
        SceneIndex = 3,
        SceneName = "Operacija",
        Title = "OPERACIJA",
        Description = "A girl sings at the end of the corridor. Walk while she sings. When the song stops, she looks — and you must not move.",
        Instructions =
        [
            "Walk while she sings. The moment the song stops, she turns to look.",
            "Do not move while she watches — not a step, not a glance.",
            "Find both keys and turn the locks of each exit door to get out.",
        ],
        CardTint = new Color(0.09f, 0.12f, 0.11f, 0.93f),
        PaintCard = CardArt.PaintOperacija,
        Elixir = Elixir.Blue,
        GetTutorialFlag = s => s.tutorialOperacija,
        SetTutorialFlag = (s, v) => s.tutorialOperacija = v,
        Easy = ChapterTable.StandardEasy,
        Medium = ChapterTable.StandardMedium,
        Hard = ChapterTable.StandardHard,
        FirstWinDocument = 27,
        Build = w => OperacijaScene.Steps(w),
        Prepare = w => OperacijaSounds.For(w).PrepareSongs(),
        MakeAhead = w =>
        {
            var sounds = OperacijaSounds.For(w);
            // The combined task completes once all three parts have finished, and it faults if any
            // of them fails.
            return Task.WhenAll(ContentLibrary.Of(w).Prewarm(OperacijaContent.OwnTextures), sounds.PrepareSongs(), sounds.PrepareClips());
        },
        UseFor = UseFor,
    };

    /// <summary>The corridor's keys and the bear's halves; null for any other kind.</summary>
    public static IInteractableUse? UseFor(InteractableBase item) =>
        item.kljucOperacija ? new Pickup(wd => wd.Kljucevi(), "Key collected")
        : item.bearHead ? new Pickup(wd => wd.BearHead(), null)
        : item.bearTorso ? new Pickup(wd => wd.BearTorso(), null)
        : null;

    /// <summary>Taken, counted by the controller, announced, removed.</summary>
    private sealed class Pickup(Action<WalkingDetection> count, string? message) : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            item.AcceptUse();
            // Without a controller in the world the count is skipped, yet the item is still
            // accepted and removed.
            if (item.World.Objects.FindFirst<WalkingDetection>() is { } wd) count(wd);
            // The bear's halves pass a null message, so they are taken without an announcement.
            if (message is not null) InteractableUses.Pickups(item.World)?.StartFade(message);
            // Removal comes last because the steps above still read the item's world.
            item.RemoveAfterUse();
        }
    }
}
