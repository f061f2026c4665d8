using Maelstra.Gl;
using Maelstra.Gl.Headless;
using Maelstra.Platform.Compute;

namespace Maelstra.Bench;

/// <summary>The GL compute device on a context of its own, with no window, for the GPU cases.</summary>
internal static class HeadlessGpu
{
    /// <summary>False, with one line naming <paramref name="verb"/>, where no GL compute context can be had.</summary>
    public static bool TryOpen(string verb, out HeadlessGlContext context, out GlComputeDevice device)
    {
        try
        {
            context = HeadlessGlContext.Create();
            device = GlComputeDevice.FromLoader(context.GetProcAddress);
            return true;
        }
        catch (ComputeException e)
        {
            Console.Error.WriteLine($"{verb}: {e.Message}");
            (context, device) = (null!, null!);
            return false;
        }
    }
}
