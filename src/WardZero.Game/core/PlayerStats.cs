using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace WardZero.Game.Core;

/// <summary>
/// The player's whole progress, kept as one JSON record under "PlayerStats". Field names are the
/// JSON keys letter for letter (<c>awerness</c> included) and are written in this order; ticks are
/// 64-bit counts of 100 ns since 0001-01-01, on the clock each field names. Integer fields this
/// version does not know are kept and written back unchanged.
/// </summary>
public sealed partial class PlayerStats
{
    public int playerLvl = 1;
    public int xp;
    public int skill;
    public int currentEnergy = 5;
    /// <summary>Local-clock ticks of the start of the running recharge interval; 0 = never set.</summary>
    public long lastEnergyRechargeTicks;
    public int maxEnergy = 5;
    public int coins;
    public int gems;
    public int speed = 1;
    public int maxHealth = 1;
    public int awerness = 1;
    public int luck = 1;
    public int shieldUpgrade = 1;
    public int timeUpgrade = 1;
    public int hintsUpgrade = 1;
    public int timeNumber = 1;
    public int shieldNumber = 1;
    public int hintsNumber = 1;
    public int redElixir;
    public int greenElixir;
    public int blueElixir;
    public int yellowElixir;
    /// <summary>UTC (server) ticks of the last free wheel spin; 0 = never.</summary>
    public long lastWheelSpinTicks;
    /// <summary>Reserved; always 0.</summary>
    public long lastSessionTicks;
    public int adSpin;
    public string lastWheelSpinDate = "";
    public int doubleXP15min;
    public int doubleCoins15min;
    public int doubleElixir15min;
    public int doubleAll15min;
    /// <summary>Local-clock ticks at which the XP x2 ends; 0 = none.</summary>
    public long xpMultiplierEndTicks;
    public long coinsMultiplierEndTicks;
    public long elixirMultiplierEndTicks;
    public int tutorialOperacija;
    public int tutorialRunner;
    public int tutorialLift;
    public int tutorialTakeshi;
    /// <summary>UTC ticks of the last save; 0 on a fresh (or recovered) profile.</summary>
    public long lastUpdatedTicks;

    /// <summary>Fields of a newer or older game version, as raw JSON, in the order they were read.</summary>
    internal List<KeyValuePair<string, string>> UnknownFields { get; } = [];

    /// <summary>Date-time view of <see cref="lastEnergyRechargeTicks"/> (local clock); ticks outside the valid range read as 0.</summary>
    public DateTime LastEnergyRechargeTime
    {
        get => new(SafeTicks(lastEnergyRechargeTicks), DateTimeKind.Local);
        set => lastEnergyRechargeTicks = value.Ticks;
    }

    /// <summary>Ticks usable as a date-time: anything outside [0, max] means "never set".</summary>
    public static long SafeTicks(long ticks) => ticks < 0 || ticks > DateTime.MaxValue.Ticks ? 0 : ticks;

    /// <summary>Levels and table indices are kept as stored but used within 1..5.</summary>
    public static int ClampLevel(int level) => Math.Clamp(level, 1, 5);

    public PlayerStats Clone()
    {
        var copy = (PlayerStats)MemberwiseClone();
        copy.UnknownFields.Clear();
        copy.UnknownFields.AddRange(UnknownFields);
        return copy;
    }

    // ---- JSON ----

    private enum Kind { Int, Long, Text }

    private sealed record FieldInfo(string Name, Kind Kind, Func<PlayerStats, long> GetNumber, Action<PlayerStats, long> SetNumber,
        Func<PlayerStats, string>? GetText = null, Action<PlayerStats, string>? SetText = null);

    private static FieldInfo I(string name, Func<PlayerStats, int> get, Action<PlayerStats, int> set) =>
        new(name, Kind.Int, s => get(s), (s, v) => set(s, (int)v));

    private static FieldInfo L(string name, Func<PlayerStats, long> get, Action<PlayerStats, long> set) =>
        new(name, Kind.Long, get, set);

    private static readonly FieldInfo[] Fields =
    [
        I("playerLvl", s => s.playerLvl, (s, v) => s.playerLvl = v),
        I("xp", s => s.xp, (s, v) => s.xp = v),
        I("skill", s => s.skill, (s, v) => s.skill = v),
        I("currentEnergy", s => s.currentEnergy, (s, v) => s.currentEnergy = v),
        L("lastEnergyRechargeTicks", s => s.lastEnergyRechargeTicks, (s, v) => s.lastEnergyRechargeTicks = v),
        I("maxEnergy", s => s.maxEnergy, (s, v) => s.maxEnergy = v),
        I("coins", s => s.coins, (s, v) => s.coins = v),
        I("gems", s => s.gems, (s, v) => s.gems = v),
        I("speed", s => s.speed, (s, v) => s.speed = v),
        I("maxHealth", s => s.maxHealth, (s, v) => s.maxHealth = v),
        I("awerness", s => s.awerness, (s, v) => s.awerness = v),
        I("luck", s => s.luck, (s, v) => s.luck = v),
        I("shieldUpgrade", s => s.shieldUpgrade, (s, v) => s.shieldUpgrade = v),
        I("timeUpgrade", s => s.timeUpgrade, (s, v) => s.timeUpgrade = v),
        I("hintsUpgrade", s => s.hintsUpgrade, (s, v) => s.hintsUpgrade = v),
        I("timeNumber", s => s.timeNumber, (s, v) => s.timeNumber = v),
        I("shieldNumber", s => s.shieldNumber, (s, v) => s.shieldNumber = v),
        I("hintsNumber", s => s.hintsNumber, (s, v) => s.hintsNumber = v),
        I("redElixir", s => s.redElixir, (s, v) => s.redElixir = v),
        I("greenElixir", s => s.greenElixir, (s, v) => s.greenElixir = v),
        I("blueElixir", s => s.blueElixir, (s, v) => s.blueElixir = v),
        I("yellowElixir", s => s.yellowElixir, (s, v) => s.yellowElixir = v),
        L("lastWheelSpinTicks", s => s.lastWheelSpinTicks, (s, v) => s.lastWheelSpinTicks = v),
        L("lastSessionTicks", s => s.lastSessionTicks, (s, v) => s.lastSessionTicks = v),
        I("adSpin", s => s.adSpin, (s, v) => s.adSpin = v),
        new("lastWheelSpinDate", Kind.Text, _ => 0, (_, _) => { }, s => s.lastWheelSpinDate, (s, v) => s.lastWheelSpinDate = v),
        I("doubleXP15min", s => s.doubleXP15min, (s, v) => s.doubleXP15min = v),
        I("doubleCoins15min", s => s.doubleCoins15min, (s, v) => s.doubleCoins15min = v),
        I("doubleElixir15min", s => s.doubleElixir15min, (s, v) => s.doubleElixir15min = v),
        I("doubleAll15min", s => s.doubleAll15min, (s, v) => s.doubleAll15min = v),
        L("xpMultiplierEndTicks", s => s.xpMultiplierEndTicks, (s, v) => s.xpMultiplierEndTicks = v),
        L("coinsMultiplierEndTicks", s => s.coinsMultiplierEndTicks, (s, v) => s.coinsMultiplierEndTicks = v),
        L("elixirMultiplierEndTicks", s => s.elixirMultiplierEndTicks, (s, v) => s.elixirMultiplierEndTicks = v),
        I("tutorialOperacija", s => s.tutorialOperacija, (s, v) => s.tutorialOperacija = v),
        I("tutorialRunner", s => s.tutorialRunner, (s, v) => s.tutorialRunner = v),
        I("tutorialLift", s => s.tutorialLift, (s, v) => s.tutorialLift = v),
        I("tutorialTakeshi", s => s.tutorialTakeshi, (s, v) => s.tutorialTakeshi = v),
        L("lastUpdatedTicks", s => s.lastUpdatedTicks, (s, v) => s.lastUpdatedTicks = v),
    ];

    private static readonly Dictionary<string, FieldInfo> ByName = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The field names in record order (the JSON key order).</summary>
    public static IReadOnlyList<string> FieldNames { get; } = Fields.Select(f => f.Name).ToArray();

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            WriteTo(w);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var f in Fields)
        {
            switch (f.Kind)
            {
                case Kind.Text: w.WriteString(f.Name, f.GetText!(this) ?? ""); break;
                default: w.WriteNumber(f.Name, f.GetNumber(this)); break;
            }
        }
        foreach (var (name, raw) in UnknownFields)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(raw, skipInputValidation: false);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads a record. Keys are matched by name; a missing key, or a value that does not fit its
    /// field (wrong type, out of range, null text, text that does not decode), leaves that field at
    /// its default. Throws <see cref="JsonException"/> only when the text as a whole is not a JSON
    /// object; <see cref="Read"/> salvages such text instead.
    /// </summary>
    public static PlayerStats FromJson(string json)
    {
        var s = Parse(json, out var damage);
        if (damage == ProfileDamage.Whole) throw new JsonException("The profile is not a JSON object.");
        return s;
    }

    /// <summary>
    /// Reads a record and never throws. A value that does not fit its field keeps the default
    /// (<see cref="ProfileDamage.Fields"/>); text that is not a JSON object gives up only what is
    /// unreadable: every "name": value pair of a known field that still reads is kept
    /// (<see cref="ProfileDamage.Whole"/>). Either way the caller keeps the original text aside.
    /// </summary>
    public static PlayerStats Read(string? text, out ProfileDamage damage) => Parse(text ?? "", out damage);

    private static PlayerStats Parse(string json, out ProfileDamage damage)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return FromElement(doc.RootElement, out damage);
        }
        catch (JsonException)
        {
        }
        damage = ProfileDamage.Whole;
        return Salvage(json);
    }

    internal static PlayerStats FromElement(JsonElement root) => FromElement(root, out _);

    internal static PlayerStats FromElement(JsonElement root, out ProfileDamage damage)
    {
        var s = new PlayerStats();
        damage = ProfileDamage.None;
        foreach (var p in root.EnumerateObject())
        {
            try
            {
                if (!ByName.TryGetValue(p.Name, out var f))
                {
                    if (!s.UnknownFields.Exists(kv => kv.Key == p.Name)) s.UnknownFields.Add(new(p.Name, p.Value.GetRawText()));
                    continue;
                }
                if (!TrySet(s, f, p.Value)) damage = ProfileDamage.Fields;
            }
            catch (InvalidOperationException)
            {
                // A name or text that does not decode (invalid UTF-8, a lone surrogate).
                damage = ProfileDamage.Fields;
            }
        }
        return s;
    }

    private static bool TrySet(PlayerStats s, FieldInfo f, JsonElement v)
    {
        switch (f.Kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                f.SetNumber(s, i);
                return true;
            case Kind.Long when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l):
                f.SetNumber(s, l);
                return true;
            case Kind.Text when v.ValueKind == JsonValueKind.String:
                f.SetText!(s, v.GetString() ?? "");
                return true;
            default:
                return false;
        }
    }

    [GeneratedRegex("\"(?<k>[A-Za-z0-9_]+)\"\\s*:\\s*(?:(?<n>-?\\d+)(?!\\d|\\.\\d|[eE][+-]?\\d)|\"(?<t>(?:[^\"\\\\]|\\\\.)*)\")")]
    private static partial Regex Pair();

    /// <summary>Every pair of a known field that still reads, from text that is no longer JSON; the first of a name wins.</summary>
    private static PlayerStats Salvage(string text)
    {
        var s = new PlayerStats();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in Pair().Matches(text))
        {
            var name = m.Groups["k"].Value;
            if (!ByName.TryGetValue(name, out var f) || !seen.Add(name)) continue;
            if (m.Groups["n"].Success && f.Kind != Kind.Text)
            {
                if (f.Kind == Kind.Int && int.TryParse(m.Groups["n"].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) f.SetNumber(s, i);
                else if (f.Kind == Kind.Long && long.TryParse(m.Groups["n"].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) f.SetNumber(s, l);
            }
            else if (m.Groups["t"].Success && f.Kind == Kind.Text)
            {
                try
                {
                    f.SetText!(s, JsonSerializer.Deserialize<string>("\"" + m.Groups["t"].Value + "\"") ?? "");
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                }
            }
        }
        return s;
    }
}

/// <summary>How much of a stored profile text could not be read as written.</summary>
public enum ProfileDamage
{
    None,
    /// <summary>Some fields did not fit (wrong type, out of range, text that does not decode) and kept their defaults.</summary>
    Fields,
    /// <summary>The text as a whole was not a JSON object; the fields that still read were salvaged.</summary>
    Whole,
}
