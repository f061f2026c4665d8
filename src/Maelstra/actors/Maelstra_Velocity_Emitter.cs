using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// Pushes the fluid at its object's place on the display plane: along the object's own up axis, or,
/// with <see cref="m_velocityFromMovement"/>, against the way the object moves (along it with
/// <see cref="oposeDirMove"/>). The direction is taken in the per-frame phase, the push made after it.
/// On an object moved along a stroke (see <see cref="StrokeTrail"/>) the push is laid along the path it moved.
/// </summary>
public sealed class Maelstra_Velocity_Emitter : Component
{
    // The engine's approximate vector equality: squared length of the difference below this.
    private const float ZeroSquared = 1e-10f;

    public Main_Fluid_Simulation? m_fluid;
    public bool m_useScaleAsSize = true;
    public bool m_velocityFromMovement;
    public float m_fluidVelocitySpeed = 1f;
    public float m_radius = 0.1f;

    /// <summary>Editor drawing only; the running wallpaper draws nothing for it.</summary>
    public bool m_showGizmo;

    [WorkingState] public Vector3 m_direction;
    [WorkingState] public Vector3 m_speed;
    [WorkingState] public Vector3 m_prevPosition;
    internal Collider? m_tempCol;
    internal MeshRenderer? m_tempRend;
    internal Ray ray;
    internal RaycastHit hitInfo;
    internal float fWidth, fRadius;
    public bool oposeDirMove;

    // Where the last push landed, for a mover whose trail says its move went on from there.
    private Vector2? _lastHit;

    protected internal override void Start()
    {
        // A scene without a simulation is allowed: the emitter then does nothing. One set later is found on first use.
        FluidPlane.FindOnce(m_fluid, ref m_tempCol, ref m_tempRend);
        m_prevPosition = Transform.Position;
        m_direction = GetDirection();
    }

    protected internal override void Update() => UpdateValues();

    protected internal override void LateUpdate()
    {
        var fluid = m_fluid;
        // Not moved, so the last push still lies where the object is.
        if (fluid is null || IsZero(m_speed))
            return;
        FluidPlane.FindOnce(fluid, ref m_tempCol, ref m_tempRend);
        if (!FluidPlane.CastAhead(m_tempCol!, Transform.Position, FluidPlane.ObjectReach, out ray, out hitInfo))
        {
            _lastHit = null;
            return;
        }
        var to = hitInfo.TextureCoord;
        var from = _lastHit is { } last && StrokeTrail.Along(SceneObject) ? last : to;
        fRadius = FluidPlane.Cells(GetRadius(), fluid.GetWidth(), m_tempRend!, out fWidth);
        StrokePath.AddVelocity(fluid, from, to, new Vector2(-m_speed.X, -m_speed.Y), fRadius);
        _lastHit = to;
    }

    /// <summary>The movement since the previous update (reversed with <see cref="oposeDirMove"/>), or the object's local down axis.</summary>
    public Vector3 GetDirection()
    {
        if (m_velocityFromMovement)
        {
            var moved = Transform.Position - m_prevPosition;
            return oposeDirMove ? -moved : moved;
        }
        return Vector3.Transform(-Vector3.UnitY, Transform.Rotation);
    }

    public float GetRadius() => FluidPlane.Radius(Transform, m_useScaleAsSize, m_radius);

    /// <summary>This frame's direction and velocity, then the position the next frame's movement is measured from.</summary>
    public void UpdateValues()
    {
        m_direction = GetDirection();
        if (!IsZero(m_direction))
        {
            // A vector too short to have a direction becomes zero rather than noise.
            m_direction = m_direction.Length() > 1e-5f ? Vector3.Normalize(m_direction) : Vector3.Zero;
            m_speed = m_direction * m_fluidVelocitySpeed * Time.DeltaTime;
        }
        else
        {
            m_speed = Vector3.Zero;
        }
        m_prevPosition = Transform.Position;
    }

    private static bool IsZero(Vector3 v) => v.LengthSquared() < ZeroSquared;
}
