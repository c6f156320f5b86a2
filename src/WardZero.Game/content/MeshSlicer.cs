using System.Numerics;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>
/// Cuts a long mesh (a corridor's floor, walls and ceiling) into pieces of about one light spacing
/// along its longest level axis. A draw is lit only by the lights that reach its bounds, so a piece
/// a few metres long is lit by the one or two lamps over it instead of every lamp of the room.
/// Triangles crossing a cut are clipped at it, every vertex value interpolated, so the pieces
/// together draw exactly what the whole did.
/// </summary>
public static class MeshSlicer
{
    /// <summary>
    /// The pieces of <paramref name="mesh"/> cut every <paramref name="pieceLength"/> metres along
    /// X or Z (whichever the mesh is longer in), counted from its bounds' start. A mesh shorter than
    /// 1.5 pieces comes back whole, as the only entry.
    /// </summary>
    public static List<Mesh> Slice(Mesh mesh, float pieceLength)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        int axis = size.X >= size.Z ? 0 : 2;
        float length = axis == 0 ? size.X : size.Z;
        if (!(pieceLength > 0f) || length < pieceLength * 1.5f || mesh.TriangleCount == 0) return [mesh];
        int count = (int)MathF.Round(length / pieceLength);
        float step = length / count, start = axis == 0 ? mesh.BoundsMin.X : mesh.BoundsMin.Z;

        var pieces = new Piece[count];
        for (int i = 0; i < count; i++) pieces[i] = new Piece();
        var tri = new List<Vertex>(3);
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            tri.Clear();
            tri.Add(Vertex.Of(mesh, idx[t]));
            tri.Add(Vertex.Of(mesh, idx[t + 1]));
            tri.Add(Vertex.Of(mesh, idx[t + 2]));
            float lo = MathF.Min(Along(tri[0].P, axis), MathF.Min(Along(tri[1].P, axis), Along(tri[2].P, axis)));
            float hi = MathF.Max(Along(tri[0].P, axis), MathF.Max(Along(tri[1].P, axis), Along(tri[2].P, axis)));
            int first = Math.Clamp((int)MathF.Floor((lo - start) / step), 0, count - 1);
            int last = Math.Clamp((int)MathF.Floor((hi - start) / step), 0, count - 1);
            // A triangle that only touches the next cut from below stays whole in its own piece.
            if (last > first && hi <= start + last * step + 1e-4f) last--;
            if (first == last)
            {
                pieces[first].AddShared(mesh, idx[t], idx[t + 1], idx[t + 2]);
                continue;
            }
            for (int p = first; p <= last; p++)
            {
                var poly = tri;
                if (p > first) poly = Clip(poly, axis, start + p * step, keepAbove: true);
                if (p < last) poly = Clip(poly, axis, start + (p + 1) * step, keepAbove: false);
                if (poly.Count >= 3) pieces[p].AddFan(poly);
            }
        }
        var result = new List<Mesh>(count);
        for (int i = 0; i < count; i++)
        {
            if (pieces[i].Indices.Count > 0) result.Add(pieces[i].ToMesh($"{mesh.Name}#{i}", mesh));
        }
        return result;
    }

    private static float Along(Vector3 p, int axis) => axis == 0 ? p.X : p.Z;

    /// <summary>The part of a convex polygon on one side of the plane "axis = at".</summary>
    private static List<Vertex> Clip(List<Vertex> poly, int axis, float at, bool keepAbove)
    {
        var result = new List<Vertex>(poly.Count + 1);
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float da = (Along(a.P, axis) - at) * (keepAbove ? 1f : -1f);
            float db = (Along(b.P, axis) - at) * (keepAbove ? 1f : -1f);
            if (da >= 0f) result.Add(a);
            if ((da >= 0f) != (db >= 0f)) result.Add(Vertex.Lerp(a, b, da / (da - db)));
        }
        return result;
    }

    private readonly record struct Vertex(Vector3 P, Vector3 N, Vector2 Uv, Vector4 C)
    {
        public static Vertex Of(Mesh m, int i) => new(
            m.Positions[i],
            i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY,
            i < m.UVs.Length ? m.UVs[i] : Vector2.Zero,
            i < m.Colors.Length ? m.Colors[i] : Vector4.One);

        public static Vertex Lerp(in Vertex a, in Vertex b, float t)
        {
            var n = Vector3.Lerp(a.N, b.N, t);
            return new(Vector3.Lerp(a.P, b.P, t), n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : a.N,
                Vector2.Lerp(a.Uv, b.Uv, t), Vector4.Lerp(a.C, b.C, t));
        }
    }

    private sealed class Piece
    {
        public readonly List<Vertex> Vertices = [];
        public readonly List<int> Indices = [];
        private readonly Dictionary<int, int> shared = [];

        /// <summary>A whole triangle: its corners are shared with the piece's other whole triangles.</summary>
        public void AddShared(Mesh m, int a, int b, int c)
        {
            Indices.Add(Map(a));
            Indices.Add(Map(b));
            Indices.Add(Map(c));

            int Map(int i)
            {
                if (!shared.TryGetValue(i, out int n))
                {
                    n = Vertices.Count;
                    Vertices.Add(Vertex.Of(m, i));
                    shared[i] = n;
                }
                return n;
            }
        }

        public void AddFan(List<Vertex> poly)
        {
            int start = Vertices.Count;
            Vertices.AddRange(poly);
            for (int i = 1; i + 1 < poly.Count; i++)
            {
                Indices.Add(start);
                Indices.Add(start + i);
                Indices.Add(start + i + 1);
            }
        }

        public Mesh ToMesh(string name, Mesh source)
        {
            var m = new Mesh(name)
            {
                Positions = [.. Vertices.Select(v => v.P)],
                Normals = source.Normals.Length > 0 ? [.. Vertices.Select(v => v.N)] : [],
                UVs = source.UVs.Length > 0 ? [.. Vertices.Select(v => v.Uv)] : [],
                Colors = source.Colors.Length > 0 ? [.. Vertices.Select(v => v.C)] : [],
                Indices = [.. Indices],
            };
            m.MarkChanged();
            return m;
        }
    }
}
