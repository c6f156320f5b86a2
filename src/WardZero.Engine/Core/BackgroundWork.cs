namespace WardZero.Engine.Core;

/// <summary>
/// Work for worker threads (painting textures, synthesising music) that a host may hold back while
/// it brings up its first picture, so the window and the first frame do not share the processor
/// with it. Held work starts all at once on <see cref="Release"/>; a caller that needs a held
/// result before then gets it made on its own thread by <see cref="RunNowIfHeld"/>, so nothing
/// ever waits on work that has not started. Without <see cref="Hold"/> work starts at once.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object gate = new();
    private List<Task>? held;

    /// <summary>The world's own (made on first use; worlds share nothing).</summary>
    public static BackgroundWork For(GameWorld world) => world.Services.GetOrAdd(() => new BackgroundWork());

    /// <summary>True while new work is held back.</summary>
    public bool Holding
    {
        get { lock (gate) return held is not null; }
    }

    /// <summary>From now on, new work waits for <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (gate) held ??= [];
    }

    /// <summary>Starts everything held back; new work starts at once again.</summary>
    public void Release()
    {
        List<Task>? start;
        lock (gate)
        {
            start = held;
            held = null;
        }
        if (start is null) return;
        foreach (var task in start)
        {
            try { task.Start(TaskScheduler.Default); }
            catch (InvalidOperationException) { } // already made on the thread that needed it
        }
    }

    /// <summary>Runs <paramref name="work"/> on a worker, now or, while held, on release.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        lock (gate)
        {
            if (held is null) return Task.Run(work);
            var task = new Task<T>(work);
            held.Add(task);
            return task;
        }
    }

    /// <summary>
    /// Makes a held, not yet started piece of work on the calling thread (a caller about to wait
    /// for it); anything else is left as it is.
    /// </summary>
    public static void RunNowIfHeld(Task task)
    {
        if (task.Status != TaskStatus.Created) return;
        try { task.RunSynchronously(TaskScheduler.Default); }
        catch (InvalidOperationException) { } // started meanwhile by a release
    }
}
