using System.Numerics;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Game.Progression;

/// <summary>
/// Small sprites painted in code for the header, the result screen and the advert break: soft
/// glows (with or without rays), a vignette, a light band and rounded gradient faces that slice
/// to any button size. Glows and bands are white so the image colour tints them.
/// </summary>
public static class PaintedSprites
{
    /// <summary>
    /// A round glow, bright in the middle and fading to nothing at the edge. With
    /// <paramref name="rays"/> above 0 it is a soft burst of that many rays, so a turn shows.
    /// </summary>
    public static Sprite Glow(int size = 128, int rays = 0, string name = "glow")
    {
        var tex = new Texture(size, size, name) { Repeat = false };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float fall = SmoothStep(1f, 0f, r);
                float a = fall * fall;
                if (rays > 0)
                {
                    float angle = MathF.Atan2(dy, dx);
                    float ray = 0.5f + 0.5f * MathF.Cos(angle * rays);
                    ray = ray * ray;
                    // The core stays round; the rays reach further out.
                    a = 0.75f * MathF.Pow(fall, 3f) + 0.55f * ray * fall * SmoothStep(0.05f, 0.35f, r);
                }
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(a, 0f, 1f)));
            }
        }
        tex.MarkChanged();
        return new Sprite(tex, name);
    }

    /// <summary>Clear in the middle, darkening toward the edges (stretched over the screen).</summary>
    public static Sprite Vignette(int size = 96, float strength = 0.75f)
    {
        var tex = new Texture(size, size, "vignette") { Repeat = false };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                tex.SetPixel(x, y, new Color(0f, 0f, 0f, strength * SmoothStep(0.35f, 1f, r)));
            }
        }
        tex.MarkChanged();
        return new Sprite(tex, "vignette");
    }

    /// <summary>A band of light across its width: bright along the middle, soft at the edges (vertical falloff).</summary>
    public static Sprite Band(int width = 16, int height = 64, bool across = false)
    {
        var tex = new Texture(width, height, across ? "band_across" : "band") { Repeat = false };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float t = across ? (x + 0.5f) / width : (y + 0.5f) / height;
                float a = MathF.Sin(t * MathF.PI);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        }
        tex.MarkChanged();
        return new Sprite(tex, across ? "band_across" : "band");
    }

    /// <summary>
    /// A rounded face with a vertical gradient (top to bottom) and a thin light rim along its top,
    /// sliced so its corners keep their radius at any size. Use with <see cref="ImageType.Sliced"/>.
    /// </summary>
    public static Sprite RoundedFace(Color top, Color bottom, int radius = 16, string name = "face")
    {
        int size = radius * 2 + 8;
        var tex = new Texture(size, size, name) { Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Distance outside the rounded rectangle (negative inside).
                float qx = MathF.Max(MathF.Abs(px - size / 2f) - (size / 2f - radius), 0f);
                float qy = MathF.Max(MathF.Abs(py - size / 2f) - (size / 2f - radius), 0f);
                float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                float t = py / size;
                var c = Color.Lerp(top, bottom, t);
                // A light rim just inside the top edge.
                if (py < 3f) c = Color.Lerp(c, Color.White, 0.35f * (1f - py / 3f));
                tex.SetPixel(x, y, c with { A = c.A * a });
            }
        }
        tex.MarkChanged();
        return new Sprite(tex, name) { Border = new Vector4(radius + 2, radius + 2, radius + 2, radius + 2) };
    }

    /// <summary>A filled circle with a smooth edge (white), for dots, rings and pie slices.</summary>
    public static Sprite Disc(int size = 128, string name = "disc")
    {
        var tex = new Texture(size, size, name) { Repeat = false };
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(c - 1f - d + 0.5f, 0f, 1f)));
            }
        }
        tex.MarkChanged();
        return new Sprite(tex, name);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
