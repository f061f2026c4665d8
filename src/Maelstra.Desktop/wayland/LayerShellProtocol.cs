namespace Maelstra.Desktop.Wayland;

/// <summary>
/// The wlr layer shell (version 4) as its protocol documents its messages: a shell that puts a surface
/// on one of an output's layers, and the layer surface it makes. Its popups are xdg popups, so the
/// xdg_popup interface is described too, with the objects it names left open.
/// </summary>
internal static class LayerShellProtocol
{
    public const string ShellName = "zwlr_layer_shell_v1";
    public const int Version = 4;

    /// <summary>The layers, bottom first.</summary>
    public const uint LayerBackground = 0;

    /// <summary>Anchor bits: top, bottom, left, right.</summary>
    public const uint AnchorAllEdges = 1 | 2 | 4 | 8;

    public const uint KeyboardNone = 0;

    // Requests of the shell.
    public const uint GetLayerSurface = 0;
    public const uint DestroyShell = 1;

    // Requests of a layer surface.
    public const uint SetSize = 0;
    public const uint SetAnchor = 1;
    public const uint SetExclusiveZone = 2;
    public const uint SetKeyboardInteractivity = 4;
    public const uint AckConfigure = 6;
    public const uint DestroySurface = 7;

    // Events of a layer surface.
    public const uint Configure = 0;
    public const uint Closed = 1;

    private static readonly Lazy<(nint Shell, nint Surface, nint Popup)> s_interfaces = new(Build);

    public static nint Shell => s_interfaces.Value.Shell;

    public static nint Surface => s_interfaces.Value.Surface;

    private static (nint, nint, nint) Build()
    {
        var shell = ProtocolInterface.Reserve();
        var surface = ProtocolInterface.Reserve();
        var popup = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(shell, ShellName, Version,
        [
            new("get_layer_surface", "no?ous", surface, CoreProtocol.Surface, CoreProtocol.Output),
            new("destroy", "3"),
        ], []);
        ProtocolInterface.Fill(surface, "zwlr_layer_surface_v1", Version,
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
        return (shell, surface, popup);
    }
}
