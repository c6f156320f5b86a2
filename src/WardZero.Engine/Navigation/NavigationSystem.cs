using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;

namespace WardZero.Engine.Navigation;

/// <summary>
/// The world's navigation mesh, baked at run time, and the queries on it. Agents
/// (<see cref="NavMeshAgent"/>) walk the mesh baked last; baking again replaces it and every agent
/// re-plans its path on its next update.
/// </summary>
public sealed class NavigationSystem
{
    private readonly GameWorld world;

    internal NavigationSystem(GameWorld world) => this.world = world;

    internal GameWorld World => world;

    /// <summary>The mesh agents walk, or null before the first bake.</summary>
    public NavMesh? Mesh { get; private set; }

    /// <summary>Bumped by every bake and clear; agents compare it to notice a new mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Settings used by <see cref="Bake"/> when none are given.</summary>
    public NavMeshBuildSettings Settings { get; set; } = new();

    /// <summary>Bakes a mesh from walkable floor boxes and obstacle boxes and makes it the world's mesh.</summary>
    public NavMesh Bake(IReadOnlyList<NavBox> floors, IReadOnlyList<NavBox> obstacles, NavMeshBuildSettings? settings = null)
    {
        var mesh = NavMesh.Build(floors, obstacles, settings ?? Settings);
        Mesh = mesh;
        Version++;
        world.Log.Info($"Navigation mesh baked: {mesh.Width} x {mesh.Depth} cells, {mesh.OpenCellCount} open, {mesh.RectangleCount} rectangles.");
        return mesh;
    }

    /// <summary>
    /// Bakes from the colliders of the active scene (or only those under <paramref name="root"/>):
    /// enabled colliders of active objects marked <see cref="Collider.Walkable"/> are the floor; the
    /// other enabled, non-trigger colliders are obstacles. Character controllers and colliders on
    /// an agent's own object tree are left out (they move). Boxes keep their rotation; spheres and
    /// capsules count as their bounding boxes.
    /// </summary>
    public NavMesh BuildFromScene(Transform? root = null, NavMeshBuildSettings? settings = null)
    {
        var floors = new List<NavBox>();
        var obstacles = new List<NavBox>();
        if (root is not null) Collect(root, floors, obstacles);
        else
        {
            foreach (var go in world.Scenes.Active.Roots.ToArray()) Collect(go.Transform, floors, obstacles);
        }
        return Bake(floors, obstacles, settings);
    }

    private static void Collect(Transform root, List<NavBox> floors, List<NavBox> obstacles)
    {
        foreach (var t in root.SelfAndDescendants())
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy) continue;
            foreach (var component in go.Components)
            {
                if (component is not Collider c || !c.IsActiveAndEnabled || c is CharacterController) continue;
                if (!c.Walkable && c.IsTrigger) continue;
                if (c.GetComponentInParent<NavMeshAgent>() is not null) continue;
                (c.Walkable ? floors : obstacles).Add(ToBox(c));
            }
        }
    }

    private static NavBox ToBox(Collider c)
    {
        if (c is BoxCollider box)
        {
            var t = box.Transform;
            return new NavBox(t.TransformPoint(box.Center), Vector3.Abs(box.Size * t.LossyScale), t.Rotation);
        }
        var b = c.Bounds;
        return NavBox.FromMinMax(b.Min, b.Max);
    }

    /// <summary>Drops the mesh; agents stop and their paths are cleared.</summary>
    public void Clear()
    {
        Mesh = null;
        Version++;
    }

    /// <summary>Projects a point onto the mesh within <paramref name="maxDistance"/>; false (and no hit) beyond it or without a mesh.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        if (Mesh is null)
        {
            hit = new NavMeshHit(point, float.PositiveInfinity, false);
            return false;
        }
        return Mesh.SamplePosition(point, out hit, maxDistance);
    }

    /// <summary>Computes a path between two points; false when it is Invalid (see <see cref="NavMeshPathStatus"/>).</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        if (Mesh is null)
        {
            path.Clear();
            return false;
        }
        return Mesh.CalculatePath(from, to, path);
    }
}
