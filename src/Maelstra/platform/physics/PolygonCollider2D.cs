namespace Maelstra.Platform.Physics;

/// <summary>A closed outline through its points; a new one is the unit square around the object's origin.</summary>
public sealed class PolygonCollider2D() : Collider2D(
[
    new Vector2(-0.5f, -0.5f),
    new Vector2(0.5f, -0.5f),
    new Vector2(0.5f, 0.5f),
    new Vector2(-0.5f, 0.5f),
]);
