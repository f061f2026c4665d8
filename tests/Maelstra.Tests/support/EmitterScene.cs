using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Platform;
using Maelstra.Scene;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Support;

/// <summary>
/// The default scene's camera and display plane with small grids, on a scripted engine with the real
/// CPU device, and input fed the way the desktop host feeds it.
/// </summary>
public sealed class EmitterScene : IDisposable
{
    public const int ScreenWidth = 640;
    public const int ScreenHeight = 360;

    /// <param name="planeScale">Plane scale (x, z); null fits it to the screen as the default scene does.</param>
    public EmitterScene(Vector2? planeScale = null)
    {
        Device = new ObservedComputeDevice();
        Test = new TestEngine(Device);
        Engine.Screen.Width = ScreenWidth;
        Engine.Screen.Height = ScreenHeight;
        Camera = ReferenceScene.CreateCamera(Engine);
        (Plane, Renderer, Collider, Fluid) = ReferenceScene.CreateDisplayPlane(Engine, 64, 32);
        if (planeScale is { } s)
            Plane.Transform.LocalScale = new Vector3(s.X, 1f, s.Y);
        else
            PlaneFit.Fit(Plane.Transform, Camera.FieldOfView, ScreenWidth, ScreenHeight);
    }

    public ObservedComputeDevice Device { get; }
    public TestEngine Test { get; }
    public Engine Engine => Test.Engine;
    public Camera Camera { get; }
    public SceneObject Plane { get; }
    public MeshRenderer Renderer { get; }
    public MeshCollider Collider { get; }
    public Main_Fluid_Simulation Fluid { get; }

    public ObservedProgram Velocity => Device.Program(FluidCore.SimulationProgramName);
    public ObservedProgram Dye => Device.Program(FluidCore.ParticlesProgramName);

    /// <summary>The screen centre, in engine pixels (origin bottom left).</summary>
    public static Vector2 Centre => new(ScreenWidth / 2f, ScreenHeight / 2f);

    public Maelstra_Touch_Emitter AddTouchEmitter()
    {
        var emitter = Engine.CreateObject("Touch Emitter").AddComponent<Maelstra_Touch_Emitter>();
        emitter.m_fluid = Fluid;
        return emitter;
    }

    public Maelstra_Mouse_Emitter AddMouseEmitter(states mode = states.Update)
    {
        var emitter = Engine.CreateObject("Mouse Emitter").AddComponent<Maelstra_Mouse_Emitter>();
        emitter.m_fluid = Fluid;
        emitter.updateMode = mode;
        return emitter;
    }

    /// <summary>A placed emitter's object at a world position, under an optional parent.</summary>
    public T AddPlaced<T>(Vector3 position, Transform? parent = null) where T : Component, new()
    {
        var obj = Engine.CreateObject(typeof(T).Name, parent);
        obj.Transform.Position = position;
        var emitter = obj.AddComponent<T>();
        switch (emitter)
        {
            case Maelstra_Particles_Emitter dye:
                dye.m_mainSimulation = Fluid;
                break;
            case Maelstra_Velocity_Emitter push:
                push.m_fluid = Fluid;
                break;
        }
        return emitter;
    }

    /// <summary>Runs one frame with no input; the dispatches it made come back.</summary>
    public DispatchTrace Frame(float dt) => FrameWithTouches(dt);

    /// <summary>Runs one frame with these touches; the dispatches it made come back.</summary>
    public DispatchTrace FrameWithTouches(float dt, params Touch[] touches)
    {
        Engine.Input.BeginFrame();
        foreach (var t in touches)
            Engine.Input.AddTouch(t);
        return Traced(() => Test.Frame(dt));
    }

    /// <summary>Runs one frame with the pointer at <paramref name="position"/> and buttons 0 and 1 as given.</summary>
    public DispatchTrace FrameWithPointer(float dt, Vector2 position, bool button0 = false, bool button1 = false)
    {
        var input = Engine.Input;
        input.BeginFrame();
        input.SetMousePosition(position);
        input.SetMouseButton(0, button0);
        input.SetMouseButton(1, button1);
        return Traced(() => Test.Frame(dt));
    }

    /// <summary>The texture coordinate that the camera's ray through a screen point hits.</summary>
    public Vector2 PlaneCoordinate(Vector2 screen)
    {
        Assert.True(Collider.Raycast(Camera.ScreenPointToRay(new Vector3(screen, 0f)), out var hit, 100f));
        return hit.TextureCoord;
    }

    /// <summary>Sum of the velocity x and y within a few cells of a texture coordinate.</summary>
    public Vector2 VelocityNear(Vector2 uv)
    {
        var v = SimulationFixture.ReadVectors(Fluid.VelocityBuffer!);
        int w = Fluid.GetWidth(), h = Fluid.GetHeight();
        int cx = (int)(uv.X * w), cy = (int)(uv.Y * h);
        var sum = Vector2.Zero;
        for (var y = Math.Max(cy - 3, 0); y <= Math.Min(cy + 3, h - 1); y++)
            for (var x = Math.Max(cx - 3, 0); x <= Math.Min(cx + 3, w - 1); x++)
                sum += v[x + y * w];
        return sum;
    }

    private DispatchTrace Traced(Action run) => Device.Traced(run);

    public static int Count(DispatchTrace trace, string kernel) => trace.KernelNames.Count(k => k == kernel);

    public void Dispose() => Test.Dispose();
}
