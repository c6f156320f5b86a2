namespace WardZero.Engine.Audio.Synthesis;

public enum FilterKind { LowPass, HighPass, BandPass, Notch }

/// <summary>
/// A second-order filter (the usual "cookbook" biquad). Band pass has 0 dB at its centre; a high Q
/// (5–20) makes low and high pass resonant. A cutoff curve is re-read every 16 samples.
/// </summary>
public sealed class Biquad
{
    private readonly FilterKind kind;
    private readonly int sampleRate;
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public Biquad(FilterKind kind, int sampleRate, float frequency, float q = 0.7071f)
    {
        this.kind = kind;
        this.sampleRate = sampleRate;
        Q = q;
        SetFrequency(frequency);
    }

    public float Q { get; }

    public void SetFrequency(float frequency)
    {
        double f = Math.Clamp(frequency, 1.0, sampleRate * 0.49);
        double w0 = 2 * Math.PI * f / sampleRate;
        double cos = Math.Cos(w0), sin = Math.Sin(w0);
        double alpha = sin / (2 * Math.Max(Q, 0.05f));
        double a0 = 1 + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
            case FilterKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            case FilterKind.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
            default:
                b0 = 1; b1 = -2 * cos; b2 = 1;
                break;
        }
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
        b0 /= a0; b1 /= a0; b2 /= a0;
    }

    public float Next(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return (float)y;
    }

    /// <summary>Filters in place; a changing <paramref name="frequency"/> is read at seconds from the first sample.</summary>
    public void Process(Span<float> samples, Curve? frequency = null)
    {
        bool sweep = frequency is { IsConstant: false };
        if (frequency is { IsConstant: true }) SetFrequency(frequency.Evaluate(0));
        for (int n = 0; n < samples.Length; n++)
        {
            if (sweep && (n & 15) == 0) SetFrequency(frequency!.Evaluate((double)n / sampleRate));
            samples[n] = Next(samples[n]);
        }
    }
}

/// <summary>A gentle first-order low or high pass (6 dB per octave).</summary>
public sealed class OnePole
{
    private readonly bool highPass;
    private readonly float a;
    private float state;

    public OnePole(bool highPass, int sampleRate, float cutoff)
    {
        this.highPass = highPass;
        a = (float)(1 - Math.Exp(-2 * Math.PI * Math.Clamp(cutoff, 1f, sampleRate * 0.49f) / sampleRate));
    }

    public float Next(float x)
    {
        state += a * (x - state);
        return highPass ? x - state : state;
    }

    public void Process(Span<float> samples)
    {
        for (int n = 0; n < samples.Length; n++) samples[n] = Next(samples[n]);
    }
}
