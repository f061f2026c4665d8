using System.Runtime.InteropServices;
using Maelstra.Platform.Compute;

namespace Maelstra.Gl.Headless;

/// <summary>
/// A GL 4.3 core context with no window and no display server (Mesa's EGL surfaceless platform), current
/// on the thread that made it: what tests and benchmarks run the GL device on. The device does not know
/// the difference from a window's context.
/// </summary>
public sealed partial class HeadlessGlContext : IDisposable
{
    private const string Egl = "libEGL.so.1";
    private const int PlatformSurfacelessMesa = 0x31DD;
    private const int OpenGlApi = 0x30A2;
    private const int None = 0x3038;
    private const int ContextMajorVersion = 0x3098;
    private const int ContextMinorVersion = 0x30FB;
    private const int ContextOpenGlProfileMask = 0x30FD;
    private const int ContextOpenGlCoreProfileBit = 1;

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
            display = eglGetPlatformDisplay(PlatformSurfacelessMesa, 0, 0);
        }
        catch (DllNotFoundException)
        {
            throw new ComputeException("no headless GL context: libEGL.so.1 is not installed");
        }
        if (display == 0 || !eglInitialize(display, out _, out _))
            throw new ComputeException($"no headless GL context: EGL has no surfaceless display (error 0x{eglGetError():X})");
        if (!eglBindAPI(OpenGlApi))
            throw new ComputeException($"no headless GL context: EGL offers no desktop GL (error 0x{eglGetError():X})");
        int[] attributes = [ContextMajorVersion, 4, ContextMinorVersion, 3, ContextOpenGlProfileMask, ContextOpenGlCoreProfileBit, None];
        nint context = eglCreateContext(display, 0, 0, attributes);
        if (context == 0)
            throw new ComputeException($"no headless GL context: EGL made no GL 4.3 core context (error 0x{eglGetError():X})");
        if (!eglMakeCurrent(display, 0, 0, context))
        {
            eglDestroyContext(display, context);
            throw new ComputeException($"no headless GL context: EGL could not make it current (error 0x{eglGetError():X})");
        }
        return new HeadlessGlContext(display, context);
    }

    /// <summary>The address of a GL function, for a GL binding to load itself through.</summary>
    public nint GetProcAddress(string name) => eglGetProcAddress(name);

    public void Dispose()
    {
        if (_context == 0)
            return;
        eglMakeCurrent(_display, 0, 0, 0);
        eglDestroyContext(_display, _context);
        _context = 0;
        _display = 0;
    }

    [LibraryImport(Egl)]
    private static partial nint eglGetPlatformDisplay(int platform, nint nativeDisplay, nint attributes);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool eglInitialize(nint display, out int major, out int minor);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool eglBindAPI(int api);

    [LibraryImport(Egl)]
    private static partial nint eglCreateContext(nint display, nint config, nint share, int[] attributes);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool eglMakeCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Egl)]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool eglDestroyContext(nint display, nint context);

    [LibraryImport(Egl)]
    private static partial int eglGetError();

    [LibraryImport(Egl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint eglGetProcAddress(string name);
}
