using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;

namespace WardZero.Game.Audio;

/// <summary>
/// The sounds of the stores and the wheel, synthesised from fixed seeds on first use: a coin
/// chime for a purchase, a peg tick for the spinning wheel, a rising fanfare for its prize.
/// They play through the scene's interface-sound source, so the sound switch silences them too.
/// </summary>
public sealed class EconomySounds
{
    public enum Kind { Purchase, Tick, Win }

    private readonly ClipCache clips = new();

    public static EconomySounds For(GameWorld world) => world.Services.GetOrAdd(() => new EconomySounds());

    public static void Play(GameWorld world, Kind kind, float volume = 1f)
    {
        var source = SoundFXManager.InScene(world)?.audioSource;
        if (source is null) return;
        source.PlayOneShot(For(world).Clip(kind), volume);
    }

    public AudioClip Clip(Kind kind) => kind switch
    {
        Kind.Purchase => clips.Get("purchase", () => Chime([1318.5, 1760.0], 0.07, 0.9, "store_purchase")),
        Kind.Tick => clips.Get("tick", () => new SynthBuffer(0.03)
            .AddTone(Waveform.Triangle, Curve.Glide(1900, 900, 0.012), Envelope.Percussive(0.0003, 0.008))
            .AddNoise(NoiseColor.White, Curve.Multiply(0.4f, Envelope.Percussive(0.0002, 0.002)), 21)
            .HighPass(600f).Normalize(0.6f).ToClip("wheel_tick")),
        _ => clips.Get("win", () => Chime([523.25, 659.25, 783.99, 1046.5, 1318.5], 0.11, 1.8, "wheel_win")),
    };

    /// <summary>Music-box notes one after another, a little reverb.</summary>
    private static AudioClip Chime(double[] notes, double step, double tail, string name)
    {
        var b = new SynthBuffer(step * notes.Length + tail);
        for (int i = 0; i < notes.Length; i++) b.Mix(SynthPresets.MusicBoxNote(notes[i], tail, seed: 30 + i), step * i, 0.7f);
        return b.Reverb(0.5f, 0.4f, 0.25f).Fade(0, 0.2).Normalize(0.8f).ToClip(name);
    }
}
