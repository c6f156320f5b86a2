using System.Numerics;
using WardZero.Engine.Rendering;

namespace WardZero.Desktop.Demo;

/// <summary>The few shapes the desktop's own rooms need (the game's content has its own builders).</summary>
internal static class Shapes
{
    /// <summary>
    /// A box of the given size centred on the origin, drawn from outside (or from inside, for a
    /// room's shell). UVs are in metres so textures tile evenly.
    /// </summary>
    public static Mesh Box(Vector3 size, string name = "box", bool inward = false)
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // n is the outward normal; Cross(u, v) = n, so the quad (c-u-v, c+u-v, c+u+v, c-u+v) faces n.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int s = pos.Count;
            var c = n * Vector3.Dot(Vector3.Abs(n), h);
            pos.Add(c - u - v); pos.Add(c + u - v); pos.Add(c + u + v); pos.Add(c - u + v);
            var drawn = inward ? -n : n;
            for (int i = 0; i < 4; i++) nrm.Add(drawn);
            float su = u.Length() * 2f, sv = v.Length() * 2f;
            uv.Add(new Vector2(0, sv)); uv.Add(new Vector2(su, sv)); uv.Add(new Vector2(su, 0)); uv.Add(new Vector2(0, 0));
            if (inward) idx.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]);
            else idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        var x = new Vector3(h.X, 0, 0);
        var y = new Vector3(0, h.Y, 0);
        var z = new Vector3(0, 0, h.Z);
        Face(Vector3.UnitX, -z, y);
        Face(-Vector3.UnitX, z, y);
        Face(Vector3.UnitY, x, -z);
        Face(-Vector3.UnitY, x, z);
        Face(Vector3.UnitZ, x, y);
        Face(-Vector3.UnitZ, -x, y);
        var m = new Mesh(name) { Positions = [.. pos], Normals = [.. nrm], UVs = [.. uv], Indices = [.. idx] };
        m.MarkChanged();
        return m;
    }
}
