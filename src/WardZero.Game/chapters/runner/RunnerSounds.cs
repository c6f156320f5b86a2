using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Runner;

/// <summary>
/// The chase's sounds, synthesised from fixed seeds once per world: the player's running steps (the
/// rig's steps, the first kept for landings), breathing, the doctor's heavy steps and his voice, the
/// corner sting, jump and slide, the catch, the lift doors, the intro and outro swells and the music.
/// </summary>
public sealed class RunnerSounds
{
    /// <summary>The rig's own footsteps (shared with every chapter).</summary>
    public AudioClip[] Footsteps { get; private set; } = [];
    public AudioClip Breathing { get; }
    public AudioClip[] DoctorSteps { get; }
    public AudioClip[] DoctorVoice { get; }
    public AudioClip Sting { get; }
    public AudioClip Jump { get; }
    public AudioClip Slide { get; }
    public AudioClip Kill { get; }
    public AudioClip LiftDoors { get; }
    public AudioClip Intro { get; }
    public AudioClip Outro { get; }
    public AudioClip Music { get; }

    private RunnerSounds()
    {

        // One breath in and out, rough, looped; its level and pitch follow the danger.
        Breathing = new SynthBuffer(1.1)
            .AddNoise(NoiseColor.Pink, Envelope.Breakpoints((0, 0), (0.12, 0.8f), (0.42, 0.3f), (0.5, 0), (0.6, 0), (0.7, 1f), (1.0, 0.2f), (1.1, 0)), 201)
            .BandPass(Curve.Breakpoints((0, 900f), (0.5, 1300f), (0.6, 700f), (1.1, 1100f)), 1.4f).Normalize(0.6f).ToClip("runner_breath");

        DoctorSteps = new AudioClip[3];
        for (int i = 0; i < DoctorSteps.Length; i++)
        {
            var rng = new SynthRandom(210 + i);
            float p = (float)rng.Range(0.85, 1.1);
            DoctorSteps[i] = new SynthBuffer(0.4)
                .AddTone(Waveform.Sine, Curve.Glide(85 * p, 38 * p, 0.12), Envelope.Percussive(0.003, 0.14))
                .AddNoise(NoiseColor.Brown, Curve.Multiply(0.8f, Envelope.Percussive(0.002, 0.08)), 220 + i)
                .LowPass(700f).Reverb(0.3f, 0.5f, 0.15f).Normalize(0.9f).ToClip("doctor_step_" + i).Captioned(CaptionKeys.DoctorSteps);
        }

        // A low, wet mutter and a rasping call: his voice from behind.
        DoctorVoice = new AudioClip[2];
        DoctorVoice[0] = new SynthBuffer(1.6)
            .AddTone(Waveform.Saw, Curve.Breakpoints((0, 92f), (0.5, 80f), (1.0, 96f), (1.6, 70f)), Envelope.Breakpoints((0, 0), (0.15, 0.7f), (1.2, 0.6f), (1.6, 0)))
            .AddNoise(NoiseColor.Brown, Curve.Multiply(0.4f, Envelope.Breakpoints((0, 0), (0.2, 1), (1.6, 0))), 230)
            .BandPass(Curve.Breakpoints((0, 500f), (0.8, 800f), (1.6, 450f)), 1.8f).Distort(2.5f).Reverb(0.5f, 0.5f, 0.25f).Normalize(0.8f).ToClip("doctor_mutter").Captioned(CaptionKeys.DoctorVoice);
        DoctorVoice[1] = new SynthBuffer(1.2)
            .AddTone(Waveform.Saw, Curve.Glide(140f, 75f, 1.1), Envelope.Breakpoints((0, 0), (0.05, 1), (0.9, 0.5f), (1.2, 0)))
            .AddNoise(NoiseColor.Pink, Curve.Multiply(0.6f, Envelope.Percussive(0.01, 0.6)), 231)
            .BandPass(Curve.Glide(1200f, 500f, 1.1), 1.2f).Distort(3f).Reverb(0.55f, 0.5f, 0.3f).Normalize(0.85f).ToClip("doctor_call").Captioned(CaptionKeys.DoctorVoice);

        // Two bright, detuned tones over a low thump: the corner is coming.
        Sting = new SynthBuffer(0.9)
            .AddTone(Waveform.Triangle, Curve.Constant(880f), Envelope.Percussive(0.005, 0.5))
            .AddTone(Waveform.Triangle, Curve.Constant(932f), Curve.Multiply(0.7f, Envelope.Percussive(0.005, 0.45)))
            .AddTone(Waveform.Sine, Curve.Glide(110f, 55f, 0.3), Curve.Multiply(0.8f, Envelope.Percussive(0.003, 0.25)))
            .Reverb(0.5f, 0.4f, 0.25f).Normalize(0.7f).ToClip("corner_sting");
        Jump = new SynthBuffer(0.35)
            .AddNoise(NoiseColor.Pink, Envelope.Breakpoints((0, 0), (0.03, 1), (0.3, 0)), 240)
            .BandPass(Curve.Glide(700f, 1800f, 0.3), 1.5f).Normalize(0.45f).ToClip("runner_jump");
        Slide = new SynthBuffer(0.8)
            .AddNoise(NoiseColor.White, Envelope.Breakpoints((0, 0), (0.05, 1), (0.6, 0.6f), (0.8, 0)), 241)
            .BandPass(Curve.Glide(2400f, 900f, 0.8), 1.0f).Normalize(0.45f).ToClip("runner_slide");
        Kill = new SynthBuffer(1.6)
            .AddTone(Waveform.Saw, Curve.Glide(220f, 60f, 1.2), Envelope.Breakpoints((0, 0), (0.02, 1), (1.2, 0.4f), (1.6, 0)))
            .AddNoise(NoiseColor.White, Curve.Multiply(0.8f, Envelope.Percussive(0.002, 0.4)), 242)
            .Distort(3f).LowPass(Curve.Glide(6000f, 500f, 1.4)).Reverb(0.6f, 0.5f, 0.3f).Normalize(0.9f).ToClip("runner_kill");
        // Steel leaves rolling shut, a clank at the end.
        LiftDoors = new SynthBuffer(1.9)
            .AddNoise(NoiseColor.Brown, Envelope.Breakpoints((0, 0), (0.1, 0.6f), (1.4, 0.6f), (1.5, 0)), 243)
            .AddTone(Waveform.Square, Curve.Constant(48f), Curve.Multiply(0.15f, Envelope.Breakpoints((0, 0), (0.1, 1), (1.4, 1), (1.5, 0))))
            .AddTone(Waveform.Sine, Curve.Glide(160f, 70f, 0.2), Envelope.Percussive(0.002, 0.3), 1.5, 0.4)
            .AddNoise(NoiseColor.White, Curve.Multiply(0.9f, Envelope.Percussive(0.001, 0.08)), 244, 1.5, 0.3)
            .LowPass(2500f).Reverb(0.45f, 0.5f, 0.2f).Normalize(0.8f).ToClip("lift_doors").Captioned(CaptionKeys.LiftDoors);
        Intro = Swell(4.5, 245, 55f).ToClip("runner_intro");
        Outro = Swell(3.5, 246, 65f).ToClip("runner_outro");
        Music = ChaseLoop();
    }

    /// <summary>A rising dark chord with noise, for the start and the end.</summary>
    private static SynthBuffer Swell(double seconds, int seed, float root) => new SynthBuffer(seconds)
        .AddTone(Waveform.Saw, Curve.Constant(root), Envelope.Breakpoints((0, 0), (seconds * 0.7, 0.8f), (seconds, 0)))
        .AddTone(Waveform.Saw, Curve.Constant(root * 1.5f * 1.01f), Curve.Multiply(0.5f, Envelope.Breakpoints((0, 0), (seconds * 0.7, 1f), (seconds, 0))))
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.3f, Envelope.Breakpoints((0, 0), (seconds * 0.8, 1f), (seconds, 0))), seed)
        .LowPass(Curve.Glide(300f, 2400f, seconds)).Reverb(0.6f, 0.5f, 0.3f).Normalize(0.7f);

    /// <summary>An eight-second loop: a driving low pulse at 140 beats a minute, a heartbeat kick and a high, uneasy drone.</summary>
    private static AudioClip ChaseLoop()
    {
        const double seconds = 8 * 60.0 / 140 * 2; // eight bars of two beats
        var b = new SynthBuffer(seconds);
        double beat = 60.0 / 140;
        for (int i = 0; i * beat < seconds - 0.01; i++)
        {
            double at = i * beat;
            b.AddTone(Waveform.Sine, Curve.Glide(70f, 40f, 0.12), Curve.Multiply(i % 2 == 0 ? 1f : 0.6f, Envelope.Percussive(0.002, 0.18)), at, 0.3);
            b.AddTone(Waveform.Saw, Curve.Constant(i % 8 < 6 ? 55f : 49f), Curve.Multiply(0.25f, Envelope.Percussive(0.005, 0.2)), at + beat / 2, 0.3);
        }
        b.AddTone(Waveform.Triangle, Curve.Constant(622f).WithVibrato(3f, 0.4f), Curve.Constant(0.05f));
        return b.LowPass(4000f).Normalize(0.6f).ToClip("runner_music");
    }

    public static RunnerSounds Of(GameWorld world)
    {
        var sounds = Prepared.Take(world, () => new RunnerSounds());
        if (sounds.Footsteps.Length == 0) sounds.Footsteps = RigSounds.Of(world).Footsteps;
        return sounds;
    }

    /// <summary>Starts making the chase's sounds on a worker (as its loading screen opens).</summary>
    public static Task MakeAhead(GameWorld world) => Prepared.MakeAhead(world, () => new RunnerSounds());
}
