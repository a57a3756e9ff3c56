using BenchmarkDotNet.Running;

namespace Volkari.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Volkari.Bench -- --filter '*' --job short
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
