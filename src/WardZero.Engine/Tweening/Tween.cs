using System.Diagnostics.CodeAnalysis;
using WardZero.Engine.Core;
using WardZero.Engine.Scenes;

[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Scope = "type",
    Target = "~T:WardZero.Engine.Tweening.Tween", Justification = "Internal state fields back the public read-only properties of the same name.")]
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Scope = "type",
    Target = "~T:WardZero.Engine.Tweening.Tweener`1", Justification = "Internal state fields back the public read-only properties of the same name.")]

namespace WardZero.Engine.Tweening;

/// <summary>
/// What every tween and sequence shares: a timeline (delay, then <see cref="Duration"/> per loop),
/// its clock (game or real time, times its own speed), playback control and callbacks.
/// <para>
/// Time is kept as an anchor: the clock reading and the timeline position at the last play, pause,
/// seek or speed change. The position in any frame is the anchor position plus the clock time since
/// the anchor, times the speed, so tweens do not drift and <see cref="StartTime"/> and
/// <see cref="EndTime"/> are exact clock readings tests can step to.
/// </para>
/// Settings are chained through the extension methods of <see cref="TweenSettings"/>
/// (<c>.SetEase(...).SetLoops(...).OnComplete(...)</c>).
/// </summary>
public abstract class Tween
{
    internal TweenManager manager;

    // Settings.
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Easing.Default;
    internal float overshootOrAmplitude = float.NaN;
    internal float period;
    internal Func<float, float>? customEase;
    internal EaseCurve? curveEase;
    internal bool realTime;
    internal float speed = 1f;
    internal bool autoKill = true;
    internal object? target;
    internal EngineObject? targetObject;
    internal EngineObject? link;
    internal Scene? scene;
    internal Sequence? parent;

    // Callbacks.
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    // State.
    internal double position;
    internal double anchorClock;
    internal double anchorPosition;
    internal bool playing = true;
    internal bool killed;
    internal bool started;
    internal bool completed;
    internal bool rendered;
    internal int currentLoop = -1;

    private protected Tween(TweenManager manager, float duration)
    {
        this.manager = manager;
        this.duration = Sanitize(duration);
    }

    internal static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    /// <summary>Seconds of one loop (for a sequence: of its whole timeline once).</summary>
    public float Duration => duration;

    public float Delay => delay;

    /// <summary>Number of loops; −1 repeats for ever.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;
    public Ease Ease => ease;

    /// <summary>True when the tween runs on real time and ignores the time scale.</summary>
    public bool IsRealTime => realTime;

    /// <summary>This tween's own speed (1 = normal, 0.7 = a 0.6 s sweep takes 0.857 s).</summary>
    public float TimeScale => speed;

    /// <summary>What the tween animates (a transform, a material...); kill-by-target matches it.</summary>
    public object? Target => target;

    /// <summary>Any key the caller wants to find the tween by.</summary>
    public object? Id { get; internal set; }

    /// <summary>Not killed (a completed tween is killed unless auto-kill is off).</summary>
    public bool IsActive => !killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !killed && playing && !completed && (parent is null || parent.IsPlaying);

    public bool IsComplete => completed;

    /// <summary>True once the delay is over and the tween has taken its start values.</summary>
    public bool HasStarted => started;

    /// <summary>Whether a sequence owns and drives this tween.</summary>
    public bool IsNested => parent is not null;

    /// <summary>Delay plus every loop; +∞ for endless loops.</summary>
    public double TotalDuration => duration <= 0f ? delay : loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>Where the playhead is on the tween's own timeline (delay included), as of the last update.</summary>
    public double Position => position;

    /// <summary>Seconds played after the delay in the current loop.</summary>
    public float ElapsedInLoop
    {
        get
        {
            double local = position - delay;
            if (local <= 0 || duration <= 0f) return local <= 0 ? 0f : duration;
            if (completed) return duration;
            return (float)(local - Math.Floor(local / duration) * duration);
        }
    }

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops
    {
        get
        {
            if (duration <= 0f) return completed ? Math.Max(loops, 1) : 0;
            double local = position - delay;
            if (local <= 0) return 0;
            double k = Math.Floor(local / duration);
            if (loops >= 0) k = Math.Min(k, loops);
            return k > int.MaxValue ? int.MaxValue : (int)k;
        }
    }

    /// <summary>The clock reading (game or real, as the tween runs) at which the delay ends.</summary>
    public double StartTime => ClockAt(delay);

    /// <summary>The clock reading at which the last loop ends (+∞ for endless loops or speed 0).</summary>
    public double EndTime => ClockAt(TotalDuration);

    private double ClockAt(double timelinePosition)
    {
        if (parent is not null) return double.NaN;
        if (double.IsPositiveInfinity(timelinePosition) || speed <= 0f) return double.PositiveInfinity;
        return anchorClock + (timelinePosition - anchorPosition) / speed;
    }

    internal double Now => manager.Clock(realTime);

    /// <summary>Where the timeline is now by the clock (it is rendered there at the next update).</summary>
    internal double ClockPosition => playing ? anchorPosition + (Now - anchorClock) * speed : anchorPosition;

    internal void Reanchor()
    {
        anchorPosition = Math.Min(ClockPosition, TotalDuration);
        anchorClock = Now;
    }

    internal void Reanchor(double at)
    {
        anchorPosition = at;
        anchorClock = Now;
    }

    // ---- control ----

    public void Play()
    {
        if (killed || parent is not null || playing) return;
        anchorClock = Now;
        playing = true;
    }

    public void Pause()
    {
        if (killed || parent is not null || !playing) return;
        anchorPosition = Math.Min(ClockPosition, TotalDuration);
        anchorClock = Now;
        playing = false;
    }

    public void TogglePause()
    {
        if (playing) Pause();
        else Play();
    }

    /// <summary>Back to the start (the delay too, unless told otherwise) and playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed || parent is not null) return;
        completed = false;
        double at = includeDelay ? 0 : delay;
        MoveTo(at);
        if (killed) return;
        Reanchor(position);
        playing = true;
    }

    /// <summary>
    /// Moves the playhead to <paramref name="timelinePosition"/> (delay included) and shows the values
    /// there at once. The tween is then paused, unless <paramref name="andPlay"/>.
    /// </summary>
    public void Goto(double timelinePosition, bool andPlay = false)
    {
        if (killed || parent is not null) return;
        if (completed && timelinePosition < TotalDuration) completed = false;
        MoveTo(timelinePosition);
        if (killed) return;
        Reanchor(position);
        playing = andPlay;
    }

    /// <summary>Jumps to the end values, fires the completion callback and (with auto-kill) kills the tween.
    /// An endless tween ends its current loop.</summary>
    public void Complete()
    {
        if (killed || parent is not null || completed) return;
        if (loops >= 0)
        {
            MoveTo(TotalDuration);
        }
        else
        {
            EnsureStarted();
            if (killed) return;
            int loop = Math.Max(currentLoop, 0);
            RenderAt(loop, duration, fireCallbacks: true);
            Finish();
        }
        if (!killed) { Reanchor(position); playing = false; }
    }

    /// <summary>Stops the tween for good (it stays where it is, or jumps to the end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (killed || parent is not null) return;
        if (complete) Complete();
        KillNow(fireCallback: true);
    }

    internal void KillNow(bool fireCallback)
    {
        if (killed) return;
        killed = true;
        playing = false;
        OnKilled();
        if (fireCallback) manager.Fire(onKill, this, "OnKill");
    }

    private protected virtual void OnKilled() { }

    // ---- timeline ----

    /// <summary>Captures the start values (once, when the delay ends or a sequence first reaches it).</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="time"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void RenderAt(int loop, double time, bool fireCallbacks);

    /// <summary>A tween whose linked or target object is gone stops without callbacks.</summary>
    internal bool TargetGone =>
        (targetObject is not null && targetObject.IsDestroyed) || (link is not null && link.IsDestroyed);

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        Startup();
        manager.Fire(onStart, this, "OnStart");
    }

    private void Finish()
    {
        completed = true;
        manager.Fire(onComplete, this, "OnComplete");
        if (autoKill && parent is null) KillNow(fireCallback: true);
    }

    /// <summary>
    /// Moves the playhead to <paramref name="p"/> (clamped to the timeline), shows the values there and
    /// fires what it crossed: start, loop ends, update, completion.
    /// </summary>
    internal void MoveTo(double p, bool fireCallbacks = true)
    {
        double total = TotalDuration;
        if (!(p > 0)) p = 0;
        bool atEnd = p >= total;
        if (atEnd) p = total;
        double previous = position;
        position = p;
        rendered = true;

        if (p < delay)
        {
            completed = false;
            if (started && previous >= delay)
            {
                // Seeking back into the delay shows the start values again.
                RenderAt(0, 0, fireCallbacks: false);
                currentLoop = 0;
            }
            return;
        }

        if (!started)
        {
            EnsureStarted();
            if (killed) return;
        }

        int loop;
        double t;
        if (atEnd)
        {
            loop = Math.Max(loops, 1) - 1;
            t = duration;
        }
        else
        {
            double k = Math.Floor((p - delay) / duration);
            loop = k > int.MaxValue - 1 ? int.MaxValue - 1 : (int)k;
            t = (p - delay) - k * duration;
        }

        RenderAt(loop, t, fireCallbacks);
        currentLoop = loop;
        if (killed) return;
        if (!atEnd) completed = false;
        bool finishing = atEnd && !completed;
        if (fireCallbacks)
        {
            manager.Fire(onUpdate, this, "OnUpdate");
            // One step-complete per loop end passed (a long frame or a seek can pass several).
            int passed = LoopsDone(p, atEnd) - LoopsDone(previous, previous >= total);
            for (int i = 0; i < Math.Min(passed, 100) && onStepComplete is not null && !killed; i++)
            {
                manager.Fire(onStepComplete, this, "OnStepComplete");
            }
        }
        if (killed || !finishing) return;
        if (fireCallbacks) Finish();
        else completed = true;
    }

    private int LoopsDone(double at, bool atEnd)
    {
        if (atEnd) return Math.Max(loops, 1);
        double local = at - delay;
        if (local <= 0 || duration <= 0f) return 0;
        double k = Math.Floor(local / duration);
        return k > int.MaxValue - 1 ? int.MaxValue - 1 : (int)k;
    }

    /// <summary>Easing of a loop fraction, with the custom curve when one was given.</summary>
    internal float EaseValue(float fraction)
    {
        if (customEase is not null) return customEase(fraction);
        if (curveEase is not null)
        {
            float span = curveEase.EndTime - curveEase.StartTime;
            return curveEase.Evaluate(curveEase.StartTime + fraction * span);
        }
        return Easing.Evaluate(ease, fraction, overshootOrAmplitude, period);
    }

    public override string ToString() =>
        $"{GetType().Name}({(target is null ? "no target" : target.ToString())}, {duration:0.###} s{(killed ? ", killed" : "")})";
}

/// <summary>A tween of one value (not a sequence): eases the loop fraction, then applies it.</summary>
public abstract class Tweener : Tween
{
    internal bool relative;

    private protected Tweener(TweenManager manager, float duration) : base(manager, duration) { }

    private protected sealed override void RenderAt(int loop, double time, bool fireCallbacks)
    {
        float fraction = duration > 0f ? (float)(time / duration) : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        float amount = EaseValue(fraction);
        if (loopType == LoopType.Incremental) amount += loop;
        if (TargetGone) return;
        Apply(amount);
    }

    /// <summary>Writes the value at <paramref name="amount"/> (0 = start, 1 = end; beyond for overshoots and increments).</summary>
    private protected abstract void Apply(float amount);
}
