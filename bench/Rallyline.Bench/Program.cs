using BenchmarkDotNet.Running;

namespace Rallyline.Bench;

public static class Program
{
    // Every suite in this assembly is picked up; choose with --filter '*Name*'.
    public static void Main(string[] args)
    {
        // A quick table of every stage's build and load times, without the full suite's processes.
        if (args.Length > 0 && args[0] == "--stages") { Environment.ExitCode = StageLoadTable.Run(args[1..]); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
