namespace WardZero.Engine.Audio.Synthesis;

/// <summary>In-place effects on mono sample buffers.</summary>
public static class Effects
{
    /// <summary>A repeating echo: each repeat is <paramref name="feedback"/> times the last; <paramref name="mix"/> is the level of the echoes.</summary>
    public static void Echo(Span<float> samples, int sampleRate, double delaySeconds, float feedback, float mix)
    {
        int d = Math.Max(1, (int)Math.Round(delaySeconds * sampleRate));
        var line = new float[d];
        float fb = Math.Clamp(feedback, 0f, 0.98f);
        int idx = 0;
        for (int n = 0; n < samples.Length; n++)
        {
            float x = samples[n];
            float delayed = line[idx];
            line[idx] = x + delayed * fb;
            samples[n] = x + delayed * mix;
            if (++idx == d) idx = 0;
        }
    }

    /// <summary>
    /// A small room: four damped combs in parallel into two allpasses. <paramref name="roomSize"/>
    /// and <paramref name="damping"/> are 0..1; <paramref name="mix"/> is the wet share.
    /// </summary>
    public static void Reverb(Span<float> samples, int sampleRate, float roomSize = 0.6f, float damping = 0.4f, float mix = 0.3f)
    {
        double scale = sampleRate / 44100.0;
        int[] combLengths = [1116, 1188, 1277, 1356];
        int[] allpassLengths = [556, 441];
        float feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var combs = combLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        var combIdx = new int[combs.Length];
        var combLow = new float[combs.Length];
        var allpasses = allpassLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        var apIdx = new int[allpasses.Length];
        float wet = Math.Clamp(mix, 0f, 1f), dry = 1 - wet;
        for (int n = 0; n < samples.Length; n++)
        {
            float x = samples[n];
            float input = x * 0.015f * 4f;
            float sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                float y = buf[combIdx[c]];
                combLow[c] = y * (1 - damp) + combLow[c] * damp;
                buf[combIdx[c]] = input + combLow[c] * feedback;
                if (++combIdx[c] == buf.Length) combIdx[c] = 0;
                sum += y;
            }
            for (int a = 0; a < allpasses.Length; a++)
            {
                var buf = allpasses[a];
                float bufOut = buf[apIdx[a]];
                float y = -sum + bufOut;
                buf[apIdx[a]] = sum + bufOut * 0.5f;
                if (++apIdx[a] == buf.Length) apIdx[a] = 0;
                sum = y;
            }
            samples[n] = x * dry + sum * wet * 3f;
        }
    }

    /// <summary>Soft saturation: tanh(drive·x) scaled so full scale stays full scale.</summary>
    public static void Distort(Span<float> samples, float drive)
    {
        float k = Math.Max(drive, 0.01f);
        float norm = 1f / MathF.Tanh(k);
        for (int n = 0; n < samples.Length; n++) samples[n] = MathF.Tanh(k * samples[n]) * norm;
    }

    /// <summary>Fewer bits and a held sample rate: <paramref name="bits"/> 1..16, each value held for <paramref name="hold"/> samples.</summary>
    public static void Bitcrush(Span<float> samples, int bits, int hold = 1)
    {
        float levels = MathF.Pow(2, Math.Clamp(bits, 1, 16) - 1);
        hold = Math.Max(1, hold);
        float held = 0;
        for (int n = 0; n < samples.Length; n++)
        {
            if (n % hold == 0) held = MathF.Round(samples[n] * levels) / levels;
            samples[n] = held;
        }
    }
}
