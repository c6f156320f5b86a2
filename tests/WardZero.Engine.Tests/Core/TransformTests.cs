/*
 * Verifies how transforms combine position, rotation and scale through parents, and how angles,
 * reparenting and child lookup behave. Each test builds a small hierarchy inside host.Do and
 * compares world and local values after changing one of them. Near compares vectors by distance,
 * and rotations are compared by the angle between them, because composed poses carry float
 * rounding.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;

namespace WardZero.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance is a straight-line distance, not a limit per component. Tests that go through
    /// Euler conversion pass a wider one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_through_the_hierarchy_and_updates_when_an_ancestor_moves()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var parent = new GameObject("parent").Transform;
            var child = new GameObject("child", parent).Transform;
            parent.Position = new Vector3(10, 0, 0);
            parent.EulerAngles = new Vector3(0, 90, 0); // forward (+Z) turns to +X
            parent.LocalScale = new Vector3(2, 2, 2);
            child.LocalPosition = new Vector3(0, 0, 1);

            // The local point (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0), then moved by
            // (10, 0, 0).
            Near(new Vector3(12, 0, 0), child.Position);
            Near(Vector3.UnitX, child.Forward);
            Near(new Vector3(2, 2, 2), child.LossyScale);
            // The child's own position maps to its local origin, so only the added offset should
            // remain.
            Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));

            // The child is not touched here, so its world position must follow the parent: (0, 5,
            // 0) plus the turned offset (2, 0, 0).
            parent.Position = new Vector3(0, 5, 0);
            Near(new Vector3(2, 5, 0), child.Position);

            child.Position = new Vector3(0, 5, 4); // world setter goes back through the parent
            // The world offset from the parent is (0, 0, 4). Undoing the 90 degree turn gives (-4,
            // 0, 0), and dividing by the scale of 2 gives -2.
            Near(new Vector3(-2, 0, 0), child.LocalPosition);
            Assert.Same(parent, child.Root);
            Assert.True(child.IsChildOf(parent));
        });
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 200f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f)]
    [InlineData(0f, 0f, 359f)]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var t = new GameObject("t").Transform;
            t.LocalEulerAngles = new Vector3(x, y, z);
            var e = t.LocalEulerAngles;
            // The upper bound sits just under 360, so a full turn must read as 0 and not as 360.
            foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
            Near(new Vector3(MathUtil.Wrap360(x), MathUtil.Wrap360(y), MathUtil.Wrap360(z)), e, 1e-2f);
            // Checks the rotation itself as well as the numbers, by building it again from the
            // angles that were read back.
            Assert.True(MathUtil.Angle(MathUtil.Euler(e), t.LocalRotation) < 1e-2f);
        });
    }

    [Fact]
    public void Relative_minus_four_degree_steps_read_back_wrapped_into_a_lever_window()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var lever = new GameObject("lever").Transform;
            lever.LocalEulerAngles = new Vector3(0, 0, 10);
            var seen = new List<float>();
            // Reading k, counted from zero, is 10 - 4(k + 1) wrapped: seen[10] is -34, read as
            // 326. The window from 325 to 330 is wider than the 4 degree step, so the lever cannot
            // jump over it, and 22 steps carry on to 282.
            for (int i = 0; i < 22; i++)
            {
                lever.Rotate(new Vector3(0, 0, -4));
                seen.Add(lever.LocalEulerAngles.Z);
            }
            Assert.Equal(6f, seen[0], 2);
            Assert.Equal(2f, seen[1], 2);
            Assert.Equal(358f, seen[2], 2); // below zero reads as 358, not -2
            Assert.Equal(326f, seen[10], 2);
            Assert.Contains(seen, z => z >= 325f && z <= 330f);
            Assert.All(seen, z => Assert.InRange(z, 0f, 359.9999f));
        });
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_by_default_and_the_local_pose_when_asked()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var holder = new GameObject("holder").Transform;
            holder.Position = new Vector3(1, 2, 3);
            holder.EulerAngles = new Vector3(0, 45, 0);
            holder.LocalScale = new Vector3(2, 1, 1);
            var item = new GameObject("item").Transform;
            item.Position = new Vector3(5, 0, 0);
            item.EulerAngles = new Vector3(0, 90, 0);

            // No second argument, so the world pose is kept and the local one is recomputed: a
            // world yaw of 90 under a holder at 45 leaves a local yaw of 45.
            item.SetParent(holder);
            Near(new Vector3(5, 0, 0), item.Position);
            Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), item.Rotation) < 1e-2f);
            Assert.Equal(45f, item.LocalEulerAngles.Y, 2);

            item.SetParent(null);
            Near(new Vector3(5, 0, 0), item.Position);
            // An object without a parent has to be listed among the roots of its scene again.
            Assert.Contains(item.GameObject, item.GameObject.Scene!.Roots);

            // Zeroed while the item has no parent. Since the next call keeps local values, the
            // item lands exactly on the holder.
            item.LocalPosition = Vector3.Zero;
            item.SetParent(holder, worldPositionStays: false);
            Near(holder.Position, item.Position);
            // The item is now a child of the holder, so this would close a loop in the hierarchy
            // and must be refused.
            Assert.Throws<InvalidOperationException>(() => holder.SetParent(item));
        });
    }

    [Fact]
    public void Children_are_found_by_path_and_keep_their_sibling_order()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var root = new GameObject("doors_izlaz").Transform;
            var left = new GameObject("doors_C_wing_L", root).Transform;
            var right = new GameObject("doors_C_wing_R", root).Transform;
            // Only the right wing gets a Keyhole, so the lookup through the left wing shows that
            // each path segment is honoured, not just the last name.
            new GameObject("Keyhole", right);
            Assert.Equal("Keyhole", root.Find("doors_C_wing_R/Keyhole")!.GameObject.Name);
            Assert.Null(root.Find("doors_C_wing_L/Keyhole"));
            // Moving the right wing to the front pushes the left one from index 0 to 1.
            right.SetAsFirstSibling();
            Assert.Same(right, root.GetChild(0));
            Assert.Equal(1, left.GetSiblingIndex());
        });
    }
}
