using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.UI;

namespace WardZero.Game.Tests;

/// <summary>Clicks on 3D objects where the player sees them.</summary>
internal static class ScreenClicks
{
    /// <summary>Where a 3D object's centre shows on the screen, through the live camera.</summary>
    public static Vector2 WhereSeen(HeadlessHost host, GameObject go) => host.Do(() =>
    {
        var cam = host.World.Rendering.MainCamera!;
        var p = ScreenMath.WorldToScreenPoint(cam, go.Transform.Position, host.World.UI.ScreenSize);
        return new Vector2(p.X, p.Y);
    });

    /// <summary>Clicks where the object shows and lets the click land.</summary>
    public static void ClickObject(HeadlessHost host, GameObject go)
    {
        host.Click(WhereSeen(host, go));
        host.Step(3);
    }
}

/// <summary>Where UI elements lie on the screen, for layout checks.</summary>
internal static class ScreenBoxes
{
    /// <summary>An element's rectangle in screen pixels (top-left origin).</summary>
    public static (Vector2 Min, Vector2 Max) Box(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        var p = Vector2.Transform(rt.Rect.Min, rt.LocalToScreen);
        var q = Vector2.Transform(rt.Rect.Max, rt.LocalToScreen);
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }

    public static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
