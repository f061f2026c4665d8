using System.Numerics;
using ImGuiNET;

namespace Maelstra.Tests.Support;

/// <summary>
/// An ImGui context with its font atlas built but no window or GPU: frames run through ImGui's layout
/// and draw lists, which is all the screens' drawing code does; nothing is shown. ImGui's current
/// context is one for the whole process, so the classes that use this share a collection and run one
/// after another.
/// </summary>
public sealed unsafe class HeadlessImGui : IDisposable
{
    public const string Collection = "ImGui context";

    private readonly IntPtr _context;
    private Vector2 _mouse = new(-1f, -1f);

    public HeadlessImGui(int width, int height, float fontSize = 17f)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.DisplaySize = new Vector2(width, height);
        var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig());
        config.SizePixels = fontSize;
        io.Fonts.AddFontDefault(config);
        config.Destroy();
        io.Fonts.GetTexDataAsRGBA32(out IntPtr _, out _, out _, out _);
        io.Fonts.SetTexID(1);
        io.Fonts.ClearTexData();
        ImGui.StyleColorsDark();
    }

    /// <summary>One frame of 1/60 s with the pointer at <paramref name="mouse"/>, no button held.</summary>
    public void Frame(Vector2 mouse, Action draw)
    {
        var io = ImGui.GetIO();
        io.DeltaTime = 1f / 60f;
        if (mouse != _mouse)
            io.AddMousePosEvent(mouse.X, mouse.Y);
        _mouse = mouse;
        ImGui.NewFrame();
        draw();
        ImGui.Render();
    }

    /// <summary>Vertices ImGui produced for the last frame: the drawing did draw.</summary>
    public int Vertices => ImGui.GetDrawData().TotalVtxCount;

    public void Dispose() => ImGui.DestroyContext(_context);
}

[CollectionDefinition(HeadlessImGui.Collection)]
public sealed class HeadlessImGuiCollection;
