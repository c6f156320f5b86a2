/*
 * Checks mesh geometry by measuring it: signed volume, winding against normals, bounds, surface
 * area and index ranges. Shapes come from Meshes, MeshBuilder and Props, and are then joined by
 * MeshBatch or cut by MeshSlicer. The helpers SignedVolume, AssertWindingMatchesNormals and Area
 * reduce a mesh to facts that do not depend on how its triangles are laid out. Tests that need
 * scene objects run inside host.Do on their own headless host.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Rendering;
using WardZero.Game.Content;

namespace WardZero.Game.Tests.Content;

public class MeshTests
{
    /// <summary>Signed volume of a closed mesh: positive only when every face is wound outward.</summary>
    private static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            // Each triangle forms a tetrahedron with the origin, and its signed volume is a · (b ×
            // c) / 6. Parts lying outside a closed mesh cancel out, so the mesh may sit anywhere.
            // On an open mesh the sum would depend on its position.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>Every triangle's winding (Cross(b − a, c − a)) agrees with its vertex normals.</summary>
    private static void AssertWindingMatchesNormals(Mesh m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // A triangle collapsed to a line or a point has no direction to compare, so it is
            // passed over. The limit is on the squared length, so it means a cross product shorter
            // than 1e-6.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sign of the dot product is what counts, so the normals are summed without
            // normalising. On smooth shapes this sum points roughly along the face.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{m.Name}: triangle {i / 3} is wound against its normals");
        }
    }

    /// <summary>
    /// Exact volumes for the sizes used in Make; the keys must match its cases. The capsule is 2
    /// long with radius 0.3, which leaves a 1.4 cylinder between two half spheres. The L is 1 +
    /// 0.75 = 1.75 in area, times 0.3 = 0.525.
    /// </summary>
    public static TheoryData<string, float> ClosedSolids => new()
    {
        { "box", 2f * 1f * 0.5f },
        { "sphere", 4f / 3f * MathF.PI * 0.125f },
        { "cylinder", MathF.PI * 0.25f * 2f },
        { "capsule", MathF.PI * 0.09f * 1.4f + 4f / 3f * MathF.PI * 0.027f },
        { "cone", MathF.PI * 0.25f * 1.5f / 3f },
        { "lshape", (2f * 0.5f + 0.5f * 1.5f) * 0.3f },
        { "pipe", MathF.PI * 0.01f * 3f },
    };

    /// <summary>
    /// An unknown name throws, so a row added to ClosedSolids without a shape here fails loudly.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => Meshes.Box(new(2f, 1f, 0.5f)),
        "sphere" => Meshes.Sphere(0.5f, 32, 20),
        "cylinder" => Meshes.Cylinder(0.5f, 2f, 48),
        "capsule" => Meshes.Capsule(0.3f, 2f, 48),
        "cone" => Meshes.Cone(0.5f, 1.5f, 48),
        // A concave outline: an "L" two wide with a 0.5 × 1.5 upright.
        "lshape" => Meshes.Extrude([new(0, 0), new(2, 0), new(2, 0.5f), new(0.5f, 0.5f), new(0.5f, 2f), new(0, 2f)], 0.3f),
        // A pipe with a right-angle bend, 1 + 2 m long.
        "pipe" => Meshes.Pipe([new(0, 0, 0), new(1, 0, 0), new(1, 2, 0)], 0.1f, 32),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(ClosedSolids))]
    public void Closed_solids_are_wound_outward_and_hold_their_volume(string kind, float expected)
    {
        var m = Make(kind);
        // Winding is checked per triangle first, because a few small reversed faces could change
        // the volume by less than the 5 % allowed below.
        AssertWindingMatchesNormals(m);
        float v = SignedVolume(m);
        // Faceting and mitred bends cost a few per cent.
        Assert.InRange(v, expected * 0.95f, expected * 1.05f);
    }

    [Fact]
    public void Box_normals_point_away_from_its_centre_and_bounds_are_its_size()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(1, 2, 3), new Vector3(2f, 1f, 0.5f));
        var m = b.ToMesh();
        // Six faces with four corners of their own make 24 vertices, since corners are not shared
        // between faces with different normals. Two triangles per face make 12.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The centre is subtracted because the box does not sit at the origin; a normal facing
            // inward would give a negative product.
            Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i] - new Vector3(1, 2, 3)) > 0f);
            Assert.Equal(1f, m.Normals[i].Length(), 4);
        }
        // Centre minus and plus half the size: 1 ∓ 1, 2 ∓ 0.5 and 3 ∓ 0.25.
        Assert.Equal(new Vector3(0, 1.5f, 2.75f), m.BoundsMin);
        Assert.Equal(new Vector3(2, 2.5f, 3.25f), m.BoundsMax);
        // UVs are in metres: the 2 m edge spans two texture units.
        float uSpan = m.UVs.Max(u => u.X) - m.UVs.Min(u => u.X);
        Assert.True(uSpan >= 2f - 1e-4f);
    }

    [Fact]
    public void A_mirroring_placement_keeps_faces_outward()
    {
        var b = new MeshBuilder();
        // A scale of −1 on one axis reverses the turning direction of each triangle, so the
        // builder has to swap the index order to keep faces outward. The placement applies within
        // the using scope.
        using (b.At(Vector3.Zero, null, new Vector3(-1, 1, 1))) b.Sphere(0.5f, 16, 10);
        var m = b.ToMesh();
        AssertWindingMatchesNormals(m);
        Assert.True(SignedVolume(m) > 0f);

        var merged = new MeshBatch();
        var mat = new Material();
        // The same mirroring, now through the matrix given to a batch, which has to correct the
        // winding on its own path.
        merged.Add(Meshes.Box(Vector3.One), mat, Matrix4x4.CreateScale(-1, 1, 1));
        Assert.True(SignedVolume(merged.Build()[0].Mesh) > 0f);
    }

    [Fact]
    public void Batch_keeps_vertex_counts_transforms_and_colours_per_material()
    {
        var box = Meshes.Box(Vector3.One);
        var ring = Meshes.Ring(0.5f, 0.05f);
        var a = new Material("a");
        var b = new Material("b");
        var batch = new MeshBatch();
        batch.Add(box, a, Matrix4x4.CreateTranslation(10, 0, 0));
        // Row-vector order: the box turns about its own centre first and is then moved to Z = −5.
        // Swapping the factors would swing it round the origin to another place.
        batch.Add(box, a, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -5), new Color(1, 0, 0));
        batch.Add(ring, b, Matrix4x4.Identity);
        var built = batch.Build();

        Assert.Equal(2, built.Count);
        var (matA, meshA) = built[0];
        Assert.Same(a, matA);
        // Two copies of the box share material a and end in one mesh, in the order they were
        // added. The colour and index checks below rely on that order.
        Assert.Equal(2 * box.VertexCount, meshA.VertexCount);
        Assert.Equal(2 * box.Indices.Length, meshA.Indices.Length);
        // The bounds span both copies: the second gives the lowest X and Z, −0.5 and −5.5, and the
        // first gives the highest, 10.5 and 0.5.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -5.5f), meshA.BoundsMin);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), meshA.BoundsMax);
        // The first copy is white, the tinted copy red, per vertex.
        Assert.Equal(Vector4.One, meshA.Colors[0]);
        // Vertices of the second copy start right after those of the first, so this index is its
        // first vertex.
        Assert.Equal(new Vector4(1, 0, 0, 1), meshA.Colors[box.VertexCount]);
        // Indices of the second copy point into its own vertices.
        Assert.All(meshA.Indices.Skip(box.Indices.Length), i => Assert.InRange(i, box.VertexCount, 2 * box.VertexCount - 1));
        Assert.Equal(ring.VertexCount, built[1].Mesh.VertexCount);
        // Nothing in this material was tinted, so its mesh carries no colours at all, while one
        // tint in material a gave the untinted copy white.
        Assert.Empty(built[1].Mesh.Colors);
    }

    [Fact]
    public void Static_merge_folds_renderers_into_the_root_and_leaves_moving_parts_alone()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var w = host.World;
            var mat = new Material("m");
            var box = Meshes.Box(Vector3.One);
            var root = w.Objects.Create("Root");
            // The root is moved and turned so that root space and world space differ. A merge that
            // baked world positions into the vertices would fail the bounds checks below.
            root.Transform.LocalPosition = new Vector3(100, 0, 0);
            root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            for (int i = 0; i < 5; i++)
            {
                var go = w.Objects.Create("Part" + i, root.Transform);
                go.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
                go.AddComponent<MeshRenderer>().Mesh = box;
                go.GetComponent<MeshRenderer>()!.Material = mat;
            }
            var hinge = w.Objects.Create("Hinge", root.Transform);
            // KeepSeparate marks the hinge as a part to leave out of the merge, so its renderer
            // must survive even though it has the same mesh and material as the others.
            hinge.AddComponent<KeepSeparate>();
            var leaf = hinge.AddComponent<MeshRenderer>();
            leaf.Mesh = box;
            leaf.Material = mat;
            // Taken before the merge as the world position of the last part, to compare with the
            // same point of the merged object afterwards.
            var before = root.Transform.Find("Part4")!.TransformPoint(Vector3.Zero);

            // Returns how many renderers were folded in: the five parts, without the hinge's.
            Assert.Equal(5, MeshBatch.MergeStatic(root));
            host.Step();

            var renderers = root.GetComponentsInChildren<MeshRenderer>();
            Assert.Equal(2, renderers.Count);
            Assert.Contains(leaf, renderers);
            var merged = renderers.Single(r => r != leaf);
            Assert.Equal(5 * box.VertexCount, merged.Mesh!.VertexCount);
            // Vertices are in the root's space; the merged object sits at the root, so the world pose holds.
            Assert.True(Vector3.Distance(new Vector3(-0.5f, -0.5f, -0.5f), merged.Mesh.BoundsMin) < 1e-4f);
            // The parts sit at X = 0, 2, 4, 6 and 8 with half a unit on either side, so the merged
            // box runs from −0.5 to 8.5.
            Assert.True(Vector3.Distance(new Vector3(8.5f, 0.5f, 0.5f), merged.Mesh.BoundsMax) < 1e-4f);
            var after = merged.Transform.TransformPoint(new Vector3(8, 0, 0));
            Assert.True(Vector3.Distance(before, after) < 1e-3f);
            // Merging takes the renderer away but keeps the object, so looking up a part by name
            // still works.
            Assert.NotNull(root.Transform.Find("Part4"));
            Assert.Equal(2, w.Rendering.Renderers.Count);
        });
    }

    /// <summary>
    /// Half the length of each triangle's cross product, summed. Winding has no influence here, so
    /// this measures surface and not orientation.
    /// </summary>
    private static double Area(Mesh m)
    {
        double a = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var p0 = m.Positions[m.Indices[i]];
            a += Vector3.Cross(m.Positions[m.Indices[i + 1]] - p0, m.Positions[m.Indices[i + 2]] - p0).Length() * 0.5;
        }
        return a;
    }

    [Theory]
    [InlineData(16f, 3f, 4f, 4)]   // a corridor floor along X: four pieces
    [InlineData(3f, 9f, 4f, 2)]    // along Z when that is the longer way
    [InlineData(5f, 2f, 4f, 1)]    // shorter than one and a half pieces: left whole
    public void Slicing_cuts_along_the_long_way_and_the_pieces_draw_what_the_whole_did(float x, float z, float piece, int pieces)
    {
        var b = new MeshBuilder();
        b.Plane(new Vector2(x, z));
        // A raised strip along one edge: a second surface the cuts pass through (the plane's own
        // diagonals cross them at a slant, so clipped corners must be interpolated).
        b.BoxBetween(new Vector3(-x / 2, 0, -z / 2), new Vector3(x / 2, 1f, -z / 2 + 0.3f), BoxFaces.Top);
        var whole = b.ToMesh("floor");

        var cut = MeshSlicer.Slice(whole, piece);

        // The requested length is a target: 9 m at 4 m gives two pieces of 4.5 m, and 5 m stays
        // whole.
        Assert.Equal(pieces, cut.Count);
        // An equal total area shows that the cuts neither lose surface nor draw any of it twice.
        Assert.Equal(Area(whole), cut.Sum(Area), 3);
        // The longer side is cut; the two sides differ in each row above.
        int axis = x >= z ? 0 : 2;
        float step = (axis == 0 ? x : z) / pieces;
        for (int i = 0; i < cut.Count; i++)
        {
            var m = cut[i];
            // The floor is centred on the origin, so half its length is added to measure from its
            // near end. For 16 m in four pieces, piece 1 must then run from 4 to 8.
            float lo = (axis == 0 ? m.BoundsMin.X : m.BoundsMin.Z) + (axis == 0 ? x : z) / 2;
            float hi = (axis == 0 ? m.BoundsMax.X : m.BoundsMax.Z) + (axis == 0 ? x : z) / 2;
            Assert.InRange(lo, i * step - 1e-3f, i * step + 1e-3f);
            Assert.InRange(hi, (i + 1) * step - 1e-3f, (i + 1) * step + 1e-3f);
            Assert.All(m.Indices, ix => Assert.InRange(ix, 0, m.VertexCount - 1));
            // Texture coordinates are metres of the plane: a new corner at a cut keeps the mapping.
            for (int v = 0; v < m.VertexCount; v++)
            {
                var p = m.Positions[v];
                // Leaves out the raised strip at Y = 1; the mapping and the upward normal below
                // are checked for the floor plane.
                if (p.Y != 0f) continue;
                Assert.Equal(p.X, m.UVs[v].X, 3);
                Assert.Equal(1f, m.Normals[v].Y, 3);
            }
        }
    }

    [Fact]
    public void A_door_opens_about_its_hinge_edge()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var door = Props.Door(host.World, null, new Vector3(0, 0, 5), 0f, width: 1f);
            var hingeWorld = door.Hinge.Position;
            var farEdge = door.Leaf.TransformPoint(new Vector3(1f, 1f, 0));
            door.Hinge.LocalEulerAngles = new Vector3(0, 90, 0);
            var farOpen = door.Leaf.TransformPoint(new Vector3(1f, 1f, 0));
            // The hinge side stays put; the far edge swings a quarter turn on a 1 m radius.
            Assert.Equal(hingeWorld, door.Hinge.Position);
            // Height is dropped because the tested point is 1 m up the leaf, and the radius of the
            // swing is measured in the floor plane.
            Assert.Equal(1f, Vector2.Distance(new(farOpen.X, farOpen.Z), new(hingeWorld.X, hingeWorld.Z)), 3);
            // A quarter turn on a 1 m radius moves the edge by √2, about 1.414 m, so the limit of
            // 1.4 rules out a smaller swing.
            Assert.True(Vector3.Distance(farEdge, farOpen) > 1.4f);
            // The door is placed at X = 0 with a width of 1, so its hinge edge, where the leaf has
            // its origin, lies at −0.5.
            Assert.Equal(-0.5f, door.Leaf.Position.X, 3);
        });
    }
}
