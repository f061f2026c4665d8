using Maelstra.Gl.Native;
using Maelstra.Platform.Compute;

namespace Maelstra.Gl.Headless;

/// <summary>
/// A GL 4.3 core context with no window and no display server (Mesa's EGL surfaceless platform), current
/// on the thread that made it: what tests and benchmarks run the GL device on. The device does not know
/// the difference from a window's context.
/// </summary>
public sealed class HeadlessGlContext : IDisposable
{
    private nint _display;
    private nint _context;

    private HeadlessGlContext(nint display, nint context)
    {
        _display = display;
        _context = context;
    }

    /// <summary>A context current on this thread; throws <see cref="ComputeException"/> saying why there is none.</summary>
    public static HeadlessGlContext Create()
    {
        nint display;
        try
        {
            display = Egl.eglGetPlatformDisplay(Egl.PlatformSurfacelessMesa, 0, 0);
        }
        catch (DllNotFoundException)
        {
            throw new ComputeException("no headless GL context: libEGL.so.1 is not installed");
        }
        if (display == 0 || Egl.eglInitialize(display, out _, out _) == 0)
            throw new ComputeException($"no headless GL context: EGL has no surfaceless display (error 0x{Egl.eglGetError():X})");
        if (Egl.eglBindAPI(Egl.OpenGlApi) == 0)
            throw new ComputeException($"no headless GL context: EGL offers no desktop GL (error 0x{Egl.eglGetError():X})");
        var context = CreateContext(display);
        if (context == 0)
            throw new ComputeException($"no headless GL context: EGL made no GL 4.3 core context (error 0x{Egl.eglGetError():X})");
        if (Egl.eglMakeCurrent(display, 0, 0, context) == 0)
        {
            Egl.eglDestroyContext(display, context);
            throw new ComputeException($"no headless GL context: EGL could not make it current (error 0x{Egl.eglGetError():X})");
        }
        return new HeadlessGlContext(display, context);
    }

    private static unsafe nint CreateContext(nint display)
    {
        var attributes = stackalloc int[]
        {
            Egl.ContextMajorVersion, 4, Egl.ContextMinorVersion, 3, Egl.ContextProfileMask, Egl.CoreProfileBit, Egl.None,
        };
        return Egl.eglCreateContext(display, 0, 0, attributes);
    }

    /// <summary>Makes the context current on this thread again, after another context was current here.</summary>
    public void MakeCurrent()
    {
        if (Egl.eglMakeCurrent(_display, 0, 0, _context) == 0)
            throw new ComputeException($"no headless GL context: EGL could not make it current (error 0x{Egl.eglGetError():X})");
    }

    /// <summary>The address of a GL function, for a GL binding to load itself through.</summary>
    public nint GetProcAddress(string name) => Egl.eglGetProcAddress(name);

    public void Dispose()
    {
        if (_context == 0)
            return;
        Egl.eglMakeCurrent(_display, 0, 0, 0);
        Egl.eglDestroyContext(_display, _context);
        _context = 0;
        _display = 0;
    }
}
