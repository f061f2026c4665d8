namespace Maelstra.Platform.Physics;

/// <summary>Where a ray met a collider: the world point, its distance from the ray's origin, the surface normal and texture coordinate there.</summary>
public readonly record struct RaycastHit(Vector3 Point, float Distance, Vector3 Normal, Vector2 TextureCoord, Collider? Collider);
