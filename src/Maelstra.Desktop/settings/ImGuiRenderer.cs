using System.Numerics;
using ImGuiNET;
using Maelstra.Desktop.Pointer;
using Raylib_cs;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// Dear ImGui on a raylib window: owns the ImGui context and the font atlas texture, feeds ImGui the
/// pointer (the mouse or a replayed script), the wheel and the keyboard, and draws its triangle lists
/// through rlgl with one scissor rectangle per draw command.
/// </summary>
public sealed unsafe class ImGuiRenderer : IDisposable
{
    /// <summary>Triangles handed to rlgl between batch-limit checks; well under its default batch.</summary>
    private const int TrianglesPerChunk = 1000;

    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] s_keys =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace), (KeyboardKey.Space, ImGuiKey.Space),
        (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter), (KeyboardKey.Escape, ImGuiKey.Escape),
        (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V), (KeyboardKey.X, ImGuiKey.X),
        (KeyboardKey.Z, ImGuiKey.Z), (KeyboardKey.LeftControl, ImGuiKey.ImGuiMod_Ctrl), (KeyboardKey.RightControl, ImGuiKey.ImGuiMod_Ctrl),
        (KeyboardKey.LeftShift, ImGuiKey.ImGuiMod_Shift), (KeyboardKey.RightShift, ImGuiKey.ImGuiMod_Shift),
        (KeyboardKey.LeftAlt, ImGuiKey.ImGuiMod_Alt), (KeyboardKey.RightAlt, ImGuiKey.ImGuiMod_Alt),
    ];

    private readonly IntPtr _context;
    private Texture2D _fontTexture;
    private PointerState _lastPointer = new() { Position = new Vector2(-1f, -1f) };

    /// <param name="fontSize">Pixel height of the text.</param>
    public ImGuiRenderer(float fontSize)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        // Window positions are laid out by the screen itself; nothing is saved in the working folder.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.ConfigFlags |= ImGuiConfigFlags.NavEnableKeyboard;
        BuildFont(io, fontSize);
    }

    private void BuildFont(ImGuiIOPtr io, float fontSize)
    {
        var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig());
        config.SizePixels = fontSize;
        config.OversampleH = 1;
        config.OversampleV = 1;
        config.PixelSnapH = true;
        io.Fonts.AddFontDefault(config);
        config.Destroy();

        io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out var width, out var height, out _);
        var image = new Image
        {
            Data = (void*)pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        _fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(_fontTexture, TextureFilter.Point);
        io.Fonts.SetTexID((IntPtr)_fontTexture.Id);
        io.Fonts.ClearTexData();
    }

    /// <summary>Starts an ImGui frame with this frame's size, time and input.</summary>
    public void BeginFrame(float dt, PointerState pointer, bool readKeyboard)
    {
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        io.DeltaTime = dt > 0f ? dt : 1f / 60f;

        if (pointer.Position != _lastPointer.Position)
            io.AddMousePosEvent(pointer.Position.X, pointer.Position.Y);
        for (var button = 0; button < 3; button++)
            if (pointer.IsHeld(button) != _lastPointer.IsHeld(button))
                io.AddMouseButtonEvent(button, pointer.IsHeld(button));
        _lastPointer = pointer;

        if (readKeyboard)
        {
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero)
                io.AddMouseWheelEvent(wheel.X, wheel.Y);
            foreach (var (raylibKey, key) in s_keys)
            {
                if (Raylib.IsKeyPressed(raylibKey))
                    io.AddKeyEvent(key, true);
                else if (Raylib.IsKeyReleased(raylibKey))
                    io.AddKeyEvent(key, false);
            }
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                io.AddInputCharacter((uint)c);
        }
        ImGui.NewFrame();
    }

    /// <summary>Ends the ImGui frame and draws it; call between raylib's begin and end of drawing.</summary>
    public void EndFrame()
    {
        ImGui.Render();
        Draw(ImGui.GetDrawData());
    }

    private void Draw(ImDrawDataPtr data)
    {
        var origin = data.DisplayPos;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (var c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero)
                    continue;
                var clip = cmd.ClipRect;
                int x = (int)(clip.X - origin.X), y = (int)(clip.Y - origin.Y);
                int w = (int)(clip.Z - clip.X), h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0)
                    continue;
                Raylib.BeginScissorMode(x, y, w, h);
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId, origin);
                Raylib.EndScissorMode();
            }
        }
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture, Vector2 origin)
    {
        for (var start = 0; start < count; start += TrianglesPerChunk * 3)
        {
            var end = Math.Min(count, start + TrianglesPerChunk * 3);
            // rlgl flushes on its own only between begin and end; make room before each chunk.
            Rlgl.CheckRenderBatchLimit(end - start);
            // Beginning another mode resets the draw's texture to the default one: set ours after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (var i = start; i < end; i++)
            {
                ref var v = ref vertices[indices[i]];
                var col = v.col;
                Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.pos.X - origin.X, v.pos.Y - origin.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void Dispose()
    {
        if (_fontTexture.Id != 0)
            Raylib.UnloadTexture(_fontTexture);
        _fontTexture = default;
        ImGui.DestroyContext(_context);
    }
}
