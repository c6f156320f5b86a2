namespace WardZero.Engine.Audio;

public enum AudioEventKind { Start, Stop, Hold, Release, Seek }

/// <summary>One thing a backend was told, with the voice's state at that moment.</summary>
public readonly record struct AudioEvent(
    AudioEventKind Kind,
    double Time,
    long VoiceId,
    string Clip,
    string Source,
    bool IsOneShot,
    double Position,
    float Volume,
    float Pitch,
    float Pan)
{
    public override string ToString() => $"{Time:0.000} {Kind} {Clip} on {Source} (voice {VoiceId}) vol {Volume:0.###} pitch {Pitch:0.###} pan {Pan:0.##} at {Position:0.###} s";
}

/// <summary>
/// Keeps a list of what played, when (world real time) and how loud, plus the latest state of every
/// voice still sounding. For tests.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> events = [];
    private readonly Dictionary<long, AudioEvent> live = [];
    private readonly List<AudioClip> uploaded = [];
    private double now;

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Every start, in order.</summary>
    public IEnumerable<AudioEvent> Started => events.Where(e => e.Kind == AudioEventKind.Start);

    /// <summary>The latest state of each voice that has started and not stopped (volume and pitch of the last frame).</summary>
    public IReadOnlyCollection<AudioEvent> Sounding => live.Values;

    public IReadOnlyList<AudioClip> UploadedClips => uploaded;

    public int Frames { get; private set; }

    /// <summary>The latest state of a sounding voice of this clip, if any.</summary>
    public AudioEvent? Current(string clipName)
    {
        foreach (var e in live.Values)
        {
            if (e.Clip == clipName) return e;
        }
        return null;
    }

    public void Clear()
    {
        events.Clear();
    }

    public void BeginFrame(double realTime)
    {
        now = realTime;
        Frames++;
    }

    public void UploadClip(AudioClip clip) => uploaded.Add(clip);

    public void StartVoice(AudioVoice voice)
    {
        var e = Snapshot(AudioEventKind.Start, voice);
        events.Add(e);
        live[voice.Id] = e;
    }

    public void StopVoice(AudioVoice voice)
    {
        events.Add(Snapshot(AudioEventKind.Stop, voice));
        live.Remove(voice.Id);
    }

    public void SetVoiceHeld(AudioVoice voice, bool held) => events.Add(Snapshot(held ? AudioEventKind.Hold : AudioEventKind.Release, voice));

    public void SeekVoice(AudioVoice voice) => events.Add(Snapshot(AudioEventKind.Seek, voice));

    public void UpdateVoice(AudioVoice voice) => live[voice.Id] = Snapshot(AudioEventKind.Start, voice) with { Time = live.TryGetValue(voice.Id, out var s) ? s.Time : now };

    public void EndFrame() { }

    private AudioEvent Snapshot(AudioEventKind kind, AudioVoice v) =>
        new(kind, now, v.Id, v.Clip.Name, v.Source.Name, v.IsOneShot, v.Position, v.Volume, v.Pitch, v.Pan);
}
