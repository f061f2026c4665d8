using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// The mouse pointer stirs the fluid: button 0 held adds dye under it, a drag with button 1 pushes the
/// fluid along the drag (the other way while button 0 is held too); with <see cref="m_alwaysOn"/> both
/// happen every step without any button. Both are laid along the path the pointer travelled since the
/// previous step.
/// </summary>
public sealed class Maelstra_Mouse_Emitter : PhasedActor
{
    public Main_Fluid_Simulation? m_fluid;
    public states updateMode = states.Update;
    public bool m_alwaysOn;
    [WorkingState] public Vector3 m_previousMousePosition;
    public float m_velocityStrength = 10f;
    public float m_velocityRadius = 5f;
    public float m_particlesStrength = 1f;
    public float m_particlesRadius = 5f;
    internal Collider? m_tempCol;
    internal MeshRenderer? m_tempRend;

    // Working values of the last step; fields, so that a step allocates nothing.
    internal Ray ray;
    internal RaycastHit hitInfo;
    internal float fWidth, fRadius;
    internal Vector3 direction;
    internal Vector3 m_mousePos;

    // Where the previous step's dye and push were laid, while those stages ran in it: a stroke goes on
    // from there. Null when the stage did not run, so a new press starts where the pointer is.
    private Vector2? _dyeFrom;
    private bool _pushing;

    protected internal override void Start()
    {
        FluidPlane.Find(m_fluid!, out m_tempCol, out m_tempRend);
    }

    protected override states WorkPhase => updateMode;

    protected override void Work() => ManipulateParticles();

    /// <summary>One step of pointer handling: dye, then the drag anchor, then velocity.</summary>
    public void ManipulateParticles()
    {
        var input = Engine.Input;
        var fluid = m_fluid!;

        if (input.GetMouseButton(0) || m_alwaysOn)
        {
            m_mousePos = new Vector3(input.MousePosition.X, input.MousePosition.Y, 0f);
            if (CastPointer())
            {
                var to = hitInfo.TextureCoord;
                var from = _dyeFrom is { } previous ? StrokePath.FromScreen(m_tempCol!, previous, to) : to;
                fRadius = FluidPlane.Cells(m_particlesRadius, fluid.GetParticlesWidth(), m_tempRend!, out fWidth);
                StrokePath.AddParticles(fluid, from, to, fRadius, m_particlesStrength * Time.DeltaTime);
            }
            _dyeFrom = new Vector2(m_mousePos.X, m_mousePos.Y);
        }
        else
        {
            _dyeFrom = null;
        }

        if (input.GetMouseButtonDown(1))
            m_previousMousePosition = input.MousePosition;

        if (input.GetMouseButton(1) || m_alwaysOn)
        {
            m_mousePos = new Vector3(input.MousePosition.X, input.MousePosition.Y, 0f);
            if (CastPointer())
            {
                direction = (input.MousePosition - m_previousMousePosition) * m_velocityStrength * Time.DeltaTime;
                var velocity = new Vector2(direction.X, direction.Y);
                if (input.GetMouseButton(0))
                    velocity = -velocity;
                var to = hitInfo.TextureCoord;
                // The anchor is a path's start only once a stage has set it: the first always-on step measures from the origin.
                var from = _pushing ? StrokePath.FromScreen(m_tempCol!, new Vector2(m_previousMousePosition.X, m_previousMousePosition.Y), to) : to;
                fRadius = FluidPlane.Cells(m_velocityRadius, fluid.GetWidth(), m_tempRend!, out fWidth);
                StrokePath.AddVelocity(fluid, from, to, velocity, fRadius);
            }
            m_previousMousePosition = input.MousePosition;
            _pushing = true;
        }
        else
        {
            _pushing = false;
        }
    }

    private bool CastPointer() => FluidPlane.CastFromScreen(m_tempCol!, m_mousePos, out ray, out hitInfo);
}
