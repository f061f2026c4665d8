namespace Maelstra.Platform.Compute;

/// <summary>
/// A kernel whose dispatch reads one buffer of a pair and writes the other, and whose row only reads
/// the rows next to it: two dispatches, the second on the first's output, can run as one pass over the
/// rows while they are still in cache.
/// </summary>
internal interface IPairedKernel
{
    /// <summary>
    /// <paramref name="pairs"/> times two dispatches with the kernel's bindings: the first from its input
    /// into its output, the second back; each buffer ends exactly as those dispatches leave it.
    /// </summary>
    void ExecutePairs(int pairs);
}
