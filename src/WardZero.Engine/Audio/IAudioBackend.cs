namespace WardZero.Engine.Audio;

/// <summary>
/// What makes the sound. The runtime calls it only from the audio step of a frame, on the main
/// thread, in this order: <see cref="BeginFrame"/>, stops of ended voices, then per live voice an
/// upload of its clip (once per clip), a start, or seek / pause changes and an update, then
/// <see cref="EndFrame"/>. The runtime's clock is authoritative: a backend that drifts may re-seek
/// to <see cref="AudioVoice.Position"/> on its own.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A frame of audio state follows; <paramref name="realTime"/> is the world's real time in seconds.</summary>
    void BeginFrame(double realTime);

    /// <summary>The clip's samples, before its first voice starts. Called once per clip and backend.</summary>
    void UploadClip(AudioClip clip);

    /// <summary>Start playing from <see cref="AudioVoice.Position"/> with its volume, pitch and pan.</summary>
    void StartVoice(AudioVoice voice);

    /// <summary>The voice ended (stopped, finished or its source went away). Its id is never seen again.</summary>
    void StopVoice(AudioVoice voice);

    /// <summary>The voice was held (paused) or released.</summary>
    void SetVoiceHeld(AudioVoice voice, bool held);

    /// <summary>The game moved the playback position to <see cref="AudioVoice.Position"/>.</summary>
    void SeekVoice(AudioVoice voice);

    /// <summary>Per-frame volume, pitch and pan of a voice that is playing or held.</summary>
    void UpdateVoice(AudioVoice voice);

    void EndFrame();
}

/// <summary>Plays nothing. The world uses it unless a host sets a real backend.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public void BeginFrame(double realTime) { }
    public void UploadClip(AudioClip clip) { }
    public void StartVoice(AudioVoice voice) { }
    public void StopVoice(AudioVoice voice) { }
    public void SetVoiceHeld(AudioVoice voice, bool held) { }
    public void SeekVoice(AudioVoice voice) { }
    public void UpdateVoice(AudioVoice voice) { }
    public void EndFrame() { }
}
