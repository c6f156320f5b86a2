using WardZero.Engine.Core;
using WardZero.Game.UI;

namespace WardZero.Game.Core;

/// <summary>
/// Owns the player's profile for the whole run. The first manager in any scene becomes
/// <see cref="Instance"/>, survives scene switches and loads the profile; a later copy removes
/// itself. Every change that must survive is followed by <see cref="SavePlayerStats"/>.
/// </summary>
[ExecutionOrder(ExecutionOrders.Profile)]
public sealed class StatsManager : Behaviour
{
    public static StatsManager? Instance => Singleton.Get<StatsManager>();

    public PlayerStats playerStats = new();

    /// <summary>True when the stored profile was unreadable and was replaced by defaults this run.</summary>
    public bool RecoveredFromDamage { get; private set; }

    /// <summary>The profile's save time as loaded at start, before this run's first save (0: never saved or recovered).</summary>
    public long LoadedUpdatedTicks { get; private set; }

    /// <summary>Raised after every save of the profile (the cloud save uploads on it).</summary>
    public event Action? Saved;

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        GameObject.AddComponent<NoticeToast>();
        LoadPlayerStats();
    }

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>
    /// Reads "PlayerStats" (or makes the default record). Text that was not read as written is
    /// kept aside under "PlayerStats_damaged" before anything is saved, every field that still
    /// reads is kept, and the player hears of it. A profile whose text as a whole did not parse
    /// counts as never saved, so the first cloud sync prefers a cloud copy.
    /// </summary>
    public void LoadPlayerStats()
    {
        var prefs = World.Preferences;
        if (!prefs.HasKey(PrefKeys.PlayerStats))
        {
            playerStats = new PlayerStats { lastUpdatedTicks = 0 };
            return;
        }
        var text = prefs.GetString(PrefKeys.PlayerStats, "");
        playerStats = PlayerStats.Read(text, out var damage);
        if (damage != ProfileDamage.Whole) LoadedUpdatedTicks = playerStats.lastUpdatedTicks;
        if (damage == ProfileDamage.None) return;
        var kept = KeepDamagedCopy(text);
        if (damage == ProfileDamage.Whole)
        {
            playerStats.lastUpdatedTicks = 0;
            RecoveredFromDamage = true;
            World.Log.Error($"The stored profile could not be read as a whole; every field that still reads was kept, the text was kept under \"{kept}\".");
        }
        else
        {
            World.Log.Error($"Some fields of the stored profile did not fit and read as their defaults; the text was kept under \"{kept}\".");
        }
        Notices.Post(World, ProfileNotice);
    }

    public const string ProfileNotice = "Part of your profile was damaged. What could be read was kept, and a copy was set aside.";

    private string KeepDamagedCopy(string text)
    {
        var prefs = World.Preferences;
        var key = PrefKeys.PlayerStatsDamaged;
        for (int n = 2; prefs.HasKey(key); n++)
        {
            if (prefs.GetString(key, "") == text) return key; // already kept
            key = $"{PrefKeys.PlayerStatsDamaged}_{n}";
        }
        prefs.SetString(key, text);
        prefs.Save();
        return key;
    }

    /// <summary>Stamps the save time (UTC), writes the record and flushes the store.</summary>
    public void SavePlayerStats()
    {
        playerStats.lastUpdatedTicks = World.Time.UtcNow.Ticks;
        World.Preferences.SetString(PrefKeys.PlayerStats, playerStats.ToJson());
        World.Preferences.Save();
        Saved?.Invoke();
    }
}
