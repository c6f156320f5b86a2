using WardZero.Engine.Core;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// Developer scenes for looking at the captions in the window: a chapter staged with the captions
/// switched on (as if chosen in the options): Operacija singing and turning, the maze as she
/// roams it, the lift with its vents puffing.
/// </summary>
public static class CaptionDevScenes
{
    public const int FirstIndex = 210;
    public static readonly string[] Names = ["Dev_CaptionsOperacija", "Dev_CaptionsTakeshi", "Dev_CaptionsLift"];

    public static void Register(GameWorld world)
    {
        world.Scenes.Register(FirstIndex, Names[0], _ =>
        {
            CaptionsOn(world);
            OperacijaScene.Build(world).AddComponent<OperacijaCaptionStage>();
        });
        world.Scenes.Register(FirstIndex + 1, Names[1], _ =>
        {
            CaptionsOn(world);
            TakeshiScene.Build(world).AddComponent<TakeshiStager>().moment = 0; // the chapter as it plays: she roams the maze
        });
        world.Scenes.Register(FirstIndex + 2, Names[2], _ =>
        {
            CaptionsOn(world);
            LiftScene.Build(world);
            world.Objects.Create("Stage").AddComponent<LiftStage>().moment = LiftDevScenes.Moment.Steam;
        });
    }

    private static void CaptionsOn(GameWorld world) => world.Preferences.SetInt(PrefKeys.Captions, 1);
}

/// <summary>Plays Operacija as after its tutorial (no card holds the song and her turn) and taps its start screen.</summary>
public sealed class OperacijaCaptionStage : Behaviour
{
    protected override void Start() => StartCoroutine(Play());

    private System.Collections.IEnumerator Play()
    {
        var start = World.Objects.Find(OperacijaScene.StartButtonName)?.GetComponent<Engine.UI.Button>();
        yield return new Engine.Timing.WaitUntil(() => start is null || start.IsInteractable());
        WalkingDetection.InScene(World)!.skipTutorial = true; // after the chapter read its own flag
        start?.OnClick.Invoke();
    }
}
