using System.Globalization;
using System.Text;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2 }

/// <summary>Nine-way alignment of text in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>Every line is shown, spilling out of the rectangle.</summary>
    Overflow,

    /// <summary>Lines that do not fit whole are dropped.</summary>
    Truncate,

    /// <summary>Lines that do not fit are dropped and the last shown line ends with "…".</summary>
    Ellipsis,
}

/// <summary>Measures text for layout; the desktop host implements it with its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a run in canvas units at a font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Distance between baselines at a font size (before the text's line spacing).</summary>
    float LineHeight(float fontSize);
}

/// <summary>A fallback for headless runs: every character (code point) is half the font size wide, bold a little wider.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            n++;
        }
        return n * fontSize * ((style & FontStyle.Bold) != 0 ? 0.55f : 0.5f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>Named sprites for inline sprite tags, by index ("&lt;sprite=0&gt;") or by name ("&lt;sprite name=coin&gt;").</summary>
public sealed class SpriteTable
{
    private readonly List<Sprite> sprites = [];

    public SpriteTable(params Sprite[] items) => sprites.AddRange(items);

    public void Add(Sprite sprite) => sprites.Add(sprite);
    public int Count => sprites.Count;
    public Sprite? Get(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;
    public Sprite? Find(string name) => sprites.Find(s => s.Name == name);
}

/// <summary>A stretch of text in one style, or one inline sprite (then <see cref="Text"/> is empty).</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, FontStyle Style, Sprite? Sprite = null)
{
    public bool IsSprite => Sprite is not null;
}

/// <summary>
/// Splits rich text into styled runs. Tags: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;,
/// &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; (each closed by its &lt;/…&gt;), &lt;sprite=N&gt; and
/// &lt;sprite name=x&gt;. Anything else that looks like a tag is shown as typed, and so is
/// everything when rich text is off.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new Color(1f, 0.5f, 0f), ["purple"] = new Color(0.63f, 0.13f, 0.94f),
        ["cyan"] = new Color(0f, 1f, 1f), ["magenta"] = new Color(1f, 0f, 1f), ["clear"] = Color.Clear,
    };

    public static List<TextRun> Parse(string text, Color color, float size, FontStyle style, bool rich, SpriteTable? sprites)
    {
        var runs = new List<TextRun>();
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(text, color, size, style));
            return runs;
        }

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = (style & FontStyle.Bold) != 0 ? 1 : 0;
        int italic = (style & FontStyle.Italic) != 0 ? 1 : 0;
        var current = new StringBuilder();
        Color curColor = color;
        float curSize = size;

        void Flush()
        {
            if (current.Length == 0) return;
            var st = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            runs.Add(new TextRun(current.ToString(), curColor, curSize, st));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1).Trim();
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(ch);
            i++;
        }
        Flush();
        return runs;

        bool TryApply(ReadOnlySpan<char> tag)
        {
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold++; return true; }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold == 0) return false; Flush(); bold--; return true; }
            if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(); italic++; return true; }
            if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic == 0) return false; Flush(); italic--; return true; }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                if (colors.Count == 0) return false;
                Flush(); curColor = colors.Pop(); return true;
            }
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                if (sizes.Count == 0) return false;
                Flush(); curSize = sizes.Pop(); return true;
            }
            if (StartsWithKey(tag, "color", out var colorValue))
            {
                if (!TryColor(Unquote(colorValue), out var c)) return false;
                Flush(); colors.Push(curColor); curColor = c with { A = c.A * color.A }; return true;
            }
            if (StartsWithKey(tag, "size", out var sizeValue))
            {
                var v = Unquote(sizeValue);
                bool percent = v.EndsWith('%');
                if (percent) v = v[..^1];
                else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
                Flush(); sizes.Push(curSize); curSize = percent ? size * n / 100f : n; return true;
            }
            if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
            {
                var rest = tag[6..].Trim();
                Sprite? sprite = null;
                if (rest.StartsWith('='))
                {
                    if (int.TryParse(Unquote(rest[1..].Trim()), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) sprite = sprites?.Get(index);
                    else return false;
                }
                else if (StartsWithKey(rest, "name", out var nameValue))
                {
                    sprite = sprites?.Find(Unquote(nameValue).ToString());
                }
                else return false;
                Flush();
                // An unknown sprite shows nothing rather than the tag: the tag was meant as markup.
                if (sprite is not null) runs.Add(new TextRun("", curColor, curSize, 0, sprite));
                return true;
            }
            return false;
        }
    }

    private static bool StartsWithKey(ReadOnlySpan<char> tag, string key, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(key, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[key.Length..].TrimStart();
        if (!rest.StartsWith('=')) return false;
        value = rest[1..].Trim();
        return value.Length > 0;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.White;
        if (v.StartsWith('#'))
        {
            var hex = v[1..];
            if (hex.Length is not (3 or 4 or 6 or 8)) return false;
            foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
            if (hex.Length <= 4)
            {
                Span<char> full = stackalloc char[hex.Length * 2];
                for (int k = 0; k < hex.Length; k++) { full[2 * k] = hex[k]; full[2 * k + 1] = hex[k]; }
                c = Color.FromHex(full.ToString());
            }
            else c = Color.FromHex(hex.ToString());
            return true;
        }
        return Named.TryGetValue(v.ToString(), out c);
    }
}

/// <summary>A run placed on a line: x from the rectangle's left edge, in canvas units.</summary>
public readonly record struct PlacedRun(TextRun Run, float X, float Width);

/// <summary>One laid-out line: its runs, width, and its top (Y, downwards from the rectangle's top) and height.</summary>
public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = [];
    public float Width { get; internal set; }
    public float Y { get; internal set; }
    public float Height { get; internal set; }

    /// <summary>The largest font size on the line (hosts put the baseline from it).</summary>
    public float MaxSize { get; internal set; }
}

/// <summary>Lines of a text fitted into its rectangle, ready to draw.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = [];

    /// <summary>Size the text wants: the widest line and the stacked height (of every line, before truncation).</summary>
    public float PreferredWidth { get; internal set; }
    public float PreferredHeight { get; internal set; }

    /// <summary>True when lines were dropped or cut for the rectangle.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>The shown text as plain characters, lines joined by "\n" (for checks and accessibility).</summary>
    public string PlainText
    {
        get
        {
            var sb = new StringBuilder();
            for (int i = 0; i < Lines.Count; i++)
            {
                if (i > 0) sb.Append('\n');
                foreach (var r in Lines[i].Runs) sb.Append(r.Run.IsSprite ? "\uFFFC" : r.Run.Text);
            }
            return sb.ToString();
        }
    }
}

/// <summary>
/// A text in a UI rectangle. With <see cref="RichText"/> on, colour, bold, italic, size and
/// inline sprite tags are read; off, the string is shown exactly as it is (for names the player
/// typed). The host draws the lines of <see cref="GetLayout"/>.
/// </summary>
public sealed class Text : Graphic, ILayoutSource
{
    private string text = "";
    private TextLayout? cached;
    private (string, float, float, float, TextAnchor, bool, TextOverflow, float, bool, Color, FontStyle, bool, ITextMeasurer?, SpriteTable?) cacheKey;

    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize { get; set; } = 36f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wrap words onto new lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool RichText { get; set; } = true;

    /// <summary>Show every letter in upper case (tags are read first).</summary>
    public bool UpperCase { get; set; }

    /// <summary>Sprites for inline tags; falls back to the UI's default table.</summary>
    public SpriteTable? Sprites { get; set; }

    public float PreferredWidth => GetLayout(float.PositiveInfinity, float.PositiveInfinity).PreferredWidth;
    public float PreferredHeight => GetLayout(RectTransform.Rect.Width, float.PositiveInfinity).PreferredHeight;

    float ILayoutSource.PreferredWidth => PreferredWidth;
    float ILayoutSource.PreferredHeight => PreferredHeight;

    /// <summary>The text laid out in its current rectangle (cached until something changes).</summary>
    public TextLayout GetLayout()
    {
        var r = RectTransform.Rect;
        return GetLayout(r.Width, r.Height);
    }

    private TextLayout GetLayout(float width, float height)
    {
        var measurer = World.UI.TextMeasurer;
        var sprites = Sprites ?? World.UI.DefaultSprites;
        (string, float, float, float, TextAnchor, bool, TextOverflow, float, bool, Color, FontStyle, bool, ITextMeasurer?, SpriteTable?) key = (text, FontSize, width, height, Alignment, Wrap, Overflow, LineSpacing, RichText, Color, FontStyle, UpperCase, measurer, sprites);
        if (cached is not null && key.Equals(cacheKey)) return cached;
        var runs = UI.RichText.Parse(text, Color, FontSize, FontStyle, RichText, sprites);
        if (UpperCase)
        {
            for (int i = 0; i < runs.Count; i++) runs[i] = runs[i] with { Text = runs[i].Text.ToUpper(CultureInfo.CurrentCulture) };
        }
        cached = TextLayoutEngine.Layout(runs, measurer, width, height, Alignment, Wrap, Overflow, LineSpacing, FontSize);
        cacheKey = key;
        return cached;
    }
}

/// <summary>Greedy word wrapping, alignment and overflow of styled runs.</summary>
public static class TextLayoutEngine
{
    private const string Ellipsis = "…";

    private readonly record struct Piece(TextRun Run, bool IsSpace, bool IsBreak, float Width);

    public static TextLayout Layout(List<TextRun> runs, ITextMeasurer measurer, float width, float height,
        TextAnchor alignment, bool wrap, TextOverflow overflow, float lineSpacing, float baseSize)
    {
        var result = new TextLayout();
        var pieces = Split(runs, measurer);
        bool limitWidth = wrap && !float.IsInfinity(width) && width > 0;
        if (limitWidth) pieces = BreakLongWords(pieces, measurer, width);

        var lines = new List<List<Piece>>();
        var line = new List<Piece>();
        float lineWidth = 0;
        bool wrapped = false;
        foreach (var p in pieces)
        {
            if (p.IsBreak)
            {
                lines.Add(line);
                line = [];
                lineWidth = 0;
                wrapped = false;
                continue;
            }
            if (limitWidth && !p.IsSpace && lineWidth + p.Width > width + 0.001f && HasContent(line))
            {
                TrimTrailingSpaces(line);
                lines.Add(line);
                line = [];
                lineWidth = 0;
                wrapped = true;
            }
            // Spaces that would start a wrapped line are dropped.
            if (wrapped && line.Count == 0 && p.IsSpace) continue;
            wrapped = false;
            line.Add(p);
            lineWidth += p.Width;
        }
        lines.Add(line);

        // Measure every line.
        float y = 0, preferredWidth = 0;
        var measured = new List<TextLine>(lines.Count);
        foreach (var l in lines)
        {
            var tl = BuildLine(l, measurer, lineSpacing, baseSize);
            tl.Y = y;
            y += tl.Height;
            preferredWidth = MathF.Max(preferredWidth, tl.Width);
            measured.Add(tl);
        }
        result.PreferredWidth = preferredWidth;
        result.PreferredHeight = y;

        // Overflow.
        int keep = measured.Count;
        bool limitHeight = !float.IsInfinity(height) && overflow != TextOverflow.Overflow;
        if (limitHeight)
        {
            keep = 0;
            while (keep < measured.Count && measured[keep].Y + measured[keep].Height <= height + 0.001f) keep++;
        }
        bool cut = keep < measured.Count;
        bool tooWide = !float.IsInfinity(width) && overflow == TextOverflow.Ellipsis && keep > 0 && measured[keep - 1].Width > width + 0.001f;
        if (cut || tooWide)
        {
            result.Truncated = true;
            if (overflow == TextOverflow.Ellipsis && keep > 0)
            {
                measured[keep - 1] = AddEllipsis(measured[keep - 1], measurer, width, baseSize);
            }
        }
        for (int i = 0; i < keep; i++) result.Lines.Add(measured[i]);

        // Alignment.
        float total = keep > 0 ? result.Lines[^1].Y + result.Lines[^1].Height : 0;
        float boxW = float.IsInfinity(width) ? preferredWidth : width;
        float boxH = float.IsInfinity(height) ? total : height;
        int col = (int)alignment % 3;
        int row = (int)alignment / 3;
        float yOffset = row == 0 ? 0 : row == 1 ? (boxH - total) * 0.5f : boxH - total;
        foreach (var tl in result.Lines)
        {
            float xOffset = col == 0 ? 0 : col == 1 ? (boxW - tl.Width) * 0.5f : boxW - tl.Width;
            tl.Y += yOffset;
            for (int i = 0; i < tl.Runs.Count; i++) tl.Runs[i] = tl.Runs[i] with { X = tl.Runs[i].X + xOffset };
        }
        return result;
    }

    private static bool HasContent(List<Piece> line)
    {
        foreach (var p in line) if (!p.IsSpace) return true;
        return false;
    }

    private static void TrimTrailingSpaces(List<Piece> line)
    {
        while (line.Count > 0 && line[^1].IsSpace) line.RemoveAt(line.Count - 1);
    }

    private static List<Piece> Split(List<TextRun> runs, ITextMeasurer measurer)
    {
        var pieces = new List<Piece>();
        foreach (var run in runs)
        {
            if (run.IsSprite)
            {
                pieces.Add(new Piece(run, false, false, SpriteWidth(run)));
                continue;
            }
            var s = run.Text;
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '\n')
                {
                    pieces.Add(new Piece(run with { Text = "" }, false, true, 0));
                    i++;
                    continue;
                }
                if (c == '\r') { i++; continue; }
                bool space = c == ' ' || c == '\t';
                int j = i + 1;
                while (j < s.Length && s[j] != '\n' && s[j] != '\r' && (s[j] == ' ' || s[j] == '\t') == space) j++;
                var part = s[i..j];
                if (space) part = part.Replace('\t', ' ');
                pieces.Add(new Piece(run with { Text = part }, space, false, measurer.MeasureWidth(part, run.Size, run.Style)));
                i = j;
            }
        }
        return pieces;
    }

    /// <summary>
    /// A word wider than the whole line (a long name typed without spaces) is cut into single
    /// characters, so wrapping can break it anywhere instead of letting it run out of the box.
    /// </summary>
    private static List<Piece> BreakLongWords(List<Piece> pieces, ITextMeasurer measurer, float width)
    {
        List<Piece>? result = null;
        for (int k = 0; k < pieces.Count; k++)
        {
            var p = pieces[k];
            bool tooWide = !p.IsSpace && !p.IsBreak && !p.Run.IsSprite && p.Width > width + 0.001f;
            if (!tooWide) { result?.Add(p); continue; }
            result ??= pieces.GetRange(0, k);
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(p.Run.Text);
            while (e.MoveNext())
            {
                var ch = (string)e.Current;
                result.Add(new Piece(p.Run with { Text = ch }, false, false, measurer.MeasureWidth(ch, p.Run.Size, p.Run.Style)));
            }
        }
        return result ?? pieces;
    }

    private static float SpriteWidth(TextRun run)
    {
        var sz = run.Sprite!.Size;
        return sz.Y > 0 ? run.Size * sz.X / sz.Y : run.Size;
    }

    private static TextLine BuildLine(List<Piece> pieces, ITextMeasurer measurer, float lineSpacing, float baseSize)
    {
        var tl = new TextLine();
        float maxSize = 0;
        float x = 0;
        foreach (var p in pieces)
        {
            maxSize = MathF.Max(maxSize, p.Run.Size);
            // Merge with the previous run when the style is the same.
            if (tl.Runs.Count > 0 && !p.Run.IsSprite)
            {
                var last = tl.Runs[^1];
                if (!last.Run.IsSprite && last.Run.Color == p.Run.Color && last.Run.Size == p.Run.Size && last.Run.Style == p.Run.Style)
                {
                    tl.Runs[^1] = last with { Run = last.Run with { Text = last.Run.Text + p.Run.Text }, Width = last.Width + p.Width };
                    x += p.Width;
                    continue;
                }
            }
            tl.Runs.Add(new PlacedRun(p.Run, x, p.Width));
            x += p.Width;
        }
        if (maxSize == 0) maxSize = baseSize;
        // Trailing spaces do not count towards the width used for alignment.
        float width = x;
        for (int i = tl.Runs.Count - 1; i >= 0; i--)
        {
            var r = tl.Runs[i];
            if (r.Run.IsSprite) break;
            var trimmed = r.Run.Text.TrimEnd(' ');
            if (trimmed.Length == r.Run.Text.Length) break;
            width = r.X + measurer.MeasureWidth(trimmed, r.Run.Size, r.Run.Style);
            if (trimmed.Length > 0) break;
        }
        tl.Width = width;
        tl.MaxSize = maxSize;
        tl.Height = measurer.LineHeight(maxSize) * lineSpacing;
        return tl;
    }

    private static TextLine AddEllipsis(TextLine line, ITextMeasurer measurer, float width, float baseSize)
    {
        var runs = new List<PlacedRun>(line.Runs);
        var style = runs.Count > 0 ? runs[^1].Run : new TextRun("", Color.White, baseSize, 0);
        float ellipsisWidth = measurer.MeasureWidth(Ellipsis, style.Size, style.Style);
        float limit = float.IsInfinity(width) ? float.MaxValue : width - ellipsisWidth;
        // Drop characters from the end until the ellipsis fits.
        while (runs.Count > 0)
        {
            var last = runs[^1];
            float end = last.X + last.Width;
            if (end <= limit + 0.001f) break;
            if (last.Run.IsSprite || last.Run.Text.Length <= 1) { runs.RemoveAt(runs.Count - 1); continue; }
            var t = last.Run.Text;
            int cut = t.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(t[cut]) && char.IsHighSurrogate(t[cut - 1])) cut--;
            t = t[..cut];
            runs[^1] = last with { Run = last.Run with { Text = t }, Width = measurer.MeasureWidth(t, last.Run.Size, last.Run.Style) };
        }
        // No spaces before the ellipsis.
        if (runs.Count > 0 && !runs[^1].Run.IsSprite)
        {
            var last = runs[^1];
            var t = last.Run.Text.TrimEnd(' ');
            runs[^1] = last with { Run = last.Run with { Text = t }, Width = measurer.MeasureWidth(t, last.Run.Size, last.Run.Style) };
        }
        float x = runs.Count > 0 ? runs[^1].X + runs[^1].Width : 0;
        var tl = new TextLine { Y = line.Y, Height = line.Height, MaxSize = line.MaxSize };
        tl.Runs.AddRange(runs);
        var er = style with { Text = Ellipsis, Sprite = null };
        tl.Runs.Add(new PlacedRun(er, x, ellipsisWidth));
        tl.Width = x + ellipsisWidth;
        return tl;
    }
}
