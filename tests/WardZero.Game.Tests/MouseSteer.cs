using System.Numerics;
using WardZero.Engine.Hosting;
using WardZero.Game.Player;

namespace WardZero.Game.Tests;

/// <summary>
/// Turns a first-person view by mouse the way a player does, learning how many pixels make a degree
/// from how far each move turned it. The chapters' pilots steer with it.
/// </summary>
internal sealed class MouseSteer(HeadlessHost host, Func<CameraController> look, float maxX = 60f, float maxY = 40f, float deadband = 0.5f)
{
    private float pixelsPerDegree = 1f;

    public static float Wrap(float deg) => ((deg % 360f) + 540f) % 360f - 180f;

    /// <summary>One frame of turning towards a yaw and pitch; returns the yaw still to turn.</summary>
    public float Towards(float yaw, float pitch)
    {
        var view = look();
        float e = Wrap(yaw - view.m_desiredYaw);
        float ep = pitch - view.m_desiredPitch;
        float before = view.m_desiredYaw;
        var d = new Vector2(Math.Clamp(e * pixelsPerDegree, -maxX, maxX), Math.Clamp(ep * pixelsPerDegree, -maxY, maxY));
        if (MathF.Abs(e) < deadband) d.X = 0;
        if (MathF.Abs(ep) < deadband) d.Y = 0;
        if (d != Vector2.Zero) host.Input.MoveMouseBy(d);
        host.Step();
        float turned = Wrap(view.m_desiredYaw - before);
        if (MathF.Abs(d.X) > 5f && MathF.Abs(turned) > 0.05f)
        {
            float k = MathF.Abs(d.X / turned);
            if (float.IsFinite(k)) pixelsPerDegree = Math.Clamp(k, 0.01f, 100f);
        }
        return Wrap(yaw - view.m_desiredYaw);
    }
}
