using System.Globalization;
using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>Lane and overclock bindings and the lane switches.</summary>
public sealed class KeysArea(PlayerPrefs store) : ProfileArea(store)
{
    public const int LaneCount = 4;
    /// <summary>Text key names, slot 1 to 4.</summary>
    public const string UpKeyPrefix = "settings_up_", DownKeyPrefix = "settings_down_";
    public const string OverclockKey = "settings_bulletTime", OverclockDefault = "space";
    /// <summary>Text "1"/"0": the overclock is by key.</summary>
    public const string ManualOverclockKey = "settings_isBulletTime";
    /// <summary>Text "true"/"false": the lanes' keys are swapped.</summary>
    public const string SwapLanesKey = "settings_toggle_left_right";
    /// <summary>Text "1"/"0".</summary>
    public const string ReversalKey = "reversal";

    public static readonly string[] UpDefaults = { "a", "s", "d", "f" }, DownDefaults = { "h", "j", "k", "l" };

    public static string UpKey(int slot) => UpKeyPrefix + slot;
    public static string DownKey(int slot) => DownKeyPrefix + slot;

    public string Up(int slot, string whenMissing = "") => Text(UpKey(slot), whenMissing);
    public string Down(int slot, string whenMissing = "") => Text(DownKey(slot), whenMissing);
    public void SetUp(int slot, string key) => SetText(UpKey(slot), key);
    public void SetDown(int slot, string key) => SetText(DownKey(slot), key);

    public string Overclock(string whenMissing = "") => Text(OverclockKey, whenMissing);
    public void SetOverclock(string key) => SetText(OverclockKey, key);

    public bool ManualOverclock
    {
        get => Text(ManualOverclockKey) != "0";
        set => SetDigit(ManualOverclockKey, value);
    }

    /// <summary>Screens that show the switch read only "1" as on.</summary>
    public bool ManualOverclockShown => Text(ManualOverclockKey) == "1";

    public bool SwapLanes
    {
        get => Word(SwapLanesKey);
        set => SetWord(SwapLanesKey, value);
    }

    /// <summary>The switch as a button hands it over ("true"/"false").</summary>
    public void SetSwapLanesText(string trueOrFalse) => SetText(SwapLanesKey, trueOrFalse);

    public bool Reversal
    {
        get => Text(ReversalKey) == "1";
        set => SetDigit(ReversalKey, value);
    }
}
