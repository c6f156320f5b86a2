using System.Collections;
using WardZero.Engine.Physics;
using WardZero.Engine.Timing;

namespace WardZero.Engine.Core;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks. The order in which the runtime
/// calls them is documented on <see cref="LifecycleState"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal LifecycleState State { get; set; } = LifecycleState.Created;
    internal int Order { get; set; }
    internal bool JoinQueued { get; set; }
    internal bool StartQueued { get; set; }
    internal bool InPhaseLists { get; set; }

    public LifecycleState Lifecycle => State;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed && Owner is not null) RefreshParticipation();
        }
    }

    public override bool IsActiveAndEnabled => enabled && base.IsActiveAndEnabled;

    internal override void RefreshParticipation() => World.Lifecycle.Refresh(this);

    // Lifecycle callbacks. Overriding one is what subscribes the behaviour to that phase.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Trigger contacts, reported by the physics step for triggers on this object or its body.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // Timed sequences and delayed calls; they die with this behaviour.
    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => World.Scheduler.Stop(routine);
    public void StopAllCoroutines() => World.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="delay"/> game seconds, keyed by its name.</summary>
    public void Invoke(Action operation, float delay) => World.Scheduler.Invoke(this, operation, delay, realTime: false, repeat: -1);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="delay"/> real seconds (ignores the time scale).</summary>
    public void InvokeRealtime(Action operation, float delay) => World.Scheduler.Invoke(this, operation, delay, realTime: true, repeat: -1);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="delay"/>, then every <paramref name="period"/> game seconds.</summary>
    public void InvokeRepeating(Action operation, float delay, float period) => World.Scheduler.Invoke(this, operation, delay, realTime: false, repeat: period);

    public void CancelInvoke(Action operation) => World.Scheduler.Cancel(this, operation.Method.Name);
    public void CancelInvoke() => World.Scheduler.CancelAll(this);
    public bool IsInvoking(Action operation) => World.Scheduler.IsPending(this, operation.Method.Name);
    public bool IsInvoking() => World.Scheduler.IsPending(this, null);
}

/// <summary>
/// Where a behaviour is in its life. The runtime calls, in this order:
/// <list type="number">
/// <item>Awake — once, when the builder or template that made the object returns (at once for a
/// component added to a live object), or when an inactive object first becomes active.</item>
/// <item>OnEnable — right after Awake and whenever it becomes enabled and active again.</item>
/// <item>Start — once, at step 4 of the next frame (before its first FixedUpdate or Update).</item>
/// <item>FixedUpdate (step 5, per fixed step), Update (7), LateUpdate (11) — every frame while enabled.</item>
/// <item>OnDisable — when disabled, deactivated or destroyed.</item>
/// <item>OnDestroy — once, at the end of the frame of a Destroy call, or at once on a scene unload.</item>
/// </list>
/// Inside a phase behaviours run by <see cref="ExecutionOrderAttribute"/>, then creation order.
/// A behaviour enabled or created during a phase joins the phases from the next frame's step 4.
/// </summary>
public enum LifecycleState
{
    Created,
    Awake,
    Started,
    Destroyed,
}
