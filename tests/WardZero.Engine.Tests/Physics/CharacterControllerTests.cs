/*
 * Drives a CharacterController against boxes built by PhysicsFixture and checks where it stops,
 * what collision flags it returns and whether it is grounded. Each test runs its scene inside one
 * host.Do call and moves the capsule by calling Move directly, usually through Walk, so no host
 * frames are stepped between moves. The host's frame time is set to the same Dt that turns speeds
 * into per-move distances. Expected positions are derived from box faces, the 0.5 m capsule radius
 * and the controller's skin width.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Physics;
using static WardZero.Engine.Tests.Physics.PhysicsFixture;

namespace WardZero.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private const float Dt = 0.02f;
    /// <summary>
    /// This is a fixed displacement of 0.1 m per move, not an acceleration, so falling speed does
    /// not build up. Without it a walking capsule would have nothing pressing it down to report
    /// Below.
    /// </summary>
    private static readonly Vector3 Gravity = new(0, -5f * Dt, 0); // the controller's stick-to-ground push per frame

    /// <summary>
    /// Half the standing height of 2 is 1. It stays right for the crouched capsule too: centre -0.4
    /// less half of 1.2 is again -1.
    /// </summary>
    private static float Feet(CharacterController cc) => cc.Transform.Position.Y - 1f;

    /// <summary>A slab whose top face rises along +Z at <paramref name="degrees"/>, starting at floor level at z = <paramref name="z0"/>.</summary>
    private static BoxCollider Ramp(float degrees, float z0, float length = 10f)
    {
        float a = degrees * MathUtil.Deg2Rad;
        // Starts at the top face's lower edge, goes half the length up the slope, then half the
        // 0.2 thickness in along the normal. For 40° at z0 = 1 the centre is about y = 3.14, z =
        // 4.89. The angle is negated below because a positive turn about X would tip the +Z end
        // down.
        var centre = new Vector3(0, length / 2 * MathF.Sin(a) - 0.1f * MathF.Cos(a), z0 + 0.1f * MathF.Sin(a) + length / 2 * MathF.Cos(a));
        return Box(centre, new Vector3(4, 0.2f, length), new Vector3(-degrees, 0, 0), name: "ramp");
    }

    private static List<CollisionFlags> Walk(CharacterController cc, Vector3 velocity, int frames)
    {
        var flags = new List<CollisionFlags>();
        // One Move per frame, with the flags kept in order so that callers can skip the first
        // frames. At 3 m/s a frame covers 0.06 m, so 100 frames ask for 6 m.
        for (int i = 0; i < frames; i++) flags.Add(cc.Move(velocity * Dt + Gravity));
        return flags;
    }

    [Fact]
    public void Walking_into_a_wall_slides_along_it_without_jitter_or_sinking()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        host.Do(() =>
        {
            Floor();
            Box(new Vector3(0, 1.5f, 3), new Vector3(20, 3, 0.2f), name: "wall");
            var cc = Player(Vector3.Zero);
            var flags = Walk(cc, Vector3.Normalize(new Vector3(1, 0, 1)) * 3f, 120);
            var p = cc.Transform.Position;
            // The wall's near face is at z = 2.9, so a 0.5 m radius puts the centre at 2.4 at
            // most.
            Assert.InRange(p.Z, 2.9f - 0.5f - 0.1f, 2.9f - 0.5f); // held off the wall face by about the skin
            // The x share of 3 m/s is about 2.12, or 5.1 m in 120 frames; 4.5 allows a small loss
            // while sliding.
            Assert.True(p.X > 4.5f, $"slid only to x = {p.X}");
            // Reaching the wall takes roughly 56 frames, so the first 60 are skipped.
            Assert.Contains(CollisionFlags.Sides | CollisionFlags.Below, flags.Skip(60));
            Assert.True(cc.IsGrounded);
            Assert.Equal(cc.SkinWidth, Feet(cc), 0.01f);

            // Pushing straight into the wall while standing: nothing moves, frame after frame.
            var still = cc.Transform.Position;
            var positions = Enumerable.Range(0, 60).Select(_ => { cc.Move(new Vector3(0, 0, 3f * Dt) + Gravity); return cc.Transform.Position; }).ToList();
            Assert.All(positions, q => Assert.True(Vector3.Distance(q, still) < 1e-4f, $"moved to {q} from {still}"));
            // Velocity reflects the distance actually covered, not the 3 m/s that was asked for.
            Assert.Equal(Vector3.Zero, cc.Velocity);
        });
    }

    [Fact]
    public void A_fast_move_does_not_pass_through_a_thin_wall()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        host.Do(() =>
        {
            Floor();
            Box(new Vector3(0, 1.5f, 2), new Vector3(20, 3, 0.05f), name: "sheet");
            var cc = Player(Vector3.Zero);
            // One move of 6 m would end well beyond the 0.05 m sheet, where a test of the end
            // position alone finds no overlap. Only sweeping the path stops the capsule at z =
            // 1.475, the front face less the radius.
            var flags = cc.Move(new Vector3(0, -0.1f, 6f));
            Assert.True(cc.Transform.Position.Z < 2f - 0.025f - 0.5f + 1e-3f, $"ended at z = {cc.Transform.Position.Z}");
            Assert.True(flags.HasFlag(CollisionFlags.Sides));
        });
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    [InlineData(75f, false)]
    public void Ramps_within_the_slope_limit_are_climbed_and_steeper_ones_are_not(float degrees, bool climbable)
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        host.Do(() =>
        {
            Floor();
            Ramp(degrees, z0: 1f);
            var cc = Player(Vector3.Zero);
            Assert.Equal(45f, cc.SlopeLimit);
            var flags = Walk(cc, new Vector3(0, 0, 3f), 100);
            if (climbable)
            {
                // The first move is left out because the capsule starts slightly above the floor.
                Assert.All(flags.Skip(1), f => Assert.True(f.HasFlag(CollisionFlags.Below), $"airborne on the ramp: {f}"));
                // The rounded foot touches the slope ahead of the centre, so the capsule rides a little higher than the surface below it.
                float a = degrees * MathUtil.Deg2Rad;
                float surface = (cc.Transform.Position.Z - 1f) * MathF.Tan(a);
                // A sphere resting on a slope has its centre radius / cos(a) above the surface, so
                // its lowest point rides radius × (1 / cos(a) - 1) high: about 0.15 m at 40°. The
                // skin is measured along the normal, hence its own division by the cosine.
                float expected = surface + 0.5f * (1f / MathF.Cos(a) - 1f) + cc.SkinWidth / MathF.Cos(a);
                Assert.True(Feet(cc) > 1.5f, $"feet only at {Feet(cc)}");
                Assert.Equal(expected, Feet(cc), 0.03f);
            }
            else
            {
                Assert.True(Feet(cc) < 0.15f, $"climbed to {Feet(cc)}");
                Assert.True(cc.IsGrounded);
            }
        });
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Steps_below_the_step_offset_are_climbed(float stepHeight, bool climbs)
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        host.Do(() =>
        {
            Floor();
            // Spans z = 2 to 10, so the front face is at 2. The 3.6 m walk would carry the capsule
            // well onto the step if nothing held it back.
            Box(new Vector3(0, stepHeight / 2, 6), new Vector3(4, stepHeight, 8), name: "step");
            var cc = Player(Vector3.Zero);
            Walk(cc, new Vector3(0, 0, 3f), 60);
            if (climbs)
            {
                Assert.Equal(stepHeight + cc.SkinWidth, Feet(cc), 0.02f);
                Assert.True(cc.Transform.Position.Z > 3f);
            }
            else
            {
                Assert.Equal(cc.SkinWidth, Feet(cc), 0.02f);
                Assert.InRange(cc.Transform.Position.Z, 2f - 0.5f - 0.1f, 2f - 0.5f);
            }
            Assert.True(cc.IsGrounded);
        });
    }

    [Fact]
    public void A_crouched_capsule_fits_under_a_low_ceiling_and_the_headroom_cast_blocks_standing_up()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        host.Do(() =>
        {
            var physics = host.World.Physics;
            Floor();
            Box(new Vector3(0, 1.75f, 5), new Vector3(10, 0.5f, 6), name: "ceiling"); // underside at 1.5, from z = 2
            var cc = Player(Vector3.Zero);

            // Asks for 2.4 m, enough to pass the ceiling's edge unless the 2 m tall capsule is
            // stopped by it.
            Walk(cc, new Vector3(0, 0, 3f), 40);
            Assert.True(cc.Transform.Position.Z < 2f - 0.5f + 1e-3f, "a standing capsule walked under a 1.5 m ceiling");

            // Crouch as the first-person controller does: height x 0.6, centre lowered to keep the feet.
            cc.Height = 1.2f;
            // Shrinking by 0.8 takes 0.4 off each end, so lowering the centre by 0.4 keeps the
            // feet in place. Changing the height alone would lift them off the floor.
            cc.Center = new Vector3(0, -0.4f, 0);
            Walk(cc, new Vector3(0, 0, 3f), 60);
            Assert.True(cc.Transform.Position.Z > 4f, $"crouched capsule stuck at z = {cc.Transform.Position.Z}");
            Assert.True(cc.IsGrounded);

            var bodyCentre = cc.Transform.TransformPoint(cc.Center);
            Assert.True(physics.SphereCast(bodyCentre, 0.2f, Vector3.UnitY, out var hit, 2f));
            Assert.Equal("ceiling", hit.GameObject!.Name);
            // Tests the space that the upper half-sphere of a standing capsule would fill, whose
            // centre is 0.5 above the transform.
            Assert.True(physics.CheckSphere(cc.Transform.Position + new Vector3(0, 0.5f, 0), 0.5f));

            // Out in the open the same cast finds no ceiling (and never its own capsule).
            Walk(cc, new Vector3(0, 0, 3f), 80);
            bodyCentre = cc.Transform.TransformPoint(cc.Center);
            Assert.False(physics.SphereCast(bodyCentre, 0.2f, Vector3.UnitY, 2f));
        });
    }

    [Fact]
    public void Jumping_into_a_ceiling_reports_above_and_falling_lands()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        host.Do(() =>
        {
            Floor();
            Box(new Vector3(0, 3f, 0), new Vector3(4, 0.2f, 4), name: "ceiling"); // underside at 2.9
            var cc = Player(Vector3.Zero);
            var up = cc.Move(new Vector3(0, 2f, 0));
            // Exact equality: the upward move must not report Below, although it starts just over
            // the floor.
            Assert.Equal(CollisionFlags.Above, up);
            Assert.False(cc.IsGrounded);
            Assert.Equal(2.9f - cc.SkinWidth, cc.Transform.Position.Y + 1f, 0.01f);
            // The feet are at most 0.9 m up, so at 0.1 m per move about nine of the 50 moves reach
            // the floor.
            Walk(cc, Vector3.Zero, 50);
            Assert.True(cc.IsGrounded);
            Assert.Equal(cc.SkinWidth, Feet(cc), 0.01f);
        });
    }
}
