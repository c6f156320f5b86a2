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

    /// <summary>Glyph padding in the atlas, as raylib's own loader leaves it.</summary>
    private const int Padding = 4;

    /// <summary>
    /// Reads both faces, draws their glyphs and packs their atlases: the slow, CPU-only half of
    /// loading, which needs no window, so it runs on a worker while the window opens.
    /// </summary>
    public static Task<Prepared> PrepareAsync() => Task.Run(() =>
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var codepoints = CodePoints();
        var regular = Prepare(Path.Combine(dir, "DejaVuSans.ttf"), codepoints);
        try
        {
            return new Prepared(regular, Prepare(Path.Combine(dir, "DejaVuSans-Bold.ttf"), codepoints));
        }
        catch
        {
            regular.Free();
            throw;
        }
    });

    /// <summary>Makes the fonts on this (the GL) thread from a preparation: only the atlases' upload is left.</summary>
    public Fonts(Task<Prepared> prepared)
    {
        var p = prepared.GetAwaiter().GetResult();
        Regular = p.Regular.Upload();
        Bold = p.Bold.Upload();
    }

    /// <summary>Both faces, ready to upload.</summary>
    public sealed record Prepared(Face Regular, Face Bold);

    /// <summary>A face's glyphs and packed atlas in raylib's memory, before its texture exists.</summary>
    public sealed unsafe class Face
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Raylib_cs.Image Atlas;
        internal int Count;

        /// <summary>Uploads the atlas and hands glyphs and rectangles to the font (which frees them when unloaded).</summary>
        internal Font Upload()
        {
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = Count,
                GlyphPadding = Padding,
                Texture = RL.LoadTextureFromImage(Atlas),
                Recs = Recs,
                Glyphs = Glyphs,
            };
            RL.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        internal void Free()
        {
            if (Glyphs is null) return;
            RL.UnloadFontData(Glyphs, Count);
            RL.MemFree(Recs);
            RL.UnloadImage(Atlas);
            Glyphs = null;
        }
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

    private static unsafe Face Prepare(string path, int[] codepoints)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The bundled font is missing: {path}", path);
        var data = File.ReadAllBytes(path);
        var face = new Face { Count = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            face.Glyphs = RL.LoadFontData(d, data.Length, AtlasSize, cp, codepoints.Length, FontType.Default);
        }
        if (face.Glyphs is null) throw new InvalidDataException($"The bundled font could not be read: {path}");
        Rectangle* recs = null;
        face.Atlas = RL.GenImageFontAtlas(face.Glyphs, &recs, face.Count, AtlasSize, Padding, 0);
        face.Recs = recs;
        return face;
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
