/*
 * Turns key presses into bindings for a chosen slot and keeps the slot labels in step with
 * Profile.Keys. Start fills the labels from the profile; UpKeycodeSet, DownKeycodeSet or
 * BulletTimeKeycodeSet then picks a slot, remembers its key in KeyCode and raises IsCheck. From
 * then on Update looks for a press every frame, lets ReCheck settle a clash and writes the slot,
 * until Leave lowers IsCheck. ReCheck finds clashes by reading the labels, so a label and its
 * stored key must change together.
 */
using System.Runtime.CompilerServices;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Settings;

/// <summary>
/// The key-binding page: four top-lane keys, four bottom-lane keys and the overclock key. While a slot is
/// being captured every newly pressed letter or space rebinds it; a key already bound elsewhere changes
/// places with the slot's previous key, so the bindings stay distinct.
/// </summary>
public sealed class KeyBindingPage : GameBehaviour
{
    /// <summary>The keys the page can capture, in the order a single frame is searched.</summary>
    public static readonly string[] CaptureOrder =
    {
        "a", "s", "d", "f", "g", "h", "j", "k", "l", "q", "w", "e", "r", "t", "y", "u", "i", "o", "p",
        "z", "x", "c", "v", "b", "n", "m", "space",
        "pad.a", "pad.b", "pad.x", "pad.y", "pad.lb", "pad.rb", "pad.dpad_left", "pad.dpad_right", "pad.dpad_up", "pad.dpad_down",
    };

    /// <summary>The slot being captured: opaque RGB 228, 254, 38.</summary>
    public static readonly Color Highlight = new(228 / 255f, 254 / 255f, 38 / 255f, 1f);

    public List<Text> UpKeyCodeList = new();
    public List<Text> DownKeyCodeList = new();
    public Text? BulletTimeKeycode;
    /// <summary>
    /// True while a slot is being captured. Binding a key does not clear it, so further presses
    /// keep rebinding the same slot until Leave; the settings modal also reads it to hold back its
    /// menu keys.
    /// </summary>
    public bool IsCheck;
    /// <summary>
    /// The group being edited: "up", "down", or any other text for the overclock key, which needs
    /// no ThisKeyId.
    /// </summary>
    public string ThisKeycode = "up";
    public string ThisKeyId = "";
    public SettingsBase? SettingsBase;
    public GameObject? Off;
    public GameObject? CheckBorder;
    /// <summary>
    /// The edited slot's key as capture began, which a clashing slot receives in exchange; ReCheck
    /// replaces it with the pressed key after a swap.
    /// </summary>
    public string KeyCode = "";
    public string CacheKeyCode = "";
    public GameObject? ReversalToggle;

    /// <summary>
    /// Keyed weakly by engine, so the table does not keep a finished game alive; an engine seen for
    /// the first time gets false.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, StrongBox<bool>> ManualFlags = new();

    /// <summary>This page's manual-overclock flag, one per running game.</summary>
    public bool IsManualBulletTime
    {
        get => ManualFlags.GetOrCreateValue(engine).Value;
        set => ManualFlags.GetOrCreateValue(engine).Value = value;
    }

    protected override void Start()
    {
        for (var i = 1; i <= UpKeyCodeList.Count; i++)
        {
            // Profile slots count from 1 and labels from 0, so label 0 shows Up(1).
            UpKeyCodeList[i - 1].text = Profile.Keys.Up(i);
            if (i - 1 < DownKeyCodeList.Count) DownKeyCodeList[i - 1].text = Profile.Keys.Down(i);
        }
        var bullet = Profile.Keys.Overclock();
        if (BulletTimeKeycode != null) BulletTimeKeycode.text = bullet;
        IsManualBulletTime = Profile.Keys.ManualOverclockShown;
        Off?.SetActive(!IsManualBulletTime);
    }

    protected override void Update()
    {
        if (!IsCheck) return;
        CacheKeyCode = KeyCodeCheck();
        if (CacheKeyCode.Length == 0) return;
        var s = CacheKeyCode;
        // This must come before the slot is written: afterwards the edited label would itself
        // match the pressed key, and ReCheck would put the old key back into it.
        ReCheck(s);
        if (ThisKeycode == "up") Bind(UpKeyCodeList, true, int.Parse(ThisKeyId) - 1, s);
        else if (ThisKeycode == "down") Bind(DownKeyCodeList, false, int.Parse(ThisKeyId) - 1, s);
        else BindBulletTime(s);
        CacheKeyCode = "";
    }

    public void UpKeycodeSet(string id) => StartCapture("up", id, UpKeyCodeList, Settings.KeycodeControlToUp);
    public void DownKeycodeSet(string id) => StartCapture("down", id, DownKeyCodeList, Settings.KeycodeControlToDown);

    public void BulletTimeKeycodeSet()
    {
        IsCheck = true;
        ThisKeycode = "bulletTime";
        KeyCode = Settings.KeycodeControlToBulletTime;
        KeycodeColorUpdate();
        if (BulletTimeKeycode != null) BulletTimeKeycode.color = Highlight;
        CheckBorder?.SetActive(true);
    }

    private void StartCapture(string group, string id, List<Text> labels, IReadOnlyList<string> keys)
    {
        var slot = int.Parse(id) - 1;
        IsCheck = true;
        ThisKeyId = id;
        ThisKeycode = group;
        // A slot number outside the list leaves no key to remember.
        KeyCode = slot >= 0 && slot < keys.Count ? keys[slot] : "";
        KeycodeColorUpdate();
        if (slot >= 0 && slot < labels.Count) labels[slot].color = Highlight;
        CheckBorder?.SetActive(true);
    }

    public void KeycodeColorUpdate()
    {
        foreach (var t in UpKeyCodeList) t.color = Color.white;
        foreach (var t in DownKeyCodeList) t.color = Color.white;
        if (BulletTimeKeycode != null) BulletTimeKeycode.color = Color.white;
    }

    public string KeyCodeCheck()
    {
        // If two keys go down in one frame, the earlier in CaptureOrder wins: "a" with "s" gives
        // "a".
        foreach (var name in CaptureOrder)
            if (Input.GetKeyDown(name)) return name;
        return "";
    }

    /// <summary>The slot that already holds <paramref name="s"/> takes the edited slot's remembered key.</summary>
    public void ReCheck(string s)
    {
        for (var index = 0; index < UpKeyCodeList.Count; index++)
        {
            if (UpKeyCodeList[index].text == s)
            {
                // With slot 1 on "d" and slot 2 on "f", pressing "f" for slot 1 gives slot 2 the
                // "d" held in KeyCode; Update then writes "f" to slot 1.
                Bind(UpKeyCodeList, true, index, KeyCode);
                KeyCode = s;
            }
            else if (index < DownKeyCodeList.Count && DownKeyCodeList[index].text == s)
            {
                Bind(DownKeyCodeList, false, index, KeyCode);
                KeyCode = s;
            }
        }
        if (BulletTimeKeycode != null && BulletTimeKeycode.text == s)
        {
            BindBulletTime(KeyCode);
            KeyCode = s;
        }
    }

    private void Bind(List<Text> labels, bool up, int index, string key)
    {
        if (index < 0 || index >= labels.Count) return;
        labels[index].text = key;
        if (up) Profile.Keys.SetUp(index + 1, key);
        else Profile.Keys.SetDown(index + 1, key);
    }

    private void BindBulletTime(string key)
    {
        if (BulletTimeKeycode != null) BulletTimeKeycode.text = key;
        Profile.Keys.SetOverclock(key);
    }

    public void ButtonOnclick()
    {
        // Flips the flag rather than taking a value, so Start must have loaded the stored state
        // before the first click.
        var on = !IsManualBulletTime;
        IsManualBulletTime = on;
        Profile.Keys.ManualOverclock = on;
    }

    public void Leave()
    {
        // There is nothing to commit here, as each captured key went to Profile.Keys when it was
        // pressed.
        KeycodeColorUpdate();
        IsCheck = false;
        CheckBorder?.SetActive(false);
    }

    public void Reversal(bool on) => Profile.Keys.Reversal = on;
}
