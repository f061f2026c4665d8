using System.Diagnostics;
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Maelstra.Sim;

namespace Maelstra.Desktop;

/// <summary>
/// The desktop program. Until the window lands it runs the fluid headless for a number of frames and
/// reports how fast the simulation steps, which is already useful to check a machine.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: maelstra [--frames N]
          --frames N   run N frames of the default fluid headless and report the step time (default 300)
          --help       show this text
        """;

    public static int Main(string[] args)
    {
        var frames = 300;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.Out.Write(Usage);
                    return 0;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"maelstra: unknown or incomplete option '{args[i]}' (see --help)");
                    return 2;
            }
        }

        using var engine = new Engine();
        var plane = engine.CreateObject("Plane");
        plane.Transform.LocalScale = new Vector3(1.6f, 1f, 0.9f);
        plane.AddComponent<MeshRenderer>();
        var sim = plane.AddComponent<Main_Fluid_Simulation>();
        sim.m_nParticlesResolution = 1024;
        sim.m_vorticityScale = 2f;

        var watch = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            sim.AddParticles(new Vector2(0.5f, 0.5f), 20f, 1f / 60f);
            sim.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(0.01f, 0.005f), 10f);
            engine.Tick(1f / 60f);
        }
        var ms = watch.Elapsed.TotalMilliseconds / frames;
        Console.Out.WriteLine(
            $"maelstra: {frames} frames, velocity {sim.GetWidth()}x{sim.GetHeight()}, dye {sim.GetParticlesWidth()}x{sim.GetParticlesHeight()}: {ms:F2} ms per frame");
        return 0;
    }
}
