namespace Maelstra.Platform.Rendering;

/// <summary>A fluid's picture on the plane mesh that shows it: the plane says where, the view what.</summary>
public readonly record struct DisplayPlane(MeshRenderer Renderer, FluidView View)
{
    /// <summary>
    /// The engine's display planes this frame, in scene order, into <paramref name="planes"/>: every
    /// enabled plane on an active object whose material shows a fluid.
    /// </summary>
    public static void Collect(Engine engine, List<DisplayPlane> planes)
    {
        planes.Clear();
        // Index loops: this runs every frame and must not allocate enumerators.
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (!objects[i].ActiveInHierarchy)
                continue;
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is MeshRenderer { IsActiveAndEnabled: true, Material.Fluid: { } view } renderer)
                    planes.Add(new DisplayPlane(renderer, view));
        }
    }
}
