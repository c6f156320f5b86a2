namespace WardZero.Engine.Audio.Synthesis;

public enum Waveform { Sine, Square, Saw, Triangle, Pulse }

public enum NoiseColor
{
    /// <summary>Flat spectrum: hiss.</summary>
    White,

    /// <summary>−3 dB per octave: rain, steam.</summary>
    Pink,

    /// <summary>−6 dB per octave: rumble, wind.</summary>
    Brown,
}

/// <summary>Sample generators. Square, saw and pulse are band-limited (PolyBLEP) so high notes do not alias.</summary>
public static class Oscillator
{
    /// <summary>
    /// Adds a tone into <paramref name="destination"/>: <paramref name="frequency"/> and
    /// <paramref name="amplitude"/> are read at seconds from the first sample. Pulse width (0..1)
    /// applies to <see cref="Waveform.Pulse"/> and <see cref="Waveform.Square"/>.
    /// </summary>
    public static void Add(Span<float> destination, int sampleRate, Waveform waveform, Curve frequency, Curve amplitude,
        float pulseWidth = 0.5f, double startPhase = 0)
    {
        ArgumentNullException.ThrowIfNull(frequency);
        ArgumentNullException.ThrowIfNull(amplitude);
        double phase = startPhase - Math.Floor(startPhase);
        double width = Math.Clamp(pulseWidth, 0.01, 0.99);
        bool constF = frequency.IsConstant, constA = amplitude.IsConstant;
        double f = frequency.Evaluate(0);
        float a = amplitude.Evaluate(0);
        double inv = 1.0 / sampleRate;
        for (int n = 0; n < destination.Length; n++)
        {
            double t = n * inv;
            // Frequency moves at a control rate of a quarter of the sample rate: the phase still
            // advances every sample, and steps this small are far below hearing.
            if (!constF && (n & 3) == 0) f = frequency.Evaluate(t);
            if (!constA) a = amplitude.Evaluate(t);
            double dt = Math.Clamp(f * inv, 0, 0.5);
            double v = waveform switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * phase),
                Waveform.Saw => 2 * phase - 1 - PolyBlep(phase, dt),
                Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                _ => Pulse(phase, dt, width),
            };
            destination[n] += (float)(v * a);
            phase += dt;
            if (phase >= 1) phase -= 1;
        }
    }

    /// <summary>Adds seeded noise; the same seed and length give the same samples.</summary>
    public static void AddNoise(Span<float> destination, int sampleRate, NoiseColor color, Curve amplitude, int seed)
    {
        ArgumentNullException.ThrowIfNull(amplitude);
        var rng = new SynthRandom(seed);
        double inv = 1.0 / sampleRate;
        bool constA = amplitude.IsConstant;
        float a = amplitude.Evaluate(0);
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int n = 0; n < destination.Length; n++)
        {
            if (!constA) a = amplitude.Evaluate(n * inv);
            float w = rng.NextSigned();
            float v;
            switch (color)
            {
                case NoiseColor.Pink:
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    v = (b0 + b1 + b2 + w * 0.1848f) * 0.3f;
                    break;
                case NoiseColor.Brown:
                    brown = (brown + 0.02f * w) / 1.02f;
                    v = brown * 3.5f;
                    break;
                default:
                    v = w;
                    break;
            }
            destination[n] += v * a;
        }
    }

    private static double Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        v += PolyBlep(phase, dt);
        double shifted = phase - width;
        if (shifted < 0) shifted += 1;
        v -= PolyBlep(shifted, dt);
        return v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
