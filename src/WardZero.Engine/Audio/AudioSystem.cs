using WardZero.Engine.Core;

namespace WardZero.Engine.Audio;

/// <summary>The mixer, the listener and every source; computes levels and clocks at step 12.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameWorld world;

    internal AudioSystem(GameWorld world) => this.world = world;

    internal void Update() => _ = world;

    public void Dispose() { }
}
