/*
 * Feeds made-up frame durations into FrameTimings and checks the summary it gives. The tests cover
 * bounded storage over long runs, the separate treatment of frames whose passes were timed, and
 * the linking of garbage collections to the frame they fell in.
 */
using WardZero.Engine.Raylib;

namespace WardZero.Engine.Tests.Hosting;

public class FrameTimingsTests
{
    [Fact]
    public void Hours_of_frames_keep_a_bounded_stretch_of_samples_and_the_whole_run_count_and_longest_frame()
    {
        var t = new FrameTimings();
        const int frames = 2 * 60 * 60 * 60; // two hours at 60 frames a second
        for (int i = 0; i < frames; i++)
        {
            // The one spike comes at frame 10 and the first half runs at 9 ms. A median of 4
            // therefore shows old samples were dropped, while the longest frame is remembered
            // without its sample.
            double ms = i == 10 ? 250.0 : i < frames / 2 ? 9.0 : 4.0;
            t.Add(ms * 0.5, ms, drawCalls: 3);
        }
        Assert.Equal(frames, t.Frames);
        Assert.InRange(t.KeptSamples, FrameTimings.KeptFrames, 2 * FrameTimings.KeptFrames);
        Assert.Equal(250.0, t.LongestFrameMs);
        Assert.Equal(4.0, t.FrameMedian); // the recent stretch
        Assert.Equal(2.0, t.LogicMedian);
        Assert.Equal(3.0, t.DrawCallsMedian);
    }

    [Fact]
    public void Frames_slowed_by_timing_their_passes_stay_out_of_the_median_and_p95_but_count_as_slow_and_longest()
    {
        var t = new FrameTimings { WarmupFrames = 0 };
        for (int i = 0; i < 100; i++)
        {
            // Ten of the 100 frames are timed. Of the other 90, 81 take 10 ms and 9 take 12 ms, so
            // p95 is 12; with the timed ones included it would be 30.
            bool timed = i % 10 == 9;
            t.Add(1.0, timed ? 30.0 : i < 90 ? 10.0 : 12.0, passesTimed: timed);
        }
        Assert.Equal(10.0, t.FrameMedian);
        Assert.Equal(12.0, t.FrameP95);
        Assert.Equal(30.0, t.FrameMax);
        var slow = t.SlowFrames;
        Assert.Equal(10, slow.Slow);
        Assert.Equal(10, slow.SlowPassesTimed);
    }

    [Fact]
    public void A_collection_during_a_frame_is_told_with_that_frame()
    {
        var t = new FrameTimings { WarmupFrames = 0 };
        for (int i = 0; i < 20; i++) t.Add(1.0, 10.0);
        // Runs between two Add calls, so it is credited to the 50 ms frame reported next.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        t.Add(1.0, 50.0);
        for (int i = 0; i < 20; i++) t.Add(1.0, 10.0);
        var slow = t.SlowFrames;
        Assert.Equal(1, slow.Slow);
        Assert.Equal(1, slow.SlowWithCollection);
        // The runtime may collect on its own during the test, so only bounds are checked, not an
        // exact count.
        Assert.InRange(slow.FramesWithGen2, 1, slow.FramesWithCollection);
    }
}
