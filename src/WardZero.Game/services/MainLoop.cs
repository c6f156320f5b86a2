using System.Collections.Concurrent;
using WardZero.Engine.Core;

namespace WardZero.Game.Services;

/// <summary>
/// Brings the results of network calls back onto the game's main loop. Code that starts a call
/// inside <see cref="Run"/> awaits as usual: each continuation is queued here instead of running on
/// a worker, and runs when a long-lived manager pumps the queue in its Update. So every change to
/// game state happens on the main thread, as the rest of the game expects, without locks.
/// </summary>
public sealed class MainLoop : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly GameWorld world;

    private MainLoop(GameWorld world) => this.world = world;

    public static MainLoop For(GameWorld world) => world.Services.GetOrAdd(() => new MainLoop(world));

    /// <summary>Continuations waiting for the next pump (for tests and the spinner's "still busy").</summary>
    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main loop does not block for other threads.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Starts <paramref name="operation"/> on the main loop; a failure it does not catch is logged, never lost.</summary>
    public void Run(Func<Task> operation, string what)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            var task = operation();
            if (!task.IsCompleted) _ = task.ContinueWith(t => LogFault(t, what), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            else LogFault(task, what);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    private void LogFault(Task t, string what)
    {
        if (t.Exception is { } e) Post(_ => world.Log.Error($"{what} failed: {e.GetBaseException().Message}"), null);
    }

    /// <summary>Runs what has arrived; continuations queued while pumping wait for the next frame.</summary>
    public void Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int n = queue.Count; n > 0 && queue.TryDequeue(out var item); n--) item.Callback(item.State);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
