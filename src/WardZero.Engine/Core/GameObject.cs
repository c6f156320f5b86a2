/*
 * Keeps an object's components and its cached active state, and passes changes on to the owning
 * world. Construction attaches a Transform, lists it as the first component and registers the
 * object; later components are attached and listed before the registry hears of them. SetActive
 * and parent changes both end in RefreshHierarchy, which walks down the tree and has the lifecycle
 * system refresh objects whose effective state flipped. Lookups scan the component list, and the
 * Transform links extend them to descendants or ancestors. Most static methods need a current
 * world on the calling thread.
 */
using System.Numerics;
using WardZero.Engine.Scenes;

namespace WardZero.Engine.Core;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and a list of components.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    /// <summary>
    /// Cached outcome of the own flag and the parent's state. RefreshHierarchy compares against it
    /// to detect a flip, so a write elsewhere changes which notifications follow.
    /// </summary>
    private bool activeInHierarchy = true;
    private string name;

    public GameWorld World { get; }
    public Scene? Scene { get; internal set; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>True while the world holds this object back from waking (inside a builder or template).</summary>
    internal bool AwaitingWake { get; set; }

    /// <summary>Creates an object in the scene now being built, or else the active scene, of the current world.</summary>
    public GameObject(string name = "GameObject") : this(GameWorld.Current, name, null) { }

    public GameObject(string name, Transform? parent) : this(GameWorld.Current, name, parent) { }

    internal GameObject(GameWorld world, string name, Transform? parent)
    {
        World = world;
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        World.Objects.Register(this, parent);
    }

    public override string Name
    {
        get => name;
        set => name = value;
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// The destroyed test makes this false as soon as the object is marked, before the cached flag
    /// is recomputed.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (handy when a constructor takes arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'.");
        // The pattern tests the reference itself, not the overloaded equality, so a component
        // whose owner is destroyed still counts as attached.
        if (component.Owner is not null) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        component.Attach(this);
        components.Add(component);
        World.Objects.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            // Destroyed components can stay listed until their entry is removed, so they are
            // skipped here. The earliest added match wins, and T may be an interface.
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result first.
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            // The search includes this object, and inactive ones are passed over one by one.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// List removal uses Equals, which compares references, so an entry already marked destroyed is
    /// still found.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        World.Objects.OnParentChanged(this, oldParent, newParent);
        // The new parent may differ in active state. The Transform must already point to it,
        // because the refresh reads Transform.Parent.
        RefreshHierarchy();
    }

    /// <summary>Recomputes active-in-hierarchy for this object and its descendants and tells components that changed.</summary>
    internal void RefreshHierarchy()
    {
        // A root counts as having an active parent. Example: with A active and its child B
        // switched off, hiding A flips A from true to false, while B stays false and gets no
        // notification.
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            if (!AwaitingWake) World.Lifecycle.OnObjectActivationChanged(this);
        }
        // Children come last because they read the flag just stored above.
        foreach (var child in Transform.Children) child.GameObject.RefreshHierarchy();
    }

    /// <summary>
    /// Sets the cache without notifying components or visiting children; a later refresh reports
    /// only a difference from this value.
    /// </summary>
    internal void ForceHierarchyFlag(bool value) => activeInHierarchy = value;

    // Static access points in the style the design's code expects; they use the world on this thread.
    public static GameObject? Find(string nameOrPath) => GameWorld.Current.Objects.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => GameWorld.Current.Objects.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => GameWorld.Current.Objects.FindAllWithTag(tag);

    public static void Destroy(EngineObject? obj, float delay = 0f) => GameWorld.Current.Objects.Destroy(obj, delay);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameWorld.Current.Objects.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        GameWorld.Current.Objects.Instantiate(template, parent);

    public static void DontDestroyOnLoad(GameObject obj) => obj.World.Objects.KeepAcrossScenes(obj);
}
