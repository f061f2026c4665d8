using BenchmarkDotNet.Running;
using Maelstra.Bench;

// "step [--quick] [--threads N] [--device cpu|gpu]" is the hand-timed frame harness, "gpucheck [--quick]"
// times the GPU device's start-up check, "stretch" the CPU drawing's stretch of the dye over a window;
// anything else goes to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "stretch")
    return StretchBench.Run();
if (args.Length > 0 && args[0] == "gpucheck")
    return GpuCheckBench.Run(quick: args.Contains("--quick"));
if (args.Length > 0 && args[0] == "step")
{
    int device = Array.IndexOf(args, "--device");
    string kind = device >= 0 && device + 1 < args.Length ? args[device + 1] : "cpu";
    if (device >= 0 && kind is not ("cpu" or "gpu"))
    {
        Console.Error.WriteLine("--device needs cpu or gpu");
        return 2;
    }
    if (kind == "gpu")
        return StepBench.RunGpu(quick: args.Contains("--quick"));
    int threads = 0;
    int at = Array.IndexOf(args, "--threads");
    if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out threads) || threads < 0))
    {
        Console.Error.WriteLine("--threads needs a thread count (0: one per core)");
        return 2;
    }
    return StepBench.Run(quick: args.Contains("--quick"), threads);
}

BenchmarkSwitcher.FromAssembly(typeof(StepBench).Assembly).Run(args);
return 0;
