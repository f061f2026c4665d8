using System.Reflection;

namespace Maelstra.Platform.Compute;

/// <summary>
/// Everything a device needs to know of one compute program, the same for every device: its parameters,
/// its kernels in index order with their bindings and grids, and its thread-group size. The GLSL source
/// of each kernel ships beside it as an embedded resource of <see cref="SourceAssembly"/>, named
/// <see cref="SourcePrefix"/> + kernel name + ".comp", with one shared part named
/// <see cref="SourcePrefix"/> + <see cref="CommonSource"/>.
/// </summary>
public sealed class ProgramContract
{
    private readonly Dictionary<string, int> _parameterIndex;
    private readonly Dictionary<string, int> _kernelIndex;

    public ProgramContract(string name, int threadGroupSize, IReadOnlyList<ParameterInfo> parameters, IReadOnlyList<KernelInfo> kernels,
        Assembly sourceAssembly, string sourcePrefix, string commonSource)
    {
        Name = name;
        ThreadGroupSize = threadGroupSize;
        Parameters = parameters;
        Kernels = kernels;
        SourceAssembly = sourceAssembly;
        SourcePrefix = sourcePrefix;
        CommonSource = commonSource;
        _parameterIndex = IndexByName(parameters.Select(p => p.Name), "parameter");
        _kernelIndex = IndexByName(kernels.Select(k => k.Name), "kernel");
        // Every grid named must be a two-int parameter, or dispatches could never be sized.
        foreach (var kernel in kernels)
        {
            CheckGrid(kernel.Name, kernel.Grid);
            foreach (var binding in kernel.Bindings)
                CheckGrid(kernel.Name, binding.Grid);
            IndexByName(kernel.Bindings.Select(b => b.Name), $"binding of kernel \"{kernel.Name}\"");
        }
    }

    /// <summary>The resource name the program is loaded by.</summary>
    public string Name { get; }

    /// <summary>Threads per group along x and along y of every kernel (z is 1).</summary>
    public int ThreadGroupSize { get; }

    public IReadOnlyList<ParameterInfo> Parameters { get; }

    /// <summary>The kernels; a kernel's position is its index.</summary>
    public IReadOnlyList<KernelInfo> Kernels { get; }

    public Assembly SourceAssembly { get; }

    public string SourcePrefix { get; }

    /// <summary>File name of the source part every kernel of the program shares.</summary>
    public string CommonSource { get; }

    /// <summary>Index of the parameter with this name, or -1.</summary>
    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Index of the kernel with this name, or -1.</summary>
    public int KernelIndex(string name) => _kernelIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The GLSL compute source of a kernel's body.</summary>
    public string KernelSource(string kernel) => ReadSource(kernel + ".comp");

    /// <summary>The GLSL part shared by every kernel.</summary>
    public string SharedSource() => ReadSource(CommonSource);

    private string ReadSource(string file)
    {
        string resource = SourcePrefix + file;
        using var stream = SourceAssembly.GetManifestResourceStream(resource)
            ?? throw new ComputeException($"program \"{Name}\" has no shader source \"{resource}\"");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private void CheckGrid(string kernel, string grid)
    {
        int index = ParameterIndex(grid);
        if (index < 0 || Parameters[index].Type != ParameterType.Int2)
            throw new ArgumentException($"program \"{Name}\", kernel \"{kernel}\": grid \"{grid}\" is not a two-int parameter");
    }

    private Dictionary<string, int> IndexByName(IEnumerable<string> names, string what)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            if (!index.TryAdd(name, index.Count))
                throw new ArgumentException($"program \"{Name}\": {what} \"{name}\" is described twice");
        }
        return index;
    }
}
