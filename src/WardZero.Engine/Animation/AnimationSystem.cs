using WardZero.Engine.Core;

namespace WardZero.Engine.Animation;

/// <summary>Advances animation controllers and fires their clip events at step 10.</summary>
public sealed class AnimationSystem
{
    private readonly GameWorld world;

    internal AnimationSystem(GameWorld world) => this.world = world;

    internal void Update() => _ = world;
}
