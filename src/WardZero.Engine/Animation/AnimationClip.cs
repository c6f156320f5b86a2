using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Animation;

/// <summary>
/// How values run between keys. Smooth is a cubic Hermite curve whose slopes at inner keys follow
/// their neighbours (flat at the first and last key); rotations given as quaternions ease in and out
/// of each key instead. Step holds each key's value until the next key.
/// </summary>
public enum Interpolation { Linear, Smooth, Step }

internal enum BindingKind { Position, Rotation, Scale, Color, Alpha, LightIntensity, Float }

/// <summary>
/// A piece of animation authored in code: keyframe tracks on the object (path "") or on named
/// descendants (path "Arm/Hand"), and events at clip times. Clips are shared by every animator that
/// plays them; bindings to objects are made per animator.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];
    private float? length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds of one pass: set explicitly, or the last key or event time.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float max = 0f;
            foreach (var t in tracks) max = MathF.Max(max, t.LastTime);
            foreach (var e in events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => length = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A clip length is a finite number of seconds, not negative.");
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AddPosition(string path, params (float Time, Vector3 Value)[] keys) => AddPosition(path, Interpolation.Linear, keys);
    public AnimationClip AddPosition(string path, Interpolation mode, params (float Time, Vector3 Value)[] keys) =>
        Add(new AnimationTrack(path, BindingKind.Position, mode, 3, Times(keys), Flatten(keys, static (v, o) => { o[0] = v.X; o[1] = v.Y; o[2] = v.Z; })));

    public AnimationClip AddScale(string path, params (float Time, Vector3 Value)[] keys) => AddScale(path, Interpolation.Linear, keys);
    public AnimationClip AddScale(string path, Interpolation mode, params (float Time, Vector3 Value)[] keys) =>
        Add(new AnimationTrack(path, BindingKind.Scale, mode, 3, Times(keys), Flatten(keys, static (v, o) => { o[0] = v.X; o[1] = v.Y; o[2] = v.Z; })));

    /// <summary>Local rotation as Euler degrees (applied Z, X, Y); interpolated per angle, so 0 → 720 turns twice.</summary>
    public AnimationClip AddEulerRotation(string path, params (float Time, Vector3 Degrees)[] keys) => AddEulerRotation(path, Interpolation.Linear, keys);
    public AnimationClip AddEulerRotation(string path, Interpolation mode, params (float Time, Vector3 Degrees)[] keys) =>
        Add(new AnimationTrack(path, BindingKind.Rotation, mode, 3, Times(keys), Flatten(keys, static (v, o) => { o[0] = v.X; o[1] = v.Y; o[2] = v.Z; })) { Euler = true });

    /// <summary>Local rotation as quaternions, along the shortest arc between keys.</summary>
    public AnimationClip AddRotation(string path, params (float Time, Quaternion Value)[] keys) => AddRotation(path, Interpolation.Linear, keys);
    public AnimationClip AddRotation(string path, Interpolation mode, params (float Time, Quaternion Value)[] keys) =>
        Add(new AnimationTrack(path, BindingKind.Rotation, mode, 4, Times(keys), Flatten(keys, static (v, o) => { var q = Quaternion.Normalize(v); o[0] = q.X; o[1] = q.Y; o[2] = q.Z; o[3] = q.W; })));

    /// <summary>Colour (alpha included) of the target's <see cref="MeshRenderer"/> material.</summary>
    public AnimationClip AddColor(string path, params (float Time, Color Value)[] keys) => AddColor(path, Interpolation.Linear, keys);
    public AnimationClip AddColor(string path, Interpolation mode, params (float Time, Color Value)[] keys) =>
        Add(new AnimationTrack(path, BindingKind.Color, mode, 4, Times(keys), Flatten(keys, static (v, o) => { o[0] = v.R; o[1] = v.G; o[2] = v.B; o[3] = v.A; })));

    /// <summary>Alpha alone of the target's <see cref="MeshRenderer"/> material colour.</summary>
    public AnimationClip AddAlpha(string path, params (float Time, float Value)[] keys) => AddAlpha(path, Interpolation.Linear, keys);
    public AnimationClip AddAlpha(string path, Interpolation mode, params (float Time, float Value)[] keys) =>
        Add(new AnimationTrack(path, BindingKind.Alpha, mode, 1, Times(keys), Flatten(keys, static (v, o) => o[0] = v)));

    /// <summary>Intensity of the target's <see cref="Light"/>.</summary>
    public AnimationClip AddLightIntensity(string path, params (float Time, float Value)[] keys) => AddLightIntensity(path, Interpolation.Linear, keys);
    public AnimationClip AddLightIntensity(string path, Interpolation mode, params (float Time, float Value)[] keys) =>
        Add(new AnimationTrack(path, BindingKind.LightIntensity, mode, 1, Times(keys), Flatten(keys, static (v, o) => o[0] = v)));

    /// <summary>Any float a component of the target takes, through a setter (one delegate instance per property).</summary>
    public AnimationClip AddFloat<T>(string path, Action<T, float> setter, params (float Time, float Value)[] keys) where T : Component =>
        AddFloat(path, setter, Interpolation.Linear, keys);

    public AnimationClip AddFloat<T>(string path, Action<T, float> setter, Interpolation mode, params (float Time, float Value)[] keys) where T : Component =>
        Add(new AnimationTrack(path, BindingKind.Float, mode, 1, Times(keys), Flatten(keys, static (v, o) => o[0] = v))
        {
            SetterKey = setter,
            BindSetter = go => go.GetComponent<T>() is { } c ? v => setter(c, v) : null,
        });

    /// <summary>
    /// Calls <paramref name="call"/> on the animated object's <typeparamref name="T"/> component when
    /// playback passes <paramref name="time"/>; <paramref name="name"/> names it in the log.
    /// </summary>
    public AnimationClip AddEvent<T>(float time, string name, Action<T> call) where T : class =>
        AddEventCore(new AnimationEvent(time, name, go =>
        {
            var c = go.GetComponent<T>();
            if (c is null) return false;
            call(c);
            return true;
        }));

    /// <summary>Calls <paramref name="call"/> with the animated object when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string name, Action<GameObject> call) =>
        AddEventCore(new AnimationEvent(time, name, go => { call(go); return true; }));

    private AnimationClip AddEventCore(AnimationEvent e)
    {
        if (!float.IsFinite(e.Time) || e.Time < 0f) throw new ArgumentOutOfRangeException(nameof(e), "An event time is a finite number of seconds, not negative.");
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        return this;
    }

    private AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        return this;
    }

    private static float[] Times<T>((float Time, T Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var t = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            t[i] = keys[i].Time;
            if (!float.IsFinite(t[i]) || t[i] < 0f) throw new ArgumentException("Key times are finite seconds, not negative.", nameof(keys));
            if (i > 0 && t[i] <= t[i - 1]) throw new ArgumentException("Key times must increase.", nameof(keys));
        }
        return t;
    }

    private static float[] Flatten<T>((float Time, T Value)[] keys, Action<T, float[]> write)
    {
        var list = new List<float>(keys.Length * 4);
        var tmp = new float[4];
        foreach (var k in keys)
        {
            write(k.Value, tmp);
            for (int c = 0; c < 4; c++) list.Add(tmp[c]);
        }
        return [.. list];
    }
}

/// <summary>An event at a clip time. The call returns false when the object lacks the component it needs.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string name, Func<GameObject, bool> call)
    {
        Time = time;
        Name = name;
        Call = call;
    }

    public float Time { get; }
    public string Name { get; }
    internal Func<GameObject, bool> Call { get; }
}

/// <summary>One animated property: keys (time, values) on a target found by path.</summary>
public sealed class AnimationTrack
{
    private readonly float[] times;
    private readonly float[] values;   // 4 floats reserved per key
    private readonly float[] slopes;   // per key and channel, for smooth curves
    private readonly int channels;

    internal AnimationTrack(string path, BindingKind kind, Interpolation mode, int channels, float[] times, float[] values)
    {
        Path = path ?? "";
        Kind = kind;
        Mode = mode;
        this.channels = channels;
        this.times = times;
        this.values = values;
        slopes = new float[values.Length];
        if (mode == Interpolation.Smooth)
        {
            for (int k = 1; k < times.Length - 1; k++)
            {
                for (int c = 0; c < channels; c++)
                {
                    slopes[k * 4 + c] = (values[(k + 1) * 4 + c] - values[(k - 1) * 4 + c]) / (times[k + 1] - times[k - 1]);
                }
            }
        }
    }

    public string Path { get; }
    public Interpolation Mode { get; }
    internal BindingKind Kind { get; }
    internal bool Euler { get; init; }
    internal object? SetterKey { get; init; }
    internal Func<GameObject, Action<float>?>? BindSetter { get; init; }
    internal float LastTime => times[^1];

    /// <summary>Floats the bound property takes: 3 for position and scale, 4 for rotation (quaternion) and colour, else 1.</summary>
    internal int Width => Kind switch
    {
        BindingKind.Position or BindingKind.Scale => 3,
        BindingKind.Rotation or BindingKind.Color => 4,
        _ => 1,
    };

    /// <summary>Writes the property's value at <paramref name="time"/> into <paramref name="dst"/> (Width floats).</summary>
    internal void Sample(float time, Span<float> dst)
    {
        int n = times.Length;
        int k;
        float s;
        if (n == 1 || time <= times[0]) { k = 0; s = 0f; }
        else if (time >= times[n - 1]) { k = n - 1; s = 0f; }
        else
        {
            int i = Array.BinarySearch(times, time);
            k = i >= 0 ? i : ~i - 1;
            s = i >= 0 ? 0f : (time - times[k]) / (times[k + 1] - times[k]);
        }
        if (s == 0f || Mode == Interpolation.Step)
        {
            Emit(values.AsSpan(k * 4, 4), dst);
            return;
        }
        Span<float> v = stackalloc float[4];
        if (Kind == BindingKind.Rotation && !Euler)
        {
            float e = Mode == Interpolation.Smooth ? s * s * (3f - 2f * s) : s;
            var a = new Quaternion(values[k * 4], values[k * 4 + 1], values[k * 4 + 2], values[k * 4 + 3]);
            var b = new Quaternion(values[k * 4 + 4], values[k * 4 + 5], values[k * 4 + 6], values[k * 4 + 7]);
            var q = Quaternion.Slerp(a, b, e);
            dst[0] = q.X; dst[1] = q.Y; dst[2] = q.Z; dst[3] = q.W;
            return;
        }
        float h = times[k + 1] - times[k];
        for (int c = 0; c < channels; c++)
        {
            float v0 = values[k * 4 + c], v1 = values[(k + 1) * 4 + c];
            if (Mode == Interpolation.Linear) v[c] = v0 + (v1 - v0) * s;
            else
            {
                float s2 = s * s, s3 = s2 * s;
                float m0 = slopes[k * 4 + c] * h, m1 = slopes[(k + 1) * 4 + c] * h;
                v[c] = (2 * s3 - 3 * s2 + 1) * v0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * v1 + (s3 - s2) * m1;
            }
        }
        Emit(v, dst);
    }

    private void Emit(ReadOnlySpan<float> v, Span<float> dst)
    {
        if (Euler)
        {
            var q = MathUtil.Euler(v[0], v[1], v[2]);
            dst[0] = q.X; dst[1] = q.Y; dst[2] = q.Z; dst[3] = q.W;
            return;
        }
        for (int c = 0; c < Width; c++) dst[c] = v[c];
    }
}
