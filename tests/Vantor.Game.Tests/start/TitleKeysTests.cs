/*
 * Checks that keys and pad buttons work on the returning player's title screen: confirming enters
 * the game once the tap is available, and Escape closes the announcement panel.
 */
using Vantor.Game.Start;

namespace Vantor.Game.Tests.Start;

public class TitleKeysTests
{
    [Theory]
    [InlineData("return")]
    [InlineData("space")]
    [InlineData("pad.a")]
    [InlineData("pad.start")]
    public void AKeyOrPadButtonEntersFromTheTitleOnceItCanBeTapped(string key)
    {
        using var run = new StartRun(returning: true).Load();
        run.Until(() => run.TitleShown, 12, "the title");
        // Press and release each get a frame of their own, so the first call leaves nothing held
        // and the second counts as a new press.
        void Press()
        {
            run.host.Input.Press(run.host.Now, key);
            run.host.Step();
            run.host.Input.Release(run.host.Now, key);
            run.host.Step();
        }
        // The warning cards are still up: nothing to enter yet.
        Press();
        Assert.False(run.scene.Title.IsChange);
        // The same key is tried again only once the tap is active, so timing is all that differs.
        run.Until(() => run.scene.Tap.isActiveAndEnabled, TitleScreen.TitleAt + 2, "the tap to enter");
        Press();
        Assert.True(run.scene.Title.IsChange);
    }

    [Fact]
    public void EscapeClosesTheAnnouncementPanel()
    {
        using var run = new StartRun(returning: true).Load();
        run.Until(() => run.TitleShown, 12, "the title");
        run.Until(() => run.scene.Title.Img!.color.a < 0.5f, TitleScreen.TitleAt + 2, "the veil lifting");
        run.scene.AnnouncementButton.onClick.Invoke();
        Assert.True(run.scene.AnnouncementPanel.activeSelf);
        run.host.Input.Press(run.host.Now, "escape");
        run.host.Step(2);
        Assert.False(run.scene.AnnouncementPanel.activeSelf);
        // Escape is used up by the panel and must not start the change into the game.
        Assert.False(run.scene.Title.IsChange);
    }
}
