/*
 * Keeps the mixer's music, effects and master levels in step with two saved switches and a master
 * mute. Awake loads the linear volumes and the switches, then Start pushes them through the toggle
 * methods and sets the master level. A switch flips its flag, saves it, then sets the level and
 * raises the event. Master muting is separate, so it leaves the switches and stored volumes
 * untouched.
 */
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Audio;

/// <summary>
/// One per scene: the player's music and effects switches (persisted as "Music" and "SFX", 0 = on),
/// the mixer levels they set, the scene's opening mute (<see cref="introLock"/>) and the mute
/// while the game is in the background.
/// </summary>
[ExecutionOrder(ExecutionOrders.Sound)]
public sealed class SoundManager : Behaviour
{
    public const float MutedDb = -80f;
    public const float SfxGroupOnDb = -4f;
    public const float KeyholeGameplayDb = -8f;

    /// <summary>
    /// Already in decibels and sent to the mixer as it is, unlike the music and effects defaults
    /// below, which are linear and pass through Decibels.FromLinear.
    /// </summary>
    public float defaultMasterVolume = -1f;
    public bool introLock = true;
    public float defaultMusicVolume = 0.8f;
    public float defaultSFXVolume = 0.8f;
    public float currentMusicVolume;
    public float currentSFXVolume;
    public bool isMusicOn = true;
    public bool isSFXOn = true;

    /// <summary>Raised when a switch changes, so the scene's switch images can be tinted.</summary>
    public event Action<bool, bool>? SwitchesChanged;

    private AudioMixer Mixer => World.Audio.Mixer;

    /// <summary>The scene's sound manager, if it has one.</summary>
    public static SoundManager? InScene(GameWorld world) => world.Objects.FindFirst<SoundManager>();

    protected override void Awake()
    {
        currentMusicVolume = defaultMusicVolume;
        currentSFXVolume = defaultSFXVolume;
        Mixer.SetFloat("MusicVolume", GetMusicVolumeDB());
        Mixer.SetFloat("SFXGameplayVolume", GetSFXVolumeDB());
        // A missing key reads as 0, so music starts switched on for a new player.
        isMusicOn = World.Preferences.GetInt(PrefKeys.Music, 0) == 0;
        isSFXOn = World.Preferences.GetInt(PrefKeys.Sfx, 0) == 0;
    }

    protected override void Start()
    {
        ToggleMusic(isMusicOn);
        ToggleSFX(isSFXOn);
        UpdateButtonColors();
        if (introLock) Mixer.SetFloat("MasterVolume", MutedDb);
        else Mixer.SetFloat("MasterVolume", defaultMasterVolume);
    }

    public void SetMusicVolume(float linear)
    {
        currentMusicVolume = Math.Clamp(linear, 0f, 1f);
        // While music is off only the stored value changes; the next ToggleMusic(true) converts it
        // and makes it heard.
        if (isMusicOn) Mixer.SetFloat("MusicVolume", GetMusicVolumeDB());
    }

    public void SetSFXVolume(float linear)
    {
        currentSFXVolume = Math.Clamp(linear, 0f, 1f);
        if (isSFXOn) Mixer.SetFloat("SFXGameplayVolume", GetSFXVolumeDB());
    }

    /// <summary>
    /// Sets the level only: isMusicOn and the saved preference stay as they were, and SwitchMusic
    /// is what changes those.
    /// </summary>
    public void ToggleMusic(bool on)
    {
        Mixer.SetFloat("MusicVolume", on ? GetMusicVolumeDB() : MutedDb);
        UpdateButtonColors();
    }

    public void ToggleSFX(bool on)
    {
        // Two levels move together here: SFXVolume takes a fixed -4 or -80 dB, while
        // SFXGameplayVolume follows the player's volume.
        Mixer.SetFloat("SFXVolume", on ? SfxGroupOnDb : MutedDb);
        Mixer.SetFloat("SFXGameplayVolume", on ? GetSFXVolumeDB() : MutedDb);
        UpdateButtonColors();
    }

    public void SwitchMusic()
    {
        isMusicOn = !isMusicOn;
        World.Preferences.SetInt(PrefKeys.Music, isMusicOn ? 0 : 1);
        World.Preferences.Save();
        ToggleMusic(isMusicOn);
    }

    public void SwitchSFX()
    {
        isSFXOn = !isSFXOn;
        // Stored inverted, on as 0 and off as 1, to match the == 0 test in Awake.
        World.Preferences.SetInt(PrefKeys.Sfx, isSFXOn ? 0 : 1);
        World.Preferences.Save();
        ToggleSFX(isSFXOn);
    }

    /// <summary>The keyhole close-up dims the gameplay effects; leaving it restores what the switch says.</summary>
    public void ToggleSFXKeyhole(bool on)
    {
        Mixer.SetFloat("SFXGameplayVolume", on ? KeyholeGameplayDb : isSFXOn ? GetSFXVolumeDB() : MutedDb);
        World.Log.Info("ToggleSFXKeyhole  " + currentSFXVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Leaves introLock alone, so after enabling, a loss and return of focus stays muted if the
    /// lock is still set.
    /// </summary>
    public void ToggleMasterAudio(bool enable) => Mixer.SetFloat("MasterVolume", enable ? defaultMasterVolume : MutedDb);

    public void ForceMuteForIntro()
    {
        introLock = true;
        Mixer.SetFloat("MasterVolume", MutedDb);
    }

    public void UpdateButtonColors() => SwitchesChanged?.Invoke(isMusicOn, isSFXOn);

    public float GetMusicVolumeDB() => Decibels.FromLinear(currentMusicVolume);

    public float GetSFXVolumeDB() => Decibels.FromLinear(currentSFXVolume);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Losing focus always mutes, but regaining it restores the master level only once
        // introLock is false, so returning mid-intro cannot end the opening mute early.
        if (!hasFocus) Mixer.SetFloat("MasterVolume", MutedDb);
        else if (!introLock) Mixer.SetFloat("MasterVolume", defaultMasterVolume);
    }
}
