using System.Collections.Concurrent;
using System.Reflection;

namespace WardZero.Engine.Core;

/// <summary>
/// Drives behaviours through their callbacks (see <see cref="LifecycleState"/> for the order).
/// Each phase keeps a list of the behaviours that override its callback, sorted by execution order
/// then creation; joins are deferred to step 4 and leaves are skipped, then compacted at the end of
/// the frame, so no list changes while it is being walked.
/// </summary>
public sealed class LifecycleSystem
{
    private readonly GameWorld world;
    private readonly PhaseList fixedList = new();
    private readonly PhaseList updateList = new();
    private readonly PhaseList lateList = new();
    private readonly List<Behaviour> pendingJoin = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> startBatch = [];

    internal LifecycleSystem(GameWorld world) => this.world = world;

    /// <summary>Number of behaviours that get an Update call each frame (for benchmarks and checks).</summary>
    public int UpdateCount => updateList.Count;

    /// <summary>Wakes and enables a behaviour that takes part, or disables one that stopped.</summary>
    internal void Refresh(Behaviour b)
    {
        var go = b.Owner;
        if (go is null || go.AwaitingWake) return;
        if (b.State == LifecycleState.Created)
        {
            if (!go.ActiveInHierarchy || b.IsDestroyed) return;
            b.State = LifecycleState.Awake;
            Call(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed || b.State == LifecycleState.Destroyed) return;
        }
        if (b.State == LifecycleState.Destroyed) return;
        bool should = b.IsActiveAndEnabled;
        if (should == b.IsParticipating) return;
        b.IsParticipating = should;
        if (should)
        {
            if (!b.JoinQueued) { b.JoinQueued = true; pendingJoin.Add(b); }
            Call(b, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            Call(b, static x => x.OnDisable(), "OnDisable");
            if (!b.IsParticipating) world.Scheduler.OnOwnerDisabled(b);
        }
    }

    internal void OnObjectActivationChanged(GameObject go)
    {
        var comps = go.Components;
        // Walk a copy: callbacks may add components.
        var snapshot = comps.Count <= 8 ? [.. comps] : comps.ToArray();
        foreach (var c in snapshot)
        {
            if (c is Transform) continue;
            c.RefreshParticipation();
        }
    }

    /// <summary>Step 4: behaviours that joined take their place in the phase lists; new ones start.</summary>
    internal void RunStarts()
    {
        if (pendingJoin.Count > 0)
        {
            foreach (var b in pendingJoin)
            {
                b.JoinQueued = false;
                if (!b.IsParticipating) continue;
                // One switched off after it joined but before its start (a sibling's Start hid it)
                // still starts when it comes back.
                if (b.State == LifecycleState.Awake && !b.StartQueued) { b.StartQueued = true; pendingStart.Add(b); }
                if (b.InPhaseLists) continue;
                b.InPhaseLists = true;
                var info = BehaviourInfo.Of(b.GetType());
                b.Order = info.Order;
                if (info.HasFixedUpdate) fixedList.Add(b);
                if (info.HasUpdate) updateList.Add(b);
                if (info.HasLateUpdate) lateList.Add(b);
            }
            pendingJoin.Clear();
        }

        // Starts may create objects whose behaviours start on the next frame, like any new object.
        if (pendingStart.Count == 0) return;
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        startBatch.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial));
        foreach (var b in startBatch)
        {
            b.StartQueued = false;
            if (b.State != LifecycleState.Awake) continue;
            if (!b.IsParticipating) continue;
            b.State = LifecycleState.Started;
            Call(b, static x => x.Start(), "Start");
        }
        startBatch.Clear();
    }

    internal void RunFixedUpdate() => Run(fixedList, Phase.Fixed);
    internal void RunUpdate() => Run(updateList, Phase.Update);
    internal void RunLateUpdate() => Run(lateList, Phase.Late);

    private enum Phase { Fixed, Update, Late }

    private void Run(PhaseList list, Phase phase)
    {
        list.Walking = true;
        var items = list.Items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.IsParticipating || b.State != LifecycleState.Started || b.IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: b.FixedUpdate(); break;
                    case Phase.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"{phase} of {b}");
            }
        }
        list.Walking = false;
    }

    /// <summary>End of frame: drop the behaviours that left their phases.</summary>
    internal void Compact()
    {
        fixedList.Compact();
        updateList.Compact();
        lateList.Compact();
    }

    /// <summary>Runs the last callbacks of a behaviour that is going away.</summary>
    internal void Retire(Behaviour b)
    {
        if (b.IsParticipating)
        {
            b.IsParticipating = false;
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
        if (b.State is LifecycleState.Awake or LifecycleState.Started)
        {
            b.State = LifecycleState.Destroyed;
            Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        b.State = LifecycleState.Destroyed;
        world.Scheduler.OnOwnerDestroyed(b);
    }

    internal void Broadcast(Action<Behaviour> call, string what)
    {
        foreach (var go in world.Objects.AllObjects())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (c is Behaviour { State: LifecycleState.Awake or LifecycleState.Started } b && !b.IsDestroyed)
                {
                    Call(b, call, what);
                }
            }
        }
    }

    private void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { world.Log.Exception(e, $"{what} of {b}"); }
    }

    private sealed class PhaseList
    {
        public Behaviour?[] Items = new Behaviour?[64];
        public int Count;
        public bool Walking;

        public void Add(Behaviour b)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            // Usually appended at the end: new behaviours are the newest and most share order 0.
            int i = Count;
            while (i > 0 && Items[i - 1] is { } prev && Compare(prev, b) > 0) i--;
            if (i < Count) Array.Copy(Items, i, Items, i + 1, Count - i);
            Items[i] = b;
            Count++;
        }

        public void Compact()
        {
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var b = Items[r];
                if (b is null) continue;
                if (!b.IsParticipating || b.State == LifecycleState.Destroyed) { b.InPhaseLists = false; continue; }
                Items[w++] = b;
            }
            if (w != Count)
            {
                Array.Clear(Items, w, Count - w);
                Count = w;
            }
        }

        private static int Compare(Behaviour a, Behaviour b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial);
    }

    /// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
    private sealed class BehaviourInfo
    {
        private static readonly ConcurrentDictionary<Type, BehaviourInfo> Cache = new();

        public bool HasFixedUpdate { get; private init; }
        public bool HasUpdate { get; private init; }
        public bool HasLateUpdate { get; private init; }
        public int Order { get; private init; }

        public static BehaviourInfo Of(Type t) => Cache.GetOrAdd(t, static type => new BehaviourInfo
        {
            HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
            HasUpdate = Overrides(type, nameof(Behaviour.Update)),
            HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
            Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
        });

        private static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
