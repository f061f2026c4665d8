using Maelstra.Desktop.Window;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;

namespace Maelstra.Desktop.Rendering;

/// <summary>What one frame draws: the display planes through the main camera, over a background.</summary>
internal readonly record struct SceneFrame(Engine Engine, Camera Camera, IReadOnlyList<DisplayPlane> Planes, Color32 Background);

/// <summary>One way of drawing the display planes, and the discs over them, over the whole window.</summary>
internal interface IPlaneDrawing : IDisposable
{
    /// <summary>Draws the frame; the CPU's picture it drew into, or null when GL drew it.</summary>
    PixelFrame? Draw(in SceneFrame frame);
}
