/*
 * Checks how the results scene turns the stored difficulty into a badge. Each test seeds a
 * ResultsStage with a difficulty string, loads the scene and inspects the image and label on its
 * manager.
 */
using Vantor.Engine.UI;
using Vantor.Game.Core.Lang;
using Vantor.Game.Ui;

namespace Vantor.Game.Tests.Results;

/// <summary>The difficulty badge beside the song's name: a framed badge in the difficulty's colour, or none at all.</summary>
public class ResultsBadgeTests
{
    /// <summary>
    /// "0" and "4" lie just outside the accepted 1 to 3, and "hard" is not a number; each must
    /// disable the image and deactivate the label.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("4")]
    [InlineData("hard")]
    public void AShownDifficultyThatDoesNotReadShowsNoBadgeRatherThanAWhiteBox(string shown)
    {
        using var r = new ResultsStage(difficulty: shown).Load();
        Assert.False(r.scene.Manager.DifficultyImg!.enabled);
        Assert.False(r.scene.Manager.DifficultyText!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("1", "简单")]
    [InlineData("2", "普通")]
    [InlineData("3", "困难")]
    public void InChineseTheBadgeKeepsItsDifficultysColourAndFrameUnderTheWord(string shown, string word)
    {
        using var r = new ResultsStage(difficulty: shown);
        // The language is set between construction and Load, so the scene is built with it.
        Strings.Of(r.host.Engine).Set("zh");
        r.Load();
        var m = r.scene.Manager;
        var colour = shown switch { "1" => Palette.Pass, "2" => Palette.Cyan, _ => Palette.Magenta };
        Assert.True(m.DifficultyImg!.enabled);
        Assert.Equal(Palette.Dim(colour, 0.35f), m.DifficultyImg.color);
        Assert.Equal(word, m.DifficultyText!.text);
        // The frame is four images under the label, found by their "edge_" name prefix.
        var edges = m.DifficultyText.GetComponentsInChildren<Image>().Where(i => i.gameObject.name.StartsWith("edge_", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, edges.Count);
        Assert.All(edges, e => Assert.Equal(colour, e.color));
        // The badge spans the word's label once drawn 2.5 times up.
        Assert.Equal(m.DifficultyText.rectTransform.sizeDelta, m.DifficultyImg.rectTransform.sizeDelta * 2.5f);
    }
}
