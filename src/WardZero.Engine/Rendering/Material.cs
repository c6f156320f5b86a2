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
