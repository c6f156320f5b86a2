using System.Numerics;
using WardZero.Engine.Scenes;

namespace WardZero.Engine.Core;

/// <summary>
/// Every object of a world: creation, waking, finding, keeping across scenes and destruction.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly GameWorld world;
    private readonly List<GameObject> all = [];
    private readonly List<GameObject> pendingWake = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private int buildDepth;

    internal ObjectRegistry(GameWorld world) => this.world = world;

    /// <summary>Live objects (not destroyed), in creation order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.IsDestroyed) yield return go;
        }
    }

    public int Count => all.Count;

    /// <summary>
    /// Holds back Awake for everything created until the returned scope ends, so a builder can set
    /// fields first. Scopes nest; the outermost one wakes the objects of live scenes.
    /// </summary>
    public IDisposable BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(ObjectRegistry owner) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            owner.buildDepth--;
            if (owner.buildDepth == 0) owner.WakePending();
        }
    }

    internal void Register(GameObject go, Transform? parent)
    {
        all.Add(go);
        var scene = parent?.GameObject.Scene ?? world.Scenes.SceneForNewObjects;
        go.Scene = scene;
        if (buildDepth > 0 || !scene.IsLive)
        {
            go.AwaitingWake = true;
            pendingWake.Add(go);
        }
        if (parent is null) scene.AddRoot(go);
        else go.Transform.SetParent(parent, false);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (go.AwaitingWake) return;
        c.RefreshParticipation();
    }

    internal void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null) go.Scene?.RemoveRoot(go);
        if (newParent is null)
        {
            go.Scene?.AddRoot(go);
        }
        else
        {
            var scene = newParent.GameObject.Scene;
            foreach (var t in go.Transform.SelfAndDescendants()) t.GameObject.Scene = scene;
        }
    }

    /// <summary>Wakes objects whose builder finished and whose scene is live.</summary>
    internal void WakePending()
    {
        if (pendingWake.Count == 0) return;
        var batch = pendingWake.ToArray();
        pendingWake.Clear();
        foreach (var go in batch)
        {
            if (go.IsDestroyed) continue;
            if (go.Scene is { IsLive: false }) { pendingWake.Add(go); continue; }
            go.AwaitingWake = false;
        }
        foreach (var go in batch)
        {
            if (go.IsDestroyed || go.AwaitingWake) continue;
            go.ForceHierarchyFlag(ComputeActive(go));
            if (!go.ActiveInHierarchy) continue;
            world.Lifecycle.OnObjectActivationChanged(go);
        }
    }

    private static bool ComputeActive(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
        }
        return true;
    }

    public GameObject Create(string name, Transform? parent = null) => new(world, name, parent);

    public GameObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, null, null, parent, worldPose: false);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, position, rotation, parent, worldPose: true);

    private GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPose)
    {
        using (BeginBuild())
        {
            var root = new GameObject(world, template.Name, parent);
            template.Build(root);
            if (worldPose)
            {
                root.Transform.SetPositionAndRotation(position!.Value, rotation!.Value);
            }
            return root;
        }
    }

    /// <summary>Moves a root object (and its tree) out of its scene so it survives scene switches.</summary>
    public void KeepAcrossScenes(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        var kept = world.Scenes.KeptScene;
        if (root.Scene == kept) return;
        root.Scene?.RemoveRoot(root);
        foreach (var t in root.Transform.SelfAndDescendants()) t.GameObject.Scene = kept;
        kept.AddRoot(root);
    }

    // ---- finding ----

    private bool Findable(GameObject go) => go.ActiveInHierarchy && InLoadedScene(go);

    /// <summary>
    /// Objects of a scene still building in the background stay out of sight until it is switched
    /// in; the builder itself can still find what it made.
    /// </summary>
    private bool InLoadedScene(GameObject go) =>
        go.Scene is not { IsLive: false } scene || ReferenceEquals(scene, world.Scenes.SceneForNewObjects);

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/UI_Manager").</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/', StringComparison.Ordinal);
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var go in AllObjects())
            {
                if (go.Transform.Parent is not null || go.Name != rootName || !Findable(go)) continue;
                if (slash < 0) return go;
                var t = go.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in AllObjects())
        {
            if (go.Name == nameOrPath && Findable(go)) return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects())
        {
            if (go.Tag == tag && Findable(go)) return go;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllObjects())
        {
            if (go.Tag == tag && Findable(go)) list.Add(go);
        }
        return list;
    }

    /// <summary>First component of a type on an active object (optionally also on inactive ones).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects())
        {
            if (!InLoadedScene(go) || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects())
        {
            if (!InLoadedScene(go) || (!includeInactive && !go.ActiveInHierarchy)) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list;
    }

    // ---- destruction ----

    /// <summary>
    /// Destroys an object (with its descendants) or a single component. It compares as gone at once;
    /// its last callbacks run at the end of the frame. With a delay, in game seconds, it goes then.
    /// </summary>
    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            world.Scheduler.After(delay, realTime: false, () => Destroy(obj));
            return;
        }
        if (obj is Transform t) obj = t.GameObject;
        switch (obj)
        {
            case GameObject go:
                var tree = go.Transform.SelfAndDescendants().Select(x => x.GameObject).ToArray();
                foreach (var g in tree) MarkDestroyed(g);
                foreach (var g in tree) g.RefreshHierarchy();
                pendingDestroy.Add(go);
                break;
            case Component c:
                c.IsDestroyed = true;
                if (c is not Behaviour) c.RefreshParticipation();
                pendingDestroy.Add(c);
                break;
        }
    }

    private static void MarkDestroyed(GameObject g)
    {
        g.IsDestroyed = true;
        foreach (var c in g.Components)
        {
            c.IsDestroyed = true;
            if (c is not Behaviour and not Transform) c.RefreshParticipation();
        }
    }

    /// <summary>Destroys now, running the callbacks at once (scene unloads and tests).</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null) return;
        if (obj is Transform t) obj = t.GameObject;
        if (!obj.IsDestroyed) Destroy(obj);
        Retire(obj);
        pendingDestroy.Remove(obj);
    }

    /// <summary>End of frame: destroyed objects disable, get OnDestroy, and leave the world.</summary>
    internal void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy.ToArray();
        pendingDestroy.Clear();
        foreach (var o in batch) Retire(o);
        all.RemoveAll(static g => g.IsDestroyed);
    }

    private void Retire(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                var tree = go.Transform.SelfAndDescendants().Select(x => x.GameObject).ToArray();
                foreach (var g in tree)
                {
                    foreach (var c in g.Components.ToArray()) RetireComponent(c);
                }
                world.Tweens.KillTarget(go);
                if (go.Transform.Parent is { } p) p.DetachChildForDestroy(go.Transform);
                else go.Scene?.RemoveRoot(go);
                break;
            case Component c:
                RetireComponent(c);
                c.Owner?.RemoveComponentEntry(c);
                break;
        }
    }

    private void RetireComponent(Component c)
    {
        // A component can be reached twice (destroyed alone, then with its object): tear it down once.
        if (c.Retired) return;
        c.Retired = true;
        if (c is Behaviour b) world.Lifecycle.Retire(b);
        else if (c.IsParticipating) c.RefreshParticipation();
        try { c.OnComponentDestroyed(); }
        catch (Exception e) { world.Log.Exception(e, $"destroying {c}"); }
        world.Tweens.KillTarget(c);
    }

    /// <summary>Unloads a scene: every object in it is destroyed now, with its callbacks.</summary>
    internal void DestroySceneObjects(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyImmediate(root);
        all.RemoveAll(static g => g.IsDestroyed);
    }
}
