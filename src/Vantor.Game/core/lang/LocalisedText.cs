using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Core.Lang;

/// <summary>A label's string id: it shows the id's text in the player's language, and again whenever the language changes.</summary>
public sealed class LocalisedText : Behaviour
{
    public string Id = "";
    public object[] Args = [];

    // A copy made from a template built in another language catches up as it appears.
    protected override void OnEnable() => Relabel();

    public void Relabel()
    {
        var t = GetComponent<Text>();
        if (t is null || Id.Length == 0) return;
        t.text = Strings.Of(engine).Format(Id, Args);
    }
}
