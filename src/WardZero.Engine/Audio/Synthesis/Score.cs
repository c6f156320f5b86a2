using System.Globalization;

namespace WardZero.Engine.Audio.Synthesis;

/// <summary>Note names and frequencies (equal temperament, A4 = MIDI 69 = 440 Hz, C4 = 60).</summary>
public static class Note
{
    public static double Frequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>"C4" → 60, "F#3" → 54, "Bb5" → 82.</summary>
    public static int Parse(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        char letter = char.ToUpperInvariant(name[0]);
        if (letter is < 'A' or > 'G') throw new FormatException($"Not a note: '{name}'.");
        int semitone = steps[letter - 'A'];
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"Not a note: '{name}'.");
        }
        return (octave + 1) * 12 + semitone;
    }
}

/// <summary>One note of a score, in seconds.</summary>
public readonly record struct ScoreNote(int Midi, double Start, double Duration, float Velocity)
{
    public double Frequency => Note.Frequency(Midi);
}

/// <summary>
/// A melody: notes and rests in beats at a tempo. Text form: space-separated tokens "name[:beats]"
/// where name is a note ("E5", "F#4") or "R" for a rest, beats default 1 (e.g. "E5 D5 C5:2 R:0.5").
/// </summary>
public sealed class Score(double beatsPerMinute = 120)
{
    private readonly List<ScoreNote> notes = [];
    private double cursorBeats;

    public double BeatSeconds { get; } = 60.0 / beatsPerMinute;
    public IReadOnlyList<ScoreNote> Notes => notes;

    /// <summary>Seconds from the first beat to the end of the last note or rest.</summary>
    public double Length => cursorBeats * BeatSeconds;

    public Score Add(int midi, double beats = 1, float velocity = 1f)
    {
        notes.Add(new ScoreNote(midi, cursorBeats * BeatSeconds, beats * BeatSeconds, velocity));
        cursorBeats += beats;
        return this;
    }

    public Score Add(string note, double beats = 1, float velocity = 1f) => Add(Note.Parse(note), beats, velocity);

    public Score Rest(double beats = 1)
    {
        cursorBeats += beats;
        return this;
    }

    public Score Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = token.IndexOf(':', StringComparison.Ordinal);
            string name = colon < 0 ? token : token[..colon];
            double beats = colon < 0 ? 1 : double.Parse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
            if (name is "R" or "r" or "-") Rest(beats);
            else Add(name, beats);
        }
        return this;
    }

    /// <summary>
    /// Renders every note with <paramref name="instrument"/> (which returns that note's sound) into a
    /// buffer of exactly <paramref name="seconds"/> (default: the score's length plus 1 s of ring).
    /// </summary>
    public SynthBuffer Render(Func<ScoreNote, SynthBuffer> instrument, double? seconds = null, int sampleRate = SynthBuffer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        var output = new SynthBuffer(seconds ?? Length + 1.0, sampleRate);
        foreach (var n in notes) output.Mix(instrument(n), n.Start, n.Velocity);
        return output;
    }
}
