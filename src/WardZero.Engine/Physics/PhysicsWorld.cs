using WardZero.Engine.Core;

namespace WardZero.Engine.Physics;

/// <summary>Colliders, queries and trigger contacts of a world; contacts update each fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly GameWorld world;

    internal PhysicsWorld(GameWorld world) => this.world = world;

    internal void FixedStep() => _ = world;
}
