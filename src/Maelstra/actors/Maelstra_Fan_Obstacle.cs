using Maelstra.Platform.Physics;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// The area spanned by the points of the object's own 2D collider, stamped as a fan of triangles around
/// point 0: once as a static obstacle, or after every frame's step as a moving one. The edge and polygon
/// obstacles differ only in the kind of collider they read.
/// </summary>
public abstract class Maelstra_Fan_Obstacle<TCollider> : PhasedActor where TCollider : Collider2D
{
    /// <summary>The line a static obstacle logs when it is stamped: at debug level, since a user has no use for it.</summary>
    public const string StaticStampMessage = "sdf";

    /// <summary>Fixed: the fan is stamped after the step of the frame, so the next step sees it.</summary>
    public readonly states updateMode = states.LateUpdate;

    public Main_Fluid_Simulation? m_fluid;
    public float distance = 10f;
    public bool m_bInitialised;
    public bool m_isStatic;
    internal TCollider? m_collider;
    internal Collider? m_tempCol;

    // Working values of the last pass: the rays and hits of point 0, the previous corner and the current one.
    internal Ray ray1, ray2, ray3;
    internal RaycastHit h1, h2, h3;
    internal Vector2[]? points;

    protected internal override void Start()
    {
        m_tempCol = FluidPlane.FindCollider(m_fluid);
        m_collider = GetComponent<TCollider>();
    }

    protected override states WorkPhase => updateMode;

    protected override void Work() => StartBlock();

    /// <summary>A static obstacle is stamped on its first step only; a moving one on every step.</summary>
    public void StartBlock()
    {
        if (!m_bInitialised)
        {
            if (m_isStatic)
            {
                Block(true);
                Log.LogDebug(StaticStampMessage);
            }
            m_bInitialised = true;
        }
        if (!m_isStatic)
            Block(false);
    }

    /// <summary>Stamps the triangles (0, 1, 2), (0, 2, 3), ... of the collider's points.</summary>
    public void Block(bool bStatic)
    {
        if (m_collider is null || m_fluid is null)
            return;
        points = m_collider.Points;
        if (points.Length < 3)
            return;
        if (!CastCorner(0, out ray1, out h1) || !CastCorner(1, out ray2, out h2))
            return;
        for (var k = 2; k < points.Length; k++)
        {
            // A corner off the plane is left out: the fan goes on from the last corner that hit, rather
            // than from an empty hit at the plane's origin.
            if (!CastCorner(k, out ray3, out h3))
                continue;
            m_fluid.AddObstacleTriangle(h1.TextureCoord, h2.TextureCoord, h3.TextureCoord, bStatic);
            h2 = h3;
        }
    }

    private bool CastCorner(int k, out Ray ray, out RaycastHit hit)
    {
        var p = points![k];
        return FluidPlane.CastAhead(m_tempCol!, Transform.TransformPoint(new Vector3(p.X, p.Y, 0f)), distance, out ray, out hit);
    }
}
