/*
 * Checks the synthesizer by measuring what it renders: sample counts, note timing,
 * reproducibility, frequency and loudness. Most tests build a SynthBuffer, pass it through chained
 * generators or effects, and read it back through Samples, Region or ToClip. RisingZeroCrossings
 * estimates frequency and Rms estimates level, so oscillators and filters are judged by their
 * effect within a tolerance rather than sample by sample. Random content comes from an explicit
 * seed, which makes exact comparison of two renders possible.
 */
using System.Runtime.InteropServices;
using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;

namespace WardZero.Engine.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// Half samples follow banker's rounding, so both 1.5 and 2.5 become 2. The chain in the body
    /// shows that effects keep the length: an echo tail is cut at the end of the buffer, and an
    /// empty buffer passes through as well.
    /// </summary>
    [Theory]
    [InlineData(1.0, 44100, 44100)]
    [InlineData(2.34567, 44100, 103444)]
    [InlineData(0.5, 3, 2)] // 1.5 samples: ties go to even
    [InlineData(2.5, 1, 2)]
    [InlineData(0.0, 44100, 0)]
    [InlineData(6.123, 22050, 135012)]
    public void Clips_have_exactly_round_length_times_rate_samples(double seconds, int rate, int expected)
    {
        Assert.Equal(expected, SynthBuffer.SampleCount(seconds, rate));
        var clip = new SynthBuffer(seconds, rate).AddTone(Waveform.Saw, 220f, 0.5f).Echo(0.1, 0.5f, 0.5f).ToClip("c");
        Assert.Equal(expected, clip.Samples);
        // The length comes from the rounded sample count, not from the seconds asked for: 0.5 s at
        // 3 Hz becomes 2/3 s.
        Assert.Equal((double)expected / rate, clip.LengthSeconds, 12);
    }

    [Fact]
    public void A_score_renders_into_the_exact_length_asked_for_even_when_its_notes_ring_past_it()
    {
        // At 120 beats a minute a beat lasts 0.5 s, and the number after the colon is a length in
        // beats. C5 starts at 1.0 and lasts 1.0 s, the rest covers 2.0 to 2.25, and G4 ends at
        // 2.5. A rest moves time forward but adds no entry to Notes.
        var score = new Score(120).Parse("E5 D5 C5:2 R:0.5 G4:0.5");
        Assert.Equal(2.5, score.Length, 12);
        Assert.Equal([0.0, 0.5, 1.0, 2.25], score.Notes.Select(n => n.Start));
        Assert.Equal(1.0, score.Notes[2].Duration, 12);
        // The lengths lie on both sides of the 2.5 s score, so one render cuts notes off and the
        // others pad with what follows the last note.
        foreach (double seconds in new[] { 2.0, 4.37, 8.0 })
        {
            var clip = SynthPresets.MusicBoxMelody(score, seconds, 22050).ToClip("melody");
            Assert.Equal(SynthBuffer.SampleCount(seconds, 22050), clip.Samples);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => new SynthBuffer(-1));
        Assert.Throws<FormatException>(() => new Score().Parse("H4"));
    }

    /// <summary>
    /// Frequency is 440 x 2^((midi - 69) / 12), so 12 steps double it: A4 is 69 and 440 Hz, A5 is
    /// 81 and 880 Hz. A sharp adds one step and a flat removes one.
    /// </summary>
    [Theory]
    [InlineData("A4", 69, 440.0)]
    [InlineData("C4", 60, 261.6256)]
    [InlineData("F#3", 54, 184.9972)]
    [InlineData("Bb5", 82, 932.3275)]
    [InlineData("A5", 81, 880.0)]
    public void Note_names_map_to_midi_and_frequency(string name, int midi, double hz)
    {
        Assert.Equal(midi, Note.Parse(name));
        Assert.Equal(hz, Note.Frequency(midi), 3);
    }

    public static TheoryData<string> Presets => ["click", "heartbeat", "creak", "musicbox", "la"];

    /// <summary>
    /// Any name without its own arm renders the song, so a new entry in Presets needs an arm here
    /// or it tests the song twice. At 90 beats a minute the five beats take 3.33 s and fit the 3.5
    /// s buffer.
    /// </summary>
    private static SynthBuffer Preset(string name, int seed) => name switch
    {
        "click" => SynthPresets.ButtonClick(seed: seed),
        "heartbeat" => SynthPresets.Heartbeat(seed: seed),
        "creak" => SynthPresets.DoorCreak(seed: seed),
        "musicbox" => SynthPresets.MusicBoxNote(Note.Frequency(76), seed: seed),
        _ => SynthPresets.LaLaSong(new Score(90).Parse("G5 E5 G5 E5:2"), 3.5, seed),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_are_reproducible_audible_and_within_full_scale(string name)
    {
        var a = Preset(name, 7).ToClip(name);
        var b = Preset(name, 7).ToClip(name);
        // Bytes are compared because float equality treats 0 and -0 as the same, while this
        // demands identical bits.
        Assert.True(MemoryMarshal.AsBytes(a.Data).SequenceEqual(MemoryMarshal.AsBytes(b.Data)), "same seed, same bytes");
        float peak = 0;
        foreach (float s in a.Data)
        {
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 0.5f, 1f);
    }

    [Fact]
    public void Noise_depends_on_its_seed()
    {
        var a = new SynthBuffer(0.1).AddNoise(NoiseColor.Pink, 1f, 1).ToClip("a");
        var b = new SynthBuffer(0.1).AddNoise(NoiseColor.Pink, 1f, 2).ToClip("b");
        Assert.False(MemoryMarshal.AsBytes(a.Data).SequenceEqual(MemoryMarshal.AsBytes(b.Data)));
        Assert.False(SynthPresets.DoorCreak(seed: 1).Samples.SequenceEqual(SynthPresets.DoorCreak(seed: 2).Samples));
    }

    /// <summary>
    /// Counts steps from negative to non-negative, one per cycle for these waves. A start exactly
    /// at zero is not counted, so a whole number of cycles can come out one short, and callers
    /// allow for that.
    /// </summary>
    private static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int count = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0) count++;
        }
        return count;
    }

    /// <summary>
    /// Gives NaN for an empty span, so callers must pass at least one sample.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Pulse)]
    public void Oscillators_run_at_their_frequency_and_glides_end_on_theirs(Waveform wave)
    {
        var steady = new SynthBuffer(1.0).AddTone(wave, 441f, 1f, pulseWidth: 0.25f);
        Assert.InRange(RisingZeroCrossings(steady.Samples), 440, 442);
        var glide = new SynthBuffer(2.0).AddTone(wave, Curve.Glide(200, 800, 1.0), 1f);
        // The glide takes the first second, so measuring the next second sees the final 800 Hz
        // alone.
        Assert.InRange(RisingZeroCrossings(glide.Region(1.0, 1.0)), 799, 801);
        var vibrato = new SynthBuffer(1.0).AddTone(wave, Curve.Constant(441f).WithVibrato(5f, 1f), 1f);
        Assert.InRange(RisingZeroCrossings(vibrato.Samples), 438, 444); // wobbles around, averages out
    }

    [Fact]
    public void Filters_pass_their_band_and_cut_the_rest()
    {
        // Returns the filter's gain for a sine of amplitude 1. The first 0.25 s is skipped so the
        // filter can settle, and dividing by √0.5, the RMS of such a sine, makes 1 mean unchanged.
        double Through(Func<SynthBuffer, SynthBuffer> filter, float hz)
        {
            var b = filter(new SynthBuffer(0.5).AddTone(Waveform.Sine, hz, 1f));
            return Rms(b.Region(0.25)) / Math.Sqrt(0.5);
        }
        Assert.InRange(Through(b => b.LowPass(500f), 100), 0.95, 1.05);
        Assert.InRange(Through(b => b.LowPass(500f), 5000), 0, 0.02);
        Assert.InRange(Through(b => b.HighPass(2000f), 100), 0, 0.01);
        Assert.InRange(Through(b => b.BandPass(800f, 5f), 800), 0.95, 1.05);
        Assert.InRange(Through(b => b.BandPass(800f, 5f), 3000), 0, 0.1);
        Assert.InRange(Through(b => b.LowPass(1000f, 8f), 1000), 6, 10); // resonance peaks at the cutoff
        // One pole falls off gently: at ten times the cutoff the gain is 1/√(1 + 10²) ≈ 0.1, so
        // the range is centred there.
        Assert.InRange(Through(b => b.OnePoleLowPass(200f), 2000), 0.05, 0.15);
        Assert.InRange(Through(b => b.OnePoleHighPass(2000f), 50), 0, 0.05);
    }

    [Fact]
    public void Envelopes_mixing_echo_and_limiting_put_sound_where_asked()
    {
        // The hold time counts from the start of the note and includes attack and decay. Release
        // therefore runs from 0.5 to 0.7, and at 0.6 half of the 0.5 sustain level is left.
        var adsr = Envelope.Adsr(0.1, 0.1, 0.5f, 0.2, holdSeconds: 0.5);
        Assert.Equal([0f, 0.5f, 1f, 0.75f, 0.5f, 0.5f, 0.25f, 0f], new[] { 0, 0.05, 0.1, 0.15, 0.3, 0.5, 0.6, 0.8 }.Select(t => adsr.Evaluate(t)), new ToleranceComparer(1e-5f));
        // Release starts from the level reached so far, not from the sustain level. After 0.1 s of
        // a 0.2 s attack that is 0.5, and halfway through the release it is 0.25.
        var early = Envelope.Adsr(0.2, 0.1, 0.5f, 0.1, holdSeconds: 0.1); // released during the attack
        Assert.Equal(0.25f, early.Evaluate(0.15), 5);

        var impulse = new SynthBuffer(new float[] { 1f, 0, 0, 0 }, 1000);
        var b = new SynthBuffer(0.06, 1000).Mix(impulse, 0.01, 0.5f).Echo(0.02, 0.5f, 1f);
        // At 1 kHz a sample is 1 ms, so the impulse lands at 10 and repeats every 20 samples. The
        // first repeat keeps the full level, the next is halved by the feedback, and one at 70
        // would lie past the 60 samples.
        Assert.Equal([(10, 0.5f), (30, 0.5f), (50, 0.25f)], b.Samples.ToArray().Select((v, i) => (i, v)).Where(p => p.v != 0));
        var cut = new SynthBuffer(0.02, 1000).Mix(new SynthBuffer(Enumerable.Range(1, 6).Select(i => (float)i).ToArray(), 1000), 0.017).Mix(impulse, -0.002, 0.25f);
        Assert.Equal([1f, 2f, 3f], cut.Samples[17..].ToArray()); // the rest runs past the end
        Assert.Equal(0f, cut[0]); // the impulse fell before the start
        var loud = new SynthBuffer(0.1, 1000).AddTone(Waveform.Square, 50f, 3f).Limit(0.9f);
        Assert.True(loud.Peak <= 0.9f);
        // The lower bound catches a limiter that obeys the ceiling by turning the sound down too
        // far.
        Assert.True(loud.Peak > 0.85f);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the one choice that cannot break that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
