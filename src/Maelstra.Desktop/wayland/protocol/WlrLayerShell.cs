namespace Maelstra.Desktop.Wayland.Protocol;

// The wlr layer shell (version 4) as its protocol documents its messages: a shell that puts a surface
// on one of an output's layers, and the layer surface it makes. Its popups are xdg popups, so the
// xdg_popup interface is described too, with the objects it names left open.

internal static class ZwlrLayerShellV1
{
    public const string Name = "zwlr_layer_shell_v1";

    /// <summary>The version the descriptions here are written for.</summary>
    public const int Version = 4;

    public static nint Interface => LayerShellInterfaces.Value.Shell;

    public static class Request
    {
        public const uint GetLayerSurface = 0;
        public const uint Destroy = 1;
    }

    /// <summary>The layers, bottom first.</summary>
    public static class Layer
    {
        public const uint Background = 0;
        public const uint Bottom = 1;
        public const uint Top = 2;
        public const uint Overlay = 3;
    }
}

internal static class ZwlrLayerSurfaceV1
{
    public const string Name = "zwlr_layer_surface_v1";

    public static nint Interface => LayerShellInterfaces.Value.Surface;

    public static class Request
    {
        public const uint SetSize = 0;
        public const uint SetAnchor = 1;
        public const uint SetExclusiveZone = 2;
        public const uint SetMargin = 3;
        public const uint SetKeyboardInteractivity = 4;
        public const uint GetPopup = 5;
        public const uint AckConfigure = 6;
        public const uint Destroy = 7;
        public const uint SetLayer = 8;
    }

    public static class Event
    {
        public const uint Configure = 0;
        public const uint Closed = 1;
    }

    /// <summary>The edges a surface is anchored to, as bits.</summary>
    public static class Anchor
    {
        public const uint Top = 1;
        public const uint Bottom = 2;
        public const uint Left = 4;
        public const uint Right = 8;
    }

    public static class KeyboardInteractivity
    {
        public const uint None = 0;
        public const uint Exclusive = 1;
        public const uint OnDemand = 2;
    }
}

/// <summary>The protocol's descriptions, written once: the shell's and the layer surface's name each other and the popup.</summary>
file static class LayerShellInterfaces
{
    private static readonly Lazy<(nint Shell, nint Surface)> s_interfaces = new(Build);

    public static (nint Shell, nint Surface) Value => s_interfaces.Value;

    private static (nint, nint) Build()
    {
        var shell = ProtocolInterface.Reserve();
        var surface = ProtocolInterface.Reserve();
        var popup = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(shell, ZwlrLayerShellV1.Name, ZwlrLayerShellV1.Version,
        [
            new("get_layer_surface", "no?ous", surface, WlSurface.Interface, WlOutput.Interface),
            new("destroy", "3"),
        ], []);
        ProtocolInterface.Fill(surface, ZwlrLayerSurfaceV1.Name, ZwlrLayerShellV1.Version,
        [
            new("set_size", "uu"),
            new("set_anchor", "u"),
            new("set_exclusive_zone", "i"),
            new("set_margin", "iiii"),
            new("set_keyboard_interactivity", "u"),
            new("get_popup", "o", popup),
            new("ack_configure", "u"),
            new("destroy", ""),
            new("set_layer", "2u"),
        ],
        [
            new("configure", "uuu"),
            new("closed", ""),
        ]);
        // The wallpaper makes no popup; the description is what get_popup's argument refers to.
        ProtocolInterface.Fill(popup, "xdg_popup", 3,
        [
            new("destroy", ""),
            new("grab", "ou", 0),
            new("reposition", "3ou", 0),
        ],
        [
            new("configure", "iiii"),
            new("popup_done", ""),
            new("repositioned", "3u"),
        ]);
        return (shell, surface);
    }
}
