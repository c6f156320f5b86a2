using WardZero.Engine.Core;

namespace WardZero.Game.Content;

/// <summary>
/// Content made on a worker thread (long synthesised music, painted card pictures) so a scene opens
/// at once; <see cref="WhenReady"/> hands it over on the main loop when it is done. The work is pure
/// and seeded, so the result is the same whenever it finishes.
/// </summary>
public static class Prepared
{
    private sealed class Store
    {
        public readonly Dictionary<string, Task<object>> Tasks = [];
    }

    /// <summary>Starts (once per world) making the named content.</summary>
    public static Task<object> Start<T>(GameWorld world, string key, Func<T> make) where T : class
    {
        var store = world.Services.TryGet<Store>();
        if (store is null)
        {
            store = new Store();
            world.Services.Set(store);
        }
        if (!store.Tasks.TryGetValue(key, out var task))
        {
            task = BackgroundWork.For(world).Run(() => (object)make());
            store.Tasks[key] = task;
        }
        return task;
    }

    /// <summary>
    /// Starts making, on a worker, a per-world set that is slow to make and needs nothing of the
    /// world (a chapter's sounds); <see cref="Take{T}"/> hands it over. Nothing happens when the set
    /// exists or is being made already.
    /// </summary>
    public static Task MakeAhead<T>(GameWorld world, Func<T> make) where T : class =>
        world.Services.TryGet<T>() is null ? Start(world, typeof(T).FullName!, make) : Task.CompletedTask;

    /// <summary>
    /// The world's one <typeparamref name="T"/>: the one <see cref="MakeAhead{T}"/> started (waiting
    /// for its worker if it is still busy), else made now. A worker that failed is logged and the
    /// set is made here instead.
    /// </summary>
    public static T Take<T>(GameWorld world, Func<T> make) where T : class => world.Services.GetOrAdd(() =>
    {
        if (world.Services.TryGet<Store>() is { } store && store.Tasks.TryGetValue(typeof(T).FullName!, out var task))
        {
            BackgroundWork.RunNowIfHeld(task);
            try { return (T)task.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException) { world.Log.Exception(e, $"Making {typeof(T).Name} ahead"); }
        }
        return make();
    });

    /// <summary>Calls <paramref name="use"/> on the main loop once the content exists (this frame if it already does).</summary>
    public static void WhenReady<T>(GameObject owner, Task<object> task, Action<T> use) where T : class
    {
        if (task.IsCompletedSuccessfully) { use((T)task.Result); return; }
        var waiter = owner.AddComponent<PreparedWaiter>();
        waiter.Task = task;
        waiter.Use = o => use((T)o);
    }
}

/// <summary>Polls a worker's result each frame and hands it over, then removes itself.</summary>
public sealed class PreparedWaiter : Behaviour
{
    internal Task<object>? Task;
    internal Action<object>? Use;

    protected override void Update()
    {
        if (Task is null || !Task.IsCompleted) return;
        if (Task.IsCompletedSuccessfully) Use?.Invoke(Task.Result);
        else World.Log.Error($"Preparing content failed: {Task.Exception?.GetBaseException().Message}");
        Task = null;
        World.Objects.Destroy(this);
    }
}
