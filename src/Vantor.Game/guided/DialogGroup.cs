// Conversation files are a format of our own, so their reader below is written by hand.
using System.Globalization;
using System.Text;

namespace Vantor.Game.Guided;

/// <summary>One conversation, as loaded from "Dialog/" + its title: entry 1 at index 0, and the id that ends it.</summary>
public sealed class DialogGroup
{
    /// <summary>One more than the last entry number; reaching it ends the conversation.</summary>
    public int EndID;
    public DialogLine[] DialogContent = [];
    /// <summary>The file or name it was read from, for log lines.</summary>
    public string Source = "";
}

/// <summary>One entry of a conversation; its content may hold the control placeholders of <see cref="DialogText"/>.</summary>
public sealed class DialogLine
{
    public string Speaker = "";
    public string Content = "";
    public bool ShouldHaveOptions;
    public string Option1Text = "";
    public int Option1GoalID;
    public string Option2Text = "";
    public int Option2GoalID;
}
