using Maelstra.Platform.Rendering;

namespace Maelstra.Scene;

/// <summary>Fits a plane to the main camera's view and the screen's aspect on request (<see cref="ScaleP"/>).</summary>
public sealed class ScalePlane : Component
{
    public SceneObject? plane;

    protected internal override void OnEnable() { }

    protected internal override void Update() { }

    /// <summary>Scales <see cref="plane"/> with the wallpaper's fitting constants for the current view and screen.</summary>
    public void ScaleP()
    {
        var t = MathF.Tan(Camera.Main!.FieldOfView * 0.5f * 0.017453292f) * 1.724f;
        var screen = Engine.Screen;
        plane!.Transform.LocalScale = new Vector3(t * (float)screen.Width / (float)screen.Height * 3.02f, 1f, t * 2.96f);
    }
}
