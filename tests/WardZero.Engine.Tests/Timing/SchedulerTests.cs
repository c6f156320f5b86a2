/*
 * Checks when timed work runs by stepping a headless world frame by frame. It covers coroutine
 * waits, delayed and repeating calls, and what becomes of them when their object is hidden or
 * destroyed. The helper iterators and the Actor write marks to lists, which the tests compare with
 * the number of steps taken. Where a frame is 0.125 s, which a float holds exactly, a wait of 0.5
 * s ends on the fourth step without rounding. Tests start work inside host.Do, then move time with
 * Step, StepSeconds or RunUntil.
 */
using System.Collections;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;

namespace WardZero.Engine.Tests.Timing;

public class SchedulerTests
{
    private sealed class Actor : Behaviour
    {
        public List<string> Log = [];
        public int FixedSteps;
        public bool LogPhases;
        public void Retry() => Log.Add("Retry");
        public void Journey() => Log.Add("Journey");
        public void Tick() => Log.Add("Tick");
        /// <summary>
        /// Logs real time rounded to a millisecond, which is why the checks on these marks allow
        /// 1e-3 either way.
        /// </summary>
        public void Early() => Log.Add($"Early@{World.Time.UnscaledTimeDouble:0.000}");
        public void Late() => Log.Add($"Late@{World.Time.UnscaledTimeDouble:0.000}");

        protected internal override void FixedUpdate()
        {
            FixedSteps++;
            if (LogPhases) Log.Add("fixed");
        }

        protected internal override void Update()
        {
            if (LogPhases) Log.Add("update");
        }
    }

    private static Actor MakeActor(HeadlessHost host, string name = "actor") =>
        host.Do(() => new GameObject(name).AddComponent<Actor>());

    private static IEnumerator WaitThenMark(object wait, string mark, List<string> log)
    {
        yield return wait;
        log.Add(mark);
    }

    [Fact]
    public void Time_scale_zero_holds_game_waits_but_not_real_or_unpaused_pausable_ones()
    {
        using var host = new HeadlessHost(frameSeconds: 0.125);
        var log = new List<string>();
        var scheduler = host.World.Scheduler;
        bool systemPaused = false;
        host.Do(() =>
        {
            // At time scale 0 the game wait gains nothing, while the other two reach 0.5 s on the
            // fourth step of 0.125 s. Once the scale is back at 1, four more steps are enough for
            // it.
            scheduler.Start(null, WaitThenMark(new WaitForSeconds(0.5f), "game", log));
            scheduler.Start(null, WaitThenMark(new WaitForSecondsRealtime(0.5f), "real", log));
            scheduler.Start(null, WaitThenMark(new WaitForSecondsPausable(0.5f, () => systemPaused), "pausable", log));
        });
        host.World.Time.TimeScale = 0f;
        host.Step(3);
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["real", "pausable"], log);
        host.Step(8);
        Assert.DoesNotContain("game", log);
        host.World.Time.TimeScale = 1f;
        host.Step(4);
        Assert.Contains("game", log);

        // While the flag is set the pausable wait does not count down at all.
        log.Clear();
        host.Do(() => scheduler.Start(null, WaitThenMark(new WaitForSecondsPausable(0.5f, () => systemPaused), "cycle", log)));
        host.Step(2);
        systemPaused = true;
        // Two steps counted 0.25 s before the flag. These sixteen add nothing, so the wait stands
        // at 0.375 s one step after release and ends on the next.
        host.Step(16);
        systemPaused = false;
        host.Step();
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["cycle"], log);
    }

    private static IEnumerator SlowMotion(GameTime time, List<(string Mark, double At)> marks)
    {
        // The ending transition: ramp to 0.2 over 1.5 s of real time, hold 3 s real, back to 1.
        float from = time.TimeScale;
        // Counted in unscaled time; scaled time would slow the ramp down as it proceeds.
        float elapsed = 0f;
        while (elapsed < 1.5f)
        {
            elapsed += time.UnscaledDeltaTime;
            // The ratio is capped at 1 because the last frame may pass 1.5 s. From scale 1, an
            // elapsed 0.75 gives 1 - 0.8 * 0.5 = 0.6 and a fixed step of 0.012 s.
            float scale = from + (0.2f - from) * Math.Min(elapsed / 1.5f, 1f);
            time.TimeScale = scale;
            time.FixedDeltaTime = 0.02f * scale;
            yield return null;
        }
        marks.Add(("ramped", time.UnscaledTimeDouble));
        yield return new WaitForSecondsRealtime(3f);
        time.TimeScale = 1f;
        time.FixedDeltaTime = 0.02f;
        marks.Add(("reset", time.UnscaledTimeDouble));
    }

    [Fact]
    public void Slow_motion_ramp_with_a_changing_fixed_step_keeps_real_time_work_on_schedule()
    {
        const double frame = 1.0 / 60.0;
        using var host = new HeadlessHost(frameSeconds: frame);
        var time = host.World.Time;
        var actor = MakeActor(host);
        var marks = new List<(string Mark, double At)>();
        float blur = 0f;
        // A first step gets the actor going, so the baselines below are taken from a running
        // world.
        host.Step();
        double t0 = time.UnscaledTimeDouble;
        int fixed0 = actor.FixedSteps;
        double game0 = time.TimeDouble;
        host.Do(() =>
        {
            actor.StartCoroutine(SlowMotion(time, marks));
            // 1.4 s falls inside the ramp and 2.6 s inside the hold, so both phases are covered;
            // the tween's 4.5 s is ramp plus hold.
            actor.InvokeRealtime(actor.Early, 1.4f);
            actor.InvokeRealtime(actor.Late, 2.6f);
            host.World.Tweens.To(() => blur, v => blur = v, 1f, 4.5f).SetUpdate(realTime: true);
        });
        host.RunUntil(() => marks.Count == 2, 6, "slow motion over");

        Assert.Equal("ramped", marks[0].Mark);
        Assert.InRange(marks[0].At - t0, 1.5 - 1e-6, 1.5 + frame + 1e-6);
        // Two waits in a row can each end up to a frame late, hence two frames of slack.
        Assert.InRange(marks[1].At - t0, 4.5 - 1e-6, 4.5 + 2 * frame + 1e-6);
        Assert.Equal(1f, blur); // the real-time tween finished with the hold
        var early = double.Parse(actor.Log[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        var late = double.Parse(actor.Log[1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(early - t0, 1.4 - 1e-3, 1.4 + frame + 1e-3);
        Assert.InRange(late - t0, 2.6 - 1e-3, 2.6 + frame + 1e-3);

        // Game time crawled (about 0.9 s in the ramp and 0.6 s in the hold)...
        Assert.InRange(time.TimeDouble - game0, 1.3, 1.7);
        // ...but with the fixed step scaled too, physics still stepped about 50 times a real second.
        double realSpan = marks[1].At - t0;
        // A fixed step left at 0.02 would give only about 75 steps for some 1.5 s of game time;
        // scaled along with time it gives about 225 over 4.5 s.
        Assert.InRange(actor.FixedSteps - fixed0, realSpan * 50 - 4, realSpan * 50 + 4);
    }

    [Fact]
    public void Delayed_calls_cancel_by_name_and_report_whether_pending()
    {
        using var host = new HeadlessHost(frameSeconds: 0.125);
        var actor = MakeActor(host);
        host.Do(() =>
        {
            actor.Invoke(actor.Retry, 0.6f);
            actor.Invoke(actor.Journey, 2f);
        });
        Assert.True(actor.IsInvoking(actor.Retry));
        Assert.True(actor.IsInvoking());
        actor.CancelInvoke(actor.Retry);
        Assert.False(actor.IsInvoking(actor.Retry));
        Assert.True(actor.IsInvoking(actor.Journey));
        host.StepSeconds(2.5);
        Assert.Equal(["Journey"], actor.Log);
        Assert.False(actor.IsInvoking());

        actor.Log.Clear();
        // Due at 0.25, 0.5, 0.75 and 1.0 s: four calls within the second, the last on its final
        // frame.
        host.Do(() => actor.InvokeRepeating(actor.Tick, 0.25f, 0.25f));
        host.StepSeconds(1.0);
        Assert.Equal(4, actor.Log.Count);
        actor.CancelInvoke();
        host.StepSeconds(1.0);
        Assert.Equal(4, actor.Log.Count);
    }

    [Fact]
    public void Delays_that_are_not_a_number_count_as_none_instead_of_never_ending()
    {
        using var host = new HeadlessHost(frameSeconds: 0.125);
        var actor = MakeActor(host);
        var log = new List<string>();
        host.Do(() =>
        {
            // Ordered comparisons with NaN are false, so a plain test of whether the time has come
            // would never succeed. Both the call and the wait must instead be over after one step.
            actor.Invoke(actor.Retry, float.NaN);
            actor.StartCoroutine(WaitThenMark(new WaitForSeconds(float.NaN), "resumed", log));
        });
        host.Step();
        Assert.Equal(["Retry"], actor.Log);
        Assert.Equal(["resumed"], log);
    }

    /// <summary>
    /// Never ends by itself, so IsRunning turning false means that the loop was stopped from
    /// outside.
    /// </summary>
    private static IEnumerator CountFrames(List<string> log, string name)
    {
        while (true)
        {
            log.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void Sequences_die_with_their_object_and_delayed_calls_only_with_a_destroyed_owner()
    {
        using var host = new HeadlessHost(frameSeconds: 0.125);
        var hidden = MakeActor(host, "hidden");
        var doomed = MakeActor(host, "doomed");
        var counts = new List<string>();
        Coroutine hiddenLoop = null!, doomedLoop = null!;
        host.Do(() =>
        {
            hiddenLoop = hidden.StartCoroutine(CountFrames(counts, "hidden"));
            doomedLoop = doomed.StartCoroutine(CountFrames(counts, "doomed"));
            hidden.Invoke(hidden.Retry, 0.5f);
            doomed.Invoke(doomed.Retry, 0.5f);
        });
        host.Step();
        host.Do(() =>
        {
            hidden.GameObject.SetActive(false);
            GameObject.Destroy(doomed.GameObject);
        });
        counts.Clear();
        host.Step(8);
        Assert.Empty(counts);
        Assert.False(hiddenLoop.IsRunning);
        Assert.False(doomedLoop.IsRunning);
        Assert.Equal(["Retry"], hidden.Log); // deactivation does not cancel a delayed call
        Assert.Empty(doomed.Log);
        Assert.Equal(0, host.World.Scheduler.RunningCount);

        // A sequence cannot be started on an inactive object.
        var refused = host.Do(() => hidden.StartCoroutine(CountFrames(counts, "refused")));
        // A refused start still returns a handle, and the empty list shows that the iterator did
        // not run even to its first yield.
        Assert.False(refused.IsRunning);
        Assert.Empty(counts);
    }

    private static IEnumerator Child(List<string> log)
    {
        log.Add("child 1");
        yield return null;
        log.Add("child 2");
    }

    private static IEnumerator Outer(Scheduler scheduler, List<string> log)
    {
        yield return WaitForFixedUpdate.Instance;
        log.Add("after fixed");
        yield return WaitForEndOfFrame.Instance;
        log.Add("end of frame");
        // An iterator yielded directly runs as a nested sequence, and this one resumes when it
        // ends. Further down a Coroutine is yielded instead, which waits for a sequence that was
        // started separately.
        yield return Child(log);
        log.Add("child returned");
        var other = scheduler.Start(null, WaitThenMark(new WaitForSeconds(0.1f), "other", log));
        yield return other;
        log.Add("other finished");
    }

    [Fact]
    public void Fixed_step_end_of_frame_and_nested_waits_resume_at_their_points_in_the_frame()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var actor = MakeActor(host);
        host.Step(); // the actor starts and steps once
        actor.LogPhases = true;
        var log = actor.Log;
        host.World.Time.TimeScale = 0f;
        host.Do(() => actor.StartCoroutine(Outer(host.World.Scheduler, log)));
        // The sequence sits at its fixed-update wait: without a fixed step it is not resumed,
        // however many frames pass.
        host.Step(3);
        Assert.Equal(["update", "update", "update"], log); // no fixed step at time scale 0
        log.Clear();
        host.World.Time.TimeScale = 1f;
        host.Step();
        // The child begins in the same end-of-frame resume, so child 1 closes this frame. Its null
        // wait ends after the next update, and the parent goes on in that same frame.
        Assert.Equal(["fixed", "after fixed", "update", "end of frame", "child 1"], log);
        log.Clear();
        host.Step();
        Assert.Equal(["fixed", "update", "child 2", "child returned"], log);
        host.RunUntil(() => log.Contains("other finished"), 1, "waiting on another sequence");
        Assert.True(log.IndexOf("other") < log.IndexOf("other finished"));
    }
}
