/*
 * Checks the log's files and its in-memory history, using real worlds that write to a temporary
 * folder. Worlds are disposed before their files are read, so the lines are complete and the file
 * is free.
 */
using WardZero.Engine.Core;

namespace WardZero.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Each test gets a fresh instance of this class from xunit, so the random name gives it a
    /// folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private GameWorld NewWorld() => new(new WorldOptions { DataDirectory = dir, StateDirectory = dir, LogToConsole = false });

    [Fact]
    public void Lines_go_to_the_state_folder_and_errors_are_counted()
    {
        using (var world = NewWorld())
        {
            world.Log.Info("hello");
            world.Log.Warning("careful");
            world.Log.Error("broken");
            world.Log.Exception(new InvalidOperationException("boom"), "Update of X");
            // Exception counts as an error too, so Error and Exception together make 2.
            Assert.Equal(2, world.Log.ErrorCount);
            Assert.Equal(1, world.Log.WarningCount);
            Assert.Equal("[warn] careful", world.Log.Recent[1]);
        }
        var text = File.ReadAllLines(Path.Combine(dir, Log.FileName));
        Assert.Equal(4, text.Length);
        Assert.EndsWith("[info] hello", text[0], StringComparison.Ordinal);
        Assert.Contains("boom", text[3], StringComparison.Ordinal);

        // A second world on the same folder starts a new file and keeps the earlier four lines
        // under the previous name.
        using (var next = NewWorld()) next.Log.Info("second run");
        Assert.Single(File.ReadAllLines(Path.Combine(dir, Log.FileName)));
        Assert.Equal(4, File.ReadAllLines(Path.Combine(dir, "ward-zero.previous.log")).Length);
    }

    [Fact]
    public void Two_worlds_on_one_state_folder_write_separate_files()
    {
        using var a = NewWorld();
        using var b = NewWorld();
        a.Log.Info("from a");
        b.Log.Info("from b");
        a.Log.Info("a again");
        // Both worlds are open at once, so the second must pick another path instead of rotating
        // or sharing the first one's file.
        Assert.NotEqual(a.Log.FilePath, b.Log.FilePath);
        a.Dispose();
        b.Dispose();
        Assert.Equal(2, File.ReadAllLines(a.Log.FilePath!).Length);
        Assert.Single(File.ReadAllLines(b.Log.FilePath!));
    }

    [Fact]
    public void Recent_keeps_the_last_two_hundred_lines()
    {
        using var world = NewWorld();
        for (int i = 0; i < 250; i++) world.Log.Info($"line {i}");
        Assert.Equal(200, world.Log.Recent.Count);
        Assert.Equal("[info] line 249", world.Log.Recent[^1]);
        // After 250 lines the oldest 50, numbered 0 to 49, have been dropped.
        Assert.Equal("[info] line 50", world.Log.Recent[0]);
    }
}
