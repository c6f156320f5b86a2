using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Physics;

/// <summary>
/// Base of box, sphere and capsule colliders (and the character controller's capsule). A collider
/// takes part in queries and trigger contacts while it is enabled and its object is active. Its world
/// shape follows the object's transform (position, rotation, lossy scale) and is rebuilt lazily when
/// the transform's <see cref="Transform.Version"/> or one of the collider's own values changed.
/// </summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private bool isTrigger;
    private int builtTransformVersion = int.MinValue;
    private int shapeVersion;
    private int builtShapeVersion = -1;
    private Action? transformListener;

    internal WorldShape Shape;

    // Book-keeping of the physics world: dirty queue, grid cells, query stamp, active list slot.
    internal bool DirtyQueued;
    internal bool InGrid;
    internal bool Oversized;
    internal int CellX0, CellY0, CellZ0, CellX1, CellY1, CellZ1;
    internal int GridId = -1;
    internal int ActiveIndex = -1;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    /// <summary>A trigger reports contacts and never blocks a character controller (which is never one).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value && this is not CharacterController;
    }

    /// <summary>Marks navigation floor: the navigation mesh is built on the walkable colliders of a scene.</summary>
    public bool Walkable { get; set; }

    /// <summary>The object's layer (0–31), which query masks filter on.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>World axis-aligned bounds of the shape, up to date with the transform.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return Bounds.FromMinMax(Shape.Min, Shape.Max);
        }
    }

    /// <summary>The kinematic body this collider belongs to (on its object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The point on (or inside) the shape nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureShape();
        return Geometry.ClosestPoint(Shape, point);
    }

    /// <summary>Subclasses call this when a value that shapes the collider changes.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        if (IsParticipating) World.Physics.MarkDirty(this);
    }

    /// <summary>Rebuilds the world shape if the transform or the collider changed; true when it did.</summary>
    internal bool EnsureShape()
    {
        var t = Transform;
        if (t.Version == builtTransformVersion && shapeVersion == builtShapeVersion) return false;
        Shape = BuildShape(t);
        builtTransformVersion = t.Version;
        builtShapeVersion = shapeVersion;
        return true;
    }

    internal abstract WorldShape BuildShape(Transform t);

    protected override void OnActiveChanged(bool active)
    {
        var t = Transform;
        transformListener ??= () => { if (IsParticipating) World.Physics.MarkDirty(this); };
        if (active) t.Changed += transformListener;
        else t.Changed -= transformListener;
        World.Physics.SetColliderActive(this, active);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    /// <summary>The box in the world: centre, orientation and scaled half size (for the navigation bake).</summary>
    public Vector3 WorldCenter { get { EnsureShape(); return Shape.Center; } }
    public Quaternion WorldRotation { get { EnsureShape(); return Shape.Rotation; } }
    public Vector3 WorldHalfSize { get { EnsureShape(); return Shape.Half; } }

    internal override WorldShape BuildShape(Transform t)
    {
        var half = Vector3.Abs(size * t.LossyScale) * 0.5f;
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, half);
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override WorldShape BuildShape(Transform t) =>
        WorldShape.Sphere(t.TransformPoint(center), radius * MaxAbs(t.LossyScale));
}

/// <summary>A capsule along a local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float Height { get => height; set { height = MathF.Max(0f, value); ShapeChanged(); } }
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override WorldShape BuildShape(Transform t)
    {
        var s = Vector3.Abs(t.LossyScale);
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float axisScale = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radiusScale = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = radius * radiusScale;
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        var c = t.TransformPoint(center);
        var a = t.TransformDirection(axis) * half;
        return WorldShape.Capsule(c - a, c + a, r);
    }
}

/// <summary>
/// Marks an object as a kinematic body: its colliders (on it and its descendants) take part in
/// trigger contacts, and the body's object hears them too. There are no forces or dynamics.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
}
