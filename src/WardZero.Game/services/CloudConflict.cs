using System.Globalization;
using System.Text;
using WardZero.Engine.Storage;
using WardZero.Game.Core;

namespace WardZero.Game.Services;

/// <summary>What a sync does once both copies are known.</summary>
public enum SyncStep
{
    /// <summary>Both hold the same: nothing to send or take.</summary>
    Nothing,
    /// <summary>Send this computer's copy up.</summary>
    Upload,
    /// <summary>Take the cloud's copy.</summary>
    Apply,
    /// <summary>Both moved on since they last agreed: the player chooses.</summary>
    Ask,
}

/// <summary>
/// When the copies differ, who moved: each side is compared with the progress both last agreed on
/// (what this computer last sent up or took down). Only one side moved: that side wins. Both moved,
/// or nothing is known of an earlier agreement: the player is asked, nothing is decided for them.
/// Copies with the same progress follow save times (newer wins, a tie does nothing), as before.
/// </summary>
public static class SyncRule
{
    public static SyncStep Decide(string localProgress, string cloudProgress, string? agreedProgress, long localTicks, long cloudTicks)
    {
        if (localProgress == cloudProgress) return cloudTicks < localTicks ? SyncStep.Upload : cloudTicks > localTicks ? SyncStep.Apply : SyncStep.Nothing;
        bool localMoved = agreedProgress is null || localProgress != agreedProgress;
        bool cloudMoved = agreedProgress is null || cloudProgress != agreedProgress;
        if (localMoved && cloudMoved) return SyncStep.Ask;
        return cloudMoved ? SyncStep.Apply : SyncStep.Upload;
    }

    /// <summary>
    /// A copy's progress as text: everything a player earns or spends (level, experience, coins,
    /// gems, elixirs, skills, upgrades, charges, tutorials, documents). Energy, clocks, the wheel and
    /// the running multipliers are left out: they change by themselves and are no one's progress.
    /// </summary>
    public static string Progress(GameData data)
    {
        var s = data.stats ?? new PlayerStats();
        var b = new StringBuilder();
        foreach (int v in (int[])[s.playerLvl, s.xp, s.skill, s.coins, s.gems, s.maxEnergy, s.speed, s.maxHealth, s.awerness, s.luck,
                     s.shieldUpgrade, s.timeUpgrade, s.hintsUpgrade, s.timeNumber, s.shieldNumber, s.hintsNumber,
                     s.redElixir, s.greenElixir, s.blueElixir, s.yellowElixir, s.tutorialOperacija, s.tutorialRunner, s.tutorialLift, s.tutorialTakeshi])
        {
            b.Append(v.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        foreach (bool p in data.papers) b.Append(p ? '1' : '0');
        return b.ToString();
    }
}

/// <summary>What the conflict dialog shows of one copy.</summary>
public sealed record SaveSummary(int Level, int Coins, int Gems, int Documents, int DocumentCount, long LastPlayedTicks)
{
    public static SaveSummary Of(GameData data, long lastPlayedTicks)
    {
        var s = data.stats ?? new PlayerStats();
        return new SaveSummary(Math.Max(1, s.playerLvl), s.coins, s.gems, data.papers.Count(p => p), data.papers.Count, PlayerStats.SafeTicks(lastPlayedTicks));
    }

    /// <summary>The save time in the player's own clock and words ("24 Dec 2026, 13:05"), or "never".</summary>
    public string LastPlayed(TimeZoneInfo zone)
    {
        if (LastPlayedTicks <= 0) return "never";
        var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(LastPlayedTicks, DateTimeKind.Utc), zone);
        return local.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
    }
}

/// <summary>Both copies of a sync that needs the player's choice.</summary>
public sealed record CloudConflict(GameData Local, GameData Cloud, SaveSummary LocalSummary, SaveSummary CloudSummary);

/// <summary>
/// The progress this computer and the cloud last agreed on, for the signed-in player: written
/// after every upload the service took and every cloud copy applied here. The copy of an upload
/// on its way is noted too: if the game closed before the service's answer, a cloud copy that
/// equals it shows the upload arrived.
/// </summary>
public static class CloudAgreement
{
    public const string PlayerKey = "CloudAgreedPlayer", ProgressKey = "CloudAgreedProgress", SendingKey = "CloudSendingProgress";

    /// <summary>The agreed progress of this player given the cloud's progress now, or null when none is known (another player's, or never).</summary>
    public static string? Read(PreferenceStore prefs, string? playerId, string cloudProgress)
    {
        if (playerId is null || prefs.GetString(PlayerKey, "") != playerId) return null;
        if (prefs.HasKey(SendingKey) && prefs.GetString(SendingKey, "") == cloudProgress) return cloudProgress;
        return prefs.HasKey(ProgressKey) ? prefs.GetString(ProgressKey, "") : null;
    }

    public static void Write(PreferenceStore prefs, string? playerId, GameData data)
    {
        if (playerId is null) return;
        if (prefs.GetString(PlayerKey, "") != playerId) prefs.DeleteKey(SendingKey);
        prefs.SetString(PlayerKey, playerId);
        prefs.SetString(ProgressKey, SyncRule.Progress(data));
        prefs.Save();
    }

    public static void WriteSending(PreferenceStore prefs, string? playerId, GameData data)
    {
        // Only beside an agreement of the same player: a first upload for a new player has none to stand beside.
        if (playerId is null || prefs.GetString(PlayerKey, "") != playerId) return;
        prefs.SetString(SendingKey, SyncRule.Progress(data));
        prefs.Save();
    }
}
