/*
 * Holds a camera's pose, lens, fog and torch settings as one value that can be kept, blended and
 * drawn apart from the camera. From fills it from a camera and the world's fog settings, and
 * CameraBrain passes two such views to Blend while the live camera changes. Matrices and viewport
 * conversions are worked out from the stored values on each call, so they serve a blended view as
 * well as a captured one. The conversions measure depth along Forward, not along the slanted ray.
 */
using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Rendering;

/// <summary>
/// Everything the host needs to draw one view: pose, lens, background, fog and the torch. The live
/// view of a world is a camera's own view, or a blend of two while the brain changes camera.
/// </summary>
public readonly record struct CameraView
{
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; }
    /// <summary>
    /// Full vertical angle in degrees: the tangent of its half scales Up directly, while Right is
    /// also multiplied by the aspect.
    /// </summary>
    public float FieldOfView { get; init; }
    public float NearClip { get; init; }
    public float FarClip { get; init; }
    public bool Orthographic { get; init; }
    public float OrthographicSize { get; init; }
    public Color Background { get; init; }
    public bool FogEnabled { get; init; }
    public Color FogColor { get; init; }
    public float FogDensity { get; init; }
    /// <summary>
    /// 0 when the camera's torch is off, which lets Blend fade the torch in or out without a
    /// separate flag.
    /// </summary>
    public float FlashlightIntensity { get; init; }
    public Color FlashlightColor { get; init; }
    public float FlashlightRange { get; init; }
    public float FlashlightAngle { get; init; }
    public int CullingMask { get; init; }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public static CameraView From(Camera c, RenderingSystem rendering)
    {
        var t = c.Transform;
        // Fog needs both the world's and the camera's switch. With it off the density is stored as
        // 0, so a blend from density 0.04 to a fogless view passes 0.02 half way.
        bool fog = rendering.FogEnabled && c.Fog;
        return new CameraView
        {
            Position = t.Position,
            Rotation = t.Rotation,
            FieldOfView = c.FieldOfView,
            NearClip = c.NearClip,
            FarClip = c.FarClip,
            Orthographic = c.Orthographic,
            OrthographicSize = c.OrthographicSize,
            Background = c.Background,
            FogEnabled = fog,
            FogColor = c.FogColor ?? rendering.FogColor,
            FogDensity = fog ? c.FogDensity ?? rendering.FogDensity : 0f,
            FlashlightIntensity = c.Flashlight ? c.FlashlightIntensity : 0f,
            FlashlightColor = c.FlashlightColor,
            FlashlightRange = c.FlashlightRange,
            FlashlightAngle = c.FlashlightAngle,
            CullingMask = c.CullingMask,
        };
    }

    /// <summary>
    /// The view part way from <paramref name="a"/> to <paramref name="b"/>. Discrete settings
    /// (projection, culling) switch to the target's at once; fog and torch fade.
    /// </summary>
    public static CameraView Blend(in CameraView a, in CameraView b, float t)
    {
        // An ease may overshoot, since CameraBlend clamps only its input; a result of 1.1 is held
        // at 1 here.
        t = MathUtil.Clamp01(t);
        // Members not listed below are copied from b, so a new property switches at once unless it
        // gets its own line.
        return b with
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
            FieldOfView = MathUtil.Lerp(a.FieldOfView, b.FieldOfView, t),
            NearClip = MathUtil.Lerp(a.NearClip, b.NearClip, t),
            FarClip = MathUtil.Lerp(a.FarClip, b.FarClip, t),
            OrthographicSize = MathUtil.Lerp(a.OrthographicSize, b.OrthographicSize, t),
            Background = Color.Lerp(a.Background, b.Background, t),
            FogEnabled = a.FogEnabled || b.FogEnabled,
            FogColor = Color.Lerp(a.FogColor, b.FogColor, t),
            FogDensity = MathUtil.Lerp(a.FogDensity, b.FogDensity, t),
            FlashlightIntensity = MathUtil.Lerp(a.FlashlightIntensity, b.FlashlightIntensity, t),
            FlashlightColor = Color.Lerp(a.FlashlightColor, b.FlashlightColor, t),
            FlashlightRange = MathUtil.Lerp(a.FlashlightRange, b.FlashlightRange, t),
            FlashlightAngle = MathUtil.Lerp(a.FlashlightAngle, b.FlashlightAngle, t),
        };
    }

    /// <summary>World to view space, left-handed: the camera looks along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            // Vectors are rows, so the left matrix applies first: rotate, then move. Swapped, the
            // rotation would also swing Position around the world origin.
            var world = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View to clip space (left-handed, depth 0–1) for a width / height ratio.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        // The perspective factory throws unless 0 < near < far; with both clips at 0 this gives
        // 0.0001 and 0.0011.
        float near = MathF.Max(NearClip, 1e-4f);
        float far = MathF.Max(FarClip, near + 1e-3f);
        if (Orthographic)
        {
            float h = OrthographicSize * 2f;
            return Matrix4x4.CreateOrthographicLeftHanded(h * aspect, h, near, far);
        }
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    public Ray ViewportPointToRay(Vector2 viewport, float aspect)
    {
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            // Orthographic rays are parallel, so the viewport point shifts the origin instead of
            // the direction. With size 5 and aspect 2, viewport (1, 0.5) starts 10 units to the
            // right.
            var origin = Position + Right * (x * OrthographicSize * aspect) + Up * (y * OrthographicSize);
            return new Ray(origin, Forward);
        }
        // Half the visible height at depth 1: about 0.577 for 60 degrees, so the top centre looks
        // 30 degrees up.
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = Vector3.Normalize(Forward + Right * (x * tan * aspect) + Up * (y * tan));
        return new Ray(Position, dir);
    }

    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        if (Orthographic)
        {
            return new Vector3(local.X / (OrthographicSize * aspect) * 0.5f + 0.5f, local.Y / OrthographicSize * 0.5f + 0.5f, local.Z);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // Keeps the division finite at the camera's own plane; the returned z stays unaltered.
        // Behind the camera z is negative and x and y come out mirrored, so check z before using
        // them.
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(local.X / (z * tan * aspect) * 0.5f + 0.5f, local.Y / (z * tan) * 0.5f + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport, float aspect)
    {
        if (Orthographic)
        {
            // The ray starts on the camera's plane and runs along Forward, so distance along it
            // equals depth.
            var r = ViewportPointToRay(new Vector2(viewport.X, viewport.Y), aspect);
            return r.GetPoint(viewport.Z);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        // The direction is left unnormalized so that its Forward part is 1 and viewport.Z scales
        // it as depth. At 90 degrees and aspect 1, (0.75, 0.5, 2) lands 2 ahead and 1 right, which
        // WorldToViewportPoint maps back.
        return Position + (Forward + Right * (x * tan * aspect) + Up * (y * tan)) * viewport.Z;
    }
}
