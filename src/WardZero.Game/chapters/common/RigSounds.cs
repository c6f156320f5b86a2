using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;
using WardZero.Game.Content;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Common;

/// <summary>
/// The player rig's sounds, synthesised from fixed seeds once per world: footsteps on wet tiles
/// (the first is the scuff kept for landings), the hit, the steam's hiss, the acid's sizzle, the
/// body dropping to the floor and a door's creak.
/// </summary>
public sealed class RigSounds
{
    public AudioClip[] Footsteps { get; }
    public AudioClip Hit { get; }
    public AudioClip HitLayer { get; }
    public AudioClip Steam { get; }
    public AudioClip Acid { get; }
    public AudioClip BodyDrop { get; }
    public AudioClip DoorCreak { get; }

    private RigSounds()
    {
        Footsteps = new AudioClip[5];
        Footsteps[0] = Step(0, scuff: true).ToClip("step_scuff");
        for (int i = 1; i < Footsteps.Length; i++) Footsteps[i] = Step(i, scuff: false).ToClip("step_" + i);

        // A dull blow: a falling low thump with a short crack on top.
        Hit = new SynthBuffer(0.45)
            .AddTone(Waveform.Sine, Curve.Glide(95, 42, 0.25), Envelope.Percussive(0.003, 0.16))
            .AddNoise(NoiseColor.Brown, Curve.Multiply(0.7f, Envelope.Percussive(0.001, 0.05)), 31)
            .LowPass(900f).Normalize(0.85f).ToClip("hit");
        // A sharp breath-like rasp laid over the blow.
        HitLayer = new SynthBuffer(0.35)
            .AddNoise(NoiseColor.Pink, Envelope.Breakpoints((0, 0), (0.02, 1), (0.12, 0.4f), (0.35, 0)), 32)
            .BandPass(Curve.Glide(2600, 900, 0.3), 2.5f).Normalize(0.5f).ToClip("hit_layer");
        Steam = new SynthBuffer(1.2)
            .AddNoise(NoiseColor.White, Envelope.Breakpoints((0, 0), (0.04, 1), (0.8, 0.7f), (1.2, 0)), 33)
            .HighPass(1800f).BandPass(4200f, 0.8f).Normalize(0.6f).ToClip("steam_hiss");
        Acid = new SynthBuffer(0.9)
            .AddNoise(NoiseColor.White, Envelope.Breakpoints((0, 0), (0.03, 1), (0.9, 0)), 34)
            .Bitcrush(6, 3).BandPass(3000f, 1.2f).Normalize(0.55f).ToClip("acid_sizzle");
        // Knees, then the body, then the head: three thuds close together.
        var drop = new SynthBuffer(0.9);
        (double At, float Hz, float Gain)[] thuds = [(0.0, 70, 0.6f), (0.14, 55, 1f), (0.31, 80, 0.5f)];
        for (int i = 0; i < thuds.Length; i++)
        {
            var (at, hz, gain) = thuds[i];
            drop.AddTone(Waveform.Sine, Curve.Glide(hz, hz * 0.55f, 0.2), Curve.Multiply(gain, Envelope.Percussive(0.004, 0.12)), at, 0.5);
            drop.AddNoise(NoiseColor.Brown, Curve.Multiply(0.5f * gain, Envelope.Percussive(0.002, 0.06)), 40 + i, at, 0.3);
        }
        BodyDrop = drop.LowPass(600f).Reverb(0.35f, 0.6f, 0.18f).Normalize(0.9f).ToClip("body_drop");
        DoorCreak = SynthPresets.DoorCreak(1.4, seed: 7).Reverb(0.5f, 0.5f, 0.2f).Normalize(0.7f).ToClip("door_creak").Captioned(CaptionKeys.Door);
    }

    /// <summary>A heel and sole on tiles: a soft knock and a short gritty scrape, a little different each time.</summary>
    private static SynthBuffer Step(int variant, bool scuff)
    {
        var rng = new SynthRandom(50 + variant);
        float pitch = (float)rng.Range(0.85, 1.15);
        var b = new SynthBuffer(scuff ? 0.4 : 0.28)
            .AddTone(Waveform.Sine, Curve.Glide(130 * pitch, 70 * pitch, 0.06), Curve.Multiply(0.5f, Envelope.Percussive(0.002, 0.05)))
            .AddNoise(NoiseColor.Pink, Curve.Multiply(0.6f, Envelope.Percussive(0.001, 0.035)), 60 + variant, 0.0, 0.15)
            .AddNoise(NoiseColor.White, Curve.Multiply(scuff ? 0.5f : 0.18f, Envelope.Breakpoints((0, 0), (0.04, 1), (scuff ? 0.3 : 0.12, 0))), 70 + variant, 0.03);
        return b.BandPass(Curve.Constant(1400f * pitch), 0.9f).Normalize(0.5f);
    }

    public static RigSounds Of(GameWorld world) => Prepared.Take(world, () => new RigSounds());

    /// <summary>Starts making the rig's sounds on a worker (while the menu is open).</summary>
    public static Task MakeAhead(GameWorld world) => Prepared.MakeAhead(world, () => new RigSounds());
}
