using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Gestures;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Scene;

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
/// Builds the default scene and puts the wallpaper on it: the finger objects (the stroke emitter and the
/// movers that replay lifted strokes), the additional emitters that keep an untouched wallpaper
/// moving, the frame-rate governor and the frame-time overlay (off), the camera sway, the controller
/// with its tap gesture, the display watcher and the preference model. The preference model comes
/// last: its creation reads the store and hands over to the controller, which needs every reference.
/// </summary>
public static class WallpaperScene
{
    /// <summary>Name of the (inactive) object that carries the frame-time overlay.</summary>
    public const string FrameTimeObject = "Frame Time";

    /// <summary>Movers wait this far in front of the plane, out of their emitters' reach, until a stroke is replayed.</summary>
    private static readonly Vector3 MoverRest = new(0f, 0f, -50f);

    /// <summary>Placed emitters sit this far in front of the plane (their rays reach 10).</summary>
    private const float EmitterDepth = -1f;

    public static WallpaperSceneObjects Build(Engine engine)
    {
        var scene = DefaultScene.Build(engine);
        var fluid = scene.Fluid;
        scene.Camera.SceneObject.AddComponent<RotateSinCos>();

        // The touch emitter stays on outside these groups, so the screen always answers a touch; the
        // stroke emitter adds the stroke's own push on top while strokes are recorded.
        var firstFinger = engine.CreateObject("Finger 1");
        var stroke = firstFinger.AddComponent<FluidRecord>();
        stroke.m_fluid = fluid;
        stroke.m_velocityStrength = 0.004f;
        stroke.m_velocityRadius = 1.2f;
        stroke.m_particlesStrength = 4f;
        stroke.m_particlesRadius = 0.6f;

        var f1mov = Mover(engine, "f1mov", firstFinger, fluid);
        var secondFinger = engine.CreateObject("Finger 2");
        var f2mov = Mover(engine, "f2mov", secondFinger, fluid);

        var autoMove = firstFinger.AddComponent<AutoMove>();
        // Replayed strokes are drawn just in front of the plane, where the movers' emitters reach it.
        var replayDepth = firstFinger.AddComponent<ScreenDepth>();
        replayDepth.Conversion = ScreenDepthConversion.DepthIntercept;
        replayDepth.Distance = EmitterDepth;
        autoMove.ScreenDepth = replayDepth;
        autoMove.f1mov = f1mov;
        autoMove.f2mov = f2mov;

        var additional = engine.CreateObject("Additional Emitters");
        // Two slow wheels turning opposite ways, each carrying a dye source and a push along its rim,
        // and a wide slow wheel that only stirs: enough to keep the fluid moving without filling it.
        Wheel(engine, additional, fluid, "Wheel A", new Vector3(-3f, 1f, EmitterDepth), -60f, 0.2f, 3f, dye: 14f, push: 0.45f);
        Wheel(engine, additional, fluid, "Wheel B", new Vector3(3f, -1f, EmitterDepth), 90f, -0.15f, 2.5f, dye: 12f, push: 0.4f);
        Wheel(engine, additional, fluid, "Wheel C", new Vector3(0f, 0f, EmitterDepth), 0f, -0.06f, 6f, dye: 0f, push: 0.5f);

        var governorObject = engine.CreateObject("Frame Rate");
        var governor = governorObject.AddComponent<AutoFPS>();
        governor.minFPS = 30;
        governor.timeToUpFPS = 2f;

        // Shown only when asked for; it then reports without pinning the rate.
        var frameTimeObject = engine.CreateObject(FrameTimeObject);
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
    /// A hub that starts turned by <paramref name="angle"/> and turns by <paramref name="degreesPerFrame"/>,
    /// with one rim object <paramref name="radius"/> out whose up axis follows the rim: its velocity
    /// emitter pushes along the turn.
    /// </summary>
    private static void Wheel(Engine engine, SceneObject group, Main_Fluid_Simulation fluid, string name, Vector3 hub,
        float angle, float degreesPerFrame, float radius, float dye, float push)
    {
        var wheel = engine.CreateObject(name, group.Transform);
        wheel.Transform.LocalPosition = hub;
        wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        wheel.AddComponent<RotateXYZ>().rotZ = degreesPerFrame;

        var rim = engine.CreateObject(name + " Rim", wheel.Transform);
        rim.Transform.LocalPosition = new Vector3(radius, 0f, 0f);
        // Local down points along -y of the hub at the rim: the push goes along +y, the way a positive turn carries the rim.
        rim.Transform.LocalEulerAngles = new Vector3(0f, 0f, degreesPerFrame >= 0f ? 0f : 180f);
        if (dye > 0f)
        {
            var source = rim.AddComponent<Maelstra_Particles_Emitter>();
            source.m_mainSimulation = fluid;
            source.m_useScaleAsSize = false;
            source.m_radius = 0.7f;
            source.m_strength = dye;
        }
        var pusher = rim.AddComponent<Maelstra_Velocity_Emitter>();
        pusher.m_fluid = fluid;
        pusher.m_useScaleAsSize = false;
        pusher.m_radius = 1.4f;
        pusher.m_fluidVelocitySpeed = push;
    }
}
