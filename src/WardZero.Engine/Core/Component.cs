namespace WardZero.Engine.Core;

/// <summary>
/// A piece of data or behaviour attached to a <see cref="Core.GameObject"/>. Plain components
/// (colliders, renderers, lights) have no callbacks; see <see cref="Behaviour"/> for those.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public GameWorld World => GameObject.World;

    public override string Name
    {
        get => gameObject?.Name ?? "";
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(GameObject owner) => gameObject = owner;
    internal GameObject? Owner => gameObject;

    /// <summary>
    /// Whether the component takes part in the world now: its object is active in the hierarchy and
    /// (for components that can be switched) it is enabled.
    /// </summary>
    public virtual bool IsActiveAndEnabled => gameObject is not null && !IsDestroyed && gameObject.ActiveInHierarchy;

    /// <summary>Set once its last callbacks ran; keeps them from running twice.</summary>
    internal bool Retired { get; set; }

    /// <summary>True while the component takes part in its world systems.</summary>
    internal bool IsParticipating { get; set; }

    /// <summary>
    /// Brings <see cref="IsParticipating"/> in line with the object's state and tells the component
    /// when it changed. Called on activation, enable, wake and destroy.
    /// </summary>
    internal virtual void RefreshParticipation()
    {
        bool should = IsActiveAndEnabled && Owner is { AwaitingWake: false };
        if (should == IsParticipating) return;
        IsParticipating = should;
        OnActiveChanged(should);
    }

    /// <summary>Components with their own enabled switch call this when it changes.</summary>
    protected void NotifyEnabledChanged()
    {
        if (Owner is not null) RefreshParticipation();
    }

    /// <summary>Plain components override this to register with a world system (physics, rendering, audio).</summary>
    protected virtual void OnActiveChanged(bool active) { }

    /// <summary>Called once when the component is destroyed, after it stopped taking part.</summary>
    protected internal virtual void OnComponentDestroyed() { }
}
