using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;
using Xunit.Abstractions;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// Every kernel on the GL device gives what it gives on the CPU device, on a small grid with walls,
/// static and moving obstacles and rows whose length is no multiple of the group size.
/// </summary>
/// <remarks>
/// The GLSL kernels perform the CPU kernels' operations in the same order, every sum precise. Measured
/// on llvmpipe, they agree bit for bit with the CPU device running without fused multiply-add
/// (DOTNET_EnableAVX2=0); with it, the multiply-adds the CPU fuses (bilinear blends, the Jacobi sums)
/// round once more on llvmpipe, 1 ulp, and a coordinate 1 ulp off moves a bilinear weight by
/// ulp(coordinate), under 4e-6 on grids below 64 cells. <see cref="Tolerance"/> is twice that.
/// </remarks>
public sealed class DeviceParityTests(ITestOutputHelper output)
{
    /// <summary>Largest difference allowed, relative to the larger of 1 and the CPU's value.</summary>
    private const float Tolerance = 1e-5f;

    private const int Width = 37;
    private const int Height = 29;
    private const int DyeWidth = 53;
    private const int DyeHeight = 42;

    public static TheoryData<string> Kernels =>
    [
        "AddVelocity", "InitBoundaries", "AdvectVelocity", "Divergence", "ClearBuffer", "ClearBuffer (pressure)", "Poisson",
        "SubstractGradient", "CalcVorticity", "ApplyVorticity", "Viscosity", "AddCircleObstacle", "AddTriangleObstacle",
        "Advect", "AddParticles",
    ];

    [Theory]
    [MemberData(nameof(Kernels))]
    public void A_kernel_on_the_GL_device_gives_the_CPU_fields(string kernel)
    {
        using var cpu = Devices.Cpu();
        using var gl = Devices.Gl();
        float[] expected = Run(cpu, kernel);
        float[] actual = Run(gl, kernel);

        Assert.Equal(expected.Length, actual.Length);
        Assert.Contains(expected, v => v != 0f);
        int differing = 0;
        float worst = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            float e = expected[i];
            float a = actual[i];
            if (BitConverter.SingleToInt32Bits(e) != BitConverter.SingleToInt32Bits(a))
                differing++;
            worst = MathF.Max(worst, MathF.Abs(e - a) / MathF.Max(1f, MathF.Abs(e)));
            Assert.True(MathF.Abs(e - a) <= Tolerance * MathF.Max(1f, MathF.Abs(e)), $"{kernel}: element {i} is {a} on the GL device but {e} on the CPU");
        }
        output.WriteLine($"{kernel}: {differing} of {expected.Length} elements differ in any bit, worst relative {worst:G3}");
    }

    private static float[] Run(IComputeDevice device, string kernel)
    {
        using var rig = new KernelRig(Width, Height, DyeWidth, DyeHeight, device);
        rig.SeedForComparison();

        switch (kernel)
        {
            case "AddVelocity":
                rig.AddVelocity(new Vector2(0.41f, 0.52f), new Vector2(0.7f, -0.3f), 6.3f);
                return KernelRig.Read(rig.VelocityRead);
            case "InitBoundaries":
                rig.Dispatch(rig.Sim, kernel, ("_VelocityIn", rig.VelocityRead));
                return KernelRig.Read(rig.VelocityRead);
            case "AdvectVelocity":
                rig.Dispatch(rig.Sim, kernel, ("_Obstacles", rig.Obstacles), ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite));
                return KernelRig.Read(rig.VelocityWrite);
            case "Divergence":
                rig.Dispatch(rig.Sim, kernel, ("_VelocityIn", rig.VelocityRead), ("_Obstacles", rig.Obstacles), ("_Divergence", rig.Divergence));
                return KernelRig.Read(rig.Divergence);
            case "ClearBuffer":
                rig.Dispatch(rig.Sim, kernel, ("_Buffer", rig.Obstacles));
                return KernelRig.Read(rig.Obstacles);
            case "ClearBuffer (pressure)":
                // The zeroed pressure beside a cell the dispatch does not reach: one group short in x.
                KernelRig.Dispatch(rig.Sim, "ClearBuffer", rig.GroupsX - 1, rig.GroupsY, ("_Buffer", rig.PressureRead));
                return KernelRig.Read(rig.PressureRead);
            case "Poisson":
                rig.Dispatch(rig.Sim, kernel, ("_Divergence", rig.Divergence), ("_Obstacles", rig.Obstacles), ("_PressureIn", rig.PressureRead), ("_PressureOut", rig.PressureWrite));
                return KernelRig.Read(rig.PressureWrite);
            case "SubstractGradient":
                rig.Dispatch(rig.Sim, kernel, ("_PressureIn", rig.PressureRead), ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite), ("_Obstacles", rig.Obstacles));
                return KernelRig.Read(rig.VelocityWrite);
            case "CalcVorticity":
                rig.Dispatch(rig.Sim, kernel, ("_VelocityIn", rig.VelocityRead), ("_Vorticity", rig.Vorticity));
                return KernelRig.Read(rig.Vorticity);
            case "ApplyVorticity":
                rig.Dispatch(rig.Sim, kernel, ("_VelocityIn", rig.VelocityRead), ("_Vorticity", rig.Vorticity), ("_VelocityOut", rig.VelocityWrite));
                return KernelRig.Read(rig.VelocityWrite);
            case "Viscosity":
                rig.Dispatch(rig.Sim, kernel, ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite));
                return KernelRig.Read(rig.VelocityWrite);
            case "AddCircleObstacle":
                rig.AddCircle(new Vector2(0.52f, 0.21f), 5.5f, isStatic: false);
                return KernelRig.Read(rig.Obstacles);
            case "AddTriangleObstacle":
                rig.AddTriangle(new Vector2(0.05f, 0.9f), new Vector2(0.4f, 0.7f), new Vector2(0.2f, 0.98f), isStatic: true);
                return KernelRig.Read(rig.Obstacles);
            case "Advect":
                KernelRig.Dispatch(rig.Dye, kernel, rig.DyeGroupsX, rig.DyeGroupsY,
                    ("_Obstacles", rig.Obstacles), ("_Velocity", rig.VelocityRead), ("_ParticlesIn", rig.DyeRead), ("_ParticlesOut", rig.DyeWrite));
                return KernelRig.Read(rig.DyeWrite);
            case "AddParticles":
                rig.AddDye(new Vector2(0.63f, 0.37f), 7.2f, 2.5f);
                return KernelRig.Read(rig.DyeRead);
            default:
                throw new ArgumentException($"no case for kernel {kernel}", nameof(kernel));
        }
    }
}
