using Maelstra.Platform.Compute;
using Silk.NET.OpenGL;

namespace Maelstra.Gl;

/// <summary>
/// The GPU compute device: every kernel of a program's contract is a GLSL 4.30 compute shader run
/// through plain GL on the host's context, whatever made it (a window library's GLX context, an EGL
/// one); fields are float textures used as images. Dispatches are queued in issue order with an image
/// barrier after each, so each sees the writes of the ones before; nothing waits for the GPU but a
/// read-back. Use it on the thread whose context it was made on.
/// </summary>
/// <remarks>
/// After each dispatch or transfer the context is as a window library left it, apart from image units:
/// program 0, texture unit 0 active with no texture bound. The device never touches blending, culling,
/// framebuffers, vertex arrays or the viewport.
/// </remarks>
public sealed unsafe class GlComputeDevice : IComputeDevice
{
    private readonly GL _gl;
    private readonly Func<string, string, string>? _editSource;
    private readonly Dictionary<string, GlKernel[]> _compiled = new(StringComparer.Ordinal);
    private readonly HashSet<GlComputeBuffer> _live = [];

    /// <param name="gl">GL loaded from the context to run on, current on this thread.</param>
    /// <param name="editSource">Changes a kernel's GLSL (kernel name, source) before it is compiled; for tests of a failing shader.</param>
    public GlComputeDevice(GL gl, Func<string, string, string>? editSource = null)
    {
        _gl = gl;
        _editSource = editSource;
        Renderer = Describe(gl);
        if (Renderer.WhyNoCompute is { } why)
            throw new ComputeException(why);
        MaxTextureSize = gl.GetInteger(GetPName.MaxTextureSize);
    }

    /// <summary>A device on the context whose GL functions <paramref name="getProcAddress"/> finds.</summary>
    public static GlComputeDevice FromLoader(Func<string, nint> getProcAddress, Func<string, string, string>? editSource = null) =>
        new(GL.GetApi(getProcAddress), editSource);

    /// <summary>The version and renderer of a context, read without compiling anything.</summary>
    public static GlRenderer Describe(GL gl) =>
        new(gl.GetStringS(StringName.Version) ?? "", gl.GetStringS(StringName.Renderer) ?? "");

    public GlRenderer Renderer { get; }

    public GL Gl => _gl;

    public bool SupportsCompute => true;

    public bool KeepsFieldsAsTextures => true;

    public DispatchTrace? Trace { get; set; }

    internal int MaxTextureSize { get; }

    internal bool IsDisposed { get; private set; }

    /// <summary>Compiles every kernel of the named programs now, so that a failure shows before any frame.</summary>
    public void Prepare(params string[] programs)
    {
        foreach (var name in programs)
            KernelsOf(ComputePrograms.Find(name));
    }

    public ComputeProgram LoadProgram(string resourceName)
    {
        ThrowIfDisposed();
        var contract = ComputePrograms.Find(resourceName);
        return new GlComputeProgram(this, contract, KernelsOf(contract));
    }

    public ComputeBuffer CreateBuffer(int count, int stride)
    {
        ThrowIfDisposed();
        return Track(new GlComputeBuffer(this, count, stride, 0, 0));
    }

    public ComputeBuffer CreateGrid(int width, int height, ElementKind element, int extraCells = 0)
    {
        ThrowIfDisposed();
        return Track(new GlComputeBuffer(this, ComputeBuffer.GridCount(width, height, extraCells), ComputeBuffer.StrideOf(element), width, height));
    }

    /// <summary>Waits until every queued dispatch has finished (for timing).</summary>
    public void Finish() => _gl.Finish();

    public void Dispose()
    {
        if (IsDisposed)
            return;
        foreach (var buffer in _live.ToArray())
            buffer.Release();
        foreach (var kernels in _compiled.Values)
        {
            foreach (var kernel in kernels)
            {
                foreach (var variant in kernel.Variants)
                    _gl.DeleteProgram(variant.Program);
            }
        }
        _compiled.Clear();
        IsDisposed = true;
    }

    internal void ThrowIfDisposed()
    {
        if (IsDisposed)
            throw new ComputeException("the GL compute device has been disposed");
    }

    // ---- dispatch ----

    /// <summary>Binds a kernel's buffers to its image units and queues it; its program is in use and its uniforms set.</summary>
    internal void Dispatch(GlKernel kernel, ComputeBuffer?[] bound, uint groupsX, uint groupsY)
    {
        var gl = _gl;
        var bindings = kernel.Info.Bindings;
        for (int b = 0; b < bound.Length; b++)
        {
            var buffer = (GlComputeBuffer)bound[b]!;
            var access = bindings[b].Access switch
            {
                BindingAccess.Read => BufferAccessARB.ReadOnly,
                BindingAccess.Write => BufferAccessARB.WriteOnly,
                _ => BufferAccessARB.ReadWrite,
            };
            gl.BindImageTexture((uint)b, buffer.TextureName, 0, false, 0, access, (InternalFormat)buffer.Format);
        }
        gl.DispatchCompute(groupsX, groupsY, 1);
        // Later dispatches, transfers and the display's sampling all see this one's writes.
        gl.MemoryBarrier(MemoryBarrierMask.ShaderImageAccessBarrierBit | MemoryBarrierMask.TextureFetchBarrierBit | MemoryBarrierMask.TextureUpdateBarrierBit);
        gl.UseProgram(0);
    }

    // ---- textures ----

    internal uint CreateTexture(GlComputeBuffer buffer)
    {
        var gl = _gl;
        uint texture = gl.GenTexture();
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.TexStorage2D(TextureTarget.Texture2D, 1, buffer.Format, (uint)buffer.RowWidth, (uint)buffer.Rows);
        // Sampled by the display between cells; clamped so the edges do not wrap.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        var zeros = new float[(long)buffer.RowWidth * buffer.Rows * buffer.FloatsPerElement];
        fixed (float* p = zeros)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)buffer.RowWidth, (uint)buffer.Rows, buffer.PixelFormat, PixelType.Float, p);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return texture;
    }

    internal void Upload(GlComputeBuffer buffer, byte* data, int elements)
    {
        var gl = _gl;
        int width = buffer.RowWidth;
        int fullRows = elements / width;
        int rest = elements - fullRows * width;
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, buffer.TextureName);
        int unpack = gl.GetInteger(GetPName.UnpackAlignment);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        if (fullRows > 0)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)width, (uint)fullRows, buffer.PixelFormat, PixelType.Float, data);
        if (rest > 0)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, fullRows, (uint)rest, 1, buffer.PixelFormat, PixelType.Float,
                data + (long)fullRows * width * buffer.Stride);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, unpack);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    internal void Download(GlComputeBuffer buffer, byte* destination)
    {
        var gl = _gl;
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, buffer.TextureName);
        int pack = gl.GetInteger(GetPName.PackAlignment);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        gl.GetTexImage(TextureTarget.Texture2D, 0, buffer.PixelFormat, PixelType.Float, destination);
        gl.PixelStore(PixelStoreParameter.PackAlignment, pack);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    internal void DeleteTexture(GlComputeBuffer buffer, uint texture)
    {
        _live.Remove(buffer);
        if (!IsDisposed)
            _gl.DeleteTexture(texture);
    }

    private GlComputeBuffer Track(GlComputeBuffer buffer)
    {
        _live.Add(buffer);
        return buffer;
    }

    // ---- compiling ----

    private GlKernel[] KernelsOf(ProgramContract contract)
    {
        ThrowIfDisposed();
        if (_compiled.TryGetValue(contract.Name, out var kernels))
            return kernels;
        string shared = contract.SharedSource();
        var made = new List<GlKernel>(contract.Kernels.Count);
        try
        {
            foreach (var info in contract.Kernels)
            {
                string body = contract.KernelSource(info.Name);
                if (_editSource is not null)
                    body = _editSource(info.Name, body);
                int flexible = -1;
                for (int b = 0; b < info.Bindings.Count; b++)
                {
                    if (info.Bindings[b].Element == ElementKind.FloatOrFloat2)
                        flexible = b;
                }
                made.Add(flexible < 0
                    ? new GlKernel(info, -1, Variant(contract, info, null, shared, body), null, null)
                    : new GlKernel(info, flexible, null,
                        Variant(contract, info, ElementKind.Float, shared, body),
                        Variant(contract, info, ElementKind.Float2, shared, body)));
            }
        }
        catch
        {
            foreach (var kernel in made)
            {
                foreach (var variant in kernel.Variants)
                    _gl.DeleteProgram(variant.Program);
            }
            throw;
        }
        kernels = [.. made];
        _compiled[contract.Name] = kernels;
        return kernels;
    }

    private GlKernelVariant Variant(ProgramContract contract, KernelInfo info, ElementKind? flexible, string shared, string body)
    {
        string source = GlKernelSource.Build(contract, info, flexible, shared, body);
        uint program = GlShaderCompiler.Compile(_gl, contract.Name, info.Name, source);
        var locations = new int[contract.Parameters.Count];
        for (int i = 0; i < locations.Length; i++)
            locations[i] = _gl.GetUniformLocation(program, contract.Parameters[i].Name);
        return new GlKernelVariant(program, locations);
    }
}
