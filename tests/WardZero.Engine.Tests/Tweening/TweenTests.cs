/*
 * Drives tweens on a headless host whose clock moves by a fixed frame, and checks values, state
 * flags and callbacks at known times. Each test makes its own host, starts tweens through the
 * Linear helper, the world's Tweens or methods on transforms and UI elements, then moves time with
 * Step or jumps a single tween with Goto. With a 0.125 s frame, eight steps make one second. Steps
 * add up within a test, so an assert depends on the ones taken before it.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using static WardZero.Engine.Tests.Tweening.TweenFixture;

namespace WardZero.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Eight frames make up the 1 s duration, so the linear tween to 8 gains 1 a frame. The tween
    /// without SetEase shows the default ease: 1 − (1 − 0.5)² = 0.75 at half time, which is 6.
    /// </summary>
    [Fact]
    public void Float_tween_follows_the_clock_completes_once_and_defaults_to_OutQuad()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var box = new Box();
        var plain = new Box();
        int completed = 0, killed = 0, startedCount = 0;
        var tween = Linear(host, box, 8f, 1f).OnStart(() => startedCount++).OnComplete(() => completed++).OnKill(() => killed++);
        host.World.Tweens.To(() => plain.Value, v => plain.Value = v, 8f, 1f);

        host.Step();
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, startedCount);
        host.Step(3);
        Assert.Equal(4f, box.Value);
        Assert.Equal(6f, plain.Value); // OutQuad at half time: 0.75
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.0, tween.StartTime);
        Assert.Equal(1.0, tween.EndTime);

        host.Step(4);
        Assert.Equal(8f, box.Value);
        Assert.Equal(8f, plain.Value);
        // Three frames past the end would expose a callback that fires again. OnKill counts 1
        // although nothing calls Kill, because a finished tween is killed by default.
        host.Step(3);
        Assert.Equal((1, 1, 1), (completed, killed, startedCount));
        Assert.False(tween.IsActive);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    /// <summary>
    /// Goto(1.25) lands a quarter into the second loop. Restart gives 0.25 × 10 = 2.5, Yoyo has
    /// come back from 10 to 7.5, and Incremental adds the finished loop's 10 to give 12.5. Yoyo's
    /// third loop runs forwards, so at 3.0 it ends on 10 as Restart does.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 10f)]
    [InlineData(LoopType.Incremental, 12.5f, 30f)]
    public void Loops_restart_yoyo_or_add_up(LoopType type, float atOneAndAQuarter, float atEnd)
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var box = new Box();
        int steps = 0;
        // Auto kill is off so that the tween outlives its last loop and IsComplete can be read
        // after Goto(3.0).
        var tween = Linear(host, box, 10f, 1f).SetLoops(3, type).SetAutoKill(false).OnStepComplete(() => steps++);
        tween.Goto(1.25);
        Assert.Equal(atOneAndAQuarter, box.Value, 4);
        Assert.Equal(1, tween.CompletedLoops);
        tween.Goto(3.0);
        Assert.Equal(atEnd, box.Value, 4);
        Assert.True(tween.IsComplete);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Yoyo_with_an_even_count_ends_at_the_start_and_endless_loops_never_complete()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var twice = new Box();
        var endless = new Box();
        var pair = Linear(host, twice, 4f, 0.5f).SetLoops(2, LoopType.Yoyo);
        var forever = Linear(host, endless, 4f, 1f).SetLoops(-1, LoopType.Yoyo);
        host.Step(4); // 0.5 s: the pair is at its turning point
        Assert.Equal(4f, twice.Value);
        host.Step(4);
        Assert.Equal(0f, twice.Value);
        Assert.False(pair.IsActive);

        host.StepSeconds(9.5); // 10.5 s: loop 10 runs forwards, half way
        Assert.Equal(2f, endless.Value, 4);
        Assert.True(forever.IsPlaying);
        Assert.True(double.IsPositiveInfinity(forever.EndTime));

        // An endless tween has no last loop to jump to, so Complete goes to the end of the current
        // one. Loop 10 runs forwards, which makes that end 4 and not 0.
        forever.Complete(); // ends the loop it is in
        Assert.Equal(4f, endless.Value);
        Assert.False(forever.IsActive);
    }

    [Fact]
    public void Real_time_tweens_run_at_time_scale_zero_while_game_time_ones_stop()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var game = new Box();
        var real = new Box();
        Linear(host, game, 1f, 1f);
        var realTween = Linear(host, real, 1f, 1f).SetUpdate(realTime: true);
        host.World.Time.TimeScale = 0f;
        host.Step(4);
        Assert.Equal(0f, game.Value);
        Assert.Equal(0.5f, real.Value);

        // At half scale four more frames add 0.25 s of game time but 0.5 s of real time, which
        // completes the real-time tween's full second.
        host.World.Time.TimeScale = 0.5f;
        host.Step(4);
        Assert.Equal(0.25f, game.Value);
        Assert.Equal(1f, real.Value);
        Assert.False(realTween.IsActive);
    }

    [Fact]
    public void Delay_reads_the_start_value_when_it_ends_and_speed_stretches_the_timeline()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var box = new Box();
        var tween = Linear(host, box, 10f, 1f).SetDelay(0.5f);
        host.Step(2);
        box.Value = 5f; // moved by something else during the delay
        host.Step(6);    // 1 s: half way through the tween proper
        // The start was read as 5 when the delay ended, so half way to 10 is 7.5. A start read at
        // creation would have given 5.
        Assert.Equal(7.5f, box.Value);
        Assert.Equal(0.5, tween.StartTime);
        Assert.Equal(1.5, tween.EndTime);

        var needle = new Box();
        var slow = Linear(host, needle, 1f, 0.6f).SetSpeed(0.7f);
        double began = host.World.Time.TimeDouble;
        Assert.Equal(began + 0.6 / 0.7, slow.EndTime, 5);
        host.RunUntil(() => !slow.IsActive, 2, "slow needle done");
        // The tween ends on a frame, so the measured time may pass 0.6 / 0.7 = 0.857 by up to one
        // frame. It began at 1 s, and the first frame after 1.857 is 1.875.
        Assert.InRange(host.World.Time.TimeDouble - began, 0.857, 0.857 + Frame);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_continues_from_there()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var box = new Box();
        var tween = Linear(host, box, 1f, 1f);
        host.Step(2);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        host.Step(4);
        Assert.Equal(0.25f, box.Value);
        tween.Play();
        host.Step(2);
        Assert.Equal(0.5f, box.Value);
        // Half of the 1 s run is left, so the end lies 0.5 s from now. The four paused frames have
        // moved it from 1.0 to 1.5.
        Assert.Equal(host.World.Time.TimeDouble + 0.5, tween.EndTime, 9);
    }

    [Fact]
    public void Change_end_value_restarts_from_the_current_value()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var box = new Box();
        var tween = Linear(host, box, 10f, 1f);
        host.Step(4);
        Assert.Equal(5f, box.Value);
        // Both the start value and the elapsed time are reset: 5 + (25 − 5) × 0.5 = 15 after one
        // second. Keeping the old start of 0 would give 12.5.
        tween.ChangeEndValue(25f, 2f);
        host.Step(8); // 1 s into the new 2 s run from 5
        Assert.Equal(15f, box.Value);

        // From: shows the given value at once and plays back to the current one.
        var title = new Box { Value = 1f };
        int starts = 0;
        Linear(host, title, 1.02f, 0.5f).From().OnStart(() => starts++);
        Assert.Equal(1.02f, title.Value);
        host.Step(4);
        // Four frames cover the 0.5 s back to 1. Showing 1.02 before the first frame must not add
        // a second start.
        Assert.Equal((1f, 1), (title.Value, starts));
    }

    [Fact]
    public void A_setter_that_throws_stops_only_its_own_tween()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var box = new Box();
        // The setter throws on its first write. If the tween went on trying, four frames would log
        // more than the single error asserted below.
        var bad = host.World.Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        var good = Linear(host, box, 1f, 1f);
        host.Step(4);
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, box.Value);
        Assert.Equal(1, host.World.Log.ErrorCount);
    }

    [Fact]
    public void Integer_tween_rounds_halves_to_even()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        int shown = 0;
        // 2.5 is the telling case: rounding to even gives 2, rounding away from zero would give 3.
        // 1.5 becomes 2 under both rules.
        var count = host.World.Tweens.To(() => shown, v => shown = v, 3, 1f).SetEase(Ease.Linear);
        count.Goto(0.5); // 1.5
        Assert.Equal(2, shown);
        count.Goto(2.5 / 3.0); // 2.5
        Assert.Equal(2, shown);
        count.Goto(1.0);
        Assert.Equal(3, shown);
    }

    [Fact]
    public void Kill_by_handle_and_by_target_and_destroyed_targets_stop_silently()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var box = new Box();
        int kills = 0, completes = 0, updatesAfterDestroy = 0;
        var byHandle = Linear(host, box, 1f, 1f).OnKill(() => kills++).OnComplete(() => completes++);
        host.Step(2);
        // A kill by handle leaves the value where it was, 0.25 after two frames, and runs OnKill
        // but not OnComplete.
        byHandle.Kill();
        host.Step(2);
        Assert.Equal((0.25f, 1, 0), (box.Value, kills, completes));

        GameObject a = null!, b = null!;
        host.Do(() => { a = new GameObject("a"); b = new GameObject("b"); });
        a.Transform.TweenMove(new Vector3(4, 0, 0), 1f);
        a.Transform.TweenScale(2f, 1f);
        var other = b.Transform.TweenMove(new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        Assert.Equal(2, a.Transform.KillTweens());
        // With complete set, the tween is taken to its end value before it dies, so b has arrived
        // although no frame has run.
        Assert.Equal(1, host.World.Tweens.Kill(b.Transform, complete: true));
        Assert.Equal(new Vector3(0, 4, 0), b.Transform.Position);
        Assert.False(other.IsActive);

        bool destroyedCallback = false;
        var doomed = b.Transform.TweenMoveX(10f, 1f).OnComplete(() => destroyedCallback = true).OnKill(() => destroyedCallback = true);
        // Plain delegates name no object, so SetLink ties this tween's life to b. The setter
        // counts writes made once b tests false.
        var linked = host.World.Tweens.To(() => box.Value, v => { box.Value = v; if (!b) updatesAfterDestroy++; }, 9f, 1f).SetLink(b);
        host.Step(2);
        host.Do(() => GameObject.Destroy(b));
        // Ten more frames go past the 1 s both tweens needed, so a survivor would have completed
        // and run its callbacks. Unlike a kill by handle, losing the target does not run OnKill.
        host.Step(10);
        Assert.False(doomed.IsActive);
        Assert.False(linked.IsActive);
        Assert.False(destroyedCallback);
        Assert.Equal(0, updatesAfterDestroy);
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void Scene_switch_kills_that_scenes_tweens_but_not_those_of_kept_objects()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var world = host.World;
        Tween? sceneTween = null, keptTween = null, untargeted = null;
        var box = new Box();
        world.Scenes.Register(0, "A", _ =>
        {
            var local = new GameObject("door");
            sceneTween = local.Transform.TweenMoveY(3f, 5f);
            var kept = new GameObject("spinner");
            GameObject.DontDestroyOnLoad(kept);
            keptTween = kept.Transform.TweenLocalRotateBy(new Vector3(0, 0, -360), 1f).SetLoops(-1);
            // No object is named here, yet the tween belongs to the scene whose setup made it and
            // must end with that scene.
            untargeted = world.Tweens.To(() => box.Value, v => box.Value = v, 1f, 5f);
        });
        world.Scenes.Register(1, "B", _ => { });
        host.Do(() => world.Scenes.LoadSceneNow(0));
        host.Step(2);
        host.Do(() => world.Scenes.LoadSceneNow(1));
        Assert.False(sceneTween!.IsActive);
        Assert.False(untargeted!.IsActive);
        Assert.True(keptTween!.IsActive);
    }

    [Fact]
    public void UI_fades_fills_and_anchored_moves_tween_their_element()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        Image cover = null!;
        CanvasGroup group = null!;
        host.Do(() =>
        {
            var go = new GameObject("cover");
            cover = go.AddComponent<Image>();
            group = go.AddComponent<CanvasGroup>();
        });
        host.World.Time.TimeScale = 0f; // a tutorial card fades while the game is stopped
        cover.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        group.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        cover.TweenFill(0.5f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        cover.RectTransform.TweenAnchorPosX(120f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        // Two frames are 0.25 s of real time: alpha is half way from 1 to 0, fill is at 1 − 0.25 ×
        // 0.5 = 0.875, and the position is at 0.25 × 120 = 30.
        host.Step(2);
        Assert.Equal(0.5f, cover.Alpha);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.875f, cover.FillAmount);
        Assert.Equal(30f, cover.RectTransform.AnchoredPosition.X);
        // Tweens are counted by target: the image has the alpha and the fill, its RectTransform
        // the move. The group's fade targets the group and is not in this sum.
        Assert.Equal(3, cover.KillTweens() + cover.RectTransform.KillTweens());
    }

    [Fact]
    public void Rotations_beyond_360_make_every_turn_and_fast_ones_take_the_short_way()
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        GameObject wheel = null!;
        host.Do(() => wheel = new GameObject("wheel"));
        var spin = wheel.Transform.TweenRotate(new Vector3(0, 0, -1440 - 90), 4f, RotateMode.FastBeyond360).SetEase(Ease.OutQuad);
        float turned = 0f, last = 0f;
        while (spin.IsActive)
        {
            host.Step();
            float z = wheel.Transform.EulerAngles.Z;
            // Euler angles wrap at 360, so whole turns are counted by adding up the short
            // difference of each frame. That holds while a frame turns less than 180°; OutQuad is
            // fastest at the start, at about 2 × 1530 / 240 = 12.75° a frame.
            turned += MathUtil.DeltaAngle(last, z);
            last = z;
        }
        Assert.Equal(-1530f, turned, 1);
        Assert.Equal(270f, wheel.Transform.EulerAngles.Z, 2);

        // Relative: the halo turns a full −360 and ends where it began.
        var halo = wheel.Transform.TweenLocalRotateBy(new Vector3(0, 0, -360), 8f).SetEase(Ease.Linear);
        halo.Goto(4);
        Assert.Equal(90f, wheel.Transform.LocalEulerAngles.Z, 2); // 270 − 180
        halo.Goto(8);
        Assert.Equal(270f, wheel.Transform.LocalEulerAngles.Z, 2);

        // Fast: from 270 to 0 is +90, not −270.
        var shortWay = wheel.Transform.TweenRotate(Vector3.Zero, 1f).SetEase(Ease.Linear);
        shortWay.Goto(0.5);
        Assert.Equal(315f, wheel.Transform.EulerAngles.Z, 2);

        // About its own axes: a yawed object turning about its own up yaws further.
        GameObject pursuer = null!;
        host.Do(() => pursuer = new GameObject("pursuer"));
        pursuer.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Goto with the full 0.2 s applies the whole turn without a frame, so the ease does not
        // matter: 90 − 20 = 70.
        pursuer.Transform.TweenRotateAboutOwnAxes(new Vector3(0, -20, 0), 0.2f).Goto(0.2);
        Assert.Equal(70f, pursuer.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Shake_and_punch_move_the_object_and_return_it_to_the_start()
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        GameObject cam = null!;
        host.Do(() => cam = new GameObject("camera holder"));
        var start = new Vector3(1, 2, 3);
        var startRotation = MathUtil.Euler(0, 30, 0);
        cam.Transform.LocalPosition = start;
        cam.Transform.LocalRotation = startRotation;
        var shakeMove = cam.Transform.TweenShakePosition(0.5f, 0.5f);
        var shakeTurn = cam.Transform.TweenShakeRotation(0.5f, new Vector3(2, 2, 2));
        var punch = cam.Transform.TweenPunchScale(new Vector3(0.2f), 0.3f, vibrato: 10, elasticity: 1f);
        float moved = 0f, turned = 0f, grown = 0f;
        while (shakeMove.IsActive || shakeTurn.IsActive || punch.IsActive)
        {
            host.Step();
            moved = Math.Max(moved, Vector3.Distance(cam.Transform.LocalPosition, start));
            turned = Math.Max(turned, MathUtil.Angle(cam.Transform.LocalRotation, startRotation));
            grown = Math.Max(grown, cam.Transform.LocalScale.X);
        }
        // The lower bounds matter, because a tween that did nothing would also pass the return
        // checks below. The punch adds 0.2 to a scale of 1, and 1.2001 leaves a little room for
        // float error.
        Assert.InRange(moved, 0.1f, 0.9f);
        Assert.InRange(turned, 0.5f, 6f);
        Assert.InRange(grown, 1.1f, 1.2001f);
        Assert.True(Vector3.Distance(cam.Transform.LocalPosition, start) < 1e-5f);
        Assert.True(MathUtil.Angle(cam.Transform.LocalRotation, startRotation) < 0.01f);
        Assert.Equal(Vector3.One, cam.Transform.LocalScale);
    }
}
