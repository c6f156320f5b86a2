using WardZero.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace WardZero.Engine.Raylib;

/// <summary>
/// Plays the runtime's voices through raylib audio at the volume, pitch and pan the mixer worked
/// out. With no sound device everything here is a silent no-op; the runtime's clocks run anyway.
/// raylib sounds cannot start part way in, so a voice that starts or is moved past its first
/// moments plays from the clip's start (the game's own clock stays exact).
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Sound> voices = [];
    private bool disposed;

    public RaylibAudio()
    {
        if (!SoundCardPresent()) return;
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
    }

    /// <summary>Linux lists its sound cards in /proc/asound/cards; with none, opening the device only fails noisily.</summary>
    private static bool SoundCardPresent()
    {
        const string cards = "/proc/asound/cards";
        if (!OperatingSystem.IsLinux()) return true;
        if (!File.Exists(cards)) return false;
        try { return !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase); }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>False when there is no sound device (the backend is then silent).</summary>
    public bool Ready { get; }

    public void BeginFrame(double realTime) { }

    public void UploadClip(AudioClip clip)
    {
        if (!Ready || clips.ContainsKey(clip) || clip.Samples == 0) return;
        var data = clip.Data;
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(data.Length / Math.Max(1, clip.Channels)),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            clips[clip] = RL.LoadSoundFromWave(wave);
        }
    }

    public void StartVoice(AudioVoice voice)
    {
        if (!Ready) return;
        if (!clips.ContainsKey(voice.Clip)) UploadClip(voice.Clip);
        if (!clips.TryGetValue(voice.Clip, out var sound)) return;
        var alias = RL.LoadSoundAlias(sound);
        voices[voice.Id] = alias;
        Apply(alias, voice);
        RL.PlaySound(alias);
        if (voice.IsHeld) RL.PauseSound(alias);
    }

    public void StopVoice(AudioVoice voice)
    {
        if (!voices.Remove(voice.Id, out var alias)) return;
        RL.StopSound(alias);
        RL.UnloadSoundAlias(alias);
    }

    public void SetVoiceHeld(AudioVoice voice, bool held)
    {
        if (!voices.TryGetValue(voice.Id, out var alias)) return;
        if (held) RL.PauseSound(alias);
        else RL.ResumeSound(alias);
    }

    public void SeekVoice(AudioVoice voice)
    {
        if (!voices.TryGetValue(voice.Id, out var alias)) return;
        if (voice.Position < 0.05)
        {
            RL.StopSound(alias);
            RL.PlaySound(alias);
        }
    }

    public void UpdateVoice(AudioVoice voice)
    {
        if (!voices.TryGetValue(voice.Id, out var alias)) return;
        Apply(alias, voice);
        // A looping voice that ran out starts again; the runtime's clock decides when it ends.
        if (voice.Loop && !voice.IsHeld && !RL.IsSoundPlaying(alias)) RL.PlaySound(alias);
    }

    public void EndFrame() { }

    private static void Apply(Sound s, AudioVoice v)
    {
        RL.SetSoundVolume(s, Math.Clamp(v.Volume, 0f, 1f));
        RL.SetSoundPitch(s, Math.Clamp(v.Pitch, 0.05f, 4f));
        RL.SetSoundPan(s, Math.Clamp(0.5f + v.Pan * 0.5f, 0f, 1f));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        foreach (var a in voices.Values) { RL.StopSound(a); RL.UnloadSoundAlias(a); }
        voices.Clear();
        foreach (var s in clips.Values) RL.UnloadSound(s);
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
