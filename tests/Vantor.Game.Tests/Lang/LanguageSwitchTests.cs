/*
 * Checks that the interface language comes from the locale on a first run, changes live from the
 * settings panel, and is read back from the preference store. The locale theory calls
 * Strings.FromLocale directly; the other tests open a SettingsStage whose callback seeds the
 * stored language before the panel is inspected.
 */
using Vantor.Engine.UI;
using Vantor.Game.Tests.SettingsPages;

namespace Vantor.Game.Tests.Lang;

public sealed class LanguageSwitchTests
{
    /// <summary>
    /// Passing true takes in inactive objects, so text on closed pages counts too. The array is a
    /// snapshot and must be taken again after each click.
    /// </summary>
    static string[] Labels(SettingsStage s) =>
        s.panel.root.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();

    [Theory]
    [InlineData("zh_CN.UTF-8", Strings.Chinese)]
    [InlineData("zh-TW", Strings.Chinese)]
    [InlineData("en_GB.UTF-8", Strings.English)]
    [InlineData("de-DE", Strings.English)]
    [InlineData("C", Strings.English)]
    public void TheFirstRunFollowsTheSystemLocale(string locale, string language) =>
        Assert.Equal(language, Strings.FromLocale(locale));

    [Fact]
    public void ChoosingChineseRelabelsTheOpenPanelAtOnceAndIsKept()
    {
        using var s = new SettingsStage(p => p.SetString(Strings.PrefKey, Strings.English));
        // Taken before any click, so the comparison further down can catch a language change that
        // rewrites volumes.
        var volumes = Enumerable.Range(1, 3).Select(i => s.Prefs.GetString("settings_vol_" + i)).ToArray();
        Assert.Contains("SETTINGS", Labels(s));
        Assert.Contains("MUSIC", Labels(s));

        s.Click(s.panel.languages[1]);
        var zh = Labels(s);
        Assert.Contains("设置", zh);
        Assert.Contains("音乐", zh);
        Assert.Contains("校准", zh);
        Assert.DoesNotContain("SETTINGS", zh);
        Assert.Equal(Strings.Chinese, s.Prefs.GetString(Strings.PrefKey));
        // The choice marks itself; the stored settings are untouched by a change of language.
        Assert.True(s.panel.languages[1].transform.Find("on_mark")!.gameObject.activeSelf);
        Assert.False(s.panel.languages[0].transform.Find("on_mark")!.gameObject.activeSelf);
        Assert.Equal(volumes, Enumerable.Range(1, 3).Select(i => s.Prefs.GetString("settings_vol_" + i)).ToArray());

        s.Click(s.panel.languages[0]);
        Assert.Contains("SETTINGS", Labels(s));
        Assert.Equal(Strings.English, s.Prefs.GetString(Strings.PrefKey));
    }

    [Fact]
    public void AStoredLanguageWinsOverTheSystemAndAnUnknownOneIsReplaced()
    {
        using (var s = new SettingsStage(p => p.SetString(Strings.PrefKey, Strings.Chinese)))
            Assert.Contains("设置", Labels(s));
        // The expected value is FromSystem() rather than a fixed language, so the result holds on
        // a machine with any locale.
        using (var s = new SettingsStage(p => p.SetString(Strings.PrefKey, "klingon")))
            Assert.Equal(Strings.FromSystem(), s.Prefs.GetString(Strings.PrefKey));
    }
}
