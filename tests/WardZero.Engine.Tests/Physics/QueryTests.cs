using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Physics;
using static WardZero.Engine.Tests.Physics.PhysicsFixture;

namespace WardZero.Engine.Tests.Physics;

public class QueryTests
{
    private const float Tol = 1e-3f;

    [Fact]
    public void Ray_hits_come_sorted_by_distance_and_masks_filter_layers()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var physics = host.World.Physics;
            int walls = physics.RegisterLayer("Walls");
            Assert.Equal(8, walls);
            // Created far to near, so sorting is not an accident of creation order.
            Box(new Vector3(0, 0, 8), Vector3.One, name: "far");
            Box(new Vector3(0, 0, 5), Vector3.One, layer: walls, name: "mid");
            Box(new Vector3(0, 0, 2), Vector3.One, name: "near");

            var all = physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
            Assert.Equal(["near", "mid", "far"], all.Select(h => h.GameObject!.Name));
            Assert.Equal([1.5f, 4.5f, 7.5f], all.Select(h => MathF.Round(h.Distance, 3)));

            var buffer = new RaycastHit[2];
            Assert.Equal(2, physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f));
            Assert.Equal(["near", "mid"], buffer.Select(h => h.GameObject!.Name));

            Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, LayerMask.GetMask("Walls")));
            Assert.Equal("mid", hit.GameObject!.Name);
            Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
            Assert.Equal(-Vector3.UnitZ, hit.Normal);

            var noWalls = ~(1 << walls);
            Assert.Equal(["near", "far"], physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, noWalls).Select(h => h.GameObject!.Name));
            Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 1.4f)); // max distance respected

            // Ignore Raycast is outside the default mask, but an explicit mask still finds it.
            var hidden = Box(new Vector3(0, 0, -3), Vector3.One, layer: 2, name: "hidden");
            Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 10f));
            Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 10f, 1 << 2));
            Assert.Same(hidden, hit.Collider);
            Assert.Equal(-1, physics.NameToLayer("Nope"));
            Assert.Equal(0, LayerMask.GetMask("Nope").Value);
        });
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Ignore, true, "wall")]
    [InlineData(QueryTriggerInteraction.Collide, false, "zone")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "zone")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "wall")]
    public void Triggers_are_hit_or_skipped_per_query(QueryTriggerInteraction mode, bool globalHitsTriggers, string expected)
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var physics = host.World.Physics;
            physics.QueriesHitTriggers = globalHitsTriggers;
            Box(new Vector3(0, 0, 3), Vector3.One, trigger: true, name: "zone");
            Box(new Vector3(0, 0, 6), Vector3.One, name: "wall");
            Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, PhysicsWorld.AllLayers, mode));
            Assert.Equal(expected, hit.GameObject!.Name);
            Assert.True(physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit, 20f, PhysicsWorld.AllLayers, mode));
            Assert.Equal(expected, hit.GameObject!.Name);
            bool zoneSeen = physics.CheckSphere(new Vector3(0, 0, 3), 0.1f, PhysicsWorld.AllLayers, mode);
            Assert.Equal(expected == "zone", zoneSeen);
        });
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_on_their_true_faces()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var physics = host.World.Physics;
            // A unit cube turned 45 degrees about Y: its corner points at the ray, sqrt(0.5) from the centre.
            Box(new Vector3(0, 0, 5), Vector3.One, new Vector3(0, 45, 0));
            Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
            Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, Tol);
            // Just right of the centre line the ray meets the face whose normal points at +X,-Z.
            Assert.True(physics.Raycast(new Vector3(0.1f, 0, 0), Vector3.UnitZ, out hit, 20f));
            Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, Tol);
            Assert.Equal(MathF.Sqrt(0.5f), hit.Normal.X, Tol);
            Assert.Equal(5f - MathF.Sqrt(0.5f) + 0.1f, hit.Distance, Tol);
            // A ray that would clip the axis-aligned bounds but misses the turned box.
            Assert.False(physics.Raycast(new Vector3(0.65f, 0, 4.4f), Vector3.UnitZ * -1 + Vector3.UnitX * 0.001f, 10f));

            // Parent scaled by 4 along X: the child's unit box is 4 wide in the world.
            var parent = new GameObject("parent");
            parent.Transform.LocalScale = new Vector3(4, 1, 1);
            parent.Transform.Position = new Vector3(0, 0, -5);
            var child = new GameObject("child", parent.Transform);
            child.AddComponent<BoxCollider>();
            Assert.True(physics.Raycast(new Vector3(1.9f, 0, 0), -Vector3.UnitZ, out hit, 20f));
            Assert.Equal(4.5f, hit.Distance, Tol);
            Assert.False(physics.Raycast(new Vector3(2.1f, 0, 0), -Vector3.UnitZ, 20f));
        });
    }

    [Fact]
    public void Colliders_follow_moved_parents_and_ignore_casts_that_start_inside_them()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var physics = host.World.Physics;
            var rig = new GameObject("rig");
            var door = new GameObject("door", rig.Transform);
            door.Transform.LocalPosition = new Vector3(0, 0, 3);
            door.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
            Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
            Assert.Equal(2.9f, hit.Distance, Tol);

            // Move the parent far away (other grid cells) and turn it: the child goes with it.
            rig.Transform.Position = new Vector3(30, 0, 0);
            rig.Transform.EulerAngles = new Vector3(0, 90, 0);
            Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
            Assert.True(physics.Raycast(new Vector3(30, 0, 0), Vector3.UnitX, out hit, 10f));
            Assert.Equal(2.9f, hit.Distance, Tol);

            // From inside the door the ray skips it and finds the wall behind; overlaps still count it.
            Box(new Vector3(40, 0, 0), new Vector3(1, 4, 4), name: "wall");
            Assert.True(physics.Raycast(new Vector3(33, 0, 0), Vector3.UnitX, out hit, 20f));
            Assert.Equal("wall", hit.GameObject!.Name);
            Assert.True(physics.SphereCast(new Vector3(33, 0, 0), 0.3f, Vector3.UnitX, out hit, 20f));
            Assert.Equal("wall", hit.GameObject!.Name);
            Assert.Contains(physics.OverlapSphere(new Vector3(33, 0, 0), 0.3f), c => c.GameObject == door);

            // Switched off, the door is gone from every query.
            door.GetComponent<BoxCollider>()!.Enabled = false;
            Assert.DoesNotContain(physics.OverlapSphere(new Vector3(33, 0, 0), 0.3f), c => c.GameObject == door);
            Assert.True(physics.Raycast(new Vector3(30, 0, 0), Vector3.UnitX, out hit, 20f));
            Assert.Equal("wall", hit.GameObject!.Name);
        });
    }

    [Fact]
    public void Sphere_casts_report_the_touched_surface_including_box_edges()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var physics = host.World.Physics;
            Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
            // Face: the sphere's front reaches z = 4 when its centre has travelled 3.5.
            Assert.True(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 10f));
            Assert.Equal(3.5f, hit.Distance, Tol);
            Assert.Equal(4f, hit.Point.Z, Tol);
            Assert.Equal(-1f, hit.Normal.Z, Tol);
            // Edge: a sphere passing 1.3 to the side grazes the vertical edge at x = 1.
            Assert.True(physics.SphereCast(new Vector3(1.3f, 0, 0), 0.5f, Vector3.UnitZ, out hit, 10f));
            Assert.Equal(1f, hit.Point.X, Tol);
            Assert.Equal(4f, hit.Point.Z, Tol);
            Assert.Equal(4f - MathF.Sqrt(0.25f - 0.09f), hit.Distance, Tol);
            Assert.False(physics.SphereCast(new Vector3(1.51f, 0, 0), 0.5f, Vector3.UnitZ, 10f));
            // Starting beside an edge (within radius of the box's bounds but clear of the box itself).
            Assert.True(physics.SphereCast(new Vector3(1.4f, 1.4f, 5f), 0.5f, -Vector3.UnitX, out hit, 10f));
            Assert.Equal(0.1f, hit.Distance, Tol);
            Assert.Equal(new Vector3(1, 1, 5), hit.Point);

            // Spheres and capsules, and a line cast between two points.
            Sphere(new Vector3(0, 5, 0), 1f, name: "ball");
            var capsule = new GameObject("pole").AddComponent<CapsuleCollider>();
            capsule.Transform.Position = new Vector3(5, 0, 0);
            capsule.Direction = 2; // lying along Z
            capsule.Height = 4f;
            Assert.True(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitY, out hit, 10f));
            Assert.Equal(3.5f, hit.Distance, Tol);
            Assert.True(physics.Raycast(new Vector3(0, 0, 1.9f), Vector3.UnitX, out hit, 10f));
            Assert.Equal("pole", hit.GameObject!.Name);
            Assert.Equal(4.7f, hit.Distance, Tol); // the rounded end: 0.4 off its centre, radius 0.5
            Assert.False(physics.Raycast(new Vector3(0, 0, 2.1f), Vector3.UnitX, 10f));
            Assert.True(physics.Linecast(new Vector3(0, 0, 0), new Vector3(0, 10, 0), out hit));
            Assert.Equal("ball", hit.GameObject!.Name);
            Assert.False(physics.Linecast(new Vector3(0, 1.5f, 0), new Vector3(0, 3.9f, 0)));
            Assert.True(physics.CheckCapsule(new Vector3(5, 0, -3), new Vector3(5, 0, -1.5f), 0.1f));
            Assert.False(physics.CheckCapsule(new Vector3(5, 2, -3), new Vector3(5, 2, 3), 0.1f));
        });
    }

    [Fact]
    public void Long_rays_walk_the_grid_and_find_the_nearest_of_many()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var physics = host.World.Physics;
            for (int x = 0; x < 40; x++)
            {
                for (int z = 0; z < 40; z++) Box(new Vector3(x * 5, 0, z * 5 + 2.5f), new Vector3(1, 1, 1), name: $"b{x}_{z}");
            }
            Assert.True(physics.Raycast(new Vector3(100, 0, -50), Vector3.UnitZ, out var hit));
            Assert.Equal("b20_0", hit.GameObject!.Name);
            Assert.Equal(52f, hit.Distance, Tol);
            Assert.Equal(40, physics.RaycastAll(new Vector3(100, 0, -50), Vector3.UnitZ).Length);
            // A long sphere cast down a gap between two rows, then one that grazes the rounded edges of a row.
            Assert.False(physics.SphereCast(new Vector3(-10, 0, 5), 1.4f, Vector3.UnitX, 500f));
            Assert.True(physics.SphereCast(new Vector3(300, 0, 6.8f), 0.3f, -Vector3.UnitX, out hit, 500f));
            Assert.Equal("b39_1", hit.GameObject!.Name);
            Assert.Equal(300f - 195.5f - MathF.Sqrt(0.09f - 0.04f), hit.Distance, Tol);
            Assert.False(physics.Raycast(new Vector3(102.5f, 0, -50), Vector3.UnitZ, 1000f));
            Assert.Equal(4, physics.OverlapSphere(new Vector3(2.5f, 0, 5), 3f).Length);
        });
    }
}
