using WardZero.Engine.Core;
using WardZero.Game.Player;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// The hooks every chapter controller (<c>WalkingDetection</c>, <c>RunnerManager</c>, <c>LiftManager</c>,
/// <c>NavigationBaker</c>) has for the shared death and continue pieces of its scene. The controller
/// sits on the object tagged "Game_Manager"; the health bar and the hazard detector find it there.
/// Everything else a chapter hears (tutorial cards, run state, camera cues) comes from its
/// <see cref="ChapterSession"/>, and the uses of its interactable kinds from its definition's
/// <see cref="ChapterDefinition.UseFor"/>.
/// </summary>
public interface IChapterController
{
    /// <summary>The controller runs its frame only while this is true; a death clears it, a continue sets it.</summary>
    bool dontWaitContinue { get; set; }

    /// <summary>The chapter's stop before the death ending (its UI and controls off, its systems stopped).</summary>
    void PredGameOver();

    /// <summary>The last health segment was lost in a zone: stop the chapter (its pursuer, its run).</summary>
    void ShowDamageUIEnd();

    /// <summary>The chapter's part of a first death through its own death scene.</summary>
    void CleanForSemiDeath();

    /// <summary>The chapter's part of a continue, right after the health came back.</summary>
    void ResetContinue();

    /// <summary>Gives the chapter its controls back, 1.5 s after a continue.</summary>
    void TurnUI();
}

/// <summary>The Runner's controller: the obstacle and death rules need its speeds and switches.</summary>
public interface IRunnerController : IChapterController
{
    float playerSpeed { get; set; }
    float desiredPlayerSpeed { get; }
    bool cekanje { get; set; }
    bool gameOver { get; set; }
    int startStop { get; set; }
    bool deathTriggered { get; set; }
    FirstPersonController? firstPersonController { get; }
    void TriggerDeath(int kind, bool a, bool b);
    void AfterSemiPos();
    void UIenableHit();
}

/// <summary>The result screen of a chapter scene, opened by the ending transition.</summary>
public interface IChapterResults
{
    void HandleGameEnd(bool won);
    void ShowResultEnd();
}

/// <summary>The in-chapter abilities the hazard detector hands the free shield of a continue to.</summary>
public interface IChapterAbilities
{
    void ShieldAbilityTemporary();
}

/// <summary>Documents and coins found in a chapter, and the pick-up message of its keys and levers (the chapter's reward spawner).</summary>
public interface IPickupHandler
{
    void UnlockPapers(int paperNumber);
    void CoinsFound();
    /// <summary>The message of a key or lever taken, with its metal sound.</summary>
    void StartFade(string message);
}

/// <summary>Finds the scene's shared chapter pieces.</summary>
public static class ChapterServices
{
    public const string GameManagerTag = "Game_Manager";
    public const string PlayerTag = "Player";

    /// <summary>The chapter controller on the object tagged "Game_Manager", if the scene has one.</summary>
    public static IChapterController? Controller(GameWorld world)
    {
        foreach (var go in world.Objects.FindAllWithTag(GameManagerTag))
        {
            if (go.GetComponent<IChapterController>() is { } c) return c;
        }
        return null;
    }

    public static T? Find<T>(GameWorld world) where T : class => world.Objects.FindFirst<T>();

    /// <summary>A hook the chapter offers on its "Game_Manager" object (the ability effects), if any.</summary>
    public static T? Hook<T>(GameWorld world) where T : class
    {
        foreach (var go in world.Objects.FindAllWithTag(GameManagerTag))
        {
            if (go.GetComponent<T>() is { } c) return c;
        }
        return null;
    }
}
