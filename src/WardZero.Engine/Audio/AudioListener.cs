using WardZero.Engine.Core;

namespace WardZero.Engine.Audio;

/// <summary>
/// The ears: 3D sounds fade with distance from its object and pan by direction relative to the
/// object's facing. When several are active the one activated last hears.
/// </summary>
public sealed class AudioListener : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    /// <summary>The pause of the world running on this thread (a paused listener holds every source that does not ignore it).</summary>
    public static bool Pause
    {
        get => GameWorld.Current.Audio.ListenerPaused;
        set => GameWorld.Current.Audio.ListenerPaused = value;
    }

    /// <summary>Overall linear volume of the world running on this thread.</summary>
    public static float Volume
    {
        get => GameWorld.Current.Audio.ListenerVolume;
        set => GameWorld.Current.Audio.ListenerVolume = value;
    }

    protected override void OnActiveChanged(bool active) => World.Audio.SetListenerActive(this, active);
}
