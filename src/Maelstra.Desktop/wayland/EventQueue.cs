using System.Diagnostics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// One thread's events: the objects made from this queue's registry (and from them) have their events
/// dispatched here, on the thread that pumps it. Threads read the shared socket by libwayland's
/// prepare-read rules, so none waits on events another one took.
/// </summary>
internal sealed class EventQueue : IDisposable
{

    private readonly WaylandConnection _connection;
    private nint _queue;

    public EventQueue(WaylandConnection connection, nint queue)
    {
        _connection = connection;
        _queue = queue;
    }

    /// <summary>A registry whose events, and those of everything bound through it, come to this queue.</summary>
    public WaylandObject Registry(IEventSink sink)
    {
        var display = _connection.Display;
        var wrapper = WaylandClient.wl_proxy_create_wrapper(display);
        WaylandClient.wl_proxy_set_queue(wrapper, _queue);
        try
        {
            return WaylandObject.Wrap(wrapper, 0, null).Create(WlDisplay.Request.GetRegistry, WlRegistry.Interface, sink, 1, WireArgument.NewId);
        }
        finally
        {
            WaylandClient.wl_proxy_wrapper_destroy(wrapper);
        }
    }

    /// <summary>How a round trip ended.</summary>
    public enum Answer
    {
        /// <summary>The compositor answered everything sent before it.</summary>
        Given,

        /// <summary>The connection is gone.</summary>
        Lost,

        /// <summary>No answer in the time allowed: a compositor stopped, hung, or something else listening.</summary>
        Late,
    }

    /// <summary>
    /// Sends what is queued and waits until the compositor has answered all of it (a wl_display.sync's
    /// done), but no longer than <paramref name="within"/>: libwayland's own round trip waits forever
    /// on a compositor that never answers.
    /// </summary>
    public Answer Roundtrip(TimeSpan within)
    {
        var display = _connection.Display;
        var wrapper = WaylandClient.wl_proxy_create_wrapper(display);
        WaylandClient.wl_proxy_set_queue(wrapper, _queue);
        var answered = new Done();
        WaylandObject callback;
        try
        {
            callback = WaylandObject.Wrap(wrapper, 0, null).Create(WlDisplay.Request.Sync, WlCallback.Interface, answered, 1, WireArgument.NewId);
        }
        finally
        {
            WaylandClient.wl_proxy_wrapper_destroy(wrapper);
        }
        try
        {
            if (PumpUntil(() => answered.Seen, within))
                return Answer.Given;
            return _connection.Healthy ? Answer.Late : Answer.Lost;
        }
        finally
        {
            // An answer that comes after this is dropped by libwayland with the object.
            callback.Destroy();
        }
    }

    /// <summary>
    /// Sends what is queued, then dispatches the events that come within <paramref name="timeout"/>
    /// (none waited for when some were already there); false when the connection is gone.
    /// </summary>
    public bool Pump(TimeSpan timeout)
    {
        var display = _connection.Display;
        var dispatched = 0;
        while (WaylandClient.wl_display_prepare_read_queue(display, _queue) != 0)
        {
            var n = WaylandClient.wl_display_dispatch_queue_pending(display, _queue);
            WaylandObject.ThrowFailure();
            if (n < 0)
                return false;
            dispatched += n;
        }
        // A full socket is no error: what did not go out goes with the next flush.
        WaylandClient.wl_display_flush(display);
        var fd = new Posix.PollFd { Fd = WaylandClient.wl_display_get_fd(display), Events = Posix.POLLIN };
        var wait = dispatched > 0 ? 0 : (int)Math.Clamp(timeout.TotalMilliseconds, 0, int.MaxValue);
        var ready = Posix.poll(ref fd, 1, wait);
        if (ready > 0)
        {
            if (WaylandClient.wl_display_read_events(display) < 0)
                return false;
        }
        else
        {
            WaylandClient.wl_display_cancel_read(display);
        }
        var count = WaylandClient.wl_display_dispatch_queue_pending(display, _queue);
        WaylandObject.ThrowFailure();
        return count >= 0 && _connection.Healthy;
    }

    /// <summary>Pumps until <paramref name="done"/> holds or <paramref name="timeout"/> has passed; whether it holds.</summary>
    public bool PumpUntil(Func<bool> done, TimeSpan timeout)
    {
        var start = Stopwatch.GetTimestamp();
        while (!done())
        {
            var left = timeout - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero || !Pump(left))
                return done();
        }
        return true;
    }

    private sealed class Done : IEventSink
    {
        public bool Seen { get; private set; }

        public void OnEvent(WaylandObject source, uint opcode, EventArguments args) => Seen = true;
    }

    public void Dispose()
    {
        if (_queue == 0)
            return;
        WaylandClient.wl_event_queue_destroy(_queue);
        _queue = 0;
    }
}
