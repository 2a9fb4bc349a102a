/*
 * Turns the text of a timed script into a list of steps, or stops at the first bad line with an
 * exception that names it. Load and the Parse overloads all end in one loop, which pulls a line
 * with ReadLine, has ParseLine split it into tokens and build a step, and then checks the step's
 * time against the one before. The size counter and the last time live in that loop, so nothing is
 * shared between calls. ScriptPlayer and StageInputScript consume the steps and rely on their
 * order.
 */
using System.Globalization;
using System.Text;
using Vantor.Engine.Inputs;

namespace Vantor.Game.Runs;

/// <summary>
/// ClickAt and ClickLabel are both written "click", and DragAt and DragLabel "drag"; ParseLine
/// picks between them by the arguments. ScriptPlayer hands Press, Release and Tap to
/// StageInputScript and runs the other verbs itself.
/// </summary>
public enum ScriptVerb { Press, Release, Tap, ClickAt, ClickLabel, DragAt, DragLabel, Wheel, Type, Dump, Expect, ExpectNot, Shot, Scene, Quit }

/// <summary>A line of a script that cannot be read, or a script that cannot go on (the message names the line).</summary>
public sealed class ScriptException(string message, int line) : Exception(line > 0 ? $"line {line}: {message}" : message)
{
    /// <summary>
    /// Parse numbers lines from 1, so its messages carry the "line N: " prefix.
    /// StageInputScript.Parse cuts a message after its first ": " to drop that prefix, so a change
    /// to its form must be made there too.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>
/// A script of timed player actions, one per line: keys (press, release, tap), the pointer (click and drag by
/// reference pixel or by a control's label, wheel), typed text, UI-tree dumps and expectations, screenshots, scene
/// loads and quit. '#' starts a comment; times never decrease.
/// </summary>
public sealed class Script
{
    /// <summary>Largest script file read; a replay of a long song is far below it.</summary>
    public const long MaxChars = 16 * 1024 * 1024;
    /// <summary>
    /// Carriage returns and the line feed do not count towards this; a line of exactly 65536 other
    /// characters still passes.
    /// </summary>
    public const int MaxLineChars = 64 * 1024;
    /// <summary>
    /// Keeps a very long bad word from filling an error message: 300 characters are quoted as the
    /// first 200 and an ellipsis.
    /// </summary>
    private const int QuoteChars = 200;

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>
    /// Takes the list as given and does not check its order. ScriptPlayer stops at the first step
    /// whose time has not come, so an early step placed behind a later one would wait for it.
    /// </summary>
    public Script(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    /// <summary>
    /// Counts the wheel as well, unlike ScriptPlayer.IsPointer, which covers just the verbs that
    /// hold the button down. The list is searched again on each read.
    /// </summary>
    public bool HasPointerSteps => Steps.Any(s => s.Verb is ScriptVerb.ClickAt or ScriptVerb.ClickLabel or ScriptVerb.DragAt or ScriptVerb.DragLabel or ScriptVerb.Wheel);

    /// <exception cref="ScriptException">A line is malformed, or the text is too long.</exception>
    public static Script Parse(string text) => Parse(new StringReader(text));

    /// <summary>Reads a script file line by line, refusing one that is too long before it fills memory.</summary>
    /// <exception cref="ScriptException">A line is malformed, or the file is too long.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Script Load(string path)
    {
        // UTF-8 applies unless a byte order mark at the start of the file says otherwise. The
        // using closes the file even when a bad line throws.
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader);
    }

    /// <summary>
    /// Reads a script file for a command line: null with <paramref name="problem"/> when a line is malformed, or
    /// with <paramref name="unreadable"/> set as well when the file itself cannot be read.
    /// </summary>
    public static Script? TryLoad(string path, out string? problem, out bool unreadable)
    {
        problem = null;
        unreadable = false;
        try
        {
            return Load(path);
        }
        catch (ScriptException e)
        {
            // The file was read but its text was refused, so unreadable stays false and the caller
            // can tell the two failures apart.
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            unreadable = true;
        }
        // Reached after either catch, with problem set. Exceptions of other kinds pass through to
        // the caller.
        return null;
    }

    /// <summary>
    /// Leaves the reader open for its owner to dispose. Blank and comment lines give no step but
    /// still count, so the numbers in messages match the text.
    /// </summary>
    public static Script Parse(TextReader reader)
    {
        var steps = new List<ScriptStep>();
        var n = 0;
        // Runs over the whole script, with comments and line ends included; ReadLine raises it by
        // reference and checks it against MaxChars.
        long total = 0;
        var last = 0.0;
        var line = new StringBuilder();
        while (ReadLine(reader, line, ref total, n + 1))
        {
            n++;
            var step = ParseLine(line.ToString(), n);
            if (step is null) continue;
            // Equal times are allowed, and the small tolerance absorbs rounding. A step at 1.5
            // after one at 2 fails with "time 1.5 goes back (the line before is at 2)".
            if (step.At < last - 1e-12)
                throw new ScriptException($"time {Num(step.At)} goes back (the line before is at {Num(last)})", n);
            last = step.At;
            steps.Add(step);
        }
        return new Script(steps);
    }

    private static bool ReadLine(TextReader reader, StringBuilder into, ref long total, int lineNumber)
    {
        // The builder is reused from line to line, so the caller must copy its text out before the
        // next call.
        into.Clear();
        var any = false;
        while (true)
        {
            var c = reader.Read();
            // At the end of input, a last line without a line feed is still returned, while text
            // that ends in a line feed gives no extra empty line.
            if (c < 0) return any;
            any = true;
            if (++total > MaxChars) throw new ScriptException($"the script is longer than {MaxChars / (1024 * 1024)} MB", lineNumber);
            if (c == '\n') return true;
            // Dropped wherever it stands, so CR LF and LF files read alike; a lone carriage return
            // does not end a line.
            if (c == '\r') continue;
            if (into.Length >= MaxLineChars) throw new ScriptException($"line longer than {MaxLineChars} characters", lineNumber);
            into.Append((char)c);
        }
    }

    /// <summary>Bad input as quoted in a message: at most a couple of hundred characters.</summary>
    public static string Quote(string s) => s.Length <= QuoteChars ? s : s[..QuoteChars] + "…";

    /// <summary>
    /// Up to six decimals with a point in any culture: 2 gives "2" and 0.1234567 gives "0.123457".
    /// </summary>
    private static string Num(double d) => d.ToString("0.######", CultureInfo.InvariantCulture);

    private static ScriptStep? ParseLine(string raw, int n)
    {
        var words = Tokenize(raw, n);
        if (words.Count == 0) return null;
        var t = words[0];
        // The style admits digits and a decimal point alone, so "-1" and "1e3" are refused. The
        // finite check catches "NaN" and a number too large for a double.
        if (t.Quoted || !double.TryParse(t.Text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at))
            throw new ScriptException($"\"{Quote(t.Text)}\" is not a time in seconds (a number of at least 0)", n);
        if (words.Count < 2) throw new ScriptException("a time needs an action after it (press, release, tap, click, drag, wheel, type, dump, expect, expect-not, shot, scene, quit)", n);
        var verb = words[1];
        var args = words.Skip(2).ToList();
        // Quit only fills the slot here; each case that returns a step sets its own verb.
        var step = new ScriptStep(at, ScriptVerb.Quit, n);
        // A quoted verb becomes the empty string and falls to the default case, so 1 "press" a is
        // refused.
        switch (verb.Quoted ? "" : verb.Text)
        {
            case "press":
                return step with { Verb = ScriptVerb.Press, Key = Key(args, raw, n) };
            case "release":
                return step with { Verb = ScriptVerb.Release, Key = Key(args, raw, n) };
            case "tap":
                return step with { Verb = ScriptVerb.Tap, Key = Key(args, raw, n) };
            case "click":
                // The quotes decide: click "OK" looks for a label, while click OK is an error.
                if (args.Count == 1 && args[0].Quoted) return step with { Verb = ScriptVerb.ClickLabel, Text = args[0].Text };
                if (args.Count == 2)
                    return step with { Verb = ScriptVerb.ClickAt, X = Float(args[0], n, "X"), Y = Float(args[1], n, "Y") };
                throw new ScriptException("click takes X Y (reference pixels) or \"LABEL\"", n);
            case "drag":
                // DX and DY are added to the control's point by ScriptPlayer, so they may be
                // negative; the coordinates of the other form may not.
                if (args.Count == 4 && args[0].Quoted)
                    return step with
                    {
                        Verb = ScriptVerb.DragLabel, Text = args[0].Text, X = Float(args[1], n, "DX", signed: true),
                        Y = Float(args[2], n, "DY", signed: true), Duration = Duration(args[3], n),
                    };
                if (args.Count == 5)
                    return step with
                    {
                        Verb = ScriptVerb.DragAt, X = Float(args[0], n, "X1"), Y = Float(args[1], n, "Y1"),
                        X2 = Float(args[2], n, "X2"), Y2 = Float(args[3], n, "Y2"), Duration = Duration(args[4], n),
                    };
                throw new ScriptException("drag takes X1 Y1 X2 Y2 DURATION or \"LABEL\" DX DY DURATION", n);
            case "wheel":
                if (args.Count != 1) throw new ScriptException("wheel takes one number of notches (negative scrolls down)", n);
                return step with { Verb = ScriptVerb.Wheel, Amount = Float(args[0], n, "N", signed: true) };
            case "type":
                return step with { Verb = ScriptVerb.Type, Text = Quoted(args, n, "type", "TEXT") };
            case "dump":
                return step with { Verb = ScriptVerb.Dump, Text = Word(args, n, "dump", "NAME") };
            case "expect":
                return step with { Verb = ScriptVerb.Expect, Text = Quoted(args, n, "expect", "LABEL") };
            case "expect-not":
                return step with { Verb = ScriptVerb.ExpectNot, Text = Quoted(args, n, "expect-not", "LABEL") };
            case "shot":
                var file = Word(args, n, "shot", "FILE.png");
                if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new ScriptException($"shot writes a PNG; give a file name ending in .png (got \"{Quote(file)}\")", n);
                return step with { Verb = ScriptVerb.Shot, Text = file };
            case "scene":
                // The name is not looked up here; ScriptPlayer checks that the scene is registered
                // when the step runs.
                return step with { Verb = ScriptVerb.Scene, Text = Word(args, n, "scene", "NAME") };
            case "quit":
                if (args.Count != 0) throw new ScriptException("quit takes nothing after it", n);
                return step with { Verb = ScriptVerb.Quit };
            default:
                throw new ScriptException($"\"{Quote(verb.Text)}\" is not an action (press, release, tap, click, drag, wheel, type, dump, expect, expect-not, shot, scene, quit)", n);
        }
    }

    /// <summary>
    /// Text has its quotes and escapes already removed, so Quoted is the sole sign that "12" was
    /// written as text and not as a number.
    /// </summary>
    private readonly record struct Token(string Text, bool Quoted);

    /// <summary>Words split on blanks; "double quotes" keep blanks and take \" and \\ escapes; # outside quotes starts a comment.</summary>
    private static List<Token> Tokenize(string line, int n)
    {
        var list = new List<Token>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var q = line[i++];
                    // A backslash before any other character stays as it is: "a\b" keeps all three
                    // characters.
                    if (q == '\\' && i < line.Length && line[i] is '"' or '\\')
                    {
                        sb.Append(line[i++]);
                        continue;
                    }
                    if (q == '"')
                    {
                        closed = true;
                        break;
                    }
                    sb.Append(q);
                }
                if (!closed) throw new ScriptException("unterminated quote", n);
                list.Add(new Token(sb.ToString(), true));
                continue;
            }
            // A quote inside a bare word is an ordinary character, and # ends the word even
            // without a blank before it: tap a#b yields "tap" and "a".
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') i++;
            list.Add(new Token(line[start..i], false));
        }
        return list;
    }

    /// <summary>The rest of the line is a key name; names may hold a space ("left shift").</summary>
    private static KeyCode Key(List<Token> args, string raw, int n)
    {
        if (args.Count == 0) throw new ScriptException("a key name is missing", n);
        // Joining with one space makes any run of blanks between the words of a name equal. Quotes
        // make no difference, but they let a name hold a #.
        var name = string.Join(' ', args.Select(a => a.Text));
        if (!KeyNames.TryParse(name, out var code)) throw new ScriptException($"\"{Quote(name)}\" is not a key name", n);
        return code;
    }

    private static float Float(Token t, int n, string what, bool signed = false)
    {
        // Without signed, even a leading plus is refused. Exponents and thousands separators are
        // refused in both modes.
        var style = NumberStyles.AllowDecimalPoint | (signed ? NumberStyles.AllowLeadingSign : NumberStyles.None);
        if (t.Quoted || !float.TryParse(t.Text, style, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new ScriptException($"{what} \"{Quote(t.Text)}\" is not a number", n);
        return v;
    }

    private static double Duration(Token t, int n)
    {
        // Zero is accepted: ScriptPlayer then moves the pointer to the end point in the next frame
        // and lets go in the one after.
        if (t.Quoted || !double.TryParse(t.Text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new ScriptException($"DURATION \"{Quote(t.Text)}\" is not a number of seconds", n);
        return v;
    }

    private static string Quoted(List<Token> args, int n, string verb, string what)
    {
        // An empty pair of quotes passes, unlike in Word.
        if (args.Count != 1 || !args[0].Quoted) throw new ScriptException($"{verb} takes one \"{what}\" in double quotes", n);
        return args[0].Text;
    }

    private static string Word(List<Token> args, int n, string verb, string what)
    {
        // The word may be bare or quoted, and quotes are needed for a name with blanks. Only a
        // quoted token can be empty, so the length test refuses "".
        if (args.Count != 1 || args[0].Text.Length == 0) throw new ScriptException($"{verb} takes one {what}", n);
        return args[0].Text;
    }
}
