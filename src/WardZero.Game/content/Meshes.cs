/*
 * Builds single-primitive meshes in one call, so callers need not handle a MeshBuilder themselves.
 * Each mesh method passes a one-shape callback to Make, which runs it on a new builder and turns
 * the result into a named mesh. RoundedRect is the exception: it computes only 2D points, which a
 * caller can pass to Extrude to get a solid.
 */
using System.Numerics;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>One-call meshes for single primitives; see <see cref="MeshBuilder"/> for the conventions.</summary>
public static class Meshes
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "box") => Make(name, b => b.Box(Vector3.Zero, size));

    public static Mesh Plane(Vector2 size, string name = "plane") => Make(name, b => b.Plane(size));

    /// <summary>A quad facing +Z with 0–1 UVs (signs, sheets, screens).</summary>
    public static Mesh Quad(Vector2 size, string name = "quad") => Make(name, b => b.Quad(size));

    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder") =>
        Make(name, b => b.Cylinder(radius, height, segments));

    public static Mesh Cone(float radius, float height, int segments = 16, string name = "cone") =>
        Make(name, b => b.Cone(radius, height, segments));

    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, string name = "sphere") =>
        Make(name, b => b.Sphere(radius, segments, rings));

    public static Mesh Capsule(float radius, float height, int segments = 14, string name = "capsule") =>
        Make(name, b => b.Capsule(radius, height, segments));

    /// <summary>A ring standing in the XY plane, facing ±Z (a keyhole ring, a valve wheel).</summary>
    public static Mesh Ring(float majorRadius, float minorRadius, int segments = 24, int sides = 8, string name = "ring") =>
        Make(name, b => { using (b.At(Vector3.Zero, new Vector3(90, 0, 0))) b.Torus(majorRadius, minorRadius, segments, sides); });

    public static Mesh Extrude(Vector2[] outline, float depth, string name = "extrusion") =>
        Make(name, b => b.Extrude(outline, depth));

    public static Mesh Lathe(Vector2[] profile, int segments = 16, string name = "lathe") =>
        Make(name, b => b.Lathe(profile, segments));

    public static Mesh Pipe(Vector3[] path, float radius, int segments = 10, float collar = 0f, string name = "pipe") =>
        Make(name, b => b.Pipe(path, radius, segments, caps: true, collar: collar));

    /// <summary>A rectangle with rounded corners in the XY plane, as an outline for <see cref="Extrude"/>.</summary>
    public static Vector2[] RoundedRect(Vector2 size, float radius, int cornerSegments = 4)
    {
        // Capped at half the shorter side so the corner centres cannot cross over: a 4 by 2
        // rectangle with radius 3 gets radius 1, and its short ends become half circles.
        radius = MathF.Min(radius, MathF.Min(size.X, size.Y) * 0.5f);
        var pts = new List<Vector2>();
        var h = size * 0.5f - new Vector2(radius);
        // Counter-clockwise from the +X +Y corner, matching the quarter turn that c adds to the
        // angle below; reordering one without the other would tangle the outline.
        Vector2[] centres = [new(h.X, h.Y), new(-h.X, h.Y), new(-h.X, -h.Y), new(h.X, -h.Y)];
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= cornerSegments; i++)
            {
                // Both ends of the arc are included, giving 4 * (cornerSegments + 1) points, and
                // the straight sides are the gaps between arcs. cornerSegments must be at least 1,
                // as zero makes this 0/0. With 4 segments, c = 1 and i = 2 give 135 degrees.
                float a = (c * 90f + 90f * i / cornerSegments) * MathF.PI / 180f;
                pts.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return [.. pts];
    }

    /// <summary>
    /// The builder is local to the call, so no geometry carries over from one mesh to the next.
    /// </summary>
    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }
}
