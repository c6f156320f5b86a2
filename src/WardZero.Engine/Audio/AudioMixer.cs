namespace WardZero.Engine.Audio;

/// <summary>
/// A node of the mixer tree. Its level is in dB; what reaches the speakers is the product of the
/// linear levels of the group and all its ancestors. Its pitch multiplies the pitch (and so the
/// playback speed) of every source routed to it or to a group below it.
/// </summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;
    private float pitch = 1f;
    private AudioMixerGroup? parent;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        this.parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>The group this one feeds (null for the master). Re-parenting may not form a loop.</summary>
    public AudioMixerGroup? Parent
    {
        get => parent;
        set
        {
            if (ReferenceEquals(this, Mixer.Master))
            {
                if (value is not null) throw new InvalidOperationException("The master group has no parent.");
                return;
            }
            value ??= Mixer.Master;
            if (!ReferenceEquals(value.Mixer, Mixer)) throw new ArgumentException("The parent belongs to another mixer.", nameof(value));
            for (var g = value; g is not null; g = g.parent)
            {
                if (ReferenceEquals(g, this)) throw new InvalidOperationException($"Group '{Name}' cannot feed itself.");
            }
            parent = value;
        }
    }

    /// <summary>This group's own level in dB, in [−80, +20]; −80 silences it.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, Decibels.Silence, Decibels.Max);
    }

    /// <summary>This group's own pitch multiplier, in [0.01, 10].</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 10f) : 1f;
    }

    /// <summary>Linear gain after this group, all its ancestors and the player's own volume.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = Mixer.PlayerVolume;
            for (var g = this; g is not null; g = g.parent) v *= Decibels.ToLinear(g.volumeDb);
            return v;
        }
    }

    /// <summary>Pitch multiplier after this group and all its ancestors.</summary>
    public float EffectivePitch
    {
        get
        {
            float p = 1f;
            for (var g = this; g is not null; g = g.parent) p *= g.pitch;
            return p;
        }
    }

    /// <summary>Effective level and pitch worked out once per audio frame.</summary>
    internal float FrameVolume;
    internal float FramePitch = 1f;

    internal void CacheFrameValues()
    {
        FrameVolume = EffectiveVolume;
        FramePitch = EffectivePitch;
    }

    public override string ToString() => Name;
}

/// <summary>What an exposed mixer parameter drives.</summary>
public enum MixerParameterKind
{
    /// <summary>A group's level in dB.</summary>
    Volume,

    /// <summary>A group's pitch multiplier (1 = normal speed).</summary>
    Pitch,
}

/// <summary>
/// The game's one mixer: a tree of groups (Master → Music, Master → SFX → SFXGameplay by default;
/// add or re-parent groups as a scene needs) and named exposed parameters that the game sets and reads:
/// "MasterVolume", "MusicVolume", "SFXVolume", "SFXGameplayVolume" (dB) and "MusicPitch",
/// "SFXGameplayPitch" (multipliers).
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, (AudioMixerGroup Group, MixerParameterKind Kind)> parameters = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
        Music = AddGroup("Music", Master);
        SFX = AddGroup("SFX", Master);
        SFXGameplay = AddGroup("SFXGameplay", SFX);
        Expose("MasterVolume", Master, MixerParameterKind.Volume);
        Expose("MusicVolume", Music, MixerParameterKind.Volume);
        Expose("MusicPitch", Music, MixerParameterKind.Pitch);
        Expose("SFXVolume", SFX, MixerParameterKind.Volume);
        Expose("SFXGameplayVolume", SFXGameplay, MixerParameterKind.Volume);
        Expose("SFXGameplayPitch", SFXGameplay, MixerParameterKind.Pitch);
    }

    public AudioMixerGroup Master { get; }

    private float playerVolume = 1f;

    /// <summary>
    /// The player's overall volume (linear 0..1) on top of every group: the options' slider, apart
    /// from "MasterVolume", which scenes mute and fade for their openings and endings.
    /// </summary>
    public float PlayerVolume
    {
        get => playerVolume;
        set => playerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
    public AudioMixerGroup Music { get; }

    /// <summary>Interface sounds (buttons).</summary>
    public AudioMixerGroup SFX { get; }

    /// <summary>Sounds of play: hits, doors, steps, machines.</summary>
    public AudioMixerGroup SFXGameplay { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public IEnumerable<string> ParameterNames => parameters.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup parent)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parent);
        if (!ReferenceEquals(parent.Mixer, this)) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        if (FindGroup(name) is not null) throw new InvalidOperationException($"The mixer already has a group '{name}'.");
        var g = new AudioMixerGroup(this, name, parent);
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
        {
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        }
        return null;
    }

    /// <summary>Makes a group's level or pitch settable by name.</summary>
    public void Expose(string parameter, AudioMixerGroup group, MixerParameterKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        parameters[parameter] = (group, kind);
    }

    /// <summary>Sets an exposed parameter (dB for levels, a multiplier for pitch). False when the name is unknown.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.TryGetValue(name, out var p)) return false;
        if (p.Kind == MixerParameterKind.Volume) p.Group.VolumeDb = value;
        else p.Group.Pitch = value;
        return true;
    }

    /// <summary>Reads an exposed parameter. False (and 0) when the name is unknown.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!parameters.TryGetValue(name, out var p))
        {
            value = 0f;
            return false;
        }
        value = p.Kind == MixerParameterKind.Volume ? p.Group.VolumeDb : p.Group.Pitch;
        return true;
    }

    /// <summary>Returns a parameter to its neutral value (0 dB or pitch 1).</summary>
    public bool ClearFloat(string name)
    {
        if (!parameters.TryGetValue(name, out var p)) return false;
        if (p.Kind == MixerParameterKind.Volume) p.Group.VolumeDb = 0f;
        else p.Group.Pitch = 1f;
        return true;
    }
}
