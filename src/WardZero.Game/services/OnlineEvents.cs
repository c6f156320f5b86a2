using WardZero.Engine.Core;

namespace WardZero.Game.Services;

/// <summary>
/// The online managers' static events, kept per world (each world, each test, has its own
/// listeners) and raised on the main loop.
/// </summary>
internal sealed class OnlineEvents
{
    public Action? LoginComplete;
    public Action? Connected;
    public Action? CloudDataApplied;
    public Action<bool>? CloudBusyStateChanged;

    public static OnlineEvents Of(GameWorld w) => w.Services.GetOrAdd(() => new OnlineEvents());

    public static OnlineEvents Current => Of(GameWorld.Current);
}
