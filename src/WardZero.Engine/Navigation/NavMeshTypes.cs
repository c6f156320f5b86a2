using System.Numerics;

namespace WardZero.Engine.Navigation;

/// <summary>How the bake reads the floor and obstacles. Distances in metres, the slope in degrees.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Edge of a grid cell. Smaller is finer and slower to bake.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Obstacles and floor edges are kept this far from the agent's centre.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Obstacles lower than the climb or higher than this above the floor do not block.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Largest height step between neighbouring cells that an agent walks over.</summary>
    public float MaxClimb { get; init; } = 0.3f;

    /// <summary>Steepest floor face counted as walkable.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Largest side, in cells, of the rectangles the path search runs over.</summary>
    public int MaxRectangleCells { get; init; } = 24;

    /// <summary>How far from the mesh a path's start may lie and still be projected onto it.</summary>
    public float StartSearchDistance { get; init; } = 2f;

    /// <summary>How far from the mesh a path's destination may lie and still be projected onto it.</summary>
    public float DestinationSearchDistance { get; init; } = 2f;

    internal void Validate()
    {
        if (!(CellSize >= 0.01f && CellSize <= 10f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "Cell size must lie in [0.01, 10] m.");
        if (!(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(MaxClimb >= 0f)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), "Agent radius, height and climb must be finite and not negative.");
        if (!(MaxSlope >= 0f && MaxSlope <= 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "Slope must lie in [0, 90] degrees.");
        if (MaxRectangleCells < 1) throw new ArgumentOutOfRangeException(nameof(MaxRectangleCells), MaxRectangleCells, "Rectangles need at least one cell.");
    }
}

/// <summary>
/// Complete: the path ends at the destination. Partial: the destination lies on a part of the mesh
/// the start cannot reach; the path ends at the reachable point nearest to it. Invalid: the start or
/// the destination is not on the mesh (within the search distances), or no mesh is baked.
/// </summary>
public enum NavMeshPathStatus
{
    Complete,
    Partial,
    Invalid,
}

/// <summary>A point projected onto the mesh.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, bool Hit);

/// <summary>A computed path: its corners from start to end, and its status. Reuse one to avoid allocation.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new(16);

    public IReadOnlyList<Vector3> Corners => points;
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Length of the polyline through the points.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
            return sum;
        }
    }

    public void Clear()
    {
        points.Clear();
        Status = NavMeshPathStatus.Invalid;
    }
}
