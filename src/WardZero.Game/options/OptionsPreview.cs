using WardZero.Engine.Core;
using WardZero.Game.Core;
using WardZero.Game.Scenes;

namespace WardZero.Game.Options;

/// <summary>
/// Developer scenes: 180, "Dev_Options", the menu with the options screen open; 181-183,
/// "Dev_MenuLow", "Dev_MenuMedium", "Dev_MenuHigh", the menu drawn at one quality tier (applied,
/// not stored), for looking at them in the window.
/// </summary>
public static class OptionsPreview
{
    public const int Index = 180;
    public const string Name = "Dev_Options";
    public const int TierIndex = 181;

    public static void Register(GameWorld world)
    {
        world.Scenes.Register(Index, Name, _ =>
        {
            Menu(world);
            world.Scheduler.After(0.5f, realTime: true, () => world.Objects.FindFirst<OptionsPanel>(includeInactive: true)?.Open());
        });
        foreach (var tier in Enum.GetValues<QualityTier>())
        {
            world.Scenes.Register(TierIndex + (int)tier, "Dev_Menu" + QualityTiers.Name(tier), _ =>
            {
                Menu(world);
                world.Scheduler.After(0.2f, realTime: true, () => world.Objects.FindFirst<AutoQualityDetector>()?.ApplyQuality(tier));
            });
        }
    }

    private static void Menu(GameWorld world)
    {
        if (StatsManager.Instance is null) world.Objects.Create("StatsManager").AddComponent<StatsManager>();
        world.Preferences.SetInt(PrefKeys.SkipIntro, 1);
        MenuScene.Build(world);
    }
}
