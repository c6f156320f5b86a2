using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>The surfaces the generators can paint.</summary>
public enum TextureKind
{
    /// <summary>Hospital floor tiles, 4 × 4 per image: off-white and green-grey, grout, grime, a few cracks.</summary>
    FloorTiles,
    /// <summary>A ward wall 3 m high: painted green-grey dado, cream plaster above, peeling, water stains, dirt near the floor.</summary>
    WallPlaster,
    /// <summary>Plain stained plaster (ceilings, corridors without a dado).</summary>
    Plaster,
    Rust,
    /// <summary>Chipped institutional paint over rusting steel (beds, cabinets, lift walls).</summary>
    PaintedMetal,
    /// <summary>Old planks running along U.</summary>
    Wood,
    /// <summary>Aged paper with faint ruled lines; clamped, mapped once over a sheet.</summary>
    Paper,
    /// <summary>A dark grime overlay whose alpha is the dirt (transparent decals).</summary>
    Grime,
    /// <summary>Washed-out hospital cloth (gowns, sheets, curtains).</summary>
    Cloth,
    Concrete,
}

/// <summary>
/// Seeded noise textures. <see cref="Generate"/> always paints a new image; <see cref="ContentLibrary.Texture"/>
/// caches by (kind, seed, size) so the scenes of one world share them. Rows are painted in parallel;
/// every pixel is a pure function of (kind, seed, size, x, y), so the bytes never depend on threading.
/// </summary>
public static class Textures
{
    /// <summary>How many metres one image covers on the surfaces it is made for (use 1 / this as the texture scale).</summary>
    public static float MetresCovered(TextureKind kind) => kind switch
    {
        TextureKind.FloorTiles => 1.2f,
        TextureKind.WallPlaster => 3f,
        TextureKind.Plaster => 2.5f,
        TextureKind.Wood => 1.5f,
        TextureKind.Paper => 1f,
        TextureKind.Cloth => 0.8f,
        _ => 1.5f,
    };

    public static Texture Generate(TextureKind kind, int seed, int size)
    {
        if (size < 8 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size), "Texture sizes run from 8 to 2048.");
        Func<float, float, Vector4> paint = kind switch
        {
            TextureKind.FloorTiles => (u, v) => FloorTiles(u, v, seed),
            TextureKind.WallPlaster => (u, v) => Plaster(u, v, seed, dado: true),
            TextureKind.Plaster => (u, v) => Plaster(u, v, seed, dado: false),
            TextureKind.Rust => (u, v) => Rust(u, v, seed),
            TextureKind.PaintedMetal => (u, v) => PaintedMetal(u, v, seed),
            TextureKind.Wood => (u, v) => Wood(u, v, seed),
            TextureKind.Paper => (u, v) => Paper(u, v, seed),
            TextureKind.Grime => (u, v) => Grime(u, v, seed),
            TextureKind.Cloth => (u, v) => Cloth(u, v, seed),
            TextureKind.Concrete => (u, v) => Concrete(u, v, seed),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var tex = new Texture(size, size, $"{kind}#{seed}@{size}") { Repeat = kind != TextureKind.Paper };
        var px = tex.Pixels;
        float inv = 1f / size;
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) * inv;
            int row = y * size * 4;
            for (int x = 0; x < size; x++)
            {
                var c = paint((x + 0.5f) * inv, v);
                int i = row + x * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = ToByte(c.W);
            }
        });
        tex.MarkChanged();
        return tex;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Vector4 Rgb(Vector3 c, float a = 1f) => new(c, a);

    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float S(float e0, float e1, float x) => Noise.SmoothStep(e0, e1, x);

    // ---------------- generators (u, v in [0, 1), v down the image) ----------------

    private static Vector4 FloorTiles(float u, float v, int seed)
    {
        const int tiles = 4;
        float tu = u * tiles, tv = v * tiles;
        int ti = (int)tu, tj = (int)tv;
        float fu = tu - ti, fv = tv - tj;
        float edge = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Min(fv, 1f - fv));
        float grout = 1f - S(0.018f, 0.034f, edge);

        float pick = Noise.Hash01(ti, tj, seed);
        var offWhite = new Vector3(0.74f, 0.75f, 0.69f);
        var greenGrey = new Vector3(0.52f, 0.58f, 0.53f);
        var tile = (ti + tj) % 2 == 0 ? Mix(offWhite, greenGrey, pick * 0.35f) : Mix(greenGrey, offWhite, pick * 0.3f);
        tile *= 0.92f + 0.1f * Noise.Hash01(ti, tj, seed + 5);
        // Glaze variation and a soft bevel darkening near the edges.
        tile *= 0.96f + 0.05f * Noise.Perlin(u * 32f, v * 32f, 32, seed + 11);
        tile *= 0.88f + 0.12f * S(0.03f, 0.1f, edge);

        // Grime: broad dirty patches, more of it near the grout.
        float g = Noise.Fbm(u * 4f, v * 4f, 4, seed + 21);
        float dirt = S(-0.15f, 0.55f, g) * 0.55f + (1f - S(0.03f, 0.16f, edge)) * 0.3f;
        tile = Mix(tile, tile * new Vector3(0.55f, 0.5f, 0.4f), dirt);

        // Cracks on some tiles.
        if (Noise.Hash01(ti, tj, seed + 31) < 0.22f)
        {
            Noise.Worley(u * 10f, v * 10f, 10, seed + 41, out float f1, out float f2, out _);
            float crack = (1f - S(0.0f, 0.025f, f2 - f1)) * S(0.05f, 0.3f, Noise.Perlin(u * 12f, v * 12f, 12, seed + 43));
            tile = Mix(tile, new Vector3(0.18f, 0.17f, 0.15f), crack * 0.85f);
        }

        // Old stains: yellow-brown water rings.
        float st = Noise.Fbm(u * 2f + 3.1f, v * 2f, 2, seed + 51, 4);
        float stain = S(0.18f, 0.3f, st) * (1f - S(0.3f, 0.5f, st) * 0.4f);
        tile = Mix(tile, tile * new Vector3(0.72f, 0.6f, 0.4f), stain * 0.7f);

        var groutCol = new Vector3(0.2f, 0.19f, 0.16f) * (0.8f + 0.4f * Noise.Value(u * 64f, v * 64f, 64, seed + 61));
        return Rgb(Mix(tile, groutCol, grout));
    }

    private static Vector4 Plaster(float u, float v, int seed, bool dado)
    {
        var cream = new Vector3(0.70f, 0.69f, 0.61f);
        var paintGreen = new Vector3(0.33f, 0.42f, 0.37f);
        float fine = Noise.Fbm(u * 16f, v * 16f, 16, seed + 1, 3);
        float broad = Noise.Fbm(u * 3f, v * 3f, 3, seed + 2, 3);

        Vector3 c;
        if (dado)
        {
            // Green gloss paint up to about 1.2 m (v = 0.6 of a 3 m wall), a dark line above it.
            float bandTop = 0.6f + 0.004f * Noise.Perlin(u * 24f, 0.5f, 24, seed + 3);
            float lower = S(bandTop - 0.003f, bandTop + 0.003f, v);
            c = Mix(cream, paintGreen, lower);
            float line = S(0.012f, 0.004f, MathF.Abs(v - bandTop + 0.012f));
            c = Mix(c, new Vector3(0.2f, 0.24f, 0.21f), line * 0.9f);
        }
        else c = cream * 0.95f;
        c *= 0.93f + 0.08f * fine + 0.06f * broad;

        // Peeling paint: patches of bare grey plaster with a pale lip and a shadow under it.
        float peel = Noise.Fbm(u * 5f + 11f, v * 5f, 5, seed + 4, 4);
        float bare = S(0.32f, 0.36f, peel);
        float lip = S(0.26f, 0.32f, peel) * (1f - bare);
        var under = new Vector3(0.46f, 0.44f, 0.39f) * (0.85f + 0.25f * Noise.Value(u * 80f, v * 80f, 80, seed + 5));
        c = Mix(c, c * 1.12f, lip * 0.6f);
        c = Mix(c, under, bare);

        // Water stains running down from the top: long vertical streaks, tea-brown, darker at their rims.
        float streakCol = Noise.FbmStretched(u * 12f, v * 2f, 12, 2, seed + 6, 4);
        float reach = 0.25f + 0.6f * Noise.Value(u * 6f, 0.5f, 6, seed + 7);
        float streak = S(0.05f, 0.35f, streakCol) * (1f - S(reach - 0.15f, reach, v));
        c = Mix(c, c * new Vector3(0.7f, 0.58f, 0.42f), streak * 0.75f);
        float blot = Noise.Fbm(u * 3f + 5f, v * 3f, 3, seed + 8, 4);
        float ring = S(0.2f, 0.24f, blot) - S(0.26f, 0.34f, blot) * 0.6f;
        c = Mix(c, c * new Vector3(0.62f, 0.52f, 0.38f), MathF.Max(ring, 0f) * 0.8f);

        // Dirt and scuffs near the floor (bottom of the image) and general grime.
        float floorDirt = S(0.78f, 1f, v) * (0.55f + 0.45f * Noise.FbmStretched(u * 20f, v * 4f, 20, 4, seed + 9, 3));
        c = Mix(c, c * new Vector3(0.42f, 0.38f, 0.32f), floorDirt);
        float grime = S(0.0f, 0.6f, broad) * 0.35f;
        c = Mix(c, c * new Vector3(0.6f, 0.58f, 0.52f), grime);

        // Hairline cracks.
        float crackMask = S(0.3f, 0.55f, Noise.Perlin(u * 8f, v * 8f, 8, seed + 12));
        if (crackMask > 0f)
        {
            Noise.Worley(u * 6f, v * 6f, 6, seed + 10, out float f1, out float f2, out _);
            c = Mix(c, c * 0.45f, (1f - S(0f, 0.015f, f2 - f1)) * crackMask);
        }
        return Rgb(c);
    }

    private static Vector4 Rust(float u, float v, int seed)
    {
        float n = Noise.Fbm(u * 6f, v * 6f, 6, seed + 1, 5);
        float m = Noise.Fbm(u * 24f, v * 24f, 24, seed + 2, 3);
        var dark = new Vector3(0.13f, 0.08f, 0.05f);
        var mid = new Vector3(0.40f, 0.20f, 0.09f);
        var bright = new Vector3(0.60f, 0.33f, 0.13f);
        var c = Mix(dark, mid, S(-0.5f, 0.1f, n));
        c = Mix(c, bright, S(0.15f, 0.6f, n + m * 0.3f));
        Noise.Worley(u * 16f, v * 16f, 16, seed + 3, out float f1, out _, out float pit);
        if (pit < 0.3f) c = Mix(c, dark * 0.7f, (1f - S(0.04f, 0.16f, f1)) * 0.7f);
        // Run-off streaks down the surface.
        float streak = Noise.FbmStretched(u * 20f, v * 2f, 20, 2, seed + 4, 3);
        c *= 0.85f + 0.25f * streak;
        return Rgb(c);
    }

    private static Vector4 PaintedMetal(float u, float v, int seed)
    {
        var paint = new Vector3(0.56f, 0.60f, 0.55f);
        paint *= 0.94f + 0.06f * Noise.Fbm(u * 8f, v * 8f, 8, seed + 1, 3);
        float chip = Noise.Fbm(u * 7f, v * 7f, 7, seed + 2, 5);
        float bare = S(0.28f, 0.33f, chip);
        var rust = Rust(u, v, seed + 100);
        var c = Mix(paint, new Vector3(rust.X, rust.Y, rust.Z), bare);
        // Rust bleeding under the paint around the chips.
        c = Mix(c, c * new Vector3(0.8f, 0.65f, 0.5f), S(0.12f, 0.28f, chip) * (1f - bare) * 0.7f);
        float grime = Noise.Fbm(u * 3f, v * 3f, 3, seed + 3, 4);
        c = Mix(c, c * 0.6f, S(0f, 0.6f, grime) * 0.5f);
        // Fine scratches along U.
        float scratch = Noise.Perlin(u * 4f, v * 160f, 4, seed + 4);
        c = Mix(c, c * 1.15f, S(0.55f, 0.7f, scratch) * 0.5f);
        return Rgb(c);
    }

    private static Vector4 Wood(float u, float v, int seed)
    {
        const int planks = 4;
        float pv = v * planks;
        int p = (int)pv;
        float fv = pv - p;
        float shift = Noise.Hash01(p, 0, seed);
        float warp = Noise.Fbm(u * 4f, v * 4f, 4, seed + 1, 4);
        float grain = MathF.Sin((fv * 18f + warp * 3f + shift * 10f) * MathF.PI);
        float fineGrain = Noise.Perlin(u * 2f, v * 96f, 2, seed + 2);
        var baseCol = Mix(new Vector3(0.30f, 0.20f, 0.12f), new Vector3(0.42f, 0.30f, 0.18f), Noise.Hash01(p, 1, seed));
        var c = baseCol * (0.85f + 0.1f * grain + 0.08f * fineGrain);
        // Weathered grey and dark grime.
        float g = Noise.Fbm(u * 3f, v * 3f, 3, seed + 3, 4);
        c = Mix(c, new Vector3(0.36f, 0.34f, 0.30f), S(0.1f, 0.6f, g) * 0.45f);
        c = Mix(c, c * 0.5f, S(-0.1f, -0.6f, g) * 0.6f);
        // Seams between planks.
        float seam = 1f - S(0.0f, 0.04f, MathF.Min(fv, 1f - fv));
        c = Mix(c, new Vector3(0.07f, 0.05f, 0.03f), seam);
        return Rgb(c);
    }

    private static Vector4 Paper(float u, float v, int seed)
    {
        var c = new Vector3(0.80f, 0.76f, 0.63f);
        c *= 0.95f + 0.05f * Noise.Fbm(u * 12f, v * 12f, 12, seed + 1, 4);
        // Faint ruled lines and a margin.
        float line = v * 26f;
        float dl = MathF.Abs(line - MathF.Round(line));
        if (v > 0.1f) c = Mix(c, new Vector3(0.52f, 0.58f, 0.66f), (1f - S(0.02f, 0.08f, dl)) * 0.35f);
        c = Mix(c, new Vector3(0.66f, 0.38f, 0.36f), (1f - S(0.0015f, 0.004f, MathF.Abs(u - 0.12f))) * 0.4f);
        // Foxing spots and age: darker, yellower edges.
        Noise.Worley(u * 9f, v * 9f, 9, seed + 2, out float f1, out _, out float cell);
        if (cell < 0.35f) c = Mix(c, c * new Vector3(0.75f, 0.6f, 0.42f), (1f - S(0.03f, 0.12f, f1)) * 0.8f);
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        c = Mix(c, c * new Vector3(0.66f, 0.56f, 0.4f), (1f - S(0f, 0.12f, edge)) * 0.7f);
        // A fold across the middle.
        c *= 1f - 0.08f * (1f - S(0f, 0.006f, MathF.Abs(v - 0.5f)));
        return Rgb(c);
    }

    private static Vector4 Grime(float u, float v, int seed)
    {
        float n = Noise.Fbm(u * 4f, v * 4f, 4, seed + 1, 5);
        float d = Noise.Fbm(u * 16f, v * 16f, 16, seed + 2, 3);
        float a = S(-0.1f, 0.5f, n + d * 0.25f) * 0.85f;
        var c = Mix(new Vector3(0.10f, 0.08f, 0.05f), new Vector3(0.22f, 0.17f, 0.10f), S(-0.5f, 0.5f, d));
        return Rgb(c, a);
    }

    private static Vector4 Cloth(float u, float v, int seed)
    {
        var c = new Vector3(0.58f, 0.64f, 0.62f);
        // Weave.
        float wu = MathF.Sin(u * 220f * MathF.PI), wv = MathF.Sin(v * 220f * MathF.PI);
        c *= 0.94f + 0.04f * wu * wv;
        // A faded small print of diamonds, as on old hospital gowns.
        float gu = u * 12f, gv = v * 12f;
        float du = MathF.Abs(gu - MathF.Round(gu)), dv = MathF.Abs(gv - MathF.Round(gv));
        c = Mix(c, new Vector3(0.44f, 0.52f, 0.56f), (1f - S(0.12f, 0.16f, du + dv)) * 0.5f);
        // Dirt, yellowed sweat stains and the odd dried dark stain.
        float g = Noise.Fbm(u * 3f, v * 3f, 3, seed + 1, 5);
        c = Mix(c, c * new Vector3(0.62f, 0.56f, 0.44f), S(-0.05f, 0.5f, g) * 0.7f);
        float b = Noise.Fbm(u * 5f + 9f, v * 5f, 5, seed + 2, 4);
        c = Mix(c, new Vector3(0.24f, 0.08f, 0.06f), S(0.36f, 0.42f, b) * 0.8f);
        c *= 0.9f + 0.1f * Noise.Perlin(u * 40f, v * 40f, 40, seed + 3);
        return Rgb(c);
    }

    private static Vector4 Concrete(float u, float v, int seed)
    {
        float n = Noise.Fbm(u * 8f, v * 8f, 8, seed + 1, 5);
        var c = new Vector3(0.42f, 0.42f, 0.40f) * (0.85f + 0.2f * n);
        Noise.Worley(u * 40f, v * 40f, 40, seed + 2, out float f1, out _, out float cell);
        if (cell < 0.3f) c *= 0.7f + 0.3f * S(0.05f, 0.2f, f1);
        float g = Noise.Fbm(u * 2f, v * 2f, 2, seed + 3, 4);
        c = Mix(c, c * new Vector3(0.6f, 0.57f, 0.5f), S(0f, 0.6f, g) * 0.6f);
        return Rgb(c);
    }
}

/// <summary>
/// One world's shared content: textures by (kind, seed, size), and meshes and materials by key,
/// made once and handed to every scene that asks. Lives in the world's service registry.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<(TextureKind, int, int), Task<Texture>> textures = [];
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(Material Material, Mesh Mesh)>> batches = new(StringComparer.Ordinal);

    private readonly BackgroundWork background;

    private ContentLibrary(BackgroundWork background, bool forUpload)
    {
        this.background = background;
        this.forUpload = forUpload;
    }

    /// <summary>
    /// True when a host uploads the textures (a window): each is then finished with its mip chain
    /// where it was painted, on a worker, instead of on the drawing thread at its upload.
    /// </summary>
    private readonly bool forUpload;

    public static ContentLibrary Of(GameWorld world)
    {
        var lib = world.Services.TryGet<ContentLibrary>();
        if (lib is null)
        {
            lib = new ContentLibrary(BackgroundWork.For(world), world.Services.TryGet<HostSettings>()?.HasWindow ?? false);
            world.Services.Set(lib);
        }
        return lib;
    }

    private Texture Paint(TextureKind kind, int seed, int size)
    {
        var tex = Textures.Generate(kind, seed, size);
        if (forUpload) tex.PrepareMipChain();
        return tex;
    }

    public int TextureCount => textures.Count;

    public Texture Texture(TextureKind kind, int seed = 1, int size = 256)
    {
        var key = (kind, seed, size);
        if (!textures.TryGetValue(key, out var t))
        {
            t = Task.FromResult(Paint(kind, seed, size));
            textures[key] = t;
        }
        if (PaintLater && !t.IsCompleted)
        {
            // Still painting: a flat stand-in now, the worker's pixels copied into it when done.
            var standIn = StandIn(kind, seed, size);
            if (forUpload) standIn.PrepareMipChain();
            textures[key] = Task.FromResult(standIn);
            t.ContinueWith(done =>
            {
                if (!done.IsCompletedSuccessfully) return;
                lock (standIn)
                {
                    done.Result.Pixels.AsSpan().CopyTo(standIn.Pixels);
                    standIn.MarkChanged();
                }
                if (forUpload) standIn.PrepareMipChain();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return standIn;
        }
        // A texture asked for ahead of time may still be painting (or held back); wait for it.
        BackgroundWork.RunNowIfHeld(t);
        return t.GetAwaiter().GetResult();
    }

    /// <summary>
    /// While on, a texture that is still painting on a worker (see <see cref="Prewarm"/>) comes back
    /// at once as a flat stand-in of its size, and the finished pixels are copied into that same
    /// texture when they are ready (under a lock on the texture, then
    /// <see cref="WardZero.Engine.Rendering.Texture.MarkChanged"/>), so a host shows them from its
    /// next upload. The desktop host turns it on for its first scene, so the title card does not wait
    /// for the ward's plaster. Off, a scene waits for the finished pixels.
    /// </summary>
    public bool PaintLater { get; set; }

    private static Texture StandIn(TextureKind kind, int seed, int size)
    {
        var tex = new Texture(size, size, $"{kind}#{seed}@{size}") { Repeat = kind != TextureKind.Paper };
        // A dull mid-tone, or nothing at all for a decal, until the paint is done.
        byte a = kind == TextureKind.Grime ? (byte)0 : (byte)255;
        var px = tex.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = 92; px[i + 1] = 94; px[i + 2] = 88; px[i + 3] = a;
        }
        return tex;
    }

    /// <summary>
    /// Starts painting textures on worker threads so they are ready when a scene asks (the window
    /// opens meanwhile). The pixels are the same as painting them on demand.
    /// </summary>
    public Task Prewarm(params (TextureKind Kind, int Seed, int Size)[] wanted)
    {
        var work = new List<Task>(wanted.Length);
        foreach (var (kind, seed, size) in wanted)
        {
            var key = (kind, seed, size);
            if (!textures.TryGetValue(key, out var t)) textures[key] = t = background.Run(() => Paint(kind, seed, size));
            work.Add(t);
        }
        return Task.WhenAll(work);
    }

    public Mesh Mesh(string key, Func<Mesh> make)
    {
        if (!meshes.TryGetValue(key, out var m))
        {
            m = make();
            meshes[key] = m;
        }
        return m;
    }

    /// <summary>A merged set of meshes (a prop's static parts) made once under <paramref name="key"/>.</summary>
    public IReadOnlyList<(Material Material, Mesh Mesh)> Batch(string key, Func<List<(Material Material, Mesh Mesh)>> make)
    {
        if (!batches.TryGetValue(key, out var b))
        {
            b = make();
            batches[key] = b;
        }
        return b;
    }

    public Material Material(string key, Func<Material> make)
    {
        if (!materials.TryGetValue(key, out var m))
        {
            m = make();
            materials[key] = m;
        }
        return m;
    }
}
