/*
 * Passes the arguments after "soak" or "window" to that runner; otherwise BenchmarkDotNet gets
 * them all.
 */
using BenchmarkDotNet.Running;
using Stackora.Benchmarks;
using Stackora.Benchmarks.Window;

if (args.Length > 0 && args[0] == "soak") return AutoplaySoak.Run(args[1..]);
if (args.Length > 0 && args[0] == "window") return WindowBenchmark.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
