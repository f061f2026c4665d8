using Maelstra.Platform;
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
    SceneObject AdditionalEmitters);

/// <summary>
/// Builds the default scene and puts the wallpaper's control on it: the camera sway, the controller
/// with its tap gesture, the display watcher and the preference model. The preference model comes last:
/// its creation reads the store and hands over to the controller, which needs every reference in place.
/// </summary>
public static class WallpaperScene
{
    public static WallpaperSceneObjects Build(Engine engine)
    {
        var scene = DefaultScene.Build(engine);
        scene.Camera.SceneObject.AddComponent<RotateSinCos>();

        // Groups the finger mode and the emitter switch turn on and off; the touch emitter itself
        // stays on, so the screen always answers a touch.
        var firstFinger = engine.CreateObject("Finger 1");
        var secondFinger = engine.CreateObject("Finger 2");
        var additional = engine.CreateObject("Additional Emitters");

        var controller = engine.CreateObject("Controller");
        var manager = controller.AddComponent<Manager>();
        var gesture = controller.AddComponent<OpenPreferences>();
        manager.fluid = scene.Fluid;
        manager.plane = scene.Plane;
        manager.camera = scene.Camera;
        manager.CAM = scene.Camera.SceneObject;
        manager.f1 = firstFinger;
        manager.f2 = secondFinger;
        manager.additionalEmiters = additional;

        engine.CreateObject("Display Watcher").AddComponent<DeviceChange>();
        var preferences = engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();
        return new WallpaperSceneObjects(scene, manager, gesture, preferences, firstFinger, secondFinger, additional);
    }
}
