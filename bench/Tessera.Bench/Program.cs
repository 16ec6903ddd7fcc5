/*
 * Runs the report named by the first argument, otherwise the benchmark switcher.
 */
using BenchmarkDotNet.Running;

if (args is ["--play-report", ..]) { Tessera.Bench.PlayReport.Run(args); return; }
if (args is ["--still-report", ..]) { Tessera.Bench.StillReport.Run(args); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
