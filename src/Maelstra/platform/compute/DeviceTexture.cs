namespace Maelstra.Platform.Compute;

/// <summary>A buffer's elements as a texture of the graphics context: its name there, and texels across and down.</summary>
public readonly record struct DeviceTexture(uint Name, int Width, int Height);
