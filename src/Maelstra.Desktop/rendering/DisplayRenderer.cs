using Maelstra.Desktop.Window;
using Maelstra.Gl;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Silk.NET.OpenGL;
using Camera = Maelstra.Platform.Rendering.Camera;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// Draws the scene on whatever context the surface gives: every display plane through the main
/// camera, the discs over them, then the text labels. The way of drawing is picked once, for the
/// surface and the device (<see cref="Choose"/>); nothing is allocated in a steady frame. After each
/// pass the context is handed back as a window library expects to find it: framebuffer 0, vertex
/// array 0, program 0, texture unit 0, the whole viewport, alpha blending and back-face culling.
/// </summary>
public sealed class DisplayRenderer : IDisposable
{
    private const string DrawnByGl = "display: drawn by GL";

    private readonly GlTools _tools;
    private readonly GlPlanes _planes;
    private readonly OverlayDrawing _overlay;
    private readonly IPlaneDrawing _drawing;
    // A window past what a picture can hold would take a software rasteriser's presenting down with
    // it: where the surface can show a CPU-drawn picture, the CPU draws the part it can, whatever the way.
    private readonly IPlaneDrawing? _pastLimits;
    private readonly List<DisplayPlane> _found = [];
    private readonly string _pixelWay = DrawnByGl;
    private PixelFrame? _pixels;

    /// <param name="gl">GL loaded from the surface's context.</param>
    /// <param name="surface">The surface drawn on, for its size and to take its context over.</param>
    /// <param name="way">How to draw, from <see cref="Choose"/>.</param>
    /// <param name="workerStarted">Runs on each thread the drawing shares its work with, as it starts.</param>
    public DisplayRenderer(GL gl, IWindowSurface surface, DisplayWay way, Action? workerStarted = null)
    {
        _tools = new GlTools(gl, surface);
        _planes = new GlPlanes(_tools);
        _overlay = new OverlayDrawing(_tools);
        _drawing = way switch
        {
            DisplayWay.GlShaded => new GlShadedDrawing(_tools, _planes, _overlay),
            DisplayWay.Cpu when surface is IPixelSurface pixels => new CpuDrawing(pixels, _tools, _overlay, new GlStretchDrawing(_tools, _planes, _overlay), workerStarted),
            _ => new GlStretchDrawing(_tools, _planes, _overlay),
        };
        if (surface is IPixelSurface shown)
        {
            _pastLimits = _drawing as CpuDrawing ?? new CpuDrawing(shown, _tools, _overlay, _drawing, workerStarted);
            _pixelWay = $"display: drawn by the CPU, shown through {shown.PixelsShownThrough}";
        }
        _tools.HandBack();
    }

    /// <summary>
    /// The way to draw: <paramref name="asked"/> when given; else the display shader where the device
    /// keeps the fluid as textures on this context, which only the shader reads in place; else, under a
    /// software rasteriser on a surface that can show a CPU-drawn picture, the CPU (stretching, clearing
    /// and presenting cost such a rasteriser most of a core); else GL's stretch of the CPU's colours.
    /// </summary>
    public static DisplayWay Choose(DisplayWay? asked, GL gl, IWindowSurface surface, bool fieldsAreTextures)
    {
        if (asked is { } way)
            return way;
        if (fieldsAreTextures)
            return DisplayWay.GlShaded;
        var software = new GlRenderer(gl.GetStringS(StringName.Version) ?? "", gl.GetStringS(StringName.Renderer) ?? "").IsSoftware;
        return software && surface is IPixelSurface ? DisplayWay.Cpu : DisplayWay.GlStretch;
    }

    /// <summary>How the last frame reached the window, in the words <c>--verbose</c> prints.</summary>
    public string Way => _pixels is null ? DrawnByGl : _pixelWay;

    /// <summary>Background where no plane is drawn.</summary>
    public Color32 Background { get; set; } = new(4, 5, 11, 255);

    /// <summary>Draws this frame's display planes through the main camera over the window, and the discs over them.</summary>
    public void DrawScene(Engine engine)
    {
        _tools.Surface.ClaimContext();
        _pixels = null;
        if (Camera.MainOf(engine) is not { } camera)
        {
            var (w, h) = _tools.ScreenSize;
            _tools.Gl.Viewport(0, 0, (uint)w, (uint)h);
            _tools.Clear(Background);
            _tools.HandBack();
            return;
        }
        DisplayPlane.Collect(engine, _found);
        var screen = _tools.ScreenSize;
        var drawing = _pastLimits is not null && PictureLimits.Drawn(screen.Width, screen.Height) != screen ? _pastLimits : _drawing;
        _pixels = drawing.Draw(new SceneFrame(engine, camera, _found, Background));
    }

    /// <summary>Draws the label layer over the scene (origin top left, as labels measure).</summary>
    public void DrawLabels(LabelLayer layer) => _overlay.DrawLabels(layer, _pixels);

    public void Dispose()
    {
        // The CPU's drawing made for windows past the limits hands its other frames to the chosen one.
        (_pastLimits ?? _drawing).Dispose();
        _overlay.Dispose();
        _planes.Dispose();
        _tools.HandBack();
    }
}
