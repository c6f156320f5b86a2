using System.Numerics;

namespace WardZero.Engine.Navigation;

/// <summary>
/// A box in world space given to the navigation bake: a walkable floor (its top face is the
/// surface) or an obstacle (its footprint, widened by the agent radius, is cut out).
/// </summary>
public readonly record struct NavBox
{
    public NavBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        Center = center;
        Size = Vector3.Abs(size);
        Rotation = rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(rotation);
    }

    public NavBox(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity) { }

    public Vector3 Center { get; }

    /// <summary>Full edge lengths along the box's own axes.</summary>
    public Vector3 Size { get; }

    public Quaternion Rotation { get; }

    public Vector3 HalfSize => Size * 0.5f;

    /// <summary>An axis-aligned box from its two opposite corners.</summary>
    public static NavBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>World-space bounds (min, max) of the rotated box.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        var h = HalfSize;
        // Extent along each world axis: sum of |axis component| times the half size on that local axis.
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return (Center - e, Center + e);
    }

    /// <summary>True when the box is only turned about the vertical axis (its footprint is an exact rectangle).</summary>
    internal bool IsUpright
    {
        get
        {
            var up = Vector3.Transform(Vector3.UnitY, Rotation);
            return up.Y > 0.99999f || up.Y < -0.99999f;
        }
    }

    /// <summary>
    /// Where a vertical ray down through (x, z) first enters the box: the height and the world up
    /// component of the face it enters. False when the ray misses the box.
    /// </summary>
    internal bool TopAt(float x, float z, out float height, out float normalUp)
    {
        height = 0f;
        normalUp = 0f;
        var inv = Quaternion.Conjugate(Rotation);
        var (_, max) = Bounds();
        var origin = new Vector3(x, max.Y + 1f, z);
        var o = Vector3.Transform(origin - Center, inv);
        var d = Vector3.Transform(-Vector3.UnitY, inv);
        var h = HalfSize;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f; // entering through the negative face when t1 is the near one
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tExit < 0f) return false;
        var localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normalUp = Vector3.Transform(localNormal, Rotation).Y;
        height = origin.Y - tEnter;
        return true;
    }

    /// <summary>Horizontal distance from (x, z) to the box's footprint (0 inside it).</summary>
    internal float FootprintDistance(float x, float z, bool exact, Vector3 boundsMin, Vector3 boundsMax)
    {
        float dx, dz;
        if (exact)
        {
            var l = Vector3.Transform(new Vector3(x, Center.Y, z) - Center, Quaternion.Conjugate(Rotation));
            var h = HalfSize;
            dx = MathF.Max(MathF.Abs(l.X) - h.X, 0f);
            dz = MathF.Max(MathF.Abs(l.Z) - h.Z, 0f);
        }
        else
        {
            dx = MathF.Max(MathF.Max(boundsMin.X - x, x - boundsMax.X), 0f);
            dz = MathF.Max(MathF.Max(boundsMin.Z - z, z - boundsMax.Z), 0f);
        }
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
