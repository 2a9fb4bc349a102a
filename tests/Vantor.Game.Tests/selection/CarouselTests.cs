using Vantor.Engine;
using Vantor.Game.Selection;

namespace Vantor.Game.Tests.Selection;

public class CarouselTests
{
    [Fact]
    public void FreshStoreOpensOnSabletAtEasyWithTheFirstVariant()
    {
        using var s = new SelectStage().Load();
        Assert.Equal(4, s.Manager.songList.Count);
        Assert.Equal(1, s.Manager.songCount);
        Assert.Equal("Sablet", s.Centred.songName);
        Assert.Equal(("Sablet", "easy", 1), (s.Settings.now_song_name, s.Settings.now_song_difficulty, s.Settings.now_song_count));
        Assert.Equal(1, s.Prefs.GetInt("selected_song_difficulty"));
        Assert.Equal("0", s.Prefs.GetString("player_playMember"));
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
        Assert.Equal("Sablet_short_version", s.menu!.tunes[^1]);
        Assert.Equal(("0", "0.00%"), (s.Manager.fractionText!.text, s.Manager.fraction2Text!.text));
    }

    [Fact]
    public void OpensOnTheSongOfTheLastStage()
    {
        using var s = new SelectStage(p => p.SetInt("songId", 2)).Load();
        Assert.Equal(3, s.Manager.songCount);
        Assert.Equal(("Quorvane", 3), (s.Settings.now_song_name, s.Settings.now_song_count));
        s.host.Step(60);
        // The centred card rests at x 0 and the first two sit to its left.
        Assert.Equal(0f, s.Manager.songList[2].GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
        Assert.Equal(-430f, s.Manager.songList[0].GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
    }

    [Fact]
    public void RecordOfTheCentredSongAtItsDifficulty()
    {
        using var s = new SelectStage(p =>
        {
            p.SetString("song_irsa_1_difficulty", "3");
            p.SetString("song_irsa_1_hardRecord", "5000");
            p.SetString("song_irsa_1_hardRate", "97.5");
            p.SetString("song_irsa_1_hardClass", "S");
        }).Load();
        s.Click(s.scene.right);
        Assert.Equal(2, s.Manager.songCount);
        Assert.Equal(("5000", "97.50%"), (s.Manager.fractionText!.text, s.Manager.fraction2Text!.text));
        Assert.Equal(("Tallowmere", "hard", 2), (s.Settings.now_song_name, s.Settings.now_song_difficulty, s.Settings.now_song_count));
        Assert.Equal(3, s.Prefs.GetInt("selected_song_difficulty"));
        Assert.Equal(3, s.scene.selector.difficulty);
        Assert.Equal("5000", s.Centred.recordText!.text);
        Assert.Equal("Tallowmere_short_version", s.menu!.tunes[^1]);
    }

    [Fact]
    public void ArrowsMoveOneCardAndStopAtTheEnds()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.left);
        Assert.Equal(1, s.Manager.songCount);
        for (var i = 0; i < 5; i++) s.Click(s.scene.right);
        Assert.Equal(4, s.Manager.songCount);
        Assert.Equal("VORTELLIS", s.Settings.now_song_name);
        s.Click(s.scene.left);
        Assert.Equal(3, s.Manager.songCount);
        Assert.All(s.menu!.clicks, c => Assert.Equal(1, c));
        s.host.Step(60);
        Assert.Equal(0f, s.Manager.songList[2].GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
    }

    [Fact]
    public void AnOpenSongOnlyClosesOnAnArrow()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.open);
        Assert.True(s.Manager.isSongChoose);
        Assert.True(s.Manager.midButton!.activeSelf);
        Assert.True(s.Manager.songList[1].GetComponent<SongSize>()!.isMiss);
        Assert.Equal(0, s.Prefs.GetInt("thisSongId", -1));
        Assert.Equal(5, s.menu!.clicks[^1]);
        s.Click(s.scene.right);
        Assert.Equal(1, s.Manager.songCount);
        Assert.False(s.Manager.isSongChoose);
        Assert.False(s.Manager.midButton.activeSelf);
        Assert.False(s.Manager.songList[1].GetComponent<SongSize>()!.isMiss);
        Assert.Equal(2, s.menu.clicks[^1]); // the close sound
        s.Click(s.scene.right);
        Assert.Equal(2, s.Manager.songCount);
        Assert.Equal(1, s.menu.clicks[^1]);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-100f, -1)]
    [InlineData(-60f, 0)]
    [InlineData(-70f, 0)]
    [InlineData(70f, 1)]
    [InlineData(150f, 1)]
    [InlineData(300f, 2)]
    [InlineData(-300f, -2)]
    [InlineData(-215f, -1)]
    public void SnapMovesWholeCardsAndOneMorePast70Pixels(float moveX, int cards) => Assert.Equal(cards, SongDrag.Cards(moveX));

    [Theory]
    [InlineData(0, -100f, 2)]
    [InlineData(0, -60f, 1)]
    [InlineData(2, 150f, 2)]
    [InlineData(2, 300f, 1)]
    [InlineData(0, -300f, 3)]
    [InlineData(0, -1000f, 4)]
    [InlineData(1, 900f, 1)]
    public void DragWithThePointerSnapsToACard(int songId, float dx, int expected)
    {
        using var s = new SelectStage(p => p.SetInt("songId", songId)).Load();
        s.DragCards(dx);
        Assert.Equal(expected, s.Manager.songCount);
        Assert.Equal(expected, s.Settings.now_song_count);
        Assert.True(s.Manager.isOnclick);
        s.host.Step(60);
        Assert.Equal(0f, s.Manager.CentredMove!.GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
    }

    [Fact]
    public void NoDragWhileASongIsOpen()
    {
        using var s = new SelectStage().Load();
        s.Manager.SongOnclick();
        s.DragCards(-300f);
        Assert.Equal(1, s.Manager.songCount);
    }

    [Fact]
    public void BackdropFollowsTheCentredSong()
    {
        using var s = new SelectStage().Load();
        s.host.Step(30);
        var (bg0, bg1) = (s.Manager.bgImg[0], s.Manager.bgImg[1]);
        Assert.Equal("irsa_bg0", bg1.sprite!.name);
        Assert.Equal(1f, bg1.color.a, 3);
        s.Click(s.scene.right);
        s.host.Step(60);
        Assert.Equal("irsa_bg1", bg1.sprite!.name);
        Assert.Equal(1f, bg1.color.a, 3);
        Assert.Equal(bg1.sprite, s.Manager.black!.sprite);
    }

    [Fact]
    public void ABackdropPictureThatIsMissingIsLookedUpAndLoggedOnce()
    {
        using var s = new SelectStage().Load();
        for (var i = 0; i < 5; i++) s.Click(s.scene.right);
        Assert.Equal("VORTELLIS", s.Settings.now_song_name);
        // The last song's neighbour to the right has no picture: a second of it centred logs its lookup once.
        s.host.Step(60);
        Assert.Single(s.Engine.Log.Lines, l => l.Contains("Image/irsa_bg4", StringComparison.Ordinal));
    }

    [Fact]
    public void WorksWithoutTheMenuAudio()
    {
        using var s = new SelectStage(withMenu: false).Load();
        s.Click(s.scene.right);
        s.Click(s.scene.open);
        Assert.Equal(2, s.Manager.songCount);
        Assert.True(s.Manager.isSongChoose);
    }

    [Fact]
    public void AMemberWithoutRecordsStopsTheSetUp()
    {
        using var s = new SelectStage(p => p.SetString("MemberName", "mavi")).Load();
        Assert.Empty(s.Manager.songList);
        Assert.True(s.Manager.setupFailed);
        Assert.Contains(s.Engine.Log.Lines, l => l.Contains("song_mavi_0"));
    }
}
