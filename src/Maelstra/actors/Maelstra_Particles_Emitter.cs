using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// Adds dye under its object every step, wherever the object is: the point straight ahead of it
/// along world +z on the display plane, sized by the object's scale or a fixed radius. On an object
/// moved along a stroke (see <see cref="StrokeTrail"/>) the dye is laid along the path it moved.
/// </summary>
public sealed class Maelstra_Particles_Emitter : PhasedActor
{
    public states updateMode = states.Update;
    public Main_Fluid_Simulation? m_mainSimulation;
    public bool m_useScaleAsSize = true;
    public float m_radius = 0.1f;
    public float m_strength = 1f;

    /// <summary>Editor drawing only; the running wallpaper draws nothing for it.</summary>
    public bool m_showGizmo;

    internal Collider? m_tempCol;
    internal MeshRenderer? m_tempRend;
    internal Ray ray;
    internal RaycastHit hitInfo;

    /// <summary>While set the emitter injects nothing.</summary>
    public bool bdone;

    internal float fWidth, fRadius;

    // Where the last injection landed, for a mover whose trail says its move went on from there.
    private Vector2? _lastHit;

    protected internal override void Start()
    {
        // A scene without a simulation is allowed: the emitter then does nothing. One set later is found on first use.
        FluidPlane.FindOnce(m_mainSimulation, ref m_tempCol, ref m_tempRend);
    }

    protected override states WorkPhase => updateMode;

    protected override void Work() => ManipulateParticles();

    public float GetRadius() => FluidPlane.Radius(Transform, m_useScaleAsSize, m_radius);

    /// <summary>One dye injection at the object's place on the plane; nothing when the ray misses it.</summary>
    public void ManipulateParticles()
    {
        var fluid = m_mainSimulation;
        if (fluid is null || bdone)
            return;
        FluidPlane.FindOnce(fluid, ref m_tempCol, ref m_tempRend);
        if (!FluidPlane.CastAhead(m_tempCol!, Transform.Position, FluidPlane.ObjectReach, out ray, out hitInfo))
        {
            _lastHit = null;
            return;
        }
        var to = hitInfo.TextureCoord;
        var from = _lastHit is { } last && StrokeTrail.Along(SceneObject) ? last : to;
        fRadius = FluidPlane.Cells(GetRadius(), fluid.GetParticlesWidth(), m_tempRend!, out fWidth);
        StrokePath.AddParticles(fluid, from, to, fRadius, m_strength * Time.DeltaTime);
        _lastHit = to;
    }
}
