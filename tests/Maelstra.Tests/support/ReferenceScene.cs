using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Gestures;
using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Support;

/// <summary>The objects of the default scene that callers reach for.</summary>
public sealed record DefaultSceneObjects(
    Camera Camera,
    SceneObject Plane,
    MeshRenderer Renderer,
    MeshCollider Collider,
    Main_Fluid_Simulation Fluid,
    Maelstra_Touch_Emitter TouchEmitter,
    Maelstra_Mouse_Emitter MouseEmitter);

/// <summary>The default scene with its controller, as the wallpaper runs it.</summary>
public sealed record WallpaperSceneObjects(
    DefaultSceneObjects Scene,
    Manager Manager,
    OpenPreferences Gesture,
    AndroidPreferences Preferences,
    SceneObject FirstFinger,
    SceneObject SecondFinger,
    SceneObject AdditionalEmitters,
    AutoFPS Governor,
    Fps FrameTime);

/// <summary>
/// The default scene built in code, as it was before it shipped as a file: the reference that the file is
/// checked against, and the camera and display-plane pieces that smaller test scenes are made of.
/// Components are added object by object, as a scene file builds them: the engine runs them in the order
/// they were added, and the movers' emitters see where the replay put them only when it ran first.
/// </summary>
public static class ReferenceScene
{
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

    /// <summary>The swaying camera, the display plane fitted to the screen, and the touch and pointer emitters.</summary>
    private static DefaultSceneObjects BuildDisplay(Engine engine)
    {
        var camera = CreateCamera(engine);
        camera.SceneObject.AddComponent<RotateSinCos>();
        var (plane, renderer, collider, fluid) = CreateDisplayPlane(engine, DyeResolution, VelocityResolution);
        PlaneFit.Fit(plane.Transform, camera.FieldOfView, engine.Screen.Width, engine.Screen.Height);

        // Speed 500 moves the fluid velocity x 8 cells per frame at 60 fps; the touch and stroke pushes
        // below are light beside that, so a fast drag leaves its ribbon behind it, as the default scene does.
        fluid.m_vorticityScale = 6f;
        fluid.m_velocityDissipation = 0.995f;
        fluid.m_densityDissipation = 0.996f;
        fluid.m_colourGradient = CreateTheme();

        var touch = engine.CreateObject("Touch Emitter").AddComponent<Maelstra_Touch_Emitter>();
        touch.m_fluid = fluid;
        touch.m_velocityStrength = 0.09f;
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


    /// <summary>Movers wait this far in front of the plane, out of their emitters' reach, until a stroke is replayed.</summary>
    private static readonly Vector3 MoverRest = new(0f, 0f, -50f);

    /// <summary>Placed emitters sit this far in front of the plane (their rays reach 10).</summary>
    private const float EmitterDepth = -1f;

    /// <summary>
    /// The whole wallpaper scene: the finger objects (the stroke emitter and the movers that replay lifted
    /// strokes), the additional emitters, the frame-rate governor and the frame-time overlay (off), the camera
    /// sway, the controller with its tap gesture, the display watcher and the preference model, which comes
    /// last: its creation reads the store and hands over to the controller, which needs every reference.
    /// </summary>
    public static WallpaperSceneObjects Build(Engine engine)
    {
        var scene = BuildDisplay(engine);
        var fluid = scene.Fluid;

        // The touch emitter stays on outside these groups, so the screen always answers a touch; the
        // stroke emitter adds the stroke's own push on top while strokes are recorded.
        var firstFinger = engine.CreateObject("Finger 1");
        var stroke = firstFinger.AddComponent<FluidRecord>();
        stroke.m_fluid = fluid;
        stroke.m_velocityStrength = 0.0014f;
        stroke.m_velocityRadius = 1.2f;
        stroke.m_particlesStrength = 4f;
        stroke.m_particlesRadius = 0.6f;

        var autoMove = firstFinger.AddComponent<AutoMove>();
        // Replayed strokes are drawn just in front of the plane, where the movers' emitters reach it.
        var replayDepth = firstFinger.AddComponent<ScreenDepth>();
        replayDepth.Conversion = ScreenDepthConversion.DepthIntercept;
        replayDepth.Distance = EmitterDepth;
        autoMove.ScreenDepth = replayDepth;

        autoMove.f1mov = Mover(engine, "f1mov", firstFinger, fluid);
        var secondFinger = engine.CreateObject("Finger 2");
        autoMove.f2mov = Mover(engine, "f2mov", secondFinger, fluid);

        var additional = engine.CreateObject("Additional Emitters");
        // Four wheels, one in each quarter of the view, two dye sources on each pushing against the turn,
        // and a wide slow wheel that only stirs; placed in view units by the group's spread.
        additional.AddComponent<ViewSpread>();
        Wheel(engine, additional, fluid, "Wheel A", new Vector3(-0.5f, 0.45f, EmitterDepth), 0.15f, 0.35f, dye: 10f, push: 0.45f);
        Wheel(engine, additional, fluid, "Wheel B", new Vector3(0.5f, 0.45f, EmitterDepth), -0.13f, 0.35f, dye: 10f, push: 0.45f);
        Wheel(engine, additional, fluid, "Wheel C", new Vector3(-0.5f, -0.45f, EmitterDepth), -0.14f, 0.35f, dye: 10f, push: 0.45f);
        Wheel(engine, additional, fluid, "Wheel D", new Vector3(0.5f, -0.45f, EmitterDepth), 0.12f, 0.35f, dye: 10f, push: 0.45f);
        Wheel(engine, additional, fluid, "Wheel E", new Vector3(0f, 0f, EmitterDepth), -0.06f, 0.6f, dye: 0f, push: 0.5f, pushRadius: 1.4f);

        var governorObject = engine.CreateObject("Frame Rate");
        var governor = governorObject.AddComponent<AutoFPS>();
        governor.minFPS = 30;
        governor.timeToUpFPS = 2f;

        // Shown only when asked for; it then reports without pinning the rate.
        var frameTimeObject = engine.CreateObject(DefaultSceneFile.FrameTimeObject);
        frameTimeObject.SetActive(false);
        var frameTime = frameTimeObject.AddComponent<Fps>();
        frameTime.fpsbool = false;

        var controller = engine.CreateObject("Controller");
        var manager = controller.AddComponent<Manager>();
        var gesture = controller.AddComponent<OpenPreferences>();
        manager.fluid = fluid;
        manager.plane = scene.Plane;
        manager.camera = scene.Camera;
        manager.CAM = scene.Camera.SceneObject;
        manager.f1 = firstFinger;
        manager.f2 = secondFinger;
        manager.additionalEmiters = additional;

        engine.CreateObject("Display Watcher").AddComponent<DeviceChange>();
        var preferences = engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();
        return new WallpaperSceneObjects(scene, manager, gesture, preferences, firstFinger, secondFinger, additional, governor, frameTime);
    }

    /// <summary>A mover at rest, with a dye source and a push along the way it is moved.</summary>
    private static SceneObject Mover(Engine engine, string name, SceneObject finger, Main_Fluid_Simulation fluid)
    {
        var mover = engine.CreateObject(name, finger.Transform);
        mover.Transform.LocalPosition = MoverRest;
        var dye = mover.AddComponent<Maelstra_Particles_Emitter>();
        dye.m_mainSimulation = fluid;
        dye.m_useScaleAsSize = false;
        dye.m_radius = 0.6f;
        dye.m_strength = 24f;
        var push = mover.AddComponent<Maelstra_Velocity_Emitter>();
        push.m_fluid = fluid;
        push.m_useScaleAsSize = false;
        push.m_radius = 1f;
        push.m_velocityFromMovement = true;
        push.oposeDirMove = true;
        push.m_fluidVelocitySpeed = 2f;
        return mover;
    }

    /// <summary>
    /// A hub that turns by <paramref name="degreesPerFrame"/>, with two rim objects on opposite sides
    /// <paramref name="radius"/> out whose up axis runs against the turn: their velocity emitters push
    /// back along the rim.
    /// </summary>
    private static void Wheel(Engine engine, SceneObject group, Main_Fluid_Simulation fluid, string name, Vector3 hub,
        float degreesPerFrame, float radius, float dye, float push, float pushRadius = 1.6f)
    {
        var wheel = engine.CreateObject(name, group.Transform);
        wheel.Transform.LocalPosition = hub;
        wheel.AddComponent<RotateXYZ>().rotZ = degreesPerFrame;

        for (var k = 0; k < 2; k++)
        {
            var rim = engine.CreateObject($"{name} Rim {k + 1}", wheel.Transform);
            rim.Transform.LocalPosition = new Vector3(k == 0 ? radius : -radius, 0f, 0f);
            // Up at the rim is along a positive turn for angle 0 on the +x side: half a turn more pushes against it.
            rim.Transform.LocalEulerAngles = new Vector3(0f, 0f, (180f * k + (degreesPerFrame >= 0f ? 180f : 0f)) % 360f);
            if (dye > 0f)
            {
                var source = rim.AddComponent<Maelstra_Particles_Emitter>();
                source.m_mainSimulation = fluid;
                source.m_useScaleAsSize = false;
                source.m_radius = 0.8f;
                source.m_strength = dye;
            }
            var pusher = rim.AddComponent<Maelstra_Velocity_Emitter>();
            pusher.m_fluid = fluid;
            pusher.m_useScaleAsSize = false;
            pusher.m_radius = pushRadius;
            pusher.m_fluidVelocitySpeed = push;
        }
    }
}
