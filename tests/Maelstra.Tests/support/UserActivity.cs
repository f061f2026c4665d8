using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Tests.Support;

/// <summary>
/// Word to a KDE compositor that the user did something, through its idle protocol's
/// simulate_user_activity, which KWin hands to every idle watch on the seat: the seat in use where no
/// input device exists (KWin as packaged here offers no fake input).
/// </summary>
internal sealed class UserActivity : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    private readonly WaylandConnection _connection;
    private readonly EventQueue _queue;
    private readonly Globals _globals;
    private readonly WaylandObject _seat;
    private readonly WaylandObject _timeout;

    public UserActivity(string socket)
    {
        _connection = WaylandConnection.TryConnect(socket, out var problem) ?? throw new InvalidOperationException(problem);
        _queue = _connection.CreateQueue();
        _globals = new Globals(_queue);
        Roundtrip();
        var idle = _globals.Find(OrgKdeKwinIdle.Name) ?? throw new InvalidOperationException("the compositor offers no org_kde_kwin_idle");
        var seat = _globals.Find(WlSeat.Name) ?? throw new InvalidOperationException("the compositor offers no seat");
        _seat = _globals.Bind(seat, WlSeat.Interface, 1, null);
        var manager = _globals.Bind(idle, OrgKdeKwinIdle.Interface, OrgKdeKwinIdle.Version, null);
        _timeout = manager.Create(OrgKdeKwinIdle.Request.GetIdleTimeout, OrgKdeKwinIdleTimeout.Interface, null, 0,
            WireArgument.NewId, WireArgument.OfPointer(_seat.Handle), WireArgument.Of(3_600_000u));
        manager.Destroy();
        Roundtrip();
    }

    public void Tell()
    {
        _timeout.Send(OrgKdeKwinIdleTimeout.Request.SimulateUserActivity);
        Roundtrip();
    }

    private void Roundtrip() => Assert.True(_queue.Roundtrip(s_patience) == EventQueue.Answer.Given, "the compositor went away or stopped answering");

    public void Dispose()
    {
        _timeout.Destroy(OrgKdeKwinIdleTimeout.Request.Release);
        _seat.Destroy();
        _globals.Dispose();
        _queue.Roundtrip(s_patience);
        _queue.Dispose();
        _connection.Dispose();
    }
}
