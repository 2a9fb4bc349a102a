/*
 * Describes one controller parameter, fixed at construction; one float holds the default whatever
 * the type, so an int default of 3 becomes 3f.
 */
namespace Vantor.Engine.Animation;

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        this.name = name;
        this.type = type;
        this.defaultValue = defaultValue;
    }

    public string name { get; }
    public AnimatorParameterType type { get; }
    /// <summary>Bools and triggers: 1 for true.</summary>
    public float defaultValue { get; }
}
