using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// Every touch on the screen adds dye under the finger; a moving touch also pushes the fluid along its
/// movement, both laid along the path it travelled since its previous sample. Runs after all per-frame work, so its velocity is carried by the next frame's step.
/// </summary>
public sealed class Maelstra_Touch_Emitter : Component
{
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
    internal float fWidth, fRadius;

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
            if (!FluidPlane.CastFromScreen(m_tempCol!, new Vector3(touch.Position, 0f), out ray, out hitInfo))
                continue;

            var fluid = m_fluid!;
            var to = hitInfo.TextureCoord;
            // A moving touch travelled from its previous sample: inject along that path, not only at its end.
            var moved = touch.Phase == TouchPhase.Moved;
            var from = moved ? StrokePath.FromScreen(m_tempCol!, touch.Position - touch.DeltaPosition, to) : to;
            fRadius = FluidPlane.Cells(m_particlesRadius, fluid.GetParticlesWidth(), m_tempRend!, out fWidth);
            StrokePath.AddParticles(fluid, from, to, fRadius, m_particlesStrength * Time.DeltaTime);

            if (!moved)
                continue;
            direction = new Vector3(touch.DeltaPosition.X, touch.DeltaPosition.Y, 0f) * m_velocityStrength * touch.DeltaTime;
            fRadius = FluidPlane.Cells(m_velocityRadius, fluid.GetWidth(), m_tempRend1!, out fWidth);
            StrokePath.AddVelocity(fluid, from, to, new Vector2(direction.X, direction.Y), fRadius);
        }
    }
}
