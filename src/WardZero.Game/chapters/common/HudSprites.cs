using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Common;

/// <summary>The chapter HUD's few drawn shapes, made once per world: a ring, a disc, a soft edge, an arrow and the go and stop signs.</summary>
public sealed class HudSprites
{
    public Sprite Ring { get; }
    public Sprite Disc { get; }
    public Sprite EdgeGlow { get; }
    /// <summary>The same glow for the right edge (strong at its right side).</summary>
    public Sprite EdgeGlowRight { get; }
    public Sprite Arrow { get; }
    public Sprite Liquid { get; }
    /// <summary>A "play" triangle pointing right: the state that lets the player move.</summary>
    public Sprite Go { get; }
    /// <summary>Two upright bars, "pause": the state that stops the player.</summary>
    public Sprite Stop { get; }
    /// <summary>Four filled shapes that cannot be mistaken for one another: circle, triangle, square, diamond.</summary>
    public Sprite[] Shapes { get; }

    private HudSprites()
    {
        Ring = Make("HudRing", 128, (x, y) =>
        {
            float r = Dist(x, y, 128);
            return Coverage(r, 0.80f, 0.98f);
        });
        Disc = Make("HudDisc", 64, (x, y) => Coverage(Dist(x, y, 64), -1f, 0.97f));
        EdgeGlow = MakeRect("HudEdge", 64, 8, (u, _) =>
        {
            // Strong at the screen edge, gone by the middle of the image.
            float a = MathF.Pow(1f - u, 2.2f);
            return new Color(0.55f, 0.02f, 0.02f, a);
        });
        EdgeGlowRight = MakeRect("HudEdgeRight", 64, 8, (u, _) => new Color(0.55f, 0.02f, 0.02f, MathF.Pow(u, 2.2f)));
        Arrow = Make("HudArrow", 64, (x, y) =>
        {
            // Points up: a triangle head over a short shaft.
            float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
            bool head = v < 0.55f && MathF.Abs(u - 0.5f) < v * 0.9f;
            bool shaft = v >= 0.55f && v < 0.95f && MathF.Abs(u - 0.5f) < 0.12f;
            return head || shaft ? 1f : 0f;
        });
        Go = Make("HudGo", 64, (x, y) =>
        {
            float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
            return u > 0.18f && u < 0.9f && MathF.Abs(v - 0.5f) < (0.9f - u) * 0.58f ? 1f : 0f;
        });
        Stop = Make("HudStop", 64, (x, y) =>
        {
            float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
            bool rows = v > 0.14f && v < 0.86f;
            return rows && ((u > 0.2f && u < 0.42f) || (u > 0.58f && u < 0.8f)) ? 1f : 0f;
        });
        Shapes =
        [
            Disc,
            Make("HudTriangle", 64, (x, y) =>
            {
                float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
                return v > 0.1f && v < 0.9f && MathF.Abs(u - 0.5f) < (v - 0.1f) * 0.56f ? 1f : 0f;
            }),
            Make("HudSquare", 64, (x, y) =>
            {
                float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
                return u > 0.14f && u < 0.86f && v > 0.14f && v < 0.86f ? 1f : 0f;
            }),
            Make("HudDiamond", 64, (x, y) =>
            {
                float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
                return MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f) < 0.46f ? 1f : 0f;
            }),
        ];
        Liquid = MakeRect("HudLiquid", 8, 64, (_, v) =>
        {
            // Bright just under the surface, darker towards the bottom of the bar.
            float k = 1f - v;
            return new Color(0.50f + 0.25f * MathF.Pow(1f - k, 6f), 0.04f + 0.05f * (1f - k), 0.04f, 1f);
        });
    }

    public static HudSprites Of(GameWorld world) => world.Services.GetOrAdd(() => new HudSprites());

    private static float Dist(int x, int y, int size)
    {
        float c = size / 2f;
        float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Coverage(float r, float inner, float outer)
    {
        const float soft = 0.03f;
        float a = MathF.Min(Smooth((r - inner) / soft), Smooth((outer - r) / soft));
        return Math.Clamp(a, 0f, 1f);
    }

    private static float Smooth(float v) => Math.Clamp(v * 0.5f + 0.5f, 0f, 1f);

    private static Sprite Make(string name, int size, Func<int, int, float> alpha)
    {
        var tex = new Texture(size, size, name) { Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++) tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(x, y)));
        }
        tex.MarkChanged();
        return new Sprite(tex, name);
    }

    private static Sprite MakeRect(string name, int w, int h, Func<float, float, Color> color)
    {
        var tex = new Texture(w, h, name) { Repeat = false };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, color((x + 0.5f) / w, (y + 0.5f) / h));
        }
        tex.MarkChanged();
        return new Sprite(tex, name);
    }
}
