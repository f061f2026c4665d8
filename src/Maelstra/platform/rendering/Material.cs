using Maelstra.Platform.Compute;

namespace Maelstra.Platform.Rendering;

/// <summary>
/// A shader plus the inputs bound to it by name. A material of the fluid's display shader also keeps
/// what is bound to it as a typed <see cref="Fluid"/> view, which is what the display reads.
/// </summary>
public sealed class Material(Shader shader)
{
    private readonly Dictionary<string, ComputeBuffer> _buffers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Shader Shader { get; } = shader;

    /// <summary>The fluid this material shows, for the display shader's materials; null for others.</summary>
    public FluidView? Fluid { get; } = shader.Name == ShaderLibrary.MatRenderer ? new FluidView() : null;

    public void SetBuffer(string name, ComputeBuffer buffer)
    {
        _buffers[name] = buffer;
        Fluid?.Bind(name, buffer);
    }

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Fluid?.Bind(name, value);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public ComputeBuffer? GetBuffer(string name) => _buffers.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public bool HasBuffer(string name) => _buffers.ContainsKey(name);

    public bool HasVector(string name) => _vectors.ContainsKey(name);
}
