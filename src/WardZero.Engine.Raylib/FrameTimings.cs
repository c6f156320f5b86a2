using System.Diagnostics;

namespace WardZero.Engine.Raylib;

/// <summary>Per-frame work times (logic and whole frame, in ms) with medians and percentiles.</summary>
public sealed class FrameTimings
{
    private readonly List<double> logic = [];
    private readonly List<double> frame = [];

    public int Frames => frame.Count;

    public IEnumerable<(double LogicMs, double FrameMs)> Samples => logic.Zip(frame);

    /// <summary>Milliseconds from process start to the first presented frame (0 headless).</summary>
    public double FirstFrameMs { get; set; }

    /// <summary>Frames at the start left out of the statistics (start-up, first uploads).</summary>
    public int WarmupFrames { get; set; } = 5;

    public void Add(double logicMs, double frameMs)
    {
        logic.Add(logicMs);
        frame.Add(frameMs);
    }

    public double LogicMedian => Percentile(logic, 0.5);
    public double FrameMedian => Percentile(frame, 0.5);
    public double FrameP95 => Percentile(frame, 0.95);

    private double Percentile(List<double> values, double p)
    {
        int skip = values.Count > WarmupFrames * 2 ? WarmupFrames : 0;
        if (values.Count - skip <= 0) return 0;
        var sorted = values.Skip(skip).Order().ToArray();
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double PeakMemoryMb()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
