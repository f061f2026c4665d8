using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Support;

/// <summary>
/// The wallpaper's controller scene in small: camera, display plane with a (disabled) fluid, finger and
/// emitter objects, the controller with its gesture, and the preference model added last so that its
/// start-up hand-over finds everything in place.
/// </summary>
public sealed class WallpaperRig : IDisposable
{
    public WallpaperRig(Action<MemoryHostBridge>? store = null, int width = 2160, int height = 1080, bool withPreferences = true)
    {
        store?.Invoke(Host);
        Test = new TestEngine(host: Host);
        var engine = Test.Engine;
        engine.Screen.Width = width;
        engine.Screen.Height = height;

        Camera = engine.CreateObject("Camera").AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Plane = engine.CreateObject("Plane");
        // The fluid stays disabled: these tests watch what the controller hands it, not the simulation.
        Fluid = Plane.AddComponent<Main_Fluid_Simulation>();
        Fluid.Enabled = false;
        F1 = engine.CreateObject("Finger1");
        F2 = engine.CreateObject("Finger2");
        Emitters = engine.CreateObject("AdditionalEmitters");

        var controllerObject = engine.CreateObject("Controller");
        Manager = controllerObject.AddComponent<Manager>();
        Gesture = controllerObject.AddComponent<OpenPreferences>();
        Manager.fluid = Fluid;
        Manager.plane = Plane;
        Manager.f1 = F1;
        Manager.f2 = F2;
        Manager.additionalEmiters = Emitters;

        if (withPreferences)
            Prefs = engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();
    }

    public MemoryHostBridge Host { get; } = new();

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public ScriptedClock Clock => Test.Clock;

    public Camera Camera { get; }

    public SceneObject Plane { get; }

    public Main_Fluid_Simulation Fluid { get; }

    public SceneObject F1 { get; }

    public SceneObject F2 { get; }

    public SceneObject Emitters { get; }

    public Manager Manager { get; }

    public OpenPreferences Gesture { get; }

    public AndroidPreferences? Prefs { get; private set; }

    public AndroidPreferences AddPreferences() => Prefs = Engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();

    public IEnumerable<string> Errors => Test.LogSink.Errors;

    public IEnumerable<string> Warnings => Test.LogSink.Warnings;

    public Vector3 PlaneScale => Plane.Transform.LocalScale;

    public void Frame(float dt = 1f / 64f) => Test.Frame(dt);

    public void Frames(int count, float dt = 1f / 64f) => Test.Frames(count, dt);

    /// <summary>Resizes the screen the host reports.</summary>
    public void Screen(int width, int height)
    {
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
    }

    public void Dispose() => Test.Dispose();

    /// <summary>A gradient's colour keys as comparable text: bytes and exact times.</summary>
    public static string Describe(Gradient? gradient) => gradient is null
        ? "none"
        : string.Join("; ", gradient.ColorKeys.Select(k => FormattableString.Invariant(
            $"{k.Color.R * 255f:0.###},{k.Color.G * 255f:0.###},{k.Color.B * 255f:0.###},{k.Color.A:0.###}@{k.Time:R}")));
}
