using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along walls, steps onto ledges up to
/// <see cref="StepOffset"/>, walks up slopes up to <see cref="SlopeLimit"/> and keeps
/// <see cref="SkinWidth"/> of air between itself and everything it touches. It never pushes other
/// colliders and is never pushed; triggers ignore it as an obstacle but report contacts with it.
/// <para>A move is done in three sweeps: up by the step offset (only when moving sideways and not
/// rising), sideways with up to four slides, then down by the step offset plus the fall. The
/// capsule is swept as a chain of spheres, so it cannot pass through thin walls at any speed.
/// A step that ends on a surface steeper than the slope limit is undone.</para>
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private float height = 2f;
    private float radius = 0.5f;
    private Vector3 center;
    private readonly List<Collider> nearby = [];
    private readonly List<Vector3> planes = [];
    private Vector3[] spheres = new Vector3[8];
    private int sphereCount;
    private float r;
    private float footOffset; // from capsule centre down to the bottom sphere centre

    public float Height { get => height; set { height = MathF.Max(0f, value); ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0f, value); ShapeChanged(); } }
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest ledge the capsule steps onto while walking.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Moves shorter than this are skipped (the flags of the last move stay).</summary>
    public float MinMoveDistance { get; set; }

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Distance actually moved by the last <see cref="Move"/>, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    internal override WorldShape BuildShape(Transform t)
    {
        var s = Vector3.Abs(t.LossyScale);
        float rad = radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, height * s.Y * 0.5f - rad);
        var c = t.TransformPoint(center);
        return WorldShape.Capsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, rad);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), colliding and sliding; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || IsDestroyed) return CollisionFlags.None;
        if (float.IsNaN(motion.X + motion.Y + motion.Z) || float.IsInfinity(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        if (MinMoveDistance > 0f && motion.Length() < MinMoveDistance) return CollisionFlags;

        var physics = World.Physics;
        physics.Sync();
        EnsureShape();
        var shape = Shape;
        r = shape.Radius;
        footOffset = (shape.P1.Y - shape.P0.Y) * 0.5f;
        var start = shape.Center;
        BuildSpheres(footOffset);

        float skin = MathF.Max(SkinWidth, 1e-4f);
        float reach = motion.Length() + StepOffset + skin * 2f + 0.05f;
        nearby.Clear();
        physics.GatherCandidates(Vector3.Min(shape.Min, shape.Min + motion) - new Vector3(reach),
            Vector3.Max(shape.Max, shape.Max + motion) + new Vector3(reach), nearby);
        for (int i = nearby.Count - 1; i >= 0; i--)
        {
            var c = nearby[i];
            if (ReferenceEquals(c, this) || c.IsTrigger) nearby.RemoveAt(i);
        }

        var pos = start;
        Depenetrate(ref pos);

        var vertical = motion.Y;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool trystep = StepOffset > 0f && vertical <= 0f && horizontal.LengthSquared() > 1e-12f;
        var end = pos;
        var flags = Attempt(ref end, horizontal, vertical, trystep ? StepOffset : 0f, skin, out bool steep);
        if (trystep)
        {
            // The step lift can also hurt: under a low ceiling the lifted capsule is stopped where the
            // unlifted one passes. Retry without it when the step ended on a steep surface or fell short.
            float want = horizontal.Length();
            var hdir = horizontal / want;
            float progress = Vector3.Dot(end - pos, hdir);
            if (steep || progress < want - 1e-5f)
            {
                var plain = pos;
                var plainFlags = Attempt(ref plain, horizontal, vertical, 0f, skin, out _);
                if (steep || Vector3.Dot(plain - pos, hdir) > progress + 1e-5f)
                {
                    end = plain;
                    flags = plainFlags;
                }
            }
        }

        var moved = end - start;
        if (moved != Vector3.Zero) Transform.Position += moved;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    private void BuildSpheres(float half)
    {
        // Spheres no farther apart than 0.6 r leave the chain within 5 % of the true capsule.
        int n = half <= 1e-5f ? 1 : (int)MathF.Ceiling(2f * half / MathF.Max(0.6f * r, 1e-3f)) + 1;
        n = Math.Clamp(n, 1, 64);
        if (spheres.Length < n) spheres = new Vector3[n];
        sphereCount = n;
        for (int i = 0; i < n; i++)
        {
            float y = n == 1 ? 0f : -half + 2f * half * i / (n - 1);
            spheres[i] = new Vector3(0f, y, 0f);
        }
    }

    private CollisionFlags Attempt(ref Vector3 pos, Vector3 horizontal, float vertical, float lift, float skin, out bool steep)
    {
        var flags = CollisionFlags.None;
        steep = false;
        float footY = pos.Y - footOffset - r;

        // 1. Up: the rise of a jump, or the step lift.
        float up = vertical > 0f ? vertical : lift;
        float lifted = 0f;
        if (up > 0f)
        {
            var before = pos.Y;
            if (SweepStraight(ref pos, Vector3.UnitY, up, skin, out var hit) && vertical > 0f && Region(pos, hit.Point) == CollisionFlags.Above)
            {
                flags |= CollisionFlags.Above;
            }
            lifted = vertical > 0f ? 0f : pos.Y - before;
        }

        // 2. Sideways, sliding along what it meets.
        if (horizontal.LengthSquared() > 1e-12f) flags |= Slide(ref pos, horizontal, skin, footY, downPass: false, out _);

        // 3. Down: undo the lift and fall.
        float down = lifted + (vertical < 0f ? -vertical : 0f);
        if (down > 0f)
        {
            flags |= Slide(ref pos, new Vector3(0f, -down, 0f), skin, footY, downPass: true, out steep);
            steep &= lifted > 0f;
        }
        return flags;
    }

    /// <summary>Sweeps without sliding; stops a skin short of the first contact.</summary>
    private bool SweepStraight(ref Vector3 pos, Vector3 dir, float dist, float skin, out SweepHit hit)
    {
        if (!SweepCapsule(pos, dir, dist + skin, out hit))
        {
            pos += dir * dist;
            return false;
        }
        float cos = MathF.Max(-Vector3.Dot(dir, hit.Normal), 0.05f);
        pos += dir * Math.Clamp(hit.T - skin / cos, 0f, dist);
        return true;
    }

    private CollisionFlags Slide(ref Vector3 pos, Vector3 move, float skin, float footY, bool downPass, out bool steep)
    {
        var flags = CollisionFlags.None;
        steep = false;
        planes.Clear();
        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad) - 1e-4f;
        var remaining = move;
        for (int iter = 0; iter < MaxSlides; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!SweepCapsule(pos, dir, len + skin, out var hit))
            {
                pos += remaining;
                break;
            }
            float cos = MathF.Max(-Vector3.Dot(dir, hit.Normal), 0.05f);
            float travel = Math.Clamp(hit.T - skin / cos, 0f, len);
            pos += dir * travel;
            var region = Region(pos, hit.Point);
            flags |= region;
            var n = hit.Normal;
            bool walkable = n.Y >= cosLimit;
            if (downPass)
            {
                // Standing on a box edge (the lip of a step within reach) counts as ground.
                if (walkable || (hit.IsEdge && region == CollisionFlags.Below && hit.Point.Y <= footY + StepOffset + 1e-3f)) break;
                steep = true;
            }
            else if (!walkable || hit.Point.Y > footY + StepOffset + 1e-3f)
            {
                // Too steep, or too high to step onto: treat it as an upright wall so the slide gains no height.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            remaining = dir * (len - travel);
            remaining -= n * Vector3.Dot(remaining, n);
            for (int i = 0; i < planes.Count; i++)
            {
                var pn = planes[i];
                if (Vector3.Dot(remaining, pn) >= -1e-6f) continue;
                // Into an earlier plane as well: follow the crease between the two, or stop in a corner.
                var crease = Vector3.Cross(pn, n);
                if (crease.LengthSquared() < 1e-8f) { remaining = Vector3.Zero; break; }
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            if (downPass && remaining.Y > 0f) remaining.Y = 0f;
            planes.Add(n);
        }
        return flags;
    }

    /// <summary>Which part of the capsule a contact point is on.</summary>
    private CollisionFlags Region(Vector3 pos, Vector3 point)
    {
        float bottom = pos.Y - footOffset, top = pos.Y + footOffset;
        if (point.Y < bottom - 1e-3f) return CollisionFlags.Below;
        if (point.Y > top + 1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    /// <summary>Nearest contact of the capsule (at <paramref name="pos"/>) moving along <paramref name="dir"/>.</summary>
    private bool SweepCapsule(Vector3 pos, Vector3 dir, float dist, out SweepHit best)
    {
        best = default;
        best.T = float.PositiveInfinity;
        var reach = new Vector3(r);
        var cmin = pos - new Vector3(0f, footOffset, 0f) - reach;
        var cmax = pos + new Vector3(0f, footOffset, 0f) + reach;
        var moveEnd = dir * dist;
        var smin = Vector3.Min(cmin, cmin + moveEnd);
        var smax = Vector3.Max(cmax, cmax + moveEnd);
        for (int i = 0; i < nearby.Count; i++)
        {
            var c = nearby[i];
            if (c.ActiveIndex < 0) continue;
            ref var s = ref c.Shape;
            if (s.Max.X < smin.X || s.Min.X > smax.X || s.Max.Y < smin.Y || s.Min.Y > smax.Y || s.Max.Z < smin.Z || s.Min.Z > smax.Z) continue;
            for (int k = 0; k < sphereCount; k++)
            {
                var o = pos + spheres[k];
                float limit = MathF.Min(dist, best.T);
                if (Geometry.Sweep(s, o, r, dir, limit, out var h, out bool inside))
                {
                    if (h.T < best.T) best = h;
                }
                else if (inside && Geometry.Penetration(s, o, r, out var pn, out _) && Vector3.Dot(dir, pn) < -1e-4f)
                {
                    // Already touching and moving further in: blocked at once.
                    best = new SweepHit { T = 0f, Normal = pn, Point = o - pn * r };
                }
            }
        }
        return best.T <= dist;
    }

    /// <summary>Pushes the capsule out of anything it overlaps (a collider moved into it, or a grown height).</summary>
    private void Depenetrate(ref Vector3 pos)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            bool any = false;
            for (int i = 0; i < nearby.Count; i++)
            {
                ref var s = ref nearby[i].Shape;
                float deepest = 0f;
                var push = Vector3.Zero;
                for (int k = 0; k < sphereCount; k++)
                {
                    if (Geometry.Penetration(s, pos + spheres[k], r, out var n, out float depth) && depth > deepest)
                    {
                        deepest = depth;
                        push = n;
                    }
                }
                if (deepest > 1e-5f)
                {
                    pos += push * (deepest + 1e-4f);
                    any = true;
                }
            }
            if (!any) break;
        }
    }
}
