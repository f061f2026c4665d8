using Maelstra.Platform.Rendering;

namespace Maelstra.Scene;

/// <summary>Fits a plane to the main camera's view and the screen's aspect on request (<see cref="ScaleP"/>).</summary>
public sealed class ScalePlane : Component
{
    public SceneObject? plane;

    /// <summary>Scales <see cref="plane"/> with the wallpaper's fitting constants for the current view and screen.</summary>
    public void ScaleP()
    {
        var screen = Engine.Screen;
        PlaneFit.Fit(plane!.Transform, Camera.Main!.FieldOfView, screen.Width, screen.Height);
    }
}
