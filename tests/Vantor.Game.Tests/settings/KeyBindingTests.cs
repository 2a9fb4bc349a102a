/*
 * Checks the two places where keys are bound: the settings panel, which stores them in
 * PlayerPrefs, and the recorder's EditorKeyBinding, which keeps them in an XML file.
 * KeyBindingTests clicks a slot to start a capture, presses keys and lets AssertBindings compare
 * the preferences, the runtime settings and the labels on the page. It also covers the overclock
 * switch, the touch page shown on phones and the reversal flag. KeyFileTests builds a small scene
 * around one key button, with the file written before the scene loads, and reads the file back
 * after typing.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.UI;
using Vantor.Game.Recorder;
using Vantor.Game.Settings;

namespace Vantor.Game.Tests.Settings;

public class KeyBindingTests
{
    /// <summary>
    /// Takes each lane's keys as a comma-separated list in slot order and expects the same keys in
    /// the stored, runtime and displayed copies, so a change that updates just one of them fails.
    /// Split keeps empty entries: "h,j,k," means four slots with the last one empty.
    /// </summary>
    private static void AssertBindings(SettingsStage s, string up, string down, string bullet)
    {
        var ups = up.Split(',');
        var downs = down.Split(',');
        Assert.Equal(ups, s.Up);
        Assert.Equal(downs, s.Down);
        Assert.Equal(bullet, s.Prefs.GetString("settings_bulletTime"));
        Assert.Equal(ups, s.Settings.KeycodeControlToUp);
        Assert.Equal(downs, s.Settings.KeycodeControlToDown);
        Assert.Equal(bullet, s.Settings.KeycodeControlToBulletTime);
        Assert.Equal(ups, s.panel.Keys.UpKeyCodeList.Select(t => t.text));
        Assert.Equal(downs, s.panel.Keys.DownKeyCodeList.Select(t => t.text));
        Assert.Equal(bullet, s.panel.Keys.BulletTimeKeycode!.text);
    }

    // Each row: presses on top slot 1 (one frame per group, keys within a group pressed together) and the bindings after.
    [Theory]
    [InlineData("j", "j,s,d,f", "h,a,k,l", "space")]
    [InlineData("space", "space,s,d,f", "h,j,k,l", "a")]
    [InlineData("a", "a,s,d,f", "h,j,k,l", "space")]
    [InlineData("g s", "s,a,d,f", "h,j,k,l", "space")]
    [InlineData("s+k", "s,a,d,f", "h,j,k,l", "space")]
    [InlineData("m+space", "m,s,d,f", "h,j,k,l", "space")]
    [InlineData("7 /", "a,s,d,f", "h,j,k,l", "space")]
    public void CapturingTopSlotOneSwapsWithTheSlotThatHeldTheKey(string presses, string up, string down, string bullet)
    {
        using var s = new SettingsStage().ShowTab(2);
        s.Click(s.panel.UpSlots[0]);
        Assert.True(s.panel.Keys.IsCheck);
        Assert.Equal(KeyBindingPage.Highlight, s.panel.Keys.UpKeyCodeList[0].color);
        Assert.Equal(new Color(228 / 255f, 254 / 255f, 38 / 255f, 1), KeyBindingPage.Highlight);
        Assert.True(s.panel.Keys.CheckBorder!.activeSelf);
        // The capture outlives a refused key: in "g s" the g changes nothing, since storing it
        // would have left g and not a in slot 2. Keys pressed in the same frame count once, so
        // "s+k" takes s and leaves k in the bottom lane. In row "j" the a that was in slot 1 moves
        // to the bottom slot that held j.
        foreach (var group in presses.Split(' ')) s.Press(group.Split('+'));
        AssertBindings(s, up, down, bullet);
    }

    [Fact]
    public void TheOverclockKeyAndTheBottomLaneCaptureLikeTheTopLaneAndDoneEndsTheCapture()
    {
        using var s = new SettingsStage().ShowTab(2);
        s.Click(s.panel.BulletSlot);
        // The f came from top slot 4, so that slot receives the space the overclock key gives up.
        s.Press("f");
        AssertBindings(s, "a,s,d,space", "h,j,k,l", "f");
        // Choosing another slot during a capture moves the capture there, and the slot left behind
        // turns white again.
        s.Click(s.panel.DownSlots[3]);
        Assert.Equal(Color.white, s.panel.Keys.BulletTimeKeycode!.color);
        // No slot holds q, so there is nothing to swap and the l simply drops out.
        s.Press("q");
        AssertBindings(s, "a,s,d,space", "h,j,k,q", "f");
        s.Click(s.panel.KeysDone);
        Assert.False(s.panel.Keys.IsCheck);
        Assert.False(s.panel.Keys.CheckBorder!.activeSelf);
        // If the capture were still on, this press would put a into bottom slot 4 and q into top
        // slot 1.
        s.Press("a");
        AssertBindings(s, "a,s,d,space", "h,j,k,q", "f");
    }

    [Fact]
    public void StoredKeysFillTheRuntimeSettingsAtStartAndAMissingSlotIsEmpty()
    {
        // Slot numbers in the keys count from 1, so settings_up_2 is the second entry. The deleted
        // slot must come out empty and must not fall back to its usual l.
        using var s = new SettingsStage(p => { p.SetString("settings_up_2", "z"); p.DeleteKey("settings_down_4"); p.SetString("settings_bulletTime", "e"); });
        AssertBindings(s, "a,z,d,f", "h,j,k,", "e");
    }

    [Fact]
    public void ManualOverclockSwitchStoresOneOrZero()
    {
        using var s = new SettingsStage().ShowTab(2);
        Assert.True(s.panel.Keys.Off!.activeSelf);
        s.Click(s.panel.ManualKeys);
        // The touch page's switch writes this same key, so both pages share one setting.
        Assert.Equal("1", s.Prefs.GetString("settings_isBulletTime"));
        Assert.True(s.Settings.IsManualBulletTime);
        s.Click(s.panel.ManualKeys);
        Assert.Equal("0", s.Prefs.GetString("settings_isBulletTime"));
        Assert.False(s.Settings.IsManualBulletTime);
    }

    [Fact]
    public void PhonesShowTheTouchPageWhoseModeAndSwapAreStored()
    {
        using var s = new SettingsStage(platform: RuntimePlatform.Android).ShowTab(3);
        var op = s.panel.Operation;
        Assert.False(s.panel.Keys.gameObject.activeInHierarchy);
        Assert.True(op.gameObject.activeInHierarchy);
        Assert.Same(op.gameObject, s.panel.Chooser.Opeartion);
        // Boder1 frames the standard mode and Boder2 the pro mode; exactly one of them shows at a
        // time.
        Assert.Equal((true, false, false), (op.Boder1!.activeSelf, op.Boder2!.activeSelf, op.IsPro));

        s.Click(s.panel.Pro);
        Assert.Equal(("1", true), (s.Prefs.GetString("settings_operationMode"), s.Settings.IsProMode));
        Assert.Equal((false, true), (op.Boder1.activeSelf, op.Boder2.activeSelf));
        s.Click(s.panel.Standard);
        Assert.Equal(("0", false), (s.Prefs.GetString("settings_operationMode"), s.Settings.IsProMode));

        Assert.True(op.OffToggleLeftRight!.activeSelf);
        s.Click(s.panel.LeftRight);
        // The swap is stored as the words true and false, unlike the mode and the overclock
        // switch, which use 1 and 0. Code that reads these keys has to keep the two forms apart.
        Assert.Equal("true", s.Prefs.GetString("settings_toggle_left_right"));
        s.Click(s.panel.LeftRight);
        Assert.Equal("false", s.Prefs.GetString("settings_toggle_left_right"));

        s.Click(s.panel.ManualTouch);
        Assert.Equal(("1", true), (s.Prefs.GetString("settings_isBulletTime"), s.Settings.IsManualBulletTime));
    }

    [Fact]
    public void StoredProModeAndSwapAreShownAtStartAndTheRunReadsThem()
    {
        // The values are stored before the panel exists and nothing is clicked afterwards, so what
        // is shown must come from reading them at start.
        using var s = new SettingsStage(p => { p.SetString("settings_operationMode", "1"); p.SetString("settings_toggle_left_right", "true"); }, RuntimePlatform.IPhone);
        var op = s.panel.Operation;
        Assert.Equal((false, true, true), (op.Boder1!.activeSelf, op.Boder2!.activeSelf, op.IsPro));
        Assert.False(op.OffToggleLeftRight!.activeSelf);
        Assert.Equal(("1", true), (s.Prefs.GetString("settings_operationMode"), s.Settings.IsProMode));
    }

    [Fact]
    public void ReversalIsStoredAsOneOrZero()
    {
        using var s = new SettingsStage();
        s.panel.Keys.Reversal(true);
        Assert.Equal("1", s.Prefs.GetString("reversal"));
        s.panel.Keys.Reversal(false);
        Assert.Equal("0", s.Prefs.GetString("reversal"));
    }
}

/// <summary>
/// Covers the recorder's key buttons, whose letters live in a file under the application's
/// persistent data path.
/// </summary>
public class KeyFileTests
{
    private sealed class Editor : IDisposable
    {
        public readonly Engine.Headless.HeadlessHost host = new();
        public EditorKeyBinding key = null!;
        public string FilePath => Path.Combine(host.Engine.Application.persistentDataPath, EditorKeyBinding.FileName);

        /// <summary>
        /// The order matters: the file is written first, then the scene loads and the button picks
        /// up its key. With null no file is written, which gives the case of a missing file.
        /// </summary>
        public Editor Open(string buttonName, string? fileText)
        {
            if (fileText != null) File.WriteAllText(FilePath, fileText);
            host.Engine.SceneManager.Register("keys", en =>
            {
                var canvas = UIBuilder.CreateCanvas(en, "Canvas");
                var button = UIBuilder.CreateButton(canvas.gameObject, "key", null, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 40));
                key = button.gameObject.AddComponent<EditorKeyBinding>();
                key.ButtonName = buttonName;
                // The label starts as "scene", so a test can tell whether a value from the file
                // replaced it.
                key.ButtonText = UIBuilder.CreateText(button.gameObject, "Text", "scene", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 40));
                key.InputField = UIBuilder.CreateInputField(canvas.gameObject, "input", new System.Numerics.Vector2(0, -60), new System.Numerics.Vector2(100, 40));
                key.InputField.gameObject.SetActive(false);
            });
            host.LoadScene("keys");
            host.Step(2);
            return this;
        }

        /// <summary>
        /// Goes through the button's own methods in the order of use: open the field, fill it, hand
        /// the text over.
        /// </summary>
        public void Type(string text)
        {
            key.OpenInputField();
            key.InputField!.text = text;
            key.CopyInputToButton();
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Holds two keys, so a test that changes obstacle_key can see whether top_key survives the
    /// save.
    /// </summary>
    private const string File1 = "<Root><top_key>a</top_key><obstacle_key>i</obstacle_key></Root>";

    [Fact]
    public void AcceptedKeysAreSavedAndReadBackAndOthersChangeNothing()
    {
        using var e = new Editor().Open("obstacle_key", File1);
        Assert.Equal(45, e.key.KeyCodeList.Count);
        Assert.Equal("i", e.key.ButtonText!.text);
        // Both 7 and the slash are accepted here, although the capture on the settings page
        // refuses them.
        e.Type("7");
        Assert.Equal("7", e.key.ButtonText.text);
        Assert.False(e.key.InputField!.gameObject.activeSelf);
        Assert.Equal("", e.key.InputField.text);
        e.Type("/");
        // Refused input must leave the last accepted key in place: a capital letter or two
        // characters at once do not replace the slash.
        foreach (var refused in new[] { "A", "ab", "" }) e.Type(refused);
        Assert.Equal("/", e.key.ButtonText.text);

        // Reads the file from disk again, because the label alone would not show that the key was
        // saved.
        var saved = Engine.Xml.XmlFiles.LoadFile(e.FilePath);
        Assert.Equal("/", saved.SelectSingleNode("Root/obstacle_key")!.InnerText);
        Assert.Equal("a", saved.SelectSingleNode("Root/top_key")!.InnerText);
    }

    [Fact]
    public void MissingOrDtdFileKeepsTheSceneTextAndCreatesNoFile()
    {
        using (var e = new Editor().Open("top_key", null))
        {
            Assert.Equal("scene", e.key.ButtonText!.text);
            Assert.False(File.Exists(e.FilePath));
        }
        // The entity would expand to q, so a label still reading "scene" shows that nothing was
        // taken from a file with a document type.
        using (var e = new Editor().Open("top_key", "<!DOCTYPE Root [<!ENTITY k \"q\">]><Root><top_key>&k;</top_key></Root>"))
            Assert.Equal("scene", e.key.ButtonText!.text);
        // Here the file is valid, but the button's name stands for having no stored key, so its
        // label is left alone.
        using (var e = new Editor().Open(EditorKeyBinding.NoStoredKey, File1))
            Assert.Equal("scene", e.key.ButtonText!.text);
    }
}
