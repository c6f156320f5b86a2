using System.Numerics;
using Raylib_cs;
using EngineMesh = WardZero.Engine.Rendering.Mesh;
using EngineTexture = WardZero.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace WardZero.Engine.Raylib;

/// <summary>
/// GPU copies of the world's meshes and textures, keyed by the object and re-made when its
/// version changes. Entries not used for a while are released.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry { public RlMesh Mesh; public int Version; public int LastUsed; }
    private sealed class TextureEntry { public Texture2D Texture; public int Version; public int LastUsed; public bool Half; }

    private readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> staleMeshes = [];
    private readonly List<EngineTexture> staleTextures = [];
    private int frame;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public void NextFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        // Release what nothing drew for ten seconds (a left scene's meshes).
        foreach (var (k, e) in meshes) if (frame - e.LastUsed > 600) staleMeshes.Add(k);
        foreach (var k in staleMeshes) { RL.UnloadMesh(meshes[k].Mesh); meshes.Remove(k); }
        staleMeshes.Clear();
        foreach (var (k, e) in textures) if (frame - e.LastUsed > 600) staleTextures.Add(k);
        foreach (var k in staleTextures) { RL.UnloadTexture(textures[k].Texture); textures.Remove(k); }
        staleTextures.Clear();
    }

    /// <summary>The uploaded mesh, or false when it has no triangles.</summary>
    public bool TryGetMesh(EngineMesh mesh, out RlMesh gpu)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            meshes[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            if (e.Mesh.VaoId != 0) RL.UnloadMesh(e.Mesh);
            e.Mesh = Upload(mesh);
            e.Version = mesh.Version;
            MeshUploads++;
        }
        gpu = e.Mesh;
        return gpu.VaoId != 0 && gpu.VertexCount > 0;
    }

    /// <summary>
    /// The texture on the GPU. <paramref name="half"/> asks for half its size (the low quality tier):
    /// a repeating world texture then goes up without its largest level; others stay as they are.
    /// </summary>
    public Texture2D GetTexture(EngineTexture tex, bool half = false)
    {
        if (!textures.TryGetValue(tex, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            textures[tex] = e;
        }
        e.LastUsed = frame;
        if (e.Version != tex.Version || e.Half != half)
        {
            if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
            // A worker may be copying finished pixels into this texture (a stand-in painted
            // later): it holds the texture's lock while it does, so the upload takes it too and
            // keeps the version its pixels belong to.
            int version;
            lock (tex)
            {
                version = tex.Version;
                e.Texture = UploadTexture(tex, half);
            }
            e.Version = version;
            e.Half = half;
            TextureUploads++;
        }
        return e.Texture;
    }

    public static Texture2D UploadTexture(EngineTexture tex, bool half = false)
    {
        bool mipmapped = tex.Mipmapped;
        // Repeating textures go up with their mip chain in one call (a software GL builds mipmaps
        // by drawing each level, which cost most of the first frame when the ward's textures
        // arrived together); the chain is usually made ahead by the worker that painted them.
        int levels = 1;
        var data = mipmapped ? tex.TakeMipChain(out levels) : tex.Pixels;
        int width = tex.Width, height = tex.Height, skip = 0;
        if (half && mipmapped && levels > 1)
        {
            // Half size: the chain from its second level on.
            skip = width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels--;
        }
        fixed (byte* p = data)
        {
            var img = new Image
            {
                Data = p + skip,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = RL.LoadTextureFromImage(img);
            // Bilinear within the nearest mip level: trilinear costs a second lookup per pixel on a software GL.
            RL.SetTextureFilter(t, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            RL.SetTextureWrap(t, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>
    /// Copies a mesh into raylib's layout, mirrored into its right-handed frame (z → −z, winding
    /// reversed). Meshes past 16-bit indices are drawn unindexed.
    /// </summary>
    public static RlMesh Upload(EngineMesh src)
    {
        var pos = src.Positions;
        var idx = src.Indices;
        int tris = idx.Length / 3;
        if (pos.Length == 0 || tris == 0) return default;
        bool indexed = pos.Length <= ushort.MaxValue;
        int vcount = indexed ? pos.Length : tris * 3;
        var m = new RlMesh { VertexCount = vcount, TriangleCount = tris };
        m.Vertices = (float*)RL.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(vcount * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(vcount * 2 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(vcount * 4));
        var normals = src.Normals;
        var uvs = src.UVs;
        var colors = src.Colors;

        void Put(int dst, int s)
        {
            var p = (uint)s < (uint)pos.Length ? pos[s] : Vector3.Zero;
            m.Vertices[dst * 3] = p.X; m.Vertices[dst * 3 + 1] = p.Y; m.Vertices[dst * 3 + 2] = -p.Z;
            var n = s < normals.Length ? normals[s] : Vector3.UnitY;
            m.Normals[dst * 3] = n.X; m.Normals[dst * 3 + 1] = n.Y; m.Normals[dst * 3 + 2] = -n.Z;
            var uv = s < uvs.Length ? uvs[s] : Vector2.Zero;
            m.TexCoords[dst * 2] = uv.X; m.TexCoords[dst * 2 + 1] = uv.Y;
            var c = s < colors.Length ? colors[s] : Vector4.One;
            m.Colors[dst * 4] = ToByte(c.X); m.Colors[dst * 4 + 1] = ToByte(c.Y);
            m.Colors[dst * 4 + 2] = ToByte(c.Z); m.Colors[dst * 4 + 3] = ToByte(c.W);
        }

        if (indexed)
        {
            for (int i = 0; i < pos.Length; i++) Put(i, i);
            m.Indices = (ushort*)RL.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
            for (int t = 0; t < tris; t++)
            {
                m.Indices[t * 3] = (ushort)Clamp(idx[t * 3], pos.Length);
                m.Indices[t * 3 + 1] = (ushort)Clamp(idx[t * 3 + 2], pos.Length);
                m.Indices[t * 3 + 2] = (ushort)Clamp(idx[t * 3 + 1], pos.Length);
            }
        }
        else
        {
            for (int t = 0; t < tris; t++)
            {
                Put(t * 3, idx[t * 3]);
                Put(t * 3 + 1, idx[t * 3 + 2]);
                Put(t * 3 + 2, idx[t * 3 + 1]);
            }
        }
        RL.UploadMesh(ref m, false);
        // The GL has its own copy now; raylib's CPU copy of the vertices would only double the memory.
        // The index pointer stays: raylib draws indexed only while it is set.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        RL.MemFree(m.Colors); m.Colors = null;
        return m;
    }

    private static int Clamp(int i, int n) => (uint)i < (uint)n ? i : 0;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in meshes.Values) if (e.Mesh.VaoId != 0) RL.UnloadMesh(e.Mesh);
        foreach (var e in textures.Values) if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
