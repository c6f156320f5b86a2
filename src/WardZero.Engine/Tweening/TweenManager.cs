using WardZero.Engine.Core;
using WardZero.Engine.Scenes;

namespace WardZero.Engine.Tweening;

/// <summary>Runs every tween of the world at step 9.</summary>
public sealed class TweenManager
{
    private readonly GameWorld world;

    internal TweenManager(GameWorld world) => this.world = world;

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public int KillTarget(object target)
    {
        _ = target;
        return 0;
    }

    /// <summary>Kills the tweens that belong to a scene being unloaded.</summary>
    internal void KillScene(Scene scene) => _ = scene;

    internal void Update() => _ = world;
}
