/*
 * Starts the executable headless on prepared folders and judges it by exit code, error text and
 * what is left on disk. PathCheckTests passes bad paths and expects exit 2 with nothing created,
 * then passes a good status path and expects the old file to be replaced. SecondStartTests plays
 * the running game by holding the lock file itself, and expects exit 3 while it is held and 0 once
 * it is released. Each test works in a folder with a fresh GUID in its name, which Dispose
 * removes.
 */
namespace WardZero.Window.Tests;

/// <summary>Paths on the command line are checked before the run, and the status file is written whole or not at all.</summary>
public sealed class PathCheckTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-paths-" + Guid.NewGuid().ToString("N"));

    public PathCheckTests()
    {
        Directory.CreateDirectory(dir);
        // Serves as a --data-dir value that is no folder and as a parent under which no status
        // file can be made.
        File.WriteAllText(Path.Combine(dir, "file"), "a file, not a folder");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The data is static and cannot know the folder of the test instance, so {dir} stands in until
    /// the test replaces it. The names of 300 characters exceed the 255-byte limit of common Linux
    /// file systems.
    /// </summary>
    public static TheoryData<string, string, string> BadPaths => new()
    {
        // option, value ({dir} is a fresh folder holding a plain file "file"), what the message names
        { "--data-dir", "", "empty" },
        { "--data-dir", "{dir}/file", "not a folder" },
        { "--data-dir", "{dir}/" + new string('d', 300), "too long" },
        { "--status", "", "empty" },
        { "--status", "{dir}", "is a folder" },
        { "--status", "/dev/null", "not a regular file" },
        { "--status", "{dir}/file/status.json", "cannot be written" },
        { "--status", "{dir}/" + new string('s', 300), "too long" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_bad_path_stops_the_start_with_a_clear_message_and_exit_2(string option, string value, string named)
    {
        var args = new List<string> { "--headless", "--frames", "1", option, value.Replace("{dir}", dir, StringComparison.Ordinal) };
        // The --status cases name a data folder that does not exist yet, so a start that got too
        // far would show by creating it. The --data-dir cases already carry the option.
        if (option != "--data-dir") args.AddRange(["--data-dir", Path.Combine(dir, "data")]);
        var r = Executable.Run(args, underXvfb: false, timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"ward-zero: {option}", r.Stderr.TrimStart(), StringComparison.Ordinal);
        Assert.Contains(named, r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal); // a message, not a stack trace
        Assert.False(Directory.Exists(Path.Combine(dir, "data")), "nothing ran");
        // The constructor's file must be the only entry, which also rules out a partly written
        // status file or a stray folder.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_status_file_replaces_the_old_one_whole_and_leaves_no_temporary_file()
    {
        var status = Path.Combine(dir, "out", "status.json");
        Directory.CreateDirectory(Path.GetDirectoryName(status)!);
        File.WriteAllText(status, "old");
        var r = Executable.Run(["--headless", "--frames", "3", "--status", status, "--data-dir", Path.Combine(dir, "data")], underXvfb: false);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // ReadStatus parses the file, so this fails if the text "old" is still there or the JSON
        // is cut short; 3 is the number given to --frames.
        Assert.Equal(3, Executable.ReadStatus(status).GetProperty("frames").GetInt32());
        // The data folder lies beside "out", not in it, so a leftover temporary file would be the
        // only possible extra name here.
        Assert.Equal(["status.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(status)!).Select(Path.GetFileName));
    }
}

/// <summary>Two games on one data folder: the second start must not play on the same profile.</summary>
public sealed class SecondStartTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-second-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor does not create the folder. If the test stops before doing so, the
        // delete throws DirectoryNotFoundException, which is an IOException and is caught.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_start_on_a_held_folder_says_so_and_plays_nothing_and_a_lock_left_by_a_crash_blocks_nothing()
    {
        Directory.CreateDirectory(dir);
        var lockFile = Path.Combine(dir, "ward-zero.lock");
        var status = Path.Combine(dir, "status.json");
        using (new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)) // a running game holds it
        {
            // The number in the expected message comes from this file beside the lock, without its
            // line break.
            File.WriteAllText(lockFile + ".owner", "4242\n");
            var r = Executable.Run(["--headless", "--frames", "5", "--data-dir", dir, "--status", status], underXvfb: false, timeoutSeconds: 60);
            Assert.Equal(3, r.ExitCode);
            Assert.Contains("already running on this profile (process 4242)", r.Stderr, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(dir, "preferences.txt")));
            Assert.False(File.Exists(status));
        }

        // The holder is gone (as after a crash): its lock file is still there but claims nothing.
        var again = Executable.Run(["--headless", "--frames", "5", "--data-dir", dir, "--status", status], underXvfb: false, timeoutSeconds: 60);
        // Leaving the using block closed the stream but deleted neither the lock file nor its
        // .owner file, so success shows that a held lock blocks a start, not a file that merely
        // exists.
        Assert.True(again.ExitCode == 0, again.Stderr);
        Assert.True(File.Exists(status));
    }
}
