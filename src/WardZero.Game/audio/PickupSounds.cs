using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;

namespace WardZero.Game.Audio;

/// <summary>
/// The sounds of things picked up in a chapter, synthesised from fixed seeds on first use: the
/// rustle of a document folded away, the clink of a coin stack swept into a pocket, and the
/// metal clank of a key or crank lever taken.
/// </summary>
public sealed class PickupSounds
{
    private const int Rate = 22050;

    private readonly ClipCache clips = new();

    public static PickupSounds For(GameWorld world) => world.Services.GetOrAdd(() => new PickupSounds());

    /// <summary>Three quick crumples of paper and a soft slide as the sheets are folded together.</summary>
    public AudioClip Paper => clips.Get("paper", () =>
    {
        var b = new SynthBuffer(0.62, Rate);
        (double At, float Gain, float Centre)[] crumples = [(0.0, 1f, 3200f), (0.09, 0.7f, 4200f), (0.21, 0.85f, 2600f)];
        for (int i = 0; i < crumples.Length; i++)
        {
            var (at, gain, centre) = crumples[i];
            var c = new SynthBuffer(0.16, Rate)
                .AddNoise(NoiseColor.White, Curve.Multiply(gain, Envelope.Percussive(0.004, 0.035)), 61 + i)
                .BandPass(Curve.Constant(centre), 0.9f);
            b.Mix(c, at);
        }
        var slide = new SynthBuffer(0.3, Rate)
            .AddNoise(NoiseColor.Pink, Envelope.Breakpoints((0, 0f), (0.08, 0.35f), (0.3, 0f)), 64)
            .BandPass(Curve.Glide(1800f, 900f, 0.3), 0.7f);
        b.Mix(slide, 0.3);
        return b.HighPass(Curve.Constant(250f)).Fade(0, 0.05).Normalize(0.7f).ToClip("pickup_paper");
    });

    /// <summary>Five coins clinking against each other, each a bright inharmonic ring, then a short jingle.</summary>
    public AudioClip Coins => clips.Get("coins", () =>
    {
        var b = new SynthBuffer(0.9, Rate);
        (double At, float Pitch, float Gain)[] hits = [(0.0, 2950f, 1f), (0.055, 3420f, 0.75f), (0.12, 2710f, 0.85f), (0.2, 3880f, 0.6f), (0.31, 3150f, 0.5f)];
        for (int i = 0; i < hits.Length; i++)
        {
            var (at, pitch, gain) = hits[i];
            b.Mix(Clink(pitch, gain, 71 + i), at);
        }
        return b.Reverb(0.35f, 0.5f, 0.18f).Fade(0, 0.1).Normalize(0.75f).ToClip("pickup_coins");
    });

    /// <summary>A dull knock of steel on steel with a short ring.</summary>
    public AudioClip Metal => clips.Get("metal", () =>
    {
        var b = new SynthBuffer(0.55, Rate);
        (float Ratio, float Gain, double Decay)[] partials = [(1f, 1f, 0.12), (2.41f, 0.6f, 0.08), (3.93f, 0.35f, 0.05), (5.8f, 0.2f, 0.03)];
        foreach (var (ratio, gain, decay) in partials)
            b.AddTone(Waveform.Sine, Curve.Constant(420f * ratio), Curve.Multiply(gain, Envelope.Percussive(0.001, decay)));
        b.AddNoise(NoiseColor.Brown, Curve.Multiply(0.8f, Envelope.Percussive(0.001, 0.02)), 81);
        return b.LowPass(Curve.Constant(5200f)).Reverb(0.3f, 0.5f, 0.15f).Fade(0, 0.08).Normalize(0.7f).ToClip("pickup_metal");
    });

    private static SynthBuffer Clink(float pitch, float gain, int seed)
    {
        var c = new SynthBuffer(0.4, Rate);
        (float Ratio, float Gain, double Decay)[] partials = [(1f, 1f, 0.09), (1.51f, 0.45f, 0.06), (2.76f, 0.3f, 0.035)];
        foreach (var (ratio, g, decay) in partials)
            c.AddTone(Waveform.Sine, Curve.Constant(Math.Min(pitch * ratio, Rate * 0.45f)), Curve.Multiply(gain * g, Envelope.Percussive(0.0005, decay)));
        c.AddNoise(NoiseColor.White, Curve.Multiply(0.25f * gain, Envelope.Percussive(0.0002, 0.004)), seed);
        return c;
    }
}
