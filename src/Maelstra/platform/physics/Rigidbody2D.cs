namespace Maelstra.Platform.Physics;

/// <summary>
/// A body that moves its object in the x-y plane by its velocity at every fixed step, slowed by linear
/// drag. It has no gravity and meets no other bodies: what pushes it is whatever changes its velocity.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>World units per second.</summary>
    [SceneSetting]
    public Vector2 Velocity { get; set; }

    /// <summary>Linear drag: the velocity loses drag × dt of itself per step (as 1 / (1 + drag × dt)).</summary>
    [SceneSetting]
    public float Drag { get; set; }

    protected internal override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        if (Drag > 0f)
            Velocity /= 1f + Drag * dt;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
    }
}
