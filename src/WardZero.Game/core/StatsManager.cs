using System.Text.Json;
using WardZero.Engine.Core;

namespace WardZero.Game.Core;

/// <summary>
/// Owns the player's profile for the whole run. The first manager in any scene becomes
/// <see cref="Instance"/>, survives scene switches and loads the profile; a later copy removes
/// itself. Every change that must survive is followed by <see cref="SavePlayerStats"/>.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class StatsManager : Behaviour
{
    public static StatsManager? Instance => Singleton.Get<StatsManager>();

    public PlayerStats playerStats = new();

    /// <summary>True when the stored profile was unreadable and was replaced by defaults this run.</summary>
    public bool RecoveredFromDamage { get; private set; }

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        LoadPlayerStats();
    }

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>Reads "PlayerStats" (or makes the default record); writes nothing unless the text was damaged.</summary>
    public void LoadPlayerStats()
    {
        var prefs = World.Preferences;
        if (!prefs.HasKey(PrefKeys.PlayerStats))
        {
            playerStats = new PlayerStats { lastUpdatedTicks = 0 };
            return;
        }
        var text = prefs.GetString(PrefKeys.PlayerStats, "");
        try
        {
            playerStats = PlayerStats.FromJson(text);
        }
        catch (JsonException e)
        {
            KeepDamagedCopy(text);
            World.Log.Error($"The stored profile could not be read ({e.Message}); it was kept under \"{PrefKeys.PlayerStatsDamaged}\" and a new profile was started.");
            playerStats = new PlayerStats { lastUpdatedTicks = 0 };
            RecoveredFromDamage = true;
        }
    }

    private void KeepDamagedCopy(string text)
    {
        var prefs = World.Preferences;
        var key = PrefKeys.PlayerStatsDamaged;
        for (int n = 2; prefs.HasKey(key); n++)
        {
            if (prefs.GetString(key, "") == text) return; // already kept
            key = $"{PrefKeys.PlayerStatsDamaged}_{n}";
        }
        prefs.SetString(key, text);
        prefs.Save();
    }

    /// <summary>Stamps the save time (UTC), writes the record and flushes the store.</summary>
    public void SavePlayerStats()
    {
        playerStats.lastUpdatedTicks = World.Time.UtcNow.Ticks;
        World.Preferences.SetString(PrefKeys.PlayerStats, playerStats.ToJson());
        World.Preferences.Save();
    }
}
