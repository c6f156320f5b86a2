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
internal sealed class UiRenderer(GpuCache cache, Fonts fonts)
{
    private readonly UIMesh mesh = new();
    private UIRect? scissor;

    /// <summary>The texture of the images batched since the last flush; 0 once anything else drew.</summary>
    private uint batchTexture;

    public void Draw(GameWorld world, int screenW, int screenH)
    {
        var ui = world.UI;
        ui.UpdateLayout();
        scissor = null;
        batchTexture = 0;
        Rlgl.DisableBackfaceCulling();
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
        SetClip(null, screenW, screenH);
        // The batch is drawn when flushed, so flush before the culling state comes back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetClip(UIRect? clip, int screenW, int screenH)
    {
        if (clip == scissor) return;
        scissor = clip;
        if (clip is UIRect c)
        {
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
            float roundness = Math.Clamp(image.CornerRadius * scale * 2f / shortest, 0f, 1f);
            RL.DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width, b.Height), roundness, 8, SceneRenderer.ToRl(color));
            batchTexture = 0;
            return;
        }
        image.BuildMesh(mesh);
        if (mesh.Indices.Count == 0) return;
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
        float scale = axisX.Length();
        float rotation = MathF.Atan2(axisX.Y, axisX.X) * MathUtil.Rad2Deg;
        var baseColor = text.Color;
        var effective = text.EffectiveColor;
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
}
