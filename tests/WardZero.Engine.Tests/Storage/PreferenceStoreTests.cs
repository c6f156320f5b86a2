/*
 * Exercises the preference store through a save and reopen: one host writes and saves, and a later
 * host over the same temporary folder reads the values back. The tests cover typed values, text in
 * several scripts, device cultures, unsaved changes and DeleteAll. Others write a cut, malformed
 * or half-written file by hand and check that loading does not throw, that a damaged file is kept
 * aside and that a leftover temporary file does no harm. A host is disposed before the next is
 * opened, except where a test looks at the disk while a change is pending.
 */
using System.Globalization;
using WardZero.Engine.Hosting;
using WardZero.Engine.Storage;

namespace WardZero.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private HeadlessHost Open() => new(dataDirectory: dir);

    private string FilePath => Path.Combine(dir, "preferences.txt");

    private void SaveSample()
    {
        using var host = Open();
        var p = host.World.Preferences;
        p.SetInt("energy", 7);
        p.SetFloat("volume", 0.1f);
        p.SetString("PlayerFirstName", "Morgan");
        Assert.True(p.Save());
    }

    [Fact]
    public void Typed_values_round_trip_with_defaults_presence_and_delete()
    {
        using (var host = Open())
        {
            var p = host.World.Preferences;
            Assert.False(p.HasKey("a"));
            Assert.Equal(5, p.GetInt("a", 5));
            // Edge values that a careless text format would lose: the lowest integer, negative
            // zero and the smallest positive float.
            p.SetInt("a", int.MinValue);
            p.SetFloat("f", -0.0f);
            p.SetFloat("tiny", float.Epsilon);
            p.SetString("s", "");
            p.SetInt("gone", 1);
            p.DeleteKey("gone");
            Assert.True(p.HasKey("a"));
            Assert.Equal(9f, p.GetFloat("a", 9f)); // an integer is not read as a float
            Assert.Equal("d", p.GetString("a", "d"));
            p.Save();
        }
        using (var host = Open())
        {
            var p = host.World.Preferences;
            Assert.Equal(int.MinValue, p.GetInt("a"));
            // -0.0f equals 0f in a comparison, so the sign itself is tested; the default 1f makes
            // a missing key fail too.
            Assert.True(float.IsNegative(p.GetFloat("f", 1f)));
            Assert.Equal(float.Epsilon, p.GetFloat("tiny"));
            Assert.True(p.HasKey("s"));
            Assert.Equal("", p.GetString("s", "default"));
            Assert.False(p.HasKey("gone"));
        }
    }

    [Theory]
    [InlineData("plain", "text")]
    [InlineData("Ime \"igrača\"", "Đorđe\nČubrilović\r\n\t\\ }")]
    [InlineData("emoji 🙂 key", "漢字 and 🙂, <b>&amp;</b>")]
    [InlineData("NewPaper_{0}", "{\"values\": {}}")]
    public void Any_unicode_keys_and_texts_survive_a_round_trip(string key, string text)
    {
        using (var host = Open())
        {
            host.World.Preferences.SetString(key, text);
            host.World.Preferences.Save();
        }
        using (var host = Open()) Assert.Equal(text, host.World.Preferences.GetString(key));
    }

    [Fact]
    public void Floats_are_written_in_the_invariant_culture_whatever_the_device_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.75 as 0,75, so a save that followed the current culture would show
            // here. French, used for the reload, has a decimal comma as well.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using (var host = Open())
            {
                host.World.Preferences.SetFloat("volume", 0.75f);
                host.World.Preferences.Save();
            }
            Assert.Contains("0.75", File.ReadAllText(FilePath), StringComparison.Ordinal);
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            using var again = Open();
            Assert.Equal(0.75f, again.World.Preferences.GetFloat("volume"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Changes_stay_in_memory_until_saved()
    {
        SaveSample();
        using (var host = Open())
        {
            host.World.Preferences.SetInt("energy", 1);
            Assert.Equal(7, ReadWithoutDisposing("energy"));
        }
    }

    /// <summary>
    /// The caller's host stays open with its unsaved change; only the second world made here is
    /// disposed. Its own state directory keeps the two from sharing one.
    /// </summary>
    private int ReadWithoutDisposing(string key)
    {
        // A second world over the same folder reads the file as it is on disk.
        using var other = new Engine.Core.GameWorld(new Engine.Core.WorldOptions { DataDirectory = dir, StateDirectory = Path.Combine(dir, "state2"), LogToConsole = false });
        return other.Preferences.GetInt(key);
    }

    [Fact]
    public void A_file_cut_short_is_kept_aside_whole_and_every_entry_before_the_cut_stays_in_play()
    {
        SaveSample();
        var full = File.ReadAllBytes(FilePath);
        var text = System.Text.Encoding.UTF8.GetString(full);
        // The cut file ends in "ene, with the quote never closed. This needs PlayerFirstName to be
        // written before energy, although SaveSample sets it last.
        int cut = text.IndexOf("\"energy\"", StringComparison.Ordinal) + 4; // inside the second entry's key
        File.WriteAllBytes(FilePath, full[..cut]);

        using (var host = Open())
        {
            var p = host.World.Preferences;
            Assert.Equal("Morgan", p.GetString("PlayerFirstName"));
            // Only one save was made, so no backup generation can supply energy and the default
            // comes back.
            Assert.Equal(-1, p.GetInt("energy", -1));
            Assert.NotNull(p.RecoveredFrom);
            Assert.Equal(full[..cut], File.ReadAllBytes(p.RecoveredFrom!));
            Assert.Equal(1, host.World.Log.ErrorCount);
            Assert.True(p.TryTakeNotice(out var notice));
            Assert.Equal(PreferenceStore.NoticeSalvaged, notice);

            p.SetInt("energy", 3);
            p.Save();
            Assert.True(File.Exists(p.RecoveredFrom)); // a later save never touches the damaged copy
        }
        using var again = Open();
        Assert.Equal(("Morgan", 3), (again.World.Preferences.GetString("PlayerFirstName"), again.World.Preferences.GetInt("energy")));
    }

    [Fact]
    public void A_kill_while_writing_the_temporary_file_keeps_the_previous_values()
    {
        SaveSample();
        var full = File.ReadAllBytes(FilePath);
        // Stands for a writer killed a third of the way through. The current file is still whole,
        // so this is not damage: no copy, no logged error, and the leftover is gone after loading.
        File.WriteAllBytes(FilePath + ".tmp", full[..(full.Length / 3)]);

        using var host = Open();
        var p = host.World.Preferences;
        Assert.Equal(7, p.GetInt("energy"));
        Assert.Equal(0.1f, p.GetFloat("volume"));
        Assert.Equal("Morgan", p.GetString("PlayerFirstName"));
        Assert.Null(p.RecoveredFrom);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    /// <summary>
    /// Valid JSON counts as damaged too when an entry does not fit its type: a bare 0.5 under
    /// float, a number under text, or an integer beyond the int range. The same goes for an object
    /// without values.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"format\": \"ward-zero-preferences-1\"}")]
    [InlineData("{\"values\": {\"a\": {\"int\": \"seven\"}}}")]
    [InlineData("{\"values\": {\"a\": {\"float\": 0.5}}}")]
    [InlineData("{\"values\": {\"a\": {\"int\": 99999999999999999999999}}}")]
    [InlineData("{\"values\": {\"a\": 5}}")]
    [InlineData("{\"values\": {\"a\": {\"text\": 5}}}")]
    public void Damaged_files_of_any_shape_are_kept_aside_instead_of_crashing(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        using var host = Open();
        Assert.False(host.World.Preferences.HasKey("a"));
        // A null RecoveredFrom would throw here, so this also proves that a copy was made.
        Assert.Equal(content, File.ReadAllText(host.World.Preferences.RecoveredFrom!));
    }

    [Fact]
    public void Delete_all_empties_the_store_on_disk_after_a_save()
    {
        SaveSample();
        using (var host = Open())
        {
            host.World.Preferences.DeleteAll();
            // This save turns the sample's file into the backup, so the empty result also shows
            // that an intact empty file is not refilled from it.
            host.World.Preferences.Save();
        }
        using var again = Open();
        Assert.Empty(again.World.Preferences.Keys);
    }
}
