/*
 * Assembles the settings UI in one pass and connects its controls to the manager components that
 * act on them. Build creates the widgets, hands each manager the labels, marks and lists it works
 * on, and returns them in a SettingsPanelObjects, which the opening screen uses to show and hide
 * the panel. After that, control runs from a widget event to a manager method. The switches take
 * their starting state from PlayerPrefs while the panel is being built. Order matters: a manager
 * component has to exist before the listeners that call it, and the Close button can be wired only
 * once the result object exists.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using static Vantor.Game.Scenes.PanelWidgets;
using Vantor.Game.SettingsPages;

namespace Vantor.Game.Scenes;

/// <summary>The settings panel's pages and controls, for the screen that opens it and for tests.</summary>
public sealed class SettingsPanelObjects
{
    public required GameObject root;
    public required VolumeManager volume;
    public required target_frame_setting frames;
    public required OtherSettingsManager other;
    public required CustomButtonManager keys;
    public required OperationManager operation;
    public required SettingsBase chooser;
    public required Slider[] sliders;
    public required Toggle mute, manualKeys, manualTouch, leftRight;
    /// <summary>
    /// Index order carries meaning. fpsButtons follow the rates 60, 90, 120; slot i of upSlots and
    /// downSlots captures key id i + 1; tabs holds sound, display, keys and touch at 0 to 3,
    /// although keys and touch scroll to the same section.
    /// </summary>
    public required Button[] fpsButtons, upSlots, downSlots, tabs;
    public required CalibrationPanelObjects calibration;
    public required Button bulletSlot, keysDone, hitPrev, hitNext, lockOn, lockOff, earlyOn, earlyOff, standard, pro, close;

    /// <summary>
    /// Shows the overlay that Build left hidden. Nothing is built again, so the controls are the
    /// same objects from one opening to the next.
    /// </summary>
    public void Open() => root.SetActive(true);

    /// <summary>
    /// Runs the same Leave as the DONE button before hiding, so closing from the key page goes
    /// through the same exit as finishing there. Leave comes first, while the panel's objects are
    /// still active.
    /// </summary>
    public void Close()
    {
        keys.Leave();
        root.SetActive(false);
    }
}

/// <summary>
/// Builds the settings as one dark-glass overlay on a canvas: side tabs for sound, display and controls (the
/// key bindings on desktop, the touch layout on phones) over a page that scrolls to the chosen tab, and a
/// Close button. The overlay starts hidden; <see cref="SettingsPanelObjects.Open"/> shows it.
/// </summary>
public static class SettingsPanel
{
    private static readonly Color Indigo = Color.FromHex("#141233"), Violet = Color.FromHex("#2B2163"), Cyan = Color.FromHex("#3FE0F0"),
        Magenta = Color.FromHex("#FF4FA3"), TextWhite = Color.FromHex("#F4F6FF"), TabText = Color.FromHex("#7A6FF0");

    /// <summary>
    /// Replaces the alpha instead of scaling it, so Dim(c, 1f) gives an opaque colour whatever
    /// alpha c had.
    /// </summary>
    private static Color Dim(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Height of one page section; the tabs scroll by this much.</summary>
    private const float Section = VolumeManager.TabSpacing;

    /// <summary>
    /// Each call creates another overlay and another "bgm" object, so a caller keeps the returned
    /// object and reopens it instead of building again.
    /// </summary>
    public static SettingsPanelObjects Build(GameObject canvas)
    {
        var engine = canvas.engine;
        var prefs = engine.PlayerPrefs;
        var res = engine.Resources;

        var overlay = UIBuilder.CreateStretched(canvas, "settings_panel");
        var shade = overlay.gameObject.AddComponent<Image>();
        shade.color = Dim(Indigo, 0.7f);
        shade.raycastTarget = true; // nothing under the panel reacts while it is open
        var glass = UIBuilder.CreateImage(overlay.gameObject, "glass", Vector2.Zero, new Vector2(980, 560), Dim(Indigo, 0.92f));
        Outline(glass.rectTransform, Dim(Cyan, 0.8f));
        var title = Label(glass.gameObject, "title", "SETTINGS", new Vector2(-300, 245), new Vector2(320, 44), 30, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        var close = GlassButton(glass.gameObject, "close", "CLOSE", new Vector2(390, 245), new Vector2(150, 44), res);

        // The window the pages scroll through; section i is in view when the page sits at -531 + 266 i.
        var window = UIBuilder.CreateRect(glass.gameObject, "page_window", new Vector2(150, -20), new Vector2(680, Section));
        // Clips the page to one section. Without it the neighbouring sections, which lie directly
        // above and below the chosen one, would show across the glass.
        window.gameObject.AddComponent<RectMask2D>();
        // Starts on section 0: that section sits at 531 inside the page and the page at -531,
        // which cancel out to the window's centre. The page is only one section tall; the others
        // hang below it and move along as its children.
        var page = UIBuilder.CreateRect(window.gameObject, "page", new Vector2(0, -531), new Vector2(720, Section));
        RectTransform SectionAt(int i, string name) => UIBuilder.CreateRect(page.gameObject, name, new Vector2(0, 531 - Section * i), new Vector2(720, Section));

        var audioSection = SectionAt(0, "sound");
        var displaySection = SectionAt(1, "display");
        var keySection = SectionAt(2, "keys");
        // Takes the same slot as the key section, so the two overlap exactly. Only one of them may
        // be active at a time; the chooser further down receives both for that reason.
        var touchSection = SectionAt(2, "touch");

        // Has no parent set here, unlike the pages, so hiding the overlay does not deactivate the
        // object that carries the BGMManager.
        var bgmHolder = new GameObject(engine, "bgm");
        var bgm = bgmHolder.AddComponent<BGMManager>();
        var volume = overlay.gameObject.AddComponent<VolumeManager>();
        volume.bgm = bgm;
        volume.scroll = page;

        // Sound: three sliders (percent) and the mute switch.
        string[] names = { "MUSIC", "INTERFACE", "HIT SOUNDS" };
        var sliders = new Slider[3];
        for (var i = 0; i < 3; i++)
        {
            var y = 90 - i * 60;
            Label(audioSection.gameObject, "caption_vol_" + (i + 1), names[i], new Vector2(-235, y), new Vector2(180, 30), 18, TextAnchor.MiddleLeft);
            var slider = UIBuilder.CreateSlider(audioSection.gameObject, "slider_vol_" + (i + 1), new Vector2(40, y), new Vector2(360, 16), 0, 100, 80);
            SkinSlider(slider);
            // The loop variable is shared by all passes, so a lambda using i would see 3 after the
            // loop. This copy gives each slider its own number, 1 to 3.
            var n = i + 1;
            slider.onValueChanged.AddListener(volume.OnValueChange);
            var press = slider.gameObject.AddComponent<EventTrigger>();
            // OnValueChange is shared by the three sliders, so the press reports which one is
            // being handled. PointerDown is used because it comes as the drag begins, not after
            // it.
            press.Add(EventTriggerType.PointerDown, _ => volume.OnCountChange(n));
            sliders[i] = slider;
            // sliderList and textList are filled in the same pass, so entry i of one belongs to
            // entry i of the other. Adding a slider without its value label would shift the pairs.
            volume.sliderList.Add(slider);
            volume.textList.Add(Label(audioSection.gameObject, "value_vol_" + (i + 1), "80", new Vector2(280, y), new Vector2(70, 30), 20, TextAnchor.MiddleRight, Cyan));
        }
        // Only a stored "1" starts the switch on; any other text leaves it off.
        var mute = Switch(audioSection.gameObject, "mute", "MUTE MENU SOUND", new Vector2(-150, -95), prefs.GetString("settings_isMute") == "1");
        var muted = Label(audioSection.gameObject, "muted", "MUTED", new Vector2(120, -95), new Vector2(120, 30), 18, TextAnchor.MiddleLeft, Magenta);
        volume.off = muted.gameObject;
        // Attached after the switch has received its starting state, so only later changes reach
        // UpdateMute.
        mute.onValueChanged.AddListener(on =>
        {
            muted.gameObject.SetActive(on);
            volume.UpdateMute();
        });

        // Display: frame rate, hit sound, lock-on marker, Early/Late.
        var frames = displaySection.gameObject.AddComponent<target_frame_setting>();
        Label(displaySection.gameObject, "caption_fps", "FRAME RATE", new Vector2(-235, 95), new Vector2(180, 30), 18, TextAnchor.MiddleLeft);
        var fps = new Button[3];
        int[] rates = { 60, 90, 120 };
        for (var i = 0; i < 3; i++)
        {
            var rate = rates[i];
            fps[i] = GlassButton(displaySection.gameObject, "fps_" + rate, rate.ToString(), new Vector2(-40 + i * 120, 95), new Vector2(100, 40), res);
            var marker = UIBuilder.CreateImage(fps[i].gameObject, "marker", new Vector2(0, -24), new Vector2(70, 4), Cyan);
            marker.raycastTarget = false;
            // Position i matches rates[i]: marker 0 belongs to 60, marker 1 to 90 and marker 2 to
            // 120. Reordering the rates moves the markers with them.
            frames.button_group[i] = marker.gameObject;
            fps[i].onClick.AddListener(() => frames.button_change_target_frame(rate));
        }

        var other = displaySection.gameObject.AddComponent<OtherSettingsManager>();
        Label(displaySection.gameObject, "caption_hit", "HIT SOUND", new Vector2(-235, 35), new Vector2(180, 30), 18, TextAnchor.MiddleLeft);
        var hitPrev = GlassButton(displaySection.gameObject, "hit_prev", "<", new Vector2(-40, 35), new Vector2(50, 40), res);
        // Despite its name, audioClip holds the text that shows the chosen number; the sounds
        // themselves go into other.audios.
        other.audioClip = Label(displaySection.gameObject, "hit_number", "1", new Vector2(40, 35), new Vector2(80, 36), 22, TextAnchor.MiddleCenter, Cyan);
        var hitNext = GlassButton(displaySection.gameObject, "hit_next", ">", new Vector2(120, 35), new Vector2(50, 40), res);
        // The argument is a direction, not a clip number: 0 for the left arrow, 1 for the right.
        hitPrev.onClick.AddListener(() => other.AudioClipChange(0));
        hitNext.onClick.AddListener(() => other.AudioClipChange(1));
        var samples = new GameObject(engine, "hit_samples");
        samples.transform.SetParent(displaySection.transform, false);
        // Clip names count from 1 but the list from 0, so NOTE_1 lands at audios[0] and NOTE_4 at
        // audios[3].
        for (var n = 1; n <= 4; n++)
        {
            var s = samples.AddComponent<AudioSource>();
            s.clip = res.Load<AudioClip>("Audio/NOTE/NOTE_" + n);
            other.audios.Add(s);
        }

        (Button on, Button off) OnOff(string name, string caption, float y, Action<int> set, Action<GameObject> keep)
        {
            Label(displaySection.gameObject, "caption_" + name, caption, new Vector2(-235, y), new Vector2(200, 30), 18, TextAnchor.MiddleLeft);
            var on = GlassButton(displaySection.gameObject, name + "_on", "ON", new Vector2(-40, y), new Vector2(100, 40), res);
            var off = GlassButton(displaySection.gameObject, name + "_off", "OFF", new Vector2(80, y), new Vector2(100, 40), res);
            // Only the ON button carries a mark, so OFF is shown by its absence. The keep callback
            // passes the mark to the owner's field, since the helper cannot know which setting it
            // is building.
            var mark = UIBuilder.CreateImage(on.gameObject, "on_mark", new Vector2(0, -24), new Vector2(70, 4), Cyan);
            mark.raycastTarget = false;
            keep(mark.gameObject);
            on.onClick.AddListener(() => set(1));
            off.onClick.AddListener(() => set(0));
            return (on, off);
        }
        // The setters receive 1 from ON and 0 from OFF, so pressing the same button twice sends
        // the same value again instead of flipping it.
        var (lockOn, lockOff) = OnOff("lock_enemy", "LOCK-ON MARKER", -25, other.LockEnemy, m => other.lockEnemy = m);
        var (earlyOn, earlyOff) = OnOff("early_late", "EARLY / LATE", -85, other.EarlyLate, m => other.earlyLate = m);

        // Keys: four per lane, the overclock key and manual overclock; a yellow frame while capturing.
        var keys = keySection.gameObject.AddComponent<CustomButtonManager>();
        // The frame is 4 smaller than the 680-wide window in both directions, which leaves 2 free
        // on each side. Its edges grow inwards, so the window's mask does not cut them off.
        var border = UIBuilder.CreateRect(keySection.gameObject, "check_border", Vector2.Zero, new Vector2(676, Section - 4));
        Outline(border, CustomButtonManager.Highlight);
        border.gameObject.SetActive(false);
        keys.checkBorder = border.gameObject;
        // Builds one lane's four buttons. The labels list and capture method are parameters so
        // both lanes share the code while each writes to its own list and setter.
        Button[] Row(string lane, string caption, float y, Color tint, List<Text> labels, Action<string> capture)
        {
            Label(keySection.gameObject, "caption_" + lane, caption, new Vector2(-245, y), new Vector2(160, 30), 18, TextAnchor.MiddleLeft, tint);
            var row = new Button[4];
            for (var i = 0; i < 4; i++)
            {
                // Key ids are the strings "1" to "4", and labels are added in the same order, so
                // the text for id "3" is labels[2]. The id is declared inside the loop, so each
                // click handler keeps its own.
                var id = (i + 1).ToString();
                row[i] = GlassButton(keySection.gameObject, $"{lane}_{id}", "", new Vector2(-90 + i * 110, y), new Vector2(96, 44), res);
                labels.Add(row[i].GetComponentInChildren<Text>()!);
                row[i].onClick.AddListener(() => capture(id));
            }
            return row;
        }
        var upSlots = Row("up", "TOP LANE", 90, Cyan, keys.upKeyCodeList, keys.UpKeycodeSet);
        var downSlots = Row("down", "BOTTOM LANE", 35, Magenta, keys.downKeyCodeList, keys.DownKeycodeSet);
        Label(keySection.gameObject, "caption_bullet", "OVERCLOCK", new Vector2(-245, -20), new Vector2(160, 30), 18, TextAnchor.MiddleLeft);
        var bulletSlot = GlassButton(keySection.gameObject, "bullet_time", "", new Vector2(-35, -20), new Vector2(206, 44), res);
        keys.bulletTimeKeycode = bulletSlot.GetComponentInChildren<Text>();
        bulletSlot.onClick.AddListener(keys.BulletTimeKeycodeSet);
        var keysDone = GlassButton(keySection.gameObject, "keys_done", "DONE", new Vector2(220, -20), new Vector2(150, 44), res);
        keysDone.onClick.AddListener(keys.Leave);
        // Reads the same preference as the manual switch on the touch page, so both start in the
        // same state. Renaming the key means changing both.
        var manualKeys = Switch(keySection.gameObject, "manual_bullet_time", "START OVERCLOCK BY KEY", new Vector2(-150, -80), prefs.GetString("settings_isBulletTime") == "1");
        // The manager receives the OFF label as well as the flip callback, so both it and the
        // switch's listener can set the label's visibility.
        keys.off = ManualOff(keySection.gameObject, manualKeys, keys.ButtonOnclick).gameObject;
        Label(keySection.gameObject, "hint", "Choose a key, then press a letter or space. A key bound elsewhere changes places.",
            new Vector2(0, -115), new Vector2(700, 24), 14, TextAnchor.MiddleCenter, Dim(TextWhite, 0.6f));

        // Touch layout on phones: standard (left/right, optionally swapped) or pro (upper/lower).
        var operation = touchSection.gameObject.AddComponent<OperationManager>();
        var standard = GlassButton(touchSection.gameObject, "standard_mode", "STANDARD  LEFT | RIGHT", new Vector2(-170, 70), new Vector2(300, 70), res);
        var pro = GlassButton(touchSection.gameObject, "pro_mode", "PRO  UPPER / LOWER", new Vector2(170, 70), new Vector2(300, 70), res);
        var b1 = UIBuilder.CreateRect(standard.gameObject, "boder1", Vector2.Zero, new Vector2(306, 76));
        Outline(b1, CustomButtonManager.Highlight);
        var b2 = UIBuilder.CreateRect(pro.gameObject, "boder2", Vector2.Zero, new Vector2(306, 76));
        Outline(b2, CustomButtonManager.Highlight);
        operation.boder1 = b1.gameObject;
        operation.boder2 = b2.gameObject;
        // Onclick takes no mode, so each button checks isPro first and calls it only when the
        // other mode is current. Pressing the mode already in use does nothing.
        standard.onClick.AddListener(() => { if (operation.isPro) operation.Onclick(); });
        pro.onClick.AddListener(() => { if (!operation.isPro) operation.Onclick(); });
        // This setting is stored as "true" or "false", not "1" like the other switches, and the
        // listener below passes on the same two words.
        var leftRight = Switch(touchSection.gameObject, "toggle_left_right", "SWAP LEFT AND RIGHT", new Vector2(-150, -15), prefs.GetString("settings_toggle_left_right") == "true");
        var sameSides = Label(touchSection.gameObject, "left_right_off", "OFF", new Vector2(120, -15), new Vector2(80, 30), 18, TextAnchor.MiddleLeft, Dim(TextWhite, 0.6f));
        operation.off_toggle_left_right = sameSides.gameObject;
        leftRight.onValueChanged.AddListener(on =>
        {
            sameSides.gameObject.SetActive(!on);
            operation.button_toggle_left_right(on ? "true" : "false");
        });
        var manualTouch = Switch(touchSection.gameObject, "manual_bullet_time_touch", "START OVERCLOCK BY HAND", new Vector2(-150, -70), prefs.GetString("settings_isBulletTime") == "1");
        operation.off = ManualOff(touchSection.gameObject, manualTouch, operation.ButtonOnclick).gameObject;

        // Side tabs; the third is the key tab or the touch tab, whichever the platform shows.
        var tabs = new Button[4];
        // The index is the section to scroll to, not the place in the tabs array. The button sits
        // inside a fixed holder, so its own position is relative to that holder and can change
        // without affecting the column.
        VolButtonMove Tab(int index, float y, string label)
        {
            var holder = UIBuilder.CreateRect(glass.gameObject, "tab_holder_" + label.ToLowerInvariant(), new Vector2(-395, y), new Vector2(170, 56));
            var tab = UIBuilder.CreateButton(holder.gameObject, "tab_" + label.ToLowerInvariant(), null, new Vector2(58.3f, 0), new Vector2(170, 56));
            tab.targetGraphic!.color = Color.black;
            tab.transition = Transition.None;
            var text = Label(tab.gameObject, "Text", label, new Vector2(-60, 0), new Vector2(160, 40), 20, TextAnchor.MiddleCenter, TabText);
            text.fontStyle = FontStyle.Bold;
            var move = tab.gameObject.AddComponent<VolButtonMove>();
            move.text = text.rectTransform;
            tab.onClick.AddListener(() => volume.MoveButtonOnClick(index));
            // KEYS and TOUCH both come with index 2, so the label decides: TOUCH goes to slot 3
            // and KEYS stays at 2. Without this the later tab would overwrite the earlier one.
            tabs[index == 2 && label == "TOUCH" ? 3 : index] = tab;
            return move;
        }
        var soundTab = Tab(0, 120, "SOUND");
        var displayTab = Tab(1, 50, "DISPLAY");
        var keyTab = Tab(2, -20, "KEYS");
        var touchTab = Tab(2, -20, "TOUCH");
        // Matches the page's starting position, which shows section 0.
        soundTab.isOnClick = true;
        // List order equals section index. The touch tab is left out because it shares index 2
        // with the key tab; it is handed over separately through operation_setting.
        volume.volButtonList.AddRange(new[] { soundTab, displayTab, keyTab });
        volume.button_setting = keyTab;
        volume.operation_setting = touchTab;

        // Holds both variants of the third page, each as a section and its tab. The two must be
        // switched as pairs, or a visible tab would lead to a hidden page.
        var chooser = overlay.gameObject.AddComponent<SettingsBase>();
        chooser.Opeartion = touchSection.gameObject;
        chooser.OpeartionB = touchTab.gameObject;
        chooser.CustomButton = keySection.gameObject;
        chooser.CustomButtonB = keyTab.gameObject;
        keys.settingsBase = chooser;
        operation.settingsBase = chooser;

        var calibration = CalibrationPanel.Build(overlay.gameObject, glass.gameObject);
        var objects = new SettingsPanelObjects
        {
            root = overlay.gameObject, volume = volume, frames = frames, other = other, keys = keys, operation = operation, chooser = chooser,
            sliders = sliders, mute = mute, manualKeys = manualKeys, manualTouch = manualTouch, leftRight = leftRight,
            fpsButtons = fps, upSlots = upSlots, downSlots = downSlots, tabs = tabs, bulletSlot = bulletSlot, keysDone = keysDone,
            hitPrev = hitPrev, hitNext = hitNext, lockOn = lockOn, lockOff = lockOff, earlyOn = earlyOn, earlyOff = earlyOff,
            standard = standard, pro = pro, close = close, calibration = calibration,
        };
        // Wired here because the handler is a method of the result object, which needs the
        // finished controls, this button included, before it can be created.
        close.onClick.AddListener(objects.Close);
        overlay.gameObject.SetActive(false);
        return objects;
    }

    /// <summary>The "OFF" mark beside a manual-overclock switch; the switch keeps it in step with its own state.</summary>
    private static Text ManualOff(GameObject parent, Toggle toggle, Action flip)
    {
        // Takes its height from the switch, so the mark stays on the same row if the switch is
        // placed elsewhere. The toggle must therefore have a RectTransform.
        var off = Label(parent, toggle.gameObject.name + "_off", "OFF", new Vector2(120, toggle.GetComponent<RectTransform>()!.anchoredPosition.Y),
            new Vector2(80, 30), 18, TextAnchor.MiddleLeft, Dim(TextWhite, 0.6f));
        // The new state is used only for the label; flip gets no argument, so the manager learns
        // that the switch changed but not to what.
        toggle.onValueChanged.AddListener(on =>
        {
            off.gameObject.SetActive(!on);
            flip();
        });
        return off;
    }

    /// <summary>
    /// The starting state is passed in at creation, before callers add listeners, so building the
    /// panel does not trigger their change handlers.
    /// </summary>
    private static Toggle Switch(GameObject parent, string name, string caption, Vector2 position, bool isOn)
    {
        var toggle = UIBuilder.CreateToggle(parent, name, caption, position, new Vector2(380, 30), isOn);
        if (toggle.targetGraphic is { } box) box.color = Dim(Violet, 1f);
        if (toggle.graphic is { } check) check.color = Cyan;
        if (toggle.GetComponentInChildren<Text>() is { } label)
        {
            label.color = TextWhite;
            label.fontSize = 18;
        }
        return toggle;
    }


    /// <summary>
    /// Fill and handle are reached through the slider's references, but the track only by its child
    /// name "Background". A missing part is skipped without an error and keeps its old colour.
    /// </summary>
    private static void SkinSlider(Slider slider)
    {
        if (slider.fillRect?.GetComponent<Image>() is { } fill) fill.color = Cyan;
        if (slider.transform.Find("Background")?.gameObject.GetComponent<Image>() is { } track) track.color = Dim(Violet, 1f);
        if (slider.handleRect?.GetComponent<Image>() is { } handle) handle.color = TextWhite;
    }

    /// <summary>
    /// Draws a frame from four thin images anchored to the sides of rt, so it follows the rectangle
    /// when its size changes.
    /// </summary>
    private static void Outline(RectTransform rt, Color color)
    {
        (string name, Vector2 min, Vector2 max)[] sides =
        {
            ("edge_left", new(0, 0), new(0, 1)), ("edge_right", new(1, 0), new(1, 1)),
            ("edge_bottom", new(0, 0), new(1, 0)), ("edge_top", new(0, 1), new(1, 1)),
        };
        foreach (var (name, min, max) in sides)
        {
            var e = UIBuilder.CreateImage(rt.gameObject, name, Vector2.Zero, Vector2.Zero, color);
            // Lets clicks through to what the frame surrounds, such as the STANDARD and PRO
            // buttons.
            e.raycastTarget = false;
            var r = e.rectTransform;
            r.anchorMin = min;
            r.anchorMax = max;
            // Where both anchors agree on an axis, the pivot sits on that edge, so the thickness
            // grows inwards. For edge_right, X is 1 in both, giving pivot X 1; Y runs from 0 to 1,
            // giving 0.5.
            r.pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            // Size is relative to the anchors: 2 is the thickness across the edge, and 0 along it
            // means the full length of the parent. edge_top thus becomes as wide as rt and 2 high.
            r.sizeDelta = new Vector2(min.X == max.X ? 2 : 0, min.Y == max.Y ? 2 : 0);
            r.anchoredPosition = Vector2.Zero;
        }
    }
}
