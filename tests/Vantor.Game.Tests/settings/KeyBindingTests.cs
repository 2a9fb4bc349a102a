using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Recorder;
using Vantor.Game.Settings;

namespace Vantor.Game.Tests.Settings;

public class KeyBindingTests
{
    private static void AssertBindings(SettingsStage s, string up, string down, string bullet)
    {
        var ups = up.Split(',');
        var downs = down.Split(',');
        Assert.Equal(ups, s.Up);
        Assert.Equal(downs, s.Down);
        Assert.Equal(bullet, s.Prefs.GetString("settings_bulletTime"));
        Assert.Equal(ups, s.Settings.keycode_control_to_up);
        Assert.Equal(downs, s.Settings.keycode_control_to_down);
        Assert.Equal(bullet, s.Settings.keycode_control_to_bullet_time);
        Assert.Equal(ups, s.panel.keys.upKeyCodeList.Select(t => t.text));
        Assert.Equal(downs, s.panel.keys.downKeyCodeList.Select(t => t.text));
        Assert.Equal(bullet, s.panel.keys.bulletTimeKeycode!.text);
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
        s.Click(s.panel.upSlots[0]);
        Assert.True(s.panel.keys.isCheck);
        Assert.Equal(CustomButtonManager.Highlight, s.panel.keys.upKeyCodeList[0].color);
        Assert.Equal(new Color(228 / 255f, 254 / 255f, 38 / 255f, 1), CustomButtonManager.Highlight);
        Assert.True(s.panel.keys.checkBorder!.activeSelf);
        foreach (var group in presses.Split(' ')) s.Press(group.Split('+'));
        AssertBindings(s, up, down, bullet);
    }

    [Fact]
    public void TheOverclockKeyAndTheBottomLaneCaptureLikeTheTopLaneAndDoneEndsTheCapture()
    {
        using var s = new SettingsStage().ShowTab(2);
        s.Click(s.panel.bulletSlot);
        s.Press("f");
        AssertBindings(s, "a,s,d,space", "h,j,k,l", "f");
        s.Click(s.panel.downSlots[3]);
        Assert.Equal(Color.white, s.panel.keys.bulletTimeKeycode!.color);
        s.Press("q");
        AssertBindings(s, "a,s,d,space", "h,j,k,q", "f");
        s.Click(s.panel.keysDone);
        Assert.False(s.panel.keys.isCheck);
        Assert.False(s.panel.keys.checkBorder!.activeSelf);
        s.Press("a");
        AssertBindings(s, "a,s,d,space", "h,j,k,q", "f");
    }

    [Fact]
    public void StoredKeysFillTheRuntimeSettingsAtStartAndAMissingSlotIsEmpty()
    {
        using var s = new SettingsStage(p => { p.SetString("settings_up_2", "z"); p.DeleteKey("settings_down_4"); p.SetString("settings_bulletTime", "e"); });
        AssertBindings(s, "a,z,d,f", "h,j,k,", "e");
    }

    [Fact]
    public void ManualOverclockSwitchStoresOneOrZero()
    {
        using var s = new SettingsStage().ShowTab(2);
        Assert.True(s.panel.keys.off!.activeSelf);
        s.Click(s.panel.manualKeys);
        Assert.Equal("1", s.Prefs.GetString("settings_isBulletTime"));
        Assert.True(s.Settings.is_manual_bullet_time);
        s.Click(s.panel.manualKeys);
        Assert.Equal("0", s.Prefs.GetString("settings_isBulletTime"));
        Assert.False(s.Settings.is_manual_bullet_time);
    }

    [Fact]
    public void PhonesShowTheTouchPageWhoseModeAndSwapAreStored()
    {
        using var s = new SettingsStage(platform: RuntimePlatform.Android).ShowTab(3);
        var op = s.panel.operation;
        Assert.False(s.panel.keys.gameObject.activeInHierarchy);
        Assert.True(op.gameObject.activeInHierarchy);
        Assert.Same(op.gameObject, s.panel.chooser.Opeartion);
        Assert.Equal((true, false, false), (op.boder1!.activeSelf, op.boder2!.activeSelf, op.isPro));

        s.Click(s.panel.pro);
        Assert.Equal(("1", true), (s.Prefs.GetString("settings_operationMode"), s.Settings.is_pro_mode));
        Assert.Equal((false, true), (op.boder1.activeSelf, op.boder2.activeSelf));
        s.Click(s.panel.standard);
        Assert.Equal(("0", false), (s.Prefs.GetString("settings_operationMode"), s.Settings.is_pro_mode));

        Assert.True(op.off_toggle_left_right!.activeSelf);
        s.Click(s.panel.leftRight);
        Assert.Equal("true", s.Prefs.GetString("settings_toggle_left_right"));
        s.Click(s.panel.leftRight);
        Assert.Equal("false", s.Prefs.GetString("settings_toggle_left_right"));

        s.Click(s.panel.manualTouch);
        Assert.Equal(("1", true), (s.Prefs.GetString("settings_isBulletTime"), s.Settings.is_manual_bullet_time));
    }

    [Fact]
    public void StoredProModeAndSwapAreShownAtStartWithoutWritingTheRuntimeSetting()
    {
        using var s = new SettingsStage(p => { p.SetString("settings_operationMode", "1"); p.SetString("settings_toggle_left_right", "true"); }, RuntimePlatform.IPhone);
        var op = s.panel.operation;
        Assert.Equal((false, true, true), (op.boder1!.activeSelf, op.boder2!.activeSelf, op.isPro));
        Assert.False(op.off_toggle_left_right!.activeSelf);
        Assert.False(s.Settings.is_pro_mode);
    }

    [Fact]
    public void ReversalIsStoredAsOneOrZero()
    {
        using var s = new SettingsStage();
        s.panel.keys.Reversal(true);
        Assert.Equal("1", s.Prefs.GetString("reversal"));
        s.panel.keys.Reversal(false);
        Assert.Equal("0", s.Prefs.GetString("reversal"));
    }
}

public class KeyFileTests
{
    private sealed class Editor : IDisposable
    {
        public readonly Engine.Headless.HeadlessHost host = new();
        public change_key_code key = null!;
        public string FilePath => Path.Combine(host.Engine.Application.persistentDataPath, change_key_code.FileName);

        public Editor Open(string buttonName, string? fileText)
        {
            if (fileText != null) File.WriteAllText(FilePath, fileText);
            host.Engine.SceneManager.Register("keys", en =>
            {
                var canvas = UIBuilder.CreateCanvas(en, "Canvas");
                var button = UIBuilder.CreateButton(canvas.gameObject, "key", null, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 40));
                key = button.gameObject.AddComponent<change_key_code>();
                key.button_name = buttonName;
                key.button_text = UIBuilder.CreateText(button.gameObject, "Text", "scene", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 40));
                key.input_field = UIBuilder.CreateInputField(canvas.gameObject, "input", new System.Numerics.Vector2(0, -60), new System.Numerics.Vector2(100, 40));
                key.input_field.gameObject.SetActive(false);
            });
            host.LoadScene("keys");
            host.Step(2);
            return this;
        }

        public void Type(string text)
        {
            key.open_input_field();
            key.input_field!.text = text;
            key.copy_input_to_button();
        }

        public void Dispose() => host.Dispose();
    }

    private const string File1 = "<Root><top_key>a</top_key><obstacle_key>i</obstacle_key></Root>";

    [Fact]
    public void AcceptedKeysAreSavedAndReadBackAndOthersChangeNothing()
    {
        using var e = new Editor().Open("obstacle_key", File1);
        Assert.Equal(45, e.key.key_code_list.Count);
        Assert.Equal("i", e.key.button_text!.text);
        e.Type("7");
        Assert.Equal("7", e.key.button_text.text);
        Assert.False(e.key.input_field!.gameObject.activeSelf);
        Assert.Equal("", e.key.input_field.text);
        e.Type("/");
        foreach (var refused in new[] { "A", "ab", "" }) e.Type(refused);
        Assert.Equal("/", e.key.button_text.text);

        var saved = Engine.Xml.XmlFiles.LoadFile(e.FilePath);
        Assert.Equal("/", saved.SelectSingleNode("Root/obstacle_key")!.InnerText);
        Assert.Equal("a", saved.SelectSingleNode("Root/top_key")!.InnerText);
    }

    [Fact]
    public void MissingOrDtdFileKeepsTheSceneTextAndCreatesNoFile()
    {
        using (var e = new Editor().Open("top_key", null))
        {
            Assert.Equal("scene", e.key.button_text!.text);
            Assert.False(File.Exists(e.FilePath));
        }
        using (var e = new Editor().Open("top_key", "<!DOCTYPE Root [<!ENTITY k \"q\">]><Root><top_key>&k;</top_key></Root>"))
            Assert.Equal("scene", e.key.button_text!.text);
        using (var e = new Editor().Open(change_key_code.NoStoredKey, File1))
            Assert.Equal("scene", e.key.button_text!.text);
    }
}
