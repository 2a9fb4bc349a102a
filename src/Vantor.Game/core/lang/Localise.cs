/*
 * Shortcuts to the engine's one string service: labels and controls get their text by id and can
 * be chained, and each bound label follows later language changes.
 */
using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Core.Lang;

/// <summary>Builders' shorthand for labels that come from the string tables.</summary>
public static class Localise
{
    public static Strings Strings(this GameEngine engine) => Vantor.Game.Core.Lang.Strings.Of(engine);

    public static Text Say(this Text text, string id, params object[] args) => Vantor.Game.Core.Lang.Strings.Of(text.engine).Bind(text, id, args);

    public static T Say<T>(this T control, string id, params object[] args) where T : Selectable
    {
        // Binds one Text only; a control without any is returned unlabelled.
        if (control.GetComponentInChildren<Text>(true) is { } t) Vantor.Game.Core.Lang.Strings.Of(control.engine).Bind(t, id, args);
        return control;
    }
}
