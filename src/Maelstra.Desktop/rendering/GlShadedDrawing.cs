/*
 * Draws the dye planes with a shader into an offscreen target, then stretches that picture over
 * the window and blends the discs on top. For each plane, Draw puts the dye on texture unit 0 and
 * its colour ramp on unit 1, either by binding the device's own textures or by uploading staged
 * copies, and only then draws. The target, the staging arrays and the upload textures are shared
 * by the planes and kept between frames, so planes are drawn one after another. GL calls need the
 * context current, and each frame ends by handing it back.
 */
using System.Numerics;
using Maelstra.Desktop.Window;
using Maelstra.Platform.Rendering;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// The display shader itself, per pixel: into an offscreen picture with about 1.5 pixels per dye cell
/// on screen, since finer pixels would show no more of the fluid, then stretched over the window. A
/// device that keeps its fields as textures on this context is read in place; dye in memory is
/// uploaded as floats with its ramp.
/// </summary>
internal sealed unsafe class GlShadedDrawing : IPlaneDrawing
{
    private readonly GlTools _tools;
    private readonly GlPlanes _planes;
    private readonly OverlayDrawing _overlay;
    private readonly PlaneGeometry _geometry = new();
    private readonly DyeStaging _staging = new();
    private readonly uint _program, _ramp;
    private readonly int _mvp;
    private readonly GlGridTexture _dye;
    /// <summary>
    /// Framebuffer and texture are made and deleted together; a zero _target means neither exists.
    /// </summary>
    private uint _target, _targetTexture;
    private int _targetWidth, _targetHeight;

    public GlShadedDrawing(GlTools tools, GlPlanes planes, OverlayDrawing overlay)
    {
        (_tools, _planes, _overlay) = (tools, planes, overlay);
        var gl = tools.Gl;
        _program = GlProgram.Create(gl, ShaderLibrary.MatRenderer, GlPlanes.VertexShader, ShaderSource.Read(ShaderLibrary.MatRenderer));
        _mvp = gl.GetUniformLocation(_program, "mvp");
        // Uniform1 writes to the program in use, so this comes first. The sampler units then stay
        // with the program and need no setting per frame.
        gl.UseProgram(_program);
        gl.Uniform1(gl.GetUniformLocation(_program, "texture0"), 0);
        gl.Uniform1(gl.GetUniformLocation(_program, FluidView.RampBinding), 1);
        _dye = new GlGridTexture(tools, InternalFormat.R32f, PixelFormat.Red, PixelType.Float);
        _ramp = tools.CreateTexture(FluidView.RampSize, 1, InternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float, TextureMinFilter.Linear, TextureMagFilter.Linear);
    }

    public PixelFrame? Draw(in SceneFrame frame)
    {
        var gl = _tools.Gl;
        var (screenW, screenH) = _tools.ScreenSize;
        var scale = PlaneGeometry.RenderScale(frame.Camera, frame.Planes);
        // A 1920 x 1080 window at scale 0.5 gets a 960 x 540 target. The cast truncates, so the
        // floor of 1 keeps a tiny window from asking for a zero-sized texture.
        EnsureTarget(Math.Max((int)(screenW * scale), 1), Math.Max((int)(screenH * scale), 1));
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _target);
        gl.Viewport(0, 0, (uint)_targetWidth, (uint)_targetHeight);
        _planes.BeginOpaque();
        _tools.Clear(frame.Background);
        foreach (var plane in frame.Planes)
            DrawPlane(frame.Camera, plane, _targetWidth / (float)_targetHeight);

        // The target must be unbound before its texture is sampled: reading a texture while
        // drawing into it is undefined in GL. The stretch still relies on BeginOpaque's state, so
        // the discs, which turn blending on, come after it.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)screenW, (uint)screenH);
        _planes.StretchOverWindow(_targetTexture);
        _overlay.DrawDiscs(frame, screenW, screenH);
        _tools.HandBack();
        return null;
    }

    private void DrawPlane(Camera camera, DisplayPlane plane, float aspect)
    {
        var view = plane.View;
        if (!view.TryGet(out var dye, out var ramp))
            return;
        int w = view.DyeWidth, h = view.DyeHeight;
        var gl = _tools.Gl;
        // Both textures must exist at the expected sizes; if either fails, dye and ramp both go
        // through the upload.
        if (dye.Texture is { } dyeTexture && dyeTexture.Width == w && dyeTexture.Height == h
            && ramp.Texture is { Height: 1 } rampTexture && rampTexture.Width == FluidView.RampSize)
        {
            gl.ActiveTexture(TextureUnit.Texture1);
            gl.BindTexture(TextureTarget.Texture2D, rampTexture.Name);
            gl.ActiveTexture(TextureUnit.Texture0);
            gl.BindTexture(TextureTarget.Texture2D, dyeTexture.Name);
        }
        else
        {
            Upload(dye, ramp, w, h);
        }
        gl.UseProgram(_program);
        var viewProjection = _geometry.Place(camera, plane.Renderer, aspect);
        _planes.Draw(_geometry, _mvp, viewProjection);
    }

    /// <summary>The densities as a float texture on unit 0, the ramp on unit 1.</summary>
    private void Upload(Platform.Compute.ComputeBuffer dye, Platform.Compute.ComputeBuffer ramp, int w, int h)
    {
        var gl = _tools.Gl;
        _staging.ReadDensities(dye, ramp, w, h);
        // Ramp first: the dye upload below switches to unit 0 and leaves it active.
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, _ramp);
        fixed (Vector4* colours = _staging.Ramp)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, FluidView.RampSize, 1, PixelFormat.Rgba, PixelType.Float, colours);
        _dye.Upload<float>(_staging.Densities.AsSpan(0, w * h), w, h);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target != 0 && _targetWidth == w && _targetHeight == h)
            return;
        var gl = _tools.Gl;
        // Deleting first zeroes _target, so if creating the texture throws, the next frame tries
        // again.
        DeleteTarget();
        _targetTexture = _tools.CreateTexture(w, h, InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte, TextureMinFilter.Linear, TextureMagFilter.Linear);
        _target = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _target);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _targetTexture, 0);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        // Unbound before the status is tested, so a throw leaves the window's framebuffer bound.
        // Draw therefore binds the target itself afterwards.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
            throw new InvalidOperationException($"could not draw into a {w} x {h} offscreen picture on this OpenGL ({status})");
        (_targetWidth, _targetHeight) = (w, h);
    }

    private void DeleteTarget()
    {
        if (_target == 0)
            return;
        _tools.Gl.DeleteFramebuffer(_target);
        _tools.Gl.DeleteTexture(_targetTexture);
        _target = 0;
    }

    /// <summary>
    /// Frees only what this class created; the tools, planes and overlay passed in are left alone.
    /// </summary>
    public void Dispose()
    {
        var gl = _tools.Gl;
        DeleteTarget();
        _dye.Dispose();
        gl.DeleteTexture(_ramp);
        gl.DeleteProgram(_program);
    }
}
