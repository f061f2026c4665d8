namespace Maelstra.Platform.Physics;

/// <summary>An open line through its points; a new one is a single segment one unit long.</summary>
public sealed class EdgeCollider2D() : Collider2D([new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f)]);
