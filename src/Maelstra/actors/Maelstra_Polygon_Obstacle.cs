using Maelstra.Platform.Physics;

namespace Maelstra.Actors;

/// <summary>The area of the object's polygon collider.</summary>
public sealed class Maelstra_Polygon_Obstacle : Maelstra_Fan_Obstacle<PolygonCollider2D>;
