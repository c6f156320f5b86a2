using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

/// <summary>
/// Screen pixels (top-left origin, +Y down) to camera rays and back. The camera looks along its
/// +Z with +Y up; the field of view is vertical.
/// </summary>
public static class ScreenMath
{
    /// <summary>A ray (origin on the near plane, unit direction) through a screen point.</summary>
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Camera camera, Vector2 screen, Vector2 screenSize)
    {
        var t = camera.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float nx = screenSize.X > 0 ? 2f * screen.X / screenSize.X - 1f : 0f;
        float ny = screenSize.Y > 0 ? 1f - 2f * screen.Y / screenSize.Y : 0f;
        if (camera.Orthographic)
        {
            var local = new Vector3(nx * camera.OrthographicSize * aspect, ny * camera.OrthographicSize, camera.NearClip);
            return (pos + MathUtil.Rotate(rot, local), MathUtil.Rotate(rot, Vector3.UnitZ));
        }
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var dirLocal = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        var origin = pos + MathUtil.Rotate(rot, dirLocal * camera.NearClip);
        return (origin, Vector3.Normalize(MathUtil.Rotate(rot, dirLocal)));
    }

    /// <summary>Screen pixels (x, y) of a world point and its depth in front of the camera (z; negative behind it).</summary>
    public static Vector3 WorldToScreenPoint(Camera camera, Vector3 worldPoint, Vector2 screenSize)
    {
        var t = camera.Transform;
        var local = MathUtil.Rotate(Quaternion.Inverse(t.Rotation), worldPoint - t.Position);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float nx, ny;
        if (camera.Orthographic)
        {
            nx = local.X / (camera.OrthographicSize * aspect);
            ny = local.Y / camera.OrthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tanHalf * aspect);
            ny = local.Y / (z * tanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y, local.Z);
    }

    /// <summary>A screen point in an element's local units (screen-space canvases); false if the element is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local) =>
        rect.ScreenPointToLocal(screen, out local);
}

/// <summary>Screen conversions on the world's UI, using the current window size.</summary>
public static class UIScreenExtensions
{
    public static (Vector3 Origin, Vector3 Direction) ScreenPointToRay(this UISystem ui, Camera camera, Vector2 screen) =>
        ScreenMath.ScreenPointToRay(camera, screen, ui.ScreenSize);

    public static Vector3 WorldToScreenPoint(this UISystem ui, Camera camera, Vector3 worldPoint) =>
        ScreenMath.WorldToScreenPoint(camera, worldPoint, ui.ScreenSize);
}
