/*
 * Synthesises the Lift's audio clips in code and keeps each one, so the work is done once per
 * instance. A property passes a short key and a builder to Get, which stores a Lazy under that key
 * and returns its value; the first read pays for the synthesis and later reads get the same clip.
 * Prepare does nothing more than read the properties early, so skipping it costs only a delay at
 * first use. Builders layer tones and noise into a SynthBuffer, shape the mix, and call Normalize,
 * where they use it, just before ToClip, because filters and reverb change the level.
 */
using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The Lift's sounds, synthesised from fixed seeds the first time a world asks and kept for the
/// run: the motor and its rattle, the cables, brake and alarm, steam, sparks, and every puzzle's
/// clicks, beeps and chimes.
/// </summary>
public sealed class LiftSounds
{
    /// <summary>
    /// Samples per second for every buffer here. It sets both cost and bandwidth: the 5.4 s steam
    /// burst takes 119,070 samples, and nothing above 11,025 Hz can be represented.
    /// </summary>
    private const int Rate = 22050;
    /// <summary>
    /// Keyed by the short name given to Get, not by the "lift_" name given to ToClip. Keys must be
    /// unique, since a second property using the same key would receive whichever clip was built
    /// first. GetOrAdd may create several Lazy objects when threads race, but it stores one, and
    /// that one runs its builder once while other readers wait. A builder that throws has its
    /// exception kept and rethrown on later reads.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> clips = new();

    /// <summary>
    /// Callers share one cache by coming through here; an instance made directly would start empty
    /// and synthesise everything again.
    /// </summary>
    public static LiftSounds For(GameWorld world) => world.Services.GetOrAdd(() => new LiftSounds());

    /// <summary>Every clip at once on workers, so the scene does not stall on the first of each.</summary>
    public void Prepare() => Prepare(inParallel: true);

    /// <summary>
    /// Every clip, on all cores or one after the other (ahead of time, behind the menu, where one
    /// worker is enough and the game keeps the rest of the machine and its memory).
    /// </summary>
    public void Prepare(bool inParallel)
    {
        // Each entry is a lambda so that the property is read, and the clip built, only when the
        // entry is called; listing the properties themselves would build them one by one right
        // here. A new clip property needs an entry too, or its cost falls on the first reader.
        Func<AudioClip>[] all =
        [
            () => MotorHum, () => Rattle, () => Cables, () => Intro, () => Outro, () => Brake, () => Alarm, () => Klaxon,
            () => SteamPuff, () => SteamBurst, () => Electricity, () => Kill, () => Heartbeat, () => PanelLit,
            () => SwitchClick, () => Wrong, () => Solved, () => LockButton, () => PinSet, () => PinsFall, () => LockOpen,
            () => PipeUp, () => PipeTurn, () => PipeDown, () => LeverPull, () => BrakeEngage, () => SimonBeep, () => WheelClick,
        ];
        // Both branches return only when the clips are built, and the results are dropped because
        // the cache holds them. A failing builder surfaces as an AggregateException from
        // Parallel.For, but directly from the plain loop, which then leaves the remaining entries
        // unbuilt.
        if (inParallel) Parallel.For(0, all.Length, i => all[i]());
        else foreach (var make in all) make();
        // Sparks gives an array, so it does not fit the list of Func<AudioClip>. Reading it builds
        // its three clips on the calling thread.
        _ = Sparks;
    }

    /// <summary>The clip called <paramref name="name"/>, made once even when several threads ask together.</summary>
    private AudioClip Get(string name, Func<AudioClip> make) => clips.GetOrAdd(name, _ => new Lazy<AudioClip>(make)).Value;

    /// <summary>The motor: a low electric drone with a slow beat, seamless as a loop.</summary>
    public AudioClip MotorHum => Get("hum", () => new SynthBuffer(4.0, Rate)
        .AddTone(Waveform.Saw, Curve.Constant(55f).WithVibrato(0.5f, 0.6f), 0.22f)
        .AddTone(Waveform.Square, 110f, 0.05f)
        .AddTone(Waveform.Sine, 82.5f, 0.12f)
        .AddNoise(NoiseColor.Brown, 0.12f, 301)
        .LowPass(520f).Fade(0.05, 0.05).Normalize(0.7f).ToClip("lift_hum"));

    /// <summary>The car's rattle against the rails: uneven knocks over rumble.</summary>
    public AudioClip Rattle => Get("rattle", () =>
    {
        // Seed 311 shapes the rumble, while 312 drives the timing and strength of the knocks.
        var b = new SynthBuffer(4.0, Rate).AddNoise(NoiseColor.Brown, 0.15f, 311);
        var r = new Random(312);
        // Knocks come 0.06 to 0.24 s apart. The last starts before 3.9 s and lasts 0.08 s, so it
        // ends inside the 4 s buffer.
        for (double t = 0.05; t < 3.9; t += 0.06 + r.NextDouble() * 0.18)
        {
            // The seed comes from the start time in hundredths of a second, for example 313 + 5 =
            // 318 for the first knock. Gaps of at least 0.06 s keep these seeds distinct, so no
            // two knocks share the same noise. The strength, 0.35 to 0.75, is drawn from r before
            // the next gap, so an extra draw would shift all the knocks after it.
            b.AddNoise(NoiseColor.White, Curve.Multiply(0.35f + (float)r.NextDouble() * 0.4f, Envelope.Percussive(0.001, 0.03)), 313 + (int)(t * 100), t, 0.08);
        }
        return b.BandPass(900f, 0.8f).Fade(0.05, 0.05).Normalize(0.6f).ToClip("lift_rattle");
    });

    /// <summary>Steel cables groaning under the load.</summary>
    public AudioClip Cables => Get("cables", () => new SynthBuffer(2.4, Rate)
        .AddTone(Waveform.Saw, Curve.Breakpoints((0, 310f), (0.8, 290f), (1.6, 335f), (2.4, 300f)), Envelope.Adsr(0.3, 0.4, 0.6f, 0.8, 1.2))
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.2f, Envelope.Adsr(0.3, 0.4, 0.6f, 0.8, 1.2)), 321)
        .BandPass(600f, 2f).Reverb(0.7f, 0.5f, 0.3f).Normalize(0.6f).ToClip("lift_cables"));

    /// <summary>The motor catching: a clunk, a whine rising.</summary>
    public AudioClip Intro => Get("intro", () =>
    {
        var b = new SynthBuffer(2.2, Rate)
            .AddTone(Waveform.Sine, Curve.Glide(80f, 40f, 0.2), Curve.Multiply(0.8f, Envelope.Percussive(0.002, 0.2)))
            .AddNoise(NoiseColor.Brown, Curve.Multiply(0.6f, Envelope.Percussive(0.002, 0.15)), 331);
        // The whine starts 0.2 s in, after the clunk, and climbs to 55 Hz, the pitch of the saw in
        // MotorHum, so the loop can follow in tune.
        b.AddTone(Waveform.Saw, Curve.Glide(30f, 55f, 1.8), Curve.Breakpoints((0, 0f), (0.4, 0.25f), (2.2, 0.2f)), 0.2);
        // No fade in, which would soften the clunk's attack. The fade out is needed because the
        // whine is still at about 0.2 gain when the buffer ends.
        return b.LowPass(900f).Fade(0, 0.3).Normalize(0.85f).ToClip("lift_intro");
    });

    /// <summary>The win: the car settles, a bell rings once.</summary>
    public AudioClip Outro => Get("outro", () =>
    {
        // The motor starts from the hum's 55 Hz and is silent by 3.5 s. The low-pass is applied
        // before the bell is added; run later, its 600 Hz cutoff would muffle the bell, whose
        // lowest partial is 880 Hz.
        var b = new SynthBuffer(5.0, Rate)
            .AddTone(Waveform.Saw, Curve.Glide(55f, 25f, 3.5), Curve.Breakpoints((0, 0.25f), (3.5, 0f)))
            .LowPass(600f);
        // The partials stand at 1, 1.5 and about 2.5 times 880 Hz, with the higher ones quieter.
        // They start at 2.6 s, under the last of the motor, and their 2.4 s fill the buffer
        // exactly to 5 s.
        foreach (var (f, g) in new[] { (880f, 0.5f), (1320f, 0.25f), (2205f, 0.12f) })
            b.AddTone(Waveform.Sine, f, Curve.Multiply(g, Envelope.Percussive(0.003, 1.8)), 2.6, 2.4);
        return b.Reverb(0.8f, 0.4f, 0.3f).Normalize(0.85f).ToClip("lift_outro");
    });

    /// <summary>The brake biting: a squeal sliding down over a grinding rumble.</summary>
    public AudioClip Brake => Get("brake", () => new SynthBuffer(2.2, Rate)
        .AddTone(Waveform.Saw, Curve.Glide(1900f, 700f, 2.0), Envelope.Adsr(0.02, 0.3, 0.5f, 0.8, 1.2), 0, 2.2)
        .AddNoise(NoiseColor.Brown, Curve.Multiply(0.5f, Envelope.Adsr(0.02, 0.4, 0.6f, 0.8, 1.2)), 341)
        .BandPass(1200f, 0.7f).Reverb(0.6f, 0.5f, 0.2f).Normalize(0.8f).ToClip("lift_brake"));

    /// <summary>The brake's alarm: a two-tone bell, looped while the brake waits.</summary>
    public AudioClip Alarm => Get("alarm", () =>
    {
        // Each note has half of the one-second loop. The envelope times add up to 0.485 s, so a
        // note has died away before the other begins, and the loop's seam falls in silence.
        var b = new SynthBuffer(1.0, Rate);
        b.AddTone(Waveform.Square, 960f, Curve.Multiply(0.3f, Envelope.Adsr(0.005, 0.05, 0.8f, 0.05, 0.38)), 0, 0.5);
        b.AddTone(Waveform.Square, 720f, Curve.Multiply(0.3f, Envelope.Adsr(0.005, 0.05, 0.8f, 0.05, 0.38)), 0.5, 0.5);
        return b.LowPass(2400f).Normalize(0.55f).ToClip("lift_alarm").Captioned(CaptionKeys.Alarm);
    });

    /// <summary>Time running short: a slow klaxon, looped.</summary>
    public AudioClip Klaxon => Get("klaxon", () => new SynthBuffer(2.0, Rate)
        .AddTone(Waveform.Saw, Curve.Breakpoints((0, 330f), (0.9, 370f), (1.0, 330f), (2.0, 330f)), Curve.Breakpoints((0, 0f), (0.05, 0.35f), (0.9, 0.35f), (1.0, 0f), (2.0, 0f)))
        .LowPass(1500f).Reverb(0.6f, 0.5f, 0.25f).Normalize(0.5f).ToClip("lift_klaxon").Captioned(CaptionKeys.Klaxon));

    /// <summary>The warning puffs of a vent.</summary>
    public AudioClip SteamPuff => Get("puff", () =>
    {
        // Six puffs, one every 0.8 s, each with its own seed. The last starts at 4.05 s and ends
        // at 4.75 s, just inside the buffer, so more puffs need a longer buffer, 0.8 s for each.
        var b = new SynthBuffer(4.8, Rate);
        for (int i = 0; i < 6; i++) b.AddNoise(NoiseColor.White, Curve.Multiply(0.5f, Envelope.Percussive(0.02, 0.35)), 351 + i, i * 0.8 + 0.05, 0.7);
        return b.HighPass(1800f).Normalize(0.5f).ToClip("lift_puff").Captioned(CaptionKeys.SteamWarning);
    });

    /// <summary>A vent bursting: a roaring hiss held for five seconds.</summary>
    public AudioClip SteamBurst => Get("burst", () => new SynthBuffer(5.4, Rate)
        .AddNoise(NoiseColor.White, Envelope.Adsr(0.05, 0.3, 0.8f, 0.4, 4.6), 361)
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.5f, Envelope.Adsr(0.05, 0.3, 0.8f, 0.4, 4.6)), 362)
        .HighPass(900f).Normalize(0.75f).ToClip("lift_burst").Captioned(CaptionKeys.SteamBurst));

    /// <summary>The buzz of live wires, looped.</summary>
    public AudioClip Electricity => Get("electric", () => new SynthBuffer(2.0, Rate)
        .AddTone(Waveform.Saw, 100f, 0.2f).AddTone(Waveform.Square, 150f, 0.08f)
        .AddNoise(NoiseColor.White, 0.05f, 371).BandPass(400f, 1.2f).Distort(2f).Normalize(0.45f).ToClip("lift_electric"));

    /// <summary>Three spark crackles.</summary>
    public AudioClip[] Sparks
    {
        get
        {
            // The array is new on each read but the clips in it are cached, so a caller that
            // reorders its array does not disturb others.
            var a = new AudioClip[3];
            for (int i = 0; i < a.Length; i++)
            {
                // The seeds come out as 381, 388 and 395 and also name the clips, while the cache
                // keys are spark0 to spark2.
                int seed = 381 + i * 7;
                a[i] = Get("spark" + i, () =>
                {
                    var b = new SynthBuffer(0.5, Rate);
                    var r = new Random(seed);
                    // Two draws per crackle, strength first and then start time, in argument
                    // order; swapping them would change the sound. The latest crackle ends before
                    // 0.44 s, inside the half-second buffer.
                    for (int k = 0; k < 9; k++) b.AddNoise(NoiseColor.White, Curve.Multiply(0.4f + (float)r.NextDouble() * 0.6f, Envelope.Percussive(0.0005, 0.01)), seed + k, r.NextDouble() * 0.4, 0.04);
                    return b.HighPass(2500f).Normalize(0.7f).ToClip("lift_spark_" + seed);
                });
            }
            return a;
        }
    }

    /// <summary>Out of time: the cables snap.</summary>
    public AudioClip Kill => Get("kill", () => new SynthBuffer(1.6, Rate)
        .AddNoise(NoiseColor.White, Envelope.Percussive(0.0005, 0.05), 391)
        .AddTone(Waveform.Saw, Curve.Glide(900f, 80f, 1.2), Curve.Multiply(0.5f, Envelope.Percussive(0.005, 0.9)))
        .LowPass(3000f).Reverb(0.8f, 0.4f, 0.35f).Normalize(0.9f).ToClip("lift_kill"));

    /// <summary>
    /// Keeps the preset's own level, as there is no Normalize step here.
    /// </summary>
    public AudioClip Heartbeat => Get("heartbeat", () => SynthPresets.Heartbeat(1.0, Rate).ToClip("lift_heartbeat"));

    /// <summary>A panel lighting up: a soft rising chirp, looped while it waits.</summary>
    public AudioClip PanelLit => Get("lit", () => new SynthBuffer(1.5, Rate)
        .AddTone(Waveform.Sine, Curve.Glide(520f, 780f, 0.18), Curve.Multiply(0.4f, Envelope.Percussive(0.005, 0.25)))
        .AddTone(Waveform.Sine, Curve.Glide(780f, 1040f, 0.18), Curve.Multiply(0.3f, Envelope.Percussive(0.005, 0.25)), 0.22, 0.5)
        .Normalize(0.5f).ToClip("lift_lit"));

    /// <summary>
    /// Shares its preset with LockButton and WheelClick. The three are told apart by seed and
    /// filter: none here, a low-pass for the duller lock button, a high-pass for the thinner wheel.
    /// </summary>
    public AudioClip SwitchClick => Get("switch", () => SynthPresets.ButtonClick(Rate, 401).Normalize(0.8f).ToClip("lift_switch"));

    /// <summary>
    /// The two square waves lie 7 Hz apart, so they beat seven times a second, which gives the buzz
    /// its roughness.
    /// </summary>
    public AudioClip Wrong => Get("wrong", () => new SynthBuffer(0.7, Rate)
        .AddTone(Waveform.Square, 140f, Curve.Multiply(0.4f, Envelope.Adsr(0.005, 0.1, 0.8f, 0.1, 0.45)))
        .AddTone(Waveform.Square, 147f, Curve.Multiply(0.4f, Envelope.Adsr(0.005, 0.1, 0.8f, 0.1, 0.45)))
        .LowPass(1200f).Normalize(0.6f).ToClip("lift_wrong"));

    public AudioClip Solved => Get("solved", () =>
    {
        // A rising C major arpeggio. Notes start 0.1 s apart but last 0.9 s, so they pile up into
        // a chord; the last ends at 1.2 s, leaving 0.2 s for the reverb's tail.
        var b = new SynthBuffer(1.4, Rate);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++) b.AddTone(Waveform.Triangle, notes[i], Curve.Multiply(0.35f, Envelope.Percussive(0.005, 0.5)), i * 0.1, 0.9);
        return b.Reverb(0.5f, 0.5f, 0.2f).Normalize(0.6f).ToClip("lift_solved");
    });

    public AudioClip LockButton => Get("lockbutton", () => SynthPresets.ButtonClick(Rate, 411).LowPass(2500f).Normalize(0.7f).ToClip("lift_lockbutton"));

    /// <summary>
    /// A short noise tick marks the contact, and the 1800 Hz ping rings on a little after it.
    /// </summary>
    public AudioClip PinSet => Get("pin", () => new SynthBuffer(0.3, Rate)
        .AddTone(Waveform.Sine, 1800f, Curve.Multiply(0.5f, Envelope.Percussive(0.001, 0.08)))
        .AddNoise(NoiseColor.White, Curve.Multiply(0.3f, Envelope.Percussive(0.0005, 0.015)), 421)
        .Normalize(0.6f).ToClip("lift_pin"));

    public AudioClip PinsFall => Get("pinsfall", () =>
    {
        // The four pings step down through 1500, 1320, 1140 and 960 Hz, 0.07 s apart, and the last
        // ends at 0.41 s.
        var b = new SynthBuffer(0.6, Rate);
        for (int i = 0; i < 4; i++) b.AddTone(Waveform.Sine, 1500f - i * 180f, Curve.Multiply(0.4f, Envelope.Percussive(0.001, 0.06)), i * 0.07, 0.2);
        return b.AddNoise(NoiseColor.Brown, Curve.Multiply(0.4f, Envelope.Percussive(0.002, 0.1)), 431).Normalize(0.6f).ToClip("lift_pinsfall");
    });

    /// <summary>
    /// Two stages: the noise snap comes at once, and the falling tone follows 0.05 s later.
    /// </summary>
    public AudioClip LockOpen => Get("lockopen", () => new SynthBuffer(0.8, Rate)
        .AddNoise(NoiseColor.White, Curve.Multiply(0.6f, Envelope.Percussive(0.001, 0.03)), 441)
        .AddTone(Waveform.Sine, Curve.Glide(300f, 180f, 0.2), Curve.Multiply(0.6f, Envelope.Percussive(0.002, 0.2)), 0.05, 0.5)
        .Normalize(0.7f).ToClip("lift_lockopen"));

    public AudioClip PipeUp => Get("pipeup", () => new SynthBuffer(0.35, Rate)
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.4f, Envelope.Adsr(0.02, 0.1, 0.5f, 0.1, 0.15)), 451).BandPass(700f, 1.5f).Normalize(0.5f).ToClip("lift_pipeup"));

    /// <summary>
    /// The tone and the noise use the same envelope, so they swell and die as one sound.
    /// </summary>
    public AudioClip PipeTurn => Get("pipeturn", () => new SynthBuffer(0.9, Rate)
        .AddTone(Waveform.Saw, Curve.Glide(180f, 240f, 0.8), Curve.Multiply(0.2f, Envelope.Adsr(0.05, 0.2, 0.6f, 0.2, 0.5)))
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.2f, Envelope.Adsr(0.05, 0.2, 0.6f, 0.2, 0.5)), 461)
        .BandPass(500f, 1f).Normalize(0.5f).ToClip("lift_pipeturn"));

    public AudioClip PipeDown => Get("pipedown", () => new SynthBuffer(0.4, Rate)
        .AddTone(Waveform.Sine, Curve.Glide(220f, 120f, 0.1), Curve.Multiply(0.6f, Envelope.Percussive(0.001, 0.1)))
        .AddNoise(NoiseColor.White, Curve.Multiply(0.3f, Envelope.Percussive(0.001, 0.02)), 471).Normalize(0.6f).ToClip("lift_pipedown"));

    /// <summary>
    /// The creak starts 0.02 s after the click and ends at 0.42 s, within the 0.45 s buffer.
    /// </summary>
    public AudioClip LeverPull => Get("leverpull", () => new SynthBuffer(0.45, Rate)
        .AddNoise(NoiseColor.White, Curve.Multiply(0.5f, Envelope.Percussive(0.001, 0.02)), 481)
        .AddTone(Waveform.Saw, Curve.Glide(260f, 200f, 0.3), Curve.Multiply(0.25f, Envelope.Percussive(0.005, 0.2)), 0.02, 0.4)
        .BandPass(800f, 0.8f).Normalize(0.6f).ToClip("lift_leverpull"));

    /// <summary>
    /// Three layers with different decays make one heavy hit: a 0.02 s click, a 0.2 s crunch and a
    /// 0.35 s boom sliding from 120 to 45 Hz.
    /// </summary>
    public AudioClip BrakeEngage => Get("engage", () => new SynthBuffer(1.0, Rate)
        .AddTone(Waveform.Sine, Curve.Glide(120f, 45f, 0.3), Curve.Multiply(0.9f, Envelope.Percussive(0.002, 0.35)))
        .AddNoise(NoiseColor.Brown, Curve.Multiply(0.7f, Envelope.Percussive(0.002, 0.2)), 491)
        .AddNoise(NoiseColor.White, Curve.Multiply(0.4f, Envelope.Percussive(0.0005, 0.02)), 492)
        .Reverb(0.6f, 0.5f, 0.25f).Normalize(0.85f).ToClip("lift_engage"));

    /// <summary>The colour sequence's beep; each button plays it at its own pitch.</summary>
    public AudioClip SimonBeep => Get("beep", () => new SynthBuffer(0.5, Rate)
        .AddTone(Waveform.Triangle, 440f, Curve.Multiply(0.5f, Envelope.Adsr(0.005, 0.05, 0.7f, 0.15, 0.3)))
        .AddTone(Waveform.Sine, 880f, Curve.Multiply(0.15f, Envelope.Adsr(0.005, 0.05, 0.7f, 0.15, 0.3)))
        .Normalize(0.6f).ToClip("lift_beep"));

    public AudioClip WheelClick => Get("wheel", () => SynthPresets.ButtonClick(Rate, 501).HighPass(1200f).Normalize(0.6f).ToClip("lift_wheel"));
}
