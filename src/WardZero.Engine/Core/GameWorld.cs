using WardZero.Engine.Animation;
using WardZero.Engine.Audio;
using WardZero.Engine.Input;
using WardZero.Engine.Navigation;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Scenes;
using WardZero.Engine.Services;
using WardZero.Engine.Storage;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Engine.Core;

/// <summary>Everything a world needs from outside: folders, clock, seed and the input backend.</summary>
public sealed class WorldOptions
{
    /// <summary>Preferences, profile, local cloud data. Defaults to $XDG_DATA_HOME/ward-zero.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Log files. Defaults to $XDG_STATE_HOME/ward-zero.</summary>
    public string? StateDirectory { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public int? Seed { get; init; }
    public IInputBackend? InputBackend { get; init; }

    /// <summary>Copy log lines to standard error (the desktop build does; tests keep quiet).</summary>
    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// One running game: clocks, scenes, objects, physics, tweens, audio, UI, input, preferences and
/// services. <see cref="Tick"/> runs one frame in the documented order. Nothing here is static;
/// the static access points of game code resolve through <see cref="Current"/>, the world ticking
/// on this thread.
/// </summary>
public sealed class GameWorld : IDisposable
{
    [ThreadStatic] private static GameWorld? current;

    public GameWorld(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        DataDirectory = options.DataDirectory ?? DefaultDataDirectory();
        StateDirectory = options.StateDirectory ?? DefaultFolder("XDG_STATE_HOME", ".local/state");
        var previous = current;
        current = this;
        try
        {
            Log = new Log(StateDirectory, options.LogToConsole, options.Clock);
            Time = new GameTime(options.Clock);
            Random = new GameRandom(options.Seed);
            Services = new ServiceRegistry();
            Preferences = new PreferenceStore(Path.Combine(DataDirectory, "preferences.txt"), Log);
            Scheduler = new Scheduler(this);
            Lifecycle = new LifecycleSystem(this);
            Objects = new ObjectRegistry(this);
            Scenes = new SceneManager(this);
            Tweens = new TweenManager(this);
            Input = new InputSystem(this, options.InputBackend);
            Physics = new PhysicsWorld(this);
            Navigation = new NavigationSystem(this);
            Animation = new AnimationSystem(this);
            Audio = new AudioSystem(this);
            UI = new UISystem(this);
            Rendering = new RenderingSystem(this);
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>The world running on this thread. Hosts set it while they tick; game statics use it.</summary>
    public static GameWorld Current => current ?? throw new InvalidOperationException("No game world is running on this thread.");

    public static GameWorld? CurrentOrNull => current;

    /// <summary>Makes this world the current one for this thread until the returned scope ends.</summary>
    public WorldScope Enter()
    {
        var previous = current;
        current = this;
        return new WorldScope(previous);
    }

    /// <summary>Restores the previous current world when disposed. A struct, so ticking allocates nothing.</summary>
    public readonly struct WorldScope : IDisposable
    {
        private readonly GameWorld? previous;
        internal WorldScope(GameWorld? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    public WorldOptions Options { get; }
    public string DataDirectory { get; }
    public string StateDirectory { get; }

    public Log Log { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public ServiceRegistry Services { get; }
    public PreferenceStore Preferences { get; }
    public Scheduler Scheduler { get; }
    public LifecycleSystem Lifecycle { get; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public TweenManager Tweens { get; }
    public InputSystem Input { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UISystem UI { get; }
    public RenderingSystem Rendering { get; }

    /// <summary>True once the game asked to quit (the host closes the window).</summary>
    public bool QuitRequested { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real time:
    /// 1 clock, 2 scene switches, 3 input, 4 starts, 5 fixed steps (fixed update, physics, waits on
    /// fixed steps), 6 UI pointer events, 7 update, 8 sequences and delayed calls, 9 tweens,
    /// 10 animation, 11 late update, then particles, camera brain and
    /// finished captures, 12 audio, 13 end of frame (waits, destroyed objects go).
    /// The host renders after it returns.
    /// </summary>
    public void Tick(double realDeltaSeconds)
    {
        using var _ = Enter();
        Time.BeginFrame(realDeltaSeconds);
        Scenes.Process();
        Input.BeginFrame();
        Lifecycle.RunStarts();
        while (Time.NextFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                Physics.FixedStep();
                Scheduler.AfterFixedStep();
            }
            finally { Time.InFixedStep = false; }
        }
        UI.ProcessPointerEvents();
        Lifecycle.RunUpdate();
        Scheduler.Update();
        Tweens.Update();
        Animation.Update();
        Lifecycle.RunLateUpdate();
        Rendering.Update();
        Audio.Update();
        Scheduler.EndOfFrame();
        Objects.FlushDestroyed();
        Lifecycle.Compact();
    }

    /// <summary>The window gained or lost focus; behaviours hear it through OnApplicationFocus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        using var _ = Enter();
        Lifecycle.Broadcast(b => b.OnApplicationFocus(hasFocus), "OnApplicationFocus");
    }

    /// <summary>The game went to the background (minimised) or came back.</summary>
    public void SetPaused(bool paused)
    {
        using var _ = Enter();
        Lifecycle.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Asks the host to quit; behaviours hear OnApplicationQuit when it does.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Called by the host once, before it shuts down.</summary>
    public void NotifyQuit()
    {
        using var _ = Enter();
        Lifecycle.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
    }

    public void Dispose()
    {
        using (Enter())
        {
            Audio.Dispose();
            Preferences.Save();
            Log.Dispose();
        }
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>Where preferences and the profile live when no folder is given: $XDG_DATA_HOME/ward-zero.</summary>
    public static string DefaultDataDirectory() => DefaultFolder("XDG_DATA_HOME", ".local/share");

    private static string DefaultFolder(string variable, string fallbackUnderHome)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
        }
        return Path.Combine(root, "ward-zero");
    }
}
