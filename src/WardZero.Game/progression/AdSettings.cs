using WardZero.Engine.Storage;
using WardZero.Game.Core;

namespace WardZero.Game.Progression;

/// <summary>The advertising configuration: the rewarded ad unit id and the developer switches.</summary>
public static class AdSettings
{
    /// <summary>The ad unit id the game ships with; a preference may replace it. Never shown to the player.</summary>
    public const string DefaultRewardedUnitId = "wardzero-rewarded-house";

    /// <summary>The configured rewarded ad unit id: the preference when set and not blank, else the default.</summary>
    public static string RewardedUnitId(PreferenceStore prefs)
    {
        var v = prefs.GetString(PrefKeys.RewardedAdUnitId, "");
        return string.IsNullOrWhiteSpace(v) ? DefaultRewardedUnitId : v.Trim();
    }

    /// <summary>The developer setting of the local ad service (see <see cref="PrefKeys.DevRewardedAds"/>).</summary>
    public static DevAdMode DevMode(PreferenceStore prefs) => prefs.GetInt(PrefKeys.DevRewardedAds, 0) switch
    {
        1 => DevAdMode.NoFill,
        2 => DevAdMode.FailLoads,
        _ => DevAdMode.Normal,
    };
}

public enum DevAdMode { Normal, NoFill, FailLoads }
