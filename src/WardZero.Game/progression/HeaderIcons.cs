using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Game.Progression;

/// <summary>
/// The header's counter icons, painted in white so the chip's colour tints them: a star for skill
/// points, a flask for an elixir, a coin, a cut gem and a lightning bolt for energy. Each reads
/// as what it counts without a word.
/// </summary>
public static class HeaderIcons
{
    public enum Kind { Skill, Elixir, Coin, Gem, Energy }

    private static readonly Dictionary<(Kind, Color), Sprite> Cache = [];

    /// <summary>The white icon, for an image whose colour tints it.</summary>
    public static Sprite Of(Kind kind) => Of(kind, Color.White);

    /// <summary>
    /// The icon painted in <paramref name="colour"/>, for places that draw it untinted (a sprite
    /// inside a line of text takes the text's white).
    /// </summary>
    public static Sprite Of(Kind kind, Color colour)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((kind, colour), out var s))
            {
                string name = "header_icon_" + kind + (colour == Color.White ? "" : "_tinted");
                Cache[(kind, colour)] = s = UiKit.Sprite(Paint(kind, colour), name);
            }
            return s;
        }
    }

    private const int Size = 64;

    private static Texture Paint(Kind kind, Color colour)
    {
        var shape = Shape(kind);
        var tex = new Texture(Size, Size, "header_icon") { Repeat = false };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Four samples a pixel for soft edges; a darker band near the top-left edge gives depth.
                float cover = 0f;
                for (int s = 0; s < 4; s++)
                {
                    var p = new Vector2((x + 0.25f + 0.5f * (s & 1)) / Size * 2f - 1f, 1f - (y + 0.25f + 0.5f * (s >> 1)) / Size * 2f);
                    if (shape(p)) cover += 0.25f;
                }
                float shade = 0.78f + 0.22f * (1f - (x + y) / (2f * Size));
                tex.SetPixel(x, y, new Color(shade * colour.R, shade * colour.G, shade * colour.B, cover));
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Whether a point of the icon's square (−1..1, y up) is inside the shape.</summary>
    private static Func<Vector2, bool> Shape(Kind kind) => kind switch
    {
        Kind.Skill => p => InPolygon(p, Star(5, 0.92f, 0.4f)),
        Kind.Elixir => p => (p - new Vector2(0, -0.3f)).Length() < 0.6f || (MathF.Abs(p.X) < 0.22f && p.Y > 0f && p.Y < 0.85f) || (MathF.Abs(p.X) < 0.34f && p.Y > 0.72f && p.Y < 0.92f),
        Kind.Coin => p => p.Length() < 0.9f && !(p.Length() > 0.62f && p.Length() < 0.72f),
        Kind.Gem => p => InPolygon(p, [new(-0.85f, 0.35f), new(-0.45f, 0.8f), new(0.45f, 0.8f), new(0.85f, 0.35f), new(0f, -0.9f)]) && !(MathF.Abs(p.Y - 0.35f) < 0.05f),
        _ => p => InPolygon(p, [new(0.2f, 0.95f), new(-0.55f, -0.05f), new(-0.05f, -0.05f), new(-0.25f, -0.95f), new(0.6f, 0.15f), new(0.1f, 0.15f)]),
    };

    private static Vector2[] Star(int points, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    private static bool InPolygon(Vector2 p, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}

/// <summary>A header counter's name, shown under the header while the pointer rests on it.</summary>
public sealed class HoverTip : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public string text = "";
    public Text? label;
    public RectTransform? box;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (label is null || box is null) return;
        label.Value = text;
        // Just under the header, starting where the counter starts.
        if (GetComponent<RectTransform>() is { } own) box.AnchoredPosition = new Vector2(own.AnchoredPosition.X, -HeaderUI.Height / 2f - 30f);
        box.GameObject.SetActive(true);
        box.Transform.SetAsLastSibling();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (box is not null && label is not null && label.Value == text) box.GameObject.SetActive(false);
    }

    protected override void OnDisable() => OnPointerExit(null!);
}

/// <summary>
/// Lays the header out for the canvas's width (5:4 to 21:9 and beyond): the counters keep their
/// size and order from the right of the experience bar, which gives up width first, so nothing
/// runs past the right edge. The multiplier strips follow the counters they belong to.
/// </summary>
public sealed class HeaderLayout : Behaviour
{
    public RectTransform? bar;
    public RectTransform? xpBar;
    public RectTransform? xpText;
    public RectTransform? xpIndicator;
    /// <summary>The counters left to right, each with the strip that sits under it (or none).</summary>
    public List<(RectTransform Chip, RectTransform? Under)> chips = [];
    public float xpLeft = 150f, gap = 12f, rightMargin = 24f, minXp = 240f, maxXp = 470f;

    private float laidOutFor = -1f;

    protected override void LateUpdate()
    {
        if (bar is null) return;
        float width = bar.Rect.Width;
        if (MathF.Abs(width - laidOutFor) < 0.5f) return;
        laidOutFor = width;
        Lay(width);
    }

    public void Lay(float width)
    {
        float chipsWidth = chips.Sum(c => c.Chip.SizeDelta.X) + gap * Math.Max(0, chips.Count - 1);
        float xp = Math.Clamp(width - rightMargin - chipsWidth - 2 * gap - 30f - xpLeft, minXp, maxXp);
        if (xpBar is not null) xpBar.SizeDelta = xpBar.SizeDelta with { X = xp };
        if (xpText is not null) xpText.AnchoredPosition = xpText.AnchoredPosition with { X = xpLeft + xp };
        // What is left is shared out as spacing, so a wide window does not bunch the counters at the left.
        float left = xpLeft + xp + 30f;
        float spare = Math.Max(0f, width - rightMargin - left - chipsWidth - gap * Math.Max(0, chips.Count - 1));
        float spacing = gap + (chips.Count > 1 ? Math.Min(spare / (chips.Count - 1), 40f) : 0f);
        float x = left;
        foreach (var (chip, under) in chips)
        {
            chip.AnchoredPosition = chip.AnchoredPosition with { X = x };
            if (under is not null) under.AnchoredPosition = under.AnchoredPosition with { X = x };
            x += chip.SizeDelta.X + spacing;
        }
    }
}
