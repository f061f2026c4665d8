using System.Numerics;
using Maelstra.Platform.Compute;

namespace Maelstra.Tests.Support;

/// <summary>
/// The real CPU device with a window on it: remembers the last value of every parameter set, and can
/// pretend that compute is unsupported. Kernels still run for real.
/// </summary>
public sealed class ObservedComputeDevice(bool supportsCompute = true) : IComputeDevice
{
    private readonly CpuComputeDevice _inner = new();

    public List<ObservedProgram> Programs { get; } = [];

    public bool SupportsCompute => supportsCompute;

    public DispatchTrace? Trace
    {
        get => _inner.Trace;
        set => _inner.Trace = value;
    }

    /// <summary>Records the dispatches of what <paramref name="run"/> does.</summary>
    public DispatchTrace Traced(Action run)
    {
        var trace = new DispatchTrace();
        Trace = trace;
        try
        {
            run();
        }
        finally
        {
            Trace = null;
        }
        return trace;
    }

    /// <summary>Programs loaded from now on keep a log of every float pair set (<see cref="ObservedProgram.PairLog"/>).</summary>
    public bool LogPairs { get; set; }

    public ComputeProgram LoadProgram(string resourceName)
    {
        var p = new ObservedProgram(_inner.LoadProgram(resourceName)) { LogPairs = LogPairs };
        Programs.Add(p);
        return p;
    }

    public ObservedProgram Program(string name) => Programs.Single(p => p.Name == name);

    public ComputeBuffer CreateBuffer(int count, int stride) => _inner.CreateBuffer(count, stride);

    public ComputeBuffer CreateGrid(int width, int height, ElementKind element, int extraCells = 0) =>
        _inner.CreateGrid(width, height, element, extraCells);

    public void Dispose() => _inner.Dispose();
}

public sealed class ObservedProgram(ComputeProgram inner) : ComputeProgram
{
    public Dictionary<string, float> Floats { get; } = [];
    public Dictionary<string, (float, float)> FloatPairs { get; } = [];
    public Dictionary<string, int> Ints { get; } = [];
    public Dictionary<string, (int, int)> IntPairs { get; } = [];

    /// <summary>Every float pair set, in order, while <see cref="LogPairs"/> is on.</summary>
    public List<(string Name, Vector2 Value)> PairLog { get; } = [];

    public bool LogPairs { get; set; }

    /// <summary>Every single float set, in order, while <see cref="LogPairs"/> is on.</summary>
    public List<(string Name, float Value)> FloatLog { get; } = [];

    /// <summary>The sum of every value <paramref name="name"/> was set to while logging.</summary>
    public float LoggedSum(string name) => FloatLog.Where(f => f.Name == name).Sum(f => f.Value);

    /// <summary>The sum of every pair <paramref name="name"/> was set to while logging.</summary>
    public Vector2 LoggedPairSum(string name) => PairLog.Where(p => p.Name == name).Aggregate(Vector2.Zero, (a, p) => a + p.Value);

    public override string Name => inner.Name;
    public override int FindKernel(string name) => inner.FindKernel(name);
    public override bool HasKernel(string name) => inner.HasKernel(name);
    public override string KernelName(int kernelIndex) => inner.KernelName(kernelIndex);

    public override void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z) =>
        inner.GetKernelThreadGroupSizes(kernelIndex, out x, out y, out z);

    public override void SetInt(string name, int value)
    {
        Ints[name] = value;
        inner.SetInt(name, value);
    }

    public override void SetInts(string name, int x, int y)
    {
        IntPairs[name] = (x, y);
        inner.SetInts(name, x, y);
    }

    public override void SetFloat(string name, float value)
    {
        Floats[name] = value;
        if (LogPairs)
            FloatLog.Add((name, value));
        inner.SetFloat(name, value);
    }

    public override void SetFloats(string name, float x, float y)
    {
        FloatPairs[name] = (x, y);
        if (LogPairs)
            PairLog.Add((name, new Vector2(x, y)));
        inner.SetFloats(name, x, y);
    }

    public override void SetVector(string name, Vector4 value) => inner.SetVector(name, value);
    public override void SetBuffer(int kernelIndex, string name, ComputeBuffer buffer) => inner.SetBuffer(kernelIndex, name, buffer);
    public override void Dispatch(int kernelIndex, int groupsX, int groupsY, int groupsZ) => inner.Dispatch(kernelIndex, groupsX, groupsY, groupsZ);
}
