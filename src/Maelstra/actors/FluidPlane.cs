using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// What the emitters share about the simulation's display plane: its collider and renderer, its width,
/// and for the placed emitters the ray from their object onto it and their radius.
/// </summary>
internal static class FluidPlane
{
    /// <summary>A placed emitter reaches the plane only from this close, in world units.</summary>
    public const float MaxDistance = 10f;

    /// <summary>The collider and renderer of the simulation's object, which emitters cache before their first frame.</summary>
    public static void Find(Main_Fluid_Simulation fluid, out Collider? collider, out MeshRenderer? renderer)
    {
        var fluidObject = fluid.SceneObject;
        collider = fluidObject.GetComponent<Collider>();
        renderer = fluidObject.GetComponent<MeshRenderer>();
    }

    /// <summary>The ray from a world position along world +z, toward the plane.</summary>
    public static Ray From(Transform transform) => new(transform.Position, Vector3.UnitZ);

    /// <summary>The larger of local scale x and y when the scale sets the size, else the fixed radius (world units).</summary>
    public static float Radius(Transform transform, bool useScaleAsSize, float radius)
    {
        if (!useScaleAsSize)
            return radius;
        var scale = transform.LocalScale;
        return MathF.Max(scale.X, scale.Y);
    }

    /// <summary>Plane width in world units: twice the x half-extent of the renderer's world bounds.</summary>
    public static float PlaneWidth(MeshRenderer renderer) => renderer.WorldBounds.Extents.X * 2f;
}
