using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vantor.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Vantor.Bench -- stage   (a whole stage played headless)
    public static void Main(string[] args)
    {
        if (args is ["stage", .. var rest]) StageRunBench.Run(rest);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
