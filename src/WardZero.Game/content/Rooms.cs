using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>Room shells: tiled floor, stained walls, a ceiling and skirting, with a doorway where asked.</summary>
public static class Rooms
{
    /// <summary>
    /// A room <paramref name="size"/> (width X, height Y, depth Z) standing on the origin, its floor
    /// centred there, with a doorway of <paramref name="doorWidth"/> × <paramref name="doorHeight"/>
    /// centred at <paramref name="doorX"/> in the far (+Z) wall (no doorway when the width is 0).
    /// The shell is one object "Shell" with a renderer per material.
    /// </summary>
    public static GameObject Shell(GameWorld w, Transform? parent, Vector3 size, float doorX = 0f, float doorWidth = 1f, float doorHeight = 2.1f)
    {
        var floor = Surfaces.FloorTiles(w);
        var wall = Surfaces.WardWall(w);
        var ceiling = Surfaces.Ceiling(w);
        var skirting = Surfaces.Flat(w, "Skirting", new Color(0.16f, 0.19f, 0.17f));
        var batch = new MeshBatch();
        float hx = size.X / 2, hz = size.Z / 2, h = size.Y, t = 0.1f;

        batch.For(floor).Plane(new Vector2(size.X, size.Z));
        batch.For(ceiling).BoxBetween(new(-hx, h, -hz), new(hx, h + t, hz), BoxFaces.Bottom);
        var wl = batch.For(wall);
        wl.BoxBetween(new(-hx - t, 0, -hz), new(-hx, h, hz), BoxFaces.Right);
        wl.BoxBetween(new(hx, 0, -hz), new(hx + t, h, hz), BoxFaces.Left);
        wl.BoxBetween(new(-hx, 0, -hz - t), new(hx, h, -hz), BoxFaces.Front);
        var sk = batch.For(skirting);
        sk.BoxBetween(new(-hx, 0, -hz), new(-hx + 0.02f, 0.12f, hz), BoxFaces.Right | BoxFaces.Top);
        sk.BoxBetween(new(hx - 0.02f, 0, -hz), new(hx, 0.12f, hz), BoxFaces.Left | BoxFaces.Top);
        sk.BoxBetween(new(-hx, 0, -hz), new(hx, 0.12f, -hz + 0.02f), BoxFaces.Front | BoxFaces.Top);
        const BoxFaces farFaces = BoxFaces.Back | BoxFaces.Left | BoxFaces.Right | BoxFaces.Bottom;
        if (doorWidth > 0f)
        {
            float d0 = doorX - doorWidth / 2, d1 = doorX + doorWidth / 2;
            wl.BoxBetween(new(-hx, 0, hz), new(d0, h, hz + t), farFaces);
            wl.BoxBetween(new(d1, 0, hz), new(hx, h, hz + t), farFaces);
            wl.BoxBetween(new(d0, doorHeight, hz), new(d1, h, hz + t), farFaces);
            sk.BoxBetween(new(-hx, 0, hz - 0.02f), new(d0, 0.12f, hz), BoxFaces.Back | BoxFaces.Top);
            sk.BoxBetween(new(d1, 0, hz - 0.02f), new(hx, 0.12f, hz), BoxFaces.Back | BoxFaces.Top);
        }
        else
        {
            wl.BoxBetween(new(-hx, 0, hz), new(hx, h, hz + t), BoxFaces.Back);
            sk.BoxBetween(new(-hx, 0, hz - 0.02f), new(hx, 0.12f, hz), BoxFaces.Back | BoxFaces.Top);
        }
        return batch.Instantiate(w, "Shell", parent);
    }

    /// <summary>A dark grime decal lying on the floor (a transparent quad just above it).</summary>
    public static GameObject FloorGrime(GameWorld w, Transform? parent, Vector3 position, Vector2 size, float yaw = 0f)
    {
        var go = w.Objects.Create("Grime", parent);
        go.Transform.LocalPosition = position + new Vector3(0, 0.004f, 0);
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Plane(size, "GrimeDecal");
        r.Material = Surfaces.Grime(w);
        return go;
    }
}
