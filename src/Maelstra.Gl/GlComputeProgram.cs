using Maelstra.Platform.Compute;

namespace Maelstra.Gl;

/// <summary>
/// A program instance on the GL device: the device's compiled kernels, shared by every instance, with
/// this instance's own parameter values, set as the kernel's uniforms before each of its dispatches.
/// </summary>
// Images are addressed in two dimensions, so a buffer's rows must be the grid's.
internal sealed class GlComputeProgram(GlComputeDevice device, ProgramContract contract, GlKernel[] kernels) : ContractProgram(contract, rowsMustMatchGrid: true)
{
    protected override string DeviceDescription => "the GL compute device";

    protected override DispatchTrace? Trace => device.Trace;

    protected override bool OwnsBuffer(ComputeBuffer buffer) => buffer is GlComputeBuffer;

    protected override void CheckDevice() => device.ThrowIfDisposed();

    protected override void Run(int kernelIndex, int groupsX, int groupsY, int groupsZ, int width, int height)
    {
        if (groupsX <= 0 || groupsY <= 0 || groupsZ <= 0)
            return;
        // Groups beyond the grid would write nothing anyway.
        int size = Contract.ThreadGroupSize;
        uint gx = (uint)Math.Min(groupsX, (width + size - 1) / size);
        uint gy = (uint)Math.Min(groupsY, (height + size - 1) / size);
        var kernel = kernels[kernelIndex];
        var bound = BoundTo(kernelIndex);
        var variant = kernel.VariantFor(bound);
        var gl = device.Gl;
        gl.UseProgram(variant.Program);
        var locations = variant.Locations;
        var parameters = Contract.Parameters;
        for (int i = 0; i < locations.Length; i++)
        {
            int at = locations[i];
            if (at < 0)
                continue;
            switch (parameters[i].Type)
            {
                case ParameterType.Int:
                    gl.Uniform1(at, Int(i));
                    break;
                case ParameterType.Int2:
                    var (x, y) = Int2(i);
                    gl.Uniform2(at, x, y);
                    break;
                case ParameterType.Float:
                    gl.Uniform1(at, Float(i));
                    break;
                default:
                    var v = Float2(i);
                    gl.Uniform2(at, v.X, v.Y);
                    break;
            }
        }
        device.Dispatch(kernel, bound, gx, gy);
    }
}
