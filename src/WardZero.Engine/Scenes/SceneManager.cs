using WardZero.Engine.Core;

namespace WardZero.Engine.Scenes;

/// <summary>
/// Builds a scene. A builder may yield progress values in [0, 1) between steps; a background load
/// runs one step a frame, so a long build spreads over frames. Building is what "loading" means here.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>A registered scene: its place in the build list, its name and its builder.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, SceneBuilder Builder);

/// <summary>
/// The scene registry and switches. One scene is active at a time; objects kept across scenes live
/// in a separate scene that is never unloaded. A switch destroys the old scene's objects (their
/// OnDestroy runs), builds the new one, makes it active and then raises <see cref="SceneLoaded"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly GameWorld world;
    private readonly Dictionary<int, SceneDefinition> byIndex = [];
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    private SceneDefinition? pendingSwitch;
    private SceneLoadOperation? background;
    private Scene? building;

    internal SceneManager(GameWorld world)
    {
        this.world = world;
        KeptScene = new Scene("DontDestroyOnLoad", -1) { IsLive = true, IsLoaded = true };
        Active = new Scene("Untitled", -1) { IsLive = true, IsLoaded = true };
    }

    /// <summary>Raised after a switch, when the new scene is active and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before a scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public Scene Active { get; private set; }
    public Scene KeptScene { get; }
    public IReadOnlyCollection<SceneDefinition> Definitions => byIndex.Values;

    /// <summary>The scene that <c>new GameObject()</c> lands in: the one being built, else the active one.</summary>
    internal Scene SceneForNewObjects => building ?? Active;

    public void Register(int buildIndex, string name, SceneBuilder builder)
    {
        var def = new SceneDefinition(buildIndex, name, builder);
        byIndex[buildIndex] = def;
        byName[name] = def;
    }

    /// <summary>Registers a builder that does all its work in one go.</summary>
    public void Register(int buildIndex, string name, Action<Scene> builder) =>
        Register(buildIndex, name, scene => { builder(scene); return []; });

    public SceneDefinition? Lookup(int buildIndex) => byIndex.GetValueOrDefault(buildIndex);
    public SceneDefinition? Lookup(string name) => byName.GetValueOrDefault(name);

    /// <summary>Requests a switch; it happens at step 2 of the next frame.</summary>
    public void LoadScene(int buildIndex) => pendingSwitch = Lookup(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}.");

    public void LoadScene(string name) => pendingSwitch = Lookup(name) ?? throw new ArgumentException($"No scene named '{name}'.");

    /// <summary>Switches now (tests and the host's start); the same work a due switch does.</summary>
    public void LoadSceneNow(int buildIndex) => SwitchTo(Lookup(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}."));

    public void LoadSceneNow(string name) => SwitchTo(Lookup(name) ?? throw new ArgumentException($"No scene named '{name}'."));

    /// <summary>Starts building a scene in the background; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var def = Lookup(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}.");
        var op = new SceneLoadOperation(def);
        AbandonBackground();
        background = op;
        return op;
    }

    /// <summary>A background build that will never be switched in: its half-built objects go now.</summary>
    private void AbandonBackground()
    {
        if (background is not { } op) return;
        background = null;
        op.Steps?.Dispose();
        if (op.Scene is { } scene && !op.IsDone) world.Objects.DestroySceneObjects(scene);
    }

    /// <summary>Step 2: due switches and one step of a background build.</summary>
    internal void Process()
    {
        if (pendingSwitch is { } def)
        {
            pendingSwitch = null;
            SwitchTo(def);
            return;
        }
        if (background is { } op) Advance(op);
    }

    private void Advance(SceneLoadOperation op)
    {
        if (op.IsDone) { background = null; return; }
        op.Scene ??= new Scene(op.Definition.Name, op.Definition.BuildIndex);
        if (!op.Built)
        {
            building = op.Scene;
            try
            {
                // A builder registered as one action runs when it is called, so the call belongs
                // inside the build too: its objects must land in the new scene, not the old one.
                op.Steps ??= op.Definition.Builder(op.Scene).GetEnumerator();
                if (op.Steps.MoveNext()) op.SetBuildProgress(op.Steps.Current);
                else { op.Built = true; op.Steps.Dispose(); }
            }
            finally { building = null; }
            if (!op.Built) return;
        }
        if (!op.AllowSceneActivation) return;
        background = null;
        Activate(op.Scene);
        op.IsDone = true;
    }

    private void SwitchTo(SceneDefinition def)
    {
        // An immediate switch runs the world's own code (builders, wake-ups): as that world.
        using var _ = world.Enter();
        AbandonBackground();
        var scene = new Scene(def.Name, def.BuildIndex);
        building = scene;
        try
        {
            using var steps = def.Builder(scene).GetEnumerator();
            while (steps.MoveNext()) { }
        }
        finally { building = null; }
        Activate(scene);
    }

    private void Activate(Scene scene)
    {
        var old = Active;
        Raise(SceneUnloading, old, nameof(SceneUnloading));
        old.IsLive = false;
        world.Objects.DestroySceneObjects(old);
        world.Tweens.KillScene(old);
        old.IsLoaded = false;

        Active = scene;
        scene.IsLive = true;
        scene.IsLoaded = true;
        world.Objects.WakePending();
        world.Log.Info($"Scene {scene.BuildIndex} '{scene.Name}' loaded");
        Raise(SceneLoaded, scene, nameof(SceneLoaded));
    }

    /// <summary>One failing listener is logged and must not stop the others or the switch.</summary>
    private void Raise(Action<Scene>? handlers, Scene scene, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)h)(scene); }
            catch (Exception e) { world.Log.Exception(e, $"{what} listener for {scene}"); }
        }
    }
}

/// <summary>
/// A background scene build. <see cref="Progress"/> climbs to 0.9 while the builder runs and stays
/// there until <see cref="AllowSceneActivation"/> is set; then the switch happens and it reads 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition def) => Definition = def;

    internal SceneDefinition Definition { get; }
    internal Scene? Scene { get; set; }
    internal IEnumerator<float>? Steps { get; set; }
    internal bool Built { get; set; }
    private float buildProgress;

    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : Built ? 0.9f : 0.9f * buildProgress;

    internal void SetBuildProgress(float p)
    {
        if (float.IsFinite(p)) buildProgress = Math.Clamp(p, buildProgress, 0.999f);
    }
}
