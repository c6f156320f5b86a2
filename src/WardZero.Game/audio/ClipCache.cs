using WardZero.Engine.Audio;

namespace WardZero.Game.Audio;

/// <summary>
/// Synthesised clips by name: each is made the first time it is asked for and the same clip is
/// handed out for the rest of the run. One cache lives in each per-world sound set.
/// </summary>
public sealed class ClipCache
{
    private readonly Dictionary<string, AudioClip> clips = [];

    /// <summary>The clip called <paramref name="name"/>, made with <paramref name="make"/> on first use.</summary>
    public AudioClip Get(string name, Func<AudioClip> make)
    {
        if (!clips.TryGetValue(name, out var c))
        {
            c = make();
            clips[name] = c;
        }
        return c;
    }
}
