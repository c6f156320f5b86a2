using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;

namespace WardZero.Game.Audio;

/// <summary>
/// The interface sounds and menu music, synthesised from fixed seeds on first use and kept for the
/// rest of the run (the same clip every time).
/// </summary>
public sealed class GameSounds
{
    private const int MusicRate = 22050;
    private readonly ClipCache clips = new();

    public static GameSounds For(GameWorld world) => world.Services.GetOrAdd(() => new GameSounds());

    /// <summary>A dry, soft click for buttons.</summary>
    public AudioClip ButtonClick => clips.Get("button", () => SynthPresets.ButtonClick().ToClip("button_click"));

    /// <summary>A deep swell under the title.</summary>
    public AudioClip TitleIntro => clips.Get("intro", MakeTitleIntro);

    public static AudioClip MakeTitleIntro()
    {
        var b = new SynthBuffer(3.0, MusicRate)
            .AddTone(Waveform.Sine, Curve.Glide(46f, 38f, 3.0), Envelope.Adsr(0.6, 0.8, 0.6f, 1.4, 0.8))
            .AddTone(Waveform.Saw, Curve.Glide(92f, 77f, 3.0), Curve.Multiply(0.12f, Envelope.Adsr(1.0, 0.5, 0.5f, 1.3, 0.5)))
            .AddNoise(NoiseColor.Brown, Curve.Multiply(0.25f, Envelope.Adsr(0.05, 0.6, 0.2f, 1.5, 0.5)), 11)
            .LowPass(Curve.Ramp(900f, 200f, 3.0))
            .Reverb(0.8f, 0.5f, 0.35f);
        return b.Fade(0.02, 0.6).Normalize(0.8f).ToClip("title_intro");
    }

    /// <summary>A breathy sweep that follows the light band across the title.</summary>
    public AudioClip TitleSweep => clips.Get("sweep", MakeTitleSweep);

    public static AudioClip MakeTitleSweep()
    {
        var b = new SynthBuffer(3.0, MusicRate)
            .AddNoise(NoiseColor.Pink, Envelope.Adsr(1.2, 0.6, 0.4f, 1.2, 0.0), 12)
            .BandPass(Curve.Breakpoints((0, 300f), (1.5, 2400f), (3.0, 600f)), 2.5f)
            .Reverb(0.6f, 0.4f, 0.3f);
        return b.Fade(0.05, 0.5).Normalize(0.55f).ToClip("title_sweep");
    }

    /// <summary>
    /// The menu theme: a slow music-box figure in A minor over a low drone, with a tape-worn
    /// detune; about 25 s and seamless when looped.
    /// </summary>
    public AudioClip MenuTheme => clips.Get("menu", MakeMenuTheme);

    /// <summary>Synthesises the menu theme (pure; safe on a worker thread).</summary>
    public static AudioClip MakeMenuTheme()
    {
        const double length = 25.6;
        var score = new Score(75).Parse("A4 C5 E5 B4:2 A4 C5 E5 G#4:2 A4 C5 F5 E5 D5 C5:2 B4 R:2 E4 A4:2 C5 B4 G#4 A4:4");
        var box = SynthPresets.MusicBoxMelody(score, length, MusicRate).Gain(0.6f);
        var drone = new SynthBuffer(length, MusicRate)
            .AddTone(Waveform.Sine, Curve.Constant(55f).WithVibrato(0.13f, 0.08f), 0.30f)
            .AddTone(Waveform.Triangle, Curve.Constant(82.4f).WithVibrato(0.09f, 0.1f), 0.10f)
            .AddNoise(NoiseColor.Brown, 0.05f, 13)
            .LowPass(420f);
        var mix = drone.Mix(box, 0, 1f).Reverb(0.85f, 0.45f, 0.3f);
        // A short crossfade of the tail into the head keeps the loop seamless.
        return mix.Fade(0.5, 1.5).Limit(0.9f).ToClip("menu_theme");
    }
}
