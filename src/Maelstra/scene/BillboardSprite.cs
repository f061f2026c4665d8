using Maelstra.Platform.Rendering;

namespace Maelstra.Scene;

/// <summary>Keeps its object facing the main camera: looking the same way as the camera, or looking at it.</summary>
public sealed class BillboardSprite : Component
{
    public Transform? MyCameraTransform;
    public Transform? MyTransform;
    public bool alignNotLook = true;

    protected internal override void Start()
    {
        MyTransform = Transform;
        MyCameraTransform = Camera.Main?.Transform;
    }

    protected internal override void LateUpdate()
    {
        var camera = MyCameraTransform!;
        var own = MyTransform!;
        own.Rotation = alignNotLook
            ? Transform.LookRotation(camera.Forward, Vector3.UnitY)
            : Transform.LookRotation(camera.Position - own.Position, Vector3.UnitY);
    }
}
