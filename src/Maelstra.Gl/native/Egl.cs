/*
 * Binds the native EGL entry points and the constants passed to them. HeadlessGlContext calls them
 * in a fixed order: get a display, initialize it, bind desktop GL, create a context, make it
 * current. Handles are plain nint values with 0 for none, and calls returning uint report failure
 * as 0, with the reason left for eglGetError.
 */
using System.Runtime.InteropServices;

namespace Maelstra.Gl.Native;

/// <summary>
/// The calls of libEGL: a GL context on a Wayland surface for the desktop program, or on no surface at
/// all (Mesa's surfaceless platform) for the headless context tests and benchmarks run on.
/// </summary>
internal static unsafe partial class Egl
{
    /// <summary>
    /// Resolved on the first call rather than at startup, so a missing library surfaces there as
    /// DllNotFoundException, which HeadlessGlContext.Create catches around eglGetPlatformDisplay.
    /// </summary>
    private const string Library = "libEGL.so.1";

    public const uint PlatformWayland = 0x31D8;
    public const uint PlatformSurfacelessMesa = 0x31DD;
    public const uint OpenGlApi = 0x30A2;

    /// <summary>
    /// Ends an attribute list of name and value pairs, as in major, 4, minor, 3, None; without it
    /// EGL reads past the array.
    /// </summary>
    public const int None = 0x3038;
    public const int RedSize = 0x3024;
    public const int GreenSize = 0x3023;
    public const int BlueSize = 0x3022;
    public const int AlphaSize = 0x3021;
    public const int SurfaceType = 0x3033;
    public const int WindowBit = 0x0004;
    public const int RenderableType = 0x3040;
    public const int OpenGlBit = 0x0008;
    public const int ContextMajorVersion = 0x3098;
    public const int ContextMinorVersion = 0x30FB;
    public const int ContextProfileMask = 0x30FD;
    public const int CoreProfileBit = 0x0001;

    [LibraryImport(Library)]
    public static partial nint eglGetPlatformDisplay(uint platform, nint nativeDisplay, nint attributes);

    [LibraryImport(Library)]
    public static partial uint eglInitialize(nint display, out int major, out int minor);

    [LibraryImport(Library)]
    public static partial uint eglTerminate(nint display);

    /// <summary>
    /// Per-thread state that eglCreateContext reads; EGL starts with OpenGL ES, so desktop GL must
    /// be bound first.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint eglBindAPI(uint api);

    /// <summary>
    /// Can succeed with a count of 0 when nothing matches, so check both.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint eglChooseConfig(nint display, int* attributes, nint* configs, int size, out int count);

    [LibraryImport(Library)]
    public static partial uint eglGetConfigAttrib(nint display, nint config, int attribute, out int value);

    [LibraryImport(Library)]
    public static partial nint eglCreateContext(nint display, nint config, nint share, int* attributes);

    [LibraryImport(Library)]
    public static partial uint eglDestroyContext(nint display, nint context);

    [LibraryImport(Library)]
    public static partial nint eglCreatePlatformWindowSurface(nint display, nint config, nint nativeWindow, nint attributes);

    [LibraryImport(Library)]
    public static partial uint eglDestroySurface(nint display, nint surface);

    /// <summary>
    /// Passing 0 for both surfaces and the context releases the thread's current context.
    /// </summary>
    [LibraryImport(Library)]
    public static partial uint eglMakeCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Library)]
    public static partial uint eglSwapInterval(nint display, int interval);

    [LibraryImport(Library)]
    public static partial uint eglSwapBuffers(nint display, nint surface);

    [LibraryImport(Library)]
    public static partial uint eglReleaseThread();

    /// <summary>
    /// Reading resets the calling thread's error, so call it once, straight after the failure.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int eglGetError();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint eglGetProcAddress(string name);
}
