using System.Globalization;
using WardZero.Engine.Core;
using WardZero.Engine.Storage;

namespace WardZero.Game.Core;

/// <summary>
/// The one line in capitals that opens a result: win, "try" (first loss) and lose (final loss)
/// lists, each with a late-night list for the small hours. The player's name is data: it is only
/// ever joined onto text that has already been formatted, never placed inside a format pattern, so
/// braces or markup in a name cannot break a line (the result screen shows it as plain text).
/// </summary>
public sealed class ResultMessages
{
    public const string DefaultFirstName = "Morgan";
    public const float MetaChance = 0.1f;

    public const float textFadeInDuration = 0.5f;
    public const float textDisplayDuration = 2f;
    public const float textFadeOutDuration = 0.5f;

    public List<string> winMessages = [];
    public List<string> loseMessages = [];
    public List<string> tryMessages = [];
    public List<string> lateNightWinMessages = [];
    public List<string> lateNightLoseMessages = [];
    public List<string> lateNightTryMessages = [];

    /// <summary>The name the lines were built with, in upper case.</summary>
    public string PlayerName { get; private set; } = DefaultFirstName.ToUpperInvariant();

    /// <summary>"PlayerFirstName" in upper case, or "MORGAN" when it is absent, empty or blank.</summary>
    public static string ReadPlayerName(PreferenceStore prefs, CultureInfo culture)
    {
        var first = prefs.GetString(PrefKeys.PlayerFirstName, "");
        if (string.IsNullOrWhiteSpace(first)) first = DefaultFirstName;
        return first.ToUpper(culture);
    }

    /// <summary>Rebuilds the six lists with this name and this local time (the time in the device's culture).</summary>
    public void SetTexts(string upperName, DateTime localNow, CultureInfo culture)
    {
        string name = upperName;
        PlayerName = name;
        string time = localNow.ToString("h:mm tt", culture);
        string hour = localNow.ToString("h tt", culture);

        winMessages =
        [
            "WELL DONE",
            "YOU MADE IT",
            "YOU'RE GETTING BETTER",
            "YOU MADE IT...\nFOR NOW",
            name + ", YOU SLIPPED THROUGH",
            "IMPROVING,\nAREN'T YOU, " + name + "?",
            "YOU MADE IT OUT...\nAT " + time,
            name + "? YOU'RE STARTING TO GET GOOD",
        ];
        loseMessages =
        [
            "DID YOU THINK IT WOULD BE EASY?",
            "SO CLOSE...",
            "ONE STEP BEHIND...",
            "TOO SLOW, " + name,
            "YOU DIDN'T STAND\nA CHANCE",
            "EVEN AT " + time + ",\nYOU'RE STILL NOT READY",
        ];
        tryMessages =
        [
            "NOT THIS TIME...",
            "YOU WERE WARNED",
            "END OF THE LINE",
            "END OF THE LINE\nAT " + time,
            name + ", YOU DIED AT " + time,
            "RUSHING AGAIN, " + name + "?",
        ];
        lateNightWinMessages =
        [
            "YOU SHOULD BE ASLEEP, " + name,
            "THE STRUGGLE CONTINUES,\nEVEN AFTER MIDNIGHT",
        ];
        lateNightLoseMessages =
        [
            "YOU SHOULDN'T BE AWAKE THIS LATE, " + name,
            "NOBODY ESCAPES AFTER \n" + hour,
        ];
        lateNightTryMessages =
        [
            "IT'S TOO LATE,\nEVEN MIDNIGHT PASSED, " + name,
            "YOU DON'T LEARN,\nEVEN AFTER MIDNIGHT",
        ];
    }

    /// <summary>
    /// Picks a line: between 0:00 and 4:59, now and then (below <paramref name="metaChance"/>) a
    /// late-night line; otherwise now and then a line with the name, else an ordinary line. When a
    /// name appears in every line the pick falls back to the whole list; an empty list gives "".
    /// </summary>
    public string GetRandomMessage(List<string> messages, List<string> lateNightMessages, float metaChance, int hour, RandomStream random)
    {
        if (hour is >= 0 and <= 4 && lateNightMessages.Count > 0 && random.Value < metaChance)
        {
            return lateNightMessages[random.Range(0, lateNightMessages.Count)];
        }
        if (messages.Count == 0) return "";
        var personal = new List<string>();
        var ordinary = new List<string>();
        foreach (var m in messages)
        {
            if (PlayerName.Length > 0 && m.Contains(PlayerName, StringComparison.Ordinal)) personal.Add(m);
            else ordinary.Add(m);
        }
        List<string> pool = metaChance > random.Value && personal.Count > 0 ? personal : ordinary;
        if (pool.Count == 0) pool = messages;
        return pool[random.Range(0, pool.Count)];
    }
}
