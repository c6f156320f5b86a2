namespace WardZero.Engine.Audio.Synthesis;

/// <summary>
/// A value over time (seconds from the start of whatever uses it): a frequency, a gain, a cutoff.
/// A plain number converts to a constant curve, so most parameters take either.
/// </summary>
public abstract class Curve
{
    public abstract float Evaluate(double time);

    /// <summary>True when the value never changes (lets filters skip recomputing).</summary>
    public virtual bool IsConstant => false;

    public static implicit operator Curve(float value) => new ConstantCurve(value);

    public static Curve operator *(Curve a, Curve b) => Multiply(a, b);

    public static Curve operator +(Curve a, Curve b) => Add(a, b);

    public static Curve Constant(float value) => new ConstantCurve(value);

    /// <summary>A straight line from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then holds.</summary>
    public static Curve Ramp(float from, float to, double seconds) => Breakpoints((0, from), (seconds, to));

    /// <summary>An exponential slide (even steps in pitch) from one value to another, then holds. Both must be above 0.</summary>
    public static Curve Glide(float from, float to, double seconds) => new GlideCurve(from, to, seconds);

    /// <summary>Straight lines through (time, value) points; holds the first value before and the last after.</summary>
    public static Curve Breakpoints(params (double Time, float Value)[] points) => new BreakpointCurve(points);

    public static Curve FromFunction(Func<double, float> function) => new FunctionCurve(function);

    public static Curve Multiply(Curve a, Curve b) => new ProductCurve(a, b);

    public static Curve Add(Curve a, Curve b) => new SumCurve(a, b);

    /// <summary>This curve starting later: before <paramref name="seconds"/> it reads its value at 0.</summary>
    public Curve Delayed(double seconds) => new FunctionCurve(t => Evaluate(Math.Max(0, t - seconds)));

    /// <summary>
    /// A pitch wobble: multiplies by 2^(depth/12 · sin(2π·rate·t)), fading in over
    /// <paramref name="fadeInSeconds"/> after <paramref name="delaySeconds"/>.
    /// </summary>
    public Curve WithVibrato(float rateHz, float depthSemitones, double delaySeconds = 0, double fadeInSeconds = 0) =>
        new VibratoCurve(this, rateHz, depthSemitones, delaySeconds, fadeInSeconds);

    private sealed class ConstantCurve(float value) : Curve
    {
        public override float Evaluate(double time) => value;
        public override bool IsConstant => true;
    }

    private sealed class GlideCurve : Curve
    {
        private readonly float from;
        private readonly double seconds;
        private readonly double logRatio;
        private readonly float to;

        public GlideCurve(float from, float to, double seconds)
        {
            if (from <= 0 || to <= 0) throw new ArgumentOutOfRangeException(nameof(from), "A glide needs values above 0.");
            this.from = from;
            this.to = to;
            this.seconds = Math.Max(seconds, 1e-9);
            logRatio = Math.Log(to / (double)from);
        }

        public override float Evaluate(double time)
        {
            if (time <= 0) return from;
            if (time >= seconds) return to;
            return (float)(from * Math.Exp(logRatio * time / seconds));
        }
    }

    private sealed class BreakpointCurve : Curve
    {
        private readonly double[] times;
        private readonly float[] values;

        public BreakpointCurve((double Time, float Value)[] points)
        {
            if (points is null || points.Length == 0) throw new ArgumentException("A breakpoint curve needs at least one point.", nameof(points));
            var sorted = points.OrderBy(p => p.Time).ToArray();
            times = sorted.Select(p => p.Time).ToArray();
            values = sorted.Select(p => p.Value).ToArray();
        }

        public override bool IsConstant => values.All(v => v == values[0]);

        public override float Evaluate(double time)
        {
            if (time <= times[0]) return values[0];
            int last = times.Length - 1;
            if (time >= times[last]) return values[last];
            int i = Array.BinarySearch(times, time);
            if (i >= 0) return values[i];
            i = ~i; // first point after time
            double t0 = times[i - 1], t1 = times[i];
            double f = (time - t0) / (t1 - t0);
            return (float)(values[i - 1] + (values[i] - values[i - 1]) * f);
        }
    }

    private sealed class FunctionCurve(Func<double, float> function) : Curve
    {
        public override float Evaluate(double time) => function(time);
    }

    private sealed class ProductCurve(Curve a, Curve b) : Curve
    {
        public override float Evaluate(double time) => a.Evaluate(time) * b.Evaluate(time);
        public override bool IsConstant => a.IsConstant && b.IsConstant;
    }

    private sealed class SumCurve(Curve a, Curve b) : Curve
    {
        public override float Evaluate(double time) => a.Evaluate(time) + b.Evaluate(time);
        public override bool IsConstant => a.IsConstant && b.IsConstant;
    }

    private sealed class VibratoCurve(Curve inner, float rateHz, float depthSemitones, double delay, double fadeIn) : Curve
    {
        public override float Evaluate(double time)
        {
            float v = inner.Evaluate(time);
            if (time < delay) return v;
            float depth = depthSemitones * (fadeIn > 0 ? (float)Math.Min(1, (time - delay) / fadeIn) : 1f);
            // The wobble's phase is wrapped in double so long sounds keep single-precision sines accurate.
            double cycles = rateHz * (time - delay);
            float phase = (float)(cycles - Math.Floor(cycles));
            return v * MathF.Exp(depth * (MathF.Log(2f) / 12f) * MathF.Sin(2f * MathF.PI * phase));
        }
    }
}

/// <summary>Amplitude shapes.</summary>
public static class Envelope
{
    /// <summary>
    /// Attack to 1, decay to <paramref name="sustain"/>, hold while the note is held
    /// (<paramref name="holdSeconds"/> from the start, the "gate"), then release to 0. A release that
    /// begins during attack or decay starts from the level reached.
    /// </summary>
    public static Curve Adsr(double attack, double decay, float sustain, double release, double holdSeconds)
    {
        double a = Math.Max(attack, 1e-6), d = Math.Max(decay, 1e-6), r = Math.Max(release, 1e-6);
        float Level(double t)
        {
            if (t < a) return (float)(t / a);
            if (t < a + d) return (float)(1 - (1 - sustain) * (t - a) / d);
            return sustain;
        }
        float releaseFrom = Level(holdSeconds);
        return Curve.FromFunction(t =>
        {
            if (t < 0) return 0f;
            if (t < holdSeconds) return Level(t);
            double since = t - holdSeconds;
            return since >= r ? 0f : (float)(releaseFrom * (1 - since / r));
        });
    }

    /// <summary>A strike: a linear attack, then an exponential fall with time constant <paramref name="decay"/> (−8.7 dB per decay).</summary>
    public static Curve Percussive(double attack, double decay) => Curve.FromFunction(t =>
    {
        if (t < 0) return 0f;
        if (t < attack) return (float)(t / attack);
        return (float)Math.Exp(-(t - attack) / Math.Max(decay, 1e-6));
    });

    /// <summary>Any shape through (time, level) points.</summary>
    public static Curve Breakpoints(params (double Time, float Value)[] points) => Curve.Breakpoints(points);
}
