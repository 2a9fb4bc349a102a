/*
 * Lets the player rebind lane keys and choose touch controls, and shows whichever of the two pages
 * suits the platform. On the key page, a slot's set method opens a capture, Update then polls for
 * a press each frame, ReCheck moves any clash out of the way and the bind methods write the
 * result; capture stays open until Leave. Each binding lives in three places that must agree: the
 * label, the stored preference and the live setting. Both pages read and write the same stored
 * overclock preference but hold their own flag.
 */
using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Settings;

/// <summary>
/// The key-binding page: four top-lane keys, four bottom-lane keys and the overclock key. While a slot is
/// being captured every newly pressed letter or space rebinds it; a key already bound elsewhere changes
/// places with the slot's previous key, so the bindings stay distinct.
/// </summary>
public sealed class CustomButtonManager : GameBehaviour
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

    public List<Text> upKeyCodeList = new();
    public List<Text> downKeyCodeList = new();
    public Text? bulletTimeKeycode;
    public bool isCheck;
    /// <summary>
    /// Update binds to the up or down list for "up" and "down"; any other value means the overclock
    /// key.
    /// </summary>
    public string thisKeycode = "up";
    public string thisKeyId = "";
    public SettingsBase? settingsBase;
    public GameObject? off;
    public GameObject? checkBorder;
    /// <summary>
    /// The key a displaced slot receives: the edited slot's key when capture began, then the last
    /// key that caused a swap.
    /// </summary>
    public string keyCode = "";
    public string cacheKeyCode = "";
    public GameObject? reversal;

    /// <summary>
    /// The weak table keys the flag by engine without keeping that engine alive; a flag not yet set
    /// reads false.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, StrongBox<bool>> ManualFlags = new();

    /// <summary>This page's manual-overclock flag, one per running game.</summary>
    public bool isManualBulletTime
    {
        get => ManualFlags.GetOrCreateValue(engine).Value;
        set => ManualFlags.GetOrCreateValue(engine).Value = value;
    }

    protected override void Start()
    {
        // The loop counts from 1 because the stored names do: label 0 reads settings_up_1. The
        // down list shares the index, so each access to it is checked against its own length.
        for (var i = 1; i <= upKeyCodeList.Count; i++)
        {
            upKeyCodeList[i - 1].text = PlayerPrefs.GetString("settings_up_" + i);
            if (i - 1 < downKeyCodeList.Count) downKeyCodeList[i - 1].text = PlayerPrefs.GetString("settings_down_" + i);
            SetSlot(Settings.keycode_control_to_up, i - 1, upKeyCodeList[i - 1].text);
            if (i - 1 < downKeyCodeList.Count) SetSlot(Settings.keycode_control_to_down, i - 1, downKeyCodeList[i - 1].text);
        }
        var bullet = PlayerPrefs.GetString("settings_bulletTime");
        if (bulletTimeKeycode != null) bulletTimeKeycode.text = bullet;
        Settings.keycode_control_to_bullet_time = bullet;
        isManualBulletTime = PlayerPrefs.GetString("settings_isBulletTime") == "1";
        off?.SetActive(!isManualBulletTime);
    }

    protected override void Update()
    {
        if (!isCheck) return;
        cacheKeyCode = KeyCodeCheck();
        if (cacheKeyCode.Length == 0) return;
        var s = cacheKeyCode;
        // ReCheck must run before the bind, while the labels still show the old owner of the key.
        // Editing up slot 1 (a) and pressing k, held by down slot 2, first gives down slot 2 a,
        // then up slot 1 k. Bound first, up slot 1 would itself match k and be handed a back.
        ReCheck(s);
        if (thisKeycode == "up") Bind(upKeyCodeList, Settings.keycode_control_to_up, "settings_up_", int.Parse(thisKeyId) - 1, s);
        else if (thisKeycode == "down") Bind(downKeyCodeList, Settings.keycode_control_to_down, "settings_down_", int.Parse(thisKeyId) - 1, s);
        else BindBulletTime(s);
        cacheKeyCode = "";
    }

    public void UpKeycodeSet(string id) => StartCapture("up", id, upKeyCodeList, Settings.keycode_control_to_up);
    public void DownKeycodeSet(string id) => StartCapture("down", id, downKeyCodeList, Settings.keycode_control_to_down);

    public void BulletTimeKeycodeSet()
    {
        isCheck = true;
        thisKeycode = "bulletTime";
        keyCode = Settings.keycode_control_to_bullet_time;
        KeycodeColorUpdate();
        if (bulletTimeKeycode != null) bulletTimeKeycode.color = Highlight;
        checkBorder?.SetActive(true);
    }

    private void StartCapture(string group, string id, List<Text> labels, List<string> keys)
    {
        // Ids count from 1. Parsing comes before any state changes, so an id that is not a number
        // throws and leaves a running capture as it was.
        var slot = int.Parse(id) - 1;
        isCheck = true;
        thisKeyId = id;
        thisKeycode = group;
        keyCode = slot >= 0 && slot < keys.Count ? keys[slot] : "";
        KeycodeColorUpdate();
        if (slot >= 0 && slot < labels.Count) labels[slot].color = Highlight;
        checkBorder?.SetActive(true);
    }

    public void KeycodeColorUpdate()
    {
        foreach (var t in upKeyCodeList) t.color = Color.white;
        foreach (var t in downKeyCodeList) t.color = Color.white;
        if (bulletTimeKeycode != null) bulletTimeKeycode.color = Color.white;
    }

    /// <summary>
    /// Returns one key per call: if s and a go down in the same frame, a wins by its place in
    /// CaptureOrder. An empty result means no listed key was pressed.
    /// </summary>
    public string KeyCodeCheck()
    {
        foreach (var name in CaptureOrder)
            if (Input.GetKeyDown(name)) return name;
        return "";
    }

    /// <summary>The slot that already holds <paramref name="s"/> takes the edited slot's remembered key.</summary>
    public void ReCheck(string s)
    {
        for (var index = 0; index < upKeyCodeList.Count; index++)
        {
            if (upKeyCodeList[index].text == s)
            {
                Bind(upKeyCodeList, Settings.keycode_control_to_up, "settings_up_", index, keyCode);
                keyCode = s;
            }
            else if (index < downKeyCodeList.Count && downKeyCodeList[index].text == s)
            {
                Bind(downKeyCodeList, Settings.keycode_control_to_down, "settings_down_", index, keyCode);
                keyCode = s;
            }
        }
        if (bulletTimeKeycode != null && bulletTimeKeycode.text == s)
        {
            BindBulletTime(keyCode);
            keyCode = s;
        }
    }

    /// <summary>
    /// Writes one lane binding to all three places, from a zero-based index: index 0 with
    /// settings_up_ is stored as settings_up_1. An index outside the labels writes nothing.
    /// </summary>
    private void Bind(List<Text> labels, List<string> keys, string prefix, int index, string key)
    {
        if (index < 0 || index >= labels.Count) return;
        labels[index].text = key;
        PlayerPrefs.SetString(prefix + (index + 1), key);
        SetSlot(keys, index, key);
    }

    private void BindBulletTime(string key)
    {
        if (bulletTimeKeycode != null) bulletTimeKeycode.text = key;
        PlayerPrefs.SetString("settings_bulletTime", key);
        Settings.keycode_control_to_bullet_time = key;
    }

    /// <summary>
    /// Pads a short list with empty keys: writing index 3 to a list of one adds three entries
    /// before the assignment.
    /// </summary>
    private static void SetSlot(List<string> keys, int index, string key)
    {
        while (keys.Count <= index) keys.Add("");
        keys[index] = key;
    }

    public void ButtonOnclick()
    {
        var on = !isManualBulletTime;
        isManualBulletTime = on;
        Settings.is_manual_bullet_time = on;
        PlayerPrefs.SetString("settings_isBulletTime", on ? "1" : "0");
    }

    public void Leave()
    {
        KeycodeColorUpdate();
        isCheck = false;
        checkBorder?.SetActive(false);
    }

    public void Reversal(bool on) => PlayerPrefs.SetString(PlayerStore.Reversal, on ? "1" : "0");
}

/// <summary>The touch page: standard (left/right halves, optionally swapped) or pro (upper/lower halves) and manual overclock.</summary>
public sealed class OperationManager : GameBehaviour
{
    public GameObject? boder1, boder2;
    public SettingsBase? settingsBase;
    public bool isPro;
    public GameObject? off;
    public GameObject? off_toggle_left_right;

    private static readonly ConditionalWeakTable<GameEngine, StrongBox<bool>> ManualFlags = new();

    /// <summary>This page's own manual-overclock flag, one per running game.</summary>
    public bool isManualBulletTime
    {
        get => ManualFlags.GetOrCreateValue(engine).Value;
        set => ManualFlags.GetOrCreateValue(engine).Value = value;
    }

    protected override void Start()
    {
        isManualBulletTime = PlayerPrefs.GetString("settings_isBulletTime") == "1";
        off?.SetActive(!isManualBulletTime);
        off_toggle_left_right?.SetActive(PlayerPrefs.GetString("settings_toggle_left_right") != "true");
        // Only a stored "0" gives standard mode; any other text, even an empty one, gives pro.
        SetPro(PlayerPrefs.GetString("settings_operationMode") != "0");
    }

    /// <summary>
    /// Changes the display and the page's flag only; Onclick adds the live setting and the
    /// preference, so Start can call this without writing back what it read.
    /// </summary>
    private void SetPro(bool pro)
    {
        boder1?.SetActive(!pro);
        boder2?.SetActive(pro);
        isPro = pro;
    }

    public void Onclick()
    {
        var pro = !isPro;
        SetPro(pro);
        Settings.is_pro_mode = pro;
        PlayerPrefs.SetString("settings_operationMode", pro ? "1" : "0");
    }

    public void ButtonOnclick()
    {
        var on = !isManualBulletTime;
        isManualBulletTime = on;
        Settings.is_manual_bullet_time = on;
        PlayerPrefs.SetString("settings_isBulletTime", on ? "1" : "0");
    }

    /// <summary>
    /// The text is stored as given, and Start compares it with lower-case true, so True would show
    /// the off marker.
    /// </summary>
    public void button_toggle_left_right(string true_or_false) => PlayerPrefs.SetString("settings_toggle_left_right", true_or_false);
}

/// <summary>Shows the touch page on phones and the key-binding page elsewhere, each with its tab.</summary>
public sealed class SettingsBase : Behaviour
{
    public GameObject? Opeartion, CustomButton, OpeartionB, CustomButtonB;

    /// <summary>
    /// Page and tab take the same flag, so they appear and vanish together.
    /// </summary>
    protected override void Start()
    {
        var phone = Application.isMobilePlatform;
        Opeartion?.SetActive(phone);
        OpeartionB?.SetActive(phone);
        CustomButton?.SetActive(!phone);
        CustomButtonB?.SetActive(!phone);
    }
}
