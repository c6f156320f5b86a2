using System.Buffers;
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

    /// <summary>
    /// Reads a record. A missing or non-object <c>stats</c> reads as null (callers must not apply
    /// such a payload over a profile); missing lists read as empty.
    /// </summary>
    public static GameData FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The save is not a JSON object.");
        var data = new GameData { stats = null };
        if (root.TryGetProperty("stats", out var st) && st.ValueKind == JsonValueKind.Object) data.stats = PlayerStats.FromElement(st);
        data.papers = ReadBools(root, "papers");
        data.newPapers = ReadBools(root, "newPapers");
        if (root.TryGetProperty("lastUpdatedTicks", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var ticks))
        {
            data.lastUpdatedTicks = ticks;
        }
        return data;
    }

    private static List<bool> ReadBools(JsonElement root, string name)
    {
        var list = new List<bool>();
        if (!root.TryGetProperty(name, out var arr) || arr.ValueKind != JsonValueKind.Array) return list;
        foreach (var e in arr.EnumerateArray()) list.Add(e.ValueKind == JsonValueKind.True);
        return list;
    }
}
