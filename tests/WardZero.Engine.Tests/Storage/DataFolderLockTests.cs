/*
 * Checks that a data folder is claimed by a live hold, not by lock files lying in it. One test
 * takes the lock over a crashed run's leftovers, is refused a second one while the first is held,
 * and gets it again after disposal. The other gives a path that cannot be created and expects
 * Unavailable with no lock.
 */
using WardZero.Engine.Storage;

namespace WardZero.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void One_run_holds_the_folder_until_it_ends_and_a_file_left_behind_claims_nothing()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DataFolderLock.FileName), ""); // left by a run that crashed
        File.WriteAllText(Path.Combine(dir, DataFolderLock.FileName + ".owner"), "4242\n");

        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir, out var first, out _));
        using (first)
        {
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(dir, out var second, out var holder));
            Assert.Null(second);
            // Names this process, so the stale 4242 in the owner file was replaced on acquiring.
            Assert.Equal($"process {Environment.ProcessId}", holder);
        }
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(dir, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_made_holds_no_lock()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "file"), "");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(Path.Combine(dir, "file", "data"), out var held, out _));
        Assert.Null(held);
    }
}
