using System.Globalization;
using System.Text.Json;
using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>The rewarded-advert offers that have a daily limit.</summary>
public enum RewardedAdType
{
    Energy = 0,
    Shop = 1,
}

/// <summary>Rewarded adverts of one kind used on one UTC date, stored as JSON under "AdUsage_{kind}".</summary>
public sealed class RewardedAdUsageData
{
    public int UsedCount;

    /// <summary>The UTC date ("yyyy-MM-dd") the count belongs to; empty when never used.</summary>
    public string LastUsedDate = "";

    /// <summary>
    /// The record as {"UsedCount":N,"LastUsedDate":"..."}, written field by field: the reflecting
    /// serialiser's first use costs tens of milliseconds, and a first start saves both records
    /// while the title's first frame is being made.
    /// </summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("UsedCount", UsedCount);
            w.WriteString("LastUsedDate", LastUsedDate);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a record and never throws; damaged text gives a fresh record and a negative count reads as 0.</summary>
    public static RewardedAdUsageData FromJson(string json)
    {
        var data = new RewardedAdUsageData();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return data;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "UsedCount" && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n)) data.UsedCount = Math.Max(0, n);
                else if (p.Name == "LastUsedDate" && p.Value.ValueKind == JsonValueKind.String) data.LastUsedDate = p.Value.GetString() ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a text that does not decode (a lone surrogate): a fresh record for this kind.
            return new RewardedAdUsageData();
        }
        return data;
    }
}

/// <summary>
/// Counts rewarded-advert uses per kind and UTC day and enforces the daily limits of the energy
/// and shop offers; kept across scenes. A new UTC date starts every kind at 0.
/// </summary>
public sealed class RewardedAdUsageManager : Behaviour
{
    public static RewardedAdUsageManager? Instance => Singleton.Get<RewardedAdUsageManager>();

    public int maxEnergyAdsPerDay = 3;
    public int maxShopAdsPerDay = 2;

    public Dictionary<RewardedAdType, RewardedAdUsageData> usageData = [];

    private static readonly RewardedAdType[] Kinds = Enum.GetValues<RewardedAdType>();

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        LoadAll();
        // The day's fresh records go into the store now and reach the disk with its next save:
        // they hold nothing that could be lost, and a flush here would hold up the start.
        ResetForNewDay(flush: false);
    }

    protected override void OnDestroy() => Singleton.Release(this);

    private string Today => World.Time.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Key(RewardedAdType type) => PrefKeys.AdUsage(type.ToString());

    private void LoadAll()
    {
        usageData.Clear();
        var prefs = World.Preferences;
        foreach (var kind in Kinds)
        {
            var key = Key(kind);
            usageData[kind] = prefs.HasKey(key) ? RewardedAdUsageData.FromJson(prefs.GetString(key, "")) : new RewardedAdUsageData();
        }
    }

    private RewardedAdUsageData Record(RewardedAdType type)
    {
        if (!usageData.TryGetValue(type, out var r))
        {
            r = new RewardedAdUsageData { LastUsedDate = Today };
            usageData[type] = r;
        }
        return r;
    }

    /// <summary>Every record of another date starts again at 0 for today; saves when anything changed.</summary>
    public void ResetForNewDay() => ResetForNewDay(flush: true);

    private void ResetForNewDay(bool flush)
    {
        var today = Today;
        bool changed = false;
        foreach (var r in usageData.Values)
        {
            if (r.UsedCount < 0) { r.UsedCount = 0; changed = true; }
            if (r.LastUsedDate == today) continue;
            r.LastUsedDate = today;
            r.UsedCount = 0;
            changed = true;
        }
        if (changed) SaveAll(flush);
    }

    public int GetMaxUses(RewardedAdType type) => type switch
    {
        RewardedAdType.Energy => maxEnergyAdsPerDay,
        RewardedAdType.Shop => maxShopAdsPerDay,
        _ => 1,
    };

    public bool CanUseAd(RewardedAdType type)
    {
        ResetForNewDay();
        return Record(type).UsedCount < GetMaxUses(type);
    }

    public void RegisterAdUse(RewardedAdType type)
    {
        ResetForNewDay();
        var r = Record(type);
        r.UsedCount = r.UsedCount == int.MaxValue ? int.MaxValue : r.UsedCount + 1;
        r.LastUsedDate = Today;
        SaveAll();
    }

    /// <summary>Uses left today, never below 0.</summary>
    public int GetRemainingUses(RewardedAdType type)
    {
        ResetForNewDay();
        return Math.Max(0, GetMaxUses(type) - Record(type).UsedCount);
    }

    public void ResetAllAdUsage()
    {
        foreach (var kind in Kinds) World.Preferences.DeleteKey(Key(kind));
        World.Preferences.Save();
        LoadAll();
        ResetForNewDay();
    }

    private void SaveAll(bool flush = true)
    {
        foreach (var (kind, r) in usageData) World.Preferences.SetString(Key(kind), r.ToJson());
        if (flush) World.Preferences.Save();
    }
}
