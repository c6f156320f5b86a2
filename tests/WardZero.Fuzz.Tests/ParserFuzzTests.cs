/*
 * Runs the readers of preferences, player stats, ad usage, paper states and cloud records over
 * samples damaged by Mutations. Each test writes a valid sample with the game's own writer,
 * damages it afresh for 10,000 cases and lets an escaping exception fail the case. What comes back
 * is checked for its range or for surviving another write and read, not against the sample, since
 * damage may rightly change the values.
 */
using System.Text.Json;
using CsCheck;
using WardZero.Engine.Storage;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Progression;

namespace WardZero.Fuzz.Tests;

/// <summary>
/// Every reader of stored or downloaded text, fed damaged copies of real records: none may throw
/// (the cloud record's reader may throw its documented JsonException only), and what a reader gives
/// back must write and read again unchanged.
/// </summary>
public class ParserFuzzTests
{
    private const int Cases = 10_000;

    internal static readonly PlayerStats SampleStats = new()
    {
        playerLvl = 7, coins = 4321, gems = 12, xp = 150, lastEnergyRechargeTicks = 639_000_000_000_000_000,
        lastWheelSpinDate = "2026-12-23", doubleXP15min = 1, tutorialOperacija = 1, lastUpdatedTicks = 639_100_000_000_000_000,
    };

    internal static byte[] SampleStore()
    {
        // Mixes whole, fractional and text values. The name has letters of several bytes, which a
        // cut can split, and the stats are JSON nested inside a string, so their quotes have to
        // survive the outer format.
        var values = new Dictionary<string, PreferenceValue>
        {
            ["Music"] = PreferenceValue.Of(1),
            ["LookSensitivity"] = PreferenceValue.Of(5.5f),
            ["PlayerFirstName"] = PreferenceValue.Of("Đorđe 🙂"),
            ["PlayerStats"] = PreferenceValue.Of(SampleStats.ToJson()),
            ["PapersStatesLocal"] = PreferenceValue.Of("[true, false, true]"),
        };
        return PreferenceFile.Write(values);
    }

    [Fact]
    public void The_store_reader_never_throws_and_a_save_keeps_everything_it_read()
    {
        Mutations.Of(SampleStore()).Sample(bytes =>
        {
            var read = PreferenceFile.Read(bytes);
            var again = PreferenceFile.Read(PreferenceFile.Write(read.Values));
            Assert.False(again.Damaged, again.Problem);
            // Sorted by key on both sides because the contents must match, not the order of the
            // entries.
            Assert.Equal(read.Values.OrderBy(p => p.Key, StringComparer.Ordinal), again.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
        }, iter: Cases);
    }

    [Fact]
    public void The_profile_reader_never_throws_and_writes_back_what_it_read()
    {
        Mutations.TextOf(SampleStats.ToJson()).Sample(text =>
        {
            // The damage reported here is ignored, as a mutated text may well be faulty. The
            // second read, of JSON the game has just written, must report none.
            var s = PlayerStats.Read(text, out _);
            var json = s.ToJson();
            var back = PlayerStats.Read(json, out var damage);
            Assert.Equal(ProfileDamage.None, damage);
            Assert.Equal(json, back.ToJson());
        }, iter: Cases);
    }

    [Fact]
    public void The_ad_usage_reader_never_throws_and_never_gives_a_negative_count()
    {
        var sample = new RewardedAdUsageData { UsedCount = 2, LastUsedDate = "2026-12-24" }.ToJson();
        Mutations.TextOf(sample).Sample(text =>
        {
            var r = RewardedAdUsageData.FromJson(text);
            Assert.True(r.UsedCount >= 0);
            Assert.NotNull(r.LastUsedDate);
            _ = RewardedAdUsageData.FromJson(r.ToJson());
        }, iter: Cases);
    }

    [Fact]
    public void The_documents_reader_never_throws_and_touches_only_its_entries()
    {
        // Every third entry is true, so the sample holds both values.
        var sample = PaperStates.Format(Enumerable.Range(0, PaperStates.Count).Select(i => i % 3 == 0).ToArray());
        Mutations.TextOf(sample).Sample(text =>
        {
            var into = new bool[PaperStates.Count];
            int set = PaperStates.Parse(text, into, (_, _) => { });
            Assert.InRange(set, 0, PaperStates.Count);
        }, iter: Cases);
    }

    [Fact]
    public void The_cloud_record_reader_throws_nothing_but_its_documented_error()
    {
        var sample = new GameData { stats = SampleStats, papers = [true, false, true], newPapers = [false, true], lastUpdatedTicks = 5 }.ToJson();
        Mutations.TextOf(sample).Sample(text =>
        {
            GameData d;
            try
            {
                d = GameData.FromJson(text);
            }
            catch (JsonException)
            {
                // Both entry points must agree on a bad text: where FromJson throws, TryFromJson
                // returns false. An exception of another type passes this catch and fails the
                // case.
                Assert.False(GameData.TryFromJson(text, out _));
                return;
            }
            Assert.True(GameData.TryFromJson(text, out _));
            var back = GameData.FromJson(d.ToJson());
            // Compared as JSON text, so the check covers whatever the writer puts out.
            Assert.Equal(d.ToJson(), back.ToJson());
        }, iter: Cases);
    }
}
