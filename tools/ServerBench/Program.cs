/*
 * Runs the benchmark on the console, its result becoming the exit code.
 */
namespace Velmora.Tools.ServerBench;

internal static class Program
{
    private static Task<int> Main() => Bench.RunAsync(Console.Out);
}
