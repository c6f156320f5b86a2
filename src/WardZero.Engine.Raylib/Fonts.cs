using Raylib_cs;
using WardZero.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace WardZero.Engine.Raylib;

/// <summary>
/// The bundled DejaVu Sans (regular and bold), loaded with the code points the game's texts use:
/// ASCII, Latin-1 and Latin Extended-A (č ć š ž đ) and the punctuation of its texts. Also measures
/// text for the UI layout with the same font, so wrapping matches what is drawn.
/// </summary>
internal sealed class Fonts : ITextMeasurer, IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled (bilinear) for every other size.</summary>
    public const int AtlasSize = 64;

    /// <summary>Extra space between letters, as a fraction of the size.</summary>
    public const float Spacing = 0.0f;

    public Fonts()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var codepoints = CodePoints();
        Regular = Load(Path.Combine(dir, "DejaVuSans.ttf"), codepoints);
        Bold = Load(Path.Combine(dir, "DejaVuSans-Bold.ttf"), codepoints);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    public Font For(FontStyle style) => (style & FontStyle.Bold) != 0 ? Bold : Regular;

    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        foreach (char c in "„“”‘’‚…•—–←→↑↓✓★") list.Add(c);
        return [.. list];
    }

    private static Font Load(string path, int[] codepoints)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The bundled font is missing: {path}", path);
        var f = RL.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        if (text.IsEmpty) return 0f;
        return RL.MeasureTextEx(For(style), text.ToString(), fontSize, fontSize * Spacing).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        RL.UnloadFont(Regular);
        RL.UnloadFont(Bold);
    }
}
