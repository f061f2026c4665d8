using System.Numerics;
using System.Text;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Rendering;
using Raylib_cs;
using Camera = Maelstra.Platform.Rendering.Camera;
using Color = Raylib_cs.Color;
using Material = Maelstra.Platform.Rendering.Material;
using Shader = Raylib_cs.Shader;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// Draws the scene through raylib: every renderer whose material uses the fluid's display shader, as
/// one textured quad through the main camera, then the text labels. The bound buffers are copied into
/// textures each frame through staging arrays that are only remade when a size changes.
/// </summary>
/// <remarks>
/// The planes are drawn into an offscreen picture with about <see cref="PixelsPerDyeCell"/> pixels per
/// dye cell on screen, then stretched over the window. Finer pixels would show no more of the fluid,
/// and on a software rasteriser every shaded pixel costs: shading all of a 1280 x 720 window took a
/// whole core and still fell short of 60 fps, where this holds 60 fps at about three quarters of one.
/// </remarks>
public sealed unsafe class FluidRenderer : IDisposable
{
    private const int RampSize = 256;

    /// <summary>Offscreen pixels per dye cell along each axis; above 1 keeps the cells' own bilinear blend visible.</summary>
    private const float PixelsPerDyeCell = 1.5f;

    // A plain stretch: the default shader's colour multiplies cost a software rasteriser per pixel.
    private const string StretchShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    private readonly Shader _shader;
    private readonly Shader _stretch;
    private readonly int _rampLocation;
    private readonly Vector4[] _rampStaging = new Vector4[RampSize];
    private readonly Texture2D _ramp;
    private readonly byte[] _textBuffer = new byte[1024];
    private Texture2D _dye;
    private float[] _dyeStaging = [];
    private RenderTexture2D _target;

    public FluidRenderer()
    {
        _shader = LoadShader(ShaderLibrary.MatRenderer, ShaderSource.Read(ShaderLibrary.MatRenderer));
        _stretch = LoadShader("stretch", StretchShader);
        _rampLocation = Raylib.GetShaderLocation(_shader, "_ColourRamp");
        _ramp = CreateTexture(RampSize, 1, PixelFormat.UncompressedR32G32B32A32);
    }

    /// <summary>Background where no plane is drawn.</summary>
    public Color Background { get; set; } = new(4, 5, 11, 255);

    /// <summary>The engine's draw hook: draws each display plane through the main camera over the window.</summary>
    public void Draw(Engine engine)
    {
        var camera = Camera.MainOf(engine);
        int screenW = Math.Max(Raylib.GetRenderWidth(), 1), screenH = Math.Max(Raylib.GetRenderHeight(), 1);
        if (camera is null)
        {
            Raylib.ClearBackground(Background);
            return;
        }

        var scale = RenderScale(engine, camera);
        EnsureTarget(Math.Max((int)(screenW * scale), 1), Math.Max((int)(screenH * scale), 1));
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Background);
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (!objects[i].ActiveInHierarchy)
                continue;
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is MeshRenderer { IsActiveAndEnabled: true, Material: { } material } renderer
                    && material.Shader.Name == ShaderLibrary.MatRenderer)
                    DrawPlane(camera, renderer, material);
        }
        Raylib.EndTextureMode();

        // Every window pixel is written, so there is nothing to clear or blend with.
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_stretch);
        // Render textures are stored bottom row first: the negative height turns them the right way up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawDiscs(engine, camera, screenW, screenH);
    }

    /// <summary>Markers over the fluid, at full window resolution so their edges stay sharp.</summary>
    private static void DrawDiscs(Engine engine, Camera camera, int screenW, int screenH)
    {
        var objects = engine.Objects;
        float sx = screenW / (float)Math.Max(engine.Screen.Width, 1), sy = screenH / (float)Math.Max(engine.Screen.Height, 1);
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
            var radius = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(edge.X, edge.Y)) * sx;
            var c = disc.Color.ToColor32();
            // Engine screens count y up from the bottom; the window counts down from the top.
            Raylib.DrawCircleV(new Vector2(centre.X * sx, screenH - centre.Y * sy), MathF.Max(radius, 1f), new Color(c.R, c.G, c.B, c.A));
        }
    }

    /// <summary>Draws the label layer over the scene (origin top left, as labels measure).</summary>
    public void DrawLabels(LabelLayer layer)
    {
        var labels = layer.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var chars = label.Text.Span;
            // Encoded into a kept buffer: the string overload would allocate for every label of every frame.
            var length = Encoding.UTF8.GetBytes(chars[..Math.Min(chars.Length, 255)], _textBuffer);
            _textBuffer[length] = 0;
            var size = Math.Max((int)label.FontSize, 1);
            var c = label.Colour.ToColor32();
            fixed (byte* text = _textBuffer)
                Raylib.DrawText((sbyte*)text, (int)label.Rect.X, (int)label.Rect.Y, size, new Color(c.R, c.G, c.B, c.A));
        }
    }

    /// <summary>
    /// Fraction of the window's resolution to shade at: enough for <see cref="PixelsPerDyeCell"/> pixels
    /// per dye cell of the most finely gridded plane, never more than the window itself.
    /// </summary>
    private static float RenderScale(Engine engine, Camera camera)
    {
        var scale = 0f;
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is not MeshRenderer { IsActiveAndEnabled: true, Material: { } material } renderer
                    || material.Shader.Name != ShaderLibrary.MatRenderer)
                    continue;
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
        }
        return scale > 0f ? MathF.Min(scale, 1f) : 1f;
    }

    private void DrawPlane(Camera camera, MeshRenderer renderer, Material material)
    {
        var size = material.GetVector("_Size");
        int w = (int)size.X, h = (int)size.Y;
        if (material.GetBuffer("_Particles") is not { IsValid: true } particles
            || material.GetBuffer("_ColourRamp") is not { IsValid: true } ramp
            || w < 1 || h < 1 || particles.Count < w * h || ramp.Count < RampSize)
            return;

        UploadDye(particles, w, h);
        ramp.GetData<Vector4>(_rampStaging);
        fixed (Vector4* colours = _rampStaging)
            Raylib.UpdateTexture(_ramp, colours);

        Raylib.BeginMode3D(ToRaylib(camera));
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _rampLocation, _ramp);

        var toWorld = renderer.Transform.LocalToWorldMatrix;
        var half = renderer.PlaneSize * 0.5f;
        // The plane seen from either side is the same picture: no culling for this one quad. It is
        // opaque, and blending would make the rasteriser read back every pixel it writes.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(_dye.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(toWorld, -half, -half, 0f, 0f);
        Corner(toWorld, half, -half, 1f, 0f);
        Corner(toWorld, half, half, 1f, 1f);
        Corner(toWorld, -half, half, 0f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();

        Raylib.EndShaderMode();
        Raylib.EndMode3D();
    }

    /// <summary>One corner of the plane mesh: local (x, 0, z) with texture coordinate (u, v).</summary>
    private static void Corner(Matrix4x4 toWorld, float x, float z, float u, float v)
    {
        var p = ToRaylib(Vector3.Transform(new Vector3(x, 0f, z), toWorld));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void UploadDye(ComputeBuffer particles, int w, int h)
    {
        if (_dye.Id == 0 || _dye.Width != w || _dye.Height != h)
        {
            if (_dye.Id != 0)
                Raylib.UnloadTexture(_dye);
            _dye = CreateTexture(w, h, PixelFormat.UncompressedR32);
            _dyeStaging = new float[w * h];
        }
        particles.GetData<float>(_dyeStaging);
        fixed (float* cells = _dyeStaging)
            Raylib.UpdateTexture(_dye, cells);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h)
            return;
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
    }

    /// <summary>A float texture with the bilinear filter set explicitly: float textures do not filter by default.</summary>
    private static Texture2D CreateTexture(int w, int h, PixelFormat format)
    {
        var id = Rlgl.LoadTexture(null, w, h, format, 1);
        if (id == 0)
            throw new InvalidOperationException($"could not create a {w} x {h} {format} texture");
        var texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static Shader LoadShader(string name, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory((string?)null, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"display shader '{name}' did not compile on this OpenGL");
        return shader;
    }

    /// <summary>
    /// The scene's frame (x right, y up, +z away from the viewer, left-handed) into raylib's right-handed
    /// one by mirroring z. Every position and direction handed to raylib goes through here.
    /// </summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Camera3D ToRaylib(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D(
            ToRaylib(position),
            ToRaylib(position + t.Forward),
            ToRaylib(t.Up),
            // raylib's orthographic "fovy" is the view's full height in world units.
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        if (_dye.Id != 0)
            Raylib.UnloadTexture(_dye);
        Raylib.UnloadTexture(_ramp);
        Raylib.UnloadShader(_stretch);
        Raylib.UnloadShader(_shader);
    }
}
