using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Physics;

/// <summary>
/// Colliders, queries and trigger contacts of a world.
/// <para>Queries see every enabled collider on an active object, at its current transform. A ray or
/// sphere cast does not hit a collider that already contains its origin (or overlaps its starting
/// sphere): casting from inside the player's own capsule finds the walls and floor around it, not
/// the capsule. Overlap and check queries do count such colliders.</para>
/// <para>Trigger contacts are worked out once per fixed step, after FixedUpdate: between a trigger
/// and a body (a character controller, or a collider belonging to a <see cref="Rigidbody"/>), and
/// between two triggers. A pair that starts touching gets OnTriggerEnter, then OnTriggerStay on
/// every later fixed step while it touches, then OnTriggerExit on the first fixed step it no longer
/// does — including when either collider was disabled, its object deactivated or destroyed
/// meanwhile. The call goes to the enabled behaviours of both objects (and of a body's object).</para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer except "Ignore Raycast": the default mask of queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;

    private readonly GameWorld world;
    private readonly List<Collider> active = [];
    private readonly List<Collider> dirty = [];
    private readonly SpatialGrid grid = new(4f, 16f);
    private readonly List<Collider> candidates = [];
    private readonly List<RaycastHit> hitBuffer = [];
    private readonly string[] layerNames = new string[32];

    private List<ContactPair> pairs = [];
    private List<ContactPair> previousPairs = [];
    private HashSet<ContactPair> pairSet = [];
    private HashSet<ContactPair> previousSet = [];
    private readonly List<Behaviour> receivers = [];

    internal PhysicsWorld(GameWorld world)
    {
        this.world = world;
        layerNames[0] = "Default";
        layerNames[1] = "TransparentFX";
        layerNames[2] = "Ignore Raycast";
        layerNames[4] = "Water";
        layerNames[5] = "UI";
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders taking part now (enabled, on active objects).</summary>
    public IReadOnlyList<Collider> Colliders => active;

    // ---------------------------------------------------------------- layers

    /// <summary>Names a layer. Without an index the first free game layer (8 and up) is used. Returns the layer.</summary>
    public int RegisterLayer(string name, int index = -1)
    {
        int existing = NameToLayer(name);
        if (existing >= 0 && (index < 0 || index == existing)) return existing;
        if (index < 0)
        {
            for (int i = 8; i < 32 && index < 0; i++)
            {
                if (layerNames[i] is null) index = i;
            }
            if (index < 0) throw new InvalidOperationException($"No free layer for '{name}'.");
        }
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index), "Layers are 0 to 31.");
        if (layerNames[index] is { } taken && taken != name) throw new InvalidOperationException($"Layer {index} is already '{taken}'.");
        if (existing >= 0) layerNames[existing] = null!;
        layerNames[index] = name;
        return index;
    }

    /// <summary>The layer with that name, or −1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(layerNames, name);

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? layerNames[layer] ?? "" : "";

    /// <summary>Mask with the named layers set (unknown names are skipped).</summary>
    public LayerMask GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return new LayerMask(mask);
    }

    // ---------------------------------------------------------------- registration

    internal void SetColliderActive(Collider c, bool on)
    {
        if (on)
        {
            if (c.ActiveIndex >= 0) return;
            c.ActiveIndex = active.Count;
            active.Add(c);
            c.EnsureShape();
            grid.Insert(c);
        }
        else
        {
            int i = c.ActiveIndex;
            if (i < 0) return;
            var last = active[^1];
            active[i] = last;
            last.ActiveIndex = i;
            active.RemoveAt(active.Count - 1);
            c.ActiveIndex = -1;
            grid.Remove(c);
        }
    }

    internal void MarkDirty(Collider c)
    {
        if (c.DirtyQueued) return;
        c.DirtyQueued = true;
        dirty.Add(c);
    }

    /// <summary>Brings moved or changed colliders up to date in the grid (cheap when nothing moved).</summary>
    internal void Sync()
    {
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.DirtyQueued = false;
            if (c.ActiveIndex < 0) continue;
            c.EnsureShape();
            grid.Insert(c); // no-op while the bounds stay in the same cells
        }
        dirty.Clear();
    }

    /// <summary>Colliders whose grid cells touch the box (broad phase only; the caller tests shapes).</summary>
    internal void GatherCandidates(Vector3 min, Vector3 max, List<Collider> output)
    {
        Sync();
        grid.Gather(min, max, output, grid.NextStamp());
    }

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool Accept(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    // ---------------------------------------------------------------- casts

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, 0f, direction, maxDistance, layerMask, HitsTriggers(triggers), null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, 0f, direction, maxDistance, layerMask, HitsTriggers(triggers), null, out _);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, 0f, direction, maxDistance, layerMask, triggers);
        return [.. hitBuffer];
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, 0f, direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, hitBuffer.Count);
        for (int i = 0; i < n; i++) results[i] = hitBuffer[i];
        return n;
    }

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>; true when something lies between.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-7f) { hit = default; return false; }
        return Cast(start, 0f, d / len, len, layerMask, HitsTriggers(triggers), null, out hit);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Sweeps a sphere; the hit's point and normal are on the surface it touches first, its distance how far the centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, MathF.Max(0f, radius), direction, maxDistance, layerMask, HitsTriggers(triggers), null, out hit);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, MathF.Max(0f, radius), direction, maxDistance, layerMask, HitsTriggers(triggers), null, out _);

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, MathF.Max(0f, radius), direction, maxDistance, layerMask, triggers);
        return [.. hitBuffer];
    }

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(origin, MathF.Max(0f, radius), direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, hitBuffer.Count);
        for (int i = 0; i < n; i++) results[i] = hitBuffer[i];
        return n;
    }

    private void CastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        hitBuffer.Clear();
        Cast(origin, radius, direction, maxDistance, mask, HitsTriggers(triggers), hitBuffer, out _);
        if (hitBuffer.Count > 1) hitBuffer.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// The cast behind every ray and sphere query. Short casts gather the cells of their swept box;
    /// long ones walk the grid cell by cell along the ray and stop once past the nearest hit.
    /// </summary>
    private bool Cast(Vector3 origin, float r, Vector3 direction, float maxDistance, int mask, bool triggers, List<RaycastHit>? all, out RaycastHit best)
    {
        best = default;
        float dl = direction.Length();
        if (dl < 1e-9f || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var d = direction / dl;
        Sync();

        // Clip to the region the grid has ever held; nothing lies outside it.
        var wmin = grid.WorldMin - new Vector3(r + 0.01f);
        var wmax = grid.WorldMax + new Vector3(r + 0.01f);
        if (!ClipRay(origin, d, wmin, wmax, maxDistance, out float t0, out float t1)) return false;

        float bestT = float.PositiveInfinity;
        bool found = false;
        var end = origin + d * t1;
        var start = origin + d * t0;
        var smin = Vector3.Min(start, end) - new Vector3(r);
        var smax = Vector3.Max(start, end) + new Vector3(r);
        int stamp = grid.NextStamp();
        candidates.Clear();
        if (grid.CellCount(smin, smax) <= 64)
        {
            grid.GatherAlongRay(smin, smax, origin, new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z), r, maxDistance, candidates, stamp);
            Narrow(origin, r, d, maxDistance, mask, triggers, all, ref bestT, ref best, ref found);
            return found;
        }

        // Oversized colliders first, then a walk along the ray (with a ring of neighbour cells for a sphere).
        grid.GatherOversized(candidates, stamp);
        Narrow(origin, r, d, maxDistance, mask, triggers, all, ref bestT, ref best, ref found);
        int k = r > 0f ? (int)MathF.Ceiling(r * grid.InvCell) : 0;
        int ky = r > 0f ? (int)MathF.Ceiling(r * grid.InvCellY) : 0;
        float cs = grid.CellSize, csy = grid.CellHeight;
        var p = origin + d * t0;
        int ix = grid.Cell(p.X), iy = grid.CellY(p.Y), iz = grid.Cell(p.Z);
        int sx = d.X > 0 ? 1 : -1, sy = d.Y > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float tmx = NextBoundary(p.X, d.X, ix, cs) + t0, tmy = NextBoundary(p.Y, d.Y, iy, csy) + t0, tmz = NextBoundary(p.Z, d.Z, iz, cs) + t0;
        float tdx = MathF.Abs(d.X) > 1e-12f ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdy = MathF.Abs(d.Y) > 1e-12f ? csy / MathF.Abs(d.Y) : float.PositiveInfinity;
        float tdz = MathF.Abs(d.Z) > 1e-12f ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        float cellEnter = t0;
        for (int guard = 0; guard < 100000; guard++)
        {
            if (cellEnter > t1 || (all is null && cellEnter > bestT)) break;
            candidates.Clear();
            for (int x = ix - k; x <= ix + k; x++)
            {
                for (int y = iy - ky; y <= iy + ky; y++)
                {
                    for (int z = iz - k; z <= iz + k; z++) grid.GatherCell(x, y, z, candidates, stamp);
                }
            }
            if (candidates.Count > 0) Narrow(origin, r, d, maxDistance, mask, triggers, all, ref bestT, ref best, ref found);
            if (tmx <= tmy && tmx <= tmz) { cellEnter = tmx; tmx += tdx; ix += sx; }
            else if (tmy <= tmz) { cellEnter = tmy; tmy += tdy; iy += sy; }
            else { cellEnter = tmz; tmz += tdz; iz += sz; }
        }
        return found;
    }

    private static float NextBoundary(float p, float d, int cell, float cs)
    {
        if (MathF.Abs(d) < 1e-12f) return float.PositiveInfinity;
        float boundary = d > 0 ? (cell + 1) * cs : cell * cs;
        return MathF.Max(0f, (boundary - p) / d);
    }

    private void Narrow(Vector3 o, float r, Vector3 d, float maxT, int mask, bool triggers, List<RaycastHit>? all,
        ref float bestT, ref RaycastHit best, ref bool found)
    {
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var pad = new Vector3(r);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            float limit = all is null ? MathF.Min(maxT, bestT) : maxT;
            // Cheap slab test against the (fattened) bounds before the exact shape; the layer is
            // read last, as it lives on the object (one more memory fetch).
            if (!RayHitsBox(o, inv, c.Shape.Min - pad, c.Shape.Max + pad, limit)) continue;
            if (!triggers && c.IsTrigger) continue;
            if (!Geometry.Sweep(c.Shape, o, r, d, limit, out var h, out _)) continue;
            if ((mask & (1 << c.GameObject.Layer)) == 0) continue;
            var rh = new RaycastHit { Point = h.Point, Normal = h.Normal, Distance = h.T, Collider = c };
            if (all is not null) all.Add(rh);
            if (h.T < bestT)
            {
                bestT = h.T;
                best = rh;
            }
            found = true;
        }
    }

    private static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        float t0 = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float t1 = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        // NaN from 0 x infinity (a ray in a face plane) fails both comparisons: keep the candidate.
        return !(t0 > t1);
    }

    private static bool ClipRay(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>Colliders of the mask that touch the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapCapsuleInto(center, center, radius, layerMask, HitsTriggers(triggers), list, int.MaxValue);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>(Math.Min(results.Length, 16));
        OverlapCapsuleInto(center, center, radius, layerMask, HitsTriggers(triggers), list, results.Length);
        list.CopyTo(results);
        return list.Count;
    }

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapCapsuleInto(point0, point1, radius, layerMask, HitsTriggers(triggers), list, int.MaxValue);
        return [.. list];
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCapsuleInto(center, center, radius, layerMask, HitsTriggers(triggers), null, 1) > 0;

    /// <summary>Whether anything of the mask touches the capsule between the two sphere centres.</summary>
    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCapsuleInto(start, end, radius, layerMask, HitsTriggers(triggers), null, 1) > 0;

    private int OverlapCapsuleInto(Vector3 a, Vector3 b, float r, int mask, bool triggers, List<Collider>? output, int limit)
    {
        r = MathF.Max(0f, r);
        candidates.Clear();
        GatherCandidates(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r), candidates);
        int n = 0;
        for (int i = 0; i < candidates.Count && n < limit; i++)
        {
            var c = candidates[i];
            if (!Accept(c, mask, triggers)) continue;
            if (!Geometry.OverlapCapsule(c.Shape, a, b, r)) continue;
            output?.Add(c);
            n++;
        }
        return n;
    }

    // ---------------------------------------------------------------- trigger contacts

    private readonly record struct ContactPair(Collider A, Collider B);

    private enum ContactKind { Enter, Stay, Exit }

    /// <summary>Fixed step: recompute which triggers touch which bodies and triggers, then report the changes.</summary>
    internal void FixedStep()
    {
        Sync();
        pairs.Clear();
        pairSet.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var a = active[i];
            if (!a.IsTrigger) continue;
            candidates.Clear();
            grid.Gather(a.Shape.Min, a.Shape.Max, candidates, grid.NextStamp());
            for (int j = 0; j < candidates.Count; j++)
            {
                var b = candidates[j];
                if (ReferenceEquals(a, b)) continue;
                if (b.IsTrigger) { if (b.Serial < a.Serial) continue; }
                else if (!IsBody(b)) continue;
                if (ReferenceEquals(a.Owner, b.Owner)) continue;
                if (!Geometry.Overlap(a.Shape, b.Shape)) continue;
                // A body never touches its own parts: triggers under the same kinematic body or under the controller's object.
                var ra = a.AttachedRigidbody;
                if (ra is not null && ReferenceEquals(ra, b.AttachedRigidbody)) continue;
                if (b is CharacterController && a.Transform.IsChildOf(b.Transform)) continue;
                if (a is CharacterController && b.Transform.IsChildOf(a.Transform)) continue;
                var pair = new ContactPair(a, b);
                if (pairSet.Add(pair)) pairs.Add(pair);
            }
        }

        // Callbacks never reach these lists (the step is not re-entrant), so they are walked directly.
        foreach (var p in previousPairs)
        {
            if (!pairSet.Contains(p)) Deliver(p, ContactKind.Exit);
        }
        foreach (var p in pairs)
        {
            Deliver(p, previousSet.Contains(p) ? ContactKind.Stay : ContactKind.Enter);
        }
        (pairs, previousPairs) = (previousPairs, pairs);
        (pairSet, previousSet) = (previousSet, pairSet);
    }

    private static bool IsBody(Collider c) => c is CharacterController || c.AttachedRigidbody is not null;

    private void Deliver(ContactPair p, ContactKind kind)
    {
        Send(p.A, p.B, kind);
        Send(p.B, p.A, kind);
    }

    private void Send(Collider self, Collider other, ContactKind kind)
    {
        var go = self.Owner;
        if (go is null) return;
        receivers.Clear();
        Collect(go);
        var body = go.IsDestroyed ? null : self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.Owner, go) && body.Owner is { } bodyObject) Collect(bodyObject);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.IsParticipating || b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.Enter: b.OnTriggerEnter(other); break;
                    case ContactKind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"OnTrigger{kind} of {b}");
            }
        }
    }

    private void Collect(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsParticipating: true, IsDestroyed: false } b && b.Lifecycle != LifecycleState.Destroyed) receivers.Add(b);
        }
    }
}
