/*
 * Checks the rules behind documents and rewards as plain function calls, without starting a game.
 * PaperStateTests covers how the collected flags are written to text, read back and fitted to 31
 * entries, and how luck turns into a spawn chance and a coin amount. DocumentTextTests covers how
 * names fill the placeholders of the document texts.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Documents;

namespace WardZero.Game.Tests.Documents;

public class PaperStateTests
{
    [Fact]
    public void The_stored_text_has_the_documented_shape_and_length()
    {
        var states = new bool[31];
        states[0] = states[30] = true;
        var text = PaperStates.Format(states);
        Assert.StartsWith("[true, false, ", text);
        Assert.EndsWith(", false, true]", text);
        // Two brackets, 30 separators of two characters, two times true and 29 times false: 2 + 60
        // + 8 + 145 = 215.
        Assert.Equal(2 + 30 * 2 + 4 * 2 + 5 * 29, text.Length);
        var back = new bool[31];
        Assert.Equal(31, PaperStates.Parse(text, back));
        Assert.Equal(states, back);
    }

    [Theory]
    [InlineData("[TRUE, False, true]", "TFT", 3)] // letter case does not matter
    [InlineData("[[true, true]]", "TT", 2)] // every bracket at either end is stripped
    [InlineData("[ true , maybe, true]", "T?T", 2)] // white space ignored; a bad piece leaves its entry
    [InlineData("true,false", "?", 0)] // without the ", " separator the one piece does not read
    [InlineData("", "?", 0)]
    [InlineData("[]", "?", 0)]
    public void Reading_is_tolerant_piece_by_piece(string text, string expected, int setCount)
    {
        var into = new bool[31];
        Array.Fill(into, true);
        into[1] = false; // an entry a bad piece must leave alone
        var bad = new List<int>();
        // Parse writes into the given array, returns how many entries it set and reports the index
        // of each bad piece. For the row with maybe it sets entries 0 and 2, reports 1 and returns
        // 2.
        Assert.Equal(setCount, PaperStates.Parse(text, into, (i, _) => bad.Add(i)));
        for (int i = 0; i < expected.Length; i++)
        {
            bool was = i != 1;
            bool want = expected[i] switch { 'T' => true, 'F' => false, _ => was };
            Assert.Equal(want, into[i]);
        }
        Assert.True(into[30]); // entries past the text are unchanged
        // An empty text and [] still count as one bad piece, so those rows expect one report and a
        // result of 0.
        Assert.Equal(expected.Count(c => c == '?'), bad.Count);
    }

    [Fact]
    public void Extra_words_are_ignored_and_cloud_arrays_are_fitted_to_31()
    {
        var into = new bool[31];
        var text = "[" + string.Join(", ", Enumerable.Repeat("true", 40)) + "]";
        Assert.Equal(31, PaperStates.Parse(text, into));
        Assert.All(into, Assert.True);
        // Two entries grow to 31, entry 30 of an array of fifty keeps its true, and null still
        // gives an array, starting with false.
        Assert.Equal(31, PaperStates.Fit([true, true]).Length);
        Assert.True(PaperStates.Fit(Enumerable.Repeat(true, 50).ToArray())[30]);
        Assert.False(PaperStates.Fit(null)[0]);
    }

    [Theory]
    [InlineData(0, 0.25f, 10, 10)]  // luck 0 reads as 1: 10 × 1.02 = 10.2 → 10
    [InlineData(1, 0.25f, 10, 10)]
    [InlineData(5, 0.8f, 40, 48)]
    [InlineData(9, 0.8f, 40, 48)]   // luck 9 reads as 5
    [InlineData(2, 0.35f, 25, 26)]  // 26.25
    [InlineData(3, 0.5f, 25, 28)]   // 27.5 → 28 (even)
    [InlineData(4, 0.65f, 30, 34)]  // 34.5 → 34 (even)
    public void Luck_is_clamped_and_coins_round_half_to_even(int luck, float chance, int roll, int coins)
    {
        // Levels start at 1 but the chances at index 0, hence the minus one: luck 9 clamps to 5
        // and reads entry 4, 0.8. CoinsFor is given the raw luck, so it has to clamp for itself.
        int level = PaperSpawn.ClampLuck(luck);
        Assert.Equal(chance, new PaperSpawn().luckChances[level - 1]);
        Assert.Equal(coins, PaperSpawn.CoinsFor(roll, luck));
    }
}

public class DocumentTextTests
{
    /// <summary>
    /// Clara shares the player's last name, so a blank one gives both of them Hale. A last name of
    /// {CLARA_NAME} must stay as it is, which a second pass over the filled text would spoil.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Morgan Hale", "Clara Hale")]
    [InlineData("Ann", "", "Ann Hale", "Clara Hale")]
    [InlineData("   ", " \t", "Morgan Hale", "Clara Hale")]
    [InlineData("<b>Jo</b>", "{CLARA_NAME}", "<b>Jo</b> {CLARA_NAME}", "Clara {CLARA_NAME}")] // names are data, filled once
    public void Names_fill_the_placeholders_with_defaults_for_blanks(string? first, string? last, string player, string clara) =>
        Assert.Equal($"{player}|{clara}", DocumentTexts.Personalise("{PLAYER_NAME}|{CLARA_NAME}", first, last));

    [Fact]
    public void There_are_31_documents_and_the_fixed_grants_name_the_player()
    {
        Assert.Equal(PaperStates.Count, DocumentTexts.Texts.Length);
        Assert.All(DocumentTexts.Texts, t => Assert.True(t.Length > 80));
        foreach (int i in new[] { 27, 28, 29, 30 }) Assert.Contains("{PLAYER_NAME}", DocumentTexts.Texts[i], StringComparison.Ordinal);
    }
}
