using System.Diagnostics;

namespace WardZero.Engine.Raylib;

/// <summary>
/// Per-frame work times (logic and whole frame, in ms) with medians and percentiles, the passes of
/// the sampled frames (3D, full-screen pass, UI, present) and the draws of every frame. A long run
/// keeps the samples of its last <see cref="KeptFrames"/> to <see cref="KeptFrames"/> × 2 frames
/// only (the statistics then describe that recent stretch), so hours of play hold a few megabytes
/// at most; the frame count and the longest frame stay those of the whole run.
/// </summary>
public sealed class FrameTimings
{
    private readonly List<double> logic = [];
    private readonly List<double> frame = [];
    private readonly List<int> draws = [];
    private readonly List<PassTimes> passes = [];
    private readonly List<FrameFlags> flags = [];
    private int lastCollections0 = GC.CollectionCount(0), lastCollections1 = GC.CollectionCount(1), lastCollections2 = GC.CollectionCount(2);
    private int measureFrom;
    private int dropped;
    private double longest;

    /// <summary>Frames whose samples are kept at least (ten minutes at 60 frames a second).</summary>
    public const int KeptFrames = 36_000;

    public int Frames => dropped + frame.Count;

    /// <summary>How many frames' samples are held now.</summary>
    public int KeptSamples => frame.Count;

    public IEnumerable<(double LogicMs, double FrameMs)> Samples => logic.Zip(frame);

    /// <summary>Milliseconds from process start to the first presented frame (0 headless).</summary>
    public double FirstFrameMs { get; set; }

    /// <summary>
    /// Milliseconds the main thread spent compiling just in time until the first frame was shown:
    /// what the start-up's compile record (or its absence, on a first start) left to the main thread.
    /// </summary>
    public double FirstFrameJitMs { get; set; }

    /// <summary>
    /// Milliseconds from process start to each step of the start-up (the executable names them:
    /// window open, first scene built, ...), in the order they were reached, so a run shows what
    /// the first frame waited for.
    /// </summary>
    public List<(string Step, double Ms)> StartupSteps { get; } = [];

    /// <summary>Frames at the start left out of the statistics (start-up, first uploads).</summary>
    public int WarmupFrames { get; set; } = 5;

    /// <summary>
    /// Adds a frame. <paramref name="passesTimed"/> says the GL was finished after each pass (those
    /// frames lose the overlap of raster and submission, so they run longer), <paramref name="uploaded"/>
    /// that a mesh or texture went up to the GPU during it; the collector's
    /// counts are read here, so every frame knows whether a collection ran during it.
    /// </summary>
    public void Add(double logicMs, double frameMs, int drawCalls = 0, bool passesTimed = false, bool uploaded = false)
    {
        logic.Add(logicMs);
        frame.Add(frameMs);
        draws.Add(drawCalls);
        flags.Add(ReadFlags(passesTimed) | (uploaded ? FrameFlags.Uploaded : FrameFlags.None));
        if (frameMs > longest) longest = frameMs;
        if (Frames == Skip(int.MaxValue)) cpuFrom = (ProcessCpuMs(), Frames);
        if (frame.Count >= 2 * KeptFrames) DropOldest(KeptFrames);
    }

    private void DropOldest(int n)
    {
        logic.RemoveRange(0, n);
        frame.RemoveRange(0, n);
        draws.RemoveRange(0, n);
        flags.RemoveRange(0, n);
        dropped += n;
        passes.RemoveAll(p => p.Frame <= dropped);
    }

    private (double Ms, int Frame) cpuFrom = (-1, 0);
    private (double Ms, int Frame) cpuTo = (-1, 0);

    /// <summary>Call after the last frame: closes the span the CPU time per frame is taken over.</summary>
    public void Finish()
    {
        if (cpuFrom.Ms >= 0) cpuTo = (ProcessCpuMs(), Frames);
    }

    /// <summary>
    /// CPU time of the whole process (every thread: the software rasteriser's too) per measured
    /// frame. Unlike the wall-clock frame time it hardly moves when other work shares the machine,
    /// so it is the steadier figure for comparing two builds.
    /// </summary>
    public double CpuMsPerFrame => cpuTo.Frame > cpuFrom.Frame && cpuFrom.Ms >= 0 ? (cpuTo.Ms - cpuFrom.Ms) / (cpuTo.Frame - cpuFrom.Frame) : 0;

    private static double ProcessCpuMs()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>A frame whose passes were timed (the GL finished at each pass's end).</summary>
    public void AddPasses(in PassTimes p) => passes.Add(p with { Frame = Frames });

    /// <summary>
    /// Statistics from the next frame on (plus the warm-up frames) only: a probe calls this when
    /// the stretch it measures begins, so loading and the start screen stay out.
    /// </summary>
    public void BeginMeasuring()
    {
        measureFrom = Frames;
        cpuFrom = (-1, 0);
    }

    private int switchFrom = -1, switchTo = -1;
    private long switchStart;

    /// <summary>
    /// Marks a scene switch being measured (<c>--switch</c>): called as the switch is asked for,
    /// so the frame in progress is its first.
    /// </summary>
    public void BeginSwitch()
    {
        switchFrom = Frames;
        switchTo = -1;
        switchStart = Stopwatch.GetTimestamp();
        SwitchMs = 0;
    }

    /// <summary>Called on the first update after the new scene's first frame was presented.</summary>
    public void SwitchArrived()
    {
        if (switchFrom < 0) return;
        SwitchMs = Stopwatch.GetElapsedTime(switchStart).TotalMilliseconds;
        switchArrived = Frames;
    }

    private int switchArrived = -1;

    /// <summary>
    /// How many of <see cref="SwitchFrames"/> came before the new scene's first frame (the loading
    /// screen's); the frame that switched, where the new scene's objects start, is the new scene's.
    /// </summary>
    public int SwitchFramesBeforeArrival => switchArrived < 0 ? 0 : Math.Max(0, switchArrived - switchFrom - 1);

    /// <summary>Closes the stretch whose frames count for the switch (the new scene settling in included).</summary>
    public void EndSwitch()
    {
        if (switchFrom >= 0) switchTo = Frames;
    }

    /// <summary>Milliseconds from asking for the switch to the new scene's first presented frame (0: none measured).</summary>
    public double SwitchMs { get; private set; }

    /// <summary>The frames of the switch's stretch (kept samples only).</summary>
    public IEnumerable<double> SwitchFrames
    {
        get
        {
            if (switchFrom < 0) return [];
            int from = Math.Max(0, switchFrom - dropped), to = Math.Min(frame.Count, (switchTo < 0 ? Frames : switchTo) - dropped);
            return to > from ? frame.GetRange(from, to - from) : [];
        }
    }

    private FrameFlags ReadFlags(bool passesTimed)
    {
        int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
        var f = passesTimed ? FrameFlags.PassesTimed : FrameFlags.None;
        if (c0 != lastCollections0) f |= FrameFlags.Collection;
        if (c1 != lastCollections1) f |= FrameFlags.Gen1Collection;
        if (c2 != lastCollections2) f |= FrameFlags.Gen2Collection;
        (lastCollections0, lastCollections1, lastCollections2) = (c0, c1, c2);
        return f;
    }

    /// <summary>
    /// Where the slow frames come from: the measured frames over twice the median, how many of
    /// those had a collection, timed passes or uploads, and the frames with a collection (any, and of the
    /// older generations) among all measured frames.
    /// </summary>
    public SlowFrameCounts SlowFrames
    {
        get
        {
            int skip = Math.Max(0, Skip(Frames) - dropped);
            double limit = 2 * FrameMedian;
            int slow = 0, slowGc = 0, slowTimed = 0, slowUploads = 0, gc = 0, gc1 = 0, gc2 = 0;
            for (int i = skip; i < frame.Count; i++)
            {
                var f = flags[i];
                if ((f & FrameFlags.Collection) != 0) gc++;
                if ((f & FrameFlags.Gen1Collection) != 0) gc1++;
                if ((f & FrameFlags.Gen2Collection) != 0) gc2++;
                if (frame[i] <= limit || limit <= 0) continue;
                slow++;
                if ((f & FrameFlags.Collection) != 0) slowGc++;
                if ((f & FrameFlags.PassesTimed) != 0) slowTimed++;
                if ((f & FrameFlags.Uploaded) != 0) slowUploads++;
            }
            return new SlowFrameCounts(slow, slowGc, slowTimed, slowUploads, gc, gc1, gc2);
        }
    }



    public double LogicMedian => Percentile(logic, 0.5);
    /// <summary>
    /// Median and 95th percentile of the measured frames whose passes were not timed: finishing the
    /// GL after every pass takes away the overlap of raster and submission, so those frames are
    /// slower by the measuring alone (all frames count when none is left).
    /// </summary>
    public double FrameMedian => Percentile(frame, 0.5, untimedOnly: true);
    public double FrameP95 => Percentile(frame, 0.95, untimedOnly: true);

    /// <summary>The longest measured frame, start-up frames left out.</summary>
    public double FrameMax => Percentile(frame, 1.0);

    /// <summary>The longest frame of the whole run, the first frames included.</summary>
    public double LongestFrameMs => Frames == 0 ? 0 : longest;

    public double DrawCallsMedian => Percentile(draws.ConvertAll(d => (double)d), 0.5);

    /// <summary>Medians of the timed passes within the measured frames.</summary>
    public PassTimes PassMedians
    {
        get
        {
            int from = Skip(Frames);
            var measured = passes.Where(p => p.Frame > from).ToList();
            if (measured.Count == 0) measured = passes;
            if (measured.Count == 0) return default;
            static double Med(IEnumerable<double> v)
            {
                var a = v.Order().ToArray();
                return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) * 0.5;
            }
            return new PassTimes(Med(measured.Select(p => p.SceneMs)), Med(measured.Select(p => p.PostMs)),
                Med(measured.Select(p => p.UiMs)), Med(measured.Select(p => p.PresentMs))) { Frame = measured.Count };
        }
    }

    private int Skip(int count)
    {
        int skip = measureFrom + WarmupFrames;
        return count > skip + WarmupFrames ? skip : count > WarmupFrames * 2 ? WarmupFrames : 0;
    }

    private double Percentile(List<double> values, double p, bool untimedOnly = false)
    {
        int skip = Math.Max(0, Skip(dropped + values.Count) - dropped);
        if (values.Count - skip <= 0) return 0;
        var measured = values.Skip(skip);
        if (untimedOnly)
        {
            var untimed = measured.Where((_, i) => (flags[skip + i] & FrameFlags.PassesTimed) == 0).ToArray();
            if (untimed.Length > 0) measured = untimed;
        }
        var sorted = measured.Order().ToArray();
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

[Flags]
internal enum FrameFlags : byte
{
    None = 0,
    PassesTimed = 1,
    Collection = 2,
    Gen1Collection = 4,
    Gen2Collection = 8,
    Uploaded = 16,
}

/// <summary>
/// The measured frames over twice the median (<see cref="Slow"/>), those of them during which the
/// collector ran, whose passes were timed or that uploaded a mesh or texture, and the frames with a collection of any generation,
/// of generation 1 or 2, and of generation 2 among all measured frames.
/// </summary>
public readonly record struct SlowFrameCounts(int Slow, int SlowWithCollection, int SlowPassesTimed, int SlowWithUploads, int FramesWithCollection, int FramesWithGen1, int FramesWithGen2);

/// <summary>
/// Where a frame's time went, in ms: the 3D view (captures included), the full-screen pass, the
/// canvases and the present. <see cref="Frame"/> is the frame's number (in medians: how many
/// frames were timed).
/// </summary>
public readonly record struct PassTimes(double SceneMs, double PostMs, double UiMs, double PresentMs)
{
    public int Frame { get; init; }
}
