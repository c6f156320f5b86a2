/*
 * Draws the UI through raylib's immediate-mode batch in two separate passes. Layout must run first
 * in a frame; DrawWorldCanvases then belongs inside the 3D pass, and Draw puts the screen-space
 * canvases and the focus ring on top. Images are turned into triangles in one shared scratch mesh,
 * while text goes out run by run from its layout. The fields scissor and batchTexture mirror what
 * was last sent to the graphics state, so code that draws by another route must reset batchTexture
 * to 0. Both passes flush the batch before they put render state back, since queued vertices are
 * drawn with the state at flush time.
 */
using System.Numerics;
using Raylib_cs;
using WardZero.Engine.Core;
using WardZero.Engine.UI;
using EngineColor = WardZero.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using UIImage = WardZero.Engine.UI.Image;
using UIText = WardZero.Engine.UI.Text;

namespace WardZero.Engine.Raylib;

/// <summary>
/// Draws the screen-space canvases over the 3D view, in the UI's draw order: images from their
/// ready-made triangles (simple, sliced, filled; rounded panels), texts from their laid-out lines
/// with the bundled font (rich runs, inline sprites), each clipped by its mask rectangle.
/// </summary>
internal sealed unsafe class UiRenderer(GpuCache cache, Fonts fonts)
{
    private readonly List<(Canvas Canvas, float Distance)> worldCanvases = [];

    /// <summary>
    /// Scratch space refilled by BuildMesh for each image, so its triangles must be sent before the
    /// next image is built.
    /// </summary>
    private readonly UIMesh mesh = new();
    /// <summary>
    /// The clip last applied, in screen pixels; null means no clipping.
    /// </summary>
    private UIRect? scissor;

    /// <summary>The texture of the images batched since the last flush; 0 once anything else drew.</summary>
    private uint batchTexture;

    /// <summary>Lays the UI out for this frame (before the 3D pass, which draws world-space canvases).</summary>
    public static void Layout(GameWorld world) => world.UI.UpdateLayout();

    public void Draw(GameWorld world, int screenW, int screenH)
    {
        var ui = world.UI;
        // Both remembered states start afresh each frame, because other drawing has happened since
        // the last one.
        scissor = null;
        batchTexture = 0;
        Rlgl.DisableBackfaceCulling();
        // Without the depth test, draw order alone decides what covers what, and the 3D scene
        // cannot hide the UI.
        Rlgl.DisableDepthTest();
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace) continue;
            foreach (var g in canvas.Graphics)
            {
                if (!g.IsVisible) continue;
                SetClip(g.ClipRect, screenW, screenH);
                switch (g)
                {
                    case UIImage image: DrawImage(image); break;
                    case UIText text: DrawText(text); break;
                }
            }
        }
        // Clears the last graphic's mask, which would otherwise cut the focus ring.
        SetClip(null, screenW, screenH);
        DrawFocusRing(world);
        // The batch is drawn when flushed, so flush before the culling state comes back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The keyboard focus: a rounded outline a little outside the focused control, over everything, gently pulsing.</summary>
    private void DrawFocusRing(GameWorld world)
    {
        if (!world.UI.Navigation.TryGetRing(out var r)) return;
        batchTexture = 0;
        float k = Canvas.ComputeScale(world.UI.ScreenSize, new Vector2(1920, 1080), 0.5f);
        bool round = world.UI.Navigation.RingIsRound;
        // At k = 1 a round control gets a gap of 18 pixels and a line of 9, others 6 and 6. The
        // floor of 4 keeps the line visible on small windows: at k = 0.5 a box would get only 3.
        float pad = (round ? 18f : 6f) * k, thick = MathF.Max(4f, (round ? 9f : 6f) * k);
        var box = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // raylib takes roundness as a share of half the shorter side, so 24k over that side gives
        // a corner radius of 12k. At k = 1 and a shorter side of 96 this is 0.25, and 0.25 x 48 =
        // 12.
        float roundness = round ? 1f : MathF.Min(1f, 24f * k / MathF.Max(1f, MathF.Min(box.Width, box.Height)));
        var c = world.UI.Navigation.RingColor;
        // Swings between 0.5 and 1, so the ring dims but never vanishes. Only the lit line pulses;
        // the shadow keeps its alpha.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)world.Time.UnscaledTimeDouble * 5f);
        var shadow = SceneRenderer.ToRl(new EngineColor(0f, 0f, 0f, 0.55f));
        var lit = SceneRenderer.ToRl(c with { A = c.A * pulse });
        if (round)
        {
            var centre = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
            float radius = MathF.Min(box.Width, box.Height) * 0.5f;
            // The shadow goes first and reaches 2k further on both sides, leaving a dark edge
            // around the lit ring for contrast on bright backgrounds.
            RL.DrawRing(centre, radius - thick - 2f * k, radius + 2f * k, 0f, 360f, 96, shadow);
            RL.DrawRing(centre, radius - thick, radius, 0f, 360f, 96, lit);
            return;
        }
        RL.DrawRectangleRoundedLinesEx(box, roundness, 24, thick + 4f * k, shadow);
        RL.DrawRectangleRoundedLinesEx(box, roundness, 24, thick, lit);
    }

    private void SetClip(UIRect? clip, int screenW, int screenH)
    {
        // A scissor change makes raylib flush its batch, so graphics under the same mask skip it
        // and can stay in one draw.
        if (clip == scissor) return;
        scissor = clip;
        if (clip is UIRect c)
        {
            // Rounding outwards keeps partly covered edge pixels: 10.3 to 20.2 becomes 10 to 21, a
            // width of 11. Clamping first keeps the box on the screen, and a mask wholly outside
            // it ends up with no area.
            int x = (int)MathF.Floor(Math.Clamp(c.X, 0, screenW)), y = (int)MathF.Floor(Math.Clamp(c.Y, 0, screenH));
            int x2 = (int)MathF.Ceiling(Math.Clamp(c.XMax, 0, screenW)), y2 = (int)MathF.Ceiling(Math.Clamp(c.YMax, 0, screenH));
            RL.BeginScissorMode(x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    private void DrawImage(UIImage image)
    {
        var color = image.EffectiveColor;
        if (image.CornerRadius > 0f && image.Sprite is null && image.Type == ImageType.Simple)
        {
            // A rounded panel: drawn from its screen box (rounded panels are not rotated).
            var b = image.RectTransform.ScreenBounds;
            float scale = image.Canvas?.ScaleFactor ?? 1f;
            float shortest = MathF.Max(1f, MathF.Min(b.Width, b.Height));
            // Converts a radius in canvas units into raylib's share of half the shorter side. A
            // radius of 10 at scale 2 on a side of 80 gives 10 x 2 x 2 / 80 = 0.5, which is 20
            // pixels. The clamp stops at fully round ends.
            float roundness = Math.Clamp(image.CornerRadius * scale * 2f / shortest, 0f, 1f);
            RL.DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width, b.Height), roundness, 8, SceneRenderer.ToRl(color));
            // The shape call sets its own texture, so the next image must start from a flush.
            batchTexture = 0;
            return;
        }
        image.BuildMesh(mesh);
        if (mesh.Indices.Count == 0) return;
        // Without a texture the default white one is used, so the vertex colour comes out as it
        // is.
        uint tex = image.Sprite?.Texture is { } t ? cache.GetTexture(t).Id : Rlgl.GetTextureIdDefault();
        Triangles(tex);
    }

    private void Triangles(uint texture)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // rlgl drops a draw's texture when the draw mode changes, and a fresh draw slot may keep a
        // stale mode. So: triangles go out as quads with the last corner doubled (rlgl's own 2D mode),
        // and a new texture starts from a flushed batch (begin, then texture). Images that share a
        // texture after one another stay in one batch.
        if (texture != batchTexture)
        {
            Rlgl.DrawRenderBatchActive();
            batchTexture = texture;
        }
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            Vertex(v[idx[i]]);
            Vertex(v[idx[i + 1]]);
            Vertex(v[idx[i + 2]]);
            Vertex(v[idx[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(in UIVertex x)
        {
            var c = x.Color;
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(x.UV.X, x.UV.Y);
            Rlgl.Vertex2f(x.Position.X, x.Position.Y);
        }
    }

    private void DrawText(UIText text)
    {
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0) return;
        batchTexture = 0;
        var rt = text.RectTransform;
        var m = rt.LocalToScreen;
        var rect = rt.Rect;
        // Screen pixels per canvas unit, and the turn of the rectangle on screen.
        var axisX = Vector2.TransformNormal(Vector2.UnitX, m);
        // The length of the transformed unit X axis is the scale and its angle the rotation: an
        // axis of (0, 2) means scale 2 turned by 90 degrees. One factor serves both directions, so
        // text is not stretched unevenly.
        float scale = axisX.Length();
        float rotation = MathF.Atan2(axisX.Y, axisX.X) * MathUtil.Rad2Deg;
        var baseColor = text.Color;
        var effective = text.EffectiveColor;
        // Runs carry their own colours, so only the fade is taken over, as a ratio. A text alpha
        // of 0.8 with an effective 0.4 gives 0.5, and a run of alpha 0.6 is drawn at 0.3. A text
        // alpha of 0 gives 0, which avoids dividing by zero.
        float alphaMul = baseColor.A > 0f ? effective.A / baseColor.A : 0f;
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                float size = run.Run.Size;
                // Runs sit on a shared baseline: smaller runs drop by the difference in size.
                var local = new Vector2(rect.X + run.X, rect.YMax - line.Y - (line.Height - line.MaxSize * 1.2f) * 0.5f - (line.MaxSize - size) * 0.85f - size * 0.1f);
                var screen = Vector2.Transform(local, m);
                if (run.Run.IsSprite)
                {
                    DrawInlineSprite(run.Run.Sprite!, screen, run.Width * scale, size * scale, rotation, effective);
                    continue;
                }
                var c = run.Run.Color;
                var tint = new EngineColor(c.R, c.G, c.B, c.A * alphaMul);
                if (tint.A <= 0f || string.IsNullOrEmpty(run.Run.Text)) continue;
                var font = fonts.For(run.Run.Style);
                // The origin is zero, so each run turns about its own top left corner, which has
                // already been moved to its turned place.
                RL.DrawTextPro(font, run.Run.Text, screen, Vector2.Zero, rotation, size * scale, size * scale * Fonts.Spacing, SceneRenderer.ToRl(tint));
            }
        }
    }

    private void DrawInlineSprite(Sprite sprite, Vector2 topLeft, float w, float h, float rotation, EngineColor tint)
    {
        if (sprite.Texture is null) return;
        var tex = cache.GetTexture(sprite.Texture);
        var r = sprite.Rect;
        RL.DrawTexturePro(tex, new Rectangle(r.X, r.Y, r.Width, r.Height), new Rectangle(topLeft.X, topLeft.Y, w, h), Vector2.Zero, rotation, SceneRenderer.ToRl(tint));
    }

    /// <summary>
    /// Draws the world-space canvases inside the 3D pass (camera set, depth test on), far to near,
    /// both faces, blended without depth writes. Canvas units become metres through
    /// <see cref="Canvas.PixelsPerUnit"/> and the canvas's transform, then the engine-to-raylib mirror.
    /// </summary>
    public void DrawWorldCanvases(GameWorld world, Vector3 eye)
    {
        worldCanvases.Clear();
        foreach (var c in world.UI.Canvases)
        {
            if (c.RenderMode == CanvasRenderMode.WorldSpace) worldCanvases.Add((c, Vector3.DistanceSquared(c.Transform.Position, eye)));
        }
        if (worldCanvases.Count == 0) return;
        // Blended surfaces that write no depth must be drawn back to front to mix correctly.
        // Squared distances sort the same as real ones; canvases at equal distance have no fixed
        // order, as this sort is not stable.
        worldCanvases.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        // Sends what is already queued before the state changes, so that it is drawn with its own
        // culling and depth settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (canvas, _) in worldCanvases)
        {
            // With 100 pixels per unit, 200 canvas units become 2 metres. A value of zero or less
            // counts as 1.
            float k = canvas.PixelsPerUnit > 0 ? 1f / canvas.PixelsPerUnit : 1f;
            // Vectors are rows here, so the left matrix applies first: scale to metres, then the
            // canvas transform.
            var toWorld = Matrix4x4.CreateScale(k) * canvas.Transform.LocalToWorld;
            foreach (var g in canvas.Graphics)
            {
                if (!g.IsVisible) continue;
                switch (g)
                {
                    case UIImage image:
                        image.BuildMesh(mesh);
                        if (mesh.Indices.Count == 0) break;
                        uint tex = image.Sprite?.Texture is { } t ? cache.GetTexture(t).Id : Rlgl.GetTextureIdDefault();
                        WorldTriangles(tex, toWorld);
                        break;
                    case UIText text:
                        WorldText(text, toWorld);
                        break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        batchTexture = 0;
    }

    private void WorldTriangles(uint texture, in Matrix4x4 toWorld)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // Each image is flushed on its own, before and after, so batchTexture plays no part here.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            Vertex3(v[idx[i]], toWorld);
            Vertex3(v[idx[i + 1]], toWorld);
            Vertex3(v[idx[i + 2]], toWorld);
            Vertex3(v[idx[i + 2]], toWorld);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();

        static void Vertex3(in UIVertex x, in Matrix4x4 m)
        {
            var c = x.Color;
            Rlgl.Color4f(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(x.UV.X, x.UV.Y);
            // The mirror comes last, because the transform before it is in engine space.
            var p = Mirror.Point(Vector3.Transform(new Vector3(x.Position, 0f), m));
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Text on a world canvas: each glyph a quad from the font atlas, placed in canvas units.</summary>
    private void WorldText(UIText text, in Matrix4x4 toWorld)
    {
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0) return;
        var rt = text.RectTransform;
        var toCanvas = rt.LocalToCanvas;
        var rect = rt.Rect;
        var baseColor = text.Color;
        float alphaMul = baseColor.A > 0f ? text.EffectiveColor.A / baseColor.A : 0f;
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                if (run.Run.IsSprite || string.IsNullOrEmpty(run.Run.Text)) continue;
                float size = run.Run.Size;
                var c = run.Run.Color;
                float a = c.A * alphaMul;
                if (a <= 0f) continue;
                var font = fonts.For(run.Run.Style);
                // The atlas holds glyphs at BaseSize, so every atlas measure is multiplied by
                // this: size 16 from a base of 64 gives 0.25.
                float scale = size / font.BaseSize;
                float pad = font.GlyphPadding;
                float tw = font.Texture.Width, th = font.Texture.Height;
                float penX = rect.X + run.X;
                // Y grows upwards here, so offsets down from the top are subtracted. With line
                // height 24 and MaxSize 20, a run of size 20 starts 2 units below the line's top,
                // and one of size 10 starts 9.5 below (8.5 + 1). DrawText uses the same formula,
                // and the two must stay alike.
                float top = rect.YMax - line.Y - (line.Height - line.MaxSize * 1.2f) * 0.5f - (line.MaxSize - size) * 0.85f - size * 0.1f;
                Rlgl.DrawRenderBatchActive();
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Color4f(c.R, c.G, c.B, a);
                // Going by runes rather than chars keeps a surrogate pair together as one glyph.
                foreach (var rune in run.Run.Text.EnumerateRunes())
                {
                    int gi = RL.GetGlyphIndex(font, rune.Value);
                    var g = font.Glyphs[gi];
                    var rec = font.Recs[gi];
                    if (rune.Value != ' ' && rune.Value != '\t')
                    {
                        // The quad and its texture box both grow by the padding on each side, so
                        // the glyph keeps its size while its soft edge pixels are not cut off.
                        float x0 = penX + (g.OffsetX - pad) * scale;
                        float y0 = top - (g.OffsetY - pad) * scale;
                        float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                        float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                        // Corners go round the edge, top left, bottom left, bottom right, top
                        // right; another order would fold the quad over itself.
                        Corner(x0, y0, u0, v0, toCanvas, toWorld);
                        Corner(x0, y0 - h, u0, v1, toCanvas, toWorld);
                        Corner(x0 + w, y0 - h, u1, v1, toCanvas, toWorld);
                        Corner(x0 + w, y0, u1, v0, toCanvas, toWorld);
                    }
                    // Spaces and tabs draw nothing but still move the pen. A glyph with no advance
                    // of its own uses its atlas width instead.
                    penX += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale + size * Fonts.Spacing;
                }
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
            }
        }

        static void Corner(float x, float y, float u, float v, in Matrix3x2 toCanvas, in Matrix4x4 toWorld)
        {
            var pc = Vector2.Transform(new Vector2(x, y), toCanvas);
            var p = Mirror.Point(Vector3.Transform(new Vector3(pc, 0f), toWorld));
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
