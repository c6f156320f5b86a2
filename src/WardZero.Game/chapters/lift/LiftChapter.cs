using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Progression;

namespace WardZero.Game.Chapters.Lift;

/// <summary>The Lift chapter as the rest of the game sees it.</summary>
public static class LiftChapter
{
    public static ChapterDefinition Definition { get; } = new()
    {
        Kind = PlayManager.TutorialType.Lift,
        SceneIndex = 5,
        SceneName = "Lift",
        Title = "LIFT",
        Description = "The lift is failing between floors. Repair it against the clock while steam tears through the car.",
        Instructions =
        [
            "The lift is failing and the clock is running.",
            "Repair it: levers, the colour sequence, the lock and the pipes.",
            "After each repair, pull the brake home to bring it closer to safety.",
        ],
        CardTint = new Color(0.15f, 0.1f, 0.05f, 0.93f),
        PaintCard = CardArt.PaintLift,
        Elixir = Elixir.Red,
        GetTutorialFlag = s => s.tutorialLift,
        SetTutorialFlag = (s, v) => s.tutorialLift = v,
        Easy = ChapterTable.StandardEasy,
        Medium = ChapterTable.StandardMedium,
        Hard = ChapterTable.StandardHard,
        FirstWinDocument = null,
        Build = w => LiftScene.Steps(w),
        // The car's textures and sounds are made on workers while the menu is open; the build then finds them made.
        MakeAhead = w =>
        {
            var sounds = LiftSounds.For(w);
            return Task.WhenAll(ContentLibrary.Of(w).Prewarm(LiftContent.OwnTextures), Task.Run(() => sounds.Prepare(inParallel: true)));
        },
        UseFor = UseFor,
    };

    /// <summary>The difficulty this run plays at (1..3; anything else reads as Easy).</summary>
    public static int Difficulty(GameWorld world) => ChapterLaunch.Current(world).Checked().Difficulty;

    /// <summary>The car's panels and the brake: each use opens its close-up; null for any other kind.</summary>
    public static IInteractableUse? UseFor(InteractableBase item) =>
        item.simonsays ? new OpenView(lm => lm.PokreniSimonSays())
        : item.lever ? new OpenView(lm => lm.PokreniLever())
        : item.lockpick ? new OpenView(lm => lm.PokreniLockpick())
        : item.pipe ? new OpenView(lm => lm.PokreniPipe())
        : item.mehanizam ? new OpenView(lm => lm.PokreniMehanizam())
        : item.padlock ? new OpenView(lm => lm.PokreniPadlock())
        : null;

    /// <summary>Accepted, not usable again until its view closes, handed to the controller.</summary>
    private sealed class OpenView(Action<LiftManager> open) : IInteractableUse
    {
        public void Use(InteractableBase item)
        {
            item.AcceptUse();
            item.isInteractable = false;
            if (item.World.Objects.FindFirst<LiftManager>() is { } lm) open(lm);
        }
    }
}
