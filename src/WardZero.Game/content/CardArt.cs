/*
 * Paints five fixed pictures in software and hands each back as a new texture on every call, with
 * nothing cached here. Each public method passes one scene to Paint, which gives it a fresh
 * Painter, lets it draw, then adds grain and vignette and converts the pixels. Scenes draw back to
 * front, because Rect and Quad overwrite what lies beneath, Ellipse and Line blend over it and
 * Glow adds to it. Three of the scenes start from Corridor, which clears the canvas, so it has to
 * come before their own shapes.
 */
using System.Numerics;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>
/// The gallery's chapter pictures, painted in code: a few shapes in perspective, a figure in the
/// dark, film grain and a heavy vignette. Each is 752 × 504 and the same on every run.
/// </summary>
public static class CardArt
{
    /// <summary>
    /// Scene coordinates are mostly absolute pixels chosen for this size, with y growing downwards.
    /// Changing Width or Height would crop or expose canvas instead of scaling the pictures.
    /// </summary>
    public const int Width = 752;
    public const int Height = 504;

    // One picture per gallery card, each from its own fixed grain seed.
    public static Texture PaintOperacija() => Paint(Operacija, 0, "Operacija");
    public static Texture PaintRunner() => Paint(Runner, 1, "Runner");
    public static Texture PaintLift() => Paint(Lift, 2, "Lift");
    public static Texture PaintTakeshi() => Paint(Takeshi, 3, "Takeshi");
    public static Texture PaintSealed() => Paint(Sealed, 4, "Sealed");

    /// <summary>
    /// Grain goes on before the vignette, so the darkening also weakens the grain towards the
    /// corners. Seeds 0 to 4 become grain seeds 7 to 11, giving each picture its own repeatable
    /// pattern.
    /// </summary>
    private static Texture Paint(Action<Painter> scene, int seed, string name)
    {
        var p = new Painter(Width, Height);
        scene(p);
        p.Grain(0.05f, seed + 7);
        p.Vignette(0.85f);
        return p.ToTexture("card_" + name);
    }

    /// <summary>
    /// Base tints, which Corridor multiplies by factors from 0.12 to 0.9 to tell the surfaces apart
    /// and darken them with distance.
    /// </summary>
    private static readonly Vector3 Wall = new(0.20f, 0.25f, 0.22f);
    private static readonly Vector3 Floor = new(0.16f, 0.17f, 0.15f);

    /// <summary>A corridor in one-point perspective towards (cx, cy); returns nothing, paints walls, floor, ceiling and a far door.</summary>
    private static void Corridor(Painter p, float cx, float cy, float farW, float farH, Vector3 wall, Vector3 floor, Vector3 light)
    {
        p.Fill(new Vector3(0.02f, 0.025f, 0.025f));
        // Edges of the far wall. For cx 376, cy 230 and a size of 150 by 170 they are l 301, r
        // 451, t 145 and b 315.
        float l = cx - farW / 2, r = cx + farW / 2, t = cy - farH / 2, b = cy + farH / 2;
        // Corners run near, far, far, near, since Quad shades from its a–d edge to its b–c edge.
        // Another order would turn the gradient sideways or fold the shape.
        p.Quad(new(0, 0), new(l, t), new(l, b), new(0, Height), wall * 0.8f, wall * 0.25f);           // left wall
        p.Quad(new(Width, 0), new(r, t), new(r, b), new(Width, Height), wall * 0.7f, wall * 0.2f);    // right wall
        p.Quad(new(0, Height), new(l, b), new(r, b), new(Width, Height), floor * 0.9f, floor * 0.2f); // floor
        p.Quad(new(0, 0), new(l, t), new(r, t), new(Width, 0), wall * 0.35f, wall * 0.12f);           // ceiling
        p.Rect(l, t, r, b, light * 0.35f);
        // Floor tile lines running to the vanishing point.
        for (int i = -6; i <= 6; i++) p.Line(new(cx + i * farW / 12f, b), new(Width / 2f + i * 140f, Height + 40), new Vector3(0.05f), 1.2f);
        // Ceiling lamps receding.
        for (int k = 1; k <= 4; k++)
        {
            // Each lamp is 0.55 times the scale of the one before. With t at 145, the first sits
            // at y 65 with a half-width of 41, and the fourth at about y 132 with a half-width of
            // 13, so they shrink and crowd towards the far wall.
            float f = MathF.Pow(0.55f, k);
            float y = t - (t) * f;
            float w = 60f * f + 8f;
            p.Rect(cx - w, y - 3f * f - 2, cx + w, y + 3f * f + 2, light * (1.2f - k * 0.2f));
            p.Glow(new(cx, y), 90f * f + 30f, light * (0.35f - k * 0.05f));
        }
    }

    private static void Operacija(Painter p)
    {
        Corridor(p, 376, 230, 150, 170, Wall, Floor, new Vector3(0.75f, 0.85f, 0.8f));
        // The girl at the end, small and pale, hair over her face.
        var gown = new Vector3(0.55f, 0.6f, 0.58f);
        p.Ellipse(new(376, 246), 13, 34, gown);
        p.Ellipse(new(376, 205), 9, 11, new Vector3(0.62f, 0.58f, 0.52f));
        // The near-black hair is slightly wider than the pale head and reaches lower, so it must
        // be drawn after the head to cover it.
        p.Ellipse(new(376, 214), 11, 20, new Vector3(0.02f));
        p.Rect(368, 276, 372, 300, gown * 0.6f);
        p.Rect(380, 276, 384, 300, gown * 0.6f);
        p.Glow(new(376, 240), 70, new Vector3(0.12f, 0.14f, 0.13f));
        // A bed pulled across the corridor.
        p.Quad(new(470, 360), new(640, 340), new(700, 410), new(500, 440), new Vector3(0.5f, 0.52f, 0.48f), new Vector3(0.25f));
    }

    private static void Runner(Painter p)
    {
        Corridor(p, 430, 250, 120, 140, new Vector3(0.22f, 0.16f, 0.14f), Floor, new Vector3(1f, 0.25f, 0.18f));
        // Motion streaks.
        for (int i = 0; i < 40; i++)
        {
            // The remainder applies to i * 11.3 before 30 is added, so the streaks step down the
            // picture and only the last one wraps back to the top.
            float y = 30 + i * 11.3f % 440;
            float x = i * 97 % 700;
            // The tilt grows with distance from y 250, the corridor's centre height, so streaks
            // fan outwards. One starting at y 30 ends 66 pixels higher, one at y 350 ends 30
            // lower.
            p.Line(new(x, y), new(x + 120, y + (y - 250) * 0.3f), new Vector3(0.18f, 0.1f, 0.08f), 1.5f);
        }
        // Something huge and close behind the viewer, at the left edge.
        p.Ellipse(new(60, 300), 110, 240, new Vector3(0.01f));
        // Both eyes lie inside the dark ellipse just drawn and would be hidden if painted before
        // it.
        p.Ellipse(new(95, 180), 8, 5, new Vector3(0.9f, 0.15f, 0.1f));
        p.Ellipse(new(128, 186), 7, 4, new Vector3(0.9f, 0.15f, 0.1f));
        p.Glow(new(640, 80), 160, new Vector3(0.5f, 0.05f, 0.03f));
    }

    private static void Lift(Painter p)
    {
        p.Fill(new Vector3(0.05f, 0.045f, 0.04f));
        // Open lift doors, the car lit orange, the shaft dark.
        p.Quad(new(170, 40), new(582, 40), new(582, 470), new(170, 470), new Vector3(0.42f, 0.3f, 0.16f), new Vector3(0.12f, 0.08f, 0.05f));
        p.Rect(170, 40, 250, 470, new Vector3(0.25f, 0.26f, 0.25f));
        p.Rect(502, 40, 582, 470, new Vector3(0.22f, 0.23f, 0.22f));
        // Button panel with a red warning.
        p.Rect(440, 200, 480, 300, new Vector3(0.12f, 0.12f, 0.11f));
        for (int i = 0; i < 5; i++) p.Ellipse(new(460, 215 + i * 18), 5, 5, i == 2 ? new Vector3(1f, 0.1f, 0.05f) : new Vector3(0.6f, 0.55f, 0.4f));
        // Centred on the red button: i = 2 gives y = 215 + 2 * 18 = 251. Moving the buttons means
        // moving this glow too.
        p.Glow(new(460, 251), 40, new Vector3(0.5f, 0.05f, 0.02f));
        // Cables and a bulb.
        p.Line(new(330, 0), new(330, 60), new Vector3(0.1f), 3f);
        p.Line(new(420, 0), new(420, 60), new Vector3(0.1f), 3f);
        p.Ellipse(new(376, 70), 10, 12, new Vector3(1f, 0.8f, 0.5f));
        p.Glow(new(376, 70), 220, new Vector3(0.45f, 0.3f, 0.12f));
        // Steam from the floor.
        for (int i = 0; i < 6; i++) p.Glow(new(230 + i * 60, 450 - i % 2 * 20), 70, new Vector3(0.12f, 0.12f, 0.12f));
    }

    /// <summary>
    /// The figure is darker than the side turn behind it, so it shows only as a faint silhouette
    /// until the pale eye is added on top. The cabinets narrow from 55 to 47 to 39 pixels, because
    /// their right edges advance by 62 while their left edges advance by 70.
    /// </summary>
    private static void Takeshi(Painter p)
    {
        Corridor(p, 300, 240, 110, 160, new Vector3(0.18f, 0.2f, 0.24f), new Vector3(0.12f, 0.13f, 0.15f), new Vector3(0.55f, 0.65f, 0.9f));
        // A side turn on the right and a tall stooping figure at the corner.
        p.Rect(560, 120, 752, 420, new Vector3(0.03f, 0.035f, 0.045f));
        var body = new Vector3(0.015f, 0.015f, 0.02f);
        p.Ellipse(new(600, 270), 26, 110, body);
        p.Ellipse(new(592, 150), 14, 18, body);
        p.Line(new(585, 200), new(560, 360), body, 7f);
        p.Line(new(615, 200), new(640, 365), body, 7f);
        p.Ellipse(new(588, 148), 3, 2, new Vector3(0.85f, 0.85f, 0.8f));
        // Cabinets along the left wall.
        for (int i = 0; i < 3; i++) p.Quad(new(40 + i * 70, 140 + i * 25), new(95 + i * 62, 155 + i * 22), new(95 + i * 62, 390 - i * 18), new(40 + i * 70, 420 - i * 22), new Vector3(0.3f, 0.33f, 0.3f), new Vector3(0.1f));
    }

    private static void Sealed(Painter p)
    {
        p.Fill(new Vector3(0.03f));
        p.Quad(new(236, 60), new(516, 60), new(516, 460), new(236, 460), new Vector3(0.22f, 0.2f, 0.17f), new Vector3(0.1f, 0.09f, 0.08f));
        // Boards nailed across the door.
        p.Quad(new(210, 150), new(540, 110), new(545, 150), new(215, 190), new Vector3(0.35f, 0.25f, 0.15f), new Vector3(0.2f, 0.14f, 0.08f));
        p.Quad(new(205, 330), new(545, 370), new(540, 410), new(210, 370), new Vector3(0.35f, 0.25f, 0.15f), new Vector3(0.2f, 0.14f, 0.08f));
        // The red patch fits in the gap between the two boards, so neither covers it.
        p.Rect(350, 230, 400, 280, new Vector3(0.45f, 0.05f, 0.04f));
    }

    /// <summary>A tiny software painter on linear RGB floats.</summary>
    private sealed class Painter(int w, int h)
    {
        /// <summary>
        /// Row by row, with pixel (x, y) at y * w + x. Values may leave the 0 to 1 range while
        /// painting, and are clamped only in ToTexture.
        /// </summary>
        private readonly Vector3[] px = new Vector3[w * h];

        public void Fill(Vector3 c) => Array.Fill(px, c);

        /// <summary>
        /// Bounds are cut to whole pixels and clipped to the canvas. The right and bottom edges are
        /// excluded, so rectangles sharing a whole-number edge don't overlap.
        /// </summary>
        public void Rect(float x0, float y0, float x1, float y1, Vector3 c)
        {
            for (int y = Math.Max(0, (int)y0); y < Math.Min(h, (int)y1); y++)
                for (int x = Math.Max(0, (int)x0); x < Math.Min(w, (int)x1); x++) px[y * w + x] = c;
        }

        /// <summary>A convex quad shaded from <paramref name="near"/> at its first edge to <paramref name="far"/> at its second.</summary>
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector3 near, Vector3 far)
        {
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var centreNear = (a + d) / 2;
            var centreFar = (b + c) / 2;
            // The floor of 1 keeps the division below from being by zero when the two edge centres
            // coincide.
            float span = MathF.Max(1f, Vector2.Distance(centreNear, centreFar));
            for (int y = Math.Max(0, (int)minY); y < Math.Min(h, (int)maxY + 1); y++)
            {
                for (int x = Math.Max(0, (int)minX); x < Math.Min(w, (int)maxX + 1); x++)
                {
                    var pt = new Vector2(x + 0.5f, y + 0.5f);
                    if (!Inside(pt, a, b, c, d)) continue;
                    // Projects the pixel onto the line between the edge centres: 0 at the near
                    // one, 1 at the far one, 0.5 halfway. Corners of slanted edges can project
                    // beyond either end, hence the clamp.
                    float t = Math.Clamp(Vector2.Dot(pt - centreNear, centreFar - centreNear) / (span * span), 0f, 1f);
                    px[y * w + x] = Vector3.Lerp(near, far, t);
                }
            }
        }

        /// <summary>
        /// A point is inside a convex quad when it lies on the same side of all four edges. Both
        /// signs are accepted because winding varies: Corridor's left wall gives positive values
        /// and its mirrored right wall negative ones. Points exactly on an edge count as inside.
        /// </summary>
        private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(d - c, p - c), s4 = Cross(a - d, p - d);
            return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
        }

        private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

        public void Ellipse(Vector2 c, float rx, float ry, Vector3 col)
        {
            for (int y = Math.Max(0, (int)(c.Y - ry)); y < Math.Min(h, (int)(c.Y + ry) + 1); y++)
                for (int x = Math.Max(0, (int)(c.X - rx)); x < Math.Min(w, (int)(c.X + rx) + 1); x++)
                {
                    float dx = (x + 0.5f - c.X) / rx, dy = (y + 0.5f - c.Y) / ry;
                    // Squared distance in units of the radii: 0 at the centre, 1 on the rim.
                    float d = dx * dx + dy * dy;
                    if (d > 1f) continue;
                    // Solid until d reaches 5/6, about 91% of the way out, then fading to nothing
                    // at the rim.
                    float edge = Math.Clamp((1f - d) * 6f, 0f, 1f); // soft rim
                    px[y * w + x] = Vector3.Lerp(px[y * w + x], col, edge);
                }
        }

        /// <summary>
        /// Stamps discs about a pixel apart, both ends included. The width is the disc's radius, so
        /// a width of 7 draws a stroke about 14 pixels across.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, Vector3 col, float width)
        {
            int steps = (int)MathF.Max(2, Vector2.Distance(a, b));
            for (int i = 0; i <= steps; i++) Ellipse(Vector2.Lerp(a, b, i / (float)steps), width, width, col);
        }

        /// <summary>Adds light that falls off from a point.</summary>
        public void Glow(Vector2 c, float radius, Vector3 col)
        {
            for (int y = Math.Max(0, (int)(c.Y - radius)); y < Math.Min(h, (int)(c.Y + radius) + 1); y++)
                for (int x = Math.Max(0, (int)(c.X - radius)); x < Math.Min(w, (int)(c.X + radius) + 1); x++)
                {
                    float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), c) / radius;
                    if (d >= 1f) continue;
                    // The squared falloff leaves a quarter of the light at half the radius and
                    // reaches zero at the rim, so the glow has no visible border.
                    float k = (1f - d) * (1f - d);
                    px[y * w + x] += col * k;
                }
        }

        public void Grain(float amount, int seed)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Centred on zero so grain darkens as well as lightens. The same offset goes
                    // to all three channels, which keeps it grey.
                    float n = Noise.Hash01(x, y, seed) - 0.5f;
                    px[y * w + x] += new Vector3(n * amount);
                }
        }

        public void Vignette(float strength)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = (x - w / 2f) / (w / 2f), dy = (y - h / 2f) / (h / 2f);
                    // Nothing darkens within half the distance to the edges. With strength 0.85,
                    // the middle of an edge keeps 0.575 of its light and a corner 0.15, where the
                    // clamp stops the fall.
                    float v = 1f - strength * Math.Clamp((dx * dx + dy * dy - 0.25f) / 1.5f, 0f, 1f);
                    px[y * w + x] *= v;
                }
        }

        /// <summary>
        /// Clamping comes before the power, since grain can push a channel below zero and a
        /// negative base with a fractional exponent gives NaN. The exponent of 0.85 lifts dark
        /// values, for example 0.1 to about 0.14, and leaves 0 and 1 unchanged.
        /// </summary>
        public Texture ToTexture(string name)
        {
            var t = new Texture(w, h, name) { Repeat = false };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = px[y * w + x];
                    // A touch of gamma so the darks keep some detail on screen.
                    t.SetPixel(x, y, new Color(MathF.Pow(Math.Clamp(c.X, 0, 1), 0.85f), MathF.Pow(Math.Clamp(c.Y, 0, 1), 0.85f), MathF.Pow(Math.Clamp(c.Z, 0, 1), 0.85f)));
                }
            t.MarkChanged();
            return t;
        }
    }
}
