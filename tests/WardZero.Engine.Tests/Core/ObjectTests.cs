/*
 * Exercises object lookup, instantiation and destruction against a world owned by a HeadlessHost.
 * Scene work runs inside host.Do, and host.Step then advances frames so that work queued for later
 * can happen. Two nested components act as witnesses: Tracked logs its callbacks and copies a
 * field during Awake, while Resource counts teardowns. The assertions read those records after the
 * object is gone from the engine's point of view, which works because the C# instance itself is
 * still referenced by the test.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;

namespace WardZero.Engine.Tests.Core;

public class ObjectTests
{
    private sealed class Tracked : Behaviour
    {
        public int Speed;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran can be told from one that ran while Speed
        /// was still 0.
        /// </summary>
        public int SpeedSeenInAwake = -1;
        public List<string> Log = [];
        protected internal override void Awake() { SpeedSeenInAwake = Speed; Log.Add("Awake"); }
        protected internal override void OnDestroy() => Log.Add("OnDestroy");
    }

    /// <summary>A plain component that counts how often it is torn down.</summary>
    private sealed class Resource : Component
    {
        public int Released;
        protected internal override void OnComponentDestroyed() => Released++;
    }

    /// <summary>
    /// The parameter type makes == bind to the operator of EngineObject. A destroyed component is
    /// still a real reference, so a plain reference comparison would answer false here.
    /// </summary>
    private static bool ComparesAsNull(EngineObject? o) => o == null;

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var canvas = new GameObject("Canvas");
            var ui = new GameObject("UI_Manager", canvas.Transform);
            // Both objects share a name and tag, and the one about to be hidden is made first, so
            // a search in creation order that ignored activity would return the wrong one.
            var hidden = new GameObject("Game_Manager") { Tag = "Game_Manager" };
            var shown = new GameObject("Game_Manager") { Tag = "Game_Manager" };
            hidden.SetActive(false);

            Assert.Same(ui, GameObject.Find("Canvas/UI_Manager"));
            Assert.Same(ui, GameObject.Find("UI_Manager"));
            Assert.Same(shown, GameObject.Find("Game_Manager"));
            Assert.Same(shown, GameObject.FindWithTag("Game_Manager"));
            Assert.Equal([shown], GameObject.FindGameObjectsWithTag("Game_Manager"));

            // Only the parent is switched off. The child must vanish from both the path and the
            // bare name lookup, so activity is judged through the hierarchy.
            canvas.SetActive(false);
            Assert.Null(GameObject.Find("Canvas/UI_Manager"));
            Assert.Null(GameObject.Find("UI_Manager"));
            GameObject.Destroy(shown);
            Assert.Null(GameObject.FindWithTag("Game_Manager"));
            Assert.Null(GameObject.Find("Nothing/Here"));
        });
    }

    [Fact]
    public void Instantiate_builds_the_tree_sets_fields_before_awake_and_places_it()
    {
        using var host = new HeadlessHost();
        var template = new Template("Girl", root =>
        {
            var t = root.AddComponent<Tracked>();
            // Speed is set after AddComponent returns, so Awake has to be held back until this
            // builder has finished. Otherwise SpeedSeenInAwake would be 0 instead of 7.
            t.Speed = 7;
            new GameObject("Head", root.Transform).AddComponent<Tracked>().Speed = 3;
        });
        host.Do(() =>
        {
            var spot = new GameObject("spot").Transform;
            // The parent's offset shows that the position passed to Instantiate is in world space:
            // taken as local, (1, 2, 3) would end up at (1, 2, 13).
            spot.Position = new Vector3(0, 0, 10);
            var girl = GameObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, spot);
            Assert.Equal(7, girl.GetComponent<Tracked>()!.SpeedSeenInAwake);
            Assert.Equal(3, girl.Transform.Find("Head")!.GameObject.GetComponent<Tracked>()!.SpeedSeenInAwake);
            Assert.Equal(new Vector3(1, 2, 3), girl.Transform.Position);
            Assert.Same(spot, girl.Transform.Parent);
            Assert.Equal("Girl", girl.Name);

            var second = GameObject.Instantiate(template);
            Assert.NotSame(girl, second);
            // The count of 2 is the component on the root plus the one on Head, so the search
            // includes the object it starts from.
            Assert.Equal(2, second.GetComponentsInChildren<Tracked>().Count);
        });
    }

    [Fact]
    public void Destroy_compares_as_gone_at_once_and_a_delayed_destroy_waits_its_game_time()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        Tracked now = null!, later = null!;
        host.Do(() =>
        {
            now = new GameObject("now").AddComponent<Tracked>();
            later = new GameObject("later").AddComponent<Tracked>();
            GameObject.Destroy(now.GameObject);
            // With frames of 0.1 s, 0.45 s falls between two frames: after 1 + 3 steps 0.4 s have
            // passed and the object lives, after two more 0.6 s have passed and it is gone.
            GameObject.Destroy(later.GameObject, 0.45f);
        });
        // Passes through the conversion to bool, which already reports the object as gone although
        // no frame has ended.
        Assert.False(now);
        Assert.False(now.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain("OnDestroy", now.Log); // callbacks wait for the end of the frame
        Assert.True(ComparesAsNull(now));
        host.Step();
        Assert.Equal(["Awake", "OnDestroy"], now.Log);

        host.Step(3);
        Assert.True(later);
        host.Step(2);
        Assert.False(later);
        Assert.Equal("OnDestroy", later.Log[^1]);
        Assert.DoesNotContain(later.GameObject, host.World.Objects.AllObjects());
    }

    [Fact]
    public void A_component_is_torn_down_once_however_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        Resource viaTransform = null!, twice = null!;
        host.Do(() =>
        {
            viaTransform = new GameObject("a").AddComponent<Resource>();
            // The target is the Transform, not the Resource, yet the Resource on the same object
            // must be released as well.
            host.World.Objects.DestroyImmediate(viaTransform.Transform);

            var parent = new GameObject("parent");
            twice = new GameObject("child", parent.Transform).AddComponent<Resource>();
            // Three requests overlap: the component, then its object, then the parent at once. The
            // immediate one tears the child down, and the step afterwards must not release it
            // again for the two earlier requests.
            GameObject.Destroy(twice);
            GameObject.Destroy(twice.GameObject);
            host.World.Objects.DestroyImmediate(parent);
        });
        host.Step();
        Assert.Equal(1, viaTransform.Released);
        Assert.Equal(1, twice.Released);
    }
}
