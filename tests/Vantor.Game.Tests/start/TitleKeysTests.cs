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
        void Press()
        {
            run.host.Input.Press(run.host.Now, key);
            run.host.Step();
            run.host.Input.Release(run.host.Now, key);
            run.host.Step();
        }
        // The warning cards are still up: nothing to enter yet.
        Press();
        Assert.False(run.scene.title.isChange);
        run.Until(() => run.scene.tap.isActiveAndEnabled, StartManager.TitleAt + 2, "the tap to enter");
        Press();
        Assert.True(run.scene.title.isChange);
    }

    [Fact]
    public void EscapeClosesTheAnnouncementPanel()
    {
        using var run = new StartRun(returning: true).Load();
        run.Until(() => run.TitleShown, 12, "the title");
        run.Until(() => run.scene.title.img!.color.a < 0.5f, StartManager.TitleAt + 2, "the veil lifting");
        run.scene.announcementButton.onClick.Invoke();
        Assert.True(run.scene.announcementPanel.activeSelf);
        run.host.Input.Press(run.host.Now, "escape");
        run.host.Step(2);
        Assert.False(run.scene.announcementPanel.activeSelf);
        Assert.False(run.scene.title.isChange);
    }
}
