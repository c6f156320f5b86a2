using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Game.Audio;

namespace WardZero.Game.Scenes;

/// <summary>Pieces several scene builders share.</summary>
public static class SceneParts
{
    /// <summary>
    /// Runs a scene build that comes in steps to its end at once and returns the root it made: for
    /// dev scenes and previews that stage a chapter inside their own one-go builder.
    /// </summary>
    public static GameObject BuildAtOnce(Func<Action<GameObject>, IEnumerable<float>> steps)
    {
        GameObject? root = null;
        foreach (var _ in steps(r => root = r)) { }
        return root ?? throw new InvalidOperationException("The scene build ended without making its root.");
    }

    /// <summary>The scene's sound manager, with the music and effects switches.</summary>
    public static SoundManager SoundManager(GameWorld w, bool introLock)
    {
        var sm = w.Objects.Create("Sound_Manager").AddComponent<SoundManager>();
        sm.introLock = introLock;
        return sm;
    }

    /// <summary>A 2D source on the given mixer group; the clip may be left for later.</summary>
    public static AudioSource Source(GameObject go, AudioClip? clip, AudioMixerGroup group, float volume = 1f, bool loop = false, bool playOnAwake = false)
    {
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.OutputGroup = group;
        s.Volume = volume;
        s.Loop = loop;
        s.PlayOnAwake = playOnAwake;
        s.SpatialBlend = 0f;
        return s;
    }

    /// <summary>The interface-sound player (button clicks), through the effects group.</summary>
    public static SoundFXManager ButtonSounds(GameWorld w)
    {
        var go = w.Objects.Create("SoundFX_Manager");
        var fx = go.AddComponent<SoundFXManager>();
        fx.audioSource = Source(go, GameSounds.For(w).ButtonClick, w.Audio.Mixer.SFX, 0.7f);
        fx.fade = false;
        return fx;
    }
}
