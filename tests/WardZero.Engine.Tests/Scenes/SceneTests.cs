/*
 * Checks how scenes are looked up, built, switched and torn down, with Marker components and a
 * SceneLoaded handler writing the order of events into one shared log. WithScenes registers three
 * scenes whose builders create their objects; LoadSceneNow switches at once, LoadScene at a later
 * step, and LoadSceneAsync builds over the coming steps and switches when activation is allowed.
 * Clearing the log after set-up leaves only the switch under test.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Scenes;

namespace WardZero.Engine.Tests.Scenes;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Null until the builder assigns it, which happens after AddComponent returns. An Awake
        /// entry in the log therefore shows that the object was woken later than that assignment.
        /// </summary>
        public List<string>? Log;
        protected internal override void Awake() => Log?.Add(Name + ":Awake");
        protected internal override void OnDestroy() => Log?.Add(Name + ":OnDestroy");
    }

    private static HeadlessHost WithScenes(List<string> log)
    {
        var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register(0, "Startup", _ => new GameObject("title").AddComponent<Marker>().Log = log);
        scenes.Register(1, "Loading_scena", _ => new GameObject("loader").AddComponent<Marker>().Log = log);
        scenes.Register(2, "Menu_scena", BuildMenu);
        scenes.SceneLoaded += s => log.Add("loaded " + s.Name);
        return host;

        // Builds one room for each step of a background load and yields the share done: 0.25, 0.5,
        // 0.75, 1.
        IEnumerable<float> BuildMenu(Scene scene)
        {
            for (int i = 0; i < 4; i++)
            {
                new GameObject("room" + i).AddComponent<Marker>().Log = log;
                yield return (i + 1) / 4f;
            }
        }
    }

    [Fact]
    public void Scenes_are_found_by_index_and_name_and_a_requested_switch_happens_next_frame()
    {
        var log = new List<string>();
        using var host = WithScenes(log);
        var scenes = host.World.Scenes;
        Assert.Equal("Menu_scena", scenes.Lookup(2)!.Name);
        Assert.Equal(1, scenes.Lookup("Loading_scena")!.BuildIndex);
        Assert.Null(scenes.Lookup(9));
        // Unknown scenes fail at the call, not at the later switch.
        Assert.Throws<ArgumentException>(() => scenes.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => scenes.LoadScene(9));

        host.Do(() => scenes.LoadSceneNow(0));
        Assert.Equal(["title:Awake", "loaded Startup"], log);
        log.Clear();

        host.Do(() => scenes.LoadScene("Loading_scena"));
        Assert.Equal("Startup", scenes.Active.Name); // not yet
        Assert.Empty(log);
        host.Step();
        // The old scene is destroyed before the new one wakes, and SceneLoaded comes last.
        Assert.Equal(["title:OnDestroy", "loader:Awake", "loaded Loading_scena"], log);
        Assert.Equal(1, scenes.Active.BuildIndex);
        Assert.Null(host.Do(() => GameObject.Find("title")));
    }

    [Fact]
    public void A_background_build_holds_at_point_nine_until_activation_is_allowed()
    {
        var log = new List<string>();
        using var host = WithScenes(log);
        var scenes = host.World.Scenes;
        host.Do(() => scenes.LoadSceneNow(1));
        log.Clear();

        var op = host.Do(() => scenes.LoadSceneAsync(2));
        // Has to be cleared before the steps, or the scene would switch in once its build ended.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        // Reported progress is the yielded share times 0.9. The yield of 1 is held just below, at
        // 0.8991, because the builder has not yet returned; the fifth step sees it finish and
        // gives 0.9. Near's tolerance of 0.0001 is tight enough to tell these two apart.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f * 0.999f, 0.9f, 0.9f, 0.9f, 0.9f], progress, new Near());
        Assert.False(op.IsDone);
        Assert.Equal("Loading_scena", scenes.Active.Name);
        Assert.DoesNotContain("room0:Awake", log); // built, but nothing wakes before the switch
        Assert.Null(host.Do(() => GameObject.Find("room0")));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Menu_scena", scenes.Active.Name);
        Assert.Equal(["loader:OnDestroy", "room0:Awake", "room1:Awake", "room2:Awake", "room3:Awake", "loaded Menu_scena"], log);
    }

    [Fact]
    public void A_scene_built_in_one_go_in_the_background_keeps_its_objects_when_it_is_switched_in()
    {
        using var host = new HeadlessHost(w =>
        {
            w.Scenes.Register(1, "Loading_scena", _ => new GameObject("loader"));
            // A plain builder, not an iterator, so both objects appear in a single call while the
            // loader scene is still active.
            w.Scenes.Register(2, "Menu_scena", _ => { new GameObject("menu"); new GameObject("gallery"); });
        });
        var scenes = host.World.Scenes;
        host.Do(() => scenes.LoadSceneNow(1));
        var op = host.Do(() => scenes.LoadSceneAsync(2));
        host.RunUntil(() => op.IsDone, 1, "the menu is switched in");
        Assert.NotNull(host.Do(() => GameObject.Find("menu")));
        Assert.NotNull(host.Do(() => GameObject.Find("gallery")));
        Assert.Null(host.Do(() => GameObject.Find("loader")));
    }

    [Fact]
    public void A_switch_requested_during_a_background_build_discards_the_half_built_scene()
    {
        var log = new List<string>();
        using var host = WithScenes(log);
        var scenes = host.World.Scenes;
        host.Do(() => scenes.LoadSceneNow(1));
        var op = host.Do(() => scenes.LoadSceneAsync(2));
        op.AllowSceneActivation = false;
        // Two steps build two rooms of four; with the loader that makes at least 3 objects.
        host.Step(2);
        int before = host.World.Objects.Count;
        Assert.True(before >= 3);

        host.Do(() => scenes.LoadScene(0));
        host.Step();
        Assert.Equal("Startup", scenes.Active.Name);
        Assert.Equal(1, host.World.Objects.Count); // only the title: the two rooms did not linger
        Assert.DoesNotContain("room0:Awake", log);
    }

    [Fact]
    public void A_failing_scene_loaded_listener_is_logged_and_the_others_still_hear_it()
    {
        var log = new List<string>();
        using var host = WithScenes(log);
        // Subscribed between the logging handler and the last one, so the test shows that the
        // failure does not cut off those after it.
        host.World.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener broke");
        host.World.Scenes.SceneLoaded += s => log.Add("after " + s.Name);
        host.Do(() => host.World.Scenes.LoadScene(2));
        host.Step(5);
        Assert.Equal("Menu_scena", host.World.Scenes.Active.Name);
        Assert.Contains("after Menu_scena", log);
        Assert.Equal(1, host.World.Log.ErrorCount);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Floats that count as equal must share a hash code; one constant meets that for any
        /// tolerance.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
