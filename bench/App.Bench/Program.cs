using BenchmarkDotNet.Running;

// "startmenu" prints the start menu's pack figures (a frame-timed run, not a BenchmarkDotNet job).
if (args.Length > 0 && args[0] == "startmenu")
{
    Lantern.App.Bench.StartMenuFigures.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
