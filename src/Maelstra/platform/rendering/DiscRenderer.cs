namespace Maelstra.Platform.Rendering;

/// <summary>
/// Draws a flat round marker at its object's position, always facing the viewer, over the display plane:
/// the simplest way to see where an object is, such as a flow follower drifting with the fluid.
/// </summary>
public sealed class DiscRenderer : Component
{
    /// <summary>Radius in world units, times the object's larger world scale of x and y.</summary>
    [SceneSetting]
    public float Radius { get; set; } = 0.25f;

    [SceneSetting]
    public Color Color { get; set; } = Color.White;
}
