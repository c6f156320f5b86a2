using System.Numerics;

namespace WardZero.Engine.Raylib;

/// <summary>
/// The engine's world is left-handed (+Z forward); raylib's is right-handed. We mirror Z on the
/// way in: positions and directions get z → −z, a world matrix W becomes S·W·S with S = diag(1, 1, −1),
/// and triangle winding is reversed on upload so faces keep facing out and nothing shows mirrored.
/// Raylib also takes matrices transposed relative to System.Numerics.
/// </summary>
internal static class Mirror
{
    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Matrix4x4 WorldMatrix(in Matrix4x4 w)
    {
        var m = w;
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }
}
