using WardZero.Engine.Core;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Game.Options;

/// <summary>
/// Developer scene 180, "Dev_Options": the menu with the options screen open, for looking at it
/// in the window.
/// </summary>
public static class OptionsPreview
{
    public const int Index = 180;
    public const string Name = "Dev_Options";

    public static void Register(GameWorld world) => world.Scenes.Register(Index, Name, _ =>
    {
        if (StatsManager.Instance is null) world.Objects.Create("StatsManager").AddComponent<StatsManager>();
        world.Preferences.SetInt(PrefKeys.SkipIntro, 1);
        MenuScene.Build(world);
        world.Scheduler.After(0.5f, realTime: true, () => world.Objects.FindFirst<OptionsPanel>(includeInactive: true)?.Open());
    });
}
