using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// Developer scenes for looking at the ability bar and the pause menu in the window: each chapter
/// with Hints running (the pick-ups glowing through the walls) or with the pause menu open. They
/// build the real chapter, tap its start screen and act once the player is in control.
/// </summary>
public static class AbilityDevScenes
{
    public enum Moment { Hints, Pause }

    public const int FirstIndex = 170;

    public static void Register(GameWorld world)
    {
        foreach (var chapter in ChapterTable.All)
        {
            foreach (var m in Enum.GetValues<Moment>())
            {
                var (c, moment) = (chapter, m);
                if (c.Build is not { } build) continue;
                world.Scenes.Register(FirstIndex + 2 * (int)c.Kind + (int)m, "Dev_" + m + c.Kind, _ =>
                {
                    // The chapter's tutorial counts as seen for this look, so no card holds the moment.
                    c.SetTutorialFlag(Progression.PlayerProgress.Of(world).Stats, 1);
                    foreach (var step in build(world)) { }
                    world.Objects.Create("Stage").AddComponent<AbilityStage>().moment = moment;
                });
            }
        }
    }
}

/// <summary>Taps the start screen, waits until play runs, then uses Hints or opens the pause menu.</summary>
public sealed class AbilityStage : Behaviour
{
    public AbilityDevScenes.Moment moment;

    protected override void Start() => StartCoroutine(Play());

    private System.Collections.IEnumerator Play()
    {
        var start = World.Objects.Find("StartButton")?.GetComponent<Engine.UI.Button>();
        yield return new WaitUntil(() => start is null || start.IsInteractable());
        yield return new WaitForSecondsRealtime(0.5f);
        start?.OnClick.Invoke();
        var abilities = World.Objects.FindFirst<AbilitiesController>()!;
        yield return new WaitForSeconds(9f);
        if (moment == AbilityDevScenes.Moment.Pause)
        {
            World.Objects.FindFirst<PauseManager>()?.Pause();
            yield break;
        }
        abilities.hintsDuration = 60f;
        abilities.Use(Progression.Ability.Hints);
    }
}
