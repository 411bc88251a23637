using BenchmarkDotNet.Running;

// Runs the benchmarks picked on the command line (e.g. --filter '*Frame*'); every benchmark class
// keeps its baseline in the same run so the printed ratio compares like with like.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
