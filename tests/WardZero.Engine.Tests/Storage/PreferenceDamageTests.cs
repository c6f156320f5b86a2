/*
 * Damages, deletes or blocks the preference file in a temporary data folder, then checks what the
 * store can still give. SaveSample writes a known set of entries, the test spoils the file on
 * disk, and a new host loads it as a restarted game would. Results show in the values read, the
 * copy named by RecoveredFrom, the return value of Save and the one-time notices. A second
 * SaveSample turns the first one's file into the backup generation, which the restore and
 * unreadable-file tests rely on.
 */
using System.Text;
using WardZero.Engine.Hosting;
using WardZero.Engine.Storage;

namespace WardZero.Engine.Tests.Storage;

/// <summary>Damaged, missing and unreadable preference files: nothing still readable may be lost.</summary>
public sealed class PreferenceDamageTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-damage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private HeadlessHost Open() => new(dataDirectory: dir);

    private string FilePath => Path.Combine(dir, "preferences.txt");

    /// <summary>
    /// Energy is the only value that differs between two saves, so reading 6 or 7 later tells which
    /// generation an entry came from.
    /// </summary>
    private void SaveSample(int energy = 7)
    {
        using var host = Open();
        var p = host.World.Preferences;
        p.SetInt("Music", 1);
        p.SetInt("energy", energy);
        p.SetFloat("volume", 0.25f);
        p.SetString("PlayerFirstName", "Morgan");
        p.SetString("PlayerStats", "{\"playerLvl\":7,\"coins\":4321}");
        Assert.True(p.Save());
    }

    /// <summary>
    /// Expects the default energy of 7. A damagedKey that is not in the sample, such as "none",
    /// skips nothing and checks all five entries.
    /// </summary>
    private static void AssertSampleExcept(PreferenceStore p, string damagedKey)
    {
        if (damagedKey != "Music") Assert.Equal(1, p.GetInt("Music"));
        if (damagedKey != "energy") Assert.Equal(7, p.GetInt("energy"));
        if (damagedKey != "volume") Assert.Equal(0.25f, p.GetFloat("volume"));
        if (damagedKey != "PlayerFirstName") Assert.Equal("Morgan", p.GetString("PlayerFirstName"));
        if (damagedKey != "PlayerStats") Assert.Equal("{\"playerLvl\":7,\"coins\":4321}", p.GetString("PlayerStats"));
    }

    /// <summary>
    /// The texts to find depend on the exact layout the store writes, including the space after a
    /// colon. "int": 1 matches Music alone, because energy is saved as 7.
    /// </summary>
    public static TheoryData<string, string, string, string> Damage => new()
    {
        // what, text to find, what it becomes, the entry that may be lost
        { "an invalid UTF-8 byte in a text", "Morgan", "Mo\u0001rgan", "PlayerFirstName" },
        { "an escaped lone surrogate in a text", "Morgan", "Mo\\ud800rgan", "PlayerFirstName" },
        { "an escaped lone surrogate in a key", "\"energy\"", "\"en\\udc00ergy\"", "energy" },
        { "an integer written as text", "\"int\": 1", "\"int\": \"1\"", "Music" },
        { "deep nesting", "\"int\": 1", "\"int\": " + new string('[', 200) + new string(']', 200), "Music" },
        { "a broken brace", "\"volume\": {", "\"volume\": [", "volume" },
        { "a stray quote in a text (kept as read, for the profile to salvage)", "playerLvl", "play\"rLvl", "PlayerStats" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Every_entry_that_still_reads_is_kept_and_survives_the_next_save(string what, string find, string replace, string mayLose)
    {
        SaveSample();
        var original = File.ReadAllText(FilePath);
        // If the written layout changed, Replace would find nothing and the case would no longer
        // damage the file; this check makes that visible at once.
        Assert.Contains(find, original, StringComparison.Ordinal);
        var damaged = Encoding.UTF8.GetBytes(original.Replace(find, replace, StringComparison.Ordinal));
        // A string cannot carry a broken UTF-8 byte, so the row puts U+0001 there and the encoded
        // byte is swapped here. 0xC3 opens a two-byte sequence, and the r after it is no
        // continuation byte.
        if (what.StartsWith("an invalid UTF-8", StringComparison.Ordinal)) damaged[Array.IndexOf(damaged, (byte)1)] = 0xC3;
        File.WriteAllBytes(FilePath, damaged);

        using (var host = Open())
        {
            var p = host.World.Preferences;
            AssertSampleExcept(p, mayLose);
            // The copy must equal the damaged bytes themselves; decoding and encoding them again
            // would have replaced the invalid ones.
            Assert.Equal(damaged, File.ReadAllBytes(p.RecoveredFrom!));
            Assert.True(p.TryTakeNotice(out _));
            p.SetInt("later", 1);
            Assert.True(p.Save());
        }
        using var again = Open();
        AssertSampleExcept(again.World.Preferences, mayLose);
        Assert.Equal(1, again.World.Preferences.GetInt("later"));
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        SaveSample();
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(FilePath)]);
        using var host = Open();
        AssertSampleExcept(host.World.Preferences, "none");
        Assert.Null(host.World.Preferences.RecoveredFrom);
    }

    [Fact]
    public void Entries_lost_with_the_current_file_come_back_from_the_last_good_generation()
    {
        SaveSample(energy: 6);
        SaveSample(energy: 7); // the file of energy 6 is now the backup generation
        File.WriteAllText(FilePath, "\u0000\u0000 nothing readable");
        using (var host = Open())
        {
            Assert.Equal(6, host.World.Preferences.GetInt("energy"));
            Assert.Equal("Morgan", host.World.Preferences.GetString("PlayerFirstName"));
        }

        // A kill between writing the backup and the file leaves no current file: the backup is played.
        File.Delete(FilePath);
        using var restored = Open();
        Assert.Equal(6, restored.World.Preferences.GetInt("energy"));
        Assert.True(restored.World.Preferences.TryTakeNotice(out var notice));
        Assert.Equal(PreferenceStore.NoticeRestored, notice);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_saved_over()
    {
        SaveSample(energy: 6);
        SaveSample(energy: 7);
        var before = File.ReadAllBytes(FilePath);
        using (var host = Open())
        {
            var p = host.World.Preferences;
            var path = FilePath;
            // Must be set before the first value is read, so that the load goes through it. Only
            // the current file fails; the backup is still read from disk.
            p.ReadBytes = f => f == path ? throw new UnauthorizedAccessException("Permission denied") : File.ReadAllBytes(f);
            Assert.Equal(6, p.GetInt("energy")); // the backup's values are played
            Assert.True(p.SavesBlocked);
            p.SetInt("energy", 1);
            Assert.False(p.Save());
            Assert.True(p.TryTakeNotice(out var notice));
            Assert.Equal(PreferenceStore.NoticeUnreadable, notice);
        }
        // The refused save left the 7 on disk, though memory held the backup's 6 and then 1.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_once()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "blocked"), "a file where the data folder should be");
        using var host = new HeadlessHost(dataDirectory: Path.Combine(dir, "blocked", "data"));
        var p = host.World.Preferences;
        p.SetInt("a", 1);
        Assert.False(p.Save());
        // A changed value gives the second save something to write, so it fails as well and yet
        // adds no second notice.
        p.SetInt("a", 2);
        Assert.False(p.Save());
        Assert.True(p.TryTakeNotice(out var notice));
        Assert.Equal(PreferenceStore.NoticeCannotSave, notice);
        Assert.False(p.TryTakeNotice(out _));
        Assert.Equal(2, p.GetInt("a")); // play goes on in memory
    }
}
