/*
 * Drives the audio model in a headless world whose frames last exactly 1/8 s, and checks source
 * clocks, mixer levels, distance fading and the events a backend receives. A typical test calls
 * NewWorld, builds a source through Source, calls Play inside host.Do, then advances with
 * host.Step and compares the source's clock with what RecordingAudioBackend logged. A voice starts
 * at position 0 in the first step after Play and advances from the second step on, so n steps give
 * n - 1 frames of playback. The test owns the returned host and disposes it through a local named
 * owned.
 */
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;

namespace WardZero.Engine.Tests.Audio;

public class AudioModelTests
{
    // Frames of 1/8 s and clips at 8 kHz keep every clock value exact in binary.
    private const double Frame = 0.125;

    /// <summary>
    /// The samples are all zero, because these tests read clocks, volumes and events rather than
    /// the waveform. Rounding the count keeps lengths exact: 0.25 s becomes 2000 samples at 8 kHz,
    /// which is two frames.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) =>
        AudioClip.FromMono(name, new float[(int)Math.Round(seconds * 8000)], 8000);

    /// <summary>
    /// Installs the recorder before any source exists, so its event list covers the whole life of
    /// every voice. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, RecordingAudioBackend Backend) NewWorld()
    {
        var host = new HeadlessHost(frameSeconds: Frame);
        var backend = new RecordingAudioBackend();
        host.World.Audio.Backend = backend;
        return (host, backend);
    }

    /// <summary>
    /// The build scope holds back Awake until the lambda returns, so PlayOnAwake is already false
    /// by then and the source stays silent until a test plays it. The setup callback runs last and
    /// can override the values set here.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, AudioClip? clip, Action<AudioSource>? setup = null) => host.Do(() =>
    {
        using var build = host.World.Objects.BeginBuild();
        var s = new GameObject("src-" + clip?.Name).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        setup?.Invoke(s);
        return s;
    });

    /// <summary>
    /// The -80 dB floor maps to exactly 0, where the plain formula 10^(dB/20) would give 0.0001 and
    /// fail at four decimals. Above the floor the formula holds: 10^(-1.94/20) = 0.79983.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(-1.94f, 0.79983f)]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    public void Decibels_to_linear(float db, float linear) => Assert.Equal(linear, Decibels.ToLinear(db), 4);

    /// <summary>
    /// Zero and negative gains have no finite logarithm, so they return the -80 dB floor. So does
    /// 1e-6, whose true level is -120 dB. Other values follow 20·log10(x), so 0.8 gives -1.9382.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(-0.5f, -80f)]
    [InlineData(1e-6f, -80f)]
    [InlineData(0.8f, -1.9382f)]
    [InlineData(1f, 0f)]
    public void Decibels_from_linear(float linear, float db) => Assert.Equal(db, Decibels.FromLinear(linear), 3);

    [Fact]
    public void Time_follows_pitch_and_pause_and_stops_at_the_end_whatever_the_time_scale()
    {
        var (host, rec) = NewWorld();
        using var owned = host;
        var clip = Clip("melody", 1.0);
        var s = Source(host, clip);
        host.World.Time.TimeScale = 0f; // audio runs on real time
        host.Do(s.Play);
        host.Step(); // started this frame: still at 0
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        host.Step(2);
        Assert.Equal(0.25f, s.Time);

        s.Pitch = 2f;
        // One frame at double pitch advances the clock by 0.125 x 2, from 0.25 to 0.5.
        host.Step();
        Assert.Equal(0.5f, s.Time);

        s.Pause();
        Assert.False(s.IsPlaying);
        host.Step(4);
        Assert.Equal(0.5f, s.Time);
        s.UnPause();
        s.Pitch = 1f;
        host.World.Audio.Mixer.SetFloat("MusicPitch", 0.5f); // not this source's group
        host.World.Audio.Mixer.SetFloat("MasterVolume", -6f);
        // Neither mixer change may touch the clock: the pitch belongs to another group and the
        // volume affects loudness alone. One frame at pitch 1 therefore moves 0.5 to 0.625.
        host.Step();
        Assert.Equal(0.625f, s.Time);

        s.Time = 0.75f; // seek
        host.Step();
        Assert.Equal(0.875f, s.Time);
        host.Step(); // 1.0 reached: the clip ends this frame
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // Pause and UnPause reach the backend as Hold and Release, and setting Time during
        // playback as Seek. The pitch and volume changes add no event, and running off the end
        // gives the same Stop kind as an explicit stop.
        Assert.Equal([AudioEventKind.Start, AudioEventKind.Hold, AudioEventKind.Release, AudioEventKind.Seek, AudioEventKind.Stop],
            rec.Events.Select(e => e.Kind));
    }

    [Fact]
    public void Group_pitch_speeds_the_clock_and_looping_wraps()
    {
        var (host, _) = NewWorld();
        using var owned = host;
        var s = Source(host, Clip("loop", 1.0), s =>
        {
            s.Loop = true;
            s.OutputGroup = host.World.Audio.Mixer.SFXGameplay;
        });
        host.World.Audio.Mixer.SetFloat("SFXGameplayPitch", 0.5f);
        host.Do(s.Play);
        host.Step(1 + 20); // 20 advancing frames x 0.125 s x 0.5 = 1.25 s
        Assert.True(s.IsPlaying);
        // The clip is 1.0 s long, so 1.25 s of playback wraps to 0.25. The overshoot is carried
        // into the next pass; resetting to 0 at the wrap would drift.
        Assert.Equal(0.25, s.TimeDouble, 9);
    }

    /// <summary>
    /// Three steps put both clocks at 0.25. During the four paused frames the button alone moves
    /// on, to 0.25 + 4 x 0.125 = 0.75, and after the release the game source resumes from 0.25.
    /// </summary>
    [Fact]
    public void A_paused_listener_holds_every_source_except_those_that_ignore_it()
    {
        var (host, rec) = NewWorld();
        using var owned = host;
        var game = Source(host, Clip("game", 4.0));
        var button = Source(host, Clip("button", 4.0), s => s.IgnoreListenerPause = true);
        host.Do(() => { game.Play(); button.Play(); });
        host.Step(3);
        host.World.Audio.ListenerPaused = true;
        host.Step(4);
        Assert.Equal(0.25f, game.Time);
        Assert.True(game.IsPlaying); // held, not stopped: game logic still sees it playing
        Assert.Equal(0.75f, button.Time);
        host.World.Audio.ListenerPaused = false;
        host.Step();
        Assert.Equal(0.375f, game.Time);
        // The clip names show that the button source got neither event, so the pause is applied
        // per voice and not to the backend as a whole.
        Assert.Equal(
            [(AudioEventKind.Hold, "game"), (AudioEventKind.Release, "game")],
            rec.Events.Where(e => e.Kind is AudioEventKind.Hold or AudioEventKind.Release).Select(e => (e.Kind, e.Clip)));
    }

    [Fact]
    public void Group_levels_multiply_down_the_tree()
    {
        var (host, rec) = NewWorld();
        using var owned = host;
        var mixer = host.World.Audio.Mixer;
        var s = Source(host, Clip("hit", 2.0), s => { s.OutputGroup = mixer.SFXGameplay; s.Volume = 0.5f; });
        Assert.True(mixer.SetFloat("MasterVolume", -6f));
        Assert.True(mixer.SetFloat("SFXVolume", -4f));
        Assert.True(mixer.SetFloat("SFXGameplayVolume", Decibels.FromLinear(0.8f)));
        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.GetFloat("NoSuchVolume", out _));
        host.Do(s.Play);
        host.Step();
        // The gains multiply from Master through SFX and SFXGameplay to the source's own volume:
        // 0.501 x 0.631 x 0.8 x 0.5 ≈ 0.126.
        float expected = Decibels.ToLinear(-6f) * Decibels.ToLinear(-4f) * 0.8f * 0.5f;
        Assert.Equal(expected, rec.Current("hit")!.Value.Volume, 5);

        // Moving the group directly under Master takes the SFX factor out of the product, and the
        // voice that is already sounding follows at the next step: 0.501 x 0.8 x 0.5 ≈ 0.200.
        mixer.SFXGameplay.Parent = mixer.Master; // a flat layout is scene data
        host.Step();
        Assert.Equal(Decibels.ToLinear(-6f) * 0.8f * 0.5f, rec.Current("hit")!.Value.Volume, 5);

        mixer.SetFloat("MasterVolume", -80f);
        host.Step();
        // Compared without a tolerance: one group at the -80 dB floor contributes a factor of
        // exactly 0, which silences everything below it.
        Assert.Equal(0f, rec.Current("hit")!.Value.Volume);
        Assert.True(mixer.GetFloat("MasterVolume", out float db));
        Assert.Equal(-80f, db);
        // SFX already sits below Master, so this assignment would close a loop and the walk up the
        // parents would not end.
        Assert.Throws<InvalidOperationException>(() => mixer.Master.Parent = mixer.SFX);
        // The right-hand assignment runs first and is legal. Its value is SFX, so the left-hand
        // one tries to make SFX its own parent, and that is the one that throws.
        Assert.Throws<InvalidOperationException>(() => mixer.SFX.Parent = mixer.SFXGameplay.Parent = mixer.SFX);
    }

    /// <summary>
    /// With a range of 2 to 20, logarithmic gain is min / distance, so 4 gives 2/4 = 0.5, and it
    /// stays at 2/20 = 0.1 beyond the maximum. Linear gain is (max - distance) / (max - min), so 11
    /// gives 9/18 = 0.5, and it reaches 0 at the maximum.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)] // stops fading past the maximum
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    public void Distance_fades_a_3d_sound_between_min_and_max(AudioRolloffMode mode, float distance, float gain)
    {
        var (host, rec) = NewWorld();
        using var owned = host;
        host.Do(() => new GameObject("ears").AddComponent<AudioListener>());
        var s = Source(host, Clip("vent", 2.0), s =>
        {
            s.SpatialBlend = 1f;
            s.RolloffMode = mode;
            s.MinDistance = 2f;
            s.MaxDistance = 20f;
            s.Transform.Position = new Vector3(distance, 0, 0); // to the listener's right
        });
        host.Do(s.Play);
        host.Step();
        var voice = rec.Current("vent")!.Value;
        Assert.Equal(gain, voice.Volume, 5);
        // Pan depends on direction and not on distance, so it is fully right in every case, even
        // where the gain is 0.
        Assert.Equal(1f, voice.Pan, 5);

        s.SpatialBlend = 0.5f; // half 2D: half the fade, half the pan
        host.Step();
        // The blend interpolates between the undimmed 2D level of 1 and the 3D gain: a gain of 0.1
        // at half blend gives 0.55.
        Assert.Equal(1f + (gain - 1f) * 0.5f, rec.Current("vent")!.Value.Volume, 5);
        Assert.Equal(0.5f, rec.Current("vent")!.Value.Pan, 5);
    }

    /// <summary>
    /// The clip lasts two frames and the shots start one frame apart, so both sound after the
    /// second step. They end in the third and fourth steps, which leaves the fifth as slack. The
    /// source has no Clip of its own, yet IsPlaying still counts its one-shots.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_the_recording_backend_sees_each()
    {
        var (host, rec) = NewWorld();
        using var owned = host;
        var clip = Clip("click", 0.25);
        var s = Source(host, null, s => s.OutputGroup = host.World.Audio.Mixer.SFX);
        host.World.Audio.Mixer.SetFloat("SFXVolume", -4f);
        host.Do(() => s.PlayOneShot(clip, 0.5f));
        host.Step();
        host.Do(() => s.PlayOneShot(clip));
        host.Step();
        Assert.Equal(2, rec.Sounding.Count);
        Assert.True(s.IsPlaying);
        host.Step(3);
        Assert.False(s.IsPlaying);
        var starts = rec.Started.ToList();
        Assert.Equal([Frame, 2 * Frame], starts.Select(e => e.Time));
        Assert.All(starts, e => Assert.True(e.IsOneShot));
        Assert.Equal(Decibels.ToLinear(-4f) * 0.5f, starts[0].Volume, 5);
        Assert.Equal(Decibels.ToLinear(-4f), starts[1].Volume, 5);
        // Both voices share one clip object, so its samples are uploaded once.
        Assert.Single(rec.UploadedClips);
        Assert.Equal(2, rec.Events.Count(e => e.Kind == AudioEventKind.Stop));
        Assert.Empty(rec.Sounding);
    }

    [Fact]
    public void Play_on_awake_plays_when_built_and_deactivating_stops_it()
    {
        var (host, rec) = NewWorld();
        using var owned = host;
        var clip = Clip("hum", 2.0);
        // Built by hand because the Source helper turns PlayOnAwake off. Clip and Loop must be set
        // inside the build scope, before Awake runs and starts the sound.
        var s = host.Do(() =>
        {
            using var build = host.World.Objects.BeginBuild();
            var src = new GameObject("hum").AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            return src;
        });
        host.Step();
        Assert.True(s.IsPlaying);
        host.Do(() => s.GameObject.SetActive(false));
        Assert.False(s.IsPlaying);
        host.Step();
        Assert.Equal([AudioEventKind.Start, AudioEventKind.Stop], rec.Events.Select(e => e.Kind));
        host.Do(() => s.Play()); // inactive sources do not play
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_delayed_waits_in_real_time_and_a_position_set_while_stopped_starts_the_next_play()
    {
        var (host, rec) = NewWorld();
        using var owned = host;
        var s = Source(host, Clip("door", 2.0));
        // A delay of 0.25 s is two frames, so the voice starts in the third step, at position 0.
        host.Do(() => s.PlayDelayed(0.25f));
        host.Step(2);
        Assert.Empty(rec.Started);
        host.Step();
        Assert.Single(rec.Started);
        Assert.Equal(0f, s.Time);
        s.Stop();
        // With nothing playing, the new position is kept for the next Play. The first step starts
        // there and the second advances it to 1.5 + 0.125 = 1.625.
        s.Time = 1.5f;
        host.Do(s.Play);
        host.Step(2);
        Assert.Equal(1.625f, s.Time);
        Assert.Equal(1.5, rec.Started.Last().Position);
    }

    [Fact]
    public void A_new_backend_picks_up_sounding_voices_where_they_are()
    {
        var (host, first) = NewWorld();
        using var owned = host;
        var s = Source(host, Clip("music", 4.0), s => s.Loop = true);
        host.Do(s.Play);
        host.Step(5);
        var second = new RecordingAudioBackend();
        // The swap stops the voices on the old backend at once, before any step. Five steps left
        // the clock at 0.5, and the next one advances it before the new backend starts the voice,
        // hence 0.625. The new backend has no samples yet, so the clip is uploaded again.
        host.World.Audio.Backend = second;
        Assert.Equal(AudioEventKind.Stop, first.Events[^1].Kind);
        host.Step();
        var start = Assert.Single(second.Started);
        Assert.Equal(0.625, start.Position);
        Assert.Single(second.UploadedClips);
        host.World.Dispose();
        Assert.Equal(AudioEventKind.Stop, second.Events[^1].Kind);
    }
}
