using BenchmarkDotNet.Running;

namespace Vantor.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vantor.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Vantor.Bench -- stage   (a whole stage played headless)
    // dotnet run -c Release --project bench/Vantor.Bench -- share [uploads] [prefilled index rows]   (chart-sharing server under load)
    // dotnet run -c Release --project bench/Vantor.Bench -- generate [song ...] [--no-play]   (charts generated from the built-in songs' audio)
    public static void Main(string[] args)
    {
        if (args is ["stage", .. var rest]) StageRunBench.Run(rest);
        else if (args is ["share", .. var shareArgs]) ShareLoadBench.Run(shareArgs);
        else if (args is ["generate", .. var generateArgs]) ChartGenerationBench.Run(generateArgs);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
