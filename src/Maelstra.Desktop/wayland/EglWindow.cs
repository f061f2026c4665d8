using Maelstra.Desktop.Native;
using Maelstra.Gl.Native;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// A GL context of its own drawing on one wl_surface through EGL: desktop GL core, so the display
/// shader is the same as on X11; an opaque 8-bit configuration; swaps that never wait, since a covered
/// surface would hold a waiting swap for seconds (frames are paced by the surface's frame callbacks).
/// </summary>
internal sealed unsafe class EglWindow : IDisposable
{
    private readonly nint _display;
    private nint _window;
    private nint _surface;
    private nint _context;

    private EglWindow(nint display) => _display = display;

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>Makes the context current on this thread; null with the reason when EGL refuses.</summary>
    public static EglWindow? Create(WaylandConnection connection, nint wlSurface, int pixelWidth, int pixelHeight, out string? problem)
    {
        var display = connection.EglDisplay(out problem);
        if (display == 0)
            return null;
        var window = new EglWindow(display);
        problem = window.Open(wlSurface, pixelWidth, pixelHeight);
        if (problem is null)
            return window;
        window.Dispose();
        return null;
    }

    private string? Open(nint wlSurface, int pixelWidth, int pixelHeight)
    {
        if (Egl.eglBindAPI(Egl.OpenGlApi) == 0)
            return "EGL offers no desktop OpenGL here";
        if (ChooseConfig() is not { } config)
            return "EGL offers no 8-bit RGB window configuration for desktop OpenGL";
        // Core 3.3 is what the display shader needs; Mesa hands out its highest core version for it.
        var contextAttributes = stackalloc int[]
        {
            Egl.ContextMajorVersion, 3, Egl.ContextMinorVersion, 3, Egl.ContextProfileMask, Egl.CoreProfileBit, Egl.None,
        };
        _context = Egl.eglCreateContext(_display, config, 0, contextAttributes);
        if (_context == 0)
            return $"EGL could not make an OpenGL 3.3 core context (error 0x{Egl.eglGetError():X})";
        _window = WaylandEgl.wl_egl_window_create(wlSurface, pixelWidth, pixelHeight);
        if (_window == 0)
            return "libwayland-egl could not make a window on the surface";
        (PixelWidth, PixelHeight) = (pixelWidth, pixelHeight);
        _surface = Egl.eglCreatePlatformWindowSurface(_display, config, _window, 0);
        if (_surface == 0)
            return $"EGL could not draw on the surface (error 0x{Egl.eglGetError():X})";
        if (Egl.eglMakeCurrent(_display, _surface, _surface, _context) == 0)
            return $"EGL could not make the context current (error 0x{Egl.eglGetError():X})";
        Egl.eglSwapInterval(_display, 0);
        return null;
    }

    /// <summary>
    /// The first configuration with 8 bits of red, green and blue and no alpha (an opaque buffer the
    /// compositor need not blend), else with alpha. EGL lists deeper ones (10 bits) first.
    /// </summary>
    private nint? ChooseConfig()
    {
        var attributes = stackalloc int[]
        {
            Egl.SurfaceType, Egl.WindowBit, Egl.RenderableType, Egl.OpenGlBit,
            Egl.RedSize, 8, Egl.GreenSize, 8, Egl.BlueSize, 8, Egl.None,
        };
        var configs = stackalloc nint[64];
        if (Egl.eglChooseConfig(_display, attributes, configs, 64, out var count) == 0 || count == 0)
            return null;
        nint? withAlpha = null;
        for (var i = 0; i < count; i++)
        {
            int Get(int attribute) => Egl.eglGetConfigAttrib(_display, configs[i], attribute, out var v) != 0 ? v : -1;
            if (Get(Egl.RedSize) != 8 || Get(Egl.GreenSize) != 8 || Get(Egl.BlueSize) != 8)
                continue;
            var alpha = Get(Egl.AlphaSize);
            if (alpha == 0)
                return configs[i];
            withAlpha ??= configs[i];
        }
        return withAlpha;
    }

    /// <summary>The buffers the next frames draw into get this size (a configure or a new scale).</summary>
    public void Resize(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth == PixelWidth && pixelHeight == PixelHeight)
            return;
        WaylandEgl.wl_egl_window_resize(_window, pixelWidth, pixelHeight, 0, 0);
        (PixelWidth, PixelHeight) = (pixelWidth, pixelHeight);
    }

    /// <summary>Shows the frame: attaches the buffer and commits the surface.</summary>
    public bool Swap() => Egl.eglSwapBuffers(_display, _surface) != 0;

    public nint GetProcAddress(string name) => Egl.eglGetProcAddress(name);

    public void Dispose()
    {
        if (_display != 0)
            Egl.eglMakeCurrent(_display, 0, 0, 0);
        if (_surface != 0)
            Egl.eglDestroySurface(_display, _surface);
        if (_context != 0)
            Egl.eglDestroyContext(_display, _context);
        if (_window != 0)
            WaylandEgl.wl_egl_window_destroy(_window);
        (_surface, _context, _window) = (0, 0, 0);
        // The thread's EGL state goes with it, so a thread that ends leaves nothing behind.
        Egl.eglReleaseThread();
    }
}
