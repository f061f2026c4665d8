namespace Maelstra.Platform.Compute;

/// <summary>
/// A program instance on the CPU device: its contract's kernels as C#, run on the device's threads.
/// The shared base has validated everything a kernel will touch before any memory is read.
/// </summary>
internal abstract class CpuComputeProgram : ContractProgram
{
    private CpuKernel[] _kernels = [];

    protected CpuComputeProgram(CpuComputeDevice device, ProgramContract contract)
        : base(contract)
    {
        CpuDevice = device;
    }

    public CpuComputeDevice CpuDevice { get; }

    public int KernelCount => _kernels.Length;

    protected override string DeviceDescription => "the CPU compute device";

    protected override DispatchTrace? Trace => CpuDevice.Trace;

    protected override bool OwnsBuffer(ComputeBuffer buffer) => buffer is CpuComputeBuffer;

    protected override void CheckDevice() => CpuDevice.ThrowIfDisposed();

    /// <summary>Called once by the concrete program's constructor: one kernel for each of the contract's, in its order.</summary>
    protected void SetKernels(CpuKernel[] kernels)
    {
        var described = Contract.Kernels;
        if (kernels.Length != described.Count)
            throw new InvalidOperationException($"program \"{Name}\" describes {described.Count} kernels but has {kernels.Length}");
        for (int k = 0; k < kernels.Length; k++)
        {
            if (kernels[k].Name != described[k].Name)
                throw new InvalidOperationException($"program \"{Name}\": kernel {k} is \"{described[k].Name}\" but its code is \"{kernels[k].Name}\"");
        }
        _kernels = kernels;
    }

    protected override void Run(int kernelIndex, int groupsX, int groupsY, int groupsZ, int width, int height)
    {
        var kernel = _kernels[kernelIndex];
        int coverWidth = Cover(groupsX, width);
        int coverHeight = Cover(groupsY, height);
        if (groupsZ <= 0 || coverWidth == 0 || coverHeight == 0)
            return;

        kernel.Begin(width, height, coverWidth, coverHeight);
        kernel.Execute();

        if (kernel.TouchesItself)
            return;
        var bindings = kernel.Bindings;
        for (int b = 0; b < bindings.Length; b++)
        {
            if (bindings[b].IsWritten)
                kernel.Buffer(b).Touch();
        }
    }

    /// <summary>
    /// A run of dispatches of a repeated kernel goes down the rows as one pass when one thread runs it and
    /// the kernel gains from it; several threads would need halos between their bands, so they keep to
    /// single dispatches, as does a traced run, whose log shows every dispatch.
    /// </summary>
    public override void DispatchSwapped(int kernelIndex, string input, string output, ComputeBuffer[] pair,
        ref int read, ref int write, int count, int groupsX, int groupsY)
    {
        if (count < 2 || Trace is not null || CpuDevice.ThreadCount != 1 || _kernels[kernelIndex] is not IRepeatedKernel { GainsFromPasses: true } repeated)
        {
            base.DispatchSwapped(kernelIndex, input, output, pair, ref read, ref write, count, groupsX, groupsY);
            return;
        }

        SetBuffer(kernelIndex, input, pair[read]);
        SetBuffer(kernelIndex, output, pair[write]);
        var (width, height) = CheckedGrid(kernelIndex);
        int coverWidth = Cover(groupsX, width);
        int coverHeight = Cover(groupsY, height);
        if (coverWidth > 0 && coverHeight > 0)
        {
            var kernel = _kernels[kernelIndex];
            kernel.Begin(width, height, coverWidth, coverHeight);
            repeated.ExecuteRepeated(count);
            ((CpuComputeBuffer)pair[read]).Touch();
            ((CpuComputeBuffer)pair[write]).Touch();
        }

        // The roles and bindings the last of those dispatches leaves.
        if (count % 2 == 1)
            (read, write) = (write, read);
        SetBuffer(kernelIndex, input, pair[write]);
        SetBuffer(kernelIndex, output, pair[read]);
    }

    /// <summary>Index of a kernel of this program's contract; the kernels' code is made from it.</summary>
    internal int KernelIndexOf(string name) => Contract.KernelIndex(name);

    internal string ParamName(int param) => Contract.Parameters[param].Name;

    private static int Cover(int groups, int size)
    {
        if (groups <= 0)
            return 0;
        return (int)Math.Min((long)groups * CpuComputeDevice.ThreadGroupSize, size);
    }
}
