namespace WardZero.Game.Content;

/// <summary>
/// Seeded, tileable 2D noise. Coordinates are in lattice cells; with a <c>period</c> the lattice
/// wraps every that many cells, so a texture sampled over [0, period) tiles without a seam.
/// Everything is a pure function of its arguments: the same seed gives the same values everywhere.
/// </summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>A hash in [0, 1].</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    private static int Wrap(int i, int period) => period <= 0 ? i : ((i % period) + period) % period;

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Smoothly interpolated lattice values, in [0, 1].</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Fade(x - x0), fy = Fade(y - y0);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Gradient (Perlin) noise, roughly in [−1, 1].</summary>
    public static float Perlin(float x, float y, int period, int seed) => Perlin(x, y, period, period, seed);

    /// <summary>Gradient noise wrapping every <paramref name="periodX"/> cells across and <paramref name="periodY"/> down.</summary>
    public static float Perlin(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float dx = x - x0, dy = y - y0;
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float g00 = Grad(xa, ya, seed, dx, dy);
        float g10 = Grad(xb, ya, seed, dx - 1f, dy);
        float g01 = Grad(xa, yb, seed, dx, dy - 1f);
        float g11 = Grad(xb, yb, seed, dx - 1f, dy - 1f);
        float u = Fade(dx), v = Fade(dy);
        return Lerp(Lerp(g00, g10, u), Lerp(g01, g11, u), v) * 1.41f;
    }

    private static float Grad(int ix, int iy, int seed, float dx, float dy)
    {
        // Eight directions, scaled to unit length.
        switch (Hash(ix, iy, seed) & 7)
        {
            case 0: return dx;
            case 1: return -dx;
            case 2: return dy;
            case 3: return -dy;
            case 4: return (dx + dy) * 0.7071f;
            case 5: return (dx - dy) * 0.7071f;
            case 6: return (-dx + dy) * 0.7071f;
            default: return (-dx - dy) * 0.7071f;
        }
    }

    /// <summary>
    /// Fractal sum of Perlin octaves (each twice the frequency, <paramref name="gain"/> the
    /// amplitude), normalised to roughly [−1, 1]. The period doubles with the frequency, so it tiles.
    /// </summary>
    public static float Fbm(float x, float y, int period, int seed, int octaves = 5, float gain = 0.5f) =>
        FbmStretched(x, y, period, period, seed, octaves, gain);

    /// <summary>Fractal noise stretched differently across and down (streaks, grain).</summary>
    public static float FbmStretched(float x, float y, int periodX, int periodY, int seed, int octaves = 5, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Perlin(x, y, periodX, periodY, seed + o * 1013) * amp;
            norm += amp;
            amp *= gain;
            x *= 2f;
            y *= 2f;
            periodX *= 2;
            periodY *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// Cellular noise: distance to the nearest (<paramref name="f1"/>) and second nearest
    /// (<paramref name="f2"/>) feature point, one point per cell, in cell units; <paramref name="cell"/>
    /// is a hash of the nearest point's cell (for per-cell colour).
    /// </summary>
    public static void Worley(float x, float y, int period, int seed, out float f1, out float f2, out float cell)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        f1 = f2 = float.MaxValue;
        cell = 0f;
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = Wrap(gx, period), wy = Wrap(gy, period);
                float px = gx + Hash01(wx, wy, seed), py = gy + Hash01(wx, wy, seed + 7919);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    cell = Hash01(wx, wy, seed + 104729);
                }
                else if (d < f2) f2 = d;
            }
        }
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
