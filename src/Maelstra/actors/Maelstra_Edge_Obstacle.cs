using Maelstra.Platform.Physics;

namespace Maelstra.Actors;

/// <summary>The area spanned by the points of the object's edge collider, its line closed back to point 0.</summary>
public sealed class Maelstra_Edge_Obstacle : Maelstra_Fan_Obstacle<EdgeCollider2D>;
