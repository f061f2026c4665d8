using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Scene;

/// <summary>The objects of the default scene that callers reach for.</summary>
public sealed record DefaultSceneObjects(
    Camera Camera,
    SceneObject Plane,
    MeshRenderer Renderer,
    MeshCollider Collider,
    Main_Fluid_Simulation Fluid,
    Maelstra_Touch_Emitter TouchEmitter,
    Maelstra_Mouse_Emitter MouseEmitter);

/// <summary>
/// The built-in scene: a camera looking along +z at the display plane, the fluid on the plane, and the
/// touch and pointer emitters that stir it.
/// </summary>
public static class DefaultScene
{
    public const string Name = "default";

    public const float FieldOfView = 60f;

    /// <summary>
    /// Camera to plane distance. The plane fit below makes the plane about 25.5 / d view heights tall and
    /// wide whatever the field of view, so at 18 it still covers a 21:9 or 9:21 view rolled by 9 degrees
    /// (which allows up to 18.9) while showing as much of the fluid as that allows.
    /// </summary>
    public const float CameraDistance = 18f;

    /// <summary>Dye cells along the plane's long side.</summary>
    public const int DyeResolution = 512;

    /// <summary>Velocity cells along the plane's long side.</summary>
    public const int VelocityResolution = 256;

    /// <summary>
    /// Deep night blue into violet, rose and warm gold: dark where the fluid is clear, so a trail reads
    /// as light on black.
    /// </summary>
    public static Gradient CreateTheme() => new(
        [
            new GradientColorKey(new Color(0.016f, 0.018f, 0.045f), 0f),
            new GradientColorKey(new Color(0.10f, 0.08f, 0.36f), 0.22f),
            new GradientColorKey(new Color(0.45f, 0.14f, 0.62f), 0.45f),
            new GradientColorKey(new Color(0.92f, 0.30f, 0.46f), 0.68f),
            new GradientColorKey(new Color(1.00f, 0.68f, 0.32f), 0.86f),
            new GradientColorKey(new Color(1.00f, 0.95f, 0.78f), 1f),
        ],
        [new GradientAlphaKey(1f, 0f)]);

    /// <summary>Builds the scene into <paramref name="engine"/>, fitted to its screen.</summary>
    public static DefaultSceneObjects Build(Engine engine)
    {
        var camera = CreateCamera(engine);
        var (plane, renderer, collider, fluid) = CreateDisplayPlane(engine, DyeResolution, VelocityResolution);
        FitPlane(plane.Transform, camera.FieldOfView, engine.Screen.Width, engine.Screen.Height);

        // Speed 500 moves the fluid velocity x 8 cells per frame at 60 fps; the strengths below are in
        // step with that, so a drag carries the dye about as fast as the pointer moved.
        fluid.m_vorticityScale = 6f;
        fluid.m_velocityDissipation = 0.995f;
        fluid.m_densityDissipation = 0.996f;
        fluid.m_colourGradient = CreateTheme();

        var touch = engine.CreateObject("Touch Emitter").AddComponent<Maelstra_Touch_Emitter>();
        touch.m_fluid = fluid;
        touch.m_velocityStrength = 0.25f;
        touch.m_velocityRadius = 1.6f;
        touch.m_particlesStrength = 30f;
        touch.m_particlesRadius = 0.9f;

        var mouse = engine.CreateObject("Mouse Emitter").AddComponent<Maelstra_Mouse_Emitter>();
        mouse.m_fluid = fluid;
        mouse.m_velocityStrength = 0.25f;
        mouse.m_velocityRadius = 1.6f;
        mouse.m_particlesStrength = 10f;
        mouse.m_particlesRadius = 0.7f;

        return new DefaultSceneObjects(camera, plane, renderer, collider, fluid, touch, mouse);
    }

    /// <summary>The camera at (0, 0, -<see cref="CameraDistance"/>) looking along +z at the origin.</summary>
    public static Camera CreateCamera(Engine engine, float distance = CameraDistance, float fieldOfView = FieldOfView)
    {
        var obj = engine.CreateObject("Main Camera");
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -distance);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    /// <summary>
    /// The display plane at the origin, stood up so that its local x-z faces the camera: local x is world
    /// x, local z is world y, its normal points at the camera.
    /// </summary>
    public static (SceneObject Plane, MeshRenderer Renderer, MeshCollider Collider, Main_Fluid_Simulation Fluid) CreateDisplayPlane(
        Engine engine, int dyeResolution, int velocityResolution)
    {
        var plane = engine.CreateObject("Display Plane");
        plane.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var renderer = plane.AddComponent<MeshRenderer>();
        var collider = plane.AddComponent<MeshCollider>();
        var fluid = plane.AddComponent<Main_Fluid_Simulation>();
        fluid.m_nParticlesResolution = dyeResolution;
        fluid.m_nResolution = velocityResolution;
        return (plane, renderer, collider, fluid);
    }

    /// <summary>
    /// Scales the plane to the view and the screen's aspect with the wallpaper's fitting constants:
    /// h = tan(fov / 2), t = 1.724 h, scale (t W / H x 3.02, 1, t x 2.96).
    /// </summary>
    public static void FitPlane(Transform plane, float fieldOfView, int width, int height)
    {
        var h = MathF.Tan(fieldOfView * 0.5f * 0.017453292f);
        var t = h * 1.724f;
        plane.LocalScale = new Vector3(t * width / height * 3.02f, 1f, t * 2.96f);
    }
}
