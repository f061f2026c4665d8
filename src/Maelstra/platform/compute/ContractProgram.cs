namespace Maelstra.Platform.Compute;

/// <summary>
/// A program instance on any device, run from its <see cref="ProgramContract"/>: its own parameter
/// values and bindings, kernel lookup and the validation of every dispatch (unknown kernel or binding,
/// an unbound or released buffer, a wrong stride or size, a buffer written while also bound elsewhere),
/// all before the device sees it. A device only runs dispatches that passed.
/// </summary>
public abstract class ContractProgram : ComputeProgram
{
    private readonly ProgramContract _contract;
    private readonly bool _rowsMustMatchGrid;
    // The contract's lists as arrays: validation runs on every dispatch.
    private readonly KernelInfo[] _kernels;
    private readonly BindingInfo[][] _bindings;
    private readonly ParamValue[] _values;
    private readonly ComputeBuffer?[][] _bound;
    private readonly int[] _kernelGrid;
    private readonly int[][] _bindingGrid;

    /// <param name="rowsMustMatchGrid">
    /// Whether a bound buffer's rows must be exactly as wide as the kernel's grid: true on a device that
    /// addresses cells in two dimensions, false where any buffer with enough cells serves.
    /// </param>
    protected ContractProgram(ProgramContract contract, bool rowsMustMatchGrid = false)
    {
        _contract = contract;
        _rowsMustMatchGrid = rowsMustMatchGrid;
        _kernels = [.. contract.Kernels];
        _bindings = [.. contract.Kernels.Select(k => k.Bindings.ToArray())];
        _values = new ParamValue[contract.Parameters.Count];
        int kernels = contract.Kernels.Count;
        _bound = new ComputeBuffer?[kernels][];
        _kernelGrid = new int[kernels];
        _bindingGrid = new int[kernels][];
        for (int k = 0; k < kernels; k++)
        {
            var info = contract.Kernels[k];
            _bound[k] = new ComputeBuffer?[info.Bindings.Count];
            _kernelGrid[k] = contract.ParameterIndex(info.Grid);
            _bindingGrid[k] = [.. info.Bindings.Select(b => contract.ParameterIndex(b.Grid))];
        }
    }

    public ProgramContract Contract => _contract;

    public override string Name => _contract.Name;

    /// <summary>What a buffer must have come from, as messages name it ("the CPU compute device").</summary>
    protected abstract string DeviceDescription { get; }

    /// <summary>Whether <paramref name="buffer"/> was made by this program's device.</summary>
    protected abstract bool OwnsBuffer(ComputeBuffer buffer);

    /// <summary>Throws when the device can no longer run anything (disposed, context lost).</summary>
    protected abstract void CheckDevice();

    /// <summary>Where dispatches are recorded, when anyone asks.</summary>
    protected abstract DispatchTrace? Trace { get; }

    /// <summary>Runs a validated dispatch over a <paramref name="width"/> x <paramref name="height"/> grid.</summary>
    protected abstract void Run(int kernelIndex, int groupsX, int groupsY, int groupsZ, int width, int height);

    public override int FindKernel(string name)
    {
        int index = _contract.KernelIndex(name);
        if (index < 0)
            throw new ComputeException($"program \"{Name}\" has no kernel \"{name}\"");
        return index;
    }

    public override bool HasKernel(string name) => _contract.KernelIndex(name) >= 0;

    public override string KernelName(int kernelIndex) => KernelAt(kernelIndex, null).Name;

    public override void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z)
    {
        KernelAt(kernelIndex, null);
        x = (uint)_contract.ThreadGroupSize;
        y = (uint)_contract.ThreadGroupSize;
        z = 1;
    }

    // A parameter's shape is fixed, so each setter writes the whole value of its shape.
    public override void SetInt(string name, int value) =>
        Param(name, ParameterType.Int) = new ParamValue { I0 = value, IsSet = true };

    public override void SetInts(string name, int x, int y) =>
        Param(name, ParameterType.Int2) = new ParamValue { I0 = x, I1 = y, IsSet = true };

    public override void SetFloat(string name, float value) =>
        Param(name, ParameterType.Float) = new ParamValue { F0 = value, IsSet = true };

    public override void SetFloats(string name, float x, float y) =>
        Param(name, ParameterType.Float2) = new ParamValue { F0 = x, F1 = y, IsSet = true };

    /// <summary>Sets a float or float2 parameter from the leading components, as shader vectors do.</summary>
    public override void SetVector(string name, Vector4 value)
    {
        int index = _contract.ParameterIndex(name);
        if (index < 0)
            throw UnknownParam(name);
        var type = _contract.Parameters[index].Type;
        if (type is not (ParameterType.Float or ParameterType.Float2))
            throw WrongType(index, "SetVector");
        ref ParamValue v = ref _values[index];
        v.F0 = value.X;
        v.F1 = value.Y;
        v.IsSet = true;
    }

    public override void SetBuffer(int kernelIndex, string name, ComputeBuffer buffer)
    {
        var kernel = KernelAt(kernelIndex, name);
        int binding = IndexOfBinding(_bindings[kernelIndex], name);
        if (binding < 0)
            throw new ComputeException($"kernel \"{kernel.Name}\" of program \"{Name}\" has no binding \"{name}\"");
        if (!OwnsBuffer(buffer))
            throw new ComputeException($"kernel \"{kernel.Name}\" of program \"{Name}\": binding \"{name}\" needs a buffer of {DeviceDescription}");
        _bound[kernelIndex][binding] = buffer;
    }

    public override void Dispatch(int kernelIndex, int groupsX, int groupsY, int groupsZ)
    {
        var kernel = KernelAt(kernelIndex, null);
        var (width, height) = CheckedGrid(kernelIndex);

        var trace = Trace;
        if (trace is not null)
            trace.Add(Record(kernelIndex, kernel, groupsX, groupsY, groupsZ));
        Run(kernelIndex, groupsX, groupsY, groupsZ, width, height);
    }

    // ---- for devices: parameter values and bound buffers, by their fixed index in the contract ----

    protected internal int Int(int param) => _values[param].I0;

    protected internal (int X, int Y) Int2(int param) => (_values[param].I0, _values[param].I1);

    protected internal float Float(int param) => _values[param].F0;

    protected internal Vector2 Float2(int param) => new(_values[param].F0, _values[param].F1);

    protected internal bool IsSet(int param) => _values[param].IsSet;

    /// <summary>The buffers bound to a kernel, by binding index; the device's own view, not to be written.</summary>
    protected internal ComputeBuffer?[] BoundTo(int kernelIndex) => _bound[kernelIndex];

    // ---- validation ----

    /// <summary>The grid of a dispatch of <paramref name="kernelIndex"/> with its current bindings, once they have passed every check.</summary>
    protected (int Width, int Height) CheckedGrid(int kernelIndex)
    {
        var kernel = KernelAt(kernelIndex, null);
        CheckDevice();
        var grid = GridSize(kernel, _kernelGrid[kernelIndex]);
        Validate(kernelIndex, kernel);
        return grid;
    }

    private void Validate(int kernelIndex, KernelInfo kernel)
    {
        var bindings = _bindings[kernelIndex];
        var bound = _bound[kernelIndex];
        var grids = _bindingGrid[kernelIndex];
        for (int b = 0; b < bound.Length; b++)
        {
            var binding = bindings[b];
            var buffer = bound[b];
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
            var (w, h) = GridSize(kernel, grids[b]);
            long cells = (long)w * h;
            if (buffer.Count < cells)
                throw BindingError(kernel, binding,
                    $"needs {cells} elements for a {w} x {h} grid (\"{binding.Grid}\") but buffer {buffer.Id} has {buffer.Count}");
            if (_rowsMustMatchGrid && buffer.RowWidth != w)
                throw BindingError(kernel, binding,
                    $"needs rows of {w} cells for a {w} x {h} grid (\"{binding.Grid}\") but buffer {buffer.Id} has rows of {buffer.RowWidth}");
        }

        // A written buffer that is also read would race between the threads of the dispatch.
        for (int b = 0; b < bound.Length; b++)
        {
            if (!bindings[b].IsWritten)
                continue;
            for (int o = 0; o < bound.Length; o++)
            {
                if (o != b && ReferenceEquals(bound[o], bound[b]))
                    throw BindingError(kernel, bindings[b], $"and \"{bindings[o].Name}\" hold the same buffer {bound[b]!.Id}");
            }
        }
    }

    private (int Width, int Height) GridSize(KernelInfo kernel, int param)
    {
        ref ParamValue v = ref _values[param];
        if (!v.IsSet)
            throw new ComputeException($"kernel \"{kernel.Name}\" of program \"{Name}\": grid size \"{_contract.Parameters[param].Name}\" is not set");
        if (v.I0 <= 0 || v.I1 <= 0)
            throw new ComputeException(
                $"kernel \"{kernel.Name}\" of program \"{Name}\": grid size \"{_contract.Parameters[param].Name}\" is {v.I0} x {v.I1}; both sides must be at least 1");
        return (v.I0, v.I1);
    }

    private DispatchRecord Record(int kernelIndex, KernelInfo kernel, int groupsX, int groupsY, int groupsZ)
    {
        var bound = _bound[kernelIndex];
        var ids = new Dictionary<string, int>(bound.Length);
        for (int b = 0; b < bound.Length; b++)
            ids[kernel.Bindings[b].Name] = bound[b]!.Id;
        return new DispatchRecord(Name, kernel.Name, groupsX, groupsY, groupsZ, ids);
    }

    private ComputeException BindingError(KernelInfo kernel, BindingInfo binding, string what) =>
        new($"kernel \"{kernel.Name}\" of program \"{Name}\": binding \"{binding.Name}\" {what}");

    // ---- lookup ----

    private KernelInfo KernelAt(int index, string? binding)
    {
        var kernels = _kernels;
        if ((uint)index < (uint)kernels.Length)
            return kernels[index];
        string what = binding is null ? "" : $" (binding \"{binding}\")";
        throw new ComputeException($"program \"{Name}\" has no kernel with index {index}{what}");
    }

    private static int IndexOfBinding(BindingInfo[] bindings, string name)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            if (string.Equals(bindings[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private ref ParamValue Param(string name, ParameterType type)
    {
        int index = _contract.ParameterIndex(name);
        if (index < 0)
            throw UnknownParam(name);
        if (_contract.Parameters[index].Type != type)
            throw WrongType(index, SetterName(type));
        return ref _values[index];
    }

    private ComputeException UnknownParam(string name) => new($"program \"{Name}\" has no parameter \"{name}\"");

    private ComputeException WrongType(int index, string setter) =>
        new($"parameter \"{_contract.Parameters[index].Name}\" of program \"{Name}\" is {Describe(_contract.Parameters[index].Type)} and cannot be set with {setter}");

    private static string SetterName(ParameterType type) => type switch
    {
        ParameterType.Int => "SetInt",
        ParameterType.Int2 => "SetInts",
        ParameterType.Float => "SetFloat",
        _ => "SetFloats",
    };

    private static string Describe(ParameterType type) => type switch
    {
        ParameterType.Int => "an int",
        ParameterType.Int2 => "two ints",
        ParameterType.Float => "a float",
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
