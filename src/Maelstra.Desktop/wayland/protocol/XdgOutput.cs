namespace Maelstra.Desktop.Wayland.Protocol;

// xdg-output (unstable v1, version 3) as its protocol documents its messages: an output's place and
// size in the compositor's own layout, which wl_output's geometry leaves at 0,0 on wlroots compositors.

internal static class ZxdgOutputManagerV1
{
    public const string Name = "zxdg_output_manager_v1";

    /// <summary>The version the descriptions here are written for: from 3 on, wl_output's done ends a round of changes.</summary>
    public const int Version = 3;

    public static nint Interface => XdgOutputInterfaces.Value.Manager;

    public static class Request
    {
        public const uint Destroy = 0;
        public const uint GetXdgOutput = 1;
    }
}

internal static class ZxdgOutputV1
{
    public const string Name = "zxdg_output_v1";

    public static nint Interface => XdgOutputInterfaces.Value.Output;

    public static class Request
    {
        public const uint Destroy = 0;
    }

    public static class Event
    {
        public const uint LogicalPosition = 0;
        public const uint LogicalSize = 1;
        public const uint Done = 2;
        public const uint Name = 3;
        public const uint Description = 4;
    }
}

/// <summary>The protocol's descriptions, written once: the manager names the output it makes and the wl_output it is of.</summary>
file static class XdgOutputInterfaces
{
    private static readonly Lazy<(nint Manager, nint Output)> s_interfaces = new(Build);

    public static (nint Manager, nint Output) Value => s_interfaces.Value;

    private static (nint, nint) Build()
    {
        var manager = ProtocolInterface.Reserve();
        var output = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(manager, ZxdgOutputManagerV1.Name, ZxdgOutputManagerV1.Version,
        [
            new("destroy", ""),
            new("get_xdg_output", "no", output, WlOutput.Interface),
        ], []);
        ProtocolInterface.Fill(output, ZxdgOutputV1.Name, ZxdgOutputManagerV1.Version,
        [
            new("destroy", ""),
        ],
        [
            new("logical_position", "ii"),
            new("logical_size", "ii"),
            new("done", ""),
            new("name", "2s"),
            new("description", "2s"),
        ]);
        return (manager, output);
    }
}
