namespace WardZero.Engine.Hosting;

/// <summary>
/// What the host tells the game about itself, registered in <c>world.Services</c> before the first
/// scene: which host runs, and whether touch controls were asked for on the command line.
/// </summary>
public sealed class HostSettings
{
    /// <summary>"raylib" for the desktop window, "headless" without one.</summary>
    public string HostName { get; init; } = "headless";

    /// <summary>Show the on-screen touch controls even on a desktop (<c>--touch</c>).</summary>
    public bool TouchControls { get; init; }

    /// <summary>True when a window and GL renderer draw the world.</summary>
    public bool HasWindow { get; init; }
}
