namespace Maelstra.Desktop.Wayland.Protocol;

// The two ways a compositor says the user has left the seat alone for a while, as their protocols
// document their messages: the standard idle notifier (version 1), and KDE's older idle protocol (the
// one wlroots compositors such as sway 1.7 offer).

internal static class ExtIdleNotifierV1
{
    public const string Name = "ext_idle_notifier_v1";

    /// <summary>The version the descriptions here are written for.</summary>
    public const int Version = 1;

    public static nint Interface => IdleInterfaces.Value.Notifier;

    public static class Request
    {
        public const uint Destroy = 0;
        public const uint GetIdleNotification = 1;
    }
}

internal static class ExtIdleNotificationV1
{
    public const string Name = "ext_idle_notification_v1";

    public static nint Interface => IdleInterfaces.Value.Notification;

    public static class Request
    {
        public const uint Destroy = 0;
    }

    public static class Event
    {
        public const uint Idled = 0;
        public const uint Resumed = 1;
    }
}

internal static class OrgKdeKwinIdle
{
    public const string Name = "org_kde_kwin_idle";

    /// <summary>The version the descriptions here are written for.</summary>
    public const int Version = 1;

    public static nint Interface => IdleInterfaces.Value.KdeIdle;

    public static class Request
    {
        public const uint GetIdleTimeout = 0;
    }
}

internal static class OrgKdeKwinIdleTimeout
{
    public const string Name = "org_kde_kwin_idle_timeout";

    public static nint Interface => IdleInterfaces.Value.KdeTimeout;

    public static class Request
    {
        public const uint Release = 0;
        public const uint SimulateUserActivity = 1;
    }

    public static class Event
    {
        public const uint Idle = 0;
        public const uint Resumed = 1;
    }
}

/// <summary>The protocols' descriptions, written once: each manager names the object it makes and the seat.</summary>
file static class IdleInterfaces
{
    private static readonly Lazy<(nint Notifier, nint Notification, nint KdeIdle, nint KdeTimeout)> s_interfaces = new(Build);

    public static (nint Notifier, nint Notification, nint KdeIdle, nint KdeTimeout) Value => s_interfaces.Value;

    private static (nint, nint, nint, nint) Build()
    {
        var notifier = ProtocolInterface.Reserve();
        var notification = ProtocolInterface.Reserve();
        var kdeIdle = ProtocolInterface.Reserve();
        var kdeTimeout = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(notifier, ExtIdleNotifierV1.Name, ExtIdleNotifierV1.Version,
        [
            new("destroy", ""),
            new("get_idle_notification", "nuo", notification, WlSeat.Interface),
        ], []);
        ProtocolInterface.Fill(notification, ExtIdleNotificationV1.Name, ExtIdleNotifierV1.Version,
        [
            new("destroy", ""),
        ],
        [
            new("idled", ""),
            new("resumed", ""),
        ]);
        ProtocolInterface.Fill(kdeIdle, OrgKdeKwinIdle.Name, OrgKdeKwinIdle.Version,
        [
            new("get_idle_timeout", "nou", kdeTimeout, WlSeat.Interface),
        ], []);
        ProtocolInterface.Fill(kdeTimeout, OrgKdeKwinIdleTimeout.Name, OrgKdeKwinIdle.Version,
        [
            new("release", ""),
            new("simulate_user_activity", ""),
        ],
        [
            new("idle", ""),
            new("resumed", ""),
        ]);
        return (notifier, notification, kdeIdle, kdeTimeout);
    }
}
