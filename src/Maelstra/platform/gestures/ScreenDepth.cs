using Maelstra.Platform.Rendering;

namespace Maelstra.Platform.Gestures;

/// <summary>How a <see cref="ScreenDepth"/> turns a screen point into a world point.</summary>
public enum ScreenDepthConversion
{
    /// <summary>The point <see cref="ScreenDepth.Distance"/> in front of the camera along its view axis.</summary>
    CameraDistance,

    /// <summary>Where the camera's ray through the point meets the world plane z = <see cref="ScreenDepth.Distance"/>.</summary>
    DepthIntercept,
}

/// <summary>
/// Settings that turn a screen point (pixels, origin bottom left) into a world point through a camera.
/// A component, so that a scene carries them like any other settings and a mover refers to them.
/// </summary>
public sealed class ScreenDepth : Component
{
    public ScreenDepthConversion Conversion = ScreenDepthConversion.CameraDistance;

    /// <summary>The camera to convert through; the main camera when unset.</summary>
    public Camera? Camera;

    public float Distance;

    /// <summary>False, with <paramref name="world"/> zero, when there is no camera or the ray never reaches the depth.</summary>
    public bool TryConvert(Vector2 screen, out Vector3 world)
    {
        world = Vector3.Zero;
        var camera = Camera is { IsDestroyed: false } own ? own : Rendering.Camera.MainOf(Engine);
        if (camera is null)
            return false;
        switch (Conversion)
        {
            case ScreenDepthConversion.CameraDistance:
                world = camera.ScreenToWorldPoint(new Vector3(screen, Distance));
                return true;
            case ScreenDepthConversion.DepthIntercept:
                var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
                if (MathF.Abs(ray.Direction.Z) < 1e-6f)
                    return false;
                var along = (Distance - ray.Origin.Z) / ray.Direction.Z;
                if (!(along >= 0f))
                    return false;
                world = ray.GetPoint(along);
                return true;
            default:
                return false;
        }
    }
}
