using WardZero.Engine.Audio;
using WardZero.Engine.Core;

namespace WardZero.Game.Audio;

/// <summary>
/// Plays one source with an optional linear fade-out; the base of <see cref="MusicManager"/> and
/// <see cref="SoundFXManager"/>.
/// </summary>
public abstract class SourcePlayer : Behaviour
{
    public AudioSource? audioSource;
    public bool fade = true;
    public float fadeDuration = 1f;
    public float originalVolume;

    private bool fading;
    private float fadeFrom;
    private float fadeElapsed;

    public bool IsFading => fading;

    protected override void Start()
    {
        if (fade && audioSource) originalVolume = audioSource!.Volume;
    }

    /// <summary>Stops a running fade (volume back at once) and plays the source from its start.</summary>
    protected void PlayFromStart()
    {
        if (!audioSource) return;
        if (fading)
        {
            fading = false;
            audioSource!.Volume = originalVolume;
        }
        audioSource!.Stop();
        audioSource.Play();
    }

    public void FadeOutAndStop()
    {
        if (!audioSource || !audioSource!.IsPlaying) return;
        fading = true;
        fadeFrom = audioSource.Volume;
        fadeElapsed = 0f;
    }

    protected override void Update()
    {
        if (!fading || !audioSource) return;
        fadeElapsed += World.Time.DeltaTime;
        float t = fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
        audioSource!.Volume = fadeFrom * (1f - t);
        if (t >= 1f)
        {
            fading = false;
            audioSource.Stop();
            audioSource.Volume = originalVolume;
        }
    }
}

/// <summary>The scene's music: one track, its fade-out, and the "MusicVolume" level.</summary>
public sealed class MusicManager : SourcePlayer
{
    public void PlayTrack() => PlayFromStart();

    public void SetVolume(float linear) => World.Audio.Mixer.SetFloat("MusicVolume", Decibels.FromLinear(linear));

    public void ToggleMusic(bool isOn) { if (audioSource) audioSource!.Mute = !isOn; }
}

/// <summary>Interface sounds: the button sound, its fade-out, and the "SFXVolume" level. Plays through a paused listener.</summary>
public sealed class SoundFXManager : SourcePlayer
{
    protected override void Start()
    {
        base.Start();
        if (audioSource) audioSource!.IgnoreListenerPause = true;
    }

    public void PlayButtonSound() => PlayFromStart();

    public void SetVolume(float linear) => World.Audio.Mixer.SetFloat("SFXVolume", Decibels.FromLinear(linear));

    public void ToggleSFX(bool isOn) { if (audioSource) audioSource!.Mute = !isOn; }

    /// <summary>The scene's interface-sound player, if it has one.</summary>
    public static SoundFXManager? InScene(GameWorld world) => world.Objects.FindFirst<SoundFXManager>();
}
