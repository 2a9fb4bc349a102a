using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Hub;

/// <summary>A quiet hint shown while a text is empty, so an empty panel does not look broken.</summary>
public sealed class ShownWhileEmpty : Behaviour
{
    public Text? Text;
    private Text? self;

    protected override void LateUpdate()
    {
        self ??= GetComponent<Text>();
        if (self != null && Text != null) self.enabled = string.IsNullOrEmpty(Text.text);
    }
}
