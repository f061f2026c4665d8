using BenchmarkDotNet.Running;
using Maelstra.Bench;

// "step [--quick] [--threads N]" is the hand-timed frame harness; anything else goes to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "step")
{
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
