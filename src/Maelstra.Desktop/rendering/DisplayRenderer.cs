using System.Numerics;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Window;
using Maelstra.Gl;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Rendering;
using Silk.NET.OpenGL;
using Camera = Maelstra.Platform.Rendering.Camera;
using Material = Maelstra.Platform.Rendering.Material;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// Draws the scene through plain GL on whatever context the surface gives: every renderer whose
/// material uses the fluid's display shader, as one textured quad through the main camera, then the
/// discs and the text labels. The bound buffers are copied into textures each frame through staging
/// arrays that are only remade when a size changes; nothing is allocated in a steady frame.
/// </summary>
/// <remarks>
/// A plane whose fields live in memory is coloured on the CPU, one colour per dye cell
/// (<see cref="DyeColourMap"/>), into one 8-bit texture of the dye grid's size that GL stretches
/// straight onto the window with its bilinear filter: on a software rasteriser every shaded pixel
/// costs, and a plain filtered fetch is the cheapest pixel there is. The GPU device's fields are
/// textures on this context already; those planes, and every plane while
/// <see cref="ExactShadingVariable"/> is "1" (to compare against), run the display shader itself, into
/// an offscreen picture with about <see cref="PixelsPerDyeCell"/> pixels per dye cell on screen that
/// is then stretched over the window, since finer pixels would show no more of the fluid.
/// Under a software rasteriser, on a surface that can show a picture of the CPU's (an
/// <see cref="IPixelSurface"/>), the CPU draws the whole frame instead (<see cref="PixelCanvas"/>)
/// and GL draws nothing: stretching, clearing and presenting cost such a rasteriser most of a core.
/// After each pass the context is handed back as a window library expects to find it: framebuffer 0,
/// vertex array 0, program 0, texture unit 0, the whole viewport, alpha blending and back-face culling.
/// </remarks>
public sealed unsafe class DisplayRenderer : IDisposable
{
    private const int RampSize = DyeColourMap.RampSize;

    /// <summary>Set to "1" in the environment, every plane runs the display shader per pixel, as the GPU device's do.</summary>
    public const string ExactShadingVariable = "MAELSTRA_EXACT_DISPLAY";

    /// <summary>
    /// Set to "1" in the environment, a software rasteriser still stretches and presents the picture,
    /// instead of the CPU drawing the frame into the window's shared picture (to compare against).
    /// </summary>
    public const string GlStretchVariable = "MAELSTRA_GL_STRETCH";

    /// <summary>Offscreen pixels per dye cell along each axis; above 1 keeps the cells' own bilinear blend visible.</summary>
    private const float PixelsPerDyeCell = 1.5f;

    /// <summary>Triangles of a disc's outline: enough that the markers' edges read as round.</summary>
    private const int DiscSegments = 36;

    private const int PlaneVertexFloats = 5;

    /// <summary>Text is never drawn under twice the font's own pixels: a one-pixel stroke is hard to read on a wallpaper.</summary>
    private const int MinimumTextScale = 2;

    /// <summary>Behind text: black at half cover, r, g, b, a as bytes.</summary>
    private const uint TextBacking = 0x80000000;

    private const string PlaneVertexShader = """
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

    // Shapes and text in window pixels, origin top left: a colour, its alpha times the font's coverage.
    private const string ShapeVertexShader = """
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

    private const string ShapeFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D coverage;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb, fragColor.a * texture(coverage, fragTexCoord).r); }
        """;

    // The whole window as two triangles in clip space, with the offscreen picture's coordinates.
    private static readonly float[] s_windowQuad =
    [
        -1f, -1f, 0f, 0f, 0f, 1f, -1f, 0f, 1f, 0f, 1f, 1f, 0f, 1f, 1f,
        -1f, -1f, 0f, 0f, 0f, 1f, 1f, 0f, 1f, 1f, -1f, 1f, 0f, 0f, 1f,
    ];

    private readonly GL _gl;
    private readonly IWindowSurface _surface;
    private readonly PixelFont _font = new();
    private readonly uint _planeProgram, _stretchProgram, _shapeProgram;
    private readonly int _mvpLocation, _stretchMvpLocation, _screenSizeLocation;
    private readonly bool _exactShading = Environment.GetEnvironmentVariable(ExactShadingVariable) == "1";
    // Under a software rasteriser a surface that can show a CPU-drawn picture gets one: see DrawPixels.
    private readonly IPixelSurface? _pixelSurface;
    private PixelFrame? _pixelFrame;
    private readonly string _pixelWay = "";
    private readonly DyeColourMap _colourMap = new();
    private readonly List<(MeshRenderer Renderer, Material Material)> _planes = [];
    private readonly uint _planeVao, _planeVbo, _shapeVao, _shapeVbo;
    private readonly uint _ramp, _fontTexture;
    private readonly Vector4[] _rampStaging = new Vector4[RampSize];
    private readonly float[] _planeVertices = new float[6 * PlaneVertexFloats];
    private ShapeVertex[] _shapes = new ShapeVertex[1024];
    private int _shapeCount;
    private int _shapeCapacityOnGpu;
    private uint _dye;
    private int _dyeWidth, _dyeHeight;
    private float[] _dyeStaging = [];
    private uint[] _colourStaging = [];
    private bool _dyeIsColour;
    private uint _target, _targetTexture;
    private int _targetWidth, _targetHeight;

    /// <param name="gl">GL loaded from the surface's context.</param>
    /// <param name="surface">The surface drawn on, for its size and to take its context over.</param>
    public DisplayRenderer(GL gl, IWindowSurface surface)
    {
        _gl = gl;
        _surface = surface;
        _planeProgram = GlProgram.Create(gl, ShaderLibrary.MatRenderer, PlaneVertexShader, ShaderSource.Read(ShaderLibrary.MatRenderer));
        _stretchProgram = GlProgram.Create(gl, "stretch", PlaneVertexShader, StretchShader);
        _shapeProgram = GlProgram.Create(gl, "shapes", ShapeVertexShader, ShapeFragmentShader);
        _mvpLocation = gl.GetUniformLocation(_planeProgram, "mvp");
        var software = new GlRenderer(gl.GetStringS(StringName.Version) ?? "", gl.GetStringS(StringName.Renderer) ?? "").IsSoftware;
        _pixelSurface = software && Environment.GetEnvironmentVariable(GlStretchVariable) != "1" ? surface as IPixelSurface : null;
        if (_pixelSurface is not null)
            _pixelWay = $"display: drawn by the CPU, shown through {_pixelSurface.PixelsShownThrough}";
        _screenSizeLocation = gl.GetUniformLocation(_shapeProgram, "screenSize");
        gl.UseProgram(_planeProgram);
        gl.Uniform1(gl.GetUniformLocation(_planeProgram, "texture0"), 0);
        gl.Uniform1(gl.GetUniformLocation(_planeProgram, "_ColourRamp"), 1);
        gl.UseProgram(_stretchProgram);
        _stretchMvpLocation = gl.GetUniformLocation(_stretchProgram, "mvp");
        gl.Uniform1(gl.GetUniformLocation(_stretchProgram, "texture0"), 0);
        gl.UseProgram(_shapeProgram);
        gl.Uniform1(gl.GetUniformLocation(_shapeProgram, "coverage"), 0);

        (_planeVao, _planeVbo) = CreatePlaneVertices();
        (_shapeVao, _shapeVbo) = CreateShapeVertices();
        _ramp = CreateTexture(RampSize, 1, InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float, TextureMinFilter.Linear, TextureMagFilter.Linear);
        _fontTexture = CreateTexture(_font.Width, _font.Height, InternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte, TextureMinFilter.Nearest, TextureMagFilter.Nearest);
        fixed (byte* pixels = _font.Pixels)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)_font.Width, (uint)_font.Height, PixelFormat.Red, PixelType.UnsignedByte, pixels);
        HandBack();
    }

    /// <summary>How the last frame reached the window, in the words <c>--verbose</c> prints.</summary>
    public string Way => _pixelFrame is null ? "display: drawn by GL" : _pixelWay;

    /// <summary>Background where no plane is drawn.</summary>
    public Color32 Background { get; set; } = new(4, 5, 11, 255);

    /// <summary>The engine's draw hook: draws each display plane through the main camera over the window.</summary>
    public void Draw(Engine engine)
    {
        _surface.ClaimContext();
        _pixelFrame = null;
        var gl = _gl;
        int screenW = Math.Max(_surface.PixelWidth, 1), screenH = Math.Max(_surface.PixelHeight, 1);
        var camera = Camera.MainOf(engine);
        if (camera is null)
        {
            gl.Viewport(0, 0, (uint)screenW, (uint)screenH);
            Clear();
            HandBack();
            return;
        }

        var onGpu = FindPlanes(engine);
        var shade = _exactShading || onGpu;
        // A window past what a picture can hold would take the software rasteriser's presenting down
        // with it: the CPU draws the part it can, whatever the device.
        var cut = PictureLimits.Drawn(screenW, screenH) != (screenW, screenH);
        if ((!shade || cut) && _pixelSurface is { } pixelSurface && DrawPixels(pixelSurface, engine, camera, screenW, screenH))
            return;
        int drawW = screenW, drawH = screenH;
        if (shade)
        {
            var scale = RenderScale(camera);
            EnsureTarget(Math.Max((int)(screenW * scale), 1), Math.Max((int)(screenH * scale), 1));
            (drawW, drawH) = (_targetWidth, _targetHeight);
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, shade ? _target : 0);
        gl.Viewport(0, 0, (uint)drawW, (uint)drawH);
        // The planes are opaque, and blending would make the rasteriser read back every pixel it
        // writes; seen from either side a plane is the same picture, so no culling either.
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        Clear();
        foreach (var (renderer, material) in _planes)
            DrawPlane(camera, renderer, material, shade, drawW / (float)drawH);

        if (shade)
        {
            // Every window pixel is written, so there is nothing to clear or blend with.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)screenW, (uint)screenH);
            gl.UseProgram(_stretchProgram);
            // The window quad is already in clip space.
            var identity = Matrix4x4.Identity;
            gl.UniformMatrix4(_stretchMvpLocation, 1, false, (float*)&identity);
            gl.ActiveTexture(TextureUnit.Texture0);
            gl.BindTexture(TextureTarget.Texture2D, _targetTexture);
            fixed (float* quad = s_windowQuad)
                DrawPlaneVertices(quad, 6);
        }

        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _shapeCount = 0;
        AddDiscs(engine, camera, screenW, screenH);
        DrawShapes(screenW, screenH);
        HandBack();
    }

    /// <summary>Draws the label layer over the scene (origin top left, as labels measure).</summary>
    public void DrawLabels(LabelLayer layer)
    {
        var labels = layer.Labels;
        if (labels.Count == 0)
            return;
        _shapeCount = 0;
        for (var i = 0; i < labels.Count; i++)
            AddText(labels[i]);
        if (_pixelFrame is { } frame)
        {
            PixelCanvas.FillTriangles(frame, _shapes.AsSpan(0, _shapeCount), _font.Pixels, _font.Width, _font.Height);
            return;
        }
        _surface.ClaimContext();
        int screenW = Math.Max(_surface.PixelWidth, 1), screenH = Math.Max(_surface.PixelHeight, 1);
        _gl.Viewport(0, 0, (uint)screenW, (uint)screenH);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        DrawShapes(screenW, screenH);
        HandBack();
    }

    private void Clear()
    {
        var c = Background;
        _gl.ClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        _gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    /// <summary>Markers over the fluid, at full window resolution so their edges stay sharp.</summary>
    private void AddDiscs(Engine engine, Camera camera, int screenW, int screenH)
    {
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
                AddShape(middle.X, middle.Y, u, v, colour);
                AddShape(middle.X + MathF.Cos(a1) * radius, middle.Y + MathF.Sin(a1) * radius, u, v, colour);
                AddShape(middle.X + MathF.Cos(a0) * radius, middle.Y + MathF.Sin(a0) * radius, u, v, colour);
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
        AddShape(x0, y0, u0, v0, rgba);
        AddShape(x1, y0, u1, v0, rgba);
        AddShape(x1, y1, u1, v1, rgba);
        AddShape(x0, y0, u0, v0, rgba);
        AddShape(x1, y1, u1, v1, rgba);
        AddShape(x0, y1, u0, v1, rgba);
    }

    private void AddShape(float x, float y, float u, float v, uint rgba)
    {
        if (_shapeCount == _shapes.Length)
            Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[_shapeCount++] = new ShapeVertex(x, y, u, v, rgba);
    }

    private void DrawShapes(int screenW, int screenH)
    {
        if (_shapeCount == 0)
            return;
        var gl = _gl;
        // Flat shapes in the window's plane have no back to hide, whichever way they wind.
        gl.Disable(EnableCap.CullFace);
        gl.UseProgram(_shapeProgram);
        gl.Uniform2(_screenSizeLocation, screenW, (float)screenH);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _fontTexture);
        gl.BindVertexArray(_shapeVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _shapeVbo);
        var bytes = (nuint)(_shapeCount * sizeof(ShapeVertex));
        fixed (ShapeVertex* data = _shapes)
        {
            // The buffer grows with the largest frame and is then only written into.
            if (_shapes.Length > _shapeCapacityOnGpu)
            {
                _shapeCapacityOnGpu = _shapes.Length;
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_shapeCapacityOnGpu * sizeof(ShapeVertex)), null, BufferUsageARB.StreamDraw);
            }
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, data);
        }
        gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)_shapeCount);
    }

    /// <summary>
    /// Fraction of the window's resolution to shade at: enough for <see cref="PixelsPerDyeCell"/> pixels
    /// per dye cell of the most finely gridded plane, never more than the window itself.
    /// </summary>
    private float RenderScale(Camera camera)
    {
        var scale = 0f;
        foreach (var (renderer, material) in _planes)
        {
            var cells = material.GetVector("_Size");
            if (cells.X < 1f || cells.Y < 1f)
                continue;
            var half = renderer.PlaneSize * 0.5f;
            var t = renderer.Transform;
            var centre = camera.WorldToScreenPoint(t.TransformPoint(Vector3.Zero));
            var acrossX = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(half, 0f, 0f))) - centre;
            var acrossZ = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, 0f, half))) - centre;
            // Pixels per cell along each of the plane's axes, as seen now.
            var perCellX = 2f * new Vector2(acrossX.X, acrossX.Y).Length() / cells.X;
            var perCellZ = 2f * new Vector2(acrossZ.X, acrossZ.Y).Length() / cells.Y;
            var perCell = MathF.Min(perCellX, perCellZ);
            if (perCell > 0f && float.IsFinite(perCell))
                scale = MathF.Max(scale, PixelsPerDyeCell / perCell);
        }
        return scale > 0f ? MathF.Min(scale, 1f) : 1f;
    }

    /// <summary>
    /// This frame's display planes into <see cref="_planes"/>, in scene order; true when one's dye is a
    /// texture of the GPU device, which only the shader can read.
    /// </summary>
    private bool FindPlanes(Engine engine)
    {
        _planes.Clear();
        var onGpu = false;
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (!objects[i].ActiveInHierarchy)
                continue;
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is MeshRenderer { IsActiveAndEnabled: true, Material: { } material } renderer
                    && material.Shader.Name == ShaderLibrary.MatRenderer)
                {
                    _planes.Add((renderer, material));
                    onGpu |= material.GetBuffer("_Particles") is GlComputeBuffer;
                }
        }
        return onGpu;
    }

    /// <summary>The plane's dye and colour ramp with the dye grid's size; false while either is missing or too small.</summary>
    private static bool TryGetDye(Material material, out ComputeBuffer particles, out ComputeBuffer ramp, out int w, out int h)
    {
        var size = material.GetVector("_Size");
        (w, h) = ((int)size.X, (int)size.Y);
        particles = material.GetBuffer("_Particles")!;
        ramp = material.GetBuffer("_ColourRamp")!;
        return particles is { IsValid: true } && ramp is { IsValid: true }
            && w >= 1 && h >= 1 && particles.Count >= w * h && ramp.Count >= RampSize;
    }

    private void DrawPlane(Camera camera, MeshRenderer renderer, Material material, bool shade, float aspect)
    {
        if (!TryGetDye(material, out var particles, out var ramp, out var w, out var h))
            return;

        var gl = _gl;
        var mvpLocation = _mvpLocation;
        if (particles is GlComputeBuffer { RowWidth: var rowWidth, Rows: var rows } gpuDye && rowWidth == w && rows == h
            && ramp is GlComputeBuffer { Rows: 1 } gpuRamp && gpuRamp.RowWidth == RampSize)
        {
            // GPU device path: its fields are textures on this context already, read by the shader in place.
            gl.ActiveTexture(TextureUnit.Texture1);
            gl.BindTexture(TextureTarget.Texture2D, gpuRamp.Texture);
            gl.ActiveTexture(TextureUnit.Texture0);
            gl.BindTexture(TextureTarget.Texture2D, gpuDye.Texture);
            gl.UseProgram(_planeProgram);
        }
        else if (shade)
        {
            UploadDye(particles, ramp, w, h, colour: false);
            gl.ActiveTexture(TextureUnit.Texture1);
            gl.BindTexture(TextureTarget.Texture2D, _ramp);
            fixed (Vector4* colours = _rampStaging)
                gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, RampSize, 1, PixelFormat.Rgba, PixelType.Float, colours);
            gl.ActiveTexture(TextureUnit.Texture0);
            gl.BindTexture(TextureTarget.Texture2D, _dye);
            gl.UseProgram(_planeProgram);
        }
        else
        {
            // Coloured per cell already: GL only stretches the picture over the plane.
            UploadDye(particles, ramp, w, h, colour: true);
            gl.UseProgram(_stretchProgram);
            mvpLocation = _stretchMvpLocation;
        }

        var viewProjection = PlaneCorners(camera, renderer, aspect);
        gl.UniformMatrix4(mvpLocation, 1, false, (float*)&viewProjection);
        if (!shade && FlattenFacingPlane(viewProjection))
        {
            var identity = Matrix4x4.Identity;
            gl.UniformMatrix4(mvpLocation, 1, false, (float*)&identity);
        }
        fixed (float* vertices = _planeVertices)
            DrawPlaneVertices(vertices, 6);
    }

    /// <summary>
    /// The plane's local (x, 0, z) corners in the world with texture coordinates (u, v), as two
    /// triangles, into <see cref="_planeVertices"/>; the camera's view and projection.
    /// </summary>
    private Matrix4x4 PlaneCorners(Camera camera, MeshRenderer renderer, float aspect)
    {
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        var half = renderer.PlaneSize * 0.5f;
        var at = 0;
        Corner(toWorld, -half, -half, 0f, 0f, ref at);
        Corner(toWorld, half, -half, 1f, 0f, ref at);
        Corner(toWorld, half, half, 1f, 1f, ref at);
        Corner(toWorld, -half, -half, 0f, 0f, ref at);
        Corner(toWorld, half, half, 1f, 1f, ref at);
        Corner(toWorld, -half, half, 0f, 1f, ref at);
        return PlaneProjection.ViewProjection(camera, aspect);
    }

    /// <summary>
    /// The frame drawn by the CPU into the surface's own picture, which the surface then shows without
    /// GL: under a software rasteriser, stretching the dye over the window and presenting it cost most
    /// of the program's time, and both are a copy with a blend for the CPU. Only for planes that face the
    /// camera squarely, however turned in the window's plane (the built-in scenes' view, which sways);
    /// false, nothing claimed, for a plane seen at a slant, which GL draws as before.
    /// </summary>
    private bool DrawPixels(IPixelSurface surface, Engine engine, Camera camera, int screenW, int screenH)
    {
        const int MostPlanes = 8;
        if (_planes.Count > MostPlanes)
            return false;
        Span<PixelCanvas.Placement> placements = stackalloc PixelCanvas.Placement[_planes.Count];
        for (var i = 0; i < _planes.Count; i++)
        {
            var viewProjection = PlaneCorners(camera, _planes[i].Renderer, screenW / (float)screenH);
            if (!FlattenFacingPlane(viewProjection))
                return false;
            placements[i] = WindowPlacement(screenW, screenH);
        }
        // Placed in the window, drawn on the part of it the picture holds: all of it, but past the limits
        // the top left part the surface could make.
        if (surface.ClaimPixels() is not { } frame || (frame.Width, frame.Height) != (screenW, screenH)
            && (!(frame.Width <= screenW && frame.Height <= screenH) || PictureLimits.Drawn(screenW, screenH) == (screenW, screenH)))
            return false;

        var covered = false;
        foreach (var placement in placements)
            covered |= placement.Covers(frame.Width, frame.Height);
        if (!covered)
            PixelCanvas.Fill(frame, ToPixel(Background));
        for (var i = 0; i < _planes.Count; i++)
        {
            if (!TryGetDye(_planes[i].Material, out var particles, out var ramp, out var w, out var h))
                continue;
            ColourDye(particles, ramp, w, h);
            PixelCanvas.Stretch(_colourStaging.AsSpan(0, w * h), w, h, frame, placements[i]);
        }
        _shapeCount = 0;
        AddDiscs(engine, camera, screenW, screenH);
        PixelCanvas.FillTriangles(frame, _shapes.AsSpan(0, _shapeCount), _font.Pixels, _font.Width, _font.Height);
        _pixelFrame = frame;
        return true;
    }

    /// <summary>Where the flattened plane lies in window pixels (y down), from its (u, v) = (0, 0), (1, 0) and (0, 1) corners.</summary>
    private PixelCanvas.Placement WindowPlacement(int screenW, int screenH)
    {
        // Corners 0, 1 and 5 of the two triangles.
        Vector2 Pixel(int corner) => new((_planeVertices[corner * PlaneVertexFloats] + 1f) * 0.5f * screenW,
            (1f - _planeVertices[corner * PlaneVertexFloats + 1]) * 0.5f * screenH);
        var origin = Pixel(0);
        return new PixelCanvas.Placement(origin, Pixel(1) - origin, Pixel(5) - origin);
    }

    private static uint ToPixel(Color32 c) => (uint)(c.B | c.G << 8 | c.R << 16 | 0xFF << 24);

    /// <summary>
    /// A plane that faces the camera has the same depth at every corner, so its picture maps to the
    /// screen without perspective: its corners are put in clip space here (w = 1), which lets a software
    /// rasteriser take its fast path for a plain stretched texture. False, corners untouched, for a
    /// plane seen at a slant or partly behind the camera.
    /// </summary>
    private bool FlattenFacingPlane(Matrix4x4 viewProjection)
    {
        Span<Vector4> clip = stackalloc Vector4[6];
        for (var i = 0; i < 6; i++)
        {
            var at = i * PlaneVertexFloats;
            clip[i] = Vector4.Transform(new Vector4(_planeVertices[at], _planeVertices[at + 1], _planeVertices[at + 2], 1f), viewProjection);
            if (!(clip[i].W > 0f) || MathF.Abs(clip[i].W - clip[0].W) > clip[0].W * 1e-5f || MathF.Abs(clip[i].Z) > clip[i].W)
                return false;
        }
        for (var i = 0; i < 6; i++)
        {
            var at = i * PlaneVertexFloats;
            _planeVertices[at] = clip[i].X / clip[i].W;
            _planeVertices[at + 1] = clip[i].Y / clip[i].W;
            _planeVertices[at + 2] = clip[i].Z / clip[i].W;
        }
        return true;
    }

    private void Corner(Matrix4x4 toWorld, float x, float z, float u, float v, ref int at)
    {
        var p = Vector3.Transform(new Vector3(x, 0f, z), toWorld);
        _planeVertices[at++] = p.X;
        _planeVertices[at++] = p.Y;
        _planeVertices[at++] = p.Z;
        _planeVertices[at++] = u;
        _planeVertices[at++] = v;
    }

    private void DrawPlaneVertices(float* vertices, int count)
    {
        _gl.BindVertexArray(_planeVao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _planeVbo);
        _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(count * PlaneVertexFloats * sizeof(float)), vertices);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)count);
    }

    /// <summary>
    /// The dye into <see cref="_dye"/>: its densities as floats for the shader, or, with
    /// <paramref name="colour"/>, each cell's colour through the ramp as 8-bit B, G, R, A, the order a
    /// software rasteriser keeps its pixels in, so the upload is a plain copy.
    /// </summary>
    private void UploadDye(ComputeBuffer particles, ComputeBuffer ramp, int w, int h, bool colour)
    {
        if (_dye == 0 || _dyeWidth != w || _dyeHeight != h || _dyeIsColour != colour)
        {
            if (_dye != 0)
                _gl.DeleteTexture(_dye);
            // Float textures filter bilinearly only once the filter is set explicitly.
            _dye = colour
                ? CreateTexture(w, h, InternalFormat.Rgba8, PixelFormat.Bgra, PixelType.UnsignedByte, TextureMinFilter.Linear, TextureMagFilter.Linear)
                : CreateTexture(w, h, InternalFormat.R32f, PixelFormat.Red, PixelType.Float, TextureMinFilter.Linear, TextureMagFilter.Linear);
            (_dyeWidth, _dyeHeight, _dyeIsColour) = (w, h, colour);
            if (_dyeStaging.Length != w * h)
                _dyeStaging = new float[w * h];
        }
        if (colour)
        {
            ColourDye(particles, ramp, w, h);
            _gl.ActiveTexture(TextureUnit.Texture0);
            _gl.BindTexture(TextureTarget.Texture2D, _dye);
            fixed (uint* pixels = _colourStaging)
                _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)w, (uint)h, PixelFormat.Bgra, PixelType.UnsignedByte, pixels);
            return;
        }
        particles.GetData<float>(_dyeStaging);
        ramp.GetData<Vector4>(_rampStaging);
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, _dye);
        fixed (float* cells = _dyeStaging)
            _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)w, (uint)h, PixelFormat.Red, PixelType.Float, cells);
    }

    /// <summary>The dye's colour per cell through the ramp into <see cref="_colourStaging"/> (B, G, R, A words).</summary>
    private void ColourDye(ComputeBuffer particles, ComputeBuffer ramp, int w, int h)
    {
        if (_dyeStaging.Length != w * h)
            _dyeStaging = new float[w * h];
        if (_colourStaging.Length != w * h)
            _colourStaging = new uint[w * h];
        particles.GetData<float>(_dyeStaging);
        ramp.GetData<Vector4>(_rampStaging);
        _colourMap.SetRamp(_rampStaging);
        _colourMap.Map(_dyeStaging, _colourStaging);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target != 0 && _targetWidth == w && _targetHeight == h)
            return;
        var gl = _gl;
        if (_target != 0)
        {
            gl.DeleteFramebuffer(_target);
            gl.DeleteTexture(_targetTexture);
        }
        _targetTexture = CreateTexture(w, h, InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte, TextureMinFilter.Linear, TextureMagFilter.Linear);
        _target = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _target);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _targetTexture, 0);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
            throw new InvalidOperationException($"could not draw into a {w} x {h} offscreen picture on this OpenGL ({status})");
        (_targetWidth, _targetHeight) = (w, h);
    }

    private uint CreateTexture(int w, int h, InternalFormat format, PixelFormat layout, PixelType type, TextureMinFilter min, TextureMagFilter mag)
    {
        var gl = _gl;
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
    private (uint Vao, uint Vbo) CreateVertexArray()
    {
        var vao = _gl.GenVertexArray();
        var vbo = _gl.GenBuffer();
        _gl.BindVertexArray(vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        return (vao, vbo);
    }

    private (uint Vao, uint Vbo) CreatePlaneVertices()
    {
        var gl = _gl;
        var (vao, vbo) = CreateVertexArray();
        gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(6 * PlaneVertexFloats * sizeof(float)), null, BufferUsageARB.StreamDraw);
        const uint stride = PlaneVertexFloats * sizeof(float);
        gl.EnableVertexAttribArray(GlProgram.Position);
        gl.VertexAttribPointer(GlProgram.Position, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(GlProgram.TexCoord);
        gl.VertexAttribPointer(GlProgram.TexCoord, 2, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
        return (vao, vbo);
    }

    private (uint Vao, uint Vbo) CreateShapeVertices()
    {
        var gl = _gl;
        var (vao, vbo) = CreateVertexArray();
        var stride = (uint)sizeof(ShapeVertex);
        gl.EnableVertexAttribArray(GlProgram.Position);
        gl.VertexAttribPointer(GlProgram.Position, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(GlProgram.TexCoord);
        gl.VertexAttribPointer(GlProgram.TexCoord, 2, VertexAttribPointerType.Float, false, stride, (void*)(2 * sizeof(float)));
        gl.EnableVertexAttribArray(GlProgram.Colour);
        gl.VertexAttribPointer(GlProgram.Colour, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)(4 * sizeof(float)));
        return (vao, vbo);
    }

    /// <summary>
    /// The context as a window library that batches its own drawing expects it after ours: it binds
    /// its own things when it draws, but assumes these at rest.
    /// </summary>
    private void HandBack()
    {
        var gl = _gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        gl.UseProgram(0);
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.Viewport(0, 0, (uint)Math.Max(_surface.PixelWidth, 1), (uint)Math.Max(_surface.PixelHeight, 1));
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.Enable(EnableCap.CullFace);
    }

    private static uint Pack(Color32 c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    public void Dispose()
    {
        var gl = _gl;
        if (_target != 0)
        {
            gl.DeleteFramebuffer(_target);
            gl.DeleteTexture(_targetTexture);
        }
        if (_dye != 0)
            gl.DeleteTexture(_dye);
        gl.DeleteTexture(_ramp);
        gl.DeleteTexture(_fontTexture);
        gl.DeleteBuffer(_planeVbo);
        gl.DeleteBuffer(_shapeVbo);
        gl.DeleteVertexArray(_planeVao);
        gl.DeleteVertexArray(_shapeVao);
        gl.DeleteProgram(_planeProgram);
        gl.DeleteProgram(_stretchProgram);
        gl.DeleteProgram(_shapeProgram);
        HandBack();
    }
}

/// <summary>One corner of a shape or glyph: window position, font texel, colour as bytes r, g, b, a.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly record struct ShapeVertex(float X, float Y, float U, float V, uint Rgba);
