using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.Compute;

/// <summary>The CPU compute device's worker threads, each noted as it starts, and the CPU they have used.</summary>
internal sealed class ComputeWorkers
{
    private readonly List<int> _threads = [];
    private readonly Lock _lock = new();

    /// <summary>Runs on a worker thread as it starts.</summary>
    public void Started()
    {
        var id = ThreadCpu.ThisThreadId();
        lock (_lock)
            _threads.Add(id);
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _threads.Count;
        }
    }

    public TimeSpan Cpu
    {
        get
        {
            int[] threads;
            lock (_lock)
                threads = [.. _threads];
            return threads.Aggregate(TimeSpan.Zero, (sum, id) => sum + ThreadCpu.Of(id));
        }
    }
}
