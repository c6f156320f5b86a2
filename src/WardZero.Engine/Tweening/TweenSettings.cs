using WardZero.Engine.Core;

namespace WardZero.Engine.Tweening;

/// <summary>
/// Chained settings for any tween or sequence. Each returns the tween itself with its own type, so
/// <c>transform.TweenMove(p, 1f).SetEase(Ease.InOutQuad).OnComplete(Done)</c> keeps its type.
/// Settings are meant for the frame the tween is made in; changing clock or speed later keeps the
/// playhead where it is.
/// </summary>
public static class TweenSettings
{
    /// <summary>
    /// The named ease. <paramref name="overshootOrAmplitude"/> is the Back overshoot or the Elastic
    /// amplitude and <paramref name="period"/> the Elastic period; left out, the standard values apply.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude = float.NaN, float period = 0f) where T : Tween
    {
        t.ease = ease;
        t.overshootOrAmplitude = overshootOrAmplitude;
        t.period = period;
        t.customEase = null;
        t.curveEase = null;
        return t;
    }

    /// <summary>A keyframed curve as the ease; its time span is stretched over each loop.</summary>
    public static T SetEase<T>(this T t, EaseCurve curve) where T : Tween
    {
        t.curveEase = curve;
        t.customEase = null;
        return t;
    }

    /// <summary>Any function of the loop fraction (0–1) as the ease.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        t.customEase = ease;
        t.curveEase = null;
        return t;
    }

    /// <summary><paramref name="loops"/> plays in all (−1: for ever), joined as <paramref name="type"/> says.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        CheckNotNested(t);
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }

    /// <summary>Waits this many seconds (of the tween's clock) before starting; the start value is read then.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        CheckNotStarted(t);
        CheckNotNested(t);
        t.delay = Tween.Sanitize(seconds);
        return t;
    }

    /// <summary>Real time (ignores the time scale) or game time (the default).</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        if (t.realTime == realTime) return t;
        var at = Math.Min(t.ClockPosition, t.TotalDuration);
        t.realTime = realTime;
        t.Reanchor(at);
        return t;
    }

    /// <summary>This tween's own speed: 0.5 plays half as fast. Negative values count as 0.</summary>
    public static T SetSpeed<T>(this T t, float speed) where T : Tween
    {
        if (t.parent is null) t.Reanchor();
        t.speed = float.IsFinite(speed) ? Math.Max(0f, speed) : 1f;
        return t;
    }

    /// <summary>Treats the end value as a change from the start value ("move up by 30").</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        CheckNotStarted(t);
        if (t is not Tweener tweener || t is VibrateTween) throw new InvalidOperationException($"{t.GetType().Name} cannot be relative.");
        tweener.relative = relative;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (default true). Kept ones can be replayed.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>What kill-by-target matches. Transform tweens already target their transform.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        t.targetObject = target as EngineObject;
        return t;
    }

    /// <summary>Ties the tween to an object: it stops silently when the object is destroyed and
    /// belongs to that object's scene (a kept object's tween survives scene switches).</summary>
    public static T SetLink<T>(this T t, EngineObject? owner) where T : Tween
    {
        t.link = owner;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>Starts paused: call <see cref="Tween.Play"/> when it should run.</summary>
    public static T Paused<T>(this T t) where T : Tween
    {
        t.Pause();
        return t;
    }

    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.onStepComplete = callback; return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.onKill = callback; return t; }

    private static void CheckNotStarted(Tween t)
    {
        if (t.started) throw new InvalidOperationException("This setting must be made before the tween starts.");
    }

    private static void CheckNotNested(Tween t)
    {
        if (t.parent is not null) throw new InvalidOperationException("Loops and delay of a tween inside a sequence must be set before it is added.");
    }
}
