using System.Diagnostics;
using System.Globalization;
using Maelstra.Desktop.Native;
using Maelstra.Gl.Native;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// The connection to the compositor, shared by every thread of the wallpaper: each thread reads its
/// own objects' events through a queue of its own (<see cref="EventQueue"/>). The EGL display on it is
/// one for the whole process too, made when first asked and ended with the connection.
/// </summary>
internal sealed class WaylandConnection : IDisposable
{
    /// <summary>
    /// How long a compositor has to answer, from our connecting to the end of our first round trips: a
    /// stopped or hung one (or anything else listening on its socket) must not hang a wallpaper started
    /// at login. Once running, a slow compositor is waited for.
    /// </summary>
    public static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(5);

    private readonly Lock _eglLock = new();
    private readonly long _connectedAt = Stopwatch.GetTimestamp();
    private nint _eglDisplay;

    private WaylandConnection(nint display, string name)
    {
        Display = display;
        Name = name;
    }

    internal nint Display { get; private set; }

    /// <summary>The socket it connected to, as WAYLAND_DISPLAY named it.</summary>
    public string Name { get; }

    /// <summary>WAYLAND_DISPLAY, when set: the compositor the session runs.</summary>
    public static string? SessionDisplay => Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } name ? name : null;

    /// <summary>Connects to the compositor named by WAYLAND_DISPLAY; null, with why not, when it cannot.</summary>
    public static WaylandConnection? TryConnect(out string? problem)
    {
        if (SessionDisplay is { } name)
            return TryConnect(name, out problem);
        problem = "WAYLAND_DISPLAY is not set";
        return null;
    }

    /// <summary>Connects to the compositor socket <paramref name="name"/> (a name in the runtime folder, or an absolute path).</summary>
    public static WaylandConnection? TryConnect(string name, out string? problem)
    {
        problem = null;
        nint display;
        try
        {
            display = WaylandClient.wl_display_connect(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libwayland-client is not installed";
            return null;
        }
        if (display == 0)
        {
            problem = $"cannot connect to the Wayland compositor at '{name}'";
            return null;
        }
        return new WaylandConnection(display, name);
    }

    /// <summary>What is left of <see cref="StartPatience"/> since connecting.</summary>
    public TimeSpan StartTimeLeft => StartPatience - Stopwatch.GetElapsedTime(_connectedAt);

    /// <summary>What went wrong when a round trip took longer than <see cref="StartPatience"/>.</summary>
    public string NoAnswer => string.Create(CultureInfo.InvariantCulture,
        $"the Wayland compositor at '{Name}' did not answer within {StartPatience.TotalSeconds:0} s");

    /// <summary>The first round trips after connecting, together within <see cref="StartPatience"/>; the first that was not answered.</summary>
    internal EventQueue.Answer StartRoundtrips(EventQueue queue, int count)
    {
        for (var i = 0; i < count; i++)
            if (queue.Roundtrip(StartTimeLeft) is var answer and not EventQueue.Answer.Given)
                return answer;
        return EventQueue.Answer.Given;
    }

    /// <summary>A queue for one thread's objects.</summary>
    internal EventQueue CreateQueue() => new(this, WaylandClient.wl_display_create_queue(Display));

    /// <summary>False once the compositor has ended the connection or refused a request of ours.</summary>
    public bool Healthy => Display != 0 && WaylandClient.wl_display_get_error(Display) == 0;

    /// <summary>The process's EGL display on this connection, initialised on first use; 0 with the reason when EGL refuses.</summary>
    internal nint EglDisplay(out string? problem)
    {
        lock (_eglLock)
        {
            problem = null;
            if (_eglDisplay != 0)
                return _eglDisplay;
            try
            {
                var display = Egl.eglGetPlatformDisplay(Egl.PlatformWayland, Display, 0);
                if (display == 0 || Egl.eglInitialize(display, out _, out _) == 0)
                {
                    problem = $"EGL cannot draw on this compositor (error 0x{Egl.eglGetError():X})";
                    return 0;
                }
                _eglDisplay = display;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                problem = "libEGL or libwayland-egl is not installed";
            }
            return _eglDisplay;
        }
    }

    public void Dispose()
    {
        if (Display == 0)
            return;
        lock (_eglLock)
        {
            if (_eglDisplay != 0)
                Egl.eglTerminate(_eglDisplay);
            _eglDisplay = 0;
        }
        WaylandClient.wl_display_disconnect(Display);
        Display = 0;
    }
}
