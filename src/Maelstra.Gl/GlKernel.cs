using Maelstra.Platform.Compute;
using Silk.NET.OpenGL;

namespace Maelstra.Gl;

/// <summary>
/// One kernel compiled on a GL device: a program object, and for a kernel with a binding that takes
/// either element kind, one for each kind; each with the uniform location of every contract parameter
/// (-1 where the kernel does not use it).
/// </summary>
internal sealed class GlKernel
{
    private readonly GlKernelVariant? _float;
    private readonly GlKernelVariant? _float2;
    private readonly GlKernelVariant? _only;

    public GlKernel(KernelInfo info, int flexibleBinding, GlKernelVariant? only, GlKernelVariant? asFloat, GlKernelVariant? asFloat2)
    {
        Info = info;
        FlexibleBinding = flexibleBinding;
        _only = only;
        _float = asFloat;
        _float2 = asFloat2;
    }

    public KernelInfo Info { get; }

    /// <summary>Index of the binding that takes either element kind, or -1.</summary>
    public int FlexibleBinding { get; }

    public GlKernelVariant VariantFor(ComputeBuffer?[] bound) =>
        FlexibleBinding < 0 ? _only! : bound[FlexibleBinding]!.Stride == 8 ? _float2! : _float!;

    public IEnumerable<GlKernelVariant> Variants => new[] { _only, _float, _float2 }.OfType<GlKernelVariant>();
}

/// <summary>A compiled program object of a kernel and its uniform locations by parameter index.</summary>
internal sealed record GlKernelVariant(uint Program, int[] Locations);

/// <summary>Compiles and links one compute shader, naming the kernel and the first line of the log when it fails.</summary>
internal static class GlShaderCompiler
{
    public static uint Compile(GL gl, string program, string kernel, string source)
    {
        uint shader = gl.CreateShader(ShaderType.ComputeShader);
        try
        {
            gl.ShaderSource(shader, source);
            gl.CompileShader(shader);
            gl.GetShader(shader, ShaderParameterName.CompileStatus, out int compiled);
            if (compiled == 0)
                throw new ComputeException($"GL kernel \"{kernel}\" of program \"{program}\" does not compile: {FirstLine(gl.GetShaderInfoLog(shader))}");
            uint linked = gl.CreateProgram();
            gl.AttachShader(linked, shader);
            gl.LinkProgram(linked);
            gl.DetachShader(linked, shader);
            gl.GetProgram(linked, ProgramPropertyARB.LinkStatus, out int ok);
            if (ok == 0)
            {
                string log = gl.GetProgramInfoLog(linked);
                gl.DeleteProgram(linked);
                throw new ComputeException($"GL kernel \"{kernel}\" of program \"{program}\" does not link: {FirstLine(log)}");
            }
            return linked;
        }
        finally
        {
            gl.DeleteShader(shader);
        }
    }

    private static string FirstLine(string log)
    {
        foreach (var line in log.Split('\n'))
        {
            if (line.Trim() is { Length: > 0 } text)
                return text;
        }
        return "the driver gave no reason";
    }
}
