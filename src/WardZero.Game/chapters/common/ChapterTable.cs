using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.Progression;

namespace WardZero.Game.Chapters.Common;

/// <summary>What a chapter pays at one difficulty before any bonus.</summary>
public readonly record struct ChapterRewards(int Xp, int Coins, int Elixir);

/// <summary>
/// Everything the rest of the game knows about one chapter, in one place: which kind it is, where
/// its scene sits in the build list, what the gallery card and the loading screen say, which elixir
/// it pays, which profile flag remembers that it was played, what it pays per difficulty and which
/// document its first win grants. A chapter's own folder supplies its definition (and its scene
/// builder through <see cref="Build"/>); shared pieces read the definition instead of keeping
/// per-chapter switches.
/// </summary>
public sealed record ChapterDefinition
{
    public required PlayManager.TutorialType Kind { get; init; }

    /// <summary>Build index of the chapter scene (gallery card index + 3).</summary>
    public required int SceneIndex { get; init; }

    public required string SceneName { get; init; }

    /// <summary>The name on the gallery card, the loading screen and the retry card ("OPERACIJA").</summary>
    public required string Title { get; init; }

    /// <summary>The gallery card's description.</summary>
    public required string Description { get; init; }

    /// <summary>How to survive it: the lines the loading screen shows under the title.</summary>
    public required IReadOnlyList<string> Instructions { get; init; }

    /// <summary>The tint of the card and of the info panel behind it.</summary>
    public required Color CardTint { get; init; }

    /// <summary>Paints the card's picture (called on a worker thread; pure).</summary>
    public required Func<Texture> PaintCard { get; init; }

    /// <summary>The elixir this chapter pays (the card shows the same colour).</summary>
    public required Elixir Elixir { get; init; }

    /// <summary>The profile flag set after its first win or first loss by damage (Medium and Hard unlock).</summary>
    public required Func<PlayerStats, int> GetTutorialFlag { get; init; }

    public required Action<PlayerStats, int> SetTutorialFlag { get; init; }

    /// <summary>Base rewards for Easy, Medium and Hard.</summary>
    public required ChapterRewards Easy { get; init; }

    public required ChapterRewards Medium { get; init; }

    public required ChapterRewards Hard { get; init; }

    /// <summary>The document its first win grants if it is not collected yet; null for none.</summary>
    public int? FirstWinDocument { get; init; }

    /// <summary>
    /// Builds the chapter scene in steps, yielding its progress (0 to 1) between them, so the loading
    /// screen builds it over several frames and stays smooth; a switch made at once runs every step
    /// in one go. Null while the chapter has not been built yet (a placeholder room opens).
    /// </summary>
    public Func<GameWorld, IEnumerable<float>>? Build { get; init; }

    /// <summary>
    /// Starts making, on worker threads, what the chapter's build would otherwise make on the main
    /// loop (its songs), so opening the chapter does not freeze the game; null when it needs nothing.
    /// Called on the main loop while the menu is open; must be pure and safe to call again.
    /// </summary>
    public Action<GameWorld>? Prepare { get; init; }

    /// <summary>
    /// Starts making, on worker threads, the chapter's own textures and sounds; the task ends when
    /// they are all made. Called when the loading screen for this chapter opens (with a window),
    /// which waits for it before it builds the chapter: made ahead for one chapter at a time, not
    /// for every chapter behind the menu, they cost their memory only when they are needed. Null
    /// when the chapter has nothing of its own to make; must be pure and safe to call again.
    /// </summary>
    public Func<GameWorld, Task>? MakeAhead { get; init; }

    /// <summary>
    /// The use of an interactable kind this chapter owns (its keys, levers, puzzles), or null when the
    /// object is none of its kinds. Asked once when the object starts.
    /// </summary>
    public Func<InteractableBase, IInteractableUse?>? UseFor { get; init; }

    /// <summary>The base rewards of a difficulty (1 Easy, 2 Medium, 3 Hard; anything else reads as Easy).</summary>
    public ChapterRewards RewardsFor(int difficulty) => difficulty switch
    {
        2 => Medium,
        3 => Hard,
        _ => Easy,
    };

    public bool WasPlayed(PlayerStats stats) => GetTutorialFlag(stats) != 0;
}

/// <summary>
/// The chapters in gallery order, keyed by <see cref="PlayManager.TutorialType"/>. To add a chapter:
/// give it a definition in its folder and list it here, then add its scene name to the build list.
/// </summary>
public static class ChapterTable
{
    /// <summary>What every chapter pays by difficulty unless its definition says otherwise.</summary>
    public static readonly ChapterRewards StandardEasy = new(120, 40, 2);
    public static readonly ChapterRewards StandardMedium = new(200, 70, 3);
    public static readonly ChapterRewards StandardHard = new(320, 110, 5);

    public static IReadOnlyList<ChapterDefinition> All { get; } =
    [
        Operacija.OperacijaChapter.Definition,
        Runner.RunnerChapter.Definition,
        Lift.LiftChapter.Definition,
        Takeshi.TakeshiChapter.Definition,
    ];

    /// <summary>The chapter of a kind; throws for a value that names no chapter.</summary>
    public static ChapterDefinition Of(PlayManager.TutorialType kind) =>
        Find(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "No chapter has this kind.");

    public static ChapterDefinition? Find(PlayManager.TutorialType kind)
    {
        foreach (var c in All) if (c.Kind == kind) return c;
        return null;
    }

    /// <summary>The chapter a journey goes on to after <paramref name="kind"/>, or null when it ends the journey.</summary>
    public static ChapterDefinition? NextInJourney(PlayManager.TutorialType kind)
    {
        for (int i = 0; i < All.Count - 1; i++) if (All[i].Kind == kind) return All[i + 1];
        return null;
    }

    /// <summary>The chapter whose scene has this build index, or null (the menu, a developer scene).</summary>
    public static ChapterDefinition? AtScene(int sceneIndex)
    {
        foreach (var c in All) if (c.SceneIndex == sceneIndex) return c;
        return null;
    }

    /// <summary>The chapter of the scene that is open in <paramref name="world"/>, or null.</summary>
    public static ChapterDefinition? Active(GameWorld world) =>
        ChapterSession.Of(world) is { } s ? s.Definition : AtScene(world.Scenes.Active.BuildIndex);
}
