using WardZero.Engine.Core;
using WardZero.Game.Core;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Services;

/// <summary>
/// Developer scene 94, "Dev_Account": the account panel open over a bare room, with the profile,
/// sign-in and cloud managers running against the configured save service, and the spinner shown,
/// for looking at them in the window.
/// </summary>
public static class AccountPanelPreview
{
    public const int Index = 94;
    public const string Name = "Dev_Account";

    public static void Register(GameWorld world) => world.Scenes.Register(Index, Name, _ =>
    {
        world.Objects.Create("StatsManager").AddComponent<StatsManager>();
        world.Objects.Create("CloudSaveManager").AddComponent<CloudSaveManager>();
        world.Objects.Create("LoginManager").AddComponent<LoginManager>();
        WardSet.BareRoom(world, Name);
        var canvas = UiKit.Canvas(world, "Canvas");
        var panel = AccountPanel.Build(canvas.Transform);
        CloudLoadingSpinner.Build(canvas.Transform);
        panel.Open();
        // Show the spinner as an operation would.
        world.Scheduler.After(0.5f, realTime: true, () => OnlineEvents.Of(world).CloudBusyStateChanged?.Invoke(true));
    });
}
