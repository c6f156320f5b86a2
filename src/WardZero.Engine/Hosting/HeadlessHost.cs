using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;

namespace WardZero.Engine.Hosting;

/// <summary>
/// Runs a world with no window, GL or sound device, at a fixed frame time (default 1/60 s).
/// Tests step it frame by frame or until a condition holds; the data folder is temporary unless
/// one is given and is removed on dispose. Input comes from a <see cref="ScriptedInputBackend"/>
/// (<see cref="Input"/>); the helpers below schedule it from the next frame on.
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
        Input = new ScriptedInputBackend();
        World = new GameWorld(new WorldOptions
        {
            InputBackend = Input,
            DataDirectory = dataDirectory,
            StateDirectory = Path.Combine(tempRoot ?? dataDirectory, "state"),
            Seed = seed,
            Clock = clock ?? TimeProvider.System,
            LogToConsole = logToConsole,
        });
        using (World.Enter()) setup?.Invoke(World);
    }

    public GameWorld World { get; }

    /// <summary>The scripted keyboard, mouse, touches and gamepad the world reads.</summary>
    public ScriptedInputBackend Input { get; }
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

    // ---- input helpers: each takes effect on the next frame ----

    /// <summary>Key down on the next frame, up on the one after.</summary>
    public void Press(Key key) => Input.Press(key);

    public void Hold(Key key) => Input.Hold(key);

    public void Release(Key key) => Input.Release(key);

    /// <summary>Left click (or another button) at a window pixel: down next frame, up the frame after.</summary>
    public void Click(Vector2 screenPoint, int button = 0) => Input.Click(screenPoint, button);

    public void Type(string text) => Input.Type(text);

    /// <summary>
    /// Finds where a named UI element sits on screen (window pixels), or null when it is not
    /// shown. The UI layer installs it; <see cref="ClickElement"/> uses it.
    /// </summary>
    public Func<GameWorld, string, Vector2?>? ElementLocator { get; set; } = static (world, name) => world.UI.LocateElement(name);

    /// <summary>Clicks the centre of a named UI element; fails when no locator is installed or the element is not shown.</summary>
    public void ClickElement(string name)
    {
        var locate = ElementLocator ?? throw new InvalidOperationException("No UI element locator is installed on this host.");
        var point = Do(() => locate(World, name)) ?? throw new InvalidOperationException($"UI element '{name}' is not on screen.");
        Click(point);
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
