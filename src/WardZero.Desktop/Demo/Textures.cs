/*
 * Paints the textures pixel by pixel from an integer hash, so the same size and seed give the same
 * picture. Tiles and Plaster mix Smooth, which blends hashed values across a wrapping lattice,
 * with plain Hash values per tile or per pixel, and add offsets to the seed so that the layers
 * differ. Both mark the texture changed once the last pixel is set.
 */
using WardZero.Engine.Rendering;

namespace WardZero.Desktop.Demo;

/// <summary>Small seeded textures for the desktop's own rooms.</summary>
internal static class Textures
{
    /// <summary>
    /// Gives 0 to 1 inclusive from the low 24 bits of the mixed value. The products overflow at
    /// ordinary coordinates, so the arithmetic has to wrap instead of throwing.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>
    /// Needs size to be at least cell, or n is 0 and the remainders throw. At size 64 and cell 16,
    /// x = 60 lies at 3.75: it blends corner 3 towards corner 4 % 4 = 0 with weight 0.84.
    /// </summary>
    private static float Smooth(float x, float y, int cell, int seed, int size)
    {
        int n = size / cell;
        float fx = x / cell, fy = y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(x0 % n, y0 % n, seed), b = Hash((x0 + 1) % n, y0 % n, seed);
        float c = Hash(x0 % n, (y0 + 1) % n, seed), d = Hash((x0 + 1) % n, (y0 + 1) % n, seed);
        return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty;
    }

    /// <summary>Worn square tiles with dark grout, 4 × 4 per texture.</summary>
    public static Texture Tiles(int size, int seed)
    {
        var t = new Texture(size, size, "tiles");
        int tile = size / 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool grout = x % tile < 2 || y % tile < 2;
                float tone = 0.78f + 0.12f * Hash(x / tile, y / tile, seed) + 0.1f * Smooth(x, y, 16, seed + 1, size) - 0.05f;
                float dirt = Smooth(x, y, 32, seed + 2, size);
                float v = grout ? 0.3f : tone * (0.85f + 0.15f * dirt);
                t.SetPixel(x, y, new Color(v, v * 1.01f, v * 0.96f));
            }
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>Stained plaster: soft blotches and damp streaks.</summary>
    public static Texture Plaster(int size, int seed)
    {
        var t = new Texture(size, size, "plaster");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float n = 0.55f * Smooth(x, y, 32, seed, size) + 0.3f * Smooth(x, y, 8, seed + 3, size) + 0.15f * Hash(x, y, seed + 9);
                float streak = Smooth(x, y * 0.15f, 8, seed + 5, size);
                float v = 0.72f + 0.28f * n - (streak > 0.7f ? (streak - 0.7f) * 0.9f : 0f);
                t.SetPixel(x, y, new Color(v * 0.98f, v, v * 0.9f));
            }
        }
        t.MarkChanged();
        return t;
    }
}
