using System.Numerics;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Window;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// What is drawn over the fluid, at full window resolution so its edges stay sharp: the discs of the
/// scene's markers and the text labels, as triangles of one colour each that GL blends over the window
/// or the CPU blends into its picture. Nothing is allocated once the shape array has grown to a frame's needs.
/// </summary>
internal sealed unsafe class OverlayDrawing : IDisposable
{
    /// <summary>Triangles of a disc's outline: enough that the markers' edges read as round.</summary>
    private const int DiscSegments = 36;

    /// <summary>Text is never drawn under twice the font's own pixels: a one-pixel stroke is hard to read on a wallpaper.</summary>
    private const int MinimumTextScale = 2;

    /// <summary>Behind text: black at half cover, r, g, b, a as bytes.</summary>
    private const uint TextBacking = 0x80000000;

    // Shapes and text in window pixels, origin top left: a colour, its alpha times the font's coverage.
    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 screenSize;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D coverage;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb, fragColor.a * texture(coverage, fragTexCoord).r); }
        """;

    private readonly GlTools _tools;
    private readonly PixelFont _font = new();
    private readonly uint _program, _vao, _vbo, _fontTexture;
    private readonly int _screenSize;
    private ShapeVertex[] _shapes = new ShapeVertex[1024];
    private int _count;
    private int _capacityOnGpu;

    public OverlayDrawing(GlTools tools)
    {
        _tools = tools;
        var gl = tools.Gl;
        _program = GlProgram.Create(gl, "shapes", VertexShader, FragmentShader);
        _screenSize = gl.GetUniformLocation(_program, "screenSize");
        gl.UseProgram(_program);
        gl.Uniform1(gl.GetUniformLocation(_program, "coverage"), 0);

        (_vao, _vbo) = tools.CreateVertexArray();
        var stride = (uint)sizeof(ShapeVertex);
        gl.EnableVertexAttribArray(GlProgram.Position);
        gl.VertexAttribPointer(GlProgram.Position, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(GlProgram.TexCoord);
        gl.VertexAttribPointer(GlProgram.TexCoord, 2, VertexAttribPointerType.Float, false, stride, (void*)(2 * sizeof(float)));
        gl.EnableVertexAttribArray(GlProgram.Colour);
        gl.VertexAttribPointer(GlProgram.Colour, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)(4 * sizeof(float)));

        _fontTexture = tools.CreateTexture(_font.Width, _font.Height, InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte, TextureMinFilter.Nearest, TextureMagFilter.Nearest);
        fixed (byte* pixels = _font.Pixels)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)_font.Width, (uint)_font.Height, PixelFormat.Red, PixelType.UnsignedByte, pixels);
    }

    /// <summary>The frame's discs blended over the window by GL.</summary>
    public void DrawDiscs(in SceneFrame frame, int screenW, int screenH)
    {
        _tools.BlendOver();
        _count = 0;
        AddDiscs(frame, screenW, screenH);
        DrawWithGl(screenW, screenH);
    }

    /// <summary>The frame's discs blended into the CPU's picture.</summary>
    public void DrawDiscs(in SceneFrame frame, PixelFrame pixels)
    {
        _count = 0;
        AddDiscs(frame, pixels.Width, pixels.Height);
        DrawOnto(pixels);
    }

    /// <summary>The labels over the frame: into the CPU's picture when it drew the frame, else by GL over the window.</summary>
    public void DrawLabels(LabelLayer layer, PixelFrame? pixels)
    {
        var labels = layer.Labels;
        if (labels.Count == 0)
            return;
        _count = 0;
        for (var i = 0; i < labels.Count; i++)
            AddText(labels[i]);
        if (pixels is { } frame)
        {
            DrawOnto(frame);
            return;
        }
        _tools.Surface.ClaimContext();
        var (screenW, screenH) = _tools.ScreenSize;
        _tools.Gl.Viewport(0, 0, (uint)screenW, (uint)screenH);
        _tools.BlendOver();
        DrawWithGl(screenW, screenH);
        _tools.HandBack();
    }

    private void DrawOnto(PixelFrame frame) =>
        PixelCanvas.FillTriangles(frame, _shapes.AsSpan(0, _count), _font.Pixels, _font.Width, _font.Height);

    private void AddDiscs(in SceneFrame frame, int screenW, int screenH)
    {
        var (engine, camera) = (frame.Engine, frame.Camera);
        var objects = engine.Objects;
        float sx = screenW / (float)Math.Max(engine.Screen.Width, 1), sy = screenH / (float)Math.Max(engine.Screen.Height, 1);
        var (u, v) = _font.Solid;
        for (var i = 0; i < objects.Count; i++)
        {
            if (!objects[i].ActiveInHierarchy || objects[i].GetComponent<DiscRenderer>() is not { IsActiveAndEnabled: true } disc)
                continue;
            var t = objects[i].Transform;
            var scale = t.LossyScale;
            var centre = camera.WorldToScreenPoint(t.Position);
            if (centre.Z <= camera.NearClipPlane)
                continue;
            var edge = camera.WorldToScreenPoint(t.Position + camera.Transform.Right * (disc.Radius * MathF.Max(scale.X, scale.Y)));
            var radius = MathF.Max(Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(edge.X, edge.Y)) * sx, 1f);
            var colour = Pack(disc.Color.ToColor32());
            // Engine screens count y up from the bottom; the window counts down from the top.
            var middle = new Vector2(centre.X * sx, screenH - centre.Y * sy);
            var step = 2f * MathF.PI / DiscSegments;
            for (var s = 0; s < DiscSegments; s++)
            {
                var a0 = s * step;
                var a1 = a0 + step;
                Add(middle.X, middle.Y, u, v, colour);
                Add(middle.X + MathF.Cos(a1) * radius, middle.Y + MathF.Sin(a1) * radius, u, v, colour);
                Add(middle.X + MathF.Cos(a0) * radius, middle.Y + MathF.Sin(a0) * radius, u, v, colour);
            }
        }
    }

    /// <summary>
    /// A label's glyphs at a whole multiple of the font's pixels, so every stroke is equally wide, and
    /// never under <see cref="MinimumTextScale"/>; one scaled pixel between letters. The text sits half
    /// its height in from the rectangle's corner, on a dark backing, so it stays off the screen's edge
    /// and readable over bright dye.
    /// </summary>
    private void AddText(in TextLabel label)
    {
        var scale = Math.Max((int)MathF.Round(label.FontSize / PixelFont.CellHeight), MinimumTextScale);
        var size = scale * PixelFont.CellHeight;
        var margin = size / 2;
        var colour = Pack(label.Colour.ToColor32());
        float x0 = (int)label.Rect.X + margin, y0 = (int)label.Rect.Y + margin;
        var chars = label.Text.Span;
        var (width, lines) = Measure(chars, scale);
        if (width > 0)
        {
            var (u, v) = _font.Solid;
            AddQuad(x0 - scale * 2, y0 - scale * 2, x0 + width + scale * 2, y0 + lines * (size + 2 * scale), u, v, u, v, TextBacking);
        }
        float x = x0, y = y0;
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] == '\n')
            {
                x = x0;
                y += size + 2 * scale;
                continue;
            }
            var (gx, gy, gw) = _font.Glyph(chars[i]);
            float u0 = gx / (float)_font.Width, u1 = (gx + gw) / (float)_font.Width;
            float v0 = gy / (float)_font.Height, v1 = (gy + PixelFont.CellHeight) / (float)_font.Height;
            AddQuad(x, y, x + gw * scale, y + size, u0, v0, u1, v1, colour);
            x += (gw + 1) * scale;
        }
    }

    /// <summary>The widest line of <paramref name="chars"/> in window pixels at <paramref name="scale"/>, and its line count.</summary>
    private (float Width, int Lines) Measure(ReadOnlySpan<char> chars, int scale)
    {
        float widest = 0f, line = 0f;
        var lines = 1;
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] == '\n')
            {
                lines++;
                line = 0f;
                continue;
            }
            line += (_font.Glyph(chars[i]).Width + 1) * scale;
            widest = MathF.Max(widest, line - scale);
        }
        return (widest, lines);
    }

    private void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint rgba)
    {
        Add(x0, y0, u0, v0, rgba);
        Add(x1, y0, u1, v0, rgba);
        Add(x1, y1, u1, v1, rgba);
        Add(x0, y0, u0, v0, rgba);
        Add(x1, y1, u1, v1, rgba);
        Add(x0, y1, u0, v1, rgba);
    }

    private void Add(float x, float y, float u, float v, uint rgba)
    {
        if (_count == _shapes.Length)
            Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[_count++] = new ShapeVertex(x, y, u, v, rgba);
    }

    private void DrawWithGl(int screenW, int screenH)
    {
        if (_count == 0)
            return;
        var gl = _tools.Gl;
        // Flat shapes in the window's plane have no back to hide, whichever way they wind.
        gl.Disable(EnableCap.CullFace);
        gl.UseProgram(_program);
        gl.Uniform2(_screenSize, screenW, (float)screenH);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _fontTexture);
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        var bytes = (nuint)(_count * sizeof(ShapeVertex));
        fixed (ShapeVertex* data = _shapes)
        {
            // The buffer grows with the largest frame and is then only written into.
            if (_shapes.Length > _capacityOnGpu)
            {
                _capacityOnGpu = _shapes.Length;
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_capacityOnGpu * sizeof(ShapeVertex)), null, BufferUsageARB.StreamDraw);
            }
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, data);
        }
        gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)_count);
    }

    private static uint Pack(Color32 c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    public void Dispose()
    {
        var gl = _tools.Gl;
        gl.DeleteTexture(_fontTexture);
        gl.DeleteBuffer(_vbo);
        gl.DeleteVertexArray(_vao);
        gl.DeleteProgram(_program);
    }
}

/// <summary>One corner of a shape or glyph: window position, font texel, colour as bytes r, g, b, a.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly record struct ShapeVertex(float X, float Y, float U, float V, uint Rgba);
