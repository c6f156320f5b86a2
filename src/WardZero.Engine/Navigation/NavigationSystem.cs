using WardZero.Engine.Core;

namespace WardZero.Engine.Navigation;

/// <summary>Navigation meshes baked at run time and the agents that walk them.</summary>
public sealed class NavigationSystem
{
    private readonly GameWorld world;

    internal NavigationSystem(GameWorld world) => this.world = world;

    internal GameWorld World => world;
}
