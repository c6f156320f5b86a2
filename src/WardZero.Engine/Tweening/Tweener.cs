using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Tweening;

/// <summary>
/// A tween of a value of type <typeparamref name="T"/>. The start value is read when the tween starts
/// (after its delay, or when a sequence first reaches it), so chained tweens pick up where the last
/// one left the value.
/// </summary>
public abstract class Tweener<T> : Tweener where T : struct
{
    internal T startValue;
    internal T endValue;
    internal T endSetting;

    private protected Tweener(TweenManager manager, T end, float duration) : base(manager, duration) => endSetting = end;

    /// <summary>The value the tween started from (meaningful once it has started).</summary>
    public T StartValue => startValue;

    /// <summary>The value it ends on (for a relative tween: known once it has started).</summary>
    public T EndValue => started ? endValue : endSetting;

    public bool IsRelative => relative;

    private protected abstract T Read();
    private protected abstract void Write(T value);
    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);

    private bool fromApplied;

    private protected override void Startup()
    {
        if (fromApplied)
        {
            // From() already chose both ends and showed the start.
            fromApplied = false;
            return;
        }
        startValue = Read();
        endValue = relative ? Add(startValue, endSetting) : endSetting;
    }

    private protected override void Apply(float amount) => Write(Lerp(startValue, endValue, amount));

    /// <summary>
    /// Sends the tween somewhere else: from the current value (or its old start) to
    /// <paramref name="newEnd"/>, over <paramref name="newDuration"/> seconds if given, from the top of
    /// its timeline and playing. Making a new tween after killing the old one does the same.
    /// </summary>
    public Tweener<T> ChangeEndValue(T newEnd, float newDuration = -1f, bool snapStartValue = true)
    {
        if (killed || parent is not null) return this;
        if (newDuration >= 0f) duration = Sanitize(newDuration);
        var oldStart = startValue;
        bool hadStarted = started;
        endSetting = newEnd;
        relative = false;
        Startup();
        if (hadStarted && !snapStartValue) startValue = oldStart;
        started = true;
        completed = false;
        currentLoop = -1;
        delay = 0f;
        MoveTo(0);
        if (killed) return this;
        Reanchor(position);
        playing = true;
        return this;
    }

    /// <summary>
    /// Plays from <see cref="EndValue"/> back to the current value instead: the end value is shown at
    /// once and the current value becomes the target.
    /// </summary>
    public Tweener<T> From()
    {
        if (started || parent is not null) return this;
        var current = Read();
        var from = relative ? Add(current, endSetting) : endSetting;
        relative = false;
        endSetting = current;
        startValue = from;
        endValue = current;
        fromApplied = true;
        Write(from);
        return this;
    }
}

/// <summary>The arithmetic a tweened value type needs.</summary>
public interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
}

public readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
}

/// <summary>Integers interpolate as real numbers and round half to even, as every shown amount does.</summary>
public readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float t) => MathUtil.RoundToInt(a + ((double)b - a) * t);
    public static int Add(int a, int b) => a + b;
}

public readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

public readonly struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
}

public readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

/// <summary>A value reached through a getter and a setter: fields, properties, mixer levels, anything.</summary>
public sealed class SetterTween<T, TMath> : Tweener<T> where T : struct where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;

    internal SetterTween(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration)
        : base(manager, end, duration)
    {
        this.getter = getter;
        this.setter = setter;
    }

    private protected override T Read() => getter();
    private protected override void Write(T value) => setter(value);
    private protected override T Lerp(T a, T b, float t) => TMath.Lerp(a, b, t);
    private protected override T Add(T a, T b) => TMath.Add(a, b);
}
