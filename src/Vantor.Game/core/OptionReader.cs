namespace Vantor.Game;

/// <summary>Reads "--name value" and "--name=value" options, for the window's and the headless runner's command lines.</summary>
public static class OptionReader
{
    /// <summary>The option's name; for "--name=value", <paramref name="inline"/> gets the value.</summary>
    public static string Split(string arg, out string? inline)
    {
        inline = null;
        var eq = arg.IndexOf('=');
        if (!arg.StartsWith("--", StringComparison.Ordinal) || eq <= 2) return arg;
        inline = arg[(eq + 1)..];
        return arg[..eq];
    }

    /// <summary>
    /// The option's value: the inline one, or the next argument unless that is another option (a negative
    /// number is a value); null when there is none or it is empty.
    /// </summary>
    public static string? Value(IReadOnlyList<string> args, ref int i, string? inline)
    {
        string value;
        if (inline is not null) value = inline;
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        else return null;
        return value.Length == 0 ? null : value;
    }
}
