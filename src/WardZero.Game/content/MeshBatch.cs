using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>
/// Static geometry gathered into one mesh per material, so a whole room or corridor segment is a
/// handful of draws. Parts keep their transforms (baked into the vertices) and their colours
/// (as vertex colours times an optional tint).
/// </summary>
public sealed class MeshBatch
{
    private readonly List<(Material Material, MeshBuilder Builder)> parts = [];

    /// <summary>The builder collecting everything drawn with <paramref name="material"/>.</summary>
    public MeshBuilder For(Material material)
    {
        foreach (var (m, b) in parts)
        {
            if (ReferenceEquals(m, material)) return b;
        }
        var builder = new MeshBuilder();
        parts.Add((material, builder));
        return builder;
    }

    public void Add(Mesh mesh, Material material, Matrix4x4 transform, Color? tint = null) =>
        For(material).Append(mesh, transform, tint);

    public int MaterialCount => parts.Count;

    /// <summary>The merged meshes, in the order their materials were first used.</summary>
    public List<(Material Material, Mesh Mesh)> Build(string name = "batch")
    {
        var list = new List<(Material, Mesh)>(parts.Count);
        foreach (var (m, b) in parts)
        {
            if (b.IndexCount == 0) continue;
            list.Add((m, b.ToMesh($"{name}:{m.Name}")));
        }
        return list;
    }

    /// <summary>Makes an object holding one renderer child per material (vertices are in its space).</summary>
    public GameObject Instantiate(GameWorld world, string name, Transform? parent = null)
    {
        var root = world.Objects.Create(name, parent);
        foreach (var (material, mesh) in Build(name))
        {
            var go = world.Objects.Create(material.Name, root.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        return root;
    }

    /// <summary>
    /// Merges every renderer under <paramref name="root"/> into one renderer per material on a new
    /// child "Static" of the root, except renderers in a subtree marked <see cref="KeepSeparate"/>
    /// (doors on hinges, flickering panels, figures) or on inactive objects. The merged renderers
    /// are removed; their objects stay, so named points and colliders keep working. Returns how
    /// many renderers were merged.
    /// </summary>
    public static int MergeStatic(GameObject root) => MergeStatic(root, 0f);

    /// <summary>
    /// A good piece length for long lit levels (metres, along the longer level axis): a little
    /// under the ceiling lamps' spacing, so each piece is lit by the lamps over it only.
    /// </summary>
    public const float PieceLength = 4f;

    /// <summary>
    /// As <see cref="MergeStatic(GameObject)"/>, cutting each material's mesh into pieces of about
    /// <paramref name="pieceLength"/> metres (0: whole; see <see cref="MeshSlicer"/>), one renderer a piece.
    /// </summary>
    public static int MergeStatic(GameObject root, float pieceLength)
    {
        var world = root.World;
        var batch = new MeshBatch();
        var merged = new List<MeshRenderer>();
        var toRoot = root.Transform.WorldToLocal;
        Collect(root.Transform);
        if (merged.Count == 0) return 0;
        var holder = world.Objects.Create("Static", root.Transform);
        foreach (var (material, whole) in batch.Build(root.Name))
        {
            foreach (var mesh in MeshSlicer.Slice(whole, pieceLength))
            {
                var go = world.Objects.Create(material.Name, holder.Transform);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
            }
        }
        foreach (var r in merged) world.Objects.DestroyImmediate(r);
        return merged.Count;

        void Collect(Transform t)
        {
            if (!t.GameObject.ActiveSelf || t.GameObject.GetComponent<KeepSeparate>() is not null) return;
            foreach (var c in t.GameObject.Components)
            {
                if (c is MeshRenderer { Mesh: { } mesh, Material: { } mat, Enabled: true } r && !r.IsDestroyed)
                {
                    batch.Add(mesh, mat, t.LocalToWorld * toRoot);
                    merged.Add(r);
                }
            }
            foreach (var child in t.Children) Collect(child);
        }
    }
}

/// <summary>Marks a subtree that moves or changes on its own, so static merging leaves it alone.</summary>
public sealed class KeepSeparate : Component;
