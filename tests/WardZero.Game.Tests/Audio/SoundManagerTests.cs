/*
 * Checks game sound on a headless host: mixer levels for the switches, focus and intro lock, the
 * music fade, and the dimming of a source behind a wall. Each test owns its HeadlessHost, builds
 * objects inside host.Do and advances the host before reading a result. SoundManagerTests reads
 * mostly mixer parameters, where -80 counts as muted, while the fade and occlusion tests read the
 * Volume of the source itself.
 */
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Audio;
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// Fails the test if the mixer has no parameter of this name, so a misspelt name can't pass as
    /// a level of 0.
    /// </summary>
    private static float Level(HeadlessHost host, string p)
    {
        Assert.True(host.World.Audio.Mixer.GetFloat(p, out var v));
        return v;
    }

    private static SoundManager Make(HeadlessHost host, bool introLock = true)
    {
        var sm = host.Do(() =>
        {
            using var _ = host.World.Objects.BeginBuild();
            var m = new GameObject("Sound_Manager").AddComponent<SoundManager>();
            // Set while the build scope is still open and before the first step, so the manager
            // meets the wanted lock when it first sets the levels.
            m.introLock = introLock;
            return m;
        });
        host.Step();
        return sm;
    }

    [Fact]
    public void Defaults_set_the_levels_and_the_intro_mutes_the_master()
    {
        using var host = new HeadlessHost();
        Make(host);
        Assert.Equal(-1.94f, Level(host, "MusicVolume"), 2);
        Assert.Equal(-1.94f, Level(host, "SFXGameplayVolume"), 2);
        Assert.Equal(-4f, Level(host, "SFXVolume"));
        Assert.Equal(-80f, Level(host, "MasterVolume"));
    }

    [Fact]
    public void Switches_persist_and_focus_mutes_unless_the_intro_holds()
    {
        using var host = new HeadlessHost();
        var sm = Make(host, introLock: false);
        Assert.Equal(-1f, Level(host, "MasterVolume"));
        sm.SwitchMusic();
        // The stored number is the reverse of the switch: 1 means off, 0 means on.
        Assert.Equal(1, host.World.Preferences.GetInt(PrefKeys.Music, -1));
        Assert.Equal(-80f, Level(host, "MusicVolume"));
        sm.SwitchMusic();
        Assert.Equal(0, host.World.Preferences.GetInt(PrefKeys.Music, -1));

        sm.SwitchSFX(); // effects off, then the keyhole comes and goes
        sm.ToggleSFXKeyhole(true);
        // The keyhole makes gameplay effects audible at -8 even though effects are off. Closing it
        // must go back to the mute, not to the normal level.
        Assert.Equal(-8f, Level(host, "SFXGameplayVolume"));
        sm.ToggleSFXKeyhole(false);
        Assert.Equal(-80f, Level(host, "SFXGameplayVolume"));

        host.World.SetFocus(false);
        Assert.Equal(-80f, Level(host, "MasterVolume"));
        host.World.SetFocus(true);
        Assert.Equal(-1f, Level(host, "MasterVolume"));
        // The same loss and return of focus as above, but with the lock held the return must not
        // lift the master back to -1.
        sm.introLock = true;
        host.World.SetFocus(false);
        host.World.SetFocus(true);
        Assert.Equal(-80f, Level(host, "MasterVolume"));
    }

    [Fact]
    public void A_stored_switch_is_applied_in_the_next_scene()
    {
        using var host = new HeadlessHost();
        // Stored before the manager exists, so the level can come from nothing but the preference.
        host.World.Preferences.SetInt(PrefKeys.Sfx, 1);
        var sm = Make(host);
        Assert.False(sm.isSFXOn);
        Assert.Equal(-80f, Level(host, "SFXVolume"));
    }

    [Fact]
    public void Fade_out_runs_only_while_playing_and_a_replay_restores_the_volume()
    {
        using var host = new HeadlessHost();
        // Four seconds of silence, longer than the whole test plays, so the stop seen at the end
        // comes from the fade and not from the clip running out.
        var clip = AudioClip.FromMono("tone", new float[44100 * 4], 44100);
        var music = host.Do(() =>
        {
            using var _ = host.World.Objects.BeginBuild();
            var go = new GameObject("Music");
            var src = go.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Volume = 0.6f;
            src.PlayOnAwake = false;
            var m = go.AddComponent<MusicManager>();
            m.audioSource = src;
            return m;
        });
        host.Step();
        music.FadeOutAndStop();
        Assert.False(music.IsFading); // not playing: nothing happens

        music.PlayTrack();
        host.Step();
        music.FadeOutAndStop();
        host.StepSeconds(0.5);
        // Half a second into a fade of about one second, 0.6 should be near 0.3; the range leaves
        // room for frame timing.
        Assert.InRange(music.audioSource!.Volume, 0.2f, 0.4f);
        // Playing again in the middle of a fade must bring back the full volume at once, without a
        // step in between.
        music.PlayTrack();
        Assert.Equal(0.6f, music.audioSource.Volume);
        music.FadeOutAndStop();
        host.StepSeconds(1.1);
        Assert.False(music.audioSource.IsPlaying);
        // The volume is put back after the stop, or the next play would start silent.
        Assert.Equal(0.6f, music.audioSource.Volume);
    }
}

public class OcclusionTests
{
    [Fact]
    public void A_wall_between_source_and_player_dims_the_sound_half_way_each_check()
    {
        using var host = new HeadlessHost();
        var (source, wall) = host.Do(() =>
        {
            using var _ = host.World.Objects.BeginBuild();
            var player = new GameObject("Player") { Tag = "Player" };
            player.Transform.Position = new System.Numerics.Vector3(0, 1, 10);
            var w = new GameObject("Wall");
            w.Transform.Position = new System.Numerics.Vector3(0, 1, 5);
            // A thin slab half way along the line from the radio at z 0 to the player at z 10, all
            // at height 1, so it cuts the straight line between them.
            w.AddComponent<WardZero.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(4, 4, 0.2f);
            var go = new GameObject("Radio");
            go.Transform.Position = new System.Numerics.Vector3(0, 1, 0);
            var src = go.AddComponent<AudioSource>();
            src.Volume = 0.8f;
            src.MaxDistance = 30f;
            go.AddComponent<MobileSoundOcclusion>();
            return (src, w);
        });
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            host.StepSeconds(0.2);
            seen.Add(source.Volume);
        }
        // Each check goes half way towards 0.3: (0.8 + 0.3) / 2 = 0.55, then 0.425, then 0.3625.
        // Steps of 0.2 s must therefore hold one check each.
        Assert.Equal([0.55f, 0.425f, 0.3625f], seen.Select(v => MathF.Round(v, 4)));

        host.Do(() => host.World.Objects.Destroy(wall)); // clear line: back up towards 0.8
        // One check would already lift 0.3625 to about 0.58, half way to 0.8, so the bound of 0.5
        // holds without counting checks exactly.
        host.StepSeconds(0.45);
        Assert.True(source.Volume > 0.5f);
        // The player stands 10 away. Out of reach the volume drops to 0 within a single step, not
        // by halves.
        source.MaxDistance = 5f; // the player is now out of reach
        host.Step();
        Assert.Equal(0f, source.Volume);
    }
}
