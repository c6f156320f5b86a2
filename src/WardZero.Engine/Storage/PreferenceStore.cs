using System.Globalization;
using System.Text;
using System.Text.Json;
using WardZero.Engine.Core;

namespace WardZero.Engine.Storage;

/// <summary>
/// The device-local key-value store: integers, floats and texts under string keys. Changes stay in
/// memory until <see cref="Save"/>; the file is written atomically (temporary file, flush, rename)
/// as JSON with floats in the invariant culture. A file that cannot be read (damaged, or cut short
/// by a kill) is moved aside under a new name and logged; the store then starts empty, so nothing is
/// overwritten silently. A leftover temporary file is an unfinished save and is discarded: the real
/// file still holds the values of the last finished save. Keys and texts may hold any Unicode text
/// (an unpaired surrogate, which is not text, is stored as U+FFFD).
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool loaded;
    private bool dirty;
    private bool saveBlocked;

    private readonly record struct Entry(char Kind, long Int, float Float, string? Text);

    internal PreferenceStore(string path, Log log)
    {
        FilePath = path;
        this.log = log;
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved on load, if one was.</summary>
    public string? RecoveredFrom { get; private set; }

    public bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind switch
        {
            'i' => (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue),
            _ => defaultValue,
        };
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == 'f' ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (!values.TryGetValue(key, out var e)) return defaultValue;
        return e.Kind == 's' ? e.Text ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry('i', value, 0f, null));
    public void SetFloat(string key, float value) => Put(key, new Entry('f', 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry('s', 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        values.Clear();
        dirty = true;
    }

    public IEnumerable<string> Keys { get { EnsureLoaded(); return values.Keys.ToArray(); } }

    private void Put(string key, Entry e)
    {
        EnsureLoaded();
        values[key] = e;
        dirty = true;
    }

    /// <summary>
    /// Writes every value to disk now, atomically: a temporary file beside the real one is written
    /// and flushed to the disk, then renamed over it, so a kill at any point leaves either the old
    /// file or the new one. Returns false (and logs) when the file could not be written.
    /// </summary>
    public bool Save()
    {
        EnsureLoaded();
        if (saveBlocked) return false;
        if (!dirty && File.Exists(FilePath)) return true;
        var tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "ward-zero-preferences-1");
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

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        // A temporary file left by a kill mid-save is incomplete by definition; the real file is intact.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or DecoderFallbackException)
        {
            values.Clear();
            var aside = FilePath + ".damaged-" + UniqueStamp();
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                RecoveredFrom = aside;
                log.Error($"Preferences file was damaged ({e.Message}); kept aside as {aside}, starting from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Saving over it would lose it for good: keep this session's values in memory only.
                saveBlocked = true;
                log.Error($"Preferences file was damaged ({e.Message}) and could not be moved aside ({moveError.Message}); changes will not be saved this session.");
            }
        }
    }

    private static string UniqueStamp() => $"{Environment.TickCount64:x}-{Guid.NewGuid().ToString("N")[..6]}";

    private void Parse(byte[] bytes)
    {
        // Any cut of the file leaves the outer object unclosed, so a file truncated by a kill never
        // parses; values of the wrong kind are damage too, never a crash.
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("not a preferences file");
        }
        foreach (var p in vals.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            if (v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt64(out long n))
            {
                values[p.Name] = new Entry('i', n, 0f, null);
            }
            else if (v.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.String
                && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float x))
            {
                values[p.Name] = new Entry('f', 0, x, null);
            }
            else if (v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
            {
                values[p.Name] = new Entry('s', 0, 0f, t.GetString() ?? "");
            }
            else
            {
                throw new InvalidDataException($"entry '{p.Name}' has no readable value");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
