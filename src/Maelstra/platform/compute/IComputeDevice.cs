namespace Maelstra.Platform.Compute;

/// <summary>
/// Where compute programs run. The CPU device is always available; a GPU device may stand in for it
/// with the same contract.
/// </summary>
public interface IComputeDevice : IDisposable
{
    /// <summary>Whether compute programs can run at all on this device.</summary>
    bool SupportsCompute { get; }

    /// <summary>
    /// A fresh instance of the program with the given resource name: parameters set on it reach no other
    /// instance. Throws <see cref="ComputeException"/> naming the resource when it is unknown.
    /// </summary>
    ComputeProgram LoadProgram(string resourceName);

    /// <summary>A structured buffer of <paramref name="count"/> elements of <paramref name="stride"/> bytes.</summary>
    ComputeBuffer CreateBuffer(int count, int stride);

    /// <summary>
    /// A buffer that kernels see as a <paramref name="width"/> x <paramref name="height"/> grid of
    /// <paramref name="element"/>, row by row, with <paramref name="extraCells"/> cells beyond its end.
    /// </summary>
    ComputeBuffer CreateGrid(int width, int height, ElementKind element, int extraCells = 0);

    /// <summary>
    /// True when the device keeps its buffers as textures of the drawing context (<see cref="ComputeBuffer.Texture"/>),
    /// so a display reads the fluid without copying it back.
    /// </summary>
    bool KeepsFieldsAsTextures => false;

    /// <summary>When set, every dispatch is appended here (tests read the order of the pipeline from it).</summary>
    DispatchTrace? Trace { get; set; }
}

/// <summary>A compute failure that names what was wrong (kernel, binding, buffer, size).</summary>
public sealed class ComputeException(string message) : Exception(message);
