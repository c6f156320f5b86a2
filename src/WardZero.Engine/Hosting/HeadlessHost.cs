using WardZero.Engine.Core;

namespace WardZero.Engine.Hosting;

/// <summary>
/// Runs a world with no window, GL or sound device, at a fixed frame time (default 1/60 s).
/// Tests step it frame by frame or until a condition holds; the data folder is temporary unless
/// one is given and is removed on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? tempRoot;

    public HeadlessHost(Action<GameWorld>? setup = null, double frameSeconds = 1.0 / 60.0, int seed = 12345,
        string? dataDirectory = null, TimeProvider? clock = null, bool logToConsole = false)
    {
        FrameSeconds = frameSeconds;
        if (dataDirectory is null)
        {
            tempRoot = Path.Combine(Path.GetTempPath(), "ward-zero-test-" + Guid.NewGuid().ToString("N"));
            dataDirectory = Path.Combine(tempRoot, "data");
        }
        World = new GameWorld(new WorldOptions
        {
            DataDirectory = dataDirectory,
            StateDirectory = Path.Combine(tempRoot ?? dataDirectory, "state"),
            Seed = seed,
            Clock = clock ?? TimeProvider.System,
            LogToConsole = logToConsole,
        });
        using (World.Enter()) setup?.Invoke(World);
    }

    public GameWorld World { get; }
    public double FrameSeconds { get; set; }
    public int FramesRun { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Tick(FrameSeconds);
            FramesRun++;
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds. Fails with <paramref name="description"/> when
    /// <paramref name="limitSeconds"/> of real time pass first, instead of hanging a test.
    /// </summary>
    public void RunUntil(Func<bool> condition, double limitSeconds, string description)
    {
        int maxFrames = (int)Math.Ceiling(limitSeconds / FrameSeconds);
        for (int i = 0; i <= maxFrames; i++)
        {
            using (World.Enter())
            {
                if (condition()) return;
            }
            Step();
        }
        throw new TimeoutException($"Timed out after {limitSeconds:0.##} s waiting for: {description}");
    }

    /// <summary>Runs an action as the current world (for building objects in tests).</summary>
    public void Do(Action action)
    {
        using (World.Enter()) action();
    }

    public T Do<T>(Func<T> action)
    {
        using (World.Enter()) return action();
    }

    public void Dispose()
    {
        World.Dispose();
        if (tempRoot is not null)
        {
            try { Directory.Delete(tempRoot, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
