using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Reference;

/// <summary>How far a fluid core's fields part from the reference's after the same frames.</summary>
/// <param name="Problem">What disagrees (or proves nothing), or null when every field agrees.</param>
/// <param name="WorstError">The largest error over all fields, relative to the value (absolute below magnitude 1).</param>
public readonly record struct Agreement(string? Problem, double WorstError);

/// <summary>
/// A fluid core and the reference run side by side from the same seeded state. Both the tests and the
/// bench hold a device to the reference this way.
/// </summary>
public static class ReferenceAgreement
{
    /// <summary>
    /// Largest error allowed by default after a few frames, relative to the value (absolute below
    /// magnitude 1). The device sums its stencils in another order than the reference and may fuse
    /// multiply-adds, so the fields part by some float roundings per kernel; fifty pressure iterations a
    /// frame carry those along. A wrong stencil weight, neighbour or boundary parts them by far more.
    /// </summary>
    public const float Tolerance = 1e-4f;

    /// <summary>Seeds <paramref name="core"/>, mirrors it into a reference, runs both and compares every field.</summary>
    public static Agreement Check(FluidCore core, in FluidSettings settings, int frames = 2, float tolerance = Tolerance)
    {
        Seed(core);
        var reference = Mirror(core);
        for (int frame = 0; frame < frames; frame++)
        {
            core.Frame(settings);
            reference.Frame(settings);
        }
        return Compare(core, reference, tolerance);
    }

    /// <summary>A lively start: swirling splats of velocity, blobs of dye and one static obstacle.</summary>
    public static void Seed(FluidCore core)
    {
        var random = new Random(12345);
        float cells = core.VelocityGrid.Width / 16f;
        float dyeCells = core.ParticlesGrid.Width / 16f;
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector2(0.1f + 0.8f * random.NextSingle(), 0.1f + 0.8f * random.NextSingle());
            var push = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.02f;
            core.AddVelocity(at, push, cells * (0.5f + random.NextSingle()));
            core.AddParticles(at, dyeCells * (0.5f + random.NextSingle()), 1f);
        }
        core.AddObstacleCircle(new Vector2(0.3f, 0.6f), core.VelocityGrid.Width / 20f, isStatic: true);
    }

    /// <summary>A reference holding the core's current fields.</summary>
    public static ReferenceFluid Mirror(FluidCore core)
    {
        var reference = new ReferenceFluid(core.VelocityGrid.Width, core.VelocityGrid.Height, core.ParticlesGrid.Width, core.ParticlesGrid.Height);
        Current(core.VelocityBuffers, core.VelocityRead).GetData(reference.Velocity);
        Current(core.PressureBuffers, core.PressureRead).GetData(reference.Pressure);
        Field(core.ObstaclesBuffer).GetData(reference.Obstacles);
        Current(core.ParticlesBuffers, core.ParticlesRead).GetData(reference.Dye);
        return reference;
    }

    /// <summary>Every field of the core against the reference's.</summary>
    public static Agreement Compare(FluidCore core, ReferenceFluid reference, float tolerance = Tolerance)
    {
        (string Name, ComputeBuffer Buffer, float[] Expected)[] fields =
        [
            ("velocity", Current(core.VelocityBuffers, core.VelocityRead), reference.Velocity),
            ("pressure", Current(core.PressureBuffers, core.PressureRead), reference.Pressure),
            ("divergence", Field(core.DivergenceBuffer), reference.Divergence),
            ("vorticity", Field(core.VorticityBuffer), reference.Vorticity),
            ("obstacles", Field(core.ObstaclesBuffer), reference.Obstacles),
            ("dye", Current(core.ParticlesBuffers, core.ParticlesRead), reference.Dye),
        ];
        double worstOfAll = 0;
        foreach (var (name, buffer, expected) in fields)
        {
            var actual = new float[expected.Length];
            buffer.GetData(actual);
            double worst = 0;
            int at = -1;
            bool moving = false;
            for (int i = 0; i < expected.Length; i++)
            {
                double error = Math.Abs(actual[i] - expected[i]) / Math.Max(1.0, Math.Abs(expected[i]));
                if (!(error <= worst))
                {
                    worst = error;
                    at = i;
                }
                moving |= expected[i] != 0;
            }
            worstOfAll = Math.Max(worstOfAll, worst);
            // The dynamic obstacle marks are cleared every frame, so only that field may rightly be all zero.
            if (!moving && name != "obstacles")
                return new Agreement($"{name} is all zero: the check would prove nothing", worstOfAll);
            if (!(worst <= tolerance))
                return new Agreement($"{name}[{at}] = {actual[at]} but the reference has {expected[at]} (relative error {worst:G3})", worstOfAll);
        }
        return new Agreement(null, worstOfAll);
    }

    private static ComputeBuffer Current(ComputeBuffer[]? pair, int read) => Field(pair?[read]);

    private static ComputeBuffer Field(ComputeBuffer? buffer) =>
        buffer ?? throw new InvalidOperationException("the core's buffers are not created");
}
