/*
 * Tests sequences, which place tweens, intervals and callbacks on one timeline and drive them
 * together. A sequence is built by chained calls, then either moved with Goto, which leaves it
 * paused, or played by stepping the host; the Box values and counters show what was applied.
 * Covered are placement, seeking both ways, restart and yoyo loops, pausing, and nesting, where
 * the parent drives its children and ends them when killed.
 */
using WardZero.Engine.Hosting;
using WardZero.Engine.Tweening;
using static WardZero.Engine.Tests.Tweening.TweenFixture;

namespace WardZero.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Append_join_insert_intervals_and_callbacks_land_where_seeked()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        Box a = new(), b = new(), c = new(), d = new();
        var fired = new List<string>();
        int completes = 0;
        var seq = host.World.Tweens.Sequence()
            .Append(Linear(host, a, 10f, 1f))          // 0.5 – 1.5 after the prepend
            .Join(Linear(host, b, 4f, 0.5f))           // 0.5 – 1.0
            .AppendInterval(0.5f)
            .AppendCallback(() => fired.Add("after interval")) // 2.0
            .Append(Linear(host, c, 2f, 1f))           // 2.0 – 3.0
            .Insert(0.25, Linear(host, d, 1f, 0.5f))   // 0.75 – 1.25
            .InsertCallback(0.2, () => fired.Add("early"))     // 0.7
            .PrependInterval(0.5f)
            .OnComplete(() => completes++);
        // Appended items add 1 + 0.5 + 1 s and the prepended interval 0.5 s. The joined and
        // inserted items end earlier and add nothing, but the prepend moves them too: the callback
        // put at 0.2 fires at 0.7.
        Assert.Equal(3f, seq.Duration);

        seq.Goto(1.0);
        // At 1.0 a is halfway, b has just ended and d is 0.25 s into its 0.5 s. The callback at
        // 0.7 fires though the seek jumped past it.
        Assert.Equal((5f, 4f, 0f, 0.5f), (a.Value, b.Value, c.Value, d.Value));
        Assert.Equal(["early"], fired);

        seq.Goto(2.5);
        Assert.Equal((10f, 1f, 1f), (a.Value, c.Value, d.Value));
        seq.Goto(2.75);
        Assert.Equal(1.5f, c.Value);
        Assert.Equal(["early", "after interval"], fired);
        Assert.False(seq.IsPlaying);

        // Back before everything: every tween shows its start again.
        seq.Goto(0.25);
        Assert.Equal((0f, 0f, 0f, 0f), (a.Value, b.Value, c.Value, d.Value));

        seq.Play();
        host.RunUntil(() => !seq.IsActive, 5, "sequence played out");
        Assert.Equal((10f, 4f, 2f, 1f), (a.Value, b.Value, c.Value, d.Value));
        // Seeking back to 0.25 fired nothing but armed both callbacks again, so playing on adds
        // each once more.
        Assert.Equal(["early", "after interval", "early", "after interval"], fired);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Appended_tweens_of_one_value_chain_from_where_the_last_left_it()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var x = new Box();
        var seq = host.World.Tweens.Sequence()
            .Append(Linear(host, x, 10f, 1f))
            .Append(Linear(host, x, 20f, 1f));
        seq.Goto(1.5);
        // The second tween starts from 10, not from the 0 that x held when it was built: 10 + 0.5
        // * 10 = 15.
        Assert.Equal(15f, x.Value);
        seq.Goto(0.5);
        Assert.Equal(5f, x.Value);
        seq.Goto(2);
        Assert.Equal(20f, x.Value);
    }

    [Fact]
    public void Restart_loops_rewind_nested_tweens_and_fire_callbacks_each_pass()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        var x = new Box();
        int atStart = 0, passes = 0, completes = 0;
        var seq = host.World.Tweens.Sequence()
            .InsertCallback(0, () => atStart++)
            .Insert(0.5, Linear(host, x, 1f, 0.5f))
            .SetLoops(3)
            .OnStepComplete(() => passes++)
            .OnComplete(() => completes++);
        host.Step(6); // 0.75 s: half way through the nested tween
        Assert.Equal(0.5f, x.Value);
        host.Step(4); // 1.25 s: second pass, before the nested tween starts again
        Assert.Equal(0f, x.Value);
        host.RunUntil(() => !seq.IsActive, 5, "three passes");
        Assert.Equal((3, 3, 1, 1f), (atStart, passes, completes, x.Value));

        var y = new Box();
        var yoyo = host.World.Tweens.Sequence().Append(Linear(host, y, 1f, 1f)).SetLoops(2, LoopType.Yoyo);
        yoyo.Goto(1.25);
        // 0.25 s into the backward pass: 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, y.Value);
        yoyo.Goto(2);
        Assert.Equal(0f, y.Value);
    }

    [Fact]
    public void Created_paused_real_time_sequence_plays_at_time_scale_zero_and_pauses()
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 32.0);
        int bars = 0;
        var seq = host.World.Tweens.Sequence();
        // The last callback, at 0.4, sets the length of a pass. There bar 4 coincides with bar 0
        // of the next pass, and both count, five a pass.
        for (int i = 0; i < 5; i++) seq.InsertCallback(0.1 * i, () => bars++);
        seq.SetLoops(-1).SetUpdate(realTime: true).Paused();
        host.World.Time.TimeScale = 0f;
        host.Step(32);
        Assert.Equal(0, bars);

        seq.Play();
        host.Step(30); // 0.9375 s: two whole passes of 0.4 s and bars 0 and 1 of the third
        Assert.Equal(12, bars);
        seq.Pause();
        host.Step(30);
        Assert.Equal(12, bars);
        Assert.True(seq.IsActive);
        seq.Play();
        host.Step(4); // 0.125 s more: bar 2 of the third pass
        Assert.Equal(13, bars);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent_and_die_with_it()
    {
        using var host = new HeadlessHost(frameSeconds: Frame);
        Box a = new(), b = new();
        var inner = host.World.Tweens.Sequence().AppendInterval(0.5f).Append(Linear(host, b, 1f, 1f));
        var innerTween = Linear(host, a, 1f, 1f);
        var outer = host.World.Tweens.Sequence().Append(innerTween).Append(inner);
        Assert.Equal(2.5f, outer.Duration);
        Assert.True(inner.IsNested);
        inner.Pause(); // a nested sequence is driven by its parent
        host.Step(16); // 2 s
        // Two seconds are 1 s of innerTween plus 1 s of inner, whose interval takes 0.5 s, leaving
        // b half done. The Pause on inner had no effect.
        Assert.Equal((1f, 0.5f), (a.Value, b.Value));
        outer.Kill();
        Assert.False(inner.IsActive);
        Assert.False(innerTween.IsActive);
        host.Step(8);
        Assert.Equal(0.5f, b.Value);
        // An endless tween has no finite length, so nothing could be placed after it; adding one
        // is refused.
        Assert.Throws<ArgumentException>(() => host.World.Tweens.Sequence().Append(Linear(host, a, 2f, 1f).SetLoops(-1)));
    }
}
