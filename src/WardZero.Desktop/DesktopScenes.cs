using WardZero.Engine.Core;
using WardZero.Game.Scenes;

namespace WardZero.Desktop;

/// <summary>The scenes the executable registers: the game's build list (see docs/ARCHITECTURE.md, "Scenes").</summary>
internal static class DesktopScenes
{
    public static void Register(GameWorld world) => GameScenes.Register(world);
}
