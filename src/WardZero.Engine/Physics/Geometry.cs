using System.Numerics;

namespace WardZero.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape in world space, cached until its transform or its own values change.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Sphere or box centre; capsule midpoint.</summary>
    public Vector3 Center;
    /// <summary>Capsule segment ends (equal for a sphere).</summary>
    public Vector3 P0, P1;
    public float Radius;
    /// <summary>Box orientation and its inverse.</summary>
    public Quaternion Rotation, Inverse;
    /// <summary>Box half size, already scaled.</summary>
    public Vector3 Half;
    /// <summary>World axis-aligned bounds.</summary>
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 c, float r) => new()
    {
        Kind = ShapeKind.Sphere, Center = c, P0 = c, P1 = c, Radius = r,
        Min = c - new Vector3(r), Max = c + new Vector3(r),
    };

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r) => new()
    {
        Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, P0 = a, P1 = b, Radius = r,
        Min = Vector3.Min(a, b) - new Vector3(r), Max = Vector3.Max(a, b) + new Vector3(r),
    };

    public static WorldShape Box(Vector3 c, Quaternion q, Vector3 half)
    {
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), q));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), q));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), q));
        var e = ax + ay + az;
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = c, P0 = c, P1 = c, Rotation = q, Inverse = Quaternion.Conjugate(q),
            Half = half, Min = c - e, Max = c + e,
        };
    }
}

/// <summary>A contact found by a sweep: distance travelled, surface normal and point, and whether it was a box edge.</summary>
internal struct SweepHit
{
    public float T;
    public Vector3 Normal;
    public Vector3 Point;
    public bool IsEdge;
}

/// <summary>Exact intersection, distance and overlap tests between the three shapes, rays and swept spheres.</summary>
internal static class Geometry
{
    private const float Eps = 1e-6f;

    /// <summary>
    /// Sweeps a sphere (radius 0 for a ray) from <paramref name="o"/> along the unit direction
    /// <paramref name="d"/> up to <paramref name="maxT"/>. Returns false on a miss; when the sphere
    /// already overlaps the shape at the start, <paramref name="startsInside"/> is set and no hit is given.
    /// </summary>
    public static bool Sweep(in WorldShape s, Vector3 o, float r, Vector3 d, float maxT, out SweepHit hit, out bool startsInside)
    {
        hit = default;
        startsInside = false;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    float R = s.Radius + r;
                    if (!RaySphere(o, d, s.Center, R, maxT, out float t, out startsInside)) return false;
                    var c = o + d * t;
                    var n = SafeNormal(c - s.Center, -d);
                    hit = new SweepHit { T = t, Normal = n, Point = c - n * r };
                    return true;
                }
            case ShapeKind.Capsule:
                {
                    float R = s.Radius + r;
                    if (!RayCapsule(o, d, s.P0, s.P1, R, maxT, out float t, out startsInside)) return false;
                    var c = o + d * t;
                    var n = SafeNormal(c - ClosestOnSegment(c, s.P0, s.P1), -d);
                    hit = new SweepHit { T = t, Normal = n, Point = c - n * r };
                    return true;
                }
            default:
                return SweepBox(s, o, r, d, maxT, out hit, out startsInside);
        }
    }

    private static bool SweepBox(in WorldShape s, Vector3 o, float r, Vector3 d, float maxT, out SweepHit hit, out bool startsInside)
    {
        hit = default;
        var lo = Vector3.Transform(o - s.Center, s.Inverse);
        var ld = Vector3.Transform(d, s.Inverse);
        var h = s.Half;
        var q = Vector3.Clamp(lo, -h, h);
        startsInside = Vector3.DistanceSquared(q, lo) <= r * r && (r > 0f || Inside(lo, h));
        if (startsInside) return false;

        var he = h + new Vector3(r);
        // Starting inside the fattened box but clear of the rounded one means starting in an edge or
        // corner region: only the rounded edges can be met.
        bool inFat = r > 0f && Inside(lo, he);
        float t = 0f;
        int axis = -1;
        float sign = 0f;
        if (!inFat && !Slab(lo, ld, he, maxT, out t, out axis, out sign)) return false;
        var p = lo + ld * t;
        if (r > 0f)
        {
            int outside = 0;
            if (MathF.Abs(p.X) > h.X + 1e-5f) outside++;
            if (MathF.Abs(p.Y) > h.Y + 1e-5f) outside++;
            if (MathF.Abs(p.Z) > h.Z + 1e-5f) outside++;
            if (outside >= 2 || inFat)
            {
                // Entered the fattened box at an edge or corner: the true contact is on one of the
                // rounded edges (cylinders of radius r round the 12 box edges) or corners (spheres).
                if (!RoundedEdges(lo, ld, h, r, maxT, out float best, out Vector3 bestA, out Vector3 bestB)) return false;
                var cl = lo + ld * best;
                var nl = SafeNormal(cl - ClosestOnSegment(cl, bestA, bestB), -ld);
                var cw = o + d * best;
                var nw = Vector3.Transform(nl, s.Rotation);
                hit = new SweepHit { T = best, Normal = nw, Point = cw - nw * r, IsEdge = true };
                return true;
            }
        }
        var n = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        var worldN = Vector3.Transform(n, s.Rotation);
        var centre = o + d * t;
        hit = new SweepHit { T = t, Normal = worldN, Point = centre - worldN * r };
        return true;
    }

    /// <summary>
    /// Nearest entry of a ray into the rounded edges and corners of an origin-centred box (half size
    /// h, rounding r); also returns the edge (or the corner twice) that was hit.
    /// </summary>
    private static bool RoundedEdges(Vector3 o, Vector3 d, Vector3 h, float r, float maxT, out float best, out Vector3 ea, out Vector3 eb)
    {
        best = float.PositiveInfinity;
        ea = eb = default;
        float r2 = r * r;
        // Edges: a circle test in the plane across the edge, then the hit must lie along the edge.
        for (int ax = 0; ax < 3; ax++)
        {
            int j = (ax + 1) % 3, k = (ax + 2) % 3;
            float dj = Get(d, j), dk = Get(d, k);
            float a = dj * dj + dk * dk;
            if (a < 1e-12f) continue;
            float oi = Get(o, ax), di = Get(d, ax), hi = Get(h, ax);
            float oj = Get(o, j), ok = Get(o, k), hj = Get(h, j), hk = Get(h, k);
            for (int q = 0; q < 4; q++)
            {
                float cj = (q & 1) == 0 ? -hj : hj, ck = (q & 2) == 0 ? -hk : hk;
                float pj = oj - cj, pk = ok - ck;
                float b = pj * dj + pk * dk;
                float c = pj * pj + pk * pk - r2;
                float disc = b * b - a * c;
                if (disc < 0f) continue;
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t < 0f || t > maxT || t >= best) continue;
                float along = oi + di * t;
                if (along < -hi || along > hi) continue;
                best = t;
                ea = Set(ax, -hi, j, cj, k, ck);
                eb = Set(ax, hi, j, cj, k, ck);
            }
        }
        // Corners.
        for (int q = 0; q < 8; q++)
        {
            var corner = new Vector3((q & 1) == 0 ? -h.X : h.X, (q & 2) == 0 ? -h.Y : h.Y, (q & 4) == 0 ? -h.Z : h.Z);
            var m = o - corner;
            float b = Vector3.Dot(m, d);
            float c = Vector3.Dot(m, m) - r2;
            float disc = b * b - c;
            if (disc < 0f) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxT || t >= best) continue;
            best = t;
            ea = eb = corner;
        }
        return best <= maxT;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 Set(int i, float vi, int j, float vj, int k, float vk)
    {
        var v = default(Vector3);
        v[i] = vi;
        v[j] = vj;
        v[k] = vk;
        return v;
    }

    private static bool Inside(Vector3 p, Vector3 h) => MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;

    /// <summary>Ray against an origin-centred box of half size h; entry distance, entry axis and the outward sign of that face.</summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 h, float maxT, out float tEnter, out int axis, out float sign)
    {
        tEnter = 0f;
        float tExit = maxT;
        axis = -1;
        sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter || axis < 0 && t1 >= tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0) return false; // started inside (handled by the caller)
        return tEnter <= maxT;
    }

    /// <summary>Ray against a sphere; false when the origin is inside (reported through inside) or on a miss.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float R, float maxT, out float t, out bool inside)
    {
        t = 0f;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - R * R;
        inside = cc <= 0f;
        if (inside) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxT;
    }

    /// <summary>Ray against a capsule (segment a–b, radius R).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float R, float maxT, out float t, out bool inside)
    {
        t = 0f;
        inside = Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= R * R;
        if (inside) return false;
        float best = float.PositiveInfinity;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Eps * Eps)
        {
            float bard = Vector3.Dot(ba, d);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(d, oa);
            float oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - R * R * baba;
            float h = qb * qb - qa * qc;
            if (qa > 1e-9f * baba && h >= 0f)
            {
                float tb = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tb * bard;
                if (tb >= 0f && y > 0f && y < baba) best = tb;
            }
            else if (qa > 1e-9f * baba)
            {
                return false; // misses the infinite cylinder, so misses the capsule
            }
        }
        if (RaySphere(o, d, a, R, maxT, out float ta, out _) && ta < best) best = ta;
        if (baba > Eps * Eps && RaySphere(o, d, b, R, maxT, out float tc, out _) && tc < best) best = tc;
        if (best > maxT) return false;
        t = best;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (p1–q1, p2–q2).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) return Vector3.Dot(r, r);
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var c1 = p1 + d1 * s;
        var c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The point of the shape nearest to p (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                {
                    var lp = Vector3.Transform(p - s.Center, s.Inverse);
                    var q = Vector3.Clamp(lp, -s.Half, s.Half);
                    return s.Center + Vector3.Transform(q, s.Rotation);
                }
            default:
                {
                    var c = ClosestOnSegment(p, s.P0, s.P1);
                    var d = p - c;
                    float len = d.Length();
                    return len <= s.Radius ? p : c + d * (s.Radius / len);
                }
        }
    }

    /// <summary>Squared distance from p to the shape (0 inside).</summary>
    public static float DistanceSquared(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                {
                    var lp = Vector3.Transform(p - s.Center, s.Inverse);
                    var q = Vector3.Clamp(lp, -s.Half, s.Half);
                    return Vector3.DistanceSquared(lp, q);
                }
            default:
                {
                    float d = MathF.Sqrt(Vector3.DistanceSquared(p, ClosestOnSegment(p, s.P0, s.P1))) - s.Radius;
                    return d <= 0f ? 0f : d * d;
                }
        }
    }

    public static bool OverlapSphere(in WorldShape s, Vector3 c, float r) => OverlapCapsule(s, c, c, r);

    /// <summary>Whether a capsule (segment a–b, radius r; a sphere when a = b) overlaps the shape.</summary>
    public static bool OverlapCapsule(in WorldShape s, Vector3 a, Vector3 b, float r)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return SegmentBoxDistance(s, a, b) <= r;
            default:
                {
                    float R = s.Radius + r;
                    return SegmentSegmentDistanceSquared(a, b, s.P0, s.P1) <= R * R;
                }
        }
    }

    /// <summary>Distance between a segment and a box (0 when they touch). The distance along the segment is convex, so a golden-section search finds it.</summary>
    public static float SegmentBoxDistance(in WorldShape box, Vector3 a, Vector3 b)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f) return MathF.Sqrt(DistanceSquared(box, a));
        // A segment that crosses the box has distance 0: test it as a ray first.
        var lo = Vector3.Transform(a - box.Center, box.Inverse);
        var lb = Vector3.Transform(b - box.Center, box.Inverse);
        var ld = lb - lo;
        float len = ld.Length();
        if (Inside(lo, box.Half) || Slab(lo, ld / len, box.Half, len, out _, out _, out _)) return 0f;
        float lo0 = 0f, hi0 = 1f;
        const float g = 0.618034f;
        float x1 = hi0 - g * (hi0 - lo0), x2 = lo0 + g * (hi0 - lo0);
        float f1 = DistanceSquared(box, Vector3.Lerp(a, b, x1)), f2 = DistanceSquared(box, Vector3.Lerp(a, b, x2));
        for (int i = 0; i < 28; i++)
        {
            if (f1 < f2) { hi0 = x2; x2 = x1; f2 = f1; x1 = hi0 - g * (hi0 - lo0); f1 = DistanceSquared(box, Vector3.Lerp(a, b, x1)); }
            else { lo0 = x1; x1 = x2; f1 = f2; x2 = lo0 + g * (hi0 - lo0); f2 = DistanceSquared(box, Vector3.Lerp(a, b, x2)); }
        }
        float best = MathF.Min(MathF.Min(f1, f2), MathF.Min(DistanceSquared(box, a), DistanceSquared(box, b)));
        return MathF.Sqrt(best);
    }

    /// <summary>Overlap of two world shapes (used for trigger contacts).</summary>
    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        if (x.Max.X < y.Min.X || y.Max.X < x.Min.X || x.Max.Y < y.Min.Y || y.Max.Y < x.Min.Y || x.Max.Z < y.Min.Z || y.Max.Z < x.Min.Z) return false;
        if (x.Kind != ShapeKind.Box) return OverlapCapsule(y, x.P0, x.P1, x.Radius);
        if (y.Kind != ShapeKind.Box) return OverlapCapsule(x, y.P0, y.P1, y.Radius);
        return BoxBox(x, y);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ua = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> ub = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ua[i], t, a, b, ua, ub)) return false;
            if (Separated(ub[i], t, a, b, ua, ub)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ua[i], ub[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, t, a, b, ua, ub)) return false;
            }
        }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 t, in WorldShape a, in WorldShape b, Span<Vector3> ua, Span<Vector3> ub)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(ua[0], axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(ua[1], axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(ua[2], axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(ub[0], axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(ub[1], axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(ub[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    /// <summary>
    /// How far a sphere sinks into a shape: false when apart; otherwise the outward normal and the
    /// depth to push the sphere out by.
    /// </summary>
    public static bool Penetration(in WorldShape s, Vector3 c, float r, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        if (s.Kind != ShapeKind.Box)
        {
            var q = ClosestOnSegment(c, s.P0, s.P1);
            var d = c - q;
            float len = d.Length();
            depth = s.Radius + r - len;
            if (depth <= 0f) return false;
            normal = len > 1e-6f ? d / len : Vector3.UnitY;
            return true;
        }
        var lc = Vector3.Transform(c - s.Center, s.Inverse);
        var h = s.Half;
        var cl = Vector3.Clamp(lc, -h, h);
        var dl = lc - cl;
        float dist2 = dl.LengthSquared();
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            depth = r - dist;
            if (depth <= 0f) return false;
            normal = Vector3.Transform(dl / dist, s.Rotation);
            return true;
        }
        // Centre inside the box: leave through the nearest face.
        float dx = h.X - MathF.Abs(lc.X), dy = h.Y - MathF.Abs(lc.Y), dz = h.Z - MathF.Abs(lc.Z);
        Vector3 nl;
        float m;
        if (dy <= dx && dy <= dz) { nl = new Vector3(0, lc.Y >= 0 ? 1 : -1, 0); m = dy; }
        else if (dx <= dz) { nl = new Vector3(lc.X >= 0 ? 1 : -1, 0, 0); m = dx; }
        else { nl = new Vector3(0, 0, lc.Z >= 0 ? 1 : -1); m = dz; }
        normal = Vector3.Transform(nl, s.Rotation);
        depth = m + r;
        return true;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-7f ? v / len : fallback;
    }
}
