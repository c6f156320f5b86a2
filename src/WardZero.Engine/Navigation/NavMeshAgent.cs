using System.Numerics;
using WardZero.Engine.Core;

namespace WardZero.Engine.Navigation;

/// <summary>
/// Walks its object over the world's navigation mesh towards a destination, once per frame in the
/// update phase (game time, after the default-order behaviours). It accelerates to
/// <see cref="Speed"/>, brakes so that it comes to rest with <see cref="RemainingDistance"/> equal to
/// <see cref="StoppingDistance"/> (never more), and turns its forward towards its motion at
/// <see cref="AngularSpeed"/>.
/// <para>
/// Path timing: <see cref="SetDestination"/> computes the path at once when a mesh is baked, so
/// <see cref="PathPending"/> is false when it returns. Only a request made before any bake stays
/// pending; it is computed on the agent's first update after the bake. While pending,
/// <see cref="RemainingDistance"/> is infinite.
/// </para>
/// <para>
/// The transform is the truth: when game code moves the object (or a new mesh is baked), the agent
/// projects its new position onto the mesh on its next update and, if it had a destination, plans
/// again from there.
/// </para>
/// </summary>
[ExecutionOrder(1000)]
public sealed class NavMeshAgent : Behaviour
{
    private readonly NavMeshPath path = new();
    private readonly List<float> suffix = new(16);
    private float speedLimit = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float stoppingDistance;

    private bool placed;
    private int meshVersion = -1;
    private Vector3 surface;            // where the agent stands on the mesh
    private Vector3 lastWritten;
    private Vector3 direction;          // horizontal unit direction of motion
    private float speed;
    private int nextCorner;
    private float remaining;
    private bool arrived;
    private bool hasRequest;
    private Vector3 requested;
    private Vector3 destination;

    /// <summary>Top speed in m/s.</summary>
    public float Speed { get => speedLimit; set => speedLimit = Sanitise(value); }

    /// <summary>Speeding up and braking, in m/s². Zero or less changes speed at once.</summary>
    public float Acceleration { get => acceleration; set => acceleration = Sanitise(value); }

    /// <summary>Turning rate of the forward direction, degrees per second.</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = Sanitise(value); }

    /// <summary>The agent comes to rest this far (along the path) before its destination.</summary>
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = Sanitise(value); }

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Turn the object towards its motion (off: code owns the rotation).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Slow down before the destination (off: full speed until the stop).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>How far from the mesh the agent may stand (or be warped to) and still be put onto it.</summary>
    public float PlacementSearchDistance { get; set; } = 3f;

    /// <summary>While true the agent brakes to a halt and keeps its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The destination projected onto the mesh (the requested point when it could not be projected).</summary>
    public Vector3 Destination => hasRequest ? destination : Transform.Position;

    public NavMeshPath Path => path;
    public bool HasPath => path.Status != NavMeshPathStatus.Invalid && path.points.Count > 0;
    public bool PathPending { get; private set; }
    public NavMeshPathStatus PathStatus { get; private set; } = NavMeshPathStatus.Complete;

    /// <summary>Distance left along the path; 0 without a path, infinite while a path is pending.</summary>
    public float RemainingDistance => PathPending ? float.PositiveInfinity : HasPath ? remaining : 0f;

    /// <summary>Current velocity; exactly zero when standing.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>True while the agent stands on the mesh.</summary>
    public bool IsOnNavMesh => placed && World.Navigation.Mesh is not null;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>. False when the agent is not active, not on the
    /// mesh, or the path is Invalid; true when a path (complete or partial) exists or is pending.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z) || !IsActiveAndEnabled) return false;
        hasRequest = true;
        requested = target;
        destination = target;
        var nav = World.Navigation;
        if (nav.Mesh is null)
        {
            ClearPathOnly();
            PathPending = true;
            return true;
        }
        if (!EnsurePlaced(nav)) { FailPath(); return false; }
        return Plan(nav.Mesh);
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        var nav = World.Navigation;
        var from = placed ? surface : Transform.Position - new Vector3(0, BaseOffset, 0);
        return nav.CalculatePath(from, target, result);
    }

    /// <summary>Drops the path and the destination; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        hasRequest = false;
        PathPending = false;
        ClearPathOnly();
        PathStatus = NavMeshPathStatus.Complete;
    }

    /// <summary>
    /// Moves the agent to the mesh point nearest <paramref name="position"/> (within
    /// <see cref="PlacementSearchDistance"/>) at once, clearing its path and velocity. False, and
    /// nothing changes, when there is no mesh point that close.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var nav = World.Navigation;
        if (nav.Mesh is null || !nav.Mesh.SamplePosition(position, out var hit, PlacementSearchDistance)) return false;
        ResetPath();
        speed = 0f;
        Velocity = Vector3.Zero;
        meshVersion = nav.Version;
        PlaceAt(nav.Mesh, hit.Position);
        return true;
    }

    protected internal override void OnEnable() => placed = false;

    protected internal override void OnDisable()
    {
        ResetPath();
        speed = 0f;
        Velocity = Vector3.Zero;
        placed = false;
    }

    protected internal override void Update()
    {
        var nav = World.Navigation;
        var mesh = nav.Mesh;
        if (mesh is null)
        {
            if (placed) { placed = false; ClearPathOnly(); PathPending = hasRequest; }
            speed = 0f;
            Velocity = Vector3.Zero;
            return;
        }
        bool replan = PathPending;
        if (meshVersion != nav.Version)
        {
            placed = false;
            replan |= hasRequest;
        }
        if (placed && Vector3.DistanceSquared(Transform.Position, lastWritten) > 1e-6f)
        {
            placed = false; // moved by game code
            replan |= hasRequest;
        }
        if (!placed)
        {
            if (!EnsurePlaced(nav))
            {
                if (hasRequest) FailPath();
                return;
            }
        }
        if (replan && hasRequest) Plan(mesh);
        Move(mesh, World.Time.DeltaTime);
    }

    private bool EnsurePlaced(NavigationSystem nav)
    {
        if (placed && meshVersion == nav.Version) return true;
        var mesh = nav.Mesh!;
        meshVersion = nav.Version;
        var p = Transform.Position - new Vector3(0, BaseOffset, 0);
        if (!mesh.SamplePosition(p, out var hit, PlacementSearchDistance))
        {
            placed = false;
            return false;
        }
        PlaceAt(mesh, hit.Position);
        return true;
    }

    private void PlaceAt(NavMesh mesh, Vector3 point)
    {
        surface = point;
        placed = true;
        WriteTransform(mesh);
    }

    private void WriteTransform(NavMesh mesh)
    {
        var p = new Vector3(surface.X, mesh.HeightAt(surface.X, surface.Z, surface.Y) + BaseOffset, surface.Z);
        Transform.Position = p;
        lastWritten = Transform.Position;
    }

    private bool Plan(NavMesh mesh)
    {
        PathPending = false;
        mesh.CalculatePath(surface, requested, path);
        PathStatus = path.Status;
        destination = mesh.SamplePosition(requested, out var hit, mesh.Settings.DestinationSearchDistance) ? hit.Position : requested;
        if (path.Status == NavMeshPathStatus.Invalid)
        {
            ClearPathOnly();
            PathStatus = NavMeshPathStatus.Invalid;
            return false;
        }
        suffix.Clear();
        var c = path.points;
        for (int i = 0; i < c.Count; i++) suffix.Add(0f);
        for (int i = c.Count - 2; i >= 0; i--) suffix[i] = suffix[i + 1] + Vector3.Distance(c[i], c[i + 1]);
        surface = c[0];
        nextCorner = Math.Min(1, c.Count - 1);
        remaining = suffix[0];
        arrived = remaining <= stoppingDistance;
        if (arrived) remaining = MathF.Min(remaining, stoppingDistance);
        var toNext = c[nextCorner] - surface;
        toNext.Y = 0f;
        if (toNext.LengthSquared() > 1e-10f && speed <= 0f) direction = Vector3.Normalize(toNext);
        return true;
    }

    private void FailPath()
    {
        PathPending = false;
        ClearPathOnly();
        PathStatus = NavMeshPathStatus.Invalid;
    }

    private void ClearPathOnly()
    {
        path.points.Clear();
        path.Status = NavMeshPathStatus.Invalid;
        suffix.Clear();
        remaining = 0f;
        arrived = false;
    }

    private void Move(NavMesh mesh, float dt)
    {
        if (dt <= 0f) return;
        bool following = HasPath && !IsStopped && !arrived;
        float target = 0f;
        if (following)
        {
            target = speedLimit;
            if (AutoBraking) target = MathF.Min(target, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * MathF.Max(remaining - stoppingDistance, 0f)));
        }
        speed = acceleration > 0f ? MathUtil.MoveTowards(speed, target, acceleration * dt) : target;
        if (following)
        {
            float left = MathF.Max(remaining - stoppingDistance, 0f);
            float step = speed * dt;
            bool arrive = step >= left - 1e-4f;
            if (arrive) step = left;
            Advance(step);
            if (arrive)
            {
                arrived = true;
                speed = 0f;
                remaining = MathF.Min(remaining, stoppingDistance);
            }
        }
        else if (speed > 0f)
        {
            // Braking with no path to follow (stopped or reset): slide on while the mesh allows.
            var next = surface + direction * (speed * dt);
            if (mesh.IsWalkable(next)) surface = new Vector3(next.X, mesh.HeightAt(next.X, next.Z, surface.Y), next.Z);
            else speed = 0f;
        }
        Velocity = speed > 0f ? direction * speed : Vector3.Zero;
        WriteTransform(mesh);
        if (UpdateRotation && speed > 0f && direction.LengthSquared() > 0.5f)
        {
            var want = MathUtil.LookRotation(direction, Vector3.UnitY);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, want, angularSpeed * dt);
        }
    }

    private void Advance(float step)
    {
        var c = path.points;
        while (step > 0f && nextCorner < c.Count)
        {
            var to = c[nextCorner] - surface;
            float len = to.Length();
            var flat = new Vector3(to.X, 0f, to.Z);
            if (flat.LengthSquared() > 1e-10f) direction = Vector3.Normalize(flat);
            if (len <= step)
            {
                surface = c[nextCorner];
                step -= len;
                nextCorner++;
            }
            else
            {
                surface += to / len * step;
                step = 0f;
            }
        }
        remaining = nextCorner < c.Count ? Vector3.Distance(surface, c[nextCorner]) + suffix[nextCorner] : 0f;
    }

    private static float Sanitise(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
