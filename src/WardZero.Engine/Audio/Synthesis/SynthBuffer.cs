namespace WardZero.Engine.Audio.Synthesis;

/// <summary>
/// A mono sound being built, of an exact length: round(seconds × rate) samples (ties to even).
/// Every operation works in place and returns the buffer, so a sound reads as a chain:
/// <code>
/// new SynthBuffer(0.3).AddTone(Waveform.Sine, Curve.Glide(90, 45, 0.2), Envelope.Percussive(0.004, 0.08))
///                     .LowPass(400).Normalize(0.9).ToClip("thump");
/// </code>
/// Times given to generators are seconds from the buffer's start; curves read seconds from the
/// generator's own start. Nothing here draws from a shared random stream: noise takes a seed.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] samples;

    public SynthBuffer(double seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
        samples = new float[SampleCount(seconds, sampleRate)];
    }

    /// <summary>Wraps existing samples (not copied).</summary>
    public SynthBuffer(float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        this.samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>round(seconds × rate), ties to even; negative or NaN lengths are errors.</summary>
    public static int SampleCount(double seconds, int sampleRate)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A length must be a finite number of seconds, at least 0.");
        return checked((int)Math.Round(seconds * sampleRate));
    }

    public int SampleRate { get; }
    public int Length => samples.Length;
    public double Seconds => (double)samples.Length / SampleRate;
    public Span<float> Samples => samples;

    public float this[int index]
    {
        get => samples[index];
        set => samples[index] = value;
    }

    /// <summary>The part of the buffer from <paramref name="start"/> lasting <paramref name="duration"/> seconds (to the end when null), clipped to the buffer.</summary>
    public Span<float> Region(double start = 0, double? duration = null)
    {
        int a = Math.Clamp(SampleCount(Math.Max(0, start), SampleRate), 0, samples.Length);
        int b = duration is { } d ? Math.Clamp(a + SampleCount(Math.Max(0, d), SampleRate), a, samples.Length) : samples.Length;
        return samples.AsSpan(a, b - a);
    }

    public SynthBuffer AddTone(Waveform waveform, Curve frequency, Curve amplitude, double start = 0, double? duration = null, float pulseWidth = 0.5f)
    {
        Oscillator.Add(Region(start, duration), SampleRate, waveform, frequency, amplitude, pulseWidth);
        return this;
    }

    public SynthBuffer AddNoise(NoiseColor color, Curve amplitude, int seed, double start = 0, double? duration = null)
    {
        Oscillator.AddNoise(Region(start, duration), SampleRate, color, amplitude, seed);
        return this;
    }

    /// <summary>Multiplies by an envelope read from <paramref name="start"/>; samples before it are untouched.</summary>
    public SynthBuffer Shape(Curve amplitude, double start = 0)
    {
        ArgumentNullException.ThrowIfNull(amplitude);
        var r = Region(start);
        for (int n = 0; n < r.Length; n++) r[n] *= amplitude.Evaluate((double)n / SampleRate);
        return this;
    }

    public SynthBuffer Gain(float gain)
    {
        foreach (ref float s in samples.AsSpan()) s *= gain;
        return this;
    }

    public SynthBuffer Filter(FilterKind kind, Curve frequency, float q = 0.7071f)
    {
        ArgumentNullException.ThrowIfNull(frequency);
        new Biquad(kind, SampleRate, frequency.Evaluate(0), q).Process(samples, frequency);
        return this;
    }

    public SynthBuffer LowPass(Curve cutoff, float q = 0.7071f) => Filter(FilterKind.LowPass, cutoff, q);
    public SynthBuffer HighPass(Curve cutoff, float q = 0.7071f) => Filter(FilterKind.HighPass, cutoff, q);
    public SynthBuffer BandPass(Curve centre, float q = 1f) => Filter(FilterKind.BandPass, centre, q);

    public SynthBuffer OnePoleLowPass(float cutoff)
    {
        new OnePole(false, SampleRate, cutoff).Process(samples);
        return this;
    }

    public SynthBuffer OnePoleHighPass(float cutoff)
    {
        new OnePole(true, SampleRate, cutoff).Process(samples);
        return this;
    }

    public SynthBuffer Echo(double delaySeconds, float feedback, float mix)
    {
        Effects.Echo(samples, SampleRate, delaySeconds, feedback, mix);
        return this;
    }

    public SynthBuffer Reverb(float roomSize = 0.6f, float damping = 0.4f, float mix = 0.3f)
    {
        Effects.Reverb(samples, SampleRate, roomSize, damping, mix);
        return this;
    }

    public SynthBuffer Distort(float drive)
    {
        Effects.Distort(samples, drive);
        return this;
    }

    public SynthBuffer Bitcrush(int bits, int hold = 1)
    {
        Effects.Bitcrush(samples, bits, hold);
        return this;
    }

    /// <summary>Adds <paramref name="other"/> (same rate) starting at <paramref name="atSeconds"/>; what runs past the end is cut.</summary>
    public SynthBuffer Mix(SynthBuffer other, double atSeconds = 0, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException($"Rates differ: {other.SampleRate} Hz into {SampleRate} Hz.", nameof(other));
        int offset = (int)Math.Round(atSeconds * SampleRate);
        int from = Math.Max(0, -offset);
        int to = Math.Min(other.Length, samples.Length - offset);
        for (int i = from; i < to; i++) samples[offset + i] += other.samples[i] * gain;
        return this;
    }

    /// <summary>Sets the loudest sample to <paramref name="peak"/> (silence stays silence).</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float max = Peak;
        return max > 0 ? Gain(peak / max) : this;
    }

    public float Peak
    {
        get
        {
            float max = 0;
            foreach (float s in samples) max = Math.Max(max, Math.Abs(s));
            return max;
        }
    }

    /// <summary>Keeps every sample within ±<paramref name="ceiling"/>: linear up to 80 % of it, then a smooth bend towards it.</summary>
    public SynthBuffer Limit(float ceiling = 1f)
    {
        float knee = ceiling * 0.8f, room = ceiling - knee;
        foreach (ref float s in samples.AsSpan())
        {
            float a = Math.Abs(s);
            if (a <= knee) continue;
            s = Math.Sign(s) * (knee + room * MathF.Tanh((a - knee) / room));
        }
        return this;
    }

    /// <summary>Linear fades at the start and the end (avoid clicks, close loops).</summary>
    public SynthBuffer Fade(double inSeconds, double outSeconds)
    {
        int fi = Math.Min(samples.Length, SampleCount(Math.Max(0, inSeconds), SampleRate));
        int fo = Math.Min(samples.Length, SampleCount(Math.Max(0, outSeconds), SampleRate));
        for (int n = 0; n < fi; n++) samples[n] *= (float)n / fi;
        for (int n = 0; n < fo; n++) samples[samples.Length - 1 - n] *= (float)n / fo;
        return this;
    }

    public SynthBuffer Copy()
    {
        var copy = new SynthBuffer((float[])samples.Clone(), SampleRate);
        return copy;
    }

    /// <summary>A mono clip of exactly this buffer's length (the samples are copied).</summary>
    public AudioClip ToClip(string name) => AudioClip.FromMono(name, (float[])samples.Clone(), SampleRate);

    /// <summary>A stereo clip from two buffers of equal length and rate.</summary>
    public static AudioClip ToStereoClip(string name, SynthBuffer left, SynthBuffer right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        if (left.SampleRate != right.SampleRate) throw new ArgumentException("Both channels must have the same rate.", nameof(right));
        return AudioClip.FromStereo(name, left.samples, right.samples, left.SampleRate);
    }
}
