/*
 * Keeps colour keys and alpha keys as two independent lists, sorted by T when set, and Evaluate
 * reads both at the same t. The alpha inside a colour key is overwritten there, so opacity comes
 * from the alpha keys alone.
 */
namespace WardZero.Engine.Rendering;

/// <summary>
/// Colour along 0–1 (a particle's life): colour keys and alpha keys, each interpolated linearly and
/// held beyond the first and last key. With no keys the colour is white and opaque.
/// </summary>
public sealed class Gradient
{
    private (float T, Color C)[] colorKeys = [];
    private (float T, float A)[] alphaKeys = [];

    public Gradient() { }

    public Gradient(Color from, Color to)
    {
        // SetColorKeys alone would lose the colours' alphas, so they are repeated as alpha keys.
        SetColorKeys((0f, from), (1f, to));
        SetAlphaKeys((0f, from.A), (1f, to.A));
    }

    public static Gradient Constant(Color c) => new(c, c);

    public IReadOnlyList<(float T, Color C)> ColorKeys => colorKeys;
    public IReadOnlyList<(float T, float A)> AlphaKeys => alphaKeys;

    public Gradient SetColorKeys(params (float T, Color C)[] keys)
    {
        // The search in EvaluateColor needs ascending T. OrderBy is stable, so keys with equal T
        // keep the order given.
        colorKeys = [.. keys.OrderBy(k => k.T)];
        return this;
    }

    public Gradient SetAlphaKeys(params (float T, float A)[] keys)
    {
        alphaKeys = [.. keys.OrderBy(k => k.T)];
        return this;
    }

    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        return c with { A = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        var k = colorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].T) return k[0].C;
        for (int i = 1; i < k.Length; i++)
        {
            // The first key at or after t ends the segment. Two keys sharing a T make a hard step:
            // the earlier one applies at T, the later one just above it.
            if (t <= k[i].T)
            {
                float span = k[i].T - k[i - 1].T;
                return Color.Lerp(k[i - 1].C, k[i].C, span <= 0f ? 1f : (t - k[i - 1].T) / span);
            }
        }
        return k[^1].C;
    }

    private float EvaluateAlpha(float t)
    {
        var k = alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].T) return k[0].A;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].T)
            {
                float span = k[i].T - k[i - 1].T;
                // With alpha keys (0, 0) and (0.2, 0.5), t = 0.05 gives u = 0.25 and alpha 0.125.
                float u = span <= 0f ? 1f : (t - k[i - 1].T) / span;
                return k[i - 1].A + (k[i].A - k[i - 1].A) * u;
            }
        }
        return k[^1].A;
    }
}
