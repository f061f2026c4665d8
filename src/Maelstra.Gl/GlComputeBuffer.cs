using System.Runtime.InteropServices;
using Maelstra.Platform.Compute;
using Silk.NET.OpenGL;

namespace Maelstra.Gl;

/// <summary>
/// A structured buffer kept as a float texture that kernels use as an image: one texel per element
/// (r32f, rg32f or rgba32f), the cells row by row, <see cref="ComputeBuffer.RowWidth"/> texels a row;
/// elements beyond the grid continue in extra rows. Starts zeroed.
/// </summary>
public sealed unsafe class GlComputeBuffer : ComputeBuffer
{
    private readonly GlComputeDevice _device;
    private uint _texture;

    internal GlComputeBuffer(GlComputeDevice device, int count, int stride, int gridWidth, int gridHeight)
        : base(count, stride, gridWidth, gridHeight)
    {
        _device = device;
        (Format, PixelFormat) = stride switch
        {
            4 => (SizedInternalFormat.R32f, PixelFormat.Red),
            8 => (SizedInternalFormat.RG32f, PixelFormat.RG),
            16 => (SizedInternalFormat.Rgba32f, PixelFormat.Rgba),
            _ => throw new ComputeException($"the GL compute device holds elements of 4, 8 or 16 bytes, not {stride}"),
        };
        Rows = (int)(((long)count + RowWidth - 1) / RowWidth);
        int limit = device.MaxTextureSize;
        if (RowWidth > limit || Rows > limit)
            throw new ComputeException($"a buffer of {RowWidth} x {Rows} elements exceeds the GL texture limit of {limit}");
        _texture = device.CreateTexture(this);
    }

    /// <summary>The GL texture holding the elements; 0 once released.</summary>
    public uint TextureName => _texture;

    /// <summary>The elements' texture, which a display on this context samples in place.</summary>
    public override DeviceTexture? Texture => _texture == 0 ? null : new DeviceTexture(_texture, RowWidth, Rows);

    /// <summary>Rows of texels: the grid's rows and any extra ones.</summary>
    public int Rows { get; }

    internal SizedInternalFormat Format { get; }

    internal PixelFormat PixelFormat { get; }

    internal int FloatsPerElement => Stride / 4;

    public override bool IsValid => _texture != 0 && !_device.IsDisposed;

    public override void SetData<T>(ReadOnlySpan<T> data)
    {
        ThrowIfReleased("written");
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(data);
        if (bytes.Length > SizeInBytes)
            throw new ComputeException($"buffer {Id}: {bytes.Length} bytes do not fit into its {SizeInBytes} bytes");
        if (bytes.Length % Stride != 0)
            throw new ComputeException($"buffer {Id}: {bytes.Length} bytes are no whole number of its {Stride}-byte elements");
        fixed (byte* p = bytes)
            _device.Upload(this, p, bytes.Length / Stride);
    }

    public override void GetData<T>(Span<T> destination)
    {
        ThrowIfReleased("read");
        Span<byte> bytes = MemoryMarshal.AsBytes(destination);
        if (bytes.Length > SizeInBytes)
            throw new ComputeException($"buffer {Id}: {bytes.Length} bytes requested but it holds only {SizeInBytes}");
        // The texture comes back whole; only the elements asked for are copied out.
        var all = new byte[(long)RowWidth * Rows * Stride];
        fixed (byte* p = all)
            _device.Download(this, p);
        all.AsSpan(0, bytes.Length).CopyTo(bytes);
    }

    public override void Release()
    {
        if (_texture == 0)
            return;
        _device.DeleteTexture(this, _texture);
        _texture = 0;
    }

    private void ThrowIfReleased(string what)
    {
        if (!IsValid)
            throw new ComputeException($"buffer {Id} has been released and cannot be {what}");
    }
}
