using System.Globalization;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Session;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// Whether the user has left the seat alone long enough that the compositor calls it idle (and, as a
/// rule, blanks or locks the screen soon after): the standard idle notifier where offered, else KDE's
/// idle protocol, reported into the session's state while the wallpapers' watch thread pumps its queue.
/// </summary>
internal sealed class IdleWatch : IEventSink, IDisposable
{
    /// <summary>
    /// Both protocols take the timeout from the client, and neither tells the compositor's own blanking
    /// time; ten minutes is the X server's default screen-saver time, which most desktops keep too.
    /// </summary>
    private static readonly TimeSpan s_defaultTimeout = TimeSpan.FromMinutes(10);

    public const string TimeoutVariable = "MAELSTRA_IDLE_SECONDS";

    private const string Source = "wayland idle";

    private readonly SessionState _state;
    private readonly WaylandObject _seat;
    private readonly WaylandObject _manager;
    private readonly WaylandObject _notification;
    private readonly bool _standard;

    private IdleWatch(SessionState state, WaylandObject seat, WaylandObject manager, bool standard, uint milliseconds)
    {
        _state = state;
        _seat = seat;
        _manager = manager;
        _standard = standard;
        _notification = standard
            ? manager.Create(ExtIdleNotifierV1.Request.GetIdleNotification, ExtIdleNotificationV1.Interface, this, 0, WireArgument.NewId, WireArgument.Of(milliseconds), WireArgument.OfPointer(seat.Handle))
            : manager.Create(OrgKdeKwinIdle.Request.GetIdleTimeout, OrgKdeKwinIdleTimeout.Interface, this, 0, WireArgument.NewId, WireArgument.OfPointer(seat.Handle), WireArgument.Of(milliseconds));
    }

    /// <summary>The watch, or null (said through <paramref name="say"/>) where the compositor offers neither protocol or no seat.</summary>
    public static IdleWatch? Start(Globals globals, SessionState? state, Action<string>? say)
    {
        if (state is null)
            return null;
        var notifier = globals.Find(ExtIdleNotifierV1.Name);
        var kde = notifier is null ? globals.Find(OrgKdeKwinIdle.Name) : null;
        if (notifier is null && kde is null || globals.Find("wl_seat") is not { } seat)
        {
            say?.Invoke("the compositor offers no idle notice (ext_idle_notifier_v1, org_kde_kwin_idle); idleness is not watched");
            return null;
        }
        var timeout = Timeout();
        var seatObject = globals.Bind(seat, WlSeat.Interface, 1, null);
        var manager = notifier is { } n ? globals.Bind(n, ExtIdleNotifierV1.Interface, ExtIdleNotifierV1.Version, null)
            : globals.Bind(kde!.Value, OrgKdeKwinIdle.Interface, OrgKdeKwinIdle.Version, null);
        say?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"watching idleness through {(notifier is not null ? ExtIdleNotifierV1.Name : OrgKdeKwinIdle.Name)}, after {timeout.TotalSeconds:0} s"));
        return new IdleWatch(state, seatObject, manager, notifier is not null, (uint)timeout.TotalMilliseconds);
    }

    /// <summary><c>MAELSTRA_IDLE_SECONDS</c> where set to a whole number of seconds, else the default.</summary>
    private static TimeSpan Timeout() =>
        int.TryParse(Environment.GetEnvironmentVariable(TimeoutVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
        && seconds is > 0 and < int.MaxValue / 1000
            ? TimeSpan.FromSeconds(seconds)
            : s_defaultTimeout;

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        if (source != _notification)
            return;
        if (opcode == ExtIdleNotificationV1.Event.Idled)
            _state.Report(SessionCondition.Idle, Source, true);
        else if (opcode == ExtIdleNotificationV1.Event.Resumed)
            _state.Report(SessionCondition.Idle, Source, false);
    }

    public void Dispose()
    {
        _notification.Destroy(_standard ? ExtIdleNotificationV1.Request.Destroy : OrgKdeKwinIdleTimeout.Request.Release);
        if (_standard)
            _manager.Destroy(0);
        else
            _manager.Destroy();
        _seat.Destroy(_seat.Version >= 5 ? WlSeat.Request.Release : null);
        _state.Report(SessionCondition.Idle, Source, false);
    }
}
