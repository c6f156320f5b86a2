namespace WardZero.Engine.Timing;

/// <summary>
/// The world's clocks. Game time is real time multiplied by <see cref="TimeScale"/>; real
/// ("unscaled") time always runs. Fixed steps consume game time, so a time scale of 0 stops them.
/// The wall clock comes from an injected <see cref="TimeProvider"/> so tests can set the date.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    internal GameTime(TimeProvider clock) => Clock = clock;

    /// <summary>Wall clock (UTC and local); replace it in tests with a fake provider.</summary>
    public TimeProvider Clock { get; set; }

    public DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;
    public DateTime LocalNow => Clock.GetLocalNow().DateTime;

    /// <summary>Game seconds of this frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : deltaTime;
    private float deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start (inside a fixed step: the fixed clock).</summary>
    public float Time => InFixedStep ? (float)FixedTimeDouble : (float)TimeDouble;
    public double TimeDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeDouble;
    public double UnscaledTimeDouble { get; private set; }

    /// <summary>Real seconds since the world started, as the host measured them.</summary>
    public float RealtimeSinceStartup => (float)UnscaledTimeDouble;

    public float FixedTime => (float)FixedTimeDouble;
    public double FixedTimeDouble { get; private set; }

    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplies game time; 0 stops game time, fixed steps and game-time waits.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Length of a fixed step in game seconds (default 0.02), changeable at run time.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>The longest real frame the clock accepts; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the game asks the host for (-1: the host's default).</summary>
    public int TargetFrameRate { get; set; } = -1;

    private double fixedAccumulator;

    internal void BeginFrame(double realDt)
    {
        if (!double.IsFinite(realDt) || realDt < 0) realDt = 0;
        realDt = Math.Min(realDt, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)realDt;
        UnscaledTimeDouble += realDt;
        deltaTime = (float)(realDt * timeScale);
        TimeDouble += deltaTime;
        fixedAccumulator += deltaTime;
    }

    /// <summary>True (and the fixed clock advanced) while another fixed step is due this frame.</summary>
    internal bool NextFixedStep()
    {
        // A little slack keeps float rounding from dropping a step at exact multiples.
        if (fixedAccumulator + 1e-7 < fixedDeltaTime) return false;
        fixedAccumulator -= fixedDeltaTime;
        FixedTimeDouble += fixedDeltaTime;
        return true;
    }
}
