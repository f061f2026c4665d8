using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// A solid disc centred on the object, stamped into the obstacle map after every frame's step, so that
/// it follows the object wherever it moves and however it is scaled.
/// </summary>
public sealed class Maelstra_Circle_Obstacle : Component
{
    public Main_Fluid_Simulation? m_FluidSimulator;
    public bool m_useScaleAsSize = true;
    public float m_radius = 0.1f;
    public bool m_showGizmo;
    internal Collider? m_tempCol;
    internal MeshRenderer? m_tempRend;

    // Working values of the last stamp.
    internal Ray ray;
    internal RaycastHit hitInfo;
    internal float fWidth, fRadius;

    protected internal override void Start()
    {
        FluidPlane.FindOnce(m_FluidSimulator, ref m_tempCol, ref m_tempRend);
    }

    protected internal override void LateUpdate()
    {
        // Without a simulation (or one without a plane) there is nothing to stamp into, as for the
        // edge and polygon obstacles; an error here would repeat every frame.
        var fluid = m_FluidSimulator;
        if (fluid is null || m_tempCol is null || m_tempRend is null)
            return;
        if (!FluidPlane.CastAhead(m_tempCol, Transform.Position, FluidPlane.ObjectReach, out ray, out hitInfo))
            return;
        fRadius = FluidPlane.Cells(GetRadius(), fluid.GetWidth(), m_tempRend, out fWidth);
        fluid.AddObstacleCircle(hitInfo.TextureCoord, fRadius, false);
    }

    /// <summary>
    /// Radius in world units: the larger of the world scale's x and y (parents included) when the scale is
    /// the size, else <see cref="m_radius"/>.
    /// </summary>
    public float GetRadius()
    {
        if (!m_useScaleAsSize)
            return m_radius;
        var scale = Transform.LossyScale;
        return MathF.Max(scale.X, scale.Y);
    }
}
