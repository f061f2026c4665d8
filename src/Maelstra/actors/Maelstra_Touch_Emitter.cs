using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// Every touch on the screen adds dye under the finger; a moving touch also pushes the fluid along its
/// movement. Runs after all per-frame work, so its velocity is carried by the next frame's step.
/// </summary>
public sealed class Maelstra_Touch_Emitter : Component
{
    /// <summary>Ray casts reach this far into the scene, in world units.</summary>
    internal const float MaxRayDistance = 100f;

    public float m_velocityStrength = 10f;
    public float m_velocityRadius = 5f;
    public float m_particlesStrength = 1f;
    public float m_particlesRadius = 5f;
    public Main_Fluid_Simulation? m_fluid;
    internal Collider? m_tempCol;
    internal MeshRenderer? m_tempRend;
    internal MeshRenderer? m_tempRend1;

    // Working values of the last processed touch; kept as fields so that the touch loop allocates nothing.
    internal Touch touch;
    internal Ray ray;
    internal RaycastHit hitInfo;
    internal Vector3 direction;
    internal float fWidth;
    internal float fRadius;

    protected internal override void Start()
    {
        // No guard: a scene without a simulation reference is a scene error, and the engine reports it.
        FluidPlane.Find(m_fluid!, out m_tempCol, out m_tempRend);
        m_tempRend1 = m_tempRend;
    }

    protected internal override void LateUpdate()
    {
        var input = Engine.Input;
        // The count is read again before every pass.
        for (var i = 0; i < input.TouchCount; i++)
        {
            touch = input.GetTouch(i);
            ray = Camera.Main!.ScreenPointToRay(new Vector3(touch.Position.X, touch.Position.Y, 0f));
            if (!m_tempCol!.Raycast(ray, out hitInfo, MaxRayDistance))
                continue;

            var fluid = m_fluid!;
            fWidth = m_tempRend!.WorldBounds.Extents.X * 2f;
            fRadius = m_particlesRadius * (float)fluid.GetParticlesWidth() / fWidth;
            fluid.AddParticles(hitInfo.TextureCoord, fRadius, m_particlesStrength * Time.DeltaTime);

            if (touch.Phase != TouchPhase.Moved)
                continue;
            direction = new Vector3(touch.DeltaPosition.X, touch.DeltaPosition.Y, 0f) * m_velocityStrength * touch.DeltaTime;
            fWidth = m_tempRend1!.WorldBounds.Extents.X * 2f;
            fRadius = m_velocityRadius * (float)fluid.GetWidth() / fWidth;
            fluid.AddVelocity(hitInfo.TextureCoord, new Vector2(direction.X, direction.Y), fRadius);
        }
    }
}
