using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Kx.Bench.Net;
using Kx.Bench.Tools;

if (args.Length > 0 && args[0] == "echo-cpu")
{
    // Not a BenchmarkDotNet run: CPU time per echoed frame beside wall time (see EchoCpuRun).
    return EchoCpuRun.Run(args[1..]);
}

// Runs the benchmarks picked on the command line (e.g. --filter '*Frame*'); every benchmark class
// keeps its baseline in the same run so the printed ratio compares like with like.
var types = typeof(Program).Assembly.GetTypes()
    .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute), false)))
    .ToArray();
if (PlainLua.Find() is null)
{
    // The battle benchmark's baseline is the stock interpreter; without it the benchmark is left out, not failed.
    Console.Error.WriteLine($"{nameof(RunBattleBench)} skipped: {PlainLua.Name} is not on PATH (apt-get install -y lua5.4).");
    types = types.Where(t => t != typeof(RunBattleBench)).ToArray();
}
BenchmarkSwitcher.FromTypes(types).Run(args);
return 0;
