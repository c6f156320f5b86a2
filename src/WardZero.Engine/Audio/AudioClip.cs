namespace WardZero.Engine.Audio;

/// <summary>
/// A sound in memory: PCM float samples in [-1, 1], interleaved by channel. <see cref="Samples"/>
/// counts frames (one sample per channel), so <see cref="Length"/> = Samples / SampleRate seconds.
/// Clips are immutable once made; the synthesiser builds them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    public AudioClip(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not split into {channels} channels.", nameof(interleaved));
        }
        Name = name ?? "";
        data = interleaved;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = interleaved.Length / channels;
        LengthSeconds = (double)Samples / sampleRate;
    }

    /// <summary>A mono clip.</summary>
    public static AudioClip FromMono(string name, float[] samples, int sampleRate) => new(name, samples, 1, sampleRate);

    /// <summary>A stereo clip from two channels of equal length.</summary>
    public static AudioClip FromStereo(string name, ReadOnlySpan<float> left, ReadOnlySpan<float> right, int sampleRate)
    {
        if (left.Length != right.Length) throw new ArgumentException("Both channels must have the same length.", nameof(right));
        var data = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            data[2 * i] = left[i];
            data[2 * i + 1] = right[i];
        }
        return new AudioClip(name, data, 2, sampleRate);
    }

    public string Name { get; }

    /// <summary>
    /// What this sound is, for on-screen captions (null: a sound no caption tells of). A label, not
    /// sound data: the game names the sounds that matter to play and its captions read the voices.
    /// </summary>
    public string? CaptionKey { get; set; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Frames in the clip (samples per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    public double LengthSeconds { get; }

    /// <summary>The interleaved samples (backends upload these once).</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="destination"/>.</summary>
    public int GetData(Span<float> destination, int offsetSamples = 0)
    {
        int start = Math.Clamp(offsetSamples, 0, Samples) * Channels;
        int count = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(destination);
        return count;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
