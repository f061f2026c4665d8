namespace Maelstra.Platform.Compute;

/// <summary>
/// A program instance on the CPU device: a fixed table of parameters and kernels, its own parameter
/// values and bindings. Dispatch validates everything a kernel will touch before any memory is read.
/// </summary>
internal abstract class CpuComputeProgram : ComputeProgram
{
    private readonly string _name;
    private readonly ParamDef[] _params;
    private readonly ParamValue[] _values;
    private CpuKernel[] _kernels = [];

    protected CpuComputeProgram(CpuComputeDevice device, string name, ParamDef[] parameters)
    {
        CpuDevice = device;
        _name = name;
        _params = parameters;
        _values = new ParamValue[parameters.Length];
    }

    public CpuComputeDevice CpuDevice { get; }

    public override string Name => _name;

    public int KernelCount => _kernels.Length;

    /// <summary>Called once by the concrete program's constructor; the order is the kernel index.</summary>
    protected void SetKernels(CpuKernel[] kernels) => _kernels = kernels;

    public override int FindKernel(string name)
    {
        int index = IndexOfKernel(name);
        if (index < 0)
            throw new ComputeException($"program \"{_name}\" has no kernel \"{name}\"");
        return index;
    }

    public override bool HasKernel(string name) => IndexOfKernel(name) >= 0;

    public override string KernelName(int kernelIndex) => KernelAt(kernelIndex, null).Name;

    public override void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z)
    {
        KernelAt(kernelIndex, null);
        x = CpuComputeDevice.ThreadGroupSize;
        y = CpuComputeDevice.ThreadGroupSize;
        z = 1;
    }

    // A parameter's shape is fixed, so each setter writes the whole value of its shape.
    public override void SetInt(string name, int value) =>
        Param(name, ParamType.Int) = new ParamValue { I0 = value, IsSet = true };

    public override void SetInts(string name, int x, int y) =>
        Param(name, ParamType.Int2) = new ParamValue { I0 = x, I1 = y, IsSet = true };

    public override void SetFloat(string name, float value) =>
        Param(name, ParamType.Float) = new ParamValue { F0 = value, IsSet = true };

    public override void SetFloats(string name, float x, float y) =>
        Param(name, ParamType.Float2) = new ParamValue { F0 = x, F1 = y, IsSet = true };

    /// <summary>Sets a float or float2 parameter from the leading components, as shader vectors do.</summary>
    public override void SetVector(string name, Vector4 value)
    {
        int index = IndexOfParam(name);
        if (index < 0)
            throw UnknownParam(name);
        var type = _params[index].Type;
        if (type is not (ParamType.Float or ParamType.Float2))
            throw WrongType(index, "SetVector");
        ref ParamValue v = ref _values[index];
        v.F0 = value.X;
        v.F1 = value.Y;
        v.IsSet = true;
    }

    public override void SetBuffer(int kernelIndex, string name, ComputeBuffer buffer)
    {
        CpuKernel kernel = KernelAt(kernelIndex, name);
        int binding = IndexOfBinding(kernel, name);
        if (binding < 0)
            throw new ComputeException($"kernel \"{kernel.Name}\" of program \"{_name}\" has no binding \"{name}\"");
        if (buffer is not CpuComputeBuffer cpu)
            throw new ComputeException(
                $"kernel \"{kernel.Name}\" of program \"{_name}\": binding \"{name}\" needs a buffer of the CPU compute device");
        kernel.Bound[binding] = cpu;
    }

    public override void Dispatch(int kernelIndex, int groupsX, int groupsY, int groupsZ)
    {
        CpuKernel kernel = KernelAt(kernelIndex, null);
        CpuDevice.ThrowIfDisposed();
        var (width, height) = GridSize(kernel, kernel.GridParam);
        Validate(kernel);

        var trace = CpuDevice.Trace;
        if (trace is not null)
            trace.Add(Record(kernel, groupsX, groupsY, groupsZ));

        int coverWidth = Cover(groupsX, width);
        int coverHeight = Cover(groupsY, height);
        if (groupsZ <= 0 || coverWidth == 0 || coverHeight == 0)
            return;

        kernel.Begin(width, height, coverWidth, coverHeight);
        kernel.Execute();

        var bindings = kernel.Bindings;
        for (int b = 0; b < bindings.Length; b++)
        {
            if (bindings[b].Access == BindingAccess.Write)
                kernel.Bound[b]!.Touch();
        }
    }

    // ---- parameter access for kernels (by the fixed index of the program's table) ----

    internal int Int(int param) => _values[param].I0;

    internal (int X, int Y) Int2(int param) => (_values[param].I0, _values[param].I1);

    internal float Float(int param) => _values[param].F0;

    internal Vector2 Float2(int param) => new(_values[param].F0, _values[param].F1);

    internal bool IsSet(int param) => _values[param].IsSet;

    internal string ParamName(int param) => _params[param].Name;

    // ---- validation ----

    private void Validate(CpuKernel kernel)
    {
        var bindings = kernel.Bindings;
        for (int b = 0; b < bindings.Length; b++)
        {
            var binding = bindings[b];
            var buffer = kernel.Bound[b];
            if (buffer is null)
                throw BindingError(kernel, binding, "is not bound");
            if (!buffer.IsValid)
                throw BindingError(kernel, binding, $"holds buffer {buffer.Id}, which has been released");
            bool strideOk = binding.Element switch
            {
                ElementKind.Float => buffer.Stride == 4,
                ElementKind.Float2 => buffer.Stride == 8,
                _ => buffer.Stride is 4 or 8,
            };
            if (!strideOk)
            {
                string wanted = binding.Element switch
                {
                    ElementKind.Float => "4",
                    ElementKind.Float2 => "8",
                    _ => "4 or 8",
                };
                throw BindingError(kernel, binding, $"needs a stride of {wanted} bytes but buffer {buffer.Id} has {buffer.Stride}");
            }
            var (w, h) = GridSize(kernel, binding.GridParam);
            long cells = (long)w * h;
            if (buffer.Count < cells)
                throw BindingError(kernel, binding,
                    $"needs {cells} elements for a {w} x {h} grid (\"{_params[binding.GridParam].Name}\") but buffer {buffer.Id} has {buffer.Count}");
        }

        // A written buffer that is also read would race between bands.
        for (int b = 0; b < bindings.Length; b++)
        {
            if (!bindings[b].IsWritten)
                continue;
            for (int o = 0; o < bindings.Length; o++)
            {
                if (o != b && ReferenceEquals(kernel.Bound[o], kernel.Bound[b]))
                    throw BindingError(kernel, bindings[b], $"and \"{bindings[o].Name}\" hold the same buffer {kernel.Bound[b]!.Id}");
            }
        }
    }

    private (int Width, int Height) GridSize(CpuKernel kernel, int param)
    {
        ref ParamValue v = ref _values[param];
        string name = _params[param].Name;
        if (!v.IsSet)
            throw new ComputeException($"kernel \"{kernel.Name}\" of program \"{_name}\": grid size \"{name}\" is not set");
        if (v.I0 <= 0 || v.I1 <= 0)
            throw new ComputeException(
                $"kernel \"{kernel.Name}\" of program \"{_name}\": grid size \"{name}\" is {v.I0} x {v.I1}; both sides must be at least 1");
        return (v.I0, v.I1);
    }

    private static int Cover(int groups, int size)
    {
        if (groups <= 0)
            return 0;
        return (int)Math.Min((long)groups * CpuComputeDevice.ThreadGroupSize, size);
    }

    private DispatchRecord Record(CpuKernel kernel, int groupsX, int groupsY, int groupsZ)
    {
        var ids = new Dictionary<string, int>(kernel.Bindings.Length);
        for (int b = 0; b < kernel.Bindings.Length; b++)
            ids[kernel.Bindings[b].Name] = kernel.Bound[b]!.Id;
        return new DispatchRecord(_name, kernel.Name, groupsX, groupsY, groupsZ, ids);
    }

    private ComputeException BindingError(CpuKernel kernel, KernelBinding binding, string what) =>
        new($"kernel \"{kernel.Name}\" of program \"{_name}\": binding \"{binding.Name}\" {what}");

    // ---- lookup ----

    private CpuKernel KernelAt(int index, string? binding)
    {
        if ((uint)index < (uint)_kernels.Length)
            return _kernels[index];
        string what = binding is null ? "" : $" (binding \"{binding}\")";
        throw new ComputeException($"program \"{_name}\" has no kernel with index {index}{what}");
    }

    private int IndexOfKernel(string name) => IndexOfName(_kernels, name);

    private static int IndexOfBinding(CpuKernel kernel, string name) => IndexOfName(kernel.Bindings, name);

    private int IndexOfParam(string name) => IndexOfName(_params, name);

    private static int IndexOfName<T>(T[] items, string name) where T : INamed
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (string.Equals(items[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private ref ParamValue Param(string name, ParamType type)
    {
        int index = IndexOfParam(name);
        if (index < 0)
            throw UnknownParam(name);
        if (_params[index].Type != type)
            throw WrongType(index, SetterName(type));
        return ref _values[index];
    }

    private ComputeException UnknownParam(string name) => new($"program \"{_name}\" has no parameter \"{name}\"");

    private ComputeException WrongType(int index, string setter) =>
        new($"parameter \"{_params[index].Name}\" of program \"{_name}\" is {Describe(_params[index].Type)} and cannot be set with {setter}");

    private static string SetterName(ParamType type) => type switch
    {
        ParamType.Int => "SetInt",
        ParamType.Int2 => "SetInts",
        ParamType.Float => "SetFloat",
        _ => "SetFloats",
    };

    private static string Describe(ParamType type) => type switch
    {
        ParamType.Int => "an int",
        ParamType.Int2 => "two ints",
        ParamType.Float => "a float",
        _ => "two floats",
    };

    private struct ParamValue
    {
        public int I0;
        public int I1;
        public float F0;
        public float F1;
        public bool IsSet;
    }
}
