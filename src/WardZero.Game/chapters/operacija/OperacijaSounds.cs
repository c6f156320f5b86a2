using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;
using WardZero.Game.Audio;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// The girl's songs and the chapter's sounds, synthesised from fixed seeds the first time a world
/// asks and kept for the rest of the run. Every melody ends exactly at its clip's end, so the end
/// of a song is the end of the green phase.
/// </summary>
public sealed class OperacijaSounds
{
    private const int Rate = 22050;

    /// <summary>
    /// The song lengths. The green phases draw their target from 4..8 s, shortened to half as the
    /// chapter goes on, so the songs cover 2..8 s in half-second steps.
    /// </summary>
    public static readonly double[] MelodyLengths = [2.0, 2.5, 3.0, 3.5, 4.0, 4.5, 5.0, 5.5, 6.0, 6.5, 7.0, 7.5, 8.0];

    public static readonly double[] ScarierLengths = [2.5, 4.0, 5.5, 7.0];

    // A nursery tune in A minor that a child would hum, long enough for the longest song.
    private static readonly string[] Tune =
    [
        "E5", "E5", "C5", "D5", "E5", "D5", "C5", "A4", "B4", "C5", "D5", "B4", "A4", "A4", "G#4", "A4",
        "C5", "C5", "A4", "B4", "C5", "B4", "A4", "E4", "F4", "A4", "G#4", "E4", "A4", "C5", "B4", "A4",
    ];

    private static readonly double[] Drips = [1.7, 5.9, 9.3];

    private readonly ClipCache clips = new();

    /// <summary>
    /// Each song and laugh, made once by whoever gets to it first: <see cref="PrepareSongs"/>'s
    /// workers or the chapter's first ask, which makes every piece nobody has started yet on all
    /// the cores there are and waits only for those already in hand.
    /// </summary>
    private readonly Lazy<AudioClip>[] pieces;
    private readonly Lazy<Songs> songs;
    private Task? preparing;

    private sealed record Songs(AudioClip[] Melodies, AudioClip[] Scarier, AudioClip[] Laughs);

    public OperacijaSounds()
    {
        int m = MelodyLengths.Length, s = ScarierLengths.Length;
        pieces = new Lazy<AudioClip>[m + s + 3];
        for (int i = 0; i < pieces.Length; i++)
        {
            int k = i;
            pieces[i] = new Lazy<AudioClip>(() => MakePiece(k), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        songs = new Lazy<Songs>(CollectSongs, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static OperacijaSounds For(GameWorld world) => world.Services.GetOrAdd(() => new OperacijaSounds());

    /// <summary>The normal songs, shortest first.</summary>
    public AudioClip[] Melodies => songs.Value.Melodies;

    /// <summary>The wrong songs: slower, out of tune, dying like a worn tape at the end.</summary>
    public AudioClip[] ScarierMelodies => songs.Value.Scarier;

    /// <summary>Three giggles, heard when she turns round.</summary>
    public AudioClip[] Laughs => songs.Value.Laughs;

    /// <summary>The work <see cref="PrepareSongs"/> started, or null when nobody asked for it.</summary>
    public Task? Preparation => preparing;

    /// <summary>True once every song and laugh exists.</summary>
    public bool SongsReady => Array.TrueForAll(pieces, p => p.IsValueCreated);

    /// <summary>
    /// Starts making the songs on two workers, leaving the rest of the machine to the game that is
    /// running; a second call does nothing. The songs are the same whoever makes them.
    /// </summary>
    public Task PrepareSongs() => preparing ??= Task.Run(() =>
        Parallel.For(0, pieces.Length, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i => _ = pieces[i].Value));

    private Task? preparingClips;

    /// <summary>Starts making the chapter's other clips on a worker; a second call does nothing.</summary>
    public Task PrepareClips() => preparingClips ??= Task.Run(() =>
    {
        foreach (var make in new Func<AudioClip>[] { () => Intro, () => Music, () => Ambience, () => Heartbeat, () => Snap, () => Drop, () => Outro,
            () => RingTurn, () => RingSet, () => Lock, () => PairClosing, () => TapeHiss }) make();
    });

    /// <summary>Every piece (those not made yet on every core; they are independent and pure), then the three sets.</summary>
    private Songs CollectSongs()
    {
        int m = MelodyLengths.Length, s = ScarierLengths.Length;
        var all = new AudioClip[pieces.Length];
        Parallel.For(0, all.Length, i => all[i] = pieces[i].Value);
        return new Songs(all[..m].Captioned(CaptionKeys.Song), all[m..(m + s)].Captioned(CaptionKeys.Song), all[(m + s)..].Captioned(CaptionKeys.Laugh));
    }

    private static AudioClip MakePiece(int i)
    {
        int m = MelodyLengths.Length, s = ScarierLengths.Length;
        return i < m ? Song(MelodyLengths[i], i, scary: false)
            : i < m + s ? Song(ScarierLengths[i - m], i - m + 40, scary: true)
            : (i - m - s) switch
            {
                0 => Laugh(0, 1.1, 0f),
                1 => Laugh(1, 1.5, 2f),
                _ => Laugh(2, 0.9, -1f),
            };
    }

    /// <summary>
    /// One song of exactly <paramref name="seconds"/>: a music box plays the tune and a child sings
    /// "la" on every note over it.
    /// </summary>
    private static AudioClip Song(double seconds, int seed, bool scary)
    {
        int beats = Math.Max(3, (int)Math.Round(seconds / (scary ? 0.55 : 0.42)));
        // The last note is held two beats, so the song comes to rest instead of stopping mid-phrase.
        var score = new Score(60.0 * (beats + 1) / seconds);
        int start = (seed * 5) % 16;
        for (int i = 0; i < beats; i++)
        {
            var note = Tune[(start + i) % Tune.Length];
            if (i == beats - 1) score.Add(note, 2);
            else score.Add(note);
        }
        var box = SynthPresets.MusicBoxMelody(score, seconds, Rate).Gain(0.55f);
        var voice = SynthPresets.LaLaSong(score, seconds, seed + 5, Rate).Gain(0.75f);
        var mix = box.Mix(voice, 0, 1f);
        if (scary)
        {
            // Slowed, a semitone flat, crushed, with a low voice under it that slides away.
            var low = new Score(score.BeatSeconds > 0 ? 60.0 / score.BeatSeconds : 60);
            foreach (var n in score.Notes) low.Add(n.Midi - 13, n.Duration / score.BeatSeconds);
            var under = SynthPresets.LaLaSong(low, seconds, seed + 9, Rate).Gain(0.5f);
            mix.Mix(under, 0, 1f)
                .Shape(Curve.Breakpoints((0, 1f), (seconds * 0.7, 1f), (seconds, 0.6f)))
                .LowPass(Curve.Glide(5000f, 700f, seconds))
                .Bitcrush(7, 2)
                .Distort(1.8f)
                .Reverb(0.85f, 0.3f, 0.35f);
        }
        else
        {
            mix.Reverb(0.6f, 0.5f, 0.2f);
        }
        return mix.Fade(0.01, 0.12).Normalize(0.85f).ToClip((scary ? "operacija_scary_" : "operacija_song_") + seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A giggle: quick sung "he" syllables climbing then falling, with breath, in a long hall.</summary>
    private static AudioClip Laugh(int seed, double seconds, float semitoneShift)
    {
        var b = new SynthBuffer(seconds + 0.8, Rate);
        int syllables = 5 + seed;
        double step = seconds / (syllables + 1);
        for (int i = 0; i < syllables; i++)
        {
            double midi = 76 + semitoneShift + (i < syllables / 2 ? i : syllables - i) * 1.5;
            var he = SynthPresets.SungVowel(Note.Frequency(midi), step * 0.7, Vowel.E, onsetF1: 250f, seed + i, Rate);
            b.Mix(he, i * step, 0.9f - i * 0.08f);
            b.AddNoise(NoiseColor.Pink, Curve.Multiply(0.25f, Envelope.Percussive(0.005, 0.05)), seed * 31 + i, i * step, 0.15);
        }
        return b.BandPass(1800f, 0.6f).Echo(0.23, 0.35f, 0.4f).Reverb(0.9f, 0.3f, 0.45f).Fade(0.005, 0.3).Normalize(0.8f).ToClip("operacija_laugh_" + seed);
    }

    /// <summary>The start of the chapter: a music box being wound, then a low swell.</summary>
    public AudioClip Intro => clips.Get("intro", () =>
    {
        var b = new SynthBuffer(4.0, Rate);
        for (int i = 0; i < 9; i++)
        {
            b.AddNoise(NoiseColor.White, Curve.Multiply(0.5f, Envelope.Percussive(0.0005, 0.01)), 70 + i, i * 0.11, 0.05);
        }
        b.HighPass(1500f);
        b.AddTone(Waveform.Sine, Curve.Glide(44f, 55f, 3.5), Envelope.Adsr(1.2, 0.5, 0.7f, 1.2, 2.6), 0.6);
        b.Mix(SynthPresets.MusicBoxNote(Note.Frequency(76), 2.0, Rate), 1.2, 0.5f);
        b.Mix(SynthPresets.MusicBoxNote(Note.Frequency(69), 2.0, Rate), 1.6, 0.4f);
        return b.Reverb(0.8f, 0.5f, 0.35f).Fade(0, 0.6).Normalize(0.8f).ToClip("operacija_intro");
    });

    /// <summary>The chapter's bed: a low hospital drone with a faint beating, seamless when looped.</summary>
    public AudioClip Music => clips.Get("music", () =>
    {
        const double length = 16.0;
        var b = new SynthBuffer(length, Rate)
            .AddTone(Waveform.Sine, Curve.Constant(49f).WithVibrato(0.125f, 0.1f), 0.35f)
            .AddTone(Waveform.Triangle, Curve.Constant(73.4f).WithVibrato(0.0625f, 0.15f), 0.12f)
            .AddTone(Waveform.Sine, 98.5f, 0.06f)
            .AddNoise(NoiseColor.Brown, 0.08f, 81)
            .LowPass(360f);
        return b.Reverb(0.9f, 0.5f, 0.3f).Fade(0.4, 0.4).Limit(0.9f).ToClip("operacija_music");
    });

    /// <summary>Fluorescent hum and a far drip, looped under everything.</summary>
    public AudioClip Ambience => clips.Get("ambience", () =>
    {
        const double length = 12.0;
        var b = new SynthBuffer(length, Rate)
            .AddTone(Waveform.Saw, 100f, 0.02f)
            .AddTone(Waveform.Sine, 200f, 0.015f)
            .AddNoise(NoiseColor.Pink, 0.02f, 91)
            .LowPass(1600f);
        foreach (double at in Drips)
        {
            b.AddTone(Waveform.Sine, Curve.Glide(1400f, 700f, 0.06), Curve.Multiply(0.15f, Envelope.Percussive(0.001, 0.04)), at, 0.2);
        }
        return b.Echo(0.31, 0.3f, 0.3f).Fade(0.3, 0.3).Limit(0.9f).ToClip("operacija_ambience");
    });

    public AudioClip Heartbeat => clips.Get("heartbeat", () => SynthPresets.Heartbeat(1.0, Rate).ToClip("operacija_heartbeat"));

    /// <summary>The neck: a dry crack with a wet crunch after it.</summary>
    public AudioClip Snap => clips.Get("snap", () =>
    {
        var b = new SynthBuffer(0.6, Rate)
            .AddNoise(NoiseColor.White, Envelope.Percussive(0.0005, 0.012), 101)
            .AddNoise(NoiseColor.Pink, Curve.Multiply(0.6f, Envelope.Percussive(0.002, 0.05)), 102, 0.03, 0.3)
            .HighPass(900f);
        b.AddTone(Waveform.Sine, Curve.Glide(180f, 60f, 0.08), Curve.Multiply(0.7f, Envelope.Percussive(0.001, 0.04)));
        return b.Reverb(0.5f, 0.5f, 0.2f).Normalize(0.95f).ToClip("operacija_snap");
    });

    /// <summary>A body meeting tiles.</summary>
    public AudioClip Drop => clips.Get("drop", () =>
    {
        var b = new SynthBuffer(1.2, Rate)
            .AddTone(Waveform.Sine, Curve.Glide(90f, 38f, 0.2), Envelope.Percussive(0.003, 0.15))
            .AddNoise(NoiseColor.Brown, Curve.Multiply(0.7f, Envelope.Percussive(0.002, 0.08)), 111)
            .AddTone(Waveform.Sine, Curve.Glide(70f, 40f, 0.2), Curve.Multiply(0.4f, Envelope.Percussive(0.003, 0.1)), 0.22, 0.6)
            .LowPass(700f);
        return b.Reverb(0.7f, 0.5f, 0.25f).Normalize(0.9f).ToClip("operacija_drop");
    });

    /// <summary>The way out: a slow music-box cadence that resolves up.</summary>
    public AudioClip Outro => clips.Get("outro", () =>
    {
        var score = new Score(70).Parse("A4 C5 E5 A5:3");
        return SynthPresets.MusicBoxMelody(score, 5.0, Rate).Normalize(0.8f).ToClip("operacija_outro");
    });

    /// <summary>A keyhole ring turning: the dry ticks of a ratchet in brass, seamless when looped.</summary>
    public AudioClip RingTurn => clips.Get("ring_turn", () =>
    {
        const double length = 0.96;
        var b = new SynthBuffer(length, Rate);
        for (int i = 0; i < 12; i++)
        {
            double at = i * 0.08 + (i % 3) * 0.004;
            b.AddNoise(NoiseColor.White, Curve.Multiply(i % 2 == 0 ? 0.7f : 0.45f, Envelope.Percussive(0.0004, 0.012)), 120 + i, at, 0.03);
            b.AddTone(Waveform.Sine, 3100f + (i % 4) * 170f, Curve.Multiply(0.12f, Envelope.Percussive(0.0005, 0.02)), at, 0.04);
        }
        return b.BandPass(2600f, 0.9f).Normalize(0.55f).ToClip("operacija_ring_turn");
    });

    /// <summary>A ring dropping into place: a firm click and a small bright ring of metal.</summary>
    public AudioClip RingSet => clips.Get("ring_set", () =>
    {
        var b = new SynthBuffer(0.7, Rate)
            .AddNoise(NoiseColor.White, Envelope.Percussive(0.0005, 0.015), 131)
            .AddTone(Waveform.Sine, Curve.Glide(420f, 260f, 0.03), Curve.Multiply(0.6f, Envelope.Percussive(0.001, 0.05)), 0, 0.1)
            .AddTone(Waveform.Sine, 1760f, Curve.Multiply(0.25f, Envelope.Percussive(0.002, 0.35)), 0.01, 0.6)
            .AddTone(Waveform.Sine, 2637f, Curve.Multiply(0.12f, Envelope.Percussive(0.002, 0.25)), 0.01, 0.5);
        return b.Reverb(0.3f, 0.5f, 0.15f).Normalize(0.8f).ToClip("operacija_ring_set");
    });

    /// <summary>The key turning the lock: a grinding quarter turn, then the bolt thrown back with a clack.</summary>
    public AudioClip Lock => clips.Get("lock", () =>
    {
        var b = new SynthBuffer(1.0, Rate)
            .AddNoise(NoiseColor.Pink, Curve.Multiply(0.35f, Envelope.Adsr(0.02, 0.05, 0.8f, 0.05, 0.22)), 141, 0, 0.3)
            .AddNoise(NoiseColor.White, Curve.Multiply(0.9f, Envelope.Percussive(0.0005, 0.02)), 142, 0.32, 0.08)
            .AddTone(Waveform.Sine, Curve.Glide(160f, 70f, 0.12), Curve.Multiply(0.8f, Envelope.Percussive(0.001, 0.12)), 0.32, 0.3)
            .AddNoise(NoiseColor.White, Curve.Multiply(0.5f, Envelope.Percussive(0.0005, 0.015)), 143, 0.46, 0.05);
        return b.LowPass(5200f).Reverb(0.55f, 0.5f, 0.25f).Normalize(0.85f).ToClip("operacija_lock").Captioned(CaptionKeys.Lock);
    });

    /// <summary>The heavy pair swinging shut behind the player: air, a deep slam and its echo down the hall.</summary>
    public AudioClip PairClosing => clips.Get("pair_closing", () =>
    {
        var b = new SynthBuffer(2.6, Rate)
            .AddNoise(NoiseColor.Brown, Curve.Multiply(0.25f, Envelope.Adsr(0.4, 0.1, 0.6f, 0.05, 0.35)), 151, 0, 0.6)
            .AddTone(Waveform.Sine, Curve.Glide(85f, 42f, 0.35), Curve.Multiply(1f, Envelope.Percussive(0.002, 0.4)), 0.6, 1.2)
            .AddNoise(NoiseColor.Pink, Curve.Multiply(0.8f, Envelope.Percussive(0.001, 0.09)), 152, 0.6, 0.4)
            .AddNoise(NoiseColor.White, Curve.Multiply(0.4f, Envelope.Percussive(0.0005, 0.02)), 153, 0.78, 0.05);
        return b.LowPass(2400f).Echo(0.28, 0.3f, 0.35f).Reverb(0.85f, 0.45f, 0.4f).Fade(0, 0.4).Normalize(0.9f).ToClip("operacija_pair_closing").Captioned(CaptionKeys.DoorSlam);
    });

    /// <summary>
    /// The visualiser's own sound: the faint hiss and crackle of the old tape her song seems to come
    /// from, heard while she sings and held while she watches; seamless when looped.
    /// </summary>
    public AudioClip TapeHiss => clips.Get("tape_hiss", () =>
    {
        const double length = 6.0;
        var b = new SynthBuffer(length, Rate)
            .AddNoise(NoiseColor.Pink, 0.05f, 161)
            .AddTone(Waveform.Sine, 50f, 0.015f);
        for (int i = 0; i < 28; i++)
        {
            double at = (i * 0.213 + (i * i % 7) * 0.031) % (length - 0.05);
            b.AddNoise(NoiseColor.White, Curve.Multiply(0.12f + (i % 5) * 0.03f, Envelope.Percussive(0.0003, 0.004)), 170 + i, at, 0.01);
        }
        return b.HighPass(300f).LowPass(6000f).Fade(0.05, 0.05).Limit(0.8f).ToClip("operacija_tape_hiss");
    });
}
