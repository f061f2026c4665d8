using Maelstra.Desktop.Window;
using Maelstra.Platform;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// The GL context a surface gives, with the few things every way of drawing on it needs: textures,
/// vertex arrays, a clear, and handing the context back as a window library expects to find it.
/// </summary>
internal sealed unsafe class GlTools(GL gl, IWindowSurface surface)
{
    public GL Gl { get; } = gl;

    public IWindowSurface Surface { get; } = surface;

    /// <summary>The window's size in pixels, at least 1 x 1.</summary>
    public (int Width, int Height) ScreenSize => (Math.Max(Surface.PixelWidth, 1), Math.Max(Surface.PixelHeight, 1));

    public void Clear(Color32 c)
    {
        Gl.ClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    public uint CreateTexture(int w, int h, InternalFormat format, PixelFormat layout, PixelType type, TextureMinFilter min, TextureMagFilter mag)
    {
        var gl = Gl;
        var id = gl.GenTexture();
        if (id == 0)
            throw new InvalidOperationException($"could not create a {w} x {h} {format} texture");
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, id);
        gl.TexImage2D(TextureTarget.Texture2D, 0, format, (uint)w, (uint)h, 0, layout, type, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        return id;
    }

    /// <summary>A vertex array and its buffer, both left bound for the layout to be described.</summary>
    public (uint Vao, uint Vbo) CreateVertexArray()
    {
        var vao = Gl.GenVertexArray();
        var vbo = Gl.GenBuffer();
        Gl.BindVertexArray(vao);
        Gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        return (vao, vbo);
    }

    /// <summary>Drawing with blending on, as shapes and text over the fluid need.</summary>
    public void BlendOver()
    {
        Gl.Enable(EnableCap.Blend);
        Gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
    }

    /// <summary>
    /// The context as a window library that batches its own drawing expects it after ours: it binds
    /// its own things when it draws, but assumes these at rest.
    /// </summary>
    public void HandBack()
    {
        var gl = Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        gl.UseProgram(0);
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        var (w, h) = ScreenSize;
        gl.Viewport(0, 0, (uint)w, (uint)h);
        BlendOver();
        gl.Enable(EnableCap.CullFace);
    }
}
