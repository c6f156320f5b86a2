namespace WardZero.Engine.Audio;

/// <summary>
/// One sound being played: a source's main clip, or one of its one-shots. The runtime owns its
/// clock (<see cref="Position"/>) and works out <see cref="Volume"/>, <see cref="Pitch"/> and
/// <see cref="Pan"/> every audio frame; a backend only mirrors these. Voice objects are reused after
/// they end, so a backend keys its own state by <see cref="Id"/>, which is never reused.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>Unique per played sound within a world (counts up from 1).</summary>
    public long Id { get; internal set; }

    public AudioSource Source { get; internal set; } = null!;
    public AudioClip Clip { get; internal set; } = null!;
    public bool IsOneShot { get; internal set; }

    /// <summary>Loops the clip (never for one-shots).</summary>
    public bool Loop => !IsOneShot && Source.Loop;

    /// <summary>Playback position in seconds within the clip.</summary>
    public double Position { get; internal set; }

    /// <summary>Linear gain after mixer groups, source volume, distance, occlusion, mute and listener volume.</summary>
    public float Volume { get; internal set; }

    /// <summary>Playback rate: the group pitch times the source pitch.</summary>
    public float Pitch { get; internal set; } = 1f;

    /// <summary>Stereo placement: −1 left, 0 centre, +1 right.</summary>
    public float Pan { get; internal set; }

    /// <summary>Held by an explicit pause or by the listener pause.</summary>
    public bool IsHeld { get; internal set; }

    // Runtime bookkeeping.
    internal float VolumeScale = 1f;
    internal double Delay;
    internal bool Paused;
    internal bool JustStarted;
    internal bool Ended;
    internal bool OnBackend;
    internal bool HeldOnBackend;
    internal bool SeekPending;

    internal void Reset()
    {
        Source = null!;
        Clip = null!;
        IsOneShot = false;
        Position = 0;
        Volume = 0;
        Pitch = 1f;
        Pan = 0;
        IsHeld = false;
        VolumeScale = 1f;
        Delay = 0;
        Paused = false;
        JustStarted = false;
        Ended = false;
        OnBackend = false;
        HeldOnBackend = false;
        SeekPending = false;
    }

    public override string ToString() => $"voice {Id}: {Clip?.Name} at {Position:0.###} s, volume {Volume:0.###}, pitch {Pitch:0.###}";
}
