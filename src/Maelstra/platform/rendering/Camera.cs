namespace Maelstra.Platform.Rendering;

/// <summary>
/// A camera looking along its object's +z with +y up, over the engine's whole screen: perspective by
/// default, orthographic when <see cref="Orthographic"/> is set. Screen points are pixels with the origin
/// at the bottom left, y up.
/// </summary>
public sealed class Camera : Component
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Vertical field of view in degrees.</summary>
    [SceneSetting]
    public float FieldOfView { get; set; } = 60f;

    [SceneSetting]
    public float NearClipPlane { get; set; } = 0.3f;

    [SceneSetting]
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Parallel projection instead of perspective: the view is <see cref="OrthographicSize"/> × 2 world units tall.</summary>
    [SceneSetting]
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when <see cref="Orthographic"/> is set.</summary>
    [SceneSetting]
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The main camera of the engine running on this thread; null when it has none.</summary>
    public static Camera? Main => Engine.Current is { } engine ? MainOf(engine) : null;

    /// <summary>The first enabled camera on an active object, in creation order.</summary>
    public static Camera? MainOf(Engine engine)
    {
        // Index loops: this runs for every touch of every frame and must not allocate enumerators.
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveInHierarchy)
                continue;
            var components = obj.Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is Camera { IsActiveAndEnabled: true } camera)
                    return camera;
        }
        return null;
    }

    /// <summary>Width over height of the screen the camera draws on.</summary>
    public float Aspect
    {
        get
        {
            var screen = Engine.Screen;
            return screen.Height > 0 && screen.Width > 0 ? screen.Width / (float)screen.Height : 1f;
        }
    }

    /// <summary>
    /// The ray from the camera through a screen point (z is ignored); it starts on the near plane, as a
    /// pick ray should, so nothing behind the near plane is hit.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 pixel)
    {
        if (Orthographic)
            return new Ray(OrthographicOrigin(pixel) + Transform.Forward * NearClipPlane, Transform.Forward);
        var through = ViewDirection(pixel);
        return new Ray(Transform.Position + through * NearClipPlane, through);
    }

    /// <summary>The world point under a screen point, <c>pixel.Z</c> world units in front of the camera along its view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixel) =>
        Orthographic
            ? OrthographicOrigin(pixel) + Transform.Forward * pixel.Z
            : Transform.Position + ViewDirection(pixel) * pixel.Z;

    /// <summary>The screen point of a world point, with z its depth along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rotation = Transform.Rotation;
        var offset = world - Transform.Position;
        var depth = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitZ, rotation));
        // Perspective divides by depth; a parallel view has the same half height at every depth.
        var halfHeight = Orthographic ? OrthographicSize : depth * TanHalfFieldOfView;
        var ndcX = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, rotation)) / (halfHeight * Aspect);
        var ndcY = Vector3.Dot(offset, Vector3.Transform(Vector3.UnitY, rotation)) / halfHeight;
        var screen = Engine.Screen;
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (ndcY + 1f) * 0.5f * screen.Height, depth);
    }

    private float TanHalfFieldOfView => MathF.Tan(FieldOfView * 0.5f * DegreesToRadians);

    /// <summary>The point on the camera's own plane under a screen point, in a parallel view.</summary>
    private Vector3 OrthographicOrigin(Vector3 pixel)
    {
        var screen = Engine.Screen;
        float width = Math.Max(screen.Width, 1), height = Math.Max(screen.Height, 1);
        var ndcX = 2f * pixel.X / width - 1f;
        var ndcY = 2f * pixel.Y / height - 1f;
        return Transform.Position + Transform.Right * (ndcX * OrthographicSize * Aspect) + Transform.Up * (ndcY * OrthographicSize);
    }

    /// <summary>The direction through a screen point, scaled so that its component along the view axis is 1.</summary>
    private Vector3 ViewDirection(Vector3 pixel)
    {
        var screen = Engine.Screen;
        float width = Math.Max(screen.Width, 1), height = Math.Max(screen.Height, 1);
        var ndcX = 2f * pixel.X / width - 1f;
        var ndcY = 2f * pixel.Y / height - 1f;
        var tanHalf = TanHalfFieldOfView;
        var rotation = Transform.Rotation;
        return Vector3.Transform(Vector3.UnitZ, rotation)
               + Vector3.Transform(Vector3.UnitX, rotation) * (ndcX * tanHalf * Aspect)
               + Vector3.Transform(Vector3.UnitY, rotation) * (ndcY * tanHalf);
    }
}
