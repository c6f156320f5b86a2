using WardZero.Engine.Core;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// Developer scenes for looking at the captions in the window: a chapter staged with the captions
/// switched on (as if chosen in the options): Operacija singing and turning, the maze with her
/// chasing, the lift with its vents puffing.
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
            TakeshiScene.Build(world).AddComponent<TakeshiStager>().moment = 4;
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

/// <summary>Starts Operacija without its tutorial, so the song and her turn come at once.</summary>
public sealed class OperacijaCaptionStage : Behaviour
{
    protected override void Start()
    {
        var wd = WalkingDetection.InScene(World)!;
        wd.skipTutorial = true;
        wd.StartChapter();
    }
}
