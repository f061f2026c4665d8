using Maelstra.Platform.Compute;

namespace Maelstra.Sim;

/// <summary>A grid's size in cells and the thread groups that cover it in every dispatch of its program.</summary>
public readonly record struct FluidGrid(int Width, int Height, int GroupsX, int GroupsY)
{
    public int Cells => Width * Height;

    /// <summary>
    /// The groups of <paramref name="program"/> that cover width x height cells: both counts from the x
    /// size of its kernel 0, rounded up in single precision.
    /// </summary>
    public static FluidGrid Of(ComputeProgram program, int width, int height)
    {
        program.GetKernelThreadGroupSizes(0, out uint tx, out _, out _);
        return new FluidGrid(width, height, (int)MathF.Ceiling(width / (float)tx), (int)MathF.Ceiling(height / (float)tx));
    }
}
