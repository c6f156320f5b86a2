/*
 * Turns an Image into the triangles that the host draws. Build empties the caller's mesh, chooses
 * the output transform and the sprite's texture range, then passes both to Quad, Sliced or Filled
 * according to the image type. Shapes are worked out in the element's local units with y pointing
 * up, and a vertex is transformed only as it is added to the mesh. Texture v points down, so the
 * helpers that pair positions with texture coordinates flip the vertical direction.
 */
using System.Numerics;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

/// <summary>A vertex of a UI mesh: position, texture coordinate (0–1, v down) and colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 UV, Color Color);

/// <summary>
/// Triangles for the host to draw. Positions are screen pixels for screen-space canvases and
/// canvas units for world-space canvases (the host applies the canvas's world placement).
/// </summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = [];
    /// <summary>
    /// Each run of three entries is one triangle, and each entry is a position in Vertices, so both
    /// lists must be cleared together.
    /// </summary>
    public List<int> Indices { get; } = [];

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    /// <summary>
    /// Returns the new vertex's index, which callers keep so that several triangles can share the
    /// vertex.
    /// </summary>
    internal int Add(UIVertex v)
    {
        Vertices.Add(v);
        return Vertices.Count - 1;
    }

    internal void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }
}

internal static class ImageMesh
{
    public static void Build(Image image, UIMesh mesh)
    {
        mesh.Clear();
        var rt = image.RectTransform;
        // An element without a canvas compares as not world-space and so gets screen pixels.
        bool world = rt.Canvas?.RenderMode == CanvasRenderMode.WorldSpace;
        var toOut = world ? rt.LocalToCanvas : rt.LocalToScreen;
        var rect = image.DrawRect;
        var color = image.EffectiveColor;
        var uv = SpriteUV(image.Sprite);
        switch (image.Type)
        {
            // A sliced image with no sprite or no border fails this test and falls to the default
            // case, one stretched quad.
            case ImageType.Sliced when image.Sprite is { } s && s.Border != Vector4.Zero:
                Sliced(mesh, image, s, rect, uv, toOut, color);
                break;
            case ImageType.Filled:
                Filled(mesh, image, rect, uv, toOut, color);
                break;
            default:
                Quad(mesh, rect, uv, toOut, color);
                break;
        }
    }

    /// <summary>Texture coordinates of the sprite: (u0, v top, u1, v bottom).</summary>
    private static UIRect SpriteUV(Sprite? s)
    {
        // Without a usable texture the full 0–1 range is returned, which also avoids dividing by a
        // zero size.
        if (s?.Texture is not { } t || t.Width == 0 || t.Height == 0) return new UIRect(0, 0, 1, 1);
        return new UIRect(s.Rect.X / t.Width, s.Rect.Y / t.Height, s.Rect.Width / t.Width, s.Rect.Height / t.Height);
    }

    /// <summary>Local point to texture coordinate, with the rectangle's bottom at the sprite's bottom (v larger).</summary>
    private static Vector2 UVAt(Vector2 p, UIRect r, UIRect uv)
    {
        float fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        float fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        // At the rectangle's bottom fy is 0, so v becomes uv.Y + uv.Height, the lowest row of the
        // sprite.
        return new Vector2(uv.X + fx * uv.Width, uv.Y + (1 - fy) * uv.Height);
    }

    private static void Quad(UIMesh mesh, UIRect r, UIRect uv, Matrix3x2 m, Color c)
    {
        // Empty rectangles add nothing. Sliced relies on this for cells whose border or middle has
        // no size.
        if (r.Width <= 0 || r.Height <= 0) return;
        int a = mesh.Add(new UIVertex(Vector2.Transform(new Vector2(r.X, r.Y), m), new Vector2(uv.X, uv.YMax), c));
        int b = mesh.Add(new UIVertex(Vector2.Transform(new Vector2(r.X, r.YMax), m), new Vector2(uv.X, uv.Y), c));
        int d = mesh.Add(new UIVertex(Vector2.Transform(new Vector2(r.XMax, r.YMax), m), new Vector2(uv.XMax, uv.Y), c));
        int e = mesh.Add(new UIVertex(Vector2.Transform(new Vector2(r.XMax, r.Y), m), new Vector2(uv.XMax, uv.YMax), c));
        mesh.Triangle(a, b, d);
        mesh.Triangle(a, d, e);
    }

    private static void Sliced(UIMesh mesh, Image image, Sprite s, UIRect r, UIRect uv, Matrix3x2 m, Color c)
    {
        // Borders in canvas units: sprite pixels at 100 pixels per unit map one to one.
        float k = 100f / MathF.Max(1e-3f, s.PixelsPerUnit);
        // A sprite with 200 pixels per unit gives k = 0.5, so a 20 pixel border is drawn 10 units
        // wide.
        var b = s.Border * k; // left, bottom, right, top
        // When two opposite borders do not fit, both shrink in proportion. Borders of 30 and 10 in
        // a width of 20 give sx = 0.5, so they become 15 and 5 and no middle column is left.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float l = b.X * sx, rr = b.Z * sx, bt = b.Y * sy, tp = b.W * sy;
        Span<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.Y, r.Y + bt, r.YMax - tp, r.YMax];
        var sr = s.Rect;
        float tw = s.Texture?.Width ?? sr.Width, th = s.Texture?.Height ?? sr.Height;
        if (tw <= 0) tw = 1;
        if (th <= 0) th = 1;
        // Texture cuts use the unscaled border pixels, so a shrunken border still shows its whole
        // artwork, only smaller.
        Span<float> us = [uv.X, uv.X + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax];
        // Listed from bottom to top to match ys, so the values decrease and vs[yi + 1] is the
        // upper edge of a cell.
        Span<float> vs = [uv.YMax, uv.YMax - s.Border.Y / th, uv.Y + s.Border.W / th, uv.Y];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !image.FillCenter) continue;
                var cell = new UIRect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                var cuv = new UIRect(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
                Quad(mesh, cell, cuv, m, c);
            }
        }
    }

    private static void Filled(UIMesh mesh, Image image, UIRect r, UIRect uv, Matrix3x2 m, Color c)
    {
        float f = image.FillAmount;
        // FillAmount is already clamped to 0–1, so only zero stops here, leaving the mesh empty.
        if (f <= 0) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f;
                // With a width of 200 and a fill of 0.25, origin 1 keeps the rightmost 50 units.
                // SubUV takes the matching quarter of the sprite, so the picture is uncovered and
                // not squeezed.
                var part = image.FillOrigin == 1 ? new UIRect(r.XMax - w, r.Y, w, r.Height) : new UIRect(r.X, r.Y, w, r.Height);
                Quad(mesh, part, SubUV(part, r, uv), m, c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                var part = image.FillOrigin == 1 ? new UIRect(r.X, r.YMax - h, r.Width, h) : new UIRect(r.X, r.Y, r.Width, h);
                Quad(mesh, part, SubUV(part, r, uv), m, c);
                return;
            }
        }

        // Radial fills: a fan from a centre, swept from the origin's start angle.
        Vector2 centre;
        float start, sweep;
        bool cw = image.FillClockwise;
        // Keeps the origin within 0–3 for the switches below; 5 acts as 1.
        int o = image.FillOrigin & 3;
        switch (image.FillMethod)
        {
            case FillMethod.Radial90:
            {
                centre = o switch { 0 => r.Min, 1 => new Vector2(r.X, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.Y) };
                // Direction from the origin corner into the rectangle; the quarter turn spans 45
                // degrees on either side. For the bottom left corner, a clockwise fill starts at
                // 90 (up) and ends at 0 (right) when full.
                float diag = o switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                start = cw ? diag + 45f : diag - 45f;
                sweep = 90f * f;
                break;
            }
            case FillMethod.Radial180:
            {
                centre = o switch { 0 => new Vector2(r.Center.X, r.Y), 1 => new Vector2(r.X, r.Center.Y), 2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y) };
                // Direction from the middle of the origin side into the rectangle, with the half
                // turn spanning 90 degrees on either side of it.
                float inward = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                start = cw ? inward + 90f : inward - 90f;
                sweep = 180f * f;
                break;
            }
            default:
            {
                centre = r.Center;
                start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f * f;
                break;
            }
        }
        // Angles grow counter-clockwise because local y points up, so a clockwise sweep subtracts.
        float dir = cw ? -1f : 1f;
        var angles = new List<float> { start };
        // Add the rectangle's corners that fall inside the sweep so edges stay straight.
        var corners = new[] { r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y) };
        var inner = new List<float>();
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // In a 90 degree fill the centre is itself a corner, which has no direction to
            // measure.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees from the start to this corner, measured along the sweep. The second modulo
            // is needed because % keeps the sign in C#. In a square filled clockwise from the top
            // (start 90), the top right corner at 45 gives 45 and the top left at 135 gives 315; a
            // quarter fill sweeps 90, so only the first is added.
            float rel = ((a - start) * dir % 360f + 360f) % 360f;
            if (rel > 1e-3f && rel < sweep - 1e-3f) inner.Add(rel);
        }
        // The fan joins neighbouring points, so corners must follow the sweep and not their order
        // in the array.
        inner.Sort();
        foreach (var rel in inner) angles.Add(start + dir * rel);
        angles.Add(start + dir * sweep);

        int ci = mesh.Add(new UIVertex(Vector2.Transform(centre, m), UVAt(centre, r, uv), c));
        int prev = -1;
        foreach (var a in angles)
        {
            var p = EdgePoint(centre, a, r);
            int vi = mesh.Add(new UIVertex(Vector2.Transform(p, m), UVAt(p, r, uv), c));
            // The first edge point has no predecessor, so three angles give two triangles, all
            // sharing the centre vertex.
            if (prev >= 0) mesh.Triangle(ci, prev, vi);
            prev = vi;
        }
    }

    /// <summary>
    /// The part's lower edge has the larger v, so the top of the result comes from b and its height
    /// is a.Y - b.Y.
    /// </summary>
    private static UIRect SubUV(UIRect part, UIRect r, UIRect uv)
    {
        var a = UVAt(part.Min, r, uv);
        var b = UVAt(part.Max, r, uv);
        return new UIRect(a.X, b.Y, b.X - a.X, a.Y - b.Y);
    }

    /// <summary>Where a ray from the centre at an angle (degrees) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Vector2 centre, float degrees, UIRect r)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // Takes the nearer of the two sides the ray faces. The 1e-6 threshold matters when the
        // centre lies on a side: at 90 degrees the cosine comes out tiny but not zero, and
        // dividing the zero distance by it would pull the point back to the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - centre.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - centre.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - centre.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - centre.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return centre + d * t;
    }
}
