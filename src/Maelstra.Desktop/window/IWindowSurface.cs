using System.Numerics;
using Maelstra.Desktop.Pointer;
using Maelstra.Platform;

namespace Maelstra.Desktop.Window;

/// <summary>
/// What the loop and the drawing need of the thing they draw on, whichever display server holds it:
/// its size and scale, its input, showing a frame, reading the frame back and waiting for the next
/// one. Positions are the surface's own, origin top left, y down; it hands out no window library type.
/// </summary>
public interface IWindowSurface : IDisposable
{
    /// <summary>Creates the surface and checks it is ready; null when it is, else the exit status, its reason written to <paramref name="error"/>.</summary>
    int? Open(TextWriter error);

    /// <summary>Size in the surface's own units, the ones pointer positions come in.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Size of what is drawn, in pixels: <see cref="Width"/> times the display's scale.</summary>
    int PixelWidth { get; }

    int PixelHeight { get; }

    /// <summary>Asks for a new size; it shows in <see cref="Width"/> and <see cref="Height"/> once the surface has it.</summary>
    void RequestSize(int width, int height);

    /// <summary>The user asked to close it (the window manager's close, or whatever the surface's way is).</summary>
    bool CloseRequested { get; }

    /// <summary>Ctrl+Q went down this frame.</summary>
    bool QuitPressed { get; }

    /// <summary>
    /// Whether anyone can see it: not minimised or unmapped, and not covered as <see cref="PauseRule"/>
    /// counts covering windows.
    /// </summary>
    bool InSight { get; }

    PauseOn PauseRule { get; set; }

    /// <summary>The display server has blanked the screen, or shows its screen saver: nobody sees anything on it.</summary>
    bool Blanked => false;

    /// <summary>The output it shows on, where it is one of several the program runs on (a Wayland output's wallpaper); null for a window.</summary>
    string? OutputName => null;

    /// <summary>
    /// Pointer position and buttons now. A button pressed since the last read reads held even when it
    /// was let go meanwhile, so a click shorter than a frame is still a press, released at the next read.
    /// </summary>
    void ReadPointer(ref PointerState pointer);

    /// <summary>Touch points now (ids and positions), as many as fit; the count. Under a mouse alone none.</summary>
    int ReadTouches(Span<int> ids, Span<Vector2> positions);

    bool IsKeyDown(Key key);

    /// <summary>A key was pressed or the wheel turned this frame: somebody is using the window.</summary>
    bool KeyOrWheelUsed { get; }

    /// <summary>The address of a GL function of the surface's context, for a GL binding to load itself through; 0 when there is none.</summary>
    nint GetProcAddress(string name);

    /// <summary>Starts a frame's drawing.</summary>
    void BeginFrame();

    /// <summary>
    /// Hands the drawing context to GL work of our own: whatever the surface's library still holds
    /// back reaches the framebuffer first.
    /// </summary>
    void ClaimContext();

    /// <summary>The frame drawn so far, <see cref="PixelWidth"/> x <see cref="PixelHeight"/> opaque RGBA, top row first; false when it cannot be read.</summary>
    bool ReadPixels(Span<byte> rgba);

    /// <summary>Shows the frame and takes in the events that came meanwhile.</summary>
    void Present();

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/>.</summary>
    void WaitForNextFrame(int framesPerSecond);

    /// <summary>Nothing to draw: sleeps a while, then takes in the events that came meanwhile.</summary>
    void Idle(TimeSpan span);
}
