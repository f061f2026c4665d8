using Maelstra.Platform.Rendering;

namespace Maelstra.Scene;

/// <summary>
/// Flies its object forward along its own x axis, steered with the left and right arrow keys, and wraps
/// it to the far side when it leaves the area drawn by <see cref="m_moveArea"/>.
/// </summary>
public sealed class ShipPlayerController : Component
{
    /// <summary>World units per second along the object's x axis.</summary>
    public float m_speed = 1f;

    /// <summary>Degrees per second while an arrow key is held.</summary>
    public float m_rotationSpeed = 1f;

    public MeshRenderer? m_moveArea;

    protected internal override void Update()
    {
        var input = Engine.Input;
        var dt = Time.DeltaTime;
        var turn = 0f;
        if (input.GetKey(Key.LeftArrow))
            turn += m_rotationSpeed * dt;
        if (input.GetKey(Key.RightArrow))
            turn -= m_rotationSpeed * dt;
        if (turn != 0f)
            Transform.LocalRotation = Quaternion.Concatenate(Transform.FromEuler(new Vector3(0f, 0f, turn)), Transform.LocalRotation);

        var position = Transform.Position + Transform.Right * (m_speed * dt);
        var area = m_moveArea!.WorldBounds;
        var min = area.Min;
        var max = area.Max;
        if (position.X > max.X)
            position.X = min.X;
        else if (position.X < min.X)
            position.X = max.X;
        if (position.Y > max.Y)
            position.Y = min.Y;
        else if (position.Y < min.Y)
            position.Y = max.Y;
        Transform.Position = position;
    }
}
