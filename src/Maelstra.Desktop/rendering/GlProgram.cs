/*
 * Builds a GL program from vertex and fragment source: Create has Compile make each shader, fixes
 * the attribute slots, links, and hands back a program id that the caller owns. A failed compile
 * or link throws with the driver's log.
 */
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Rendering;

/// <summary>Compiles and links a vertex and a fragment shader into a GL program, with fixed attribute slots.</summary>
internal static class GlProgram
{
    /// <summary>
    /// Vertex layouts must use these same slot numbers; Create ties them to the shaders' input
    /// names.
    /// </summary>
    public const uint Position = 0;
    public const uint TexCoord = 1;
    public const uint Colour = 2;

    public static uint Create(GL gl, string name, string vertex, string fragment)
    {
        var vs = Compile(gl, name, ShaderType.VertexShader, vertex);
        var fs = Compile(gl, name, ShaderType.FragmentShader, fragment);
        var program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        // Slots fixed before linking, so every vertex layout is set up without asking the program.
        gl.BindAttribLocation(program, Position, "vertexPosition");
        // Binding a name the vertex shader does not declare is no error in GL.
        gl.BindAttribLocation(program, TexCoord, "vertexTexCoord");
        gl.BindAttribLocation(program, Colour, "vertexColor");
        gl.LinkProgram(program);
        // The linked program keeps its own executable. A shader deleted while still attached would
        // live on until detached.
        gl.DetachShader(program, vs);
        gl.DetachShader(program, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            // Read before the delete, which discards the log with the program.
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new InvalidOperationException($"display shader '{name}' did not link on this OpenGL: {log.Trim()}");
        }
        return program;
    }

    /// <summary>
    /// Returns a shader the caller must delete.
    /// </summary>
    private static uint Compile(GL gl, string name, ShaderType type, string source)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var compiled);
        if (compiled != 0)
            return shader;
        var log = gl.GetShaderInfoLog(shader);
        gl.DeleteShader(shader);
        throw new InvalidOperationException($"display shader '{name}' did not compile on this OpenGL: {log.Trim()}");
    }
}
