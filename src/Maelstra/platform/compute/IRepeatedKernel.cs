namespace Maelstra.Platform.Compute;

/// <summary>
/// A kernel whose dispatch reads one buffer of a pair and writes the other, and whose row reads only
/// the rows next to it: a run of dispatches, each on the one before's output, can go down the rows
/// together, each a few rows behind the one before, while those rows are still in cache.
/// </summary>
internal interface IRepeatedKernel
{
    /// <summary>Whether the dispatches gain from going down the rows together on this device; otherwise they run one by one.</summary>
    bool GainsFromPasses { get; }

    /// <summary>
    /// <paramref name="count"/> dispatches with the kernel's bindings, the first from its input into its
    /// output, each next one back the other way; each buffer ends exactly as those dispatches leave it.
    /// </summary>
    void ExecuteRepeated(int count);
}
