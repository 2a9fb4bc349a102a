using Vantor.Game;

namespace Vantor.Desktop.Cli;

/// <summary><c>vantor play</c>: one stage headless, its results printed as JSON.</summary>
public sealed class PlayCommand : ISubCommand
{
    public string Name => "play";

    public string Summary => "play one stage headless (no window, no sound) and print the results as JSON";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) => StagePlayCommand.Run(args, output, errors);
}
