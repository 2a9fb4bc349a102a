using System.Reflection;

namespace Vantor.Desktop.Cli;

/// <summary>
/// A command of its own after the program name (<c>vantor NAME …</c>). Every public class here that implements
/// this and has a parameterless constructor is found at start, so adding a command needs no change to the parser.
/// </summary>
public interface ISubCommand
{
    string Name { get; }

    /// <summary>One line for <c>vantor --help</c>.</summary>
    string Summary { get; }

    /// <summary>Runs with the arguments after the command's name; returns the process exit code.</summary>
    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors);
}

public static class SubCommands
{
    private static readonly Lazy<IReadOnlyDictionary<string, ISubCommand>> Found = new(Discover);

    public static IReadOnlyDictionary<string, ISubCommand> All => Found.Value;

    private static IReadOnlyDictionary<string, ISubCommand> Discover()
    {
        var found = new SortedDictionary<string, ISubCommand>(StringComparer.Ordinal);
        foreach (var t in typeof(SubCommands).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(ISubCommand).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            var cmd = (ISubCommand)Activator.CreateInstance(t, nonPublic: true)!;
            found[cmd.Name] = cmd;
        }
        return found;
    }
}
