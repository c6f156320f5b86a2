using WardZero.Engine.Core;

namespace WardZero.Engine.Audio;

/// <summary>How a 3D sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full level up to the minimum distance, then MinDistance / distance; it stops fading at the maximum distance.</summary>
    Logarithmic,

    /// <summary>Full level up to the minimum distance, then a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips at its object's position. The runtime keeps each sound's clock: <see cref="Time"/>
/// advances by real frame time × effective pitch, holds while paused (or while the listener is
/// paused, unless <see cref="IgnoreListenerPause"/>), wraps when looping and ends at the clip's end.
/// Time scale does not touch audio; only pitch does. A source that is disabled or whose object goes
/// inactive stops; with <see cref="PlayOnAwake"/> it plays its clip whenever it becomes active.
/// </summary>
public sealed class AudioSource : Component
{
    private bool enabled = true;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float panStereo;
    private float occlusionGain = 1f;
    private double pendingStart;
    internal AudioVoice? MainVoice;
    internal readonly List<AudioVoice> OneShots = [];

    private AudioClip? clip;

    /// <summary>The main clip. Changing it stops the main clip that plays (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            pendingStart = 0;
            if (MainVoice is not null)
            {
                World.Audio.EndVoice(MainVoice);
                MainVoice = null;
            }
        }
    }

    /// <summary>Linear volume in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp(value, 0f, 1f, 1f);
    }

    /// <summary>Playback rate in [0, 3]; 2 plays twice as fast and an octave higher.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Clamp(value, 0f, 3f, 1f);
    }

    public bool Mute { get; set; }
    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> when the source becomes active (true by default).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps playing while the listener is paused (interface sounds of a pause menu).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 a flat 2D sound, 1 fully placed in 3D; in between blends distance fade and panning.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Clamp(value, 0f, 1f, 0f);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Within this distance a 3D sound plays at full level (at least 0.01 m).</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            minDistance = Clamp(value, 0.01f, float.MaxValue, 1f);
            if (maxDistance < minDistance) maxDistance = minDistance;
        }
    }

    /// <summary>Where a linear fade reaches silence, and where a logarithmic fade stops fading.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Math.Max(Clamp(value, 0.01f, float.MaxValue, 500f), minDistance);
    }

    /// <summary>Left/right placement of the 2D part: −1 left … +1 right.</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = Clamp(value, -1f, 1f, 0f);
    }

    /// <summary>An extra gain in [0, 1] the game sets when walls stand between the sound and the listener.</summary>
    public float OcclusionGain
    {
        get => occlusionGain;
        set => occlusionGain = Clamp(value, 0f, 1f, 1f);
    }

    /// <summary>The mixer group this source plays into (null: straight into the master).</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    /// <summary>True while the main clip or a one-shot sounds (also while held by the listener pause; false after <see cref="Pause"/>).</summary>
    public bool IsPlaying
    {
        get
        {
            if (MainVoice is { Paused: false }) return true;
            foreach (var v in OneShots)
            {
                if (!v.Paused) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Playback position of the main clip in seconds. Setting it seeks (clamped into the clip); on a
    /// stopped source it sets where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => MainVoice is { } v ? (float)v.Position : (float)pendingStart;
        set => Seek(value);
    }

    /// <summary>The position as the precise double (the clock runs in doubles).</summary>
    public double TimeDouble => MainVoice?.Position ?? pendingStart;

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => Clip is null ? 0 : (int)Math.Floor(TimeDouble * Clip.SampleRate);
        set { if (Clip is not null) Seek((double)value / Clip.SampleRate); }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (or from a position set while stopped); a running play restarts.</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>Plays <see cref="Clip"/> after <paramref name="delaySeconds"/> of real (audio) time.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (!IsParticipating || Clip is null) return;
        var audio = World.Audio;
        if (MainVoice is not null) audio.EndVoice(MainVoice);
        double start = pendingStart;
        pendingStart = 0;
        MainVoice = audio.StartVoice(this, Clip, oneShot: false, volumeScale: 1f, Math.Max(0.0, float.IsFinite(delaySeconds) ? delaySeconds : 0.0));
        MainVoice.Position = Math.Clamp(start, 0, Math.Max(0, Clip.LengthSeconds));
    }

    /// <summary>Plays a clip once over whatever this source plays; one-shots overlap and ignore Loop and Time.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsParticipating || clip is null) return;
        OneShots.Add(World.Audio.StartVoice(this, clip, oneShot: true, Clamp(volumeScale, 0f, float.MaxValue, 1f), 0));
    }

    /// <summary>Stops the main clip and every one-shot; the position returns to 0.</summary>
    public void Stop()
    {
        pendingStart = 0;
        if (MainVoice is not null || OneShots.Count > 0) StopAll();
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (MainVoice is not null) MainVoice.Paused = true;
        foreach (var v in OneShots) v.Paused = true;
    }

    public void UnPause()
    {
        if (MainVoice is not null) MainVoice.Paused = false;
        foreach (var v in OneShots) v.Paused = false;
    }

    private void Seek(double seconds)
    {
        if (!double.IsFinite(seconds)) return;
        double length = MainVoice?.Clip.LengthSeconds ?? Clip?.LengthSeconds ?? 0;
        // The last instant of a clip is its end; keep seeks strictly inside so a seek never ends a play.
        double target = Math.Clamp(seconds, 0, Math.Max(0, length - 1e-6));
        if (MainVoice is { } v)
        {
            v.Position = target;
            v.SeekPending = true;
        }
        else
        {
            pendingStart = target;
        }
    }

    internal void StopAll()
    {
        var audio = World.Audio;
        if (MainVoice is not null)
        {
            audio.EndVoice(MainVoice);
            MainVoice = null;
        }
        foreach (var v in OneShots) audio.EndVoice(v);
        OneShots.Clear();
    }

    /// <summary>Called by the audio system when a voice of this source ends by itself.</summary>
    internal void VoiceEnded(AudioVoice voice)
    {
        if (ReferenceEquals(voice, MainVoice)) MainVoice = null;
        else OneShots.Remove(voice);
    }

    protected override void OnActiveChanged(bool active)
    {
        if (active)
        {
            World.Audio.AddSource(this);
            if (PlayOnAwake && Clip is not null) Play();
        }
        else
        {
            StopAll();
            pendingStart = 0;
            World.Audio.RemoveSource(this);
        }
    }

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
}
