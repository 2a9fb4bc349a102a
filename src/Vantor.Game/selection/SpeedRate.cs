using System.Globalization;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Selection;

/// <summary>The speed rate 1 to 2 in steps of 0.1, kept as text in "speed_rate", and the note speeds it sets.</summary>
public static class SpeedRate
{
    public const string Key = SettingsArea.SpeedRateKey;

    public static float Parse(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 1f;

    /// <summary>How every screen shows a rate: one decimal and an "x" ("1.0x", "1.5x", "2.0x").</summary>
    public static string Display(float rate) => rate.ToString("0.0", CultureInfo.InvariantCulture) + "x";

    /// <summary>The stored rate as the screens show it.</summary>
    public static string Display(SettingsArea stored) => Display(Parse(stored.SpeedRateText));

    /// <summary>Plus (<paramref name="a"/> ≠ 0) below 2 or minus above 1 by 0.1; the label, the store and both speeds follow.</summary>
    public static void Step(Text rateText, int a, SettingsArea stored, RunSettings settings)
    {
        // Whole tenths, so repeated steps never drift to 1.9999 or past the ends.
        var tenths = (int)MathF.Round(Parse(stored.SpeedRateText) * 10);
        if (a != 0 && tenths < 20) tenths++;
        else if (a == 0 && tenths > 10) tenths--;
        else return;
        var v = tenths / 10f;
        stored.SpeedRateText = PlayerStore.FloatText(v);
        rateText.text = Display(v);
        Apply(stored, settings);
    }

    /// <summary>Note speeds from the stored rate.</summary>
    public static void Apply(SettingsArea stored, RunSettings settings)
    {
        var rate = Parse(stored.SpeedRateText);
        settings.ChooseSpeedRate(rate);
    }
}
