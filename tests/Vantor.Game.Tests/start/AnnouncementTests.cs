/*
 * Runs the start scene against a loopback update server to check how a new announcement is
 * flagged, fetched, stored and shown. Server answers the version and text requests, and Title
 * drives a returning player's run up to the point where the button is reachable; the short helpers
 * then read the mark, the panel's text and its bottom edge. Requests finish off the frame loop, so
 * a test awaits a log line, a stored key or a visible change before it asserts a result. The
 * preferences carry the version, the text, the bottom offset and the mark's flag between the
 * check, the fetch and later openings.
 */
using Vantor.Engine.Tests.Net;
using Vantor.Game.Core;
using Vantor.Game.Start;

namespace Vantor.Game.Tests.Start;

public sealed class AnnouncementTests
{
    private const double TitleBy = 12;
    /// <summary>
    /// Holds markup, full-width text and a CR LF break, so comparing with it shows that the body
    /// reaches the panel and the store unaltered.
    /// </summary>
    private const string Served = "<color=#3FE0F0>新谱面</color>上线！\r\n第二行";

    /// <summary>An update server on loopback answering the two announcement files; every request is recorded.</summary>
    private static LoopbackHttpServer Server(string version, string text) => new(r => r.Path switch
    {
        "/announcement_version.txt" => LoopbackHttpServer.Reply.Text(200, version),
        "/announcement.txt" => LoopbackHttpServer.Reply.Text(200, text),
        _ => LoopbackHttpServer.Reply.Text(404, ""),
    });

    /// <summary>
    /// Counts requests for the text only; the version check goes to another path and does not
    /// disturb the number.
    /// </summary>
    private static int Fetches(LoopbackHttpServer server) => server.Received.Count(r => r.Path == "/announcement.txt");

    /// <summary>
    /// The before callback runs between construction and Load, so preferences it sets overrule the
    /// returning player's stored ones and are in place when the scene is built.
    /// </summary>
    private static StartRun Title(string serverUrl, Action<StartRun>? before = null)
    {
        var run = new StartRun(returning: true, serverUrl: serverUrl);
        before?.Invoke(run);
        run.Load();
        // The button can be pressed once the title's veil has lifted off it.
        run.Until(() => run.TitleShown, TitleBy, "the title");
        run.Until(() => run.scene.Title.Img!.color.a < 0.5f, TitleScreen.TitleAt + 2, "the veil lifting after the warning cards");
        run.host.Step();
        return run;
    }

    private static bool Mark(StartRun run) => run.scene.Announcement.NewTip!.activeSelf;
    private static string Shown(StartRun run) => run.scene.Announcement.AnnouncementText!.text;
    /// <summary>
    /// The panel grows downwards, so a longer text gives a more negative value.
    /// </summary>
    private static float Bottom(StartRun run) => run.scene.Announcement.AnnouncementText!.rectTransform.offsetMin.Y;

    [Fact]
    public void ANewerVersionRaisesTheMarkAndReadingFetchesTheServedTextOnce()
    {
        using var server = Server("8", Served);
        using var run = Title(server.Url("/"), r => r.Prefs.SetString(PlayerStore.PlayerAnnouncementVersion, "7"));
        run.Await(() => Mark(run), "the new-announcement mark");

        run.ClickOn(run.scene.AnnouncementButton);
        Assert.True(run.scene.AnnouncementPanel.activeSelf);
        // The click on the button must not also count as the tap that enters the game.
        Assert.False(run.scene.Title.IsChange);
        Assert.False(Mark(run));
        // The flag is cleared by the press itself, before the text is awaited.
        Assert.Equal("false", run.Prefs.GetString(PlayerStore.ShouldHaveNewTipForAnnouncement));
        run.Await(() => Shown(run) == Served, "the served text in the panel");
        Assert.Equal(Served, run.Prefs.GetString(PlayerStore.PlayerNowAnnouncement));

        run.scene.AnnouncementClose.onClick.Invoke();
        Assert.False(run.scene.AnnouncementPanel.activeSelf);
        run.scene.AnnouncementButton.onClick.Invoke();
        // Ten frames give a second request time to show up in the count.
        run.host.Step(10);
        Assert.Equal(1, Fetches(server));
        Assert.Equal(Served, Shown(run));
        Assert.False(Mark(run));
    }

    [Fact]
    public void TheAnnouncementButtonCannotBePressedWhileTheVeilHidesIt()
    {
        using var server = Server("8", Served);
        using var run = Title(server.Url("/"));
        // Puts the opaque veil back after Title waited for it to lift, so the click lands on a
        // covered button.
        run.scene.Title.Img!.color = new Vantor.Engine.Core.Color(0, 0, 0, 1);
        run.host.Step();
        run.ClickOn(run.scene.AnnouncementButton);
        Assert.False(run.scene.AnnouncementPanel.activeSelf);
    }

    [Fact]
    public void TheSameVersionRaisesNoMarkAndTheStoredTextIsShownWithoutARequest()
    {
        // The served text differs from the stored one, so the panel's content tells which source
        // was used.
        using var server = Server("8", "newer text");
        using var run = Title(server.Url("/"), r =>
        {
            r.Prefs.SetString(PlayerStore.PlayerAnnouncementVersion, "8");
            r.Prefs.SetString(PlayerStore.PlayerNowAnnouncement, "kept text");
            r.Prefs.SetInt(PlayerStore.PlayerNowAnnouncementBottomValue, -30);
        });
        // A missing mark proves nothing until the check has finished, hence the wait for its log
        // line.
        run.Await(() => run.Engine.Log.Contains("announcement check: nothing new"), "the version check");
        run.host.Step(3);
        Assert.False(Mark(run));
        run.scene.AnnouncementButton.onClick.Invoke();
        Assert.Equal("kept text", Shown(run));
        Assert.Equal(-30, Bottom(run));
        run.host.Step(10);
        Assert.Equal(0, Fetches(server));
    }

    /// <summary>
    /// The edge drops 30 for each full 30 characters: 29 gives 0, 59 gives one block and -30, 75
    /// gives two blocks and -60.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(29, 0)]
    [InlineData(30, -30)]
    [InlineData(59, -30)]
    [InlineData(75, -60)]
    public void LongTextsLowerTheBottomEdgeByWholeBlocks(int length, int bottom)
    {
        var text = new string('公', length);
        using var server = Server("2", text);
        using var run = Title(server.Url("/"));
        run.Await(() => Mark(run), "the new-announcement mark");
        run.scene.AnnouncementButton.onClick.Invoke();
        // Waits for the key and not for a value, because short texts store 0.
        run.Await(() => run.Prefs.HasKey(PlayerStore.PlayerNowAnnouncementBottomValue), "the fetch");
        Assert.Equal(bottom, run.Prefs.GetInt(PlayerStore.PlayerNowAnnouncementBottomValue));
        Assert.Equal(bottom, Bottom(run));
        Assert.Equal(text, Shown(run));
        Assert.Equal(AnnouncementPanel.LeftInset, run.scene.Announcement.AnnouncementText!.rectTransform.offsetMin.X);
    }

    [Fact]
    public void AnUnreachableServerLeavesNoMarkAndIsLogged()
    {
        using var run = Title("http://127.0.0.1:1/");
        run.Await(() => run.Engine.Log.Contains("update server not reachable"), "the failing version check");
        run.host.Step(3);
        Assert.False(Mark(run));
        // Accepts both an absent flag and a stored "false".
        Assert.NotEqual("true", run.Prefs.GetString(PlayerStore.ShouldHaveNewTipForAnnouncement));
    }

    [Fact]
    public void AFailedFetchDropsTheMarkLogsAndKeepsThePanelsText()
    {
        using var run = Title("http://127.0.0.1:1/", r =>
        {
            r.Prefs.SetString(PlayerStore.ShouldHaveNewTipForAnnouncement, "true");
            r.Prefs.SetString(PlayerStore.PlayerNowAnnouncement, "old text");
        });
        // The mark comes from the stored flag alone, as no version check can succeed here.
        Assert.True(Mark(run));
        // A text found neither in the store nor on a server, so it survives only if the failed
        // fetch leaves the panel alone.
        run.scene.Announcement.AnnouncementText!.text = "on screen";
        run.scene.AnnouncementButton.onClick.Invoke();
        Assert.False(Mark(run));
        run.Await(() => run.Engine.Log.Contains("announcement: "), "the failed fetch logged");
        run.host.Step(3);
        Assert.Equal("on screen", Shown(run));
        Assert.Equal("old text", run.Prefs.GetString(PlayerStore.PlayerNowAnnouncement));
        Assert.Equal("false", run.Prefs.GetString(PlayerStore.ShouldHaveNewTipForAnnouncement));
        // Later openings read the store; the mark stays down until the version changes again.
        run.scene.AnnouncementButton.onClick.Invoke();
        Assert.Equal("old text", Shown(run));
        Assert.False(Mark(run));
    }
}
