using BenchmarkDotNet.Running;

namespace Dipole.Bench.Micro;

/// <summary>
/// BenchmarkDotNet runs of the hot paths, each with the memory diagnoser. All of them:
/// <c>dotnet run -c Release --project bench/micro -- --filter '*'</c>; a quick pass adds <c>--job short</c>.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
