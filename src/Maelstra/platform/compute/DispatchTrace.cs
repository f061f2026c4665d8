namespace Maelstra.Platform.Compute;

/// <summary>One recorded dispatch: which kernel ran, on how many groups, with which buffers bound.</summary>
public sealed record DispatchRecord(
    string Program,
    string Kernel,
    int GroupsX,
    int GroupsY,
    int GroupsZ,
    IReadOnlyDictionary<string, int> BufferIds);

/// <summary>A log of dispatches in issue order, for tests and diagnostics.</summary>
public sealed class DispatchTrace
{
    private readonly List<DispatchRecord> _records = [];

    public IReadOnlyList<DispatchRecord> Records => _records;

    public IEnumerable<string> KernelNames => _records.Select(r => r.Kernel);

    public void Add(DispatchRecord record) => _records.Add(record);

    public void Clear() => _records.Clear();
}
