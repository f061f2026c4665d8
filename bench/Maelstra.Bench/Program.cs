using BenchmarkDotNet.Running;
using Maelstra.Bench;

// "step" is the hand-timed frame harness; anything else goes to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "step")
    return StepBench.Run(quick: args.Contains("--quick"));

BenchmarkSwitcher.FromAssembly(typeof(StepBench).Assembly).Run(args);
return 0;
