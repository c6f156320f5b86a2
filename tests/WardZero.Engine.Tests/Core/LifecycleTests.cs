/*
 * Checks when the engine calls each behaviour callback, by letting small Behaviour classes append
 * to a shared list and comparing that list with the expected order. Objects are created inside
 * host.Do, and host.Step then runs a frame: pending Starts, fixed updates, updates and late
 * updates, with every behaviour finishing one phase before the next begins. Other tests cover
 * objects kept across scene switches, application messages and explicit execution order.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;

namespace WardZero.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Log and Id are assigned after AddComponent returns. Outside a build scope Awake and OnEnable
    /// have already run by then and went to the private default list, so a test that wants to see
    /// them must use BeginBuild.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = [];
        public string Id = "";
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Log.Add(Id + ":Awake");
        protected internal override void OnEnable() => Log.Add(Id + ":OnEnable");
        protected internal override void Start() => Log.Add(Id + ":Start");
        protected internal override void FixedUpdate() => Log.Add(Id + ":FixedUpdate");
        /// <summary>
        /// Logs before invoking the hook, so anything the hook creates appears after this entry.
        /// </summary>
        protected internal override void Update() { Log.Add(Id + ":Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Log.Add(Id + ":LateUpdate");
        protected internal override void OnDisable() => Log.Add(Id + ":OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + ":OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var log = new List<string>();
        Recorder r = null!;
        host.Do(() =>
        {
            using (host.World.Objects.BeginBuild())
            {
                var go = new GameObject("a");
                r = go.AddComponent<Recorder>();
                r.Id = "a";
                r.Log = log;
                Assert.Empty(log); // held back until the builder ends
            }
        });
        Assert.Equal(["a:Awake", "a:OnEnable"], log);
        host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], log);
        log.Clear();
        host.Do(() => GameObject.Destroy(r.GameObject));
        // The reference is not null, but the behaviour converts to false as soon as Destroy is
        // called. The log is read after the next step, when OnDisable has run before OnDestroy.
        Assert.False(r); // compares as gone at once
        host.Step();
        Assert.Equal(["a:OnDisable", "a:OnDestroy"], log);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_time_scale_zero_stops_fixed_steps()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var log = new List<string>();
        host.Do(() =>
        {
            // Made without a build scope, so this object's Awake never reaches the shared log. The
            // child below uses one, which is why c:Awake can be asserted.
            var r = new GameObject("p").AddComponent<Recorder>();
            r.Id = "p";
            r.Log = log;
            r.OnUpdate = self =>
            {
                // Update runs again in later frames, so the guard limits the spawning to the first
                // frame and keeps the second frame's log exact.
                if (self.World.Time.FrameCount != 1) return;
                using var build = self.World.Objects.BeginBuild();
                var c = new GameObject("c").AddComponent<Recorder>();
                c.Id = "c";
                c.Log = log;
            };
        });
        host.Step();
        Assert.Contains("c:Awake", log);
        Assert.DoesNotContain("c:Update", log);
        log.Clear();
        host.Step();
        // The child's Start comes before any fixed update of its first full frame. After that each
        // phase visits p, then c.
        Assert.Equal(["c:Start", "p:FixedUpdate", "c:FixedUpdate", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate"], log);
        log.Clear();
        host.World.Time.TimeScale = 0f;
        // A time scale of zero gives fixed steps no time to consume, while Update still runs once
        // a frame.
        host.Step(3);
        Assert.DoesNotContain(log, l => l.EndsWith(":FixedUpdate", StringComparison.Ordinal));
        Assert.Contains("p:Update", log);
    }

    /// <summary>The single-instance rule: the first copy keeps itself; a later copy removes its own object in Awake.</summary>
    private sealed class Manager : Behaviour
    {
        /// <summary>
        /// Static state outlives a test, so entries are keyed by world: hosts in other tests get
        /// their own instance, and OnDestroy removes the entry.
        /// </summary>
        public static readonly Dictionary<GameWorld, Manager> Instances = [];
        public bool Duplicate;
        public int Starts;

        protected internal override void Awake()
        {
            // The second condition treats a destroyed instance as absent, so a new manager can
            // take its place.
            if (Instances.TryGetValue(World, out var first) && first)
            {
                Duplicate = true;
                GameObject.Destroy(GameObject);
                // Leaving here keeps the copy from replacing the registered instance and from
                // being marked as kept.
                return;
            }
            Instances[World] = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }

        protected internal override void Start() => Starts++;

        protected internal override void OnDestroy()
        {
            // A duplicate is destroyed too, and without this check its OnDestroy would remove the
            // entry of the surviving first instance.
            if (Instances.TryGetValue(World, out var first) && ReferenceEquals(first, this)) Instances.Remove(World);
        }
    }

    [Fact]
    public void A_kept_single_instance_survives_scene_switches_and_later_copies_remove_themselves()
    {
        using var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register(0, "Startup", _ => new GameObject("Managers").AddComponent<Manager>());
        scenes.Register(2, "Menu_scena", _ => new GameObject("Managers").AddComponent<Manager>());
        // LoadSceneNow builds the scene inside the call, so the instance can be looked up straight
        // away. LoadScene further down is followed by a step before its result is checked.
        host.Do(() => scenes.LoadSceneNow(0));
        var first = Manager.Instances[host.World];
        host.Step();

        host.Do(() => scenes.LoadScene("Menu_scena"));
        host.Step();
        Assert.Equal("Menu_scena", scenes.Active.Name);
        Assert.True(first);
        Assert.Same(first, Manager.Instances[host.World]);
        Assert.Same(scenes.KeptScene, first.GameObject.Scene);

        // The copy the menu built is gone at once and never started.
        Assert.Same(first.GameObject, host.Do(() => GameObject.Find("Managers")));
        Assert.Single(host.World.Objects.FindAll<Manager>());
        host.Step();
        // Surviving the switch must not run Start a second time.
        Assert.Equal(1, first.Starts);
        // The new scene has no roots: its own manager destroyed itself, and the survivor lives in
        // the kept scene.
        Assert.Empty(scenes.Active.Roots);
    }

    private sealed class AppListener : Behaviour
    {
        public List<string> Log = [];
        protected internal override void OnApplicationFocus(bool hasFocus) => Log.Add($"focus {hasFocus}");
        protected internal override void OnApplicationPause(bool paused) => Log.Add($"pause {paused}");
        protected internal override void OnApplicationQuit() => Log.Add("quit");
    }

    [Fact]
    public void Focus_pause_and_quit_reach_active_behaviours_only()
    {
        using var host = new HeadlessHost();
        var (on, off) = host.Do(() =>
        {
            var a = new GameObject("a").AddComponent<AppListener>();
            var b = new GameObject("b").AddComponent<AppListener>();
            // Deactivated before any message is sent, so its log must stay empty to the end.
            b.GameObject.SetActive(false);
            return (a, b);
        });
        host.World.SetFocus(false);
        host.World.SetFocus(false); // no change, no message
        host.World.SetPaused(true);
        host.World.SetFocus(true);
        host.World.Quit();
        // Quit raises the request flag, and the two calls together deliver the quit message once.
        Assert.True(host.World.QuitRequested);
        host.World.NotifyQuit();
        Assert.Equal(["focus False", "pause True", "focus True", "quit"], on.Log);
        Assert.Empty(off.Log);
    }

    /// <summary>
    /// A negative order runs ahead of behaviours without the attribute. Log must be set before the
    /// first step, because the callbacks use it without a null check.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class Collector : Behaviour
    {
        public List<string>? Log;
        protected internal override void Start() => Log!.Add("collector:Start");
        protected internal override void Update() => Log!.Add("collector:Update");
    }

    /// <summary>
    /// Has no Start, so it appears in the expected list for Update alone.
    /// </summary>
    [ExecutionOrder(50)]
    private sealed class Late : Behaviour
    {
        public List<string>? Log;
        protected internal override void Update() => Log!.Add("late:Update");
    }

    /// <summary>
    /// Carries no attribute and so has the default order, which falls between -100 and 50.
    /// </summary>
    private sealed class Plain : Behaviour
    {
        public List<string>? Log;
        protected internal override void Start() => Log!.Add("plain:Start");
        protected internal override void Update() => Log!.Add("plain:Update");
    }

    /// <summary>
    /// The objects are created in exactly the reverse of the expected order, so sorting by creation
    /// would fail. Sorting applies within a phase: both Starts come before the first Update.
    /// </summary>
    [Fact]
    public void Execution_order_sorts_each_phase_whatever_the_creation_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Do(() =>
        {
            new GameObject("late").AddComponent<Late>().Log = log;
            new GameObject("plain").AddComponent<Plain>().Log = log;
            new GameObject("collector").AddComponent<Collector>().Log = log;
        });
        host.Step();
        Assert.Equal(["collector:Start", "plain:Start", "collector:Update", "plain:Update", "late:Update"], log);
    }
}
