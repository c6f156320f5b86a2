using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace WardZero.Game.Core;

/// <summary>The cloud-save record: the profile, the documents' collected and unopened marks, and a save time.</summary>
public sealed class GameData
{
    public PlayerStats? stats = new();
    public List<bool> papers = [];
    public List<bool> newPapers = [];
    public long lastUpdatedTicks;

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WritePropertyName("stats");
            if (stats is null) w.WriteNullValue();
            else stats.WriteTo(w);
            WriteBools(w, "papers", papers);
            WriteBools(w, "newPapers", newPapers);
            w.WriteNumber("lastUpdatedTicks", lastUpdatedTicks);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteBools(Utf8JsonWriter w, string name, List<bool> values)
    {
        w.WriteStartArray(name);
        foreach (var b in values) w.WriteBooleanValue(b);
        w.WriteEndArray();
    }

    /// <summary>The longest cloud record read; anything longer is not a save of this game.</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>
    /// Reads a record. A missing or non-object <c>stats</c> reads as null (callers must not apply
    /// such a payload over a profile); missing lists read as empty; a field of the profile that does
    /// not fit keeps its default. Throws <see cref="JsonException"/>, and nothing else, when the
    /// text is not a JSON object, is nested too deeply or is longer than <see cref="MaxLength"/>.
    /// </summary>
    public static GameData FromJson(string json)
    {
        if (json.Length > MaxLength) throw new JsonException($"The save is longer than {MaxLength} characters.");
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The save is not a JSON object.");
        var data = new GameData { stats = null };
        foreach (var p in root.EnumerateObject())
        {
            // A name that does not decode (a lone surrogate) is no field of ours.
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { continue; }
            var v = p.Value;
            switch (name)
            {
                case "stats" when v.ValueKind == JsonValueKind.Object: data.stats = PlayerStats.FromElement(v); break;
                case "papers": data.papers = ReadBools(v); break;
                case "newPapers": data.newPapers = ReadBools(v); break;
                case "lastUpdatedTicks" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var ticks): data.lastUpdatedTicks = ticks; break;
            }
        }
        return data;
    }

    /// <summary>Like <see cref="FromJson"/>, but a text that is not a save gives false instead of throwing.</summary>
    public static bool TryFromJson(string? json, [NotNullWhen(true)] out GameData? data)
    {
        data = null;
        if (json is null) return false;
        try
        {
            data = FromJson(json);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static List<bool> ReadBools(JsonElement arr)
    {
        var list = new List<bool>();
        if (arr.ValueKind != JsonValueKind.Array) return list;
        foreach (var e in arr.EnumerateArray()) list.Add(e.ValueKind == JsonValueKind.True);
        return list;
    }
}
