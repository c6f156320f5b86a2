namespace WardZero.Engine.Core;

/// <summary>
/// The world's random streams: <see cref="Gameplay"/> (seedable, scriptable in tests) and
/// <see cref="Cosmetic"/> (flicker, dust, anything that never changes an outcome).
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

    /// <summary>Integer in [min, max) — the maximum is excluded; Range(a, a) is a.</summary>
    public int Range(int minInclusive, int maxExclusive) => Gameplay.Range(minInclusive, maxExclusive);

    /// <summary>Float in [min, max] — both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => Gameplay.Range(minInclusive, maxInclusive);

    /// <summary>Float in [0, 1].</summary>
    public float Value => Gameplay.Value;
}

/// <summary>One seeded stream with the range rules game code assumes. Tests can queue exact values.</summary>
public sealed class RandomStream
{
    private Random rng;
    private readonly Queue<double> scripted = new();

    internal RandomStream(int seed) => rng = new Random(seed);

    public void Reseed(int seed)
    {
        rng = new Random(seed);
        scripted.Clear();
    }

    /// <summary>
    /// Queues values that the next draws return, in order. For an integer range a value is used as
    /// the result itself (clamped into the range); for a float range likewise.
    /// </summary>
    public void Script(params double[] values)
    {
        foreach (var v in values) scripted.Enqueue(v);
    }

    public int ScriptedRemaining => scripted.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        if (scripted.Count > 0) return Math.Clamp((int)scripted.Dequeue(), minInclusive, maxExclusive - 1);
        return rng.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        if (scripted.Count > 0) return Math.Clamp((float)scripted.Dequeue(), minInclusive, maxInclusive);
        // NextDouble is [0, 1); stretch by a hair so the maximum itself can come up.
        double u = Math.Min(1.0, rng.NextDouble() * (1.0 + 1e-7));
        return (float)(minInclusive + (maxInclusive - minInclusive) * u);
    }

    public float Value => Range(0f, 1f);

    /// <summary>A uniformly shuffled copy order (Fisher–Yates) using this stream.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
