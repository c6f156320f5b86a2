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
