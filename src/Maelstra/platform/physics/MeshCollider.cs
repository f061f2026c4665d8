using Maelstra.Platform.Rendering;

namespace Maelstra.Platform.Physics;

/// <summary>
/// The collision shape of the display plane: the square in the object's local x-z plane that its
/// <see cref="MeshRenderer"/> draws. The hit's texture coordinate runs 0..1 along local x (u) and local z (v),
/// so with the plane stood up facing the camera u goes right across its width and v up its height.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Side length in local units when the object has no renderer to take the plane's size from.</summary>
    [SceneSetting]
    public float Size { get; set; } = 10f;

    /// <summary>The side length actually used: the renderer's plane mesh when there is one.</summary>
    public float PlaneSize => SceneObject.GetComponent<MeshRenderer>()?.PlaneSize ?? Size;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled || ray.Direction == Vector3.Zero)
            return false;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;

        // An affine map keeps the ray parameter, so the local parameter is the world distance.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(direction.Y) < 1e-12f)
            return false;
        var distance = -origin.Y / direction.Y;
        if (!(distance >= 0f) || distance > maxDistance)
            return false;

        var size = PlaneSize;
        var half = size * 0.5f;
        var local = origin + direction * distance;
        if (MathF.Abs(local.X) > half || MathF.Abs(local.Z) > half)
            return false;

        // Normals go through the inverse transpose; scaled planes keep a true perpendicular.
        var normal = Vector3.TransformNormal(Vector3.UnitY, Matrix4x4.Transpose(toLocal));
        normal = normal == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(normal);
        var uv = new Vector2(0.5f + local.X / size, 0.5f + local.Z / size);
        hit = new RaycastHit(ray.GetPoint(distance), distance, normal, uv, this);
        return true;
    }
}
