/*
 * Creates the whole settings window in code and wires its controls to the page components that do
 * the work. Build lays out the sections, adds a page component for each, connects listeners, then
 * adds the tabs, the calibration panel and the close handling, and returns the parts in a
 * SettingsPanelObjects. The order matters where a later step needs an earlier object, as the tabs
 * need the volume page and the platform chooser needs both the key and touch sections. Small
 * helpers make repeated rows, choice marks and the language buttons.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Core.Profile;
using Vantor.Game.Ui;

namespace Vantor.Game.Settings;

/// <summary>
/// Builds the settings as a modal on a canvas: side tabs for sound, display, controls (the key bindings on
/// desktop, the touch layout on phones) and accessibility beside a page that scrolls to the chosen tab, with CALIBRATE and CLOSE in
/// the panel's title bar. It starts hidden; <see cref="SettingsPanelObjects.Open"/> shows it.
/// </summary>
public static class SettingsPanel
{
    /// <summary>Height of one page section; the tabs scroll by this much.</summary>
    private const float Section = SoundSettingsPage.TabSpacing;
    private static readonly Vector2 RowSize = new(680, 44);

    /// <summary>
    /// Call it with the canvas that is to hold the window. Key labels are made empty and the
    /// hit-sound label as "1"; the Start methods of KeyBindingPage and PlaySettingsPage put the
    /// stored values into them.
    /// </summary>
    public static SettingsPanelObjects Build(GameObject canvas)
    {
        var engine = canvas.engine;
        var profile = PlayerProfile.Of(engine);
        var res = engine.Resources;

        var modal = Kit.Modal(canvas, "settings_panel", new Vector2(980, 560), "@settings.title");
        // The overlay is the modal's root: it carries the panel-wide components and is what gets
        // hidden. The glass is the modal's Panel, which holds the title bar buttons, the page
        // window and the tabs.
        var overlay = modal.gameObject;
        var glass = modal.Panel.gameObject;
        var close = Kit.Button(glass, "close", "@settings.close", new Vector2(150, 44)).Anchor(Place.TopRight, new Vector2(-24, -18));
        var languages = LanguageSwitch(glass, engine.Strings());

        // The window the pages scroll through; section i is in view when the page sits at -531 + 266 i.
        var window = Kit.Box(glass, "page_window", new Vector2(680, Section), new Vector2(150, -20));
        // The sections are laid out far beyond the window's edges, so without this mask the ones
        // not chosen would be drawn over the rest of the panel.
        window.gameObject.AddComponent<RectMask2D>();
        var page = UIBuilder.CreateRect(window.gameObject, "page", new Vector2(0, -531), new Vector2(720, Section));
        GameObject SectionAt(int i, string name)
        {
            // The section's offset cancels the page's scroll position. With a spacing of 266,
            // section 2 lies at 531 - 532 = -1 and the page for it at -531 + 532 = 1, which add up
            // to 0, the middle of the window. Changing 531 here means changing the page's start
            // position as well.
            var rt = UIBuilder.CreateRect(page.gameObject, name, new Vector2(0, 531 - Section * i), new Vector2(720, Section));
            return Kit.Column(rt.gameObject, "rows", new Vector2(700, Section), spacing: 14, padding: 14).gameObject;
        }
        // One line of a page: a caption at the left, then the row's controls one after another.
        GameObject Line(GameObject section, string name, string caption, Color? tint = null)
        {
            var row = Kit.Row(section, name, RowSize, spacing: 12).gameObject;
            Kit.Label(row, "caption_" + name, caption, TypeScale.Body, tint ?? Palette.Text, box: new Vector2(190, 30));
            return row;
        }

        var audioSection = SectionAt(0, "sound");
        var displaySection = SectionAt(1, "display");
        // Keys and touch both use index 2 and so lie on top of each other; SettingsBase activates
        // one and deactivates the other. A new section needs its own index and a tab with the same
        // one.
        var keySection = SectionAt(2, "keys");
        var touchSection = SectionAt(2, "touch");
        var accessSection = SectionAt(3, "access");

        // The music choice sits on an object of its own rather than on the overlay, so hiding the
        // panel does not deactivate it.
        var bgmHolder = new GameObject(engine, "bgm");
        var bgm = bgmHolder.AddComponent<MenuMusicChoice>();
        var volume = overlay.AddComponent<SoundSettingsPage>();
        volume.Bgm = bgm;
        volume.Scroll = page;

        // Sound: three sliders (percent) and the mute switch.
        string[] names = { "@settings.music", "@settings.interface", "@settings.hit_sounds" };
        var sliders = new Slider[3];
        for (var i = 0; i < 3; i++)
        {
            var row = Line(audioSection, "vol_" + (i + 1), names[i]);
            var slider = Kit.Slider(row, "slider_vol_" + (i + 1), new Vector2(360, 16), 0, 100, 80);
            // The press handler needs its own copy: every lambda in a for loop shares i, which has
            // reached 3 by the time anything is pressed.
            var n = i + 1;
            // One handler serves all three sliders, so a pointer press first tells the page, by a
            // number from 1 to 3, which slider is being used.
            slider.onValueChanged.AddListener(volume.OnValueChange);
            var press = slider.gameObject.AddComponent<EventTrigger>();
            press.Add(EventTriggerType.PointerDown, _ => volume.OnCountChange(n));
            sliders[i] = slider;
            // SliderList and TextList grow in the same pass, so equal indices belong to the same
            // volume row.
            volume.SliderList.Add(slider);
            volume.TextList.Add(Kit.Label(row, "value_vol_" + (i + 1), "80", TypeScale.Body + 2, Palette.Cyan, TextAnchor.MiddleRight, new Vector2(70, 30)));
        }
        var muteRow = Kit.Row(audioSection, "mute_row", RowSize, spacing: 12).gameObject;
        // Comparing with true makes an unset mute setting show as not muted.
        var mute = Kit.Toggle(muteRow, "mute", "@settings.mute", profile.Settings.Mute == true);
        var muted = Kit.Label(muteRow, "muted", "@settings.muted", TypeScale.Body, Palette.Magenta, box: new Vector2(120, 30));
        volume.Off = muted.gameObject;
        mute.onValueChanged.AddListener(on =>
        {
            muted.gameObject.SetActive(on);
            volume.UpdateMute();
        });

        // Display: frame rate, hit sound, lock-on marker, Early/Late.
        var frames = displaySection.AddComponent<FrameRateSetting>();
        var fpsRow = Line(displaySection, "fps", "@settings.frame_rate");
        var fps = new Button[3];
        int[] rates = { 60, 90, 120 };
        for (var i = 0; i < 3; i++)
        {
            // Read now rather than on the click, when the shared i would be 3 and rates[i] would
            // be out of range.
            var rate = rates[i];
            fps[i] = Kit.Button(fpsRow, "fps_" + rate, rate.ToString(), new Vector2(100, 40));
            // The marks are assigned by index, not added, so ButtonGroup must already have room
            // for three.
            frames.ButtonGroup[i] = Marker(fps[i]);
            fps[i].onClick.AddListener(() => frames.ButtonChangeTargetFrame(rate));
        }

        var other = displaySection.AddComponent<PlaySettingsPage>();
        var hitRow = Line(displaySection, "hit", "@settings.hit_sound");
        var hitPrev = Kit.Button(hitRow, "hit_prev", "<", new Vector2(50, 40));
        other.AudioClip = Kit.Label(hitRow, "hit_number", "1", TypeScale.Heading - 2, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(80, 36));
        var hitNext = Kit.Button(hitRow, "hit_next", ">", new Vector2(50, 40));
        // AudioClipChange takes 0 as a step back and any other number as a step forward.
        hitPrev.onClick.AddListener(() => other.AudioClipChange(0));
        hitNext.onClick.AddListener(() => other.AudioClipChange(1));
        var samples = new GameObject(engine, "hit_samples");
        samples.transform.SetParent(displaySection.transform, false);
        for (var n = 1; n <= 4; n++)
        {
            var s = samples.AddComponent<AudioSource>();
            // The clips must be added in number order, because PlaySettingsPage plays sound n from
            // Audios[n - 1]; sound 3, for instance, is at index 2.
            s.clip = res.Load<AudioClip>("Audio/NOTE/NOTE_" + n);
            other.Audios.Add(s);
        }

        (Button on, Button off) OnOff(string name, string caption, Action<int> set, Action<GameObject> keep)
        {
            var row = Line(displaySection, name, caption);
            var on = Kit.Button(row, name + "_on", "@settings.on", new Vector2(100, 40));
            var off = Kit.Button(row, name + "_off", "@settings.off", new Vector2(100, 40));
            // Only the On button gets a mark, so a visible mark means on and a missing one means
            // off. The keep callback stores it in the page's field, through which Start and the
            // option's handler show or hide it.
            keep(Marker(on));
            on.onClick.AddListener(() => set(1));
            off.onClick.AddListener(() => set(0));
            return (on, off);
        }
        var (lockOn, lockOff) = OnOff("lock_enemy", "@settings.lock_on", other.LockEnemy, m => other.LockEnemyToggle = m);
        var (earlyOn, earlyOff) = OnOff("early_late", "@settings.early_late", other.EarlyLate, m => other.EarlyLateToggle = m);

        // Keys: four per lane, the overclock key and manual overclock; a yellow frame while capturing.
        var keys = keySection.AddComponent<KeyBindingPage>();
        // The border goes on the section's outer rect, the parent of the rows column, so that it
        // frames the rows instead of taking a place among them.
        var border = UIBuilder.CreateRect(keySection.transform.parent!.gameObject, "check_border", Vector2.Zero, new Vector2(676, Section - 4));
        Kit.Outline(border, Palette.Highlight, 2);
        border.gameObject.SetActive(false);
        keys.CheckBorder = border.gameObject;
        Button[] KeyRow(string lane, string caption, Color tint, List<Text> labels, Action<string> capture)
        {
            var row = Line(keySection, "lane_" + lane, caption, tint);
            var slots = new Button[4];
            for (var i = 0; i < 4; i++)
            {
                // Ids are text counting from 1, since KeyBindingPage parses them and subtracts 1:
                // the third button sends "3" and edits index 2.
                var id = (i + 1).ToString();
                slots[i] = Kit.Button(row, $"{lane}_{id}", "", new Vector2(100, 44));
                // Labels must be added in slot order, as the page uses the list index as the slot.
                labels.Add(slots[i].GetComponentInChildren<Text>(true)!);
                slots[i].onClick.AddListener(() => capture(id));
            }
            return slots;
        }
        var upSlots = KeyRow("up", "@settings.top_lane", Palette.Cyan, keys.UpKeyCodeList, keys.UpKeycodeSet);
        var downSlots = KeyRow("down", "@settings.bottom_lane", Palette.Magenta, keys.DownKeyCodeList, keys.DownKeycodeSet);
        var bulletRow = Line(keySection, "bullet", "@settings.overclock");
        var bulletSlot = Kit.Button(bulletRow, "bullet_time", "", new Vector2(212, 44));
        keys.BulletTimeKeycode = bulletSlot.GetComponentInChildren<Text>(true);
        bulletSlot.onClick.AddListener(keys.BulletTimeKeycodeSet);
        var keysDone = Kit.Button(bulletRow, "keys_done", "@settings.done", new Vector2(150, 44));
        keysDone.onClick.AddListener(keys.Leave);
        var manualRow = Kit.Row(keySection, "manual_row", new Vector2(680, 30), spacing: 12).gameObject;
        // The switch starts from the same profile value that KeyBindingPage.Start loads into its
        // flag. They have to begin equal, because a change of the switch only flips the flag and
        // never passes the new state.
        var manualKeys = Kit.Toggle(manualRow, "manual_bullet_time", "@settings.overclock_by_key", profile.Keys.ManualOverclockShown);
        keys.Off = ManualOff(manualRow, manualKeys, keys.ButtonOnclick).gameObject;
        Kit.Label(keySection, "hint", "@settings.keys_hint",
            TypeScale.Small, Palette.Quiet, TextAnchor.MiddleCenter, new Vector2(680, 22));

        // Touch layout on phones: standard (left/right, optionally swapped) or pro (upper/lower).
        var operation = touchSection.AddComponent<TouchSettingsPage>();
        var modes = Kit.Row(touchSection, "modes", new Vector2(680, 76), spacing: 24, align: 0.5f).gameObject;
        var standard = Kit.Button(modes, "standard_mode", "@settings.standard", new Vector2(310, 70));
        var pro = Kit.Button(modes, "pro_mode", "@settings.pro", new Vector2(310, 70));
        var b1 = UIBuilder.CreateRect(standard.gameObject, "boder1", Vector2.Zero, new Vector2(316, 76));
        Kit.Outline(b1, Palette.Highlight, 2);
        var b2 = UIBuilder.CreateRect(pro.gameObject, "boder2", Vector2.Zero, new Vector2(316, 76));
        Kit.Outline(b2, Palette.Highlight, 2);
        operation.Boder1 = b1.gameObject;
        operation.Boder2 = b2.gameObject;
        // Onclick carries no mode, so each button calls it only when the other mode is active;
        // pressing the mode already in use does nothing.
        standard.onClick.AddListener(() => { if (operation.IsPro) operation.Onclick(); });
        pro.onClick.AddListener(() => { if (!operation.IsPro) operation.Onclick(); });
        var swapRow = Kit.Row(touchSection, "swap_row", new Vector2(680, 30), spacing: 12).gameObject;
        var leftRight = Kit.Toggle(swapRow, "toggle_left_right", "@settings.swap", profile.Keys.SwapLanes);
        var sameSides = Kit.Label(swapRow, "left_right_off", "@settings.off", TypeScale.Body, Palette.Quiet, box: new Vector2(80, 30));
        operation.OffToggleLeftRight = sameSides.gameObject;
        leftRight.onValueChanged.AddListener(on =>
        {
            // The label reads "off", so it is shown exactly when the switch is not on. The page
            // takes the state as the text "true" or "false".
            sameSides.gameObject.SetActive(!on);
            operation.ButtonToggleLeftRight(on ? "true" : "false");
        });
        var manualTouchRow = Kit.Row(touchSection, "manual_touch_row", new Vector2(680, 30), spacing: 12).gameObject;
        var manualTouch = Kit.Toggle(manualTouchRow, "manual_bullet_time_touch", "@settings.overclock_by_hand", profile.Keys.ManualOverclockShown);
        operation.Off = ManualOff(manualTouchRow, manualTouch, operation.ButtonOnclick).gameObject;

        // Accessibility: lane colours, judgement text, flashing, interface size.
        var access = accessSection.AddComponent<AccessSettings>();
        // Makes one row of exclusive choices and passes the pressed button's index, from 0, to
        // set: the third flashing button calls access.Flashing(2). The marks array is filled in
        // place and must be at least as long as labels; the labels' order is therefore part of
        // what the setting means.
        Button[] Choice(string name, string caption, string[] labels, GameObject?[] marks, Action<int> set, float width)
        {
            var row = Line(accessSection, name, caption);
            var buttons = new Button[labels.Length];
            for (var i = 0; i < labels.Length; i++)
            {
                var v = i;
                buttons[i] = Kit.Button(row, $"{name}_{i}", labels[i], new Vector2(width, 40));
                marks[i] = Marker(buttons[i]);
                buttons[i].onClick.AddListener(() => set(v));
            }
            return buttons;
        }
        var laneButtons = Choice("lane_palette", "@settings.lane_colours", new[] { "@settings.standard_colours", "@settings.colour_blind_safe" }, access.LaneMarks, access.LanePalette, 230);
        var judgeButtons = Choice("judge_text", "@settings.judgement_text", new[] { "@settings.standard_colours", "@settings.high_contrast" }, access.JudgeMarks, access.JudgeText, 230);
        var flashButtons = Choice("flashing", "@settings.flashing", new[] { "@settings.flash_full", "@settings.flash_soft", "@settings.off" }, access.FlashMarks, access.Flashing, 150);
        var scaleRow = Line(accessSection, "ui_scale", "@settings.interface_size");
        var smaller = Kit.Button(scaleRow, "ui_scale_down", "<", new Vector2(50, 40));
        access.ScaleText = Kit.Label(scaleRow, "ui_scale_value", "100%", TypeScale.Heading - 2, Palette.Cyan, TextAnchor.MiddleCenter, new Vector2(100, 36));
        var larger = Kit.Button(scaleRow, "ui_scale_up", ">", new Vector2(50, 40));
        smaller.onClick.AddListener(() => access.ScaleStep(-1));
        larger.onClick.AddListener(() => access.ScaleStep(1));

        // Side tabs; the third is the key tab or the touch tab, whichever the platform shows. The chosen tab
        // slides out of the column and lights its bar.
        var tabs = new Button[5];
        var tabColumn = Kit.Column(glass, "tabs", new Vector2(170, 250), spacing: 14, at: new Vector2(-385, -12)).gameObject;
        // The index is the section the tab scrolls to, handed to MoveButtonOnClick on a click.
        // Without a holder the tab gets its own place in the column; passing one lets two tabs
        // share a place.
        VolButtonMove Tab(int index, string key, RectTransform? holder = null)
        {
            holder ??= Kit.Box(tabColumn, "tab_holder_" + key, new Vector2(170, 52));
            var tab = Kit.Tab(holder.gameObject, "tab_" + key, "@settings.tab." + key, new Vector2(170, 52), new Vector2(VolButtonMove.TuckedX, 0));
            // The tab made by Kit.Tab must have a child "on" with a child "bar", or these lookups
            // fail.
            var lit = tab.transform.Find("on")!.gameObject;
            lit.SetActive(true);
            // The lit layer alone shows the choice here; its bar would stay lit on every tab.
            lit.transform.Find("bar")!.gameObject.SetActive(false);
            var move = tab.gameObject.AddComponent<VolButtonMove>();
            // The lit layer stays active on every tab, and the choice shows only through its
            // colour: dim cyan when chosen, fully clear when not.
            move.Graphic = lit.GetComponent<Image>();
            move.OnColor = Palette.Dim(Palette.Cyan, 0.3f);
            move.OffColor = Color.clear;
            tab.onClick.AddListener(() => volume.MoveButtonOnClick(index));
            // Keys and touch share index 2, so the array is spread to keep both: sound 0, display
            // 1, keys 2, touch 3, access 4. Positions here therefore differ from section indices
            // after the keys tab.
            tabs[index == 2 && key == "touch" ? 3 : index == 3 ? 4 : index] = tab;
            return move;
        }
        var soundTab = Tab(0, "sound");
        var displayTab = Tab(1, "display");
        // Keys and touch share one place in the column; the platform shows one of them.
        var controls = Kit.Box(tabColumn, "tab_holder_controls", new Vector2(170, 52));
        var keyTab = Tab(2, "keys", controls);
        var touchTab = Tab(2, "touch", controls);
        var accessTab = Tab(3, "access");
        // The page starts at the position of section 0, so the sound tab has to start as the
        // chosen one.
        soundTab.IsOnClick = true;
        // List positions match section indices here, with the key tab standing for section 2. The
        // touch tab is left out and reaches the volume page through OperationSetting instead.
        volume.VolButtonList.AddRange(new[] { soundTab, displayTab, keyTab, accessTab });
        volume.ButtonSetting = keyTab;
        volume.OperationSetting = touchTab;

        var chooser = overlay.AddComponent<SettingsBase>();
        chooser.Opeartion = touchSection;
        chooser.OpeartionB = touchTab.gameObject;
        chooser.CustomButton = keySection;
        chooser.CustomButtonB = keyTab.gameObject;
        keys.SettingsBase = chooser;
        operation.SettingsBase = chooser;

        var calibration = CalibrationPanel.Build(overlay, glass);
        // The calibration panel gets the same key page, so both work with one capture state.
        calibration.Keys = keys;
        var objects = new SettingsPanelObjects
        {
            Root = overlay, Volume = volume, Frames = frames, Other = other, Keys = keys, Operation = operation, Chooser = chooser,
            Sliders = sliders, Mute = mute, ManualKeys = manualKeys, ManualTouch = manualTouch, LeftRight = leftRight,
            FpsButtons = fps, UpSlots = upSlots, DownSlots = downSlots, Tabs = tabs, BulletSlot = bulletSlot, KeysDone = keysDone,
            HitPrev = hitPrev, HitNext = hitNext, LockOn = lockOn, LockOff = lockOff, EarlyOn = earlyOn, EarlyOff = earlyOff,
            Standard = standard, Pro = pro, CloseButton = close, Calibration = calibration, Modal = modal, Languages = languages,
            Access = access, LaneButtons = laneButtons, JudgeButtons = judgeButtons, FlashButtons = flashButtons,
            ScaleButtons = new[] { smaller, larger },
        };
        // The button and the modal's own closing share one handler, so both ways out do the same
        // work. It can only be wired here, once the objects exist.
        close.onClick.AddListener(objects.Close);
        modal.Close = objects.Close;
        // A key being captured may be a pad button or Escape's neighbours: the menu keys wait.
        modal.CapturesKeys = () => keys.IsCheck;
        overlay.SetActive(false);
        return objects;
    }

    /// <summary>English and 中文 side by side left of CALIBRATE; the chosen one carries the cyan bar, and a choice relabels every open screen.</summary>
    private static Button[] LanguageSwitch(GameObject glass, Strings strings)
    {
        var buttons = new Button[Strings.Languages.Length];
        var marks = new GameObject[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var language = Strings.Languages[i];
            // Each button is 100 wide and placed 106 further right than the last, leaving a gap of
            // 6: the first is at -490 and the second at -384.
            buttons[i] = Kit.Button(glass, "language_" + language, "@settings.language." + language, new Vector2(100, 44))
                .Anchor(Place.TopRight, new Vector2(-490 + 106 * i, -18));
            marks[i] = Marker(buttons[i]);
            // A click only sets the language; the bars move when Changed calls Mark, so a change
            // made elsewhere moves them too.
            buttons[i].onClick.AddListener(() => strings.Set(language));
        }
        void Mark(string chosen)
        {
            // The panel goes with its scene; the strings stay with the engine.
            if (marks[0].IsDestroyed)
            {
                // Unsubscribing on the first change after the panel is destroyed lets go of its
                // marks. Doing so inside the handler does not disturb the call in progress, since
                // a delegate's invocation list is immutable.
                strings.Changed -= Mark;
                return;
            }
            for (var i = 0; i < marks.Length; i++) marks[i].SetActive(Strings.Languages[i] == chosen);
        }
        // The language already in use raises no event for this new panel, so the first marking is
        // done by hand.
        Mark(strings.Language);
        strings.Changed += Mark;
        return buttons;
    }

    /// <summary>The cyan bar under a choice button that shows it is the chosen one.</summary>
    private static GameObject Marker(Button button)
    {
        // The mark is a child of the button and hides along with it; the caller keeps the returned
        // object and switches it on or off.
        var mark = Kit.Picture(button.gameObject, "on_mark", new Vector2(70, 4), null, Palette.Cyan, new Vector2(0, -24));
        return mark.gameObject;
    }

    /// <summary>The "OFF" mark beside a manual-overclock switch; the switch keeps it in step with its own state.</summary>
    private static Text ManualOff(GameObject row, Toggle toggle, Action flip)
    {
        var off = Kit.Label(row, toggle.gameObject.name + "_off", "@settings.off", TypeScale.Body, Palette.Quiet, box: new Vector2(80, 30));
        toggle.onValueChanged.AddListener(on =>
        {
            off.gameObject.SetActive(!on);
            // The flip takes no value, so it must run exactly once per change of the switch; a
            // second call would leave the stored state opposite to what the switch shows.
            flip();
        });
        return off;
    }
}
