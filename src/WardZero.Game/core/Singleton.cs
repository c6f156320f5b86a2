using WardZero.Engine.Core;

namespace WardZero.Game.Core;

/// <summary>
/// The single-instance rule of the long-lived managers: the first live one registers itself with
/// its world; a later copy is refused and removes its own object at once. A destroyed holder no
/// longer counts, so a scene that recreates the manager later gets a fresh one.
/// </summary>
public static class Singleton
{
    private sealed class Holder<T> where T : Behaviour
    {
        public T? Value;
    }

    public static T? Get<T>(GameWorld world) where T : Behaviour
    {
        var h = world.Services.TryGet<Holder<T>>();
        return h?.Value is { } v && v ? v : null;
    }

    public static T? Get<T>() where T : Behaviour => GameWorld.CurrentOrNull is { } w ? Get<T>(w) : null;

    /// <summary>Claims the slot for <paramref name="candidate"/>; false (and its object destroyed) if another lives.</summary>
    public static bool Claim<T>(T candidate, bool keepAcrossScenes = true) where T : Behaviour
    {
        var world = candidate.World;
        var h = world.Services.GetOrAdd(() => new Holder<T>());
        if (h.Value is { } existing && existing && !ReferenceEquals(existing, candidate))
        {
            world.Objects.Destroy(candidate.GameObject);
            return false;
        }
        h.Value = candidate;
        if (keepAcrossScenes) world.Objects.KeepAcrossScenes(candidate.GameObject);
        return true;
    }

    /// <summary>Frees the slot if <paramref name="holder"/> holds it (call from OnDestroy).</summary>
    public static void Release<T>(T holder) where T : Behaviour
    {
        var h = holder.World.Services.TryGet<Holder<T>>();
        if (h is not null && ReferenceEquals(h.Value, holder)) h.Value = null;
    }
}
