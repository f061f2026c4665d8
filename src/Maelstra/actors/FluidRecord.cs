using Maelstra.Platform.Gestures;
using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Actors;

/// <summary>
/// Stirs the fluid along finger strokes while finger recording is on: every finger on the screen adds
/// dye under itself and pushes the fluid by its movement since the last frame, held fingers included
/// (with a push of zero), both laid along the path it travelled. Runs after all per-frame work, like the touch emitter.
/// </summary>
public sealed class FluidRecord : Component
{
    public float m_velocityStrength = 1f;
    public float m_velocityRadius = 1f;
    public float m_particlesStrength = 1f;
    public float m_particlesRadius = 1f;
    public Main_Fluid_Simulation? m_fluid;
    internal Collider? m_tempCol;
    internal MeshRenderer? m_tempRend;
    internal MeshRenderer? m_tempRend1;

    // Working values of the last processed finger; fields, so that the loop allocates nothing.
    internal Finger? touch;
    internal Ray ray;
    internal RaycastHit hitInfo;
    internal Vector3 direction;
    internal float fWidth, fRadius;

    private FingerHandlers? _handlers;

    protected internal override void OnEnable() => (_handlers ??= new FingerHandlers(OnFingerDown, OnFingerSet, OnFingerUp)).Subscribe(Engine.Fingers);

    protected internal override void OnDisable() => _handlers?.Unsubscribe(Engine.Fingers);

    public void OnFingerDown(Finger finger)
    {
    }

    public void OnFingerSet(Finger finger)
    {
    }

    public void OnFingerUp(Finger finger)
    {
    }

    protected internal override void Start()
    {
        FluidPlane.Find(m_fluid!, out m_tempCol, out m_tempRend);
        m_tempRend1 = m_tempRend;
    }

    protected internal override void LateUpdate()
    {
        // Read every frame: a change of the preference takes effect on the next frame.
        if (!AndroidPreferences.instance.fingersRecord)
            return;
        var fingers = Engine.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            touch = fingers[i];
            if (!FluidPlane.CastFromScreen(m_tempCol!, new Vector3(touch.ScreenPosition, 0f), out ray, out hitInfo))
                continue;

            var fluid = m_fluid!;
            var to = hitInfo.TextureCoord;
            var delta = touch.ScreenDelta;
            // Laid along the path the finger travelled since the last frame, not only at its end.
            var from = delta == Vector2.Zero ? to : StrokePath.FromScreen(m_tempCol!, touch.ScreenPosition - delta, to);
            fRadius = FluidPlane.Cells(m_particlesRadius, fluid.GetParticlesWidth(), m_tempRend!, out fWidth);
            StrokePath.AddParticles(fluid, from, to, fRadius, m_particlesStrength * Time.DeltaTime);

            // No time factor: the same movement per frame pushes equally hard at any frame rate.
            direction = new Vector3(delta.X, delta.Y, 0f) * m_velocityStrength;
            fRadius = FluidPlane.Cells(m_velocityRadius, fluid.GetWidth(), m_tempRend1!, out fWidth);
            StrokePath.AddVelocity(fluid, from, to, new Vector2(direction.X, direction.Y), fRadius);
        }
    }
}
