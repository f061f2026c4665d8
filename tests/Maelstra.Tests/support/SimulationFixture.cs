/*
 * Builds a small simulation scene for tests and gives access to its parts. The constructor wraps
 * an observed compute device in a scripted engine, then puts a renderer and the simulation on one
 * plane. No frame runs until a test calls Frame, so settings can still change after construction.
 * The readers copy buffer contents into new arrays, and disposal goes through the engine.
 */
using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Tests.Support;

/// <summary>A display plane with a fluid on it, on a scripted engine with the real CPU device.</summary>
public sealed class SimulationFixture : IDisposable
{
    public SimulationFixture(float scaleX = 1.6f, float scaleZ = 0.9f, int dyeResolution = 64, int velocityResolution = 32,
        bool supportsCompute = true, Action<Main_Fluid_Simulation>? configure = null)
    {
        Device = new ObservedComputeDevice(supportsCompute);
        Test = new TestEngine(Device);
        var plane = Test.Engine.CreateObject("Plane");
        plane.Transform.LocalScale = new Vector3(scaleX, 1f, scaleZ);
        Renderer = plane.AddComponent<MeshRenderer>();
        Sim = plane.AddComponent<Main_Fluid_Simulation>();
        Sim.m_nParticlesResolution = dyeResolution;
        Sim.m_nResolution = velocityResolution;
        // Runs after the resolutions are set, so the callback can override them before the first
        // frame.
        configure?.Invoke(Sim);
    }

    public ObservedComputeDevice Device { get; }
    public TestEngine Test { get; }
    public MeshRenderer Renderer { get; }
    public Main_Fluid_Simulation Sim { get; }

    public ObservedProgram Velocity => Device.Program(FluidCore.SimulationProgramName);
    public ObservedProgram Dye => Device.Program(FluidCore.ParticlesProgramName);

    /// <summary>Records the dispatches of what <paramref name="run"/> does.</summary>
    public DispatchTrace Traced(Action run) => Device.Traced(run);

    public void Frame(float dt = 1f / 60f) => Test.Frame(dt);

    public static float[] Read(ComputeBuffer buffer)
    {
        // Stride counts bytes and a float takes 4, so 1024 elements of stride 8 give 2048 floats.
        var data = new float[buffer.Count * buffer.Stride / 4];
        buffer.GetData<float>(data);
        return data;
    }

    public static Vector2[] ReadVectors(ComputeBuffer buffer)
    {
        var data = new Vector2[buffer.Count];
        buffer.GetData<Vector2>(data);
        return data;
    }

    public void Dispose() => Test.Dispose();
}
