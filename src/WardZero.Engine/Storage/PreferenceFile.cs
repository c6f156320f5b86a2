using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace WardZero.Engine.Storage;

/// <summary>One stored value: an integer ('i'), a float ('f') or a text ('s').</summary>
internal readonly record struct PreferenceValue(char Kind, long Int, float Float, string? Text)
{
    public static PreferenceValue Of(long n) => new('i', n, 0f, null);
    public static PreferenceValue Of(float x) => new('f', 0, x, null);
    public static PreferenceValue Of(string s) => new('s', 0, 0f, s);
}

/// <summary>What a read found: the readable entries, and whether anything in the bytes was damaged.</summary>
internal sealed class PreferenceReadResult
{
    public Dictionary<string, PreferenceValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>True when any byte of the file could not be read as it was written.</summary>
    public bool Damaged { get; set; }

    /// <summary>The first problem found, in words for the log.</summary>
    public string? Problem { get; set; }

    internal void Damage(string problem)
    {
        Damaged = true;
        Problem ??= problem;
    }
}

/// <summary>
/// The on-disk form of the preference store and its reader. The reader never throws: every
/// decoding problem (bad structure, invalid UTF-8, a lone surrogate, a value of the wrong kind,
/// deep nesting, a cut) marks the file damaged, and every entry that can still be read is kept.
/// Entries are read strictly first; whatever a strict read could not reach is salvaged from the
/// text line by line, as the writer lays it out (one entry's value on its own line).
/// </summary>
internal static partial class PreferenceFile
{
    public const string FormatName = "ward-zero-preferences-1";
    private const int MaxDepth = 8;
    private static readonly UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static byte[] Write(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case 'i': w.WriteNumber("int", e.Int); break;
                    case 'f': w.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("text", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static PreferenceReadResult Read(ReadOnlySpan<byte> bytes)
    {
        var result = new PreferenceReadResult();
        // A byte-order mark is harmless: some editors add one. Skip it, it is not damage.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        bool complete;
        try
        {
            complete = ReadStrict(bytes, result);
        }
        catch (JsonException e)
        {
            result.Damage(e.Message);
            complete = false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            result.Damage(e.Message);
            complete = false;
        }
        if (!complete || result.Damaged) Salvage(Lenient.GetString(bytes), result);
        return result;
    }

    /// <summary>Reads the file as written. Returns false when its outer shape is not a preferences file.</summary>
    private static bool ReadStrict(ReadOnlySpan<byte> bytes, PreferenceReadResult result)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            result.Damage("not a preferences file");
            return false;
        }
        bool sawValues = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isValues = reader.ValueTextEquals("values"u8);
            reader.Read();
            if (!isValues || reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }
            sawValues = true;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = DecodeString(ref reader, result);
                reader.Read();
                var value = ReadEntry(ref reader, key, result);
                if (key is not null && value is { } v) result.Values[key] = v;
            }
        }
        if (!sawValues) result.Damage("no values in the preferences file");
        return sawValues;
    }

    private static PreferenceValue? ReadEntry(ref Utf8JsonReader reader, string? key, PreferenceReadResult result)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            result.Damage($"entry '{key}' is not an object");
            return null;
        }
        PreferenceValue? value = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            char kind = reader.ValueTextEquals("int"u8) ? 'i' : reader.ValueTextEquals("float"u8) ? 'f' : reader.ValueTextEquals("text"u8) ? 's' : '?';
            reader.Read();
            switch (kind)
            {
                case 'i' when reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long n):
                    value = PreferenceValue.Of(n);
                    break;
                case 'f' when reader.TokenType == JsonTokenType.String
                    && float.TryParse(DecodeString(ref reader, result), NumberStyles.Float, CultureInfo.InvariantCulture, out float x):
                    value = PreferenceValue.Of(x);
                    break;
                case 's' when reader.TokenType == JsonTokenType.String:
                    value = PreferenceValue.Of(DecodeString(ref reader, result) ?? "");
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        if (value is null) result.Damage($"entry '{key}' has no readable value");
        return value;
    }

    /// <summary>A string token as text; one that does not decode (invalid UTF-8, a lone surrogate) is damage, read leniently.</summary>
    private static string? DecodeString(ref Utf8JsonReader reader, PreferenceReadResult result)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException e)
        {
            result.Damage(e.Message);
            var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
            return Unescape(Lenient.GetString(raw));
        }
    }

    // ---- salvage ----

    // The writer puts each entry on lines of its own:   "key": {   then   "int": 5 / "float": "0.5" /
    // "text": "…"   then   }.  A damaged byte may break a line ending, a colon or a quote, so the
    // pieces are matched loosely: a value line is a quoted name followed closely by a value, its kind
    // told by the length of the name (a changed letter keeps the length); a text runs to the last
    // quote on its line; the key is the last quoted name before the value (on the same line when a
    // line ending was lost, else on the line above).
    [GeneratedRegex("\"(?<k>(?:[^\"\\\\\\r\\n]|\\\\.)+)\"\\s*:")]
    private static partial Regex KeyWithColon();

    [GeneratedRegex("\"(?<k>(?:[^\"\\\\\\r\\n]|\\\\.)*)\"[^\"\\r\\n]*$")]
    private static partial Regex KeyAtEnd();

    /// <summary>The key of a key line: a quoted name followed by a colon, else the last quoted name on the line.</summary>
    private static string? KeyOf(string line, int length)
    {
        if (length <= 0) return null;
        var m = KeyWithColon().Match(line, 0, length);
        if (!m.Success) m = KeyAtEnd().Match(line, 0, length);
        return m.Success ? Unescape(m.Groups["k"].Value) : null;
    }

    [GeneratedRegex("\"[^\"\\\\\\r\\n]{3}\"[^\"\\r\\n\\d-]{0,3}(?<n>-?\\d+)(?!\\d|\\.\\d|[eE][+-]?\\d)")]
    private static partial Regex IntValue();

    [GeneratedRegex("\"[^\"\\\\\\r\\n]{5}\"[^\"\\r\\n]{0,3}\"(?<f>[^\"\\r\\n]*)\"")]
    private static partial Regex FloatValue();

    [GeneratedRegex("\"[^\"\\\\\\r\\n]{4}\"[^\"\\r\\n]{0,3}\"(?<s>[^\\r\\n]*)\"")]
    private static partial Regex TextValue();

    /// <summary>Recovers entries from damaged text. Entries the strict read already has are left alone.</summary>
    private static void Salvage(string text, PreferenceReadResult result)
    {
        string? key = null;
        foreach (var rawLine in text.Split('\n'))
        {
            var line = rawLine.TrimEnd('\r');
            if (line.AsSpan().Trim(" \t{}[],").IsEmpty) continue;
            if (SalvageValue(line, out int valueStart) is { } v)
            {
                var k = KeyOf(line, valueStart) ?? key;
                if (k is not null) result.Values.TryAdd(k, v);
                key = null;
                continue;
            }
            key = KeyOf(line, line.Length);
        }
    }

    // A value line exactly as the writer lays it out, up to its value.
    private static readonly (string Prefix, char Kind)[] Frames =
        [("      \"text\": \"", 's'), ("      \"float\": \"", 'f'), ("      \"int\": ", 'i')];

    private static PreferenceValue? SalvageValue(string line, out int start)
    {
        start = -1;
        // First the writer's own layout, allowing one changed character anywhere in it (a flipped
        // quote, colon or space); the closing quote of a text may be lost too.
        foreach (var (prefix, kind) in Frames)
        {
            if (line.Length < prefix.Length || Mismatches(line, prefix) > 1) continue;
            var rest = line[prefix.Length..];
            int quote = rest.LastIndexOf('"');
            var body = quote >= 0 ? rest[..quote] : rest;
            switch (kind)
            {
                case 's':
                    return PreferenceValue.Of(Unescape(body));
                case 'f' when float.TryParse(body, NumberStyles.Float, CultureInfo.InvariantCulture, out float fx):
                    return PreferenceValue.Of(fx);
                case 'i' when long.TryParse(rest.TrimEnd(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ix):
                    return PreferenceValue.Of(ix);
            }
        }
        var t = TextValue().Match(line);
        if (t.Success)
        {
            start = t.Index;
            return PreferenceValue.Of(Unescape(t.Groups["s"].Value));
        }
        var f = FloatValue().Match(line);
        if (f.Success && float.TryParse(f.Groups["f"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float x))
        {
            start = f.Index;
            return PreferenceValue.Of(x);
        }
        var i = IntValue().Match(line);
        if (i.Success && long.TryParse(i.Groups["n"].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            start = i.Index;
            return PreferenceValue.Of(n);
        }
        return null;
    }

    private static int Mismatches(string line, string prefix)
    {
        int n = 0;
        for (int i = 0; i < prefix.Length; i++) if (line[i] != prefix[i]) n++;
        return n;
    }

    /// <summary>Reads JSON string escapes; anything that does not decode becomes U+FFFD, an unknown escape stays as its letter.</summary>
    internal static string Unescape(string s)
    {
        if (!s.Contains('\\', StringComparison.Ordinal)) return Clean(s);
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { sb.Append(c); continue; }
            char e = s[++i];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u' when i + 4 < s.Length && ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort u):
                    sb.Append((char)u);
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        return Clean(sb.ToString());
    }

    /// <summary>Replaces unpaired surrogates (which are not text) by U+FFFD.</summary>
    private static string Clean(string s)
    {
        char[]? copy = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool paired = char.IsHighSurrogate(c) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
                : !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(s[i - 1]));
            if (paired) { if (char.IsHighSurrogate(c)) i++; continue; }
            copy ??= s.ToCharArray();
            copy[i] = '\uFFFD';
        }
        return copy is null ? s : new string(copy);
    }
}
