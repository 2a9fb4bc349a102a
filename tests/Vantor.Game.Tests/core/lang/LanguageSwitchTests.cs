/*
 * Checks the language choice from the first start to a later run. The first class tests the locale
 * rule and the settings panel by itself. The second drives whole scenes with small timed scripts
 * that click and look for text, sharing a data folder between runs to show that the choice is
 * stored. Both rely on open screens changing their labels as soon as the language is set, without
 * a reload.
 */
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;
using Vantor.Game.Tests.Settings;

namespace Vantor.Game.Tests.Core.Lang;

public sealed class LanguageSwitchTests
{
    /// <summary>
    /// Reads the texts afresh on every call, so a test has to call it again after a switch to see
    /// the new labels.
    /// </summary>
    static string[] Labels(SettingsStage s) =>
        s.panel.Root.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();

    /// <summary>
    /// Any Chinese locale, whatever its region or encoding suffix, gives Chinese. Others fall back
    /// to English, including "C", which names no language at all.
    /// </summary>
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
        // The language is stored before the panel is built, so the result does not depend on the
        // locale of the machine running the test.
        using var s = new SettingsStage(p => p.SetString(Strings.PrefKey, Strings.English));
        // Kept for comparison after the switch, to show that relabelling does not write to the
        // volume settings.
        var volumes = Enumerable.Range(1, 3).Select(i => s.Prefs.GetString("settings_vol_" + i)).ToArray();
        Assert.Contains("SETTINGS", Labels(s));
        Assert.Contains("MUSIC", Labels(s));

        // Index 1 is the Chinese button and index 0 the English one.
        s.Click(s.panel.Languages[1]);
        var zh = Labels(s);
        Assert.Contains("设置", zh);
        Assert.Contains("音乐", zh);
        Assert.Contains("校准", zh);
        Assert.DoesNotContain("SETTINGS", zh);
        Assert.Equal(Strings.Chinese, s.Prefs.GetString(Strings.PrefKey));
        // The choice marks itself; the stored settings are untouched by a change of language.
        Assert.True(s.panel.Languages[1].transform.Find("on_mark")!.gameObject.activeSelf);
        Assert.False(s.panel.Languages[0].transform.Find("on_mark")!.gameObject.activeSelf);
        Assert.Equal(volumes, Enumerable.Range(1, 3).Select(i => s.Prefs.GetString("settings_vol_" + i)).ToArray());

        s.Click(s.panel.Languages[0]);
        Assert.Contains("SETTINGS", Labels(s));
        Assert.Equal(Strings.English, s.Prefs.GetString(Strings.PrefKey));
    }

    [Fact]
    public void AStoredLanguageWinsOverTheSystemAndAnUnknownOneIsReplaced()
    {
        using (var s = new SettingsStage(p => p.SetString(Strings.PrefKey, Strings.Chinese)))
            Assert.Contains("设置", Labels(s));
        // An unknown stored value is overwritten by the system's language. The expected value is
        // worked out at run time, so the test holds on any machine.
        using (var s = new SettingsStage(p => p.SetString(Strings.PrefKey, "klingon")))
            Assert.Equal(Strings.FromSystem(), s.Prefs.GetString(Strings.PrefKey));
    }
}

/// <summary>The switch as a player uses it, on the song selection with the settings open over it.</summary>
public sealed class LanguageRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder is shared by the runs within
    /// one test but not between tests.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vantor-lang-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only a folder that was never created is excused; other failures to delete are reported.
        try { Directory.Delete(dataDir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void SwitchingOnTheSettingsPageRelabelsTheScreenUnderItAndTheChoiceOutlivesTheRun()
    {
        using (var run = new Vantor.Game.SceneRun(new Vantor.Game.SceneRunOptions { Scene = Vantor.Game.Selection.SelectSongScene.Name, DataDir = dataDir }))
        {
            run.Prefs.SetString("MemberName", "irsa");
            // The buttons are found by their visible words, so after the switch the script must
            // use the Chinese label to close the page. The last checks look at the song selection
            // that lay underneath.
            run.Run("""
                1 expect "SELECT SONG"
                1.5 click "SETTINGS"
                2 click "中文"
                2.5 expect "音乐"
                2.5 expect-not "MUSIC"
                3 click "关闭"
                3.5 expect "选择歌曲"
                3.5 expect "返回"
                3.5 expect-not "SELECT SONG"
                """);
        }
        // The first run is disposed by now. Nothing sets a language here, so the Chinese title can
        // only come from the choice stored in the shared folder.
        using (var run = new Vantor.Game.SceneRun(new Vantor.Game.SceneRunOptions { Scene = Vantor.Game.Selection.SelectSongScene.Name, DataDir = dataDir }))
        {
            run.Run("""
                1 expect "选择歌曲"
                1.5 click "设置"
                2 click "English"
                2.5 expect "MUSIC"
                3 click "CLOSE"
                3.5 expect "SELECT SONG"
                """);
            Assert.Equal(Strings.English, run.Prefs.GetString(Strings.PrefKey));
        }
    }

    /// <summary>
    /// The cards are copies of a template that was filled with English words, so the copies
    /// themselves must follow the change, not just the template. The language is set directly here,
    /// without the settings page.
    /// </summary>
    [Fact]
    public void CardsCopiedFromATemplateBuiltInEnglishRelabelToo()
    {
        using var run = new Vantor.Game.SceneRun(new Vantor.Game.SceneRunOptions { Scene = Vantor.Game.Hub.MembersScene.Name, DataDir = dataDir });
        run.Run("1 expect \"LOCKED\"\n1 expect \"PLAY\"");
        Strings.Of(run.Engine).Set(Strings.Chinese);
        run.Run("0.5 expect \"未解锁\"\n0.5 expect \"开始\"\n0.5 expect-not \"LOCKED\"");
    }

    /// <summary>
    /// Each case opens a different scene, waits for an English label, switches the language and
    /// expects the Chinese label in its place. The waveform title also carries the clip name, so
    /// text joined at run time must be rebuilt too.
    /// </summary>
    [Theory]
    [InlineData(Vantor.Game.Stage.Classic.ClassicStageScene.Name, "经典 · 无尽", "CLASSIC · ENDLESS")]
    [InlineData(Vantor.Game.Developer.DeveloperScene.Name, "波形 · " + Vantor.Game.Developer.DeveloperScene.Clip, "WAVEFORM")]
    [InlineData(Vantor.Game.Packages.PackageScene.Name, "返回", "BACK")]
    [InlineData(Vantor.Game.Selection.SelectSongScene.Name, "难", "H")]
    public void AnOpenScreenRelabelsWhenTheLanguageChanges(string scene, string chinese, string english)
    {
        using var run = new Vantor.Game.SceneRun(new Vantor.Game.SceneRunOptions { Scene = scene, DataDir = dataDir });
        run.Run($"0.5 expect \"{english}\"");
        Strings.Of(run.Engine).Set(Strings.Chinese);
        run.Run($"0.3 expect \"{chinese}\"\n0.3 expect-not \"{english}\"");
    }
}
