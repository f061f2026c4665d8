using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Maelstra.Gl;
using Maelstra.Platform.Compute;
using Maelstra.Sim;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Compute;

/// <summary>What a check of the GPU device found: passed, or the reason not to trust it; and what it cost.</summary>
/// <param name="Problem">Why the GPU device is not to be used, or null when it passed.</param>
public readonly record struct GpuCheckResult(string? Problem, TimeSpan Took)
{
    public bool Passed => Problem is null;

    /// <summary>The line <c>--verbose</c> prints for a check that passed.</summary>
    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"gpu check: {(Passed ? "passed" : "failed")} in {Took.TotalMilliseconds:F0} ms");
}

/// <summary>
/// A few frames of a small fluid on the GPU device and on the CPU device, from the same start and the
/// same injections, through the fluid's own pipeline (every kernel the wallpaper dispatches, in its
/// order), then every field of the two compared. A driver that miscompiles a kernel, or raises a GL
/// error on the device's work, is caught here, before a wallpaper adopts the device.
/// </summary>
public static class GpuDeviceCheck
{
    // Sides that are no power of two, as a wallpaper's grids seldom are: llvmpipe builds a kernel anew
    // for images with power-of-two sides, so these frames warm the very kernels the wallpaper then runs.
    public const int Width = 60;
    public const int Height = 34;
    public const int DyeWidth = 120;
    public const int DyeHeight = 68;
    public const int Frames = 3;

    /// <summary>
    /// Share of a field's peak magnitude the two devices may differ by, as the scene parity tests allow
    /// after 120 frames: rounding differences between drivers stay far below it, a wrong stencil, weight
    /// or bound does not.
    /// </summary>
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// What the frames run with: vorticity and viscosity on so their kernels run too, dissipation below 1
    /// so it is applied. Fewer Jacobi passes than a wallpaper's keep the check short on a software GPU;
    /// the kernels are the same.
    /// </summary>
    private static readonly FluidSettings s_settings = new()
    {
        VelocityDissipation = 0.999f,
        DyeDissipation = 0.996f,
        Vorticity = 2f,
        Viscosity = 0.5f,
        Iterations = 8,
    };

    /// <summary>Runs the check on <paramref name="gpu"/>, whose kernels may already be compiled; the device is left as it was.</summary>
    public static GpuCheckResult Run(GlComputeDevice gpu)
    {
        long start = Stopwatch.GetTimestamp();
        string? problem;
        try
        {
            // The CPU's frames run beside the GPU's (a GL context is used on its own thread only), so the
            // check costs about the longer of the two, not their sum.
            var cpuFrames = Task.Run(static () =>
            {
                using var cpu = new CpuComputeDevice(1);
                return Fields(cpu);
            });
            var actual = Fields(gpu);
            var expected = cpuFrames.GetAwaiter().GetResult();
            // Any error left on the context by the device's work since it was made.
            problem = GlError(gpu.Gl) ?? Difference(expected, actual);
        }
        catch (ComputeException e)
        {
            problem = e.Message;
        }
        return new GpuCheckResult(problem, Stopwatch.GetElapsedTime(start));
    }

    private static (string Name, float[] Values)[] Fields(IComputeDevice device)
    {
        using var core = FluidCore.Create(device, Width, Height, DyeWidth, DyeHeight);
        core.AddObstacleCircle(new Vector2(0.3f, 0.6f), 3.5f, isStatic: true);
        for (int frame = 0; frame < Frames; frame++)
        {
            // What the late phase does between two steps: a moving finger's dye and push, a moving obstacle.
            float t = frame / (float)Frames;
            var at = new Vector2(0.35f + 0.3f * t, 0.3f + 0.2f * t);
            core.AddParticles(at, 6f, 2.5f);
            core.AddVelocity(at, new Vector2(0.03f, 0.015f), 4f);
            core.AddObstacleTriangle(new Vector2(0.7f - 0.1f * t, 0.2f), new Vector2(0.85f, 0.35f), new Vector2(0.75f, 0.45f), isStatic: false);
            core.Frame(s_settings);
        }
        return
        [
            ("velocity", Read(core.VelocityBuffers![core.VelocityRead])),
            ("pressure", Read(core.PressureBuffers![core.PressureRead])),
            ("divergence", Read(core.DivergenceBuffer!)),
            ("vorticity", Read(core.VorticityBuffer!)),
            ("obstacles", Read(core.ObstaclesBuffer!)),
            ("dye", Read(core.ParticlesBuffers![core.ParticlesRead])),
        ];
    }

    private static float[] Read(ComputeBuffer buffer)
    {
        var values = new float[buffer.Count * buffer.Stride / 4];
        buffer.GetData<float>(values);
        return values;
    }

    /// <summary>The first field that parts from the CPU's by more than the tolerance, named at its worst element; or null.</summary>
    private static string? Difference((string Name, float[] Values)[] expected, (string Name, float[] Values)[] actual)
    {
        for (int f = 0; f < expected.Length; f++)
        {
            var (name, cpu) = expected[f];
            var gpu = actual[f].Values;
            float peak = 0f;
            foreach (float v in cpu)
                peak = MathF.Max(peak, MathF.Abs(v));
            int worst = -1;
            float worstDifference = Tolerance * peak;
            for (int i = 0; i < cpu.Length; i++)
            {
                float difference = MathF.Abs(gpu[i] - cpu[i]);
                if (float.IsNaN(difference))
                {
                    worst = i;
                    break;
                }
                if (difference > worstDifference)
                {
                    worst = i;
                    worstDifference = difference;
                }
            }
            if (worst >= 0)
            {
                return string.Create(CultureInfo.InvariantCulture,
                    $"after {Frames} frames its {name} at element {worst} is {gpu[worst]:G4} where the CPU device has {cpu[worst]:G4}, the field's peak being {peak:G4}");
            }
        }
        return null;
    }

    /// <summary>The error the context has recorded, as a reason, or null; every recorded flag is cleared.</summary>
    private static string? GlError(GL gl)
    {
        string? first = null;
        // A lost context may keep reporting; a handful of flags is all GL can hold.
        for (int i = 0; i < 16; i++)
        {
            var error = gl.GetError();
            if (error == GLEnum.NoError)
                break;
            first ??= $"the GL context reported error 0x{(int)error:X} ({error})";
        }
        return first;
    }

    /// <summary>Clears errors the context recorded before the device was made (a window library's, say).</summary>
    public static void ClearGlErrors(GL gl) => GlError(gl);
}
