using Maelstra.Desktop.Window;
using Maelstra.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// Each plane's dye coloured on the CPU, one colour per cell, into an 8-bit texture of the dye grid's
/// size that GL stretches straight onto the window with its bilinear filter: on a software rasteriser
/// every shaded pixel costs, and a plain filtered fetch is the cheapest pixel there is.
/// </summary>
internal sealed class GlStretchDrawing(GlTools tools, GlPlanes planes, OverlayDrawing overlay) : IPlaneDrawing
{
    private readonly PlaneGeometry _geometry = new();
    private readonly DyeStaging _staging = new();
    // B, G, R, A: the order a software rasteriser keeps its pixels in, so the upload is a plain copy.
    private readonly GlGridTexture _dye = new(tools, InternalFormat.Rgba8, PixelFormat.Bgra, PixelType.UnsignedByte);

    public PixelFrame? Draw(in SceneFrame frame)
    {
        var gl = tools.Gl;
        var (screenW, screenH) = tools.ScreenSize;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)screenW, (uint)screenH);
        planes.BeginOpaque();
        tools.Clear(frame.Background);
        foreach (var plane in frame.Planes)
            DrawPlane(frame.Camera, plane, screenW / (float)screenH);
        overlay.DrawDiscs(frame, screenW, screenH);
        tools.HandBack();
        return null;
    }

    private void DrawPlane(Camera camera, DisplayPlane plane, float aspect)
    {
        var view = plane.View;
        if (!view.TryGet(out var dye, out var ramp))
            return;
        int w = view.DyeWidth, h = view.DyeHeight;
        _dye.Upload(_staging.ReadColours(dye, ramp, w, h), w, h);

        var viewProjection = _geometry.Place(camera, plane.Renderer, aspect);
        planes.Stretch(_geometry, _geometry.FlattenFacing(viewProjection) ? System.Numerics.Matrix4x4.Identity : viewProjection);
    }

    public void Dispose() => _dye.Dispose();
}
