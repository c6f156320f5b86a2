namespace WardZero.Engine.Core;

/// <summary>
/// The world's random streams: <see cref="Gameplay"/> (seedable, scriptable in tests) and
/// <see cref="Cosmetic"/> (flicker, dust, anything that never changes an outcome), so that cosmetic
/// draws never shift the gameplay sequence a test scripted or a seed fixed.
/// </summary>
public sealed class GameRandom
{
    internal GameRandom(int? seed)
    {
        int s = seed ?? Environment.TickCount;
        Gameplay = new RandomStream(s);
        Cosmetic = new RandomStream(unchecked(s * 31 + 17));
    }

    public RandomStream Gameplay { get; }
    public RandomStream Cosmetic { get; }

    /// <summary>Integer in [min, max) from the gameplay stream — the maximum is excluded; Range(a, a) is a.</summary>
    public int Range(int minInclusive, int maxExclusive) => Gameplay.Range(minInclusive, maxExclusive);

    /// <summary>Float in [min, max] from the gameplay stream — both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => Gameplay.Range(minInclusive, maxInclusive);

    /// <summary>Float in [0, 1] from the gameplay stream, both ends included.</summary>
    public float Value => Gameplay.Value;

    /// <summary>Queues values the next gameplay draws return (see <see cref="RandomStream.Script"/>).</summary>
    public void Script(params double[] values) => Gameplay.Script(values);
}

/// <summary>
/// One seeded stream with the range rules game code assumes. Every call is one draw: it takes the
/// next scripted value if any is queued, otherwise it advances the generator, even for a range that
/// has only one possible result, so a draw sequence does not depend on the ranges involved.
/// </summary>
public sealed class RandomStream
{
    // Float draws pick one of 2^24 + 1 evenly spaced points of [0, 1], both ends included; every
    // point is exact in single precision, so the maximum really comes up (1 in 16,777,217).
    internal const int FloatSteps = 1 << 24;

    private Random rng;
    private readonly Queue<double> scripted = new();

    internal RandomStream(int seed) => rng = new Random(seed);

    /// <summary>Restarts the stream from a seed and drops any scripted values.</summary>
    public void Reseed(int seed)
    {
        rng = new Random(seed);
        scripted.Clear();
    }

    /// <summary>
    /// Queues values that the next draws return, in order, one per draw. An integer draw uses the
    /// value itself (truncated, then clamped into [min, max − 1]); a float draw uses it clamped
    /// into [min, max]; <see cref="Value"/> therefore takes a value in [0, 1] as written.
    /// </summary>
    public void Script(params double[] values)
    {
        foreach (var v in values)
        {
            if (!double.IsFinite(v)) throw new ArgumentException($"A scripted random value must be a finite number, not {v}.", nameof(values));
        }
        foreach (var v in values) scripted.Enqueue(v);
    }

    public int ScriptedRemaining => scripted.Count;

    public void ClearScript() => scripted.Clear();

    /// <summary>Integer in [min, max): the maximum is excluded. Range(a, a) and any max ≤ min give min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (scripted.Count > 0)
        {
            double v = scripted.Dequeue();
            if (maxExclusive <= minInclusive) return minInclusive;
            return (int)Math.Clamp(Math.Truncate(v), minInclusive, (double)maxExclusive - 1);
        }
        if (maxExclusive <= minInclusive)
        {
            rng.Next();
            return minInclusive;
        }
        return rng.Next(minInclusive, maxExclusive);
    }

    /// <summary>
    /// Float in [min, max]: both ends included. Range(a, a) is a; with max below min the result lies
    /// in [max, min].
    /// </summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float lo = MathF.Min(minInclusive, maxInclusive);
        float hi = MathF.Max(minInclusive, maxInclusive);
        if (scripted.Count > 0)
        {
            double v = scripted.Dequeue();
            return (float)Math.Clamp(v, lo, hi);
        }
        return FromStep(rng.Next(0, FloatSteps + 1), minInclusive, maxInclusive);
    }

    /// <summary>Maps step k of 0 … 2^24 onto [min, max]: 0 is min and 2^24 is max exactly.</summary>
    internal static float FromStep(int k, float minInclusive, float maxInclusive)
    {
        if (k <= 0) return minInclusive;
        if (k >= FloatSteps) return maxInclusive;
        float u = k / (float)FloatSteps;
        float r = minInclusive + (maxInclusive - minInclusive) * u;
        // Rounding in the last step must not push a result past either end.
        return Math.Clamp(r, MathF.Min(minInclusive, maxInclusive), MathF.Max(minInclusive, maxInclusive));
    }

    /// <summary>Float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>Shuffles in place (Fisher–Yates: each position from the last swaps with any position up to itself).</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
