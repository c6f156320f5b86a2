using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Audio;

/// <summary>
/// The mixer, the listener and every source. At step 12 of each frame it advances every voice's
/// clock by the real frame time × effective pitch (time scale plays no part), ends and wraps voices,
/// works out their volume, pitch and pan, and mirrors the result to the <see cref="Backend"/>.
/// Everything the game reads (a source's time, whether it plays) comes from here, so it is the same
/// with or without a sound device.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameWorld world;
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];
    private readonly List<AudioVoice> voices = [];
    private readonly List<AudioVoice> ended = [];
    private readonly Stack<AudioVoice> pool = new();
    private readonly HashSet<AudioClip> uploaded = new(ReferenceEqualityComparer.Instance);
    private IAudioBackend backend = new NullAudioBackend();
    private float listenerVolume = 1f;
    private long nextVoiceId = 1;

    internal AudioSystem(GameWorld world) => this.world = world;

    public AudioMixer Mixer { get; } = new();

    /// <summary>Where the sound goes. Setting it moves every sounding voice to the new backend at its current position.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            value ??= new NullAudioBackend();
            if (ReferenceEquals(value, backend)) return;
            foreach (var v in voices)
            {
                if (!v.OnBackend) continue;
                backend.StopVoice(v);
                v.OnBackend = false;
                v.HeldOnBackend = false;
            }
            foreach (var v in ended)
            {
                if (v.OnBackend) backend.StopVoice(v);
                v.OnBackend = false;
            }
            uploaded.Clear();
            backend = value;
        }
    }

    /// <summary>The global listener pause: holds every source except those that ignore it.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Overall linear volume in [0, 1] after the mixer.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener that hears: the active one activated last (null: 3D sounds play unplaced).</summary>
    public AudioListener? Listener => listeners.Count == 0 ? null : listeners[^1];

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Every voice that is playing, held or waiting on a delay.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    internal void AddSource(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void RemoveSource(AudioSource s) => sources.Remove(s);

    internal void SetListenerActive(AudioListener l, bool active)
    {
        listeners.Remove(l);
        if (active) listeners.Add(l);
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double delay)
    {
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.Id = nextVoiceId++;
        v.Source = source;
        v.Clip = clip;
        v.IsOneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Delay = delay;
        v.JustStarted = true;
        voices.Add(v);
        return v;
    }

    /// <summary>Takes a voice out of play; the backend hears of it at the next audio step.</summary>
    internal void EndVoice(AudioVoice v)
    {
        if (v.Ended) return;
        v.Ended = true;
        voices.Remove(v);
        ended.Add(v);
    }

    internal void Update()
    {
        double dt = world.Time.UnscaledDeltaTime;
        foreach (var g in Mixer.Groups) g.CacheFrameValues();

        var listener = Listener;
        bool hasListener = listener is not null;
        Vector3 listenerPos = default, listenerRight = Vector3.UnitX;
        if (listener is not null)
        {
            var t = listener.Transform;
            listenerPos = t.Position;
            listenerRight = t.Right;
        }

        // Advance clocks. Voices started this frame begin at their start position and advance from the next frame.
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var s = v.Source;
            var group = s.OutputGroup ?? Mixer.Master;
            float pitch = group.FramePitch * s.Pitch;
            bool held = v.Paused || (ListenerPaused && !s.IgnoreListenerPause);
            v.IsHeld = held;
            v.Pitch = pitch;
            if (v.JustStarted)
            {
                v.JustStarted = false;
            }
            else if (!held)
            {
                double run = dt;
                if (v.Delay > 0)
                {
                    v.Delay -= run;
                    if (v.Delay > 0) continue;
                    run = -v.Delay;
                    v.Delay = 0;
                }
                v.Position += run * pitch;
                double length = v.Clip.LengthSeconds;
                if (v.Position >= length)
                {
                    if (v.Loop && length > 0)
                    {
                        v.Position %= length;
                    }
                    else
                    {
                        v.Position = length;
                        s.VoiceEnded(v);
                        EndVoice(v);
                        i--;
                        continue;
                    }
                }
            }
            Mix(v, s, group, hasListener, listenerPos, listenerRight);
        }

        // Mirror to the backend.
        backend.BeginFrame(world.Time.UnscaledTimeDouble);
        foreach (var v in ended)
        {
            if (v.OnBackend) backend.StopVoice(v);
            v.Reset();
            pool.Push(v);
        }
        ended.Clear();
        foreach (var v in voices)
        {
            if (v.Delay > 0) continue;
            if (!v.OnBackend)
            {
                if (uploaded.Add(v.Clip)) backend.UploadClip(v.Clip);
                backend.StartVoice(v);
                v.OnBackend = true;
                v.SeekPending = false;
                if (v.IsHeld)
                {
                    backend.SetVoiceHeld(v, true);
                    v.HeldOnBackend = true;
                }
                continue;
            }
            if (v.SeekPending)
            {
                backend.SeekVoice(v);
                v.SeekPending = false;
            }
            if (v.IsHeld != v.HeldOnBackend)
            {
                backend.SetVoiceHeld(v, v.IsHeld);
                v.HeldOnBackend = v.IsHeld;
            }
            backend.UpdateVoice(v);
        }
        backend.EndFrame();
    }

    private void Mix(AudioVoice v, AudioSource s, AudioMixerGroup group, bool hasListener, Vector3 listenerPos, Vector3 listenerRight)
    {
        float gain = s.Mute ? 0f : group.FrameVolume * s.Volume * v.VolumeScale * s.OcclusionGain * listenerVolume;
        float blend = s.SpatialBlend;
        float pan = s.PanStereo;
        if (blend > 0f && hasListener && gain > 0f)
        {
            var offset = s.Transform.Position - listenerPos;
            float distance = offset.Length();
            float attenuation = Attenuation(s.RolloffMode, distance, s.MinDistance, s.MaxDistance);
            gain *= 1f + (attenuation - 1f) * blend;
            float pan3d = distance > 1e-5f ? Vector3.Dot(offset / distance, listenerRight) : 0f;
            pan += (pan3d - pan) * blend;
        }
        v.Volume = gain;
        v.Pan = Math.Clamp(pan, -1f, 1f);
    }

    /// <summary>Distance gain of a fully 3D sound.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (maxDistance <= minDistance) return distance <= maxDistance ? 1f : 0f;
            return Math.Clamp((maxDistance - distance) / (maxDistance - minDistance), 0f, 1f);
        }
        return minDistance / Math.Min(distance, maxDistance);
    }

    public void Dispose()
    {
        foreach (var v in voices)
        {
            if (v.OnBackend) backend.StopVoice(v);
        }
        foreach (var v in ended)
        {
            if (v.OnBackend) backend.StopVoice(v);
        }
        voices.Clear();
        ended.Clear();
    }
}
