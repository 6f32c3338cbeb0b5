/*
 * Runs the update figures when their switch is the only argument, and otherwise hands the
 * arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Benchmarks.Framework;

namespace Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is [UpdateFigures.Switch])
            return UpdateFigures.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
