using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object at step 10 of the frame (game time, or
/// real time with <see cref="UnscaledTime"/>). Each update: if no cross-fade runs, the "Any State"
/// transitions and then the current state's are checked in order and the first that holds fires;
/// then the playing state's time advances, its events fire, and its clip is applied.
/// <para>
/// Triggers stay set until a transition consumes them or <see cref="ResetTrigger"/> clears them.
/// A cross-fade blends from the pose at its start (held) to the new state's live pose over the
/// transition's duration; the old state stops advancing and fires no more events.
/// </para>
/// <para>
/// Events: playback time runs on across loops, and an event at clip time e fires once in every
/// pass, when the time goes from before e to at-or-after it (an event at 0 fires as a state starts
/// playing, an event at the clip's length fires at the end of each pass, once per pass also across
/// a loop boundary, and at the end of a clip that does not loop). A frame long enough to cover
/// several passes fires each pass's events in order (at most 100 passes per frame).
/// </para>
/// <para>
/// Disabled, the animator stops evaluating and keeps its pose, state, time and parameters; enabled
/// again it carries on. <see cref="Rebind"/> returns it to the entry state with default parameters.
/// Colour and alpha tracks animate a copy of the renderer's material, made when the animator first
/// binds to it, so objects that shared the material are not changed with it.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private const int MaxPassesPerFrame = 100;

    private bool enabled = true;
    private AnimatorController? controller;
    private float[] parameterValues = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    // Bindings: one per animated property across all clips of the controller.
    private Binding[] bindings = [];
    private float[] applied = [];
    private float[] snapshot = [];
    private float[] scratch = [];
    private readonly Dictionary<AnimationClip, int[]> trackBindings = [];
    private bool bound;

    private AnimatorState? state;
    private double position;          // seconds of clip time since the state started, across passes
    private bool endReached;
    private int stateSerial;
    private float fadeDuration, fadeElapsed;
    private bool fading;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            ResetParameters();
            bound = false;
            state = null;
            fading = false;
        }
    }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; NotifyEnabledChanged(); }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    /// <summary>Multiplies the playback of every state and the cross-fades.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentStateName => state?.Name;
    public bool IsInTransition => fading;

    /// <summary>Time in the current state in passes of its clip (1.5: half-way through the second pass).</summary>
    public float NormalizedTime
    {
        get
        {
            float len = state?.Clip?.Length ?? 0f;
            return len > 0f ? (float)(position / len) : endReached ? 1f : 0f;
        }
    }

    public bool IsInState(string name) => state?.Name == name;

    protected override void OnActiveChanged(bool active) => World.Animation.SetActive(this, active);

    // ------------------------------------------------------------------ parameters

    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    private void Set(string name, float value, AnimatorParameterType type)
    {
        int i = Find(name, type);
        if (i >= 0) parameterValues[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int i = Find(name, type);
        return i >= 0 ? parameterValues[i] : 0f;
    }

    private int Find(string name, AnimatorParameterType type)
    {
        if (controller is null) return -1;
        if (parameterValues.Length != controller.Parameters.Count) ResetParameters();
        int i = controller.IndexOf(name);
        if (i >= 0 && controller.Parameters[i].Type == type) return i;
        if (warned.Add(name))
        {
            var what = i < 0 ? "does not exist" : $"is a {controller.Parameters[i].Type}, not a {type}";
            World.Log.Warning($"Animator on '{Name}': parameter '{name}' {what} in {controller.Name}.");
        }
        return -1;
    }

    private void ResetParameters()
    {
        if (controller is null) { parameterValues = []; return; }
        var ps = controller.Parameters;
        if (parameterValues.Length != ps.Count) parameterValues = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) parameterValues[i] = ps[i].Type == AnimatorParameterType.Trigger ? 0f : ps[i].DefaultValue;
    }

    // ------------------------------------------------------------------ control

    /// <summary>Jumps to a state at once (no blend), at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = Lookup(stateName);
        if (s is null) return;
        Enter(s, 0f);
        float len = s.Clip?.Length ?? 0f;
        position = Math.Max(0f, normalizedTime) * len;
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        var s = Lookup(stateName);
        if (s is not null) Enter(s, seconds);
    }

    /// <summary>Back to the entry state at time 0, parameters at their defaults, bindings found again.</summary>
    public void Rebind()
    {
        ResetParameters();
        bound = false;
        state = null;
        fading = false;
    }

    private AnimatorState? Lookup(string stateName)
    {
        if (controller?.FindState(stateName) is { } s) return s;
        if (warned.Add("state:" + stateName)) World.Log.Warning($"Animator on '{Name}': no state '{stateName}' in {controller?.Name ?? "(no controller)"}.");
        return null;
    }

    private void Enter(AnimatorState s, float fade)
    {
        EnsureBound();
        if (fade > 0f && state is not null)
        {
            Array.Copy(applied, snapshot, applied.Length);
            fading = true;
            fadeDuration = fade;
            fadeElapsed = 0f;
        }
        else fading = false;
        state = s;
        position = 0;
        endReached = false;
        stateSerial++;
    }

    // ------------------------------------------------------------------ the update

    internal void Tick(float gameDelta, float realDelta)
    {
        if (controller is null) return;
        EnsureBound();
        if (state is null)
        {
            if (controller.EntryState is null) return;
            Enter(controller.EntryState, 0f);
        }
        if (!fading) CheckTransitions();
        var current = state!;
        float dt = (UnscaledTime ? realDelta : gameDelta) * MathF.Max(Speed, 0f);
        float speed = MathF.Max(current.Speed, 0f);
        if (current.SpeedParameterIndex >= 0) speed *= MathF.Max(parameterValues[current.SpeedParameterIndex], 0f);
        Advance(current, dt * speed);
        if (!ReferenceEquals(state, current) || IsDestroyed) return; // an event switched state or removed us
        if (fading) fadeElapsed += dt;
        Apply(current);
        if (fading && fadeElapsed >= fadeDuration) fading = false;
    }

    private void CheckTransitions()
    {
        var current = state!;
        foreach (var t in controller!.AnyStateTransitions)
        {
            if (ReferenceEquals(t.Destination, current) && !t.CanTransitionToSelf) continue;
            if (Holds(t)) { Fire(t); return; }
        }
        foreach (var t in current.Transitions)
        {
            if (Holds(t)) { Fire(t); return; }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            float v = parameterValues[c.Index];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
                _ => (int)v != (int)c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (controller!.Parameters[c.Index].Type == AnimatorParameterType.Trigger) parameterValues[c.Index] = 0f;
        }
        Enter(t.Destination, t.Duration);
    }

    private void Advance(AnimatorState s, float delta)
    {
        var clip = s.Clip;
        double p0 = position, p1 = position + delta;
        position = p1;
        if (clip is null || clip.Events.Count == 0)
        {
            if (clip is not null && !clip.Loop && p1 >= clip.Length) endReached = true;
            return;
        }
        float len = clip.Length;
        int serial = stateSerial;
        if (clip.Loop && len > 0f)
        {
            if (delta <= 0f) return;
            long first = Math.Max(0, (long)Math.Floor(p0 / len) - 1);
            long last = Math.Min((long)Math.Floor(p1 / len), first + MaxPassesPerFrame);
            for (long k = first; k <= last; k++)
            {
                double start = k * (double)len;
                foreach (var e in clip.Events)
                {
                    double q = start + e.Time;
                    if (q >= p0 && q < p1 && !Raise(e, serial)) return;
                }
            }
            return;
        }
        if (endReached) return;
        bool reachesEnd = p1 >= len;
        foreach (var e in clip.Events)
        {
            if (e.Time < p0) continue;
            if (e.Time < p1 || (reachesEnd && e.Time <= len))
            {
                if (!Raise(e, serial)) return;
            }
        }
        if (reachesEnd) endReached = true;
    }

    /// <summary>Calls an event; false when the call changed the state or took the animator out of play.</summary>
    private bool Raise(AnimationEvent e, int serial)
    {
        try
        {
            if (!e.Call(GameObject) && warned.Add("event:" + e.Name))
            {
                World.Log.Warning($"Animator on '{Name}': event '{e.Name}' found no receiver on the object.");
            }
        }
        catch (Exception ex)
        {
            World.Log.Exception(ex, $"Animation event '{e.Name}' on '{Name}'");
        }
        return serial == stateSerial && IsParticipating && !IsDestroyed;
    }

    // ------------------------------------------------------------------ bindings and poses

    private sealed class Binding
    {
        public BindingKind Kind;
        public int Offset;
        public int Width;
        public Transform? Transform;
        public Material? Material;
        public Light? Light;
        public Action<float>? Setter;
        public bool Touched;
    }

    private void EnsureBound()
    {
        if (bound || controller is null) return;
        bound = true;
        if (parameterValues.Length != controller.Parameters.Count) ResetParameters();
        trackBindings.Clear();
        var list = new List<Binding>();
        var byKey = new Dictionary<(string, BindingKind, object?), int>();
        var materials = new Dictionary<MeshRenderer, Material>();
        int offset = 0;
        foreach (var s in controller.States)
        {
            var clip = s.Clip;
            if (clip is null || trackBindings.ContainsKey(clip)) continue;
            var map = new int[clip.Tracks.Count];
            for (int i = 0; i < clip.Tracks.Count; i++)
            {
                var track = clip.Tracks[i];
                var key = (track.Path, track.Kind, track.SetterKey);
                if (!byKey.TryGetValue(key, out int index))
                {
                    index = list.Count;
                    byKey[key] = index;
                    var b = Resolve(track, materials);
                    b.Offset = offset;
                    offset += b.Width;
                    list.Add(b);
                }
                map[i] = index;
            }
            trackBindings[clip] = map;
        }
        bindings = [.. list];
        applied = new float[offset];
        snapshot = new float[offset];
        scratch = new float[offset];
        foreach (var b in bindings) Read(b, applied.AsSpan(b.Offset, b.Width));
    }

    private Binding Resolve(AnimationTrack track, Dictionary<MeshRenderer, Material> materials)
    {
        var b = new Binding { Kind = track.Kind, Width = track.Width };
        var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
        if (target is null)
        {
            if (warned.Add("path:" + track.Path)) World.Log.Warning($"Animator on '{Name}': no child '{track.Path}' to animate.");
            return b;
        }
        switch (track.Kind)
        {
            case BindingKind.Position or BindingKind.Rotation or BindingKind.Scale:
                b.Transform = target;
                break;
            case BindingKind.Color or BindingKind.Alpha:
                if (target.GameObject.GetComponent<MeshRenderer>() is { Material: { } shared } renderer)
                {
                    if (!materials.TryGetValue(renderer, out var own))
                    {
                        own = shared.Clone();
                        renderer.Material = own;
                        materials[renderer] = own;
                    }
                    b.Material = own;
                }
                break;
            case BindingKind.LightIntensity:
                b.Light = target.GameObject.GetComponent<Light>();
                break;
            default:
                b.Setter = track.BindSetter?.Invoke(target.GameObject);
                break;
        }
        return b;
    }

    private static void Read(Binding b, Span<float> v)
    {
        switch (b.Kind)
        {
            case BindingKind.Position when b.Transform is { } t: Write3(t.LocalPosition, v); break;
            case BindingKind.Scale when b.Transform is { } t: Write3(t.LocalScale, v); break;
            case BindingKind.Rotation when b.Transform is { } t:
                var q = t.LocalRotation;
                v[0] = q.X; v[1] = q.Y; v[2] = q.Z; v[3] = q.W;
                break;
            case BindingKind.Color when b.Material is { } m:
                v[0] = m.Color.R; v[1] = m.Color.G; v[2] = m.Color.B; v[3] = m.Color.A;
                break;
            case BindingKind.Alpha when b.Material is { } m: v[0] = m.Color.A; break;
            case BindingKind.LightIntensity when b.Light is { } l: v[0] = l.Intensity; break;
            default: v.Fill(float.NaN); break;
        }

        static void Write3(Vector3 p, Span<float> v) { v[0] = p.X; v[1] = p.Y; v[2] = p.Z; }
    }

    private void Apply(AnimatorState s)
    {
        var clip = s.Clip;
        if (clip is null || !trackBindings.TryGetValue(clip, out var map)) return;
        float len = clip.Length;
        float time = len <= 0f ? 0f : clip.Loop ? (float)(position % len) : (float)Math.Min(position, len);
        foreach (var b in bindings) b.Touched = false;
        for (int i = 0; i < map.Length; i++)
        {
            var b = bindings[map[i]];
            clip.Tracks[i].Sample(time, scratch.AsSpan(b.Offset, b.Width));
            b.Touched = true;
        }
        float w = fading ? MathUtil.Clamp01(fadeDuration > 0f ? fadeElapsed / fadeDuration : 1f) : 1f;
        foreach (var b in bindings)
        {
            if (!b.Touched) continue;
            var now = scratch.AsSpan(b.Offset, b.Width);
            if (w < 1f) Blend(b, snapshot.AsSpan(b.Offset, b.Width), now, w);
            now.CopyTo(applied.AsSpan(b.Offset, b.Width));
            Write(b, now);
        }
    }

    private static void Blend(Binding b, ReadOnlySpan<float> from, Span<float> to, float w)
    {
        if (float.IsNaN(from[0])) return;
        if (b.Kind == BindingKind.Rotation)
        {
            var q = Quaternion.Slerp(new Quaternion(from[0], from[1], from[2], from[3]), new Quaternion(to[0], to[1], to[2], to[3]), w);
            to[0] = q.X; to[1] = q.Y; to[2] = q.Z; to[3] = q.W;
            return;
        }
        for (int c = 0; c < b.Width; c++) to[c] = from[c] + (to[c] - from[c]) * w;
    }

    private static void Write(Binding b, ReadOnlySpan<float> v)
    {
        switch (b.Kind)
        {
            case BindingKind.Position when b.Transform is { } t: t.LocalPosition = new Vector3(v[0], v[1], v[2]); break;
            case BindingKind.Scale when b.Transform is { } t: t.LocalScale = new Vector3(v[0], v[1], v[2]); break;
            case BindingKind.Rotation when b.Transform is { } t: t.LocalRotation = new Quaternion(v[0], v[1], v[2], v[3]); break;
            case BindingKind.Color when b.Material is { } m: m.Color = new Color(v[0], v[1], v[2], v[3]); break;
            case BindingKind.Alpha when b.Material is { } m: m.Color = m.Color.WithAlpha(v[0]); break;
            case BindingKind.LightIntensity when b.Light is { } l: l.Intensity = v[0]; break;
            case BindingKind.Float when b.Setter is { } set: set(v[0]); break;
        }
    }
}
