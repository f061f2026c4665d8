using Maelstra.Platform.Physics;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// Lets its object drift with the fluid: each step it samples the cached velocity under the object,
/// turns it from grid cells into world units and moves the object by it, through its transform or its
/// 2D rigid body.
/// </summary>
public sealed class Maelstra_Flow_Follow : PhasedActor
{
    public const string CacheWarning = "\"Cache Velocity\" must be set to true on the FluidSumulator component to use the Fluid Follower.";

    public bool useRigidbody;
    public float lerpSpeed;
    public states updateMode = states.FixedUpdate;
    public Main_Fluid_Simulation? m_fluid;
    public float m_Weight = 0.1f;
    public float distance = 10f;
    internal Collider? m_tempCol;
    internal Rigidbody2D? rig;

    // Values of the last step.
    internal Ray ray;
    internal RaycastHit m_HitInfo;
    internal Vector2 m_FluidSSize;
    internal Vector2 m_velocityInFluidSpace;
    internal Vector2 m_PosInFluidSpace;
    internal Vector2 m_WorldVelocity;

    protected internal override void Start()
    {
        if (useRigidbody)
        {
            rig = GetComponent<Rigidbody2D>();
            if (rig is null)
                Log.LogWarning($"{SceneObject.Name}: {nameof(Maelstra_Flow_Follow)} has {nameof(useRigidbody)} set but no {nameof(Rigidbody2D)}; it moves the object itself");
        }
        m_tempCol = FluidPlane.FindCollider(m_fluid);
        if (m_fluid != null && !m_fluid.m_cacheVelocity)
            Log.LogWarning(CacheWarning);
    }

    protected override states WorkPhase => updateMode;

    protected override void Work() => UpdatePosition();

    /// <summary>One movement step with the flow under the object.</summary>
    public void UpdatePosition()
    {
        var fluid = m_fluid;
        if (fluid is null)
            return;
        if (m_tempCol is null || !FluidPlane.CastAhead(m_tempCol, Transform.Position, distance, out ray, out m_HitInfo))
            return;

        int width = fluid.GetWidth(), height = fluid.GetHeight();
        m_FluidSSize = new Vector2(width, height);
        m_PosInFluidSpace = new Vector2(m_HitInfo.TextureCoord.X * width, m_HitInfo.TextureCoord.Y * height);
        // A hit on the far edge (coordinate exactly 1) reads the last cell, not one past the grid.
        var x = Math.Clamp((int)m_PosInFluidSpace.X, 0, width - 1);
        var y = Math.Clamp((int)m_PosInFluidSpace.Y, 0, height - 1);
        var dt = Time.DeltaTime;
        m_velocityInFluidSpace = fluid.GetVelocity(x, y) * dt;
        var renderSize = fluid.GetRenderSize();
        m_WorldVelocity = new Vector2(
            m_velocityInFluidSpace.X * renderSize.X / m_FluidSSize.X,
            m_velocityInFluidSpace.Y * renderSize.Y / m_FluidSSize.Y);

        // The blend grows from no movement at factor 0 to the whole world velocity at factor 1.
        var blend = Math.Clamp(lerpSpeed, 0f, 1f) * m_WorldVelocity;
        if (useRigidbody && rig is { } body)
        {
            body.Velocity += blend * dt / m_Weight;
        }
        else
        {
            Transform.Position += new Vector3(blend, 0f) * dt / m_Weight;
        }
    }
}
