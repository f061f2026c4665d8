using Maelstra.Desktop.Window;

namespace Maelstra.Tests.Desktop.Window;

/// <summary>One thread's CPU, read by the thread itself from its clock and by another from /proc, is its own and nobody else's.</summary>
public class ThreadCpuTests
{
    [Fact]
    public void A_busy_thread_reads_its_own_time_and_another_thread_reads_the_same_from_proc()
    {
        var id = 0;
        var own = TimeSpan.Zero;
        var idle = TimeSpan.Zero;
        using var done = new ManualResetEventSlim();
        var busy = new Thread(() =>
        {
            id = ThreadCpu.ThisThreadId();
            // Spins until its own clock has counted 0.3 s, however long a loaded machine makes that take.
            while (ThreadCpu.OfThisThread() < TimeSpan.FromMilliseconds(300))
                Thread.SpinWait(1000);
            own = ThreadCpu.OfThisThread();
            done.Wait();
        });
        busy.Start();
        var sleeper = new Thread(() => idle = ThreadCpu.OfThisThread());
        try
        {
            while (own == TimeSpan.Zero)
                Thread.Sleep(20);
            sleeper.Start();
            sleeper.Join();
            var seen = ThreadCpu.Of(id);
            Assert.InRange(seen.TotalSeconds, own.TotalSeconds - 0.05, own.TotalSeconds + 0.5);
            Assert.True(idle < TimeSpan.FromMilliseconds(100), $"a thread that did nothing counts {idle}");
        }
        finally
        {
            done.Set();
            busy.Join();
        }
        // A joined thread's task can linger a moment while the kernel finishes it: gone, it reads as nothing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ThreadCpu.Of(id) != TimeSpan.Zero && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.Equal(TimeSpan.Zero, ThreadCpu.Of(id));
    }
}
