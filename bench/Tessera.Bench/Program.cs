using BenchmarkDotNet.Running;

if (args is ["--play-report", ..]) { Tessera.Bench.PlayReport.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
