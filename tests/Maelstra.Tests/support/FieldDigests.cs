using Maelstra.Platform.Compute;
using Maelstra.Reference;
using Maelstra.Sim;

namespace Maelstra.Tests.Support;

/// <summary>
/// Digests of every field of a seeded fluid after a few frames, a line per grid, so that two processes
/// whose kernels take different vector paths can show they computed the same floats bit for bit.
/// </summary>
public static class FieldDigests
{
    /// <summary>The reference grids and the bench's default, whose rows hold many sixteen-cell blocks.</summary>
    public static readonly (int Width, int Height, int DyeWidth, int DyeHeight)[] Grids =
        [.. ReferenceRuns.Grids, (512, 288, 1024, 576)];

    private const int Frames = 3;

    /// <summary>"vel WxH dye WxH: digest" for each grid, on <paramref name="device"/>.</summary>
    public static IEnumerable<string> Lines(IComputeDevice device) =>
        Grids.Select(grid => $"{ReferenceRuns.Name(grid)}: {Digest(device, grid):x16}");

    private static ulong Digest(IComputeDevice device, (int Width, int Height, int DyeWidth, int DyeHeight) grid)
    {
        using var core = FluidCore.Create(device, grid.Width, grid.Height, grid.DyeWidth, grid.DyeHeight);
        ReferenceAgreement.Seed(core);
        for (int i = 0; i < Frames; i++)
            core.Frame(ReferenceRuns.Settings);
        ComputeBuffer[] fields =
        [
            .. core.VelocityBuffers!, .. core.PressureBuffers!, core.DivergenceBuffer!, core.VorticityBuffer!,
            core.ObstaclesBuffer!, .. core.ParticlesBuffers!,
        ];
        // FNV-1a over the bits of every float.
        ulong digest = 14695981039346656037;
        foreach (var field in fields)
        {
            var data = new float[field.Count * field.Stride / sizeof(float)];
            field.GetData(data);
            foreach (float v in data)
                digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211;
        }
        return digest;
    }
}
