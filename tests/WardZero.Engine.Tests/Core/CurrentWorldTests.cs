/*
 * Checks which world counts as current when several exist. Constructing a host must not change it,
 * Enter sets it until its scope is disposed, and building a scene switches to the world that owns
 * the scene.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;

namespace WardZero.Engine.Tests.Core;

public class CurrentWorldTests
{
    [Fact]
    public void Making_a_world_leaves_the_running_world_as_it_was()
    {
        Assert.Null(GameWorld.CurrentOrNull); // xunit runs each test on a pool thread with no world
        using (var first = new HeadlessHost())
        {
            Assert.Null(GameWorld.CurrentOrNull);
            using (first.World.Enter())
            {
                using var second = new HeadlessHost();
                Assert.Same(first.World, GameWorld.CurrentOrNull);
            }
            Assert.Null(GameWorld.CurrentOrNull);
        }
    }

    [Fact]
    public void An_immediate_scene_switch_builds_as_its_own_world()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        GameWorld? builtIn = null;
        a.World.Scenes.Register(1, "A", scene => { builtIn = GameWorld.CurrentOrNull; _ = new GameObject("Made"); });
        // World b is current while a loads, so objects made by the scene builder would land in b
        // if the load did not enter a first.
        using (b.World.Enter()) a.World.Scenes.LoadSceneNow(1);
        Assert.Same(a.World, builtIn);
        Assert.NotNull(a.World.Objects.Find("Made"));
        Assert.Null(b.World.Objects.Find("Made"));
    }
}
