using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>
/// What a control with no words of its own (a card, an icon) is called in the UI tree: a fixed name, or the text of
/// a label shown beside it (a card's name line), so scripts and readers can name it as a player would.
/// </summary>
public sealed class AccessibleName : Component
{
    public string Name = "";
    /// <summary>A label whose text is the name while it has one.</summary>
    public Text? From;

    public string Current => From is { } t && !string.IsNullOrWhiteSpace(t.text) ? t.text : Name;
}
