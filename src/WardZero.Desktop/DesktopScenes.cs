using System.Numerics;
using WardZero.Desktop.Demo;
using WardZero.Engine.Core;

namespace WardZero.Desktop;

/// <summary>
/// The scenes the executable registers. Until the game registers its own build list, the
/// start-up (0) and menu (2) slots hold the desktop's dim ward so the window shows something real.
/// </summary>
internal static class DesktopScenes
{
    public static void Register(GameWorld world)
    {
        var scenes = world.Scenes;
        if (scenes.Lookup(0) is null) scenes.Register(0, "Startup", s => DemoRooms.Ward(s, new Vector3(0, 1.65f, -9.5f), new Vector3(0, 1.2f, 6f)));
        if (scenes.Lookup(2) is null) scenes.Register(2, "Menu_scena", s => DemoRooms.Ward(s, new Vector3(-3.2f, 1.5f, -2f), new Vector3(2.5f, 0.8f, 5f)));
    }
}
