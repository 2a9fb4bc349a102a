using System.Globalization;

namespace Vantor.Game.Core;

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

    /// <summary>
    /// Walks a sub-command's arguments: "--help"/"-h" sets <paramref name="help"/> and stops; every other argument
    /// must be one of <paramref name="valued"/> (given a value) or <paramref name="flags"/> (given none), at most once.
    /// <paramref name="apply"/> takes each with its value (null for a flag) and answers an error or null.
    /// </summary>
    /// <returns>The first error, or null.</returns>
    public static string? Walk(IReadOnlyList<string> args, IReadOnlyCollection<string> valued, IReadOnlyCollection<string> flags,
        Func<string, string?, string?> apply, out bool help)
    {
        help = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = Split(args[i], out var inline);
            if (arg is "--help" or "-h")
            {
                help = true;
                return null;
            }
            if (!seen.Add(arg)) return $"{arg} given twice";
            string? value = null;
            if (flags.Contains(arg))
            {
                if (inline is not null) return $"{arg} takes no value";
            }
            else if (valued.Contains(arg))
            {
                value = Value(args, ref i, inline);
                if (value is null) return $"{arg} needs a value";
            }
            else return arg.StartsWith('-') ? $"unknown option \"{arg}\"" : $"unexpected argument \"{arg}\"";
            if (apply(arg, value) is { } error) return error;
        }
        return null;
    }

    // Checks of the values the command lines share; each gives the message to print, or null when the value is good.

    public static string? Fps(string value, out int fps) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out fps) && fps is >= 1 and <= 10000
            ? null : $"--fps needs a whole number from 1 to 10000 (got \"{value}\")";

    public static string? MaxSeconds(string value, out double seconds) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds > 0
            ? null : $"--max-seconds needs a positive number of seconds (got \"{value}\")";

    public static string? Difficulty(string value) =>
        Array.IndexOf(PlayerStore.Difficulties, value) >= 0 ? null : $"--difficulty must be easy, normal or hard (got \"{value}\")";

    /// <summary>WIDTHxHEIGHT between 320x200 and 7680x4320.</summary>
    public static string? Size(string value, out int width, out int height)
    {
        width = height = 0;
        var parts = value.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680 && height is >= 200 and <= 4320
            ? null : $"--size needs WIDTHxHEIGHT between 320x200 and 7680x4320 (got \"{value}\")";
    }
}
