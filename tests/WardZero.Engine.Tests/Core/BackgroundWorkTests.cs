/*
 * Checks that work queued during a hold stays unstarted until Release, or until a caller forces it
 * with RunNowIfHeld, and that it runs once either way. Counters changed with Interlocked record
 * the runs, since work may execute on several threads.
 */
using WardZero.Engine.Core;

namespace WardZero.Engine.Tests.Core;

public class BackgroundWorkTests
{
    /// <summary>
    /// Bounds the waits, so a task that never finishes fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Held_work_waits_for_the_release_and_later_work_starts_at_once()
    {
        var work = new BackgroundWork();
        work.Hold();
        int ran = 0;
        var held = work.Run(() => Interlocked.Increment(ref ran));
        await Task.Delay(50);
        Assert.Equal(0, Volatile.Read(ref ran));
        // Created means the task was never handed to a scheduler, which a zero counter alone could
        // not tell from a slow start.
        Assert.Equal(TaskStatus.Created, held.Status);

        work.Release();
        Assert.False(work.Holding);
        await held.WaitAsync(Limit);
        int later = await work.Run(() => 7).WaitAsync(Limit);
        Assert.Equal((1, 7), (ran, later));
        work.Release(); // releasing twice is harmless
    }

    [Fact]
    public async Task A_caller_that_needs_held_work_makes_it_on_its_own_thread_and_the_release_does_not_repeat_it()
    {
        var work = new BackgroundWork();
        work.Hold();
        int ran = 0;
        // Returning the thread id lets the test see where the work ran.
        var tasks = Enumerable.Range(0, 64).Select(i => work.Run(() => { Interlocked.Increment(ref ran); return Environment.CurrentManagedThreadId; })).ToList();

        BackgroundWork.RunNowIfHeld(tasks[0]);
        Assert.True(tasks[0].IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, await tasks[0]);

        // The rest race between a release and callers asking for them: each runs exactly once.
        var askers = Task.Run(() => { foreach (var t in tasks) BackgroundWork.RunNowIfHeld(t); });
        work.Release();
        await askers.WaitAsync(Limit);
        await Task.WhenAll(tasks).WaitAsync(Limit);
        Assert.Equal(64, ran);
        BackgroundWork.RunNowIfHeld(tasks[1]); // finished work is left alone
        Assert.Equal(64, ran);
    }
}
