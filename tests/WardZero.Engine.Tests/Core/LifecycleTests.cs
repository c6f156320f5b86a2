using WardZero.Engine.Core;
using WardZero.Engine.Hosting;

namespace WardZero.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = [];
        public string Id = "";
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Log.Add(Id + ":Awake");
        protected internal override void OnEnable() => Log.Add(Id + ":OnEnable");
        protected internal override void Start() => Log.Add(Id + ":Start");
        protected internal override void FixedUpdate() => Log.Add(Id + ":FixedUpdate");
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
            var r = new GameObject("p").AddComponent<Recorder>();
            r.Id = "p";
            r.Log = log;
            r.OnUpdate = self =>
            {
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
        Assert.Equal(["c:Start", "p:FixedUpdate", "c:FixedUpdate", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate"], log);
        log.Clear();
        host.World.Time.TimeScale = 0f;
        host.Step(3);
        Assert.DoesNotContain(log, l => l.EndsWith(":FixedUpdate", StringComparison.Ordinal));
        Assert.Contains("p:Update", log);
    }
}
