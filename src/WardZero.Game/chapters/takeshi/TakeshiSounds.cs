using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;
using WardZero.Game.Audio;
using WardZero.Game.UI;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>
/// The maze's sounds, synthesised from fixed seeds the first time a world asks: her steps (a heavy
/// bare foot, and a harder slap when she runs), the hammer she drags while she walks, the sting when
/// she sees the player, the catch and the fall, the lift's machinery, the cabinet door, the steam
/// vents, the heartbeat and a low drone under it all.
/// </summary>
public sealed class TakeshiSounds
{
    private const int Rate = 22050;
    private readonly ClipCache clips = new();

    public static TakeshiSounds For(GameWorld world) => world.Services.GetOrAdd(() => new TakeshiSounds());

    private Task? preparing;

    /// <summary>Starts making every clip on a worker (while the menu is open); a second call does nothing.</summary>
    public Task Prepare() => preparing ??= Task.Run(() =>
    {
        foreach (var make in new Func<AudioClip>[] { () => Walk, () => Run, () => Hammer, () => Seen, () => Kill, () => Drop, () => Intro, () => Outro,
            () => Control, () => CabinetDoor, () => VentPuff, () => VentBurst, () => Heartbeat, () => Ambience }) make();
    });

    public AudioClip Walk => clips.Get("MatildaWalk", () => Step(0.32, 70f, 0.55f, 11).ToClip("MatildaWalk").Captioned(CaptionKeys.MatildaSteps));
    public AudioClip Run => clips.Get("MatildaRun", () => Step(0.24, 95f, 0.9f, 12).ToClip("MatildaRun").Captioned(CaptionKeys.MatildaSteps));

    /// <summary>A hammer head dragged and knocked against the floor, looping every 2.4 s.</summary>
    public AudioClip Hammer => clips.Get("MatildaHammer", () =>
    {
        var b = new SynthBuffer(2.4, Rate)
            .AddNoise(NoiseColor.Pink, Curve.Breakpoints((0, 0f), (0.3, 0.18f), (1.5, 0.22f), (1.9, 0f)), 21)
            .BandPass(Curve.Glide(900, 1400, 2.4), 2.5f);
        foreach (var (at, g) in new[] { (0.05, 1f), (1.95, 0.8f) })
        {
            b.AddTone(Waveform.Triangle, Curve.Glide(260, 180, 0.2), Curve.Multiply(g, Envelope.Percussive(0.002, 0.09)), at, 0.3);
            b.AddTone(Waveform.Sine, Curve.Constant(1830), Curve.Multiply(0.25f * g, Envelope.Percussive(0.001, 0.25)), at, 0.4);
            b.AddNoise(NoiseColor.White, Curve.Multiply(0.5f * g, Envelope.Percussive(0.001, 0.02)), 22, at, 0.05);
        }
        return b.Reverb(0.5f, 0.5f, 0.25f).Normalize(0.8f).ToClip("MatildaHammer").Captioned(CaptionKeys.MatildaHammer);
    });

    /// <summary>A screech and a low hit: she has seen the player.</summary>
    public AudioClip Seen => clips.Get("MatildaSeen", () => new SynthBuffer(1.3, Rate)
        .AddTone(Waveform.Saw, Curve.Glide(420, 1250, 0.5), Curve.Multiply(0.5f, Envelope.Adsr(0.02, 0.2, 0.6f, 0.5, 1.3)))
        .AddTone(Waveform.Saw, Curve.Glide(431, 1190, 0.55), Curve.Multiply(0.4f, Envelope.Adsr(0.03, 0.2, 0.6f, 0.5, 1.3)))
        .AddTone(Waveform.Sine, Curve.Glide(60, 35, 0.6), Curve.Multiply(0.9f, Envelope.Percussive(0.005, 0.5)))
        .BandPass(Curve.Glide(1200, 2600, 1.0), 1.2f)
        .Distort(2f).Reverb(0.7f, 0.4f, 0.35f).Normalize(0.9f).ToClip("MatildaSeen").Captioned(CaptionKeys.MatildaVoice));

    /// <summary>The hammer's blow at a catch.</summary>
    public AudioClip Kill => clips.Get("MatildaKill", () => new SynthBuffer(1.2, Rate)
        .AddTone(Waveform.Sine, Curve.Glide(110, 40, 0.3), Curve.Multiply(1f, Envelope.Percussive(0.002, 0.35)))
        .AddNoise(NoiseColor.Brown, Curve.Multiply(0.8f, Envelope.Percussive(0.001, 0.2)), 31)
        .AddTone(Waveform.Saw, Curve.Glide(700, 300, 0.8), Curve.Multiply(0.25f, Envelope.Adsr(0.01, 0.3, 0.3f, 0.4, 1.1)))
        .LowPass(2500f).Distort(1.8f).Normalize(0.95f).ToClip("MatildaKill"));

    /// <summary>A body falling onto the floor.</summary>
    public AudioClip Drop => clips.Get("BodyDrop", () => new SynthBuffer(0.8, Rate)
        .AddTone(Waveform.Sine, Curve.Glide(80, 45, 0.2), Curve.Multiply(1f, Envelope.Percussive(0.004, 0.25)))
        .AddNoise(NoiseColor.Brown, Curve.Multiply(0.6f, Envelope.Percussive(0.002, 0.12)), 41)
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.2f, Envelope.Percussive(0.002, 0.08)), 42, 0.18, 0.2)
        .LowPass(900f).Normalize(0.9f).ToClip("BodyDrop"));

    /// <summary>The lift settling on its cables and the doors' hiss (the intro).</summary>
    public AudioClip Intro => clips.Get("TakeshiIntro", () => new SynthBuffer(3.5, Rate)
        .AddTone(Waveform.Saw, Curve.Glide(55, 38, 1.2), Curve.Multiply(0.5f, Envelope.Adsr(0.05, 0.6, 0.4f, 0.6, 1.6)))
        .AddNoise(NoiseColor.Brown, Curve.Multiply(0.6f, Envelope.Percussive(0.01, 0.5)), 51, 0.95, 1.0)
        .AddNoise(NoiseColor.Pink, Curve.Breakpoints((0, 0f), (1.5, 0f), (1.6, 0.3f), (2.6, 0.05f), (3.5, 0f)), 52)
        .LowPass(1400f).Reverb(0.6f, 0.5f, 0.3f).Normalize(0.85f).ToClip("TakeshiIntro"));

    /// <summary>The lift's motor winding up again: the win.</summary>
    public AudioClip Outro => clips.Get("TakeshiOutro", () => new SynthBuffer(6.0, Rate)
        .AddTone(Waveform.Saw, Curve.Glide(30, 120, 5.0), Curve.Multiply(0.45f, Envelope.Adsr(0.5, 1.0, 0.8f, 1.5, 6.0)))
        .AddTone(Waveform.Square, Curve.Glide(60, 240, 5.0), Curve.Multiply(0.15f, Envelope.Adsr(0.8, 1.0, 0.8f, 1.5, 6.0)))
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.2f, Envelope.Adsr(1.0, 1.0, 0.7f, 1.5, 6.0)), 61)
        .LowPass(Curve.Glide(300, 2200, 5.0)).Reverb(0.5f, 0.5f, 0.2f).Normalize(0.85f).ToClip("TakeshiOutro"));

    /// <summary>A lever dropping into the board and the relay behind it.</summary>
    public AudioClip Control => clips.Get("ControlBoard", () => new SynthBuffer(0.6, Rate)
        .AddNoise(NoiseColor.White, Curve.Multiply(0.7f, Envelope.Percussive(0.001, 0.03)), 71)
        .AddTone(Waveform.Triangle, Curve.Glide(900, 500, 0.1), Curve.Multiply(0.6f, Envelope.Percussive(0.001, 0.08)))
        .AddTone(Waveform.Square, Curve.Constant(120), Curve.Multiply(0.2f, Envelope.Percussive(0.003, 0.2)), 0.18, 0.4)
        .BandPass(1400f, 0.8f).Normalize(0.8f).ToClip("ControlBoard"));

    public AudioClip CabinetDoor => clips.Get("CabinetDoor", () => SynthPresets.DoorCreak(0.9, 81, Rate).Mix(
        new SynthBuffer(0.9, Rate).AddNoise(NoiseColor.Brown, Curve.Multiply(0.6f, Envelope.Percussive(0.002, 0.06)), 82, 0.8, 0.1), 0, 1f)
        .Normalize(0.8f).ToClip("CabinetDoor").Captioned(CaptionKeys.Door));

    public AudioClip VentPuff => clips.Get("VentPuff", () => new SynthBuffer(0.9, Rate)
        .AddNoise(NoiseColor.White, Curve.Multiply(0.5f, Envelope.Adsr(0.02, 0.2, 0.3f, 0.3, 0.9)), 91)
        .HighPass(1800f).Normalize(0.5f).ToClip("VentPuff").Captioned(CaptionKeys.SteamWarning));

    public AudioClip VentBurst => clips.Get("VentBurst", () => new SynthBuffer(5.2, Rate)
        .AddNoise(NoiseColor.White, Curve.Breakpoints((0, 0f), (0.05, 1f), (4.6, 0.8f), (5.2, 0f)), 92)
        .AddNoise(NoiseColor.Pink, Curve.Breakpoints((0, 0f), (0.05, 0.6f), (4.6, 0.5f), (5.2, 0f)), 93)
        .BandPass(Curve.Glide(2400, 1700, 5.2), 0.6f).Normalize(0.85f).ToClip("VentBurst").Captioned(CaptionKeys.SteamBurst));

    public AudioClip Heartbeat => clips.Get("TakeshiHeartbeat", () => SynthPresets.Heartbeat(1.0, Rate, 101).ToClip("TakeshiHeartbeat"));

    /// <summary>A low, slowly breathing drone of old machinery in the walls.</summary>
    public AudioClip Ambience => clips.Get("MazeAmbience", () => new SynthBuffer(12.0, Rate)
        .AddTone(Waveform.Saw, Curve.Constant(41), Curve.Breakpoints((0, 0.2f), (6, 0.28f), (12, 0.2f)))
        .AddTone(Waveform.Sine, Curve.Constant(61.7f), Curve.Constant(0.12f))
        .AddNoise(NoiseColor.Brown, Curve.Breakpoints((0, 0.25f), (3, 0.35f), (8, 0.2f), (12, 0.25f)), 111)
        .LowPass(380f).Normalize(0.6f).ToClip("MazeAmbience"));

    /// <summary>One footstep: a low thud with a short scuff of grit.</summary>
    private static SynthBuffer Step(double seconds, float thudHz, float grit, int seed) => new SynthBuffer(seconds, Rate)
        .AddTone(Waveform.Sine, Curve.Glide(thudHz, thudHz * 0.5f, 0.08), Curve.Multiply(1f, Envelope.Percussive(0.002, 0.07)))
        .AddNoise(NoiseColor.Brown, Curve.Multiply(0.7f, Envelope.Percussive(0.001, 0.04)), seed)
        .AddNoise(NoiseColor.Pink, Curve.Multiply(0.3f * grit, Envelope.Percussive(0.004, 0.09)), seed + 1, 0.02, 0.15)
        .LowPass(1800f).Normalize(0.9f);
}
