using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>How much of the stage's flashing and shaking a player sees.</summary>
public enum Flashing { Full = 0, Soft = 1, Off = 2 }

/// <summary>
/// The accessibility choices of the settings panel, read from the preferences store. A store written before these
/// keys existed reads as the standard look, so nothing changes for a player who never opens the page.
/// </summary>
public sealed record AccessOptions(bool safe_lanes, bool high_contrast_judge, Flashing flashing, int ui_scale)
{
    public const string LanePaletteKey = SettingsArea.LanePaletteKey, HighContrastKey = SettingsArea.HighContrastKey,
        FlashingKey = SettingsArea.FlashingKey, UiScaleKey = SettingsArea.UiScaleKey;
    public const int MinScale = 90, MaxScale = 150, ScaleStep = 10;

    public static readonly AccessOptions Standard = new(false, false, Flashing.Full, 100);

    public static AccessOptions Read(SettingsArea settings) => new(
        settings.LanePalette,
        settings.HighContrastJudge,
        settings.Flashing is { } f ? (Flashing)f : Flashing.Full,
        ClampScale(settings.UiScale));

    public static AccessOptions Read(PlayerPrefs prefs) => Read(new PlayerProfile(prefs).Settings);

    public static AccessOptions Read(GameEngine engine) => Read(PlayerProfile.Of(engine).Settings);

    public static int ClampScale(int percent) => Math.Clamp(percent, MinScale, MaxScale);

    /// <summary>What a full-strength flash or shake is multiplied by.</summary>
    public float FlashStrength => flashing switch { Flashing.Soft => 0.3f, Flashing.Off => 0f, _ => 1f };

    /// <summary>Sets the engine's interface scale from the store; the canvases follow on their next frame.</summary>
    public static void ApplyUiScale(GameEngine engine) =>
        engine.Service<UiScale>().factor = Read(engine).ui_scale / 100f;
}
