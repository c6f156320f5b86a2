namespace WardZero.Engine.Audio.Synthesis;

/// <summary>Two formants of a sung vowel: centre frequencies (Hz) and their sharpness.</summary>
public readonly record struct Vowel(float F1, float F2, float Q1 = 6f, float Q2 = 9f)
{
    public static Vowel A => new(800, 1200);
    public static Vowel E => new(500, 1800);
    public static Vowel I => new(320, 2300);
    public static Vowel O => new(500, 900);
    public static Vowel U => new(350, 800);
}

/// <summary>
/// Ready-made sounds, and the building blocks the game's sound set is written with. Every preset is
/// pure: the same arguments (and seed) give the same samples.
/// </summary>
public static class SynthPresets
{
    /// <summary>A short dry click for interface buttons (40 ms).</summary>
    public static SynthBuffer ButtonClick(int sampleRate = SynthBuffer.DefaultSampleRate, int seed = 1)
    {
        var b = new SynthBuffer(0.04, sampleRate)
            .AddTone(Waveform.Sine, Curve.Glide(2400, 1200, 0.02), Envelope.Percussive(0.0005, 0.006))
            .AddNoise(NoiseColor.White, Curve.Multiply(0.5f, Envelope.Percussive(0.0002, 0.003)), seed)
            .HighPass(800f);
        return b.Normalize(0.8f);
    }

    /// <summary>A heartbeat "lub-dub" in a buffer of <paramref name="seconds"/> (one beat; loop it or play it once a second).</summary>
    public static SynthBuffer Heartbeat(double seconds = 1.0, int sampleRate = SynthBuffer.DefaultSampleRate, int seed = 2)
    {
        var b = new SynthBuffer(seconds, sampleRate);
        Thump(b, 0.0, 70, 40, 1f, seed);
        Thump(b, 0.28, 85, 50, 0.7f, seed + 1);
        return b.LowPass(220f).Fade(0, 0.01).Normalize(0.9f);
    }

    private static void Thump(SynthBuffer b, double at, float fromHz, float toHz, float gain, int seed)
    {
        b.AddTone(Waveform.Sine, Curve.Glide(fromHz, toHz, 0.12), Curve.Multiply(gain, Envelope.Percussive(0.006, 0.07)), at, 0.4);
        b.AddNoise(NoiseColor.Brown, Curve.Multiply(0.4f * gain, Envelope.Percussive(0.002, 0.03)), seed, at, 0.2);
    }

    /// <summary>An old door's creak: stick-slip pulses exciting two wooden resonances, with a seeded wander.</summary>
    public static SynthBuffer DoorCreak(double seconds = 1.4, int seed = 3, int sampleRate = SynthBuffer.DefaultSampleRate)
    {
        var rng = new SynthRandom(seed);
        var points = new List<(double, float)>();
        for (double t = 0; t <= seconds + 1e-9; t += seconds / 8)
        {
            points.Add((t, (float)rng.Range(16, 60)));
        }
        var rate = Curve.Breakpoints([.. points]);
        var pulses = new SynthBuffer(seconds, sampleRate).AddTone(Waveform.Pulse, rate, 1f, pulseWidth: 0.05f);
        var low = pulses.Copy().BandPass(Curve.Glide(650, 1050, seconds), 12f);
        var high = pulses.BandPass(2300f, 15f);
        var b = low.Mix(high, 0, 0.5f)
            .Shape(Envelope.Breakpoints((0, 0), (0.08, 1), (seconds * 0.6, 0.8f), (seconds - 0.15, 0.6f), (seconds, 0)))
            .Distort(1.5f);
        return b.Normalize(0.85f);
    }

    /// <summary>One plucked tine of a music box: inharmonic partials with short decays and a tiny click.</summary>
    public static SynthBuffer MusicBoxNote(double frequency, double seconds = 1.6, int sampleRate = SynthBuffer.DefaultSampleRate, int seed = 4)
    {
        var b = new SynthBuffer(seconds, sampleRate);
        (double Ratio, float Gain, double Decay)[] partials = [(1, 1f, 0.7), (2.76, 0.35f, 0.25), (5.40, 0.15f, 0.1), (8.93, 0.06f, 0.05)];
        foreach (var (ratio, gain, decay) in partials)
        {
            float f = (float)(frequency * ratio);
            if (f >= sampleRate * 0.45) continue;
            b.AddTone(Waveform.Sine, f, Curve.Multiply(gain, Envelope.Percussive(0.001, decay)));
        }
        var click = new SynthBuffer(0.01, sampleRate).AddNoise(NoiseColor.White, Envelope.Percussive(0.0003, 0.002), seed).HighPass(3000f);
        return b.Mix(click, 0, 0.2f).Fade(0, 0.005).Normalize(0.8f);
    }

    /// <summary>A music-box melody of an exact length, e.g. <c>MusicBoxMelody(new Score(100).Parse("E5 D5 C5 D5 E5 E5 E5:2"), 6.0)</c>.</summary>
    public static SynthBuffer MusicBoxMelody(Score score, double seconds, int sampleRate = SynthBuffer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(score);
        return score.Render(n => MusicBoxNote(n.Frequency, 1.6, sampleRate), seconds, sampleRate)
            .Reverb(0.5f, 0.5f, 0.2f)
            .Fade(0, 0.02)
            .Limit(0.95f);
    }

    /// <summary>
    /// A sung vowel: a pulse and a saw through two band passes at the vowel's formants, with a
    /// vibrato that fades in and a little breath. <paramref name="onsetF1"/> starts the first
    /// formant lower and slides it up over 60 ms, which sounds like an "l" ("la").
    /// </summary>
    public static SynthBuffer SungVowel(double frequency, double seconds, Vowel vowel, float? onsetF1 = null,
        int seed = 5, int sampleRate = SynthBuffer.DefaultSampleRate)
    {
        var pitch = Curve.Constant((float)frequency).WithVibrato(5.5f, 0.35f, delaySeconds: 0.12, fadeInSeconds: 0.2);
        var source = new SynthBuffer(seconds, sampleRate)
            .AddTone(Waveform.Pulse, pitch, 0.6f, pulseWidth: 0.3f)
            .AddTone(Waveform.Saw, pitch, 0.4f)
            .AddNoise(NoiseColor.Pink, 0.05f, seed);
        Curve f1 = onsetF1 is { } from ? Curve.Ramp(from, vowel.F1, 0.06) : vowel.F1;
        var first = source.Copy().BandPass(f1, vowel.Q1);
        var second = source.BandPass(vowel.F2, vowel.Q2);
        double hold = Math.Max(0, seconds - 0.1);
        return first.Mix(second, 0, 0.6f)
            .Shape(Envelope.Adsr(0.04, 0.1, 0.85f, 0.1, hold))
            .Normalize(0.8f);
    }

    /// <summary>A child's "la" on one note.</summary>
    public static SynthBuffer La(double frequency, double seconds, int seed = 5, int sampleRate = SynthBuffer.DefaultSampleRate) =>
        SungVowel(frequency, seconds, Vowel.A, onsetF1: 350f, seed, sampleRate);

    /// <summary>A "la-la" song of an exact length, one "la" per note of the score.</summary>
    public static SynthBuffer LaLaSong(Score score, double seconds, int seed = 5, int sampleRate = SynthBuffer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(score);
        return score.Render(n => La(n.Frequency, n.Duration, seed + n.Midi, sampleRate), seconds, sampleRate)
            .Reverb(0.4f, 0.5f, 0.15f)
            .Limit(0.95f);
    }
}
