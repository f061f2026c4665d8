using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Host;
using Maelstra.Platform.Compute;

namespace Maelstra.Tests.Support;

/// <summary>
/// Entry point of the test assembly run as a program (<c>dotnet Maelstra.Tests.dll VERB ...</c>): helpers
/// that tests start as child processes, for what only another process can show.
/// </summary>
public static class TestProgram
{
    public const string SaveLoopVerb = "save-loop";
    public const string ReferenceFluidVerb = "reference-fluid";
    public const string FieldDigestsVerb = "field-digests";
    public const string StretchDigestsVerb = "stretch-digests";

    public static int Main(string[] args)
    {
        if (args is [SaveLoopVerb, var file])
            return SaveLoop(file);
        if (args is [ReferenceFluidVerb])
            return ReferenceFluid();
        if (args is [FieldDigestsVerb])
            return Digests();
        if (args is [StretchDigestsVerb])
            return StretchDigests();
        Console.Error.WriteLine($"usage: Maelstra.Tests {SaveLoopVerb} FILE | {ReferenceFluidVerb} | {FieldDigestsVerb} | {StretchDigestsVerb}");
        return 2;
    }

    /// <summary>
    /// Says which vector units this process may use, then holds the CPU device to the scalar reference on
    /// every grid of <see cref="ReferenceRuns"/>, a line each, with the digest of its fields; exits 1 when
    /// any grid disagrees.
    /// </summary>
    private static int ReferenceFluid()
    {
        using var device = new CpuComputeDevice();
        Console.Out.WriteLine($"Avx2.IsSupported {Avx2.IsSupported}");
        Console.Out.WriteLine($"Fma.IsSupported {Fma.IsSupported}");
        Console.Out.WriteLine($"Avx512F.IsSupported {Avx512F.IsSupported}");
        Console.Out.WriteLine($"vector kernels {device.SimdEnabled}");
        Console.Out.WriteLine($"wide kernels {device.WideEnabled}");
        int disagreeing = 0;
        foreach (var grid in ReferenceRuns.Grids)
        {
            var agreement = ReferenceRuns.Run(device, grid);
            Console.Out.WriteLine(agreement.Problem is null
                ? $"{ReferenceRuns.Name(grid)}: agrees, worst error {agreement.WorstError:G3}"
                : $"{ReferenceRuns.Name(grid)}: {agreement.Problem}");
            Console.Out.WriteLine($"{ReferenceRuns.Name(grid)}: fingerprint {ReferenceRuns.Fingerprint(device, grid):x16}");
            disagreeing += agreement.Problem is null ? 0 : 1;
        }
        return disagreeing == 0 ? 0 : 1;
    }

    /// <summary>Says which vector units this process may use, then the field digests of every grid.</summary>
    private static int Digests()
    {
        using var device = new CpuComputeDevice();
        Console.Out.WriteLine($"Avx512F.IsSupported {Avx512F.IsSupported}");
        Console.Out.WriteLine($"Avx2.IsSupported {Avx2.IsSupported}");
        Console.Out.WriteLine($"Fma.IsSupported {Fma.IsSupported}");
        foreach (string line in FieldDigests.Lines(device))
            Console.Out.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Says how wide this process stretches, then the digest of every case of <see cref="StretchCases"/>
    /// stretched that wide, a line each ("name: digest").
    /// </summary>
    private static int StretchDigests()
    {
        Console.Out.WriteLine($"Vector512.IsHardwareAccelerated {Vector512.IsHardwareAccelerated}");
        Console.Out.WriteLine($"stretch lanes {PixelCanvas.Lanes.Widest}");
        foreach (var c in StretchCases.All)
            Console.Out.WriteLine($"{c.Name}: {StretchCases.Digest(StretchCases.Draw(c, PixelCanvas.Lanes.Widest))}");
        return 0;
    }

    /// <summary>Saves the store over and over, each save self-consistent, until killed.</summary>
    private static int SaveLoop(string file)
    {
        var store = new PreferenceStore(file);
        var padding = new string('x', 256 * 1024);
        for (var n = 0; ; n++)
        {
            store.StartEditing();
            store.Put("Counter_key", StoredValue.Of(n));
            store.Put("Payload_key", StoredValue.Of($"{n}:{padding}:{n}"));
            store.FinishEditing();
            if (n == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }
}
