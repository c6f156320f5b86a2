using System.Collections;
using WardZero.Engine.Core;

namespace WardZero.Engine.Timing;

/// <summary>
/// Timed sequences (iterators yielding wait objects) and delayed calls by operation name.
/// A sequence runs at once up to its first yield; afterwards it resumes at step 8 of a frame (or
/// after a fixed step, or at the end of the frame, as its wait says). Sequences stop when their
/// owner is destroyed or its object deactivated; delayed calls stop only when the owner is destroyed.
/// </summary>
public sealed class Scheduler
{
    private readonly GameWorld world;
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> resumeBatch = [];
    private readonly List<DelayedCall> calls = [];
    private readonly List<DelayedCall> dueCalls = [];
    private bool inUpdate;

    internal Scheduler(GameWorld world) => this.world = world;

    public int RunningCount => running.Count;

    // ---- sequences ----

    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            world.Log.Warning($"Sequence not started: {owner} is inactive or destroyed.");
            co.IsRunning = false;
            return co;
        }
        running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.IsRunning = false;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in running)
        {
            if (ReferenceEquals(co.Owner, owner)) co.IsRunning = false;
        }
    }

    internal void OnOwnerDisabled(Behaviour owner)
    {
        // Deactivating the object stops its sequences; disabling only the behaviour does not.
        if (owner.Owner is { } go && !go.ActiveInHierarchy) StopAll(owner);
    }

    internal void OnOwnerDestroyed(Behaviour owner)
    {
        StopAll(owner);
        CancelAll(owner);
    }

    /// <summary>Advances a sequence until it yields a wait that is not yet over.</summary>
    private void Step(Coroutine co)
    {
        var t = world.Time;
        while (co.IsRunning)
        {
            if (co.Owner is { } o && (o.IsDestroyed || !o.GameObject.ActiveInHierarchy)) { co.IsRunning = false; break; }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Exception(e, $"sequence of {co.Owner?.ToString() ?? "the world"}");
                co.IsRunning = false;
                break;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsRunning = false; break; }
                continue;
            }
            var y = top.Current;
            co.Waiting = y;
            co.WaitingOnEndOfFrame = false;
            co.WaitingOnFixed = false;
            switch (y)
            {
                case null:
                    co.WaitFrame = t.FrameCount;
                    return;
                case WaitForSeconds w:
                    co.WaitUntilTime = t.TimeDouble + Seconds(w.Seconds);
                    return;
                case WaitForSecondsRealtime w:
                    co.WaitUntilTime = t.UnscaledTimeDouble + Seconds(w.Seconds);
                    return;
                case WaitForSecondsPausable w:
                    co.WaitRemaining = Seconds(w.Seconds);
                    co.WaitFrame = t.FrameCount;
                    return;
                case WaitForFixedUpdate:
                    co.WaitingOnFixed = true;
                    return;
                case WaitForEndOfFrame:
                    co.WaitingOnEndOfFrame = true;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    return;
                case Coroutine child:
                    if (!child.IsRunning) continue;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    co.Waiting = null;
                    continue;
                default:
                    // Unknown yields (numbers and the like) wait one frame.
                    co.WaitFrame = t.FrameCount;
                    co.Waiting = null;
                    return;
            }
        }
    }

    /// <summary>A wait or delay that is negative or not a number counts as none, instead of never ending.</summary>
    private static double Seconds(float s) => float.IsFinite(s) && s > 0f ? s : 0.0;

    private bool IsDue(Coroutine co)
    {
        var t = world.Time;
        switch (co.Waiting)
        {
            case null: return t.FrameCount > co.WaitFrame;
            case WaitForSeconds: return t.TimeDouble >= co.WaitUntilTime - 1e-9;
            case WaitForSecondsRealtime: return t.UnscaledTimeDouble >= co.WaitUntilTime - 1e-9;
            case WaitForSecondsPausable w:
                if (t.FrameCount > co.WaitFrame && !w.Paused()) co.WaitRemaining -= t.UnscaledDeltaTime;
                co.WaitFrame = t.FrameCount;
                return co.WaitRemaining <= 1e-9;
            case WaitForFixedUpdate or WaitForEndOfFrame: return false;
            case WaitUntil w: return w.Condition();
            case WaitWhile w: return !w.Condition();
            case Coroutine child: return !child.IsRunning;
            default: return true;
        }
    }

    /// <summary>Step 8: resumes sequences whose waits are over, then fires due delayed calls.</summary>
    internal void Update()
    {
        inUpdate = true;
        resumeBatch.Clear();
        // Only sequences that existed before this step resume now; new ones wait their turn.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.IsRunning || co.WaitingOnFixed || co.WaitingOnEndOfFrame) continue;
            bool due;
            try { due = IsDue(co); }
            catch (Exception e) { world.Log.Exception(e, "sequence wait condition"); co.IsRunning = false; continue; }
            if (due) resumeBatch.Add(co);
        }
        foreach (var co in resumeBatch)
        {
            if (co.IsRunning) Step(co);
        }
        resumeBatch.Clear();
        inUpdate = false;
        RunDueCalls();
        running.RemoveAll(static c => !c.IsRunning);
    }

    /// <summary>Step 5, after each fixed step: sequences waiting on a fixed step resume.</summary>
    internal void AfterFixedStep() => ResumeFlagged(fixedStep: true);

    /// <summary>Step 13: sequences waiting on the end of the frame resume.</summary>
    internal void EndOfFrame()
    {
        ResumeFlagged(fixedStep: false);
        running.RemoveAll(static c => !c.IsRunning);
    }

    private void ResumeFlagged(bool fixedStep)
    {
        resumeBatch.Clear();
        foreach (var co in running)
        {
            if (!co.IsRunning) continue;
            if (fixedStep ? co.WaitingOnFixed : co.WaitingOnEndOfFrame) resumeBatch.Add(co);
        }
        foreach (var co in resumeBatch)
        {
            co.WaitingOnFixed = false;
            co.WaitingOnEndOfFrame = false;
            if (co.IsRunning) Step(co);
        }
        resumeBatch.Clear();
    }

    // ---- delayed calls ----

    private sealed class DelayedCall
    {
        public Behaviour? Owner;
        public string Name = "";
        public Action Operation = static () => { };
        public double Due;
        public bool RealTime;
        public float Period = -1f;
        public bool Cancelled;
    }

    /// <summary>Schedules <paramref name="operation"/>, keyed by its method name; a negative period means once.</summary>
    public void Invoke(Behaviour owner, Action operation, float delay, bool realTime, float repeat)
    {
        var t = world.Time;
        calls.Add(new DelayedCall
        {
            Owner = owner,
            Name = operation.Method.Name,
            Operation = operation,
            RealTime = realTime,
            Due = (realTime ? t.UnscaledTimeDouble : t.TimeDouble) + Seconds(delay),
            Period = repeat,
        });
    }

    /// <summary>A call that belongs to the world rather than a behaviour (delayed destroys and the like).</summary>
    public void After(float delay, bool realTime, Action operation)
    {
        var t = world.Time;
        calls.Add(new DelayedCall
        {
            Name = operation.Method.Name,
            Operation = operation,
            RealTime = realTime,
            Due = (realTime ? t.UnscaledTimeDouble : t.TimeDouble) + Seconds(delay),
        });
    }

    public void Cancel(Behaviour owner, string name)
    {
        foreach (var c in calls)
        {
            if (ReferenceEquals(c.Owner, owner) && c.Name == name) c.Cancelled = true;
        }
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var c in calls)
        {
            if (ReferenceEquals(c.Owner, owner)) c.Cancelled = true;
        }
    }

    /// <summary>Whether a call of that name (or any, for null) is pending for the owner.</summary>
    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var c in calls)
        {
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name)) return true;
        }
        return false;
    }

    private void RunDueCalls()
    {
        if (calls.Count == 0) return;
        var t = world.Time;
        dueCalls.Clear();
        foreach (var c in calls)
        {
            if (c.Cancelled) continue;
            if (c.Owner is { } o && o.IsDestroyed) { c.Cancelled = true; continue; }
            double now = c.RealTime ? t.UnscaledTimeDouble : t.TimeDouble;
            if (now >= c.Due - 1e-9) dueCalls.Add(c);
        }
        dueCalls.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var c in dueCalls)
        {
            if (c.Cancelled) continue;
            if (c.Period > 0f) c.Due += c.Period;
            else c.Cancelled = true;
            try { c.Operation(); }
            catch (Exception e) { world.Log.Exception(e, $"delayed call {c.Name}"); }
        }
        dueCalls.Clear();
        calls.RemoveAll(static c => c.Cancelled);
    }

    internal bool InUpdate => inUpdate;
}
