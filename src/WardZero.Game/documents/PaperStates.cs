using System.Text;
using WardZero.Engine.Core;
using WardZero.Engine.Storage;
using WardZero.Game.Core;

namespace WardZero.Game.Documents;

/// <summary>
/// The stored form of the collection: "PapersStatesLocal" holds the collected flags as
/// "[true, false, …]", and "NewPaper_{i}" holds 1 for a document not yet seen.
/// </summary>
public static class PaperStates
{
    public const int Count = 31;

    /// <summary>"[" + each flag as "true"/"false" joined by ", " + "]".</summary>
    public static string Format(IReadOnlyList<bool> states)
    {
        var sb = new StringBuilder(2 + states.Count * 7);
        sb.Append('[');
        for (int i = 0; i < states.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(states[i] ? "true" : "false");
        }
        sb.Append(']');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored text into <paramref name="into"/>, piece by piece: leading and trailing
    /// brackets stripped, split at ", ", each piece a boolean in any letter case with white space
    /// ignored. A piece that does not read leaves its entry as it was (and is reported to
    /// <paramref name="badPiece"/> with its index); extra pieces are ignored, missing ones leave
    /// the rest unchanged. Returns how many entries were set.
    /// </summary>
    public static int Parse(string? text, bool[] into, Action<int, string>? badPiece = null)
    {
        if (text is null) return 0;
        var body = text.Trim('[', ']');
        var pieces = body.Split(", ");
        int n = Math.Min(into.Length, pieces.Length), set = 0;
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i].Trim();
            if (p.Equals("true", StringComparison.OrdinalIgnoreCase)) { into[i] = true; set++; }
            else if (p.Equals("false", StringComparison.OrdinalIgnoreCase)) { into[i] = false; set++; }
            else badPiece?.Invoke(i, pieces[i]);
        }
        return set;
    }

    /// <summary>Fits an array of another length (from the cloud) to 31 entries: extras dropped, missing entries false.</summary>
    public static bool[] Fit(IReadOnlyList<bool>? source)
    {
        var a = new bool[Count];
        if (source is null) return a;
        for (int i = 0; i < Count && i < source.Count; i++) a[i] = source[i];
        return a;
    }

    public static void ReadCollected(PreferenceStore prefs, bool[] into)
    {
        if (prefs.HasKey(PrefKeys.PapersStatesLocal)) Parse(prefs.GetString(PrefKeys.PapersStatesLocal, ""), into);
    }

    public static void ReadNew(PreferenceStore prefs, bool[] into)
    {
        for (int i = 0; i < into.Length && i < Count; i++) into[i] = prefs.GetInt(PrefKeys.NewPaper(i), 0) == 1;
    }

    public static void WriteCollected(PreferenceStore prefs, bool[] states)
    {
        prefs.SetString(PrefKeys.PapersStatesLocal, Format(states));
        prefs.Save();
    }

    public static void WriteNew(PreferenceStore prefs, bool[] states)
    {
        for (int i = 0; i < Count; i++) prefs.SetInt(PrefKeys.NewPaper(i), i < states.Length && states[i] ? 1 : 0);
        prefs.Save();
    }
}

/// <summary>
/// The collection event: <see cref="OnPaperCollected"/> hears every document picked up in the
/// world running on this thread (each world has its own listeners).
/// </summary>
public static class PaperEvents
{
    private sealed class Hub
    {
        public Action<int>? Collected;
    }

    private static Hub Of(GameWorld w) => w.Services.GetOrAdd(() => new Hub());

    public static event Action<int>? OnPaperCollected
    {
        add => Of(GameWorld.Current).Collected += value;
        remove => Of(GameWorld.Current).Collected -= value;
    }

    public static void Subscribe(GameWorld world, Action<int> listener) => Of(world).Collected += listener;
    public static void Unsubscribe(GameWorld world, Action<int> listener) => Of(world).Collected -= listener;

    public static void PaperCollected(int index) => PaperCollected(GameWorld.Current, index);

    public static void PaperCollected(GameWorld world, int index) => Of(world).Collected?.Invoke(index);
}

/// <summary>Sends the profile to the cloud save (implemented by the cloud save manager).</summary>
public interface ICloudUploader
{
    void UploadToCloud();
}
