using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Actors;

/// <summary>
/// What every actor does with the simulation's display plane: find its collider and renderer, cast a ray
/// onto it, and turn a world radius into cells of a grid laid across it. The actors keep what they find
/// and hit in their own fields; only the finding, casting and converting live here.
/// </summary>
internal static class FluidPlane
{
    /// <summary>Rays from a screen point reach this far into the scene, in world units.</summary>
    public const float ScreenReach = 100f;

    /// <summary>A placed actor reaches the plane only from this close, in world units.</summary>
    public const float ObjectReach = 10f;

    /// <summary>The collider and renderer of the simulation's object, which actors cache before their first frame.</summary>
    public static void Find(Main_Fluid_Simulation fluid, out Collider? collider, out MeshRenderer? renderer)
    {
        collider = FindCollider(fluid);
        renderer = fluid.SceneObject.GetComponent<MeshRenderer>();
    }

    /// <summary>
    /// As <see cref="Find"/> while no collider has been found yet; nothing without a simulation, so an actor
    /// whose simulation is set later finds the plane on first use.
    /// </summary>
    public static void FindOnce(Main_Fluid_Simulation? fluid, ref Collider? collider, ref MeshRenderer? renderer)
    {
        if (fluid is not null && collider is null)
            Find(fluid, out collider, out renderer);
    }

    /// <summary>The collider of the simulation's object, for actors that need no plane width; null without a simulation.</summary>
    public static Collider? FindCollider(Main_Fluid_Simulation? fluid) => fluid?.SceneObject.GetComponent<Collider>();

    /// <summary>The main camera's ray through a screen point (pixels, z = 0), cast onto the plane.</summary>
    public static bool CastFromScreen(Collider plane, Vector3 screenPoint, out Ray ray, out RaycastHit hit)
    {
        ray = Camera.Main!.ScreenPointToRay(screenPoint);
        return plane.Raycast(ray, out hit, ScreenReach);
    }

    /// <summary>The ray from a world point along world +z, toward the plane, cast within <paramref name="reach"/> world units.</summary>
    public static bool CastAhead(Collider plane, Vector3 worldPoint, float reach, out Ray ray, out RaycastHit hit)
    {
        ray = new Ray(worldPoint, Vector3.UnitZ);
        return plane.Raycast(ray, out hit, reach);
    }

    /// <summary>
    /// A world radius in cells of a grid <paramref name="gridWidth"/> cells across the plane; the plane's
    /// width, read afresh, goes to <paramref name="planeWidth"/>.
    /// </summary>
    public static float Cells(float worldRadius, int gridWidth, MeshRenderer renderer, out float planeWidth)
    {
        planeWidth = PlaneWidth(renderer);
        return worldRadius * (float)gridWidth / planeWidth;
    }

    /// <summary>The larger of local scale x and y when the scale sets the size, else the fixed radius (world units).</summary>
    public static float Radius(Transform transform, bool useScaleAsSize, float radius)
    {
        if (!useScaleAsSize)
            return radius;
        var scale = transform.LocalScale;
        return MathF.Max(scale.X, scale.Y);
    }

    /// <summary>Plane width in world units: twice the x half-extent of the renderer's world bounds.</summary>
    private static float PlaneWidth(MeshRenderer renderer) => renderer.WorldBounds.Extents.X * 2f;
}
