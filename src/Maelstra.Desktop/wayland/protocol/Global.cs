namespace Maelstra.Desktop.Wayland.Protocol;

/// <summary>One object the compositor offers, as a registry's global event names it: its registry name, interface and highest version.</summary>
internal readonly record struct Global(uint Name, string Interface, uint Version);
