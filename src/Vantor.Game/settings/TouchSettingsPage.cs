/*
 * Loads the saved touch choices into the page's markers and writes presses back to the profile.
 * Start reads the profile once. After that Onclick flips the layout from IsPro, ButtonOnclick
 * flips the manual flag, and ButtonToggleLeftRight hands its text to the profile's key settings.
 */
using System.Runtime.CompilerServices;
using Vantor.Engine.Core;
using Vantor.Game.Core;

namespace Vantor.Game.Settings;

/// <summary>The touch page: standard (left/right halves, optionally swapped) or pro (upper/lower halves) and manual overclock.</summary>
public sealed class TouchSettingsPage : GameBehaviour
{
    public GameObject? Boder1, Boder2;
    public SettingsBase? SettingsBase;
    public bool IsPro;
    public GameObject? Off;
    public GameObject? OffToggleLeftRight;

    /// <summary>
    /// Keyed weakly by engine, so the table does not keep a finished game alive; an engine's first
    /// access creates a box holding false.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, StrongBox<bool>> ManualFlags = new();

    /// <summary>This page's own manual-overclock flag, one per running game.</summary>
    public bool IsManualBulletTime
    {
        get => ManualFlags.GetOrCreateValue(engine).Value;
        set => ManualFlags.GetOrCreateValue(engine).Value = value;
    }

    protected override void Start()
    {
        IsManualBulletTime = Profile.Keys.ManualOverclockShown;
        Off?.SetActive(!IsManualBulletTime);
        OffToggleLeftRight?.SetActive(!Profile.Keys.SwapLanes);
        SetPro(Profile.Settings.ProMode);
    }

    /// <summary>
    /// Changes the borders and IsPro but stores nothing, so Start can call it with the saved value.
    /// </summary>
    private void SetPro(bool pro)
    {
        Boder1?.SetActive(!pro);
        Boder2?.SetActive(pro);
        IsPro = pro;
    }

    public void Onclick()
    {
        var pro = !IsPro;
        SetPro(pro);
        Profile.Settings.ProMode = pro;
    }

    public void ButtonOnclick()
    {
        var on = !IsManualBulletTime;
        IsManualBulletTime = on;
        Profile.Keys.ManualOverclock = on;
    }

    public void ButtonToggleLeftRight(string trueOrFalse) => Profile.Keys.SetSwapLanesText(trueOrFalse);
}
