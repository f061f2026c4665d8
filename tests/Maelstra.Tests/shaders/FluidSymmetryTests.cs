using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;
using Xunit.Abstractions;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// Physics checks of the face-centred velocity field: what is mirror-symmetric about the vertical centre
/// line stays so, and viscous decay follows its analytic rate.
/// </summary>
public abstract class FluidSymmetryTests(ITestOutputHelper output, Func<IComputeDevice> newDevice) : DeviceTest(newDevice)
{
    private const int Width = 64;
    private const int Height = 48;

    /// <summary>
    /// ||field - mirror(field)|| / ||field||, mirroring about x = Width / 2: the u face of cell i (at i + 1)
    /// pairs with the u face of cell Width - 2 - i with its sign flipped; v pairs with the v of cell
    /// Width - 1 - i. The east wall face has no stored partner (its mirror is the west wall) and is left out.
    /// </summary>
    private static double MirrorError(float[] velocity)
    {
        double diff = 0, norm = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int c = 2 * (x + y * Width);
                if (x < Width - 1)
                {
                    float u = velocity[c];
                    float mirrored = -velocity[2 * (Width - 2 - x + y * Width)];
                    diff += (u - mirrored) * (double)(u - mirrored);
                    norm += u * (double)u;
                }
                float v = velocity[c + 1];
                float mv = velocity[2 * (Width - 1 - x + y * Width) + 1];
                diff += (v - mv) * (double)(v - mv);
                norm += v * (double)v;
            }
        }
        return norm == 0 ? double.PositiveInfinity : Math.Sqrt(diff / norm);
    }

    /// <summary>A reproducible random field made mirror-symmetric.</summary>
    private static float[] SymmetricRandomField(int seed)
    {
        var random = new Random(seed);
        var field = new float[2 * Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width / 2; x++)
            {
                int c = 2 * (x + y * Width);
                float v = (float)(random.NextDouble() * 2 - 1);
                field[c + 1] = v;
                field[2 * (Width - 1 - x + y * Width) + 1] = v;
                if (x < Width / 2 - 1)
                {
                    float u = (float)(random.NextDouble() * 2 - 1);
                    field[c] = u;
                    field[2 * (Width - 2 - x + y * Width)] = -u;
                }
            }
        }
        // The face on the centre line is its own mirror, so it must be 0; the east wall face is a wall.
        for (int y = 0; y < Height; y++)
        {
            field[2 * (Width / 2 - 1 + y * Width)] = 0f;
            field[2 * (Width - 1 + y * Width)] = 0f;
        }
        return field;
    }

    public static TheoryData<string> MirrorCases => ["confinement", "viscosity", "mirrored splats"];

    [Theory]
    [MemberData(nameof(MirrorCases))]
    public void A_mirror_symmetric_flow_stays_symmetric_to_float_rounding(string name)
    {
        using var rig = Rig(Width, Height);
        switch (name)
        {
            case "confinement":
                // An upward jet on the centre line rolls up into a mirror-symmetric vortex pair, spun up
                // by confinement at the default scene's strength.
                rig.AddVelocity(new Vector2(0.5f, 0.35f), new Vector2(0f, 0.02f), 6f);
                for (int frame = 0; frame < 80; frame++)
                    rig.Step(new FluidSettings { Vorticity = 6f });
                break;
            case "viscosity":
                rig.VelocityRead.SetData(SymmetricRandomField(7));
                rig.SetStepParameters(new FluidSettings { Viscosity = 0.5f });
                for (int i = 0; i < 20; i++)
                {
                    rig.Dispatch(rig.Sim, "Viscosity", ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite));
                    rig.FlipVelocity();
                }
                break;
            case "mirrored splats":
                rig.AddVelocity(new Vector2(0.3f, 0.43f), new Vector2(0.7f, 0.4f), 5.3f);
                rig.AddVelocity(new Vector2(0.7f, 0.43f), new Vector2(-0.7f, 0.4f), 5.3f);
                break;
        }

        double error = MirrorError(KernelRig.Read(rig.VelocityRead));
        output.WriteLine($"{name}: relative mirror error {error:G3}");
        Assert.True(error < 1e-4, $"{name}: relative mirror error {error:G3}");
    }

    [Fact]
    public void Viscous_decay_of_a_wall_bounded_mode_follows_its_analytic_rate()
    {
        // u = sin(pi p / Width) at the faces p = 1 .. Width - 1, zero at both walls, the same in every row:
        // an eigenmode of the diffusion stencil with zero walls, so each Jacobi step scales it by
        // 1 + rBeta (2 cos(pi / Width) - 2).
        using var rig = Rig(Width, Height);
        var field = new float[2 * Width * Height];
        var mode = new double[Width];
        for (int x = 0; x < Width - 1; x++)
            mode[x] = Math.Sin(Math.PI * (x + 1) / Width);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                field[2 * (x + y * Width)] = (float)mode[x];
        }
        rig.VelocityRead.SetData(field);
        const float viscosity = 2f;
        const int steps = 200;
        rig.SetStepParameters(new FluidSettings { Viscosity = viscosity });
        for (int i = 0; i < steps; i++)
        {
            rig.Dispatch(rig.Sim, "Viscosity", ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite));
            rig.FlipVelocity();
        }

        // The amplitude left in the mode, by projection onto it, row by row.
        var after = KernelRig.Read(rig.VelocityRead);
        double dot = 0, norm = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                dot += after[2 * (x + y * Width)] * mode[x];
                norm += mode[x] * mode[x];
            }
        }
        double amplitude = dot / norm;
        double rBeta = 1.0 / (1.0 / viscosity + 4.0);
        double expected = Math.Pow(1 + rBeta * (2 * Math.Cos(Math.PI / Width) - 2), steps);
        double rateError = Math.Abs(Math.Log(amplitude) / Math.Log(expected) - 1);
        output.WriteLine($"decay after {steps} steps: {amplitude:G6}, analytic {expected:G6}, relative error of the rate {rateError:G3}");
        Assert.True(rateError < 1e-3, $"decay rate off by {rateError:G3} (amplitude {amplitude:G6}, analytic {expected:G6})");
    }
}

public sealed class CpuFluidSymmetryTests(ITestOutputHelper output) : FluidSymmetryTests(output, Devices.Cpu);

public sealed class GlFluidSymmetryTests(ITestOutputHelper output) : FluidSymmetryTests(output, Devices.Gl);
