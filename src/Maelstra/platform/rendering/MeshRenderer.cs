namespace Maelstra.Platform.Rendering;

/// <summary>
/// Draws its object's mesh with a material. The mesh is a flat plane in the object's local x-z plane
/// (normal +y), of <see cref="PlaneSize"/> local units on each side.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Side length of the plane mesh in local units.</summary>
    [SceneSetting]
    public float PlaneSize { get; set; } = 10f;

    public Material? Material { get; set; }

    public Bounds LocalBounds => new(Vector3.Zero, new Vector3(PlaneSize, 0f, PlaneSize));

    /// <summary>The world-space box around the drawn plane.</summary>
    public Bounds WorldBounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);
}
