using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Tweening;

/// <summary>Which transform value a tween drives.</summary>
public enum TransformProperty
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>Which components of a vector a tween writes (the others stay as they are, live).</summary>
[Flags]
public enum Axes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>Moves or scales a transform, on every axis or on some only.</summary>
public sealed class TransformTween : Tweener<Vector3>
{
    private readonly Transform transform;
    private readonly TransformProperty property;
    private readonly Axes axes;

    internal TransformTween(TweenManager manager, Transform transform, TransformProperty property, Axes axes, Vector3 end, float duration)
        : base(manager, end, duration)
    {
        this.transform = transform;
        this.property = property;
        this.axes = axes;
    }

    public TransformProperty Property => property;

    private protected override Vector3 Read() => property switch
    {
        TransformProperty.Position => transform.Position,
        TransformProperty.LocalPosition => transform.LocalPosition,
        _ => transform.LocalScale,
    };

    private protected override void Write(Vector3 value)
    {
        if (axes != Axes.All)
        {
            var current = Read();
            if ((axes & Axes.X) == 0) value.X = current.X;
            if ((axes & Axes.Y) == 0) value.Y = current.Y;
            if ((axes & Axes.Z) == 0) value.Z = current.Z;
        }
        switch (property)
        {
            case TransformProperty.Position: transform.Position = value; break;
            case TransformProperty.LocalPosition: transform.LocalPosition = value; break;
            default: transform.LocalScale = value; break;
        }
    }

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

/// <summary>
/// Turns a transform. The values are Euler degrees (applied Z, X, Y like the transform's own), so
/// <see cref="RotateMode.FastBeyond360"/> and relative rotations really make every full turn asked for.
/// </summary>
public sealed class RotationTween : Tweener<Vector3>
{
    private readonly Transform transform;
    private readonly bool local;
    private readonly RotateMode mode;
    private Quaternion startRotation;
    private Vector3 change;

    internal RotationTween(TweenManager manager, Transform transform, bool local, RotateMode mode, Vector3 end, float duration)
        : base(manager, end, duration)
    {
        this.transform = transform;
        this.local = local;
        this.mode = mode;
    }

    public RotateMode Mode => mode;

    private protected override Vector3 Read() => local ? transform.LocalEulerAngles : transform.EulerAngles;

    private protected override void Write(Vector3 value) => WriteRotation(MathUtil.Euler(value));

    private void WriteRotation(Quaternion q)
    {
        if (local) transform.LocalRotation = q;
        else transform.Rotation = q;
    }

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    private protected override void Startup()
    {
        startRotation = local ? transform.LocalRotation : transform.Rotation;
        startValue = Read();
        switch (mode)
        {
            case RotateMode.Fast when !relative:
                var d = endSetting - startValue;
                change = new Vector3(MathUtil.DeltaAngle(0f, d.X), MathUtil.DeltaAngle(0f, d.Y), MathUtil.DeltaAngle(0f, d.Z));
                break;
            case RotateMode.FastBeyond360 when !relative:
                change = endSetting - startValue;
                break;
            default:
                // Relative turns and axis adds: the given angles are the change itself.
                change = endSetting;
                break;
        }
        endValue = startValue + change;
    }

    private protected override void Apply(float amount)
    {
        switch (mode)
        {
            case RotateMode.LocalAxisAdd: WriteRotation(startRotation * MathUtil.Euler(change * amount)); break;
            case RotateMode.WorldAxisAdd: WriteRotation(MathUtil.Euler(change * amount) * startRotation); break;
            default: Write(startValue + change * amount); break;
        }
    }
}

/// <summary>Turns a transform to face a world point (the direction is taken when the tween starts).</summary>
public sealed class LookAtTween : Tweener<Vector3>
{
    private readonly Transform transform;
    private readonly Vector3 up;
    private Quaternion from;
    private Quaternion to;

    internal LookAtTween(TweenManager manager, Transform transform, Vector3 point, Vector3 up, float duration)
        : base(manager, point, duration)
    {
        this.transform = transform;
        this.up = up;
    }

    private protected override Vector3 Read() => transform.Position + transform.Forward;
    private protected override void Write(Vector3 value) => transform.LookAt(value, up);
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    private protected override void Startup()
    {
        startValue = Read();
        endValue = endSetting;
        from = transform.Rotation;
        var dir = endSetting - transform.Position;
        to = dir.LengthSquared() < 1e-12f ? from : MathUtil.LookRotation(dir, up);
    }

    private protected override void Apply(float amount) => transform.Rotation = Quaternion.Slerp(from, to, amount);
}

/// <summary>What a shake or punch moves.</summary>
public enum VibrateProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

/// <summary>
/// Shakes and punches: the transform visits a list of offsets from where it started, one after the
/// other in equal slices of the duration, and ends exactly where it started.
/// </summary>
public sealed class VibrateTween : Tweener
{
    private readonly Transform transform;
    private readonly VibrateProperty property;
    private readonly Vector3[] offsets;
    private Vector3 startVector;
    private Quaternion startRotation;

    internal VibrateTween(TweenManager manager, Transform transform, VibrateProperty property, Vector3[] offsets, float duration)
        : base(manager, duration)
    {
        this.transform = transform;
        this.property = property;
        this.offsets = offsets;
        ease = Ease.Linear;
    }

    /// <summary>The offsets visited in order (the last is always zero).</summary>
    public IReadOnlyList<Vector3> Offsets => offsets;

    private protected override void Startup()
    {
        switch (property)
        {
            case VibrateProperty.LocalPosition: startVector = transform.LocalPosition; break;
            case VibrateProperty.LocalScale: startVector = transform.LocalScale; break;
            default: startRotation = transform.LocalRotation; break;
        }
    }

    private protected override void Apply(float amount)
    {
        var offset = OffsetAt(amount);
        switch (property)
        {
            case VibrateProperty.LocalPosition: transform.LocalPosition = startVector + offset; break;
            case VibrateProperty.LocalScale: transform.LocalScale = startVector + offset; break;
            default: transform.LocalRotation = startRotation * MathUtil.Euler(offset); break;
        }
    }

    private Vector3 OffsetAt(float amount)
    {
        if (amount <= 0f) return Vector3.Zero;
        int n = offsets.Length;
        if (amount >= 1f) return offsets[n - 1];
        float slot = amount * n;
        int i = (int)slot;
        var a = i == 0 ? Vector3.Zero : offsets[i - 1];
        return a + (offsets[i] - a) * (slot - i);
    }

    /// <summary>
    /// Offsets of a shake: <c>vibrato</c> swings per second, each roughly opposite the last, turned by
    /// up to <c>randomness</c> degrees, shrinking to nothing when it fades out.
    /// </summary>
    internal static Vector3[] ShakeOffsets(RandomStream random, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        int n = Math.Max(2, (int)MathF.Round(Math.Max(vibrato, 1) * duration));
        var result = new Vector3[n];
        randomness = Math.Clamp(randomness, 0f, 180f);
        var dir = RandomUnit(random);
        for (int i = 0; i < n - 1; i++)
        {
            float k = fadeOut ? 1f - (float)i / (n - 1) : 1f;
            result[i] = dir * strength * k;
            // Swing back the other way, turned off the straight line by a random angle.
            float angle = random.Range(0f, randomness) * MathUtil.Deg2Rad;
            var side = Vector3.Cross(dir, RandomUnit(random));
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = Vector3.Normalize(side);
            dir = Vector3.Normalize(-dir * MathF.Cos(angle) + side * MathF.Sin(angle));
        }
        result[n - 1] = Vector3.Zero;
        return result;
    }

    /// <summary>Offsets of a punch: out by <c>punch</c>, then back and forth, each swing smaller by the elasticity.</summary>
    internal static Vector3[] PunchOffsets(Vector3 punch, float duration, int vibrato, float elasticity)
    {
        int n = Math.Max(2, (int)MathF.Round(Math.Max(vibrato, 1) * duration));
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var result = new Vector3[n];
        for (int i = 0; i < n - 1; i++)
        {
            float k = 1f - (float)i / (n - 1);
            result[i] = i == 0 ? punch : punch * ((i % 2 == 1 ? -1f : 1f) * elasticity * k);
        }
        result[n - 1] = Vector3.Zero;
        return result;
    }

    private static Vector3 RandomUnit(RandomStream random)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            float len = v.LengthSquared();
            if (len > 1e-4f && len <= 1f) return v / MathF.Sqrt(len);
        }
        return Vector3.UnitX;
    }
}
