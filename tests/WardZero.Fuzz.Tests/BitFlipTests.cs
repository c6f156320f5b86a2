using System.Text;
using WardZero.Engine.Storage;
using WardZero.Game.Core;

namespace WardZero.Fuzz.Tests;

/// <summary>Every single-bit flip of a small saved store, in turn.</summary>
public class BitFlipTests
{
    // As the writer stores them: the profile is a text, its quotes written as \u0022.
    private static readonly string[] Own = ["\"PlayerStats\"", "\\u0022playerLvl\\u0022:7", "\\u0022coins\\u0022:4321"];

    [Fact]
    public void Level_and_coins_survive_every_flip_that_leaves_them_intact_and_no_flip_costs_a_readable_entry()
    {
        var values = new Dictionary<string, PreferenceValue>
        {
            ["Music"] = PreferenceValue.Of(1),
            ["PlayerFirstName"] = PreferenceValue.Of("Morgan"),
            ["PlayerStats"] = PreferenceValue.Of(ParserFuzzTests.SampleStats.ToJson()),
        };
        var file = PreferenceFile.Write(values);
        var text = Encoding.UTF8.GetString(file);
        var failures = new List<string>();
        // Bytes whose change changes what level and coins are: their name and value, and the name of the entry holding them.
        var own = Own.Select(s => (Start: text.IndexOf(s, StringComparison.Ordinal), s.Length)).ToArray();
        Assert.All(own, o => Assert.True(o.Start >= 0));
        for (int bit = 0; bit < file.Length * 8; bit++)
        {
            var flipped = (byte[])file.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            var read = PreferenceFile.Read(flipped);

            var again = PreferenceFile.Read(PreferenceFile.Write(read.Values));
            foreach (var (key, value) in read.Values)
            {
                if (!again.Values.TryGetValue(key, out var kept) || kept != value) failures.Add($"bit {bit}: entry '{key}' lost by the next save");
            }

            var stats = read.Values.TryGetValue("PlayerStats", out var st) ? PlayerStats.Read(st.Text, out _) : null;
            int at = bit / 8;
            bool intact = !own.Any(o => at >= o.Start && at < o.Start + o.Length);
            if (intact && stats is not { playerLvl: 7, coins: 4321 })
            {
                failures.Add($"bit {bit} of '{text[Math.Max(0, at - 6)..at].ReplaceLineEndings("⏎")}[{text[at]}]{text[(at + 1)..Math.Min(text.Length, at + 6)].ReplaceLineEndings("⏎")}': level {stats?.playerLvl} coins {stats?.coins}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
