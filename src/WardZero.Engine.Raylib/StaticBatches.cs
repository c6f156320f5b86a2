/*
 * Bakes static renderers into merged meshes and keeps them until the static set changes. Prepare
 * finds or registers the world's single instance in its services and calls Refresh, which does
 * nothing while the rendering system and its version are the same. Otherwise Refresh groups
 * renderers by material and layer and feeds each group to a Builder, whose Finish turns the
 * gathered vertices into a Batch.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using EngineMesh = WardZero.Engine.Rendering.Mesh;

namespace WardZero.Engine.Raylib;

/// <summary>
/// Static renderers that share a material and a layer merged into a few large meshes in world
/// space, so a room of hundreds of pieces costs a handful of draws. Rebuilt when the world's
/// <see cref="RenderingSystem.StaticVersion"/> changes.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>
    /// The world's batches, merged now. Pure CPU work: a host may call it on the thread that built
    /// the scene, before the first frame, so the merge is not paid inside that frame.
    /// </summary>
    public static StaticBatches Prepare(GameWorld world)
    {
        var b = world.Services.TryGet<StaticBatches>();
        if (b is null)
        {
            b = new StaticBatches();
            world.Services.Set(b);
        }
        b.Refresh(world.Rendering);
        return b;
    }

    internal sealed class Batch
    {
        public required Material Material { get; init; }
        public required int Layer { get; init; }
        public required EngineMesh Mesh { get; init; }
        public Vector3 Center { get; init; }
    }

    /// <summary>
    /// raylib's mesh indices are unsigned 16-bit, so a merged mesh must stay within what they can
    /// address.
    /// </summary>
    private const int MaxVertices = ushort.MaxValue;
    private readonly List<Batch> batches = [];
    private int builtVersion = -1;
    private RenderingSystem? builtFor;

    internal IReadOnlyList<Batch> Batches => batches;

    internal void Refresh(RenderingSystem rendering)
    {
        // The version alone is not enough: another rendering system could carry the same number.
        if (ReferenceEquals(builtFor, rendering) && builtVersion == rendering.StaticVersion) return;
        builtFor = rendering;
        builtVersion = rendering.StaticVersion;
        batches.Clear();

        var groups = new Dictionary<(Material, int), List<MeshRenderer>>();
        foreach (var r in rendering.Renderers)
        {
            if (!r.Static || r.Mesh is null || r.Material is null || r.Mesh.TriangleCount == 0) continue;
            var key = (r.Material, r.GameObject.Layer);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add(r);
        }
        foreach (var ((material, layer), list) in groups)
        {
            var b = new Builder();
            foreach (var r in list)
            {
                var mesh = r.Mesh!;
                if (mesh.VertexCount > MaxVertices) continue;
                // A mesh is never split. With 60,000 vertices gathered, one of 6,000 would pass
                // 65,535, so the current batch is closed and a new one starts. An empty builder
                // never gets here, since the check above bounds each mesh.
                if (b.Count + mesh.VertexCount > MaxVertices) { batches.Add(b.Finish(material, layer)); b = new Builder(); }
                b.Add(mesh, r.Transform.LocalToWorld);
            }
            if (b.Count > 0) batches.Add(b.Finish(material, layer));
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> pos = [];
        private readonly List<Vector3> nrm = [];
        private readonly List<Vector2> uv = [];
        private readonly List<Vector4> col = [];
        private readonly List<int> idx = [];

        public int Count => pos.Count;

        public void Add(EngineMesh m, Matrix4x4 world)
        {
            int start = pos.Count;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A negative determinant means the transform mirrors, which turns triangles inside
            // out. Swapping the last two corners below, 0,1,2 into 0,2,1, restores the facing.
            bool flip = world.GetDeterminant() < 0f;
            for (int i = 0; i < m.Positions.Length; i++)
            {
                pos.Add(Vector3.Transform(m.Positions[i], world));
                var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalMatrix) : Vector3.UnitY;
                // The inverse transpose keeps normals perpendicular under uneven scale. A matrix
                // without an inverse yields NaN, which fails this comparison and falls back to
                // straight up.
                nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                uv.Add(i < m.UVs.Length ? m.UVs[i] : Vector2.Zero);
                col.Add(i < m.Colors.Length ? m.Colors[i] : Vector4.One);
            }
            var ind = m.Indices;
            for (int t = 0; t + 2 < ind.Length; t += 3)
            {
                idx.Add(start + ind[t]);
                idx.Add(start + (flip ? ind[t + 2] : ind[t + 1]));
                idx.Add(start + (flip ? ind[t + 1] : ind[t + 2]));
            }
        }

        /// <summary>
        /// The vertices are already in world space, so Center is a world position and the mesh
        /// needs no further transform.
        /// </summary>
        public Batch Finish(Material material, int layer)
        {
            var mesh = new EngineMesh($"static {material.Name}")
            {
                Positions = [.. pos],
                Normals = [.. nrm],
                UVs = [.. uv],
                Colors = [.. col],
                Indices = [.. idx],
            };
            mesh.MarkChanged();
            return new Batch
            {
                Material = material,
                Layer = layer,
                Mesh = mesh,
                Center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f,
            };
        }
    }
}
