namespace Maelstra.Scene;

/// <summary>
/// The display plane's fit to the camera's view and the screen's aspect: the wallpaper controller applies
/// it at start and on every size change, <see cref="ScalePlane"/> on request.
/// </summary>
public static class PlaneFit
{
    /// <summary>
    /// Scales the plane with the wallpaper's fitting constants: h = tan(fov / 2), t = 1.724 h,
    /// scale (t W / H x 3.02, 1, t x 2.96).
    /// </summary>
    public static void Fit(Transform plane, float fieldOfView, int width, int height)
    {
        var h = MathF.Tan(fieldOfView * 0.5f * 0.017453292f);
        var t = h * 1.724f;
        plane.LocalScale = new Vector3(t * width / height * 3.02f, 1f, t * 2.96f);
    }
}
