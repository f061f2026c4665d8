using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// A texture of one cell a texel for a grid that may change size: remade only when it does, filtered
/// bilinearly (float textures filter so only once the filter is set explicitly), edges clamped.
/// </summary>
internal sealed unsafe class GlGridTexture(GlTools tools, InternalFormat format, PixelFormat layout, PixelType type) : IDisposable
{
    private uint _id;
    private int _width, _height;

    /// <summary>Binds the texture to unit 0 and fills it with <paramref name="cells"/>, a <paramref name="w"/> x <paramref name="h"/> grid.</summary>
    public void Upload<T>(ReadOnlySpan<T> cells, int w, int h) where T : unmanaged
    {
        var gl = tools.Gl;
        if (_id == 0 || _width != w || _height != h)
        {
            if (_id != 0)
                gl.DeleteTexture(_id);
            _id = tools.CreateTexture(w, h, format, layout, type, TextureMinFilter.Linear, TextureMagFilter.Linear);
            (_width, _height) = (w, h);
        }
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _id);
        fixed (T* data = cells)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)w, (uint)h, layout, type, data);
    }

    public void Dispose()
    {
        if (_id != 0)
            tools.Gl.DeleteTexture(_id);
        _id = 0;
    }
}
