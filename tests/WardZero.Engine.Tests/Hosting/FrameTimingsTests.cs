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
}
