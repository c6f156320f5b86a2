using System.Numerics;
using BenchmarkDotNet.Attributes;
using WardZero.Engine.Audio;
using WardZero.Engine.Audio.Synthesis;
using WardZero.Engine.Core;

namespace WardZero.Bench;

/// <summary>The audio step for 64 playing sources (goal: ≤ 0.1 ms a frame) and clip rendering.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class AudioBench
{
    private GameWorld world = null!;
    private readonly BenchFolder folder = new();

    [GlobalSetup]
    public void Setup()
    {
        world = folder.NewWorld();
        using var _ = world.Enter();
        var clip = AudioClip.FromMono("loop", new float[44100], 44100);
        var groups = new[] { world.Audio.Mixer.Music, world.Audio.Mixer.SFX, world.Audio.Mixer.SFXGameplay };
        using (world.Objects.BeginBuild())
        {
            new GameObject("ears").AddComponent<AudioListener>();
            for (int i = 0; i < 64; i++)
            {
                var s = new GameObject("source " + i).AddComponent<AudioSource>();
                s.Clip = clip;
                s.Loop = true;
                s.OutputGroup = groups[i % 3];
                s.SpatialBlend = i % 2 == 0 ? 1f : 0f;
                s.RolloffMode = i % 4 == 0 ? AudioRolloffMode.Linear : AudioRolloffMode.Logarithmic;
                s.MaxDistance = 30f;
                s.Pitch = 0.8f + i % 5 * 0.1f;
                s.Transform.Position = new Vector3(i % 8 * 2f, 0, i / 8 * 2f);
            }
        }
        world.Audio.Mixer.SetFloat("SFXGameplayPitch", 0.7f);
        world.Tick(1.0 / 60.0);
        world.Tick(1.0 / 60.0);
        if (world.Audio.Voices.Count != 64) throw new InvalidOperationException("expected 64 voices");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        folder.Delete();
    }

    /// <summary>One audio step: clocks, levels, pitch and pan of 64 voices, mirrored to the (null) backend.</summary>
    [Benchmark]
    public void MixingState64Sources()
    {
        using var _ = world.Enter();
        world.Audio.Update();
    }

    /// <summary>10 s mono at 44.1 kHz: a vibrato saw, a swept resonant low pass, an echo and a reverb.</summary>
    [Benchmark]
    public AudioClip RenderTenSecondClip() =>
        new SynthBuffer(10.0)
            .AddTone(Waveform.Saw, Curve.Constant(220f).WithVibrato(5f, 0.3f), Envelope.Adsr(0.05, 0.2, 0.7f, 1.0, 9.0))
            .AddNoise(NoiseColor.Pink, 0.05f, 9)
            .LowPass(Curve.Glide(300, 3000, 10.0), 4f)
            .Echo(0.3, 0.4f, 0.3f)
            .Reverb()
            .Normalize()
            .ToClip("bench");

    /// <summary>A 10 s sung "la-la" song (two formant filters per note, vibrato, reverb).</summary>
    [Benchmark]
    public AudioClip RenderTenSecondSong() =>
        SynthPresets.LaLaSong(new Score(90).Parse("G5 E5 A5 G5 E5:2 G5 E5 A5 G5 E5:2 D5 E5 G5:2"), 10.0).ToClip("song");
}
