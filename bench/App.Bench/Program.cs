using BenchmarkDotNet.Running;

if (args.Length == 3 && args[0] == "startup") return Lantern.App.Bench.StartupRun.Run(args[1], args[2]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
