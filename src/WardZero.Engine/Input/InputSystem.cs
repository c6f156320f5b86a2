using WardZero.Engine.Core;

namespace WardZero.Engine.Input;

/// <summary>Where the input system gets each frame's raw state (the window, or a script in tests).</summary>
public interface IInputBackend
{
}

/// <summary>Keys, axes, mouse, touches and cursor lock, snapshotted once a frame at step 3.</summary>
public sealed class InputSystem
{
    private readonly GameWorld world;

    internal InputSystem(GameWorld world, IInputBackend? backend)
    {
        this.world = world;
        Backend = backend;
    }

    public IInputBackend? Backend { get; set; }

    internal void BeginFrame()
    {
        _ = world;
    }
}
