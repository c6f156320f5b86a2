using WardZero.Engine.Core;

namespace WardZero.Engine.Animation;

/// <summary>
/// Advances the animators that take part (active and enabled) at step 10, after tweens and before
/// late update, in the order they joined. Animators that join during the step run from the next
/// frame; those that leave are skipped at once.
/// </summary>
public sealed class AnimationSystem
{
    private readonly GameWorld world;
    private readonly List<Animator> animators = [];
    private readonly HashSet<Animator> listed = [];

    internal AnimationSystem(GameWorld world) => this.world = world;

    /// <summary>Animators now taking part (for checks and benchmarks).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var a in animators) if (a.IsParticipating) n++;
            return n;
        }
    }

    internal void SetActive(Animator animator, bool active)
    {
        if (active && listed.Add(animator)) animators.Add(animator);
    }

    internal void Update()
    {
        if (animators.Count == 0) return;
        float dt = world.Time.DeltaTime, real = world.Time.UnscaledDeltaTime;
        int n = animators.Count;
        bool gone = false;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (!a.IsParticipating || a.IsDestroyed) { gone = true; continue; }
            try { a.Tick(dt, real); }
            catch (Exception e) { world.Log.Exception(e, $"Animator on '{a.Name}'"); }
        }
        if (!gone) return;
        animators.RemoveAll(a =>
        {
            if (a.IsParticipating && !a.IsDestroyed) return false;
            listed.Remove(a);
            return true;
        });
    }
}
