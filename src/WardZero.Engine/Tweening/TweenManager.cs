using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Scenes;

namespace WardZero.Engine.Tweening;

/// <summary>
/// Runs every tween of the world at step 9 of the frame, after update and the timed sequences.
/// <list type="bullet">
/// <item>A tween plays on game time (stops at time scale 0) unless set to real time; its own speed
/// multiplies either.</item>
/// <item>A new tween starts playing at once: it is first shown in the frame it was made (at its start
/// value), then advances with the clock. It takes its start value when its delay ends.</item>
/// <item>Tweens run in the order they were made, so of two tweens on one value the later wins.</item>
/// <item>A tween whose target or linked object is destroyed stops silently (no callbacks).</item>
/// <item>Scene unloads kill the tweens of that scene's objects, and untargeted tweens made while it was
/// the scene being played; tweens of kept objects live on.</item>
/// <item>Completed tweens are killed (and their OnKill fires) unless auto-kill was turned off.</item>
/// </list>
/// Advancing running tweens allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly GameWorld world;
    private readonly List<Tween> tweens = [];
    private bool updating;

    internal TweenManager(GameWorld world) => this.world = world;

    /// <summary>Top-level tweens and sequences alive (not killed, not inside a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens)
            {
                if (!t.killed && t.parent is null) n++;
            }
            return n;
        }
    }

    internal double Clock(bool realTime) => realTime ? world.Time.UnscaledTimeDouble : world.Time.TimeDouble;

    // ---- making tweens ----

    private T Register<T>(T tween, object? target) where T : Tween
    {
        tween.target = target;
        tween.targetObject = target as EngineObject;
        tween.scene = world.Scenes.SceneForNewObjects;
        tween.anchorClock = Clock(false);
        tween.anchorPosition = 0;
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Tweens any float reached through a getter and a setter (field of view, a mixer level...).</summary>
    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new SetterTween<float, FloatMath>(this, getter, setter, end, duration), null);

    /// <summary>Counts an integer (rounding halves to even); the setter is the per-step update.</summary>
    public Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Register(new SetterTween<int, IntMath>(this, getter, setter, end, duration), null);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new SetterTween<Vector2, Vector2Math>(this, getter, setter, end, duration), null);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new SetterTween<Vector3, Vector3Math>(this, getter, setter, end, duration), null);

    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Register(new SetterTween<Vector4, Vector4Math>(this, getter, setter, end, duration), null);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new SetterTween<Color, ColorMath>(this, getter, setter, end, duration), null);

    /// <summary>Any other value type, with its own arithmetic.</summary>
    public Tweener<T> To<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration)
        where T : struct where TMath : struct, ITweenMath<T> =>
        Register(new SetterTween<T, TMath>(this, getter, setter, end, duration), null);

    /// <summary>An empty sequence, playing from this frame; fill it now with Append, Join, Insert...</summary>
    public Sequence Sequence() => Register(new Sequence(this), null);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, as a killable tween.</summary>
    public Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    public TransformTween Move(Transform transform, TransformProperty property, Axes axes, Vector3 end, float duration) =>
        Register(new TransformTween(this, transform, property, axes, end, duration), transform);

    public RotationTween Rotate(Transform transform, bool local, Vector3 endEuler, float duration, RotateMode mode) =>
        Register(new RotationTween(this, transform, local, mode, endEuler, duration), transform);

    public LookAtTween LookAt(Transform transform, Vector3 worldPoint, float duration, Vector3? up = null) =>
        Register(new LookAtTween(this, transform, worldPoint, up ?? Vector3.UnitY, duration), transform);

    /// <summary>Shakes a transform: <paramref name="vibrato"/> swings a second, turned by up to
    /// <paramref name="randomness"/> degrees, fading out if asked; it ends where it started.</summary>
    public VibrateTween Shake(Transform transform, VibrateProperty property, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        duration = Tween.Sanitize(duration);
        var offsets = VibrateTween.ShakeOffsets(world.Random.Cosmetic, duration, strength, vibrato, randomness, fadeOut);
        return Register(new VibrateTween(this, transform, property, offsets, duration), transform);
    }

    /// <summary>Punches a transform out by <paramref name="punch"/> and lets it spring back; an
    /// <paramref name="elasticity"/> of 0 only goes out and back, 1 swings past the start too.</summary>
    public VibrateTween Punch(Transform transform, VibrateProperty property, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        duration = Tween.Sanitize(duration);
        var offsets = VibrateTween.PunchOffsets(punch, duration, vibrato, elasticity);
        return Register(new VibrateTween(this, transform, property, offsets, duration), transform);
    }

    // ---- control by target ----

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Stops every tween whose target is <paramref name="target"/> silently (no callbacks): the object
    /// registry calls it when the target is destroyed. Game code uses <see cref="Kill"/>.
    /// </summary>
    public int KillTarget(object target)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !ReferenceEquals(t.target, target)) continue;
            t.KillNow(fireCallback: false);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween of the world.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills the tweens that belong to a scene being unloaded.</summary>
    internal void KillScene(Scene scene)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null) continue;
            if (SceneOf(t) == scene) t.KillNow(fireCallback: false);
        }
    }

    private static Scene? SceneOf(Tween t)
    {
        var owner = t.link ?? t.targetObject;
        return owner switch
        {
            GameObject go => go.Scene,
            Component c => c.Owner?.Scene,
            _ => t.scene,
        };
    }

    public int Pause(object target) => ForTarget(target, static t => t.Pause());
    public int Play(object target) => ForTarget(target, static t => t.Play());
    public int Complete(object target) => ForTarget(target, static t => t.Complete());

    /// <summary>Whether any live tween has this target (playing only, if asked).</summary>
    public bool IsTweening(object target, bool playingOnly = false)
    {
        foreach (var t in tweens)
        {
            if (!t.killed && t.parent is null && ReferenceEquals(t.target, target) && (!playingOnly || t.IsPlaying)) return true;
        }
        return false;
    }

    /// <summary>Live tweens of a target, for inspection.</summary>
    public List<Tween> TweensOf(object target)
    {
        var result = new List<Tween>();
        foreach (var t in tweens)
        {
            if (!t.killed && t.parent is null && ReferenceEquals(t.target, target)) result.Add(t);
        }
        return result;
    }

    private int ForTarget(object target, Action<Tween> action)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !ReferenceEquals(t.target, target)) continue;
            action(t);
            n++;
        }
        return n;
    }

    // ---- the frame ----

    /// <summary>Step 9: advances every playing tween to where its clock says it is.</summary>
    internal void Update()
    {
        if (updating) return;
        updating = true;
        try
        {
            double gameNow = world.Time.TimeDouble;
            double realNow = world.Time.UnscaledTimeDouble;
            // Tweens made by callbacks during this loop are appended and run this frame too (at their start).
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (t.killed || t.parent is not null || !t.playing) continue;
                if (t.TargetGone)
                {
                    t.KillNow(fireCallback: false);
                    continue;
                }
                double p = t.anchorPosition + ((t.realTime ? realNow : gameNow) - t.anchorClock) * t.speed;
                if (p == t.position && t.rendered) continue;
                try { t.MoveTo(p); }
                catch (Exception e)
                {
                    // A setter that throws (its object half torn down, say) stops its own tween only.
                    world.Log.Exception(e, $"tween {t}");
                    t.KillNow(fireCallback: false);
                }
            }
        }
        finally
        {
            updating = false;
        }
        Compact();
    }

    /// <summary>Drops killed and nested tweens from the list, keeping the order of the rest.</summary>
    private void Compact()
    {
        int write = 0;
        int n = tweens.Count;
        for (int read = 0; read < n; read++)
        {
            var t = tweens[read];
            if (t.killed || t.parent is not null) continue;
            if (write != read) tweens[write] = t;
            write++;
        }
        if (write < n) tweens.RemoveRange(write, n - write);
    }

    internal void Fire(Action? callback, Tween tween, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { world.Log.Exception(e, $"tween {what} of {tween}"); }
    }
}
