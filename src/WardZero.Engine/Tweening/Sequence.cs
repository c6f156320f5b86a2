namespace WardZero.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Build it before its first
/// update (the frame it was made in); afterwards it can be paused, seeked, looped and killed like any
/// tween, and it drives the tweens inside it (their own pause, speed and clock no longer count, their
/// delay is part of their place).
/// <para>
/// Callbacks fire when the playhead passes them going forward, once per pass (a seek forward fires
/// what it skips over; seeking back and playing again fires them again). Restart loops rewind every
/// nested tween to its start before the next pass; Yoyo loops play the timeline backwards on odd
/// loops; Incremental acts as Restart for sequences.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double At;
        public double End;
        public Tween? Tween;
        public Action? Callback;
    }

    private Item[] items = [];
    private int count;
    private double lastInsertAt;
    private double lastLocal = -1;

    internal Sequence(TweenManager manager) : base(manager, 0f) => ease = Ease.Linear;

    /// <summary>Tweens and callbacks in the sequence.</summary>
    public int ItemCount => count;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds a tween that starts together with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Insert(lastInsertAt, tween);

    /// <summary>Adds a tween starting <paramref name="atSeconds"/> into the sequence.</summary>
    public Sequence Insert(double atSeconds, Tween tween)
    {
        EnsureBuilding();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.parent is not null) throw new ArgumentException("That tween is already in a sequence.", nameof(tween));
        if (tween.killed) throw new ArgumentException("That tween was killed.", nameof(tween));
        if (tween.started) throw new ArgumentException("That tween has already started; nest tweens before they play.", nameof(tween));
        if (!ReferenceEquals(tween.manager, manager)) throw new ArgumentException("That tween belongs to another world.", nameof(tween));
        double total = tween.TotalDuration;
        if (double.IsPositiveInfinity(total)) throw new ArgumentException("An endlessly looping tween cannot go in a sequence.", nameof(tween));
        atSeconds = Math.Max(0, atSeconds);
        tween.parent = this;
        tween.playing = true;
        Add(new Item { At = atSeconds, End = atSeconds + total, Tween = tween });
        lastInsertAt = atSeconds;
        duration = (float)Math.Max(duration, atSeconds + total);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureBuilding();
        duration += Sanitize(seconds);
        return this;
    }

    /// <summary>Adds empty time at the start, pushing everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureBuilding();
        seconds = Sanitize(seconds);
        for (int i = 0; i < count; i++)
        {
            items[i].At += seconds;
            items[i].End += seconds;
        }
        lastInsertAt += seconds;
        duration += seconds;
        return this;
    }

    /// <summary>Adds a tween before everything else, pushing the rest later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        PrependInterval((float)tween.TotalDuration);
        return Insert(0, tween);
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(double atSeconds, Action callback)
    {
        EnsureBuilding();
        atSeconds = Math.Max(0, atSeconds);
        Add(new Item { At = atSeconds, End = atSeconds, Callback = callback });
        duration = (float)Math.Max(duration, atSeconds);
        return this;
    }

    private void EnsureBuilding()
    {
        if (killed) throw new InvalidOperationException("The sequence was killed.");
        if (started) throw new InvalidOperationException("A sequence cannot change once it has started playing.");
    }

    private void Add(Item item)
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, count * 2));
        // Keep items ordered by start; equal starts keep the order they were added in.
        int i = count;
        while (i > 0 && items[i - 1].At > item.At)
        {
            items[i] = items[i - 1];
            i--;
        }
        items[i] = item;
        count++;
    }

    private protected override void Startup() => lastLocal = -1;

    private protected override void OnKilled()
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i].Tween is { } t) t.KillNow(fireCallback: false);
        }
    }

    private protected override void RenderAt(int loop, double time, bool fireCallbacks)
    {
        double d = duration;
        double local = loopType == LoopType.Yoyo && (loop & 1) == 1 ? d - time : time;
        int previous = currentLoop;
        // Resting at 0 after a backward or silent move: the next forward pass fires the callbacks at 0.
        bool rearmAtZero = !fireCallbacks;
        if (previous < 0 || loop == previous)
        {
            rearmAtZero |= local < lastLocal;
            Scrub(lastLocal, local, fireCallbacks);
        }
        else if (loop > previous)
        {
            // Finish the loop we were in, then enter the new one.
            bool yoyo = loopType == LoopType.Yoyo;
            bool previousBackwards = yoyo && (previous & 1) == 1;
            Scrub(lastLocal, previousBackwards ? 0 : d, fireCallbacks);
            if (killed) return;
            if (yoyo)
            {
                bool nowBackwards = (loop & 1) == 1;
                // Whole loops skipped in one step leave the timeline at the matching end.
                double from = nowBackwards ? d : 0;
                if (nowBackwards == previousBackwards) Scrub(previousBackwards ? 0 : d, from, fireCallbacks: false);
                Scrub(from == 0 ? -1 : from, local, fireCallbacks);
            }
            else
            {
                Scrub(d, 0, fireCallbacks: false);
                Scrub(-1, local, fireCallbacks);
            }
        }
        else
        {
            // Seeking back across loops: rewind, then play forward silently to the spot.
            Scrub(lastLocal, 0, fireCallbacks: false);
            Scrub(-1, local, fireCallbacks: false);
            rearmAtZero = true;
        }
        lastLocal = local <= 0 && rearmAtZero ? -1 : local;
    }

    /// <summary>
    /// Moves the sequence's playhead from <paramref name="from"/> to <paramref name="to"/> within one pass;
    /// <paramref name="from"/> = −1 means "before the start", so callbacks at 0 fire.
    /// </summary>
    private void Scrub(double from, double to, bool fireCallbacks)
    {
        if (to >= from)
        {
            for (int i = 0; i < count; i++)
            {
                ref var item = ref items[i];
                if (item.At > to) break;
                if (item.Callback is { } cb)
                {
                    if (fireCallbacks && item.At > from && !TargetGone) manager.Fire(cb, this, "sequence callback");
                }
                else if (item.End >= from && item.Tween is { } t)
                {
                    t.MoveTo(to - item.At, fireCallbacks);
                }
                if (killed) return;
            }
        }
        else
        {
            for (int i = count - 1; i >= 0; i--)
            {
                ref var item = ref items[i];
                if (item.At > from || item.Tween is not { } t) continue;
                if (item.End < to) continue;
                t.MoveTo(to - item.At, fireCallbacks: false);
            }
        }
    }
}
