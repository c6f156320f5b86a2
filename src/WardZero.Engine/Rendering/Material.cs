namespace WardZero.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour (times the texture), emission, transparency and an optional
/// glow highlight. Materials are shared by reference; <see cref="Clone"/> makes an instance that
/// can be changed alone (a glowing display, a fading door).
/// </summary>
public sealed class Material
{
    public Material(string name = "material") => Name = name;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Repeats of the texture across the surface's UVs.</summary>
    public float TextureScale { get; set; } = 1f;

    public Color Emission { get; set; } = Color.Black;
    public float EmissionIntensity { get; set; } = 1f;

    /// <summary>Drawn after opaque objects, far to near, blended by the colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignores lights and fog (screens, minimap, sky).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws both faces (paper, cloth, thin panels).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>A glow outline highlight (usable objects); pulses between the colour and the pulse colour.</summary>
    public bool Glow { get; set; }
    public Color GlowColor { get; set; } = new(1f, 0.85f, 0.4f);
    public Color GlowPulseColor { get; set; } = new(1f, 0.5f, 0.1f);
    public float GlowPulseSpeed { get; set; } = 2f;

    public Material Clone(string? name = null)
    {
        var m = (Material)MemberwiseClone();
        if (name is not null) m.Name = name;
        return m;
    }
}

/// <summary>An image made in code (RGBA8, row 0 at the top). The host uploads it once per version.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Repeat (tiles, walls) or clamp (sprites, UI) at the edges.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth or nearest filtering.</summary>
    public bool Smooth { get; set; } = true;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>True for a texture uploaded with a mip chain: a repeating, smooth one.</summary>
    public bool Mipmapped => Smooth && Repeat;

    private byte[]? preparedChain;
    private int preparedLevels;
    private int preparedVersion = int.MinValue;

    /// <summary>
    /// Makes the mip chain of the pixels as they stand now (see <see cref="MipChain"/>) and keeps it
    /// for the next upload: a worker that painted the texture calls this, so the upload on the
    /// drawing thread has nothing left to compute. The pixels must not change meanwhile; a change
    /// after it (a new <see cref="Version"/>) makes the upload compute its own.
    /// </summary>
    public void PrepareMipChain()
    {
        if (!Mipmapped) return;
        int version = Version;
        var chain = MipChain(Pixels, Width, Height, out int levels);
        lock (this)
        {
            if (Version != version) return;
            preparedChain = chain;
            preparedLevels = levels;
            preparedVersion = version;
        }
    }

    /// <summary>
    /// The mip chain for an upload of the current pixels: the prepared one when it belongs to this
    /// version (handed over once, not kept), else made now. Call it under a lock on the texture
    /// when a worker may be changing the pixels.
    /// </summary>
    public byte[] TakeMipChain(out int levels)
    {
        lock (this)
        {
            if (preparedChain is { } chain && preparedVersion == Version)
            {
                preparedChain = null;
                levels = preparedLevels;
                return chain;
            }
            preparedChain = null;
        }
        return MipChain(Pixels, Width, Height, out levels);
    }

    /// <summary>
    /// The RGBA8 pixels followed by each smaller level (half the size, rounded down, at least 1,
    /// down to 1x1), each a 2x2 box filter of the one before: the layout a GL takes as a mip chain.
    /// </summary>
    public static byte[] MipChain(byte[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var data = new byte[total];
        pixels.AsSpan(0, width * height * 4).CopyTo(data);
        int src = 0, sw = width, sh = height;
        int dst = sw * sh * 4;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return data;
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
