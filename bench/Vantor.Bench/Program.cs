using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vantor.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Vantor.Bench -- stage   (a whole stage played headless)
    // dotnet run -c Release --project bench/Vantor.Bench -- share [uploads] [prefilled index rows]   (chart-sharing server under load)
    public static void Main(string[] args)
    {
        if (args is ["stage", .. var rest]) StageRunBench.Run(rest);
        else if (args is ["share", .. var shareArgs]) ShareLoadBench.Run(shareArgs);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
