using Maelstra.Platform.Compute;
using Maelstra.Reference;
using Maelstra.Sim;

namespace Maelstra.Tests.Support;

/// <summary>The grids a device is held to the scalar reference on, in this process and in child processes.</summary>
public static class ReferenceRuns
{
    /// <summary>
    /// Velocity and dye grids: ragged rows (no multiple of eight) with a finer dye grid, a 16:9 pair, and
    /// a dye grid coarser than the velocity grid.
    /// </summary>
    public static readonly (int Width, int Height, int DyeWidth, int DyeHeight)[] Grids =
    [
        (37, 29, 53, 42),
        (96, 54, 160, 90),
        (64, 36, 32, 18),
    ];

    /// <summary>The bench's frame: fifty pressure iterations with vorticity confinement on.</summary>
    public static FluidSettings Settings => new() { Vorticity = 2f };

    /// <summary>
    /// Ten times the largest error the CPU device shows against the reference, 1.1e-6 over these grids and
    /// the bench's, with the vector units and fused multiply-add on or off: whichever way the device
    /// rounds, it stays far inside; a multiply-add off by 1e-4 of its value already breaks it.
    /// </summary>
    public const float Tolerance = 1e-5f;

    /// <summary>Two frames of a seeded fluid on <paramref name="device"/> against the reference.</summary>
    public static Agreement Run(IComputeDevice device, (int Width, int Height, int DyeWidth, int DyeHeight) grid)
    {
        using var core = FluidCore.Create(device, grid.Width, grid.Height, grid.DyeWidth, grid.DyeHeight);
        return ReferenceAgreement.Check(core, Settings, tolerance: Tolerance);
    }

    /// <summary>
    /// A digest of every field's bits after three frames of the seeded fluid on <paramref name="device"/>,
    /// for telling whether two processes' devices computed exactly the same fluid.
    /// </summary>
    public static ulong Fingerprint(IComputeDevice device, (int Width, int Height, int DyeWidth, int DyeHeight) grid)
    {
        using var core = FluidCore.Create(device, grid.Width, grid.Height, grid.DyeWidth, grid.DyeHeight);
        ReferenceAgreement.Seed(core);
        for (int i = 0; i < 3; i++)
            core.Frame(Settings);
        ulong hash = 14695981039346656037ul;
        ComputeBuffer?[] fields = [.. core.VelocityBuffers!, .. core.PressureBuffers!, core.DivergenceBuffer, core.VorticityBuffer, core.ObstaclesBuffer, .. core.ParticlesBuffers!];
        foreach (var field in fields)
        {
            var data = new float[field!.Count * field.Stride / 4];
            field.GetData(data);
            foreach (float value in data)
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(value)) * 1099511628211ul;
        }
        return hash;
    }

    public static string Name((int Width, int Height, int DyeWidth, int DyeHeight) grid) =>
        $"vel {grid.Width}x{grid.Height} dye {grid.DyeWidth}x{grid.DyeHeight}";
}
