namespace Maelstra.Platform.Physics;

/// <summary>A shape that rays can be cast against, one collider at a time.</summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Casts <paramref name="ray"/> against this collider alone. True when it hits within
    /// <paramref name="maxDistance"/> world units of the ray's origin; <paramref name="hit"/> is default otherwise.
    /// A disabled collider is hit by nothing.
    /// </summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);
}
