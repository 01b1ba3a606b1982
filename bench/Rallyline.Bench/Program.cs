using BenchmarkDotNet.Running;

namespace Rallyline.Bench;

public static class Program
{
    // Every suite in this assembly is picked up; choose with --filter '*Name*'.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
