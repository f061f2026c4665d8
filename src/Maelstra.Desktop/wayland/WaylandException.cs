namespace Maelstra.Desktop.Wayland;

/// <summary>The compositor connection failed in a way the wallpaper cannot go on from.</summary>
public sealed class WaylandException(string message, Exception? inner = null) : Exception(message, inner);
