namespace Maelstra.Platform.Compute;

/// <summary>
/// One instance of a compute program: kernels found by name, parameters and buffers bound by name,
/// dispatch by thread-group counts. Dispatches complete in issue order.
/// </summary>
public abstract class ComputeProgram
{
    /// <summary>The resource name the program was loaded by.</summary>
    public abstract string Name { get; }

    /// <summary>Index of the kernel with this name; throws <see cref="ComputeException"/> for an unknown name.</summary>
    public abstract int FindKernel(string name);

    /// <summary>Whether the program has a kernel with this name.</summary>
    public abstract bool HasKernel(string name);

    /// <summary>The name of the kernel at an index.</summary>
    public abstract string KernelName(int kernelIndex);

    public abstract void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z);

    public abstract void SetInt(string name, int value);
    public abstract void SetInts(string name, int x, int y);
    public abstract void SetFloat(string name, float value);
    public abstract void SetFloats(string name, float x, float y);
    public abstract void SetVector(string name, Vector4 value);

    /// <summary>Binds a buffer to one kernel under a name; it stays bound until bound again.</summary>
    public abstract void SetBuffer(int kernelIndex, string name, ComputeBuffer buffer);

    /// <summary>Runs the kernel over the given thread groups; returns when its writes are visible.</summary>
    public abstract void Dispatch(int kernelIndex, int groupsX, int groupsY, int groupsZ);

    /// <summary>
    /// <paramref name="count"/> dispatches of a kernel that reads <paramref name="input"/> and writes
    /// <paramref name="output"/>, the pair's roles exchanged after each: the same results, bindings and
    /// roles as that many binds and dispatches. A device may run several of them in one pass.
    /// </summary>
    public virtual void DispatchSwapped(int kernelIndex, string input, string output, ComputeBuffer[] pair,
        ref int read, ref int write, int count, int groupsX, int groupsY)
    {
        for (int i = 0; i < count; i++)
        {
            SetBuffer(kernelIndex, input, pair[read]);
            SetBuffer(kernelIndex, output, pair[write]);
            Dispatch(kernelIndex, groupsX, groupsY, 1);
            (read, write) = (write, read);
        }
    }
}
