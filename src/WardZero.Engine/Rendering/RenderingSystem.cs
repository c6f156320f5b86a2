using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>What the world shows: cameras, renderers, lights, fog and effects, for the host to draw.</summary>
public sealed class RenderingSystem
{
    private readonly GameWorld world;

    internal RenderingSystem(GameWorld world) => this.world = world;

    internal GameWorld World => world;
}
