using WardZero.Engine.Audio;

namespace WardZero.Game.Audio;

/// <summary>
/// Synthesised clips by name: each is made the first time it is asked for and the same clip is
/// handed out for the rest of the run. One cache lives in each per-world sound set.
/// </summary>
public sealed class ClipCache
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal);

    /// <summary>
    /// The clip called <paramref name="name"/>, made with <paramref name="make"/> on first use; made
    /// once even when a worker making the set ahead and the main loop ask together.
    /// </summary>
    public AudioClip Get(string name, Func<AudioClip> make) =>
        clips.GetOrAdd(name, _ => new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
