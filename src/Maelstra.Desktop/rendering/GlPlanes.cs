using System.Numerics;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// Planes through GL: one vertex array of two triangles (position, texture coordinate), written anew
/// for each plane, and the plain stretch of a texture over them.
/// </summary>
internal sealed unsafe class GlPlanes : IDisposable
{
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A plain stretch: colour multiplies would cost a software rasteriser per pixel.
    private const string StretchShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    private readonly GlTools _tools;
    private readonly uint _vao, _vbo, _stretchProgram;
    private readonly int _stretchMvp;

    public GlPlanes(GlTools tools)
    {
        _tools = tools;
        var gl = tools.Gl;
        _stretchProgram = GlProgram.Create(gl, "stretch", VertexShader, StretchShader);
        gl.UseProgram(_stretchProgram);
        _stretchMvp = gl.GetUniformLocation(_stretchProgram, "mvp");
        gl.Uniform1(gl.GetUniformLocation(_stretchProgram, "texture0"), 0);

        (_vao, _vbo) = tools.CreateVertexArray();
        gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(6 * PlaneGeometry.VertexFloats * sizeof(float)), null, BufferUsageARB.StreamDraw);
        const uint stride = PlaneGeometry.VertexFloats * sizeof(float);
        gl.EnableVertexAttribArray(GlProgram.Position);
        gl.VertexAttribPointer(GlProgram.Position, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(GlProgram.TexCoord);
        gl.VertexAttribPointer(GlProgram.TexCoord, 2, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
    }

    /// <summary>Opaque planes, drawn without blending (which would make a rasteriser read back every pixel it writes) and from either side.</summary>
    public void BeginOpaque()
    {
        _tools.Gl.Disable(EnableCap.Blend);
        _tools.Gl.Disable(EnableCap.CullFace);
    }

    /// <summary>Draws the geometry's two triangles with <paramref name="program"/> (already in use) and its <paramref name="mvp"/> uniform.</summary>
    public void Draw(PlaneGeometry geometry, int mvpLocation, Matrix4x4 mvp)
    {
        _tools.Gl.UniformMatrix4(mvpLocation, 1, false, (float*)&mvp);
        fixed (float* vertices = geometry.Vertices)
            DrawVertices(vertices, 6);
    }

    /// <summary>Stretches the texture bound to unit 0 over the geometry's plane.</summary>
    public void Stretch(PlaneGeometry geometry, Matrix4x4 mvp)
    {
        _tools.Gl.UseProgram(_stretchProgram);
        Draw(geometry, _stretchMvp, mvp);
    }

    /// <summary>Stretches <paramref name="texture"/> over the whole window: every pixel is written, so nothing is cleared or blended.</summary>
    public void StretchOverWindow(uint texture)
    {
        var gl = _tools.Gl;
        gl.UseProgram(_stretchProgram);
        // The window quad is already in clip space.
        var identity = Matrix4x4.Identity;
        gl.UniformMatrix4(_stretchMvp, 1, false, (float*)&identity);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        fixed (float* quad = PlaneGeometry.WindowQuad)
            DrawVertices(quad, 6);
    }

    private void DrawVertices(float* vertices, int count)
    {
        var gl = _tools.Gl;
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(count * PlaneGeometry.VertexFloats * sizeof(float)), vertices);
        gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)count);
    }

    public void Dispose()
    {
        _tools.Gl.DeleteBuffer(_vbo);
        _tools.Gl.DeleteVertexArray(_vao);
        _tools.Gl.DeleteProgram(_stretchProgram);
    }
}
