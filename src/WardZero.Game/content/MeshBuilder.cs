using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>
/// Accumulates triangles for one mesh. Every primitive is added in the builder's current placement
/// (<see cref="Placement"/>, nested with <see cref="At(Matrix4x4)"/>) and current vertex
/// <see cref="Tint"/>. Triangles are wound so that Cross(b − a, c − a) points out of the drawn face,
/// along the vertex normals, which always point outward.
/// <para>
/// Texture coordinates are in metres of the primitive's own space: a 2 m wall face runs over two
/// units of U, so a material's <see cref="Material.TextureScale"/> of 1 / (metres the texture
/// covers) tiles it at real scale. V runs down the image (row 0 at the top): on vertical faces
/// V = −height, so the bottom rows of a wall texture meet the floor.
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Vector4> colors = [];
    private readonly List<int> indices = [];
    private bool hasColors;
    private Matrix4x4 placement = Matrix4x4.Identity;
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;
    private bool mirrored;
    private Vector4 tint = Vector4.One;

    public int VertexCount => positions.Count;
    public int IndexCount => indices.Count;

    /// <summary>Where primitives go: local space of the primitive to the mesh's space.</summary>
    public Matrix4x4 Placement
    {
        get => placement;
        set
        {
            placement = value;
            Matrix4x4.Invert(value, out var inv);
            normalMatrix = Matrix4x4.Transpose(inv);
            mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Vertex colour of what is added next (multiplied with the material's colour by the host).</summary>
    public Color Tint
    {
        get => Color.FromVector4(tint);
        set
        {
            tint = value.ToVector4();
            if (tint != Vector4.One) hasColors = true;
        }
    }

    /// <summary>Places the next primitives at <paramref name="local"/> inside the current placement until disposed.</summary>
    public PlacementScope At(Matrix4x4 local)
    {
        var scope = new PlacementScope(this, placement);
        Placement = local * placement;
        return scope;
    }

    public PlacementScope At(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        At(Pose(position, eulerDegrees, scale));

    /// <summary>Scale, then rotation (Euler degrees, Z, X, Y as transforms apply them), then translation.</summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(eulerDegrees is { } e ? MathUtil.Euler(e) : Quaternion.Identity)
        * Matrix4x4.CreateTranslation(position);

    public readonly struct PlacementScope : IDisposable
    {
        private readonly MeshBuilder owner;
        private readonly Matrix4x4 previous;

        internal PlacementScope(MeshBuilder owner, Matrix4x4 previous)
        {
            this.owner = owner;
            this.previous = previous;
        }

        public void Dispose() => owner.Placement = previous;
    }

    /// <summary>Adds a vertex in primitive space; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(Vector3.Transform(position, placement));
        var n = Vector3.TransformNormal(normal, normalMatrix);
        normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(tint);
        return positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle, turned if need be so that its face normal agrees with its vertex normals
    /// (primitives here are convex pieces with outward normals, so this keeps the winding rule).
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A quad a-b-c-d around its edge; split along a-c.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    // ----- primitives -----

    /// <summary>An axis-aligned box about <paramref name="center"/>; six flat faces with metre UVs.</summary>
    public void Box(Vector3 center, Vector3 size, BoxFaces faces = BoxFaces.All)
    {
        var h = size * 0.5f;
        // U = Cross(normal, V): a viewer facing the face reads U left to right (left-handed axes).
        if (faces.HasFlag(BoxFaces.Right)) Face(center, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, h.X);
        if (faces.HasFlag(BoxFaces.Left)) Face(center, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, h.X);
        if (faces.HasFlag(BoxFaces.Top)) Face(center, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.X, h.Z, h.Y);
        if (faces.HasFlag(BoxFaces.Bottom)) Face(center, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, h.Y);
        if (faces.HasFlag(BoxFaces.Front)) Face(center, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.X, h.Y, h.Z);
        if (faces.HasFlag(BoxFaces.Back)) Face(center, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.X, h.Y, h.Z);
    }

    /// <summary>A box given by its two opposite corners.</summary>
    public void BoxBetween(Vector3 min, Vector3 max, BoxFaces faces = BoxFaces.All) =>
        Box((min + max) * 0.5f, Vector3.Abs(max - min), faces);

    /// <summary>
    /// A flat rectangle facing <paramref name="normal"/>, spanning <paramref name="u"/> and
    /// <paramref name="v"/> by the given half sizes, pushed out by <paramref name="offset"/>.
    /// </summary>
    private void Face(Vector3 center, Vector3 normal, Vector3 u, Vector3 v, float hu, float hv, float offset)
    {
        var c = center + normal * offset;
        Vector2 Uv(Vector3 p) => new(Vector3.Dot(p, u), -Vector3.Dot(p, v));
        var p0 = c - u * hu - v * hv;
        var p1 = c + u * hu - v * hv;
        var p2 = c + u * hu + v * hv;
        var p3 = c - u * hu + v * hv;
        int a = Vertex(p0, normal, Uv(p0));
        int b = Vertex(p1, normal, Uv(p1));
        int d = Vertex(p2, normal, Uv(p2));
        int e = Vertex(p3, normal, Uv(p3));
        Quad(a, b, d, e);
    }

    /// <summary>A quad in the XY plane facing +Z (a sign, a sheet, a screen), UVs 0–1 over it, row 0 at the top.</summary>
    public void Quad(Vector2 size, bool metreUvs = false)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        float su = metreUvs ? size.X : 1f, sv = metreUvs ? size.Y : 1f;
        // Facing +Z: U runs along -X so the picture reads left to right for a viewer looking down -Z at it.
        int a = Vertex(new(hx, -hy, 0), Vector3.UnitZ, new(0, sv));
        int b = Vertex(new(-hx, -hy, 0), Vector3.UnitZ, new(su, sv));
        int c = Vertex(new(-hx, hy, 0), Vector3.UnitZ, new(su, 0));
        int d = Vertex(new(hx, hy, 0), Vector3.UnitZ, new(0, 0));
        Quad(a, b, c, d);
    }

    /// <summary>A horizontal plane facing up, centred on the origin, metre UVs.</summary>
    public void Plane(Vector2 size) => Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, size.X * 0.5f, size.Y * 0.5f, 0f);

    /// <summary>
    /// Revolves a profile of (radius, height) points about the Y axis, bottom to top. Normals are
    /// smooth along the profile except where a point is repeated, which makes a hard edge.
    /// </summary>
    public void Lathe(ReadOnlySpan<Vector2> profile, int segments = 16, float startDegrees = 0f, float sweepDegrees = 360f)
    {
        if (profile.Length < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        segments = Math.Max(segments, 3);
        int n = profile.Length;
        var pn = new Vector2[n];
        var pv = new float[n];
        float maxR = 0f;
        for (int i = 0; i < n; i++)
        {
            maxR = MathF.Max(maxR, profile[i].X);
            if (i > 0) pv[i] = pv[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
            Vector2 sum = default;
            bool dupNext = i < n - 1 && profile[i + 1] == profile[i];
            bool dupPrev = i > 0 && profile[i - 1] == profile[i];
            if (i > 0 && !dupPrev && !dupNext) sum += SegNormal(profile[i - 1], profile[i]);
            if (i < n - 1 && !dupNext && !dupPrev) sum += SegNormal(profile[i], profile[i + 1]);
            if (dupNext && i > 0) sum += SegNormal(profile[i - 1], profile[i]);
            if (dupPrev && i < n - 1) sum += SegNormal(profile[i], profile[i + 1]);
            pn[i] = sum.LengthSquared() > 1e-12f ? Vector2.Normalize(sum) : new Vector2(0, profile[i].Y >= profile[0].Y ? 1 : -1);
        }

        float circumference = MathF.Max(maxR, 0.01f) * sweepDegrees * MathUtil.Deg2Rad;
        int start = VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float t = s / (float)segments;
            float ang = (startDegrees + sweepDegrees * t) * MathUtil.Deg2Rad;
            float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
            for (int i = 0; i < n; i++)
            {
                var p = profile[i];
                var nm = pn[i];
                Vertex(new(p.X * cs, p.Y, p.X * sn), new(nm.X * cs, nm.Y, nm.X * sn), new(t * circumference, -pv[i]));
            }
        }
        for (int s = 0; s < segments; s++)
        {
            for (int i = 0; i < n - 1; i++)
            {
                if (profile[i] == profile[i + 1]) continue;
                int a = start + s * n + i, b = start + (s + 1) * n + i;
                bool bottomPole = profile[i].X < 1e-6f, topPole = profile[i + 1].X < 1e-6f;
                if (bottomPole) Triangle(a, a + 1, b + 1);
                else if (topPole) Triangle(a, a + 1, b);
                else Quad(a, a + 1, b + 1, b);
            }
        }

        static Vector2 SegNormal(Vector2 a, Vector2 b)
        {
            var d = b - a;
            var nrm = new Vector2(d.Y, -d.X);
            return nrm.LengthSquared() > 1e-12f ? Vector2.Normalize(nrm) : Vector2.Zero;
        }
    }

    /// <summary>A cylinder (or frustum, with two radii) standing on y = 0, optionally capped.</summary>
    public void Cylinder(float radius, float height, int segments = 16, bool caps = true, float? topRadius = null)
    {
        float rt = topRadius ?? radius;
        Span<Vector2> prof = caps
            ? [new(0, 0), new(radius, 0), new(radius, 0), new(rt, height), new(rt, height), new(0, height)]
            : [new(radius, 0), new(rt, height)];
        Lathe(prof, segments);
    }

    /// <summary>A cone standing on y = 0 with its tip at <paramref name="height"/>.</summary>
    public void Cone(float radius, float height, int segments = 16) =>
        Lathe([new(0, 0), new(radius, 0), new(radius, 0), new(0, height)], segments);

    /// <summary>A sphere about the origin.</summary>
    public void Sphere(float radius, int segments = 16, int rings = 10)
    {
        rings = Math.Max(rings, 3);
        var prof = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            prof[i] = new(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        prof[0].X = 0;
        prof[rings].X = 0;
        Lathe(prof, segments);
    }

    /// <summary>A capsule standing on y = 0, <paramref name="height"/> tall overall.</summary>
    public void Capsule(float radius, float height, int segments = 14, int capRings = 4)
    {
        height = MathF.Max(height, radius * 2f);
        var prof = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            prof.Add(new(MathF.Cos(a) * radius, radius + MathF.Sin(a) * radius));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            prof.Add(new(MathF.Cos(a) * radius, height - radius + MathF.Sin(a) * radius));
        }
        prof[0] = prof[0] with { X = 0 };
        prof[^1] = prof[^1] with { X = 0 };
        Lathe(prof.ToArray(), segments);
    }

    /// <summary>A ring lying in the XZ plane about the Y axis (a keyhole ring or a valve wheel stands it up).</summary>
    public void Torus(float majorRadius, float minorRadius, int segments = 24, int sides = 8)
    {
        int start = VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float u = MathF.Tau * s / segments;
            float cu = MathF.Cos(u), su = MathF.Sin(u);
            for (int k = 0; k <= sides; k++)
            {
                float v = MathF.Tau * k / sides;
                var n = new Vector3(MathF.Cos(v) * cu, MathF.Sin(v), MathF.Cos(v) * su);
                var p = new Vector3(majorRadius * cu, 0, majorRadius * su) + n * minorRadius;
                Vertex(p, n, new(u * majorRadius, -v * minorRadius));
            }
        }
        int row = sides + 1;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < sides; k++)
            {
                int a = start + s * row + k;
                Quad(a, a + row, a + row + 1, a + 1);
            }
        }
    }

    /// <summary>
    /// Extrudes a simple closed outline in the XY plane along +Z from 0 to <paramref name="depth"/>:
    /// two caps and flat sides. Concave outlines are fine (a door frame's "∩" shape).
    /// </summary>
    public void Extrude(ReadOnlySpan<Vector2> outline, float depth, bool caps = true)
    {
        if (outline.Length < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0f) Array.Reverse(pts);
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            var nrm = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
            float len = d.Length();
            // U runs along the edge, V down the depth.
            int v0 = Vertex(new(a, 0), nrm, new(0, 0));
            int v1 = Vertex(new(b, 0), nrm, new(len, 0));
            int v2 = Vertex(new(b.X, b.Y, depth), nrm, new(len, -depth));
            int v3 = Vertex(new(a.X, a.Y, depth), nrm, new(0, -depth));
            Quad(v0, v1, v2, v3);
        }
        if (!caps) return;
        var tris = Triangulate(pts);
        foreach (var (z, nz) in new[] { (0f, -1f), (depth, 1f) })
        {
            int start = VertexCount;
            foreach (var p in pts) Vertex(new(p, z), new(0, 0, nz), new(-p.X * nz, -p.Y));
            for (int i = 0; i < tris.Count; i += 3) Triangle(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
        }
    }

    /// <summary>
    /// A tube of <paramref name="radius"/> through the points of a polyline, its rings mitred at the
    /// bends, optionally closed at the ends and with a collar at every bend (old plumbing).
    /// </summary>
    public void Pipe(ReadOnlySpan<Vector3> path, float radius, int segments = 10, bool caps = true, float collar = 0f)
    {
        if (path.Length < 2) throw new ArgumentException("A pipe needs at least two points.", nameof(path));
        int n = path.Length;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var into = i > 0 ? Vector3.Normalize(path[i] - path[i - 1]) : Vector3.Zero;
            var outOf = i < n - 1 ? Vector3.Normalize(path[i + 1] - path[i]) : Vector3.Zero;
            var t = into + outOf;
            tangents[i] = t.LengthSquared() > 1e-8f ? Vector3.Normalize(t) : (outOf == Vector3.Zero ? into : outOf);
        }
        // A frame carried along the path so the rings do not twist.
        var side = Vector3.Normalize(Vector3.Cross(tangents[0], MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        float run = 0f;
        int start = VertexCount;
        int row = segments + 1;
        for (int i = 0; i < n; i++)
        {
            var t = tangents[i];
            if (i > 0)
            {
                run += Vector3.Distance(path[i], path[i - 1]);
                side = Vector3.Normalize(side - t * Vector3.Dot(side, t));
            }
            var up = Vector3.Cross(t, side);
            // Mitre: at a bend the ring is stretched across the bend plane so the tube keeps its thickness.
            var bend = Vector3.Zero;
            float stretch = 0f;
            if (i > 0 && i < n - 1)
            {
                var seg = Vector3.Normalize(path[i] - path[i - 1]);
                var across = seg - t * Vector3.Dot(seg, t);
                if (across.LengthSquared() > 1e-8f)
                {
                    bend = Vector3.Normalize(across);
                    stretch = 1f / MathF.Max(Vector3.Dot(seg, t), 0.3f) - 1f;
                }
            }
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var radial = side * MathF.Cos(a) + up * MathF.Sin(a);
                var off = radial * radius;
                off += bend * Vector3.Dot(off, bend) * stretch;
                Vertex(path[i] + off, radial, new(a * radius, -run));
            }
        }
        for (int i = 0; i < n - 1; i++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * row + s;
                Quad(a, a + 1, a + row + 1, a + row);
            }
        }
        if (caps)
        {
            Disc(path[0], -tangents[0], radius, segments);
            Disc(path[n - 1], tangents[n - 1], radius, segments);
        }
        if (collar > 0f)
        {
            for (int i = 0; i < n; i++)
            {
                // Lathes run along +Y; turn +Y onto the tangent.
                var m = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, tangents[i]))
                    * Matrix4x4.CreateTranslation(path[i] - tangents[i] * collar * 0.5f);
                using (At(m)) Cylinder(radius * 1.35f, collar, segments);
            }
        }
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(from, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d));
    }

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public void Disc(Vector3 center, Vector3 normal, float radius, int segments = 16)
    {
        normal = Vector3.Normalize(normal);
        var a = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(normal, a);
        int c = Vertex(center, normal, Vector2.Zero);
        int first = VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float t = MathF.Tau * s / segments;
            var off = (a * MathF.Cos(t) + b * MathF.Sin(t)) * radius;
            Vertex(center + off, normal, new(Vector3.Dot(off, a), -Vector3.Dot(off, b)));
        }
        for (int s = 0; s < segments; s++) Triangle(c, first + s, first + s + 1);
    }

    /// <summary>Copies a whole mesh in at the current placement, its colours times <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        using var _ = At(transform);
        var t = (tint ?? Color.White).ToVector4();
        var saved = this.tint;
        int start = VertexCount;
        bool meshColors = mesh.Colors.Length == mesh.Positions.Length;
        if (meshColors || t != Vector4.One) hasColors = true;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            this.tint = (meshColors ? mesh.Colors[i] : Vector4.One) * t * saved;
            Vertex(mesh.Positions[i], i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY, i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero);
        }
        this.tint = saved;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // Copied as wound; a mirroring transform turns them back the right way out.
            if (mirrored) { indices.Add(start + idx[i]); indices.Add(start + idx[i + 2]); indices.Add(start + idx[i + 1]); }
            else { indices.Add(start + idx[i]); indices.Add(start + idx[i + 1]); indices.Add(start + idx[i + 2]); }
        }
    }

    /// <summary>Makes the mesh (bounds computed). The builder can be reused after <see cref="Clear"/>.</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh(name)
        {
            Positions = [.. positions],
            Normals = [.. normals],
            UVs = [.. uvs],
            Colors = hasColors ? [.. colors] : [],
            Indices = [.. indices],
        };
        m.MarkChanged();
        return m;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        hasColors = false;
        Placement = Matrix4x4.Identity;
        tint = Vector4.One;
    }

    private static float SignedArea(Vector2[] pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping for a simple counter-clockwise polygon; returns index triples.</summary>
    internal static List<int> Triangulate(Vector2[] pts)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, pts.Length).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < pts.Length * pts.Length)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia];
                var b = pts[ib];
                var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
            Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
    }
}

[Flags]
public enum BoxFaces
{
    None = 0,
    Right = 1,
    Left = 2,
    Top = 4,
    Bottom = 8,
    Front = 16,
    Back = 32,
    All = Right | Left | Top | Bottom | Front | Back,
    /// <summary>The four sides, no top or bottom (a wall run, a shaft).</summary>
    Sides = Right | Left | Front | Back,
}
