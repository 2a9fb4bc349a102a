using System.Globalization;
using System.Text;
using Vantor.Engine.Inputs;

namespace Vantor.Game.Runs;

/// <summary>One line of a script: at <see cref="At"/> seconds of real time since the script started.</summary>
public sealed record ScriptStep(double At, ScriptVerb Verb, int Line)
{
    public KeyCode Key { get; init; }
    /// <summary>Label, text to type, dump name, file or scene name.</summary>
    public string Text { get; init; } = "";
    public float X { get; init; }
    public float Y { get; init; }
    public float X2 { get; init; }
    public float Y2 { get; init; }
    public double Duration { get; init; }
    public float Amount { get; init; }
}
