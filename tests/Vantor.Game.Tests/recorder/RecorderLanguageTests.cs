/*
 * Runs the recorder headless with the Chinese strings and checks which texts change with the
 * language. Settings are compared as plain ids while labels and status lines are compared as
 * translated text, so a translation that leaked into stored values would fail here.
 */
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;

namespace Vantor.Game.Tests.Recorder;

/// <summary>The recorder in 中文: what the player reads follows the language, what is stored does not.</summary>
public sealed class RecorderLanguageTests
{
    [Fact]
    public void InChineseTheRecorderSpeaksChineseAndStillStoresTheDifficultysName()
    {
        // The before hook runs while the engine is being set up, so the language is in place
        // before the script loads the recorder scene.
        using var r = new RecorderRun(before: e => Strings.Of(e).Set(Strings.Chinese));
        r.Play("0.05 click \"共享谱面\"\n0.2 click \"关闭\"");

        var difficulty = r.Control.SelectDifficultyDropdown!;
        Assert.Equal(new[] { "简单", "普通", "困难" }, difficulty.options.Select(o => o.text));
        difficulty.value = 2;
        Assert.Equal("hard", r.Settings.NowSongDifficulty);

        r.Control.UndoEdit();
        Assert.Equal("没有可撤销的操作", r.Control.EditStatusText!.text);

        // The characters read by their names and are stored by their ids.
        var character = r.Engine.FindObjectsOfType<Dropdown>().Single(d => d.name == "character_dropdown");
        Assert.Equal(new[] { "Irsa·Quen", "Irsa·Vell", "Irsa·Dovrik" }, character.options.Select(o => o.text));
        character.value = 2;
        Assert.Equal("irsa_dovrik", r.Settings.NowControlPlayer);
    }

    [Fact]
    public void AnUndoneEditIsNamedInThePlayersLanguage()
    {
        using var r = new RecorderRun();
        r.Play("0.05 click \"RECORD\"\n0.1 click \"START\"\n0.6 click \"TOP\"\n0.8 dump recorded");
        r.Control.UndoEdit();
        Assert.Equal("UNDONE: RECORDED NOTE", r.Control.EditStatusText!.text);
        // The switch falls between undo and redo, so the redo line must be worded in the language
        // current at that moment.
        Strings.Of(r.Engine).Set(Strings.Chinese);
        r.Control.RedoEdit();
        Assert.Equal("已重做：录入音符", r.Control.EditStatusText!.text);
    }
}
