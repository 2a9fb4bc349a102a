using Vantor.Desktop.Host;
using Vantor.Game;

namespace Vantor.Desktop.Cli;

/// <summary><c>vantor run</c>: any scene headless, driven by a script, its state printed as JSON.</summary>
public sealed class RunCommand : ISubCommand
{
    public string Name => "run";

    public string Summary => "run any scene headless with a script of player actions and print what it showed as JSON";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        SceneRunCommand.Run(args, output, errors, engine =>
        {
            engine.Application.FileChooser = DesktopFileChooser.ForThisSystem();
            GameSceneCatalog.RegisterAll(engine);
        });
}
