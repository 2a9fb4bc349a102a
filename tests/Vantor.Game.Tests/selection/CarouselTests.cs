/*
 * Drives the song carousel of the selection scene with a simulated pointer and reads back where it
 * came to rest. A test builds a SelectStage, seeds the store through its callback, calls Load,
 * then clicks or drags and checks the manager, the run settings, the stored preferences and the
 * sounds the fake menu recorded. Seeding has to come before Load, because the scene takes its
 * opening song and difficulty from the store. SongCount and NowSongCount count from one, while
 * songId and SongList indexes count from zero. Card movement takes frames, so positions are read
 * after further steps.
 */
using Vantor.Game.Selection;

namespace Vantor.Game.Tests.Selection;

public class CarouselTests
{
    [Fact]
    public void FreshStoreOpensOnSabletAtEasyWithTheFirstVariant()
    {
        using var s = new SelectStage().Load();
        Assert.Equal(4, s.Manager.SongList.Count);
        Assert.Equal(1, s.Manager.SongCount);
        Assert.Equal("Sablet", s.Centred.SongName);
        Assert.Equal(("Sablet", "easy", 1), (s.Settings.NowSongName, s.Settings.NowSongDifficulty, s.Settings.NowSongCount));
        // Difficulties are stored as numbers, 1 for easy and 3 for hard, while the run settings
        // hold the word.
        Assert.Equal(1, s.Prefs.GetInt("selected_song_difficulty"));
        Assert.Equal("0", s.Prefs.GetString("player_playMember"));
        Assert.Equal("Irsa·Vell", s.Prefs.GetString("now_control_player"));
        Assert.Equal("Sablet_short_version", s.menu!.tunes[^1]);
        Assert.Equal(("0", "0.00%"), (s.Manager.FractionText!.text, s.Manager.Fraction2Text!.text));
    }

    [Fact]
    public void OpensOnTheSongOfTheLastStage()
    {
        // songId counts from zero, so 2 opens the third song and SongCount reads 3.
        using var s = new SelectStage(p => p.SetInt("songId", 2)).Load();
        Assert.Equal(3, s.Manager.SongCount);
        Assert.Equal(("Quorvane", 3), (s.Settings.NowSongName, s.Settings.NowSongCount));
        s.host.Step(60);
        // The centred card rests at x 0 and the first two sit to its left.
        Assert.Equal(0f, s.Manager.SongList[2].GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
        // Two places from the centre is 430 pixels, which makes 215 a place.
        Assert.Equal(-430f, s.Manager.SongList[0].GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
    }

    [Fact]
    public void RecordOfTheCentredSongAtItsDifficulty()
    {
        using var s = new SelectStage(p =>
        {
            // Difficulty 3 selects the "hard" record keys below; song 0 has no such values, so the
            // numbers can come from song 1 alone.
            p.SetString("song_irsa_1_difficulty", "3");
            p.SetString("song_irsa_1_hardRecord", "5000");
            p.SetString("song_irsa_1_hardRate", "97.5");
            p.SetString("song_irsa_1_hardClass", "S");
        }).Load();
        s.Click(s.scene.Right);
        Assert.Equal(2, s.Manager.SongCount);
        // The stored rate "97.5" is shown with two decimals.
        Assert.Equal(("5000", "97.50%"), (s.Manager.FractionText!.text, s.Manager.Fraction2Text!.text));
        Assert.Equal(("Tallowmere", "hard", 2), (s.Settings.NowSongName, s.Settings.NowSongDifficulty, s.Settings.NowSongCount));
        Assert.Equal(3, s.Prefs.GetInt("selected_song_difficulty"));
        // The selector takes over the difficulty stored for the newly centred song, not the easy
        // of the song just left.
        Assert.Equal(3, s.scene.Selector.Difficulty);
        Assert.Equal("5000", s.Centred.RecordText!.text);
        Assert.Equal("Tallowmere_short_version", s.menu!.tunes[^1]);
    }

    [Fact]
    public void ArrowsMoveOneCardAndStopAtTheEnds()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.Left);
        Assert.Equal(1, s.Manager.SongCount);
        // Five clicks against three possible moves: the surplus ones must leave the carousel on
        // song 4.
        for (var i = 0; i < 5; i++) s.Click(s.scene.Right);
        Assert.Equal(4, s.Manager.SongCount);
        Assert.Equal("VORTELLIS", s.Settings.NowSongName);
        s.Click(s.scene.Left);
        Assert.Equal(3, s.Manager.SongCount);
        // Moving has sound 1, which sets it apart from opening (5) and closing (2).
        Assert.All(s.menu!.clicks, c => Assert.Equal(1, c));
        s.host.Step(60);
        Assert.Equal(0f, s.Manager.SongList[2].GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
    }

    [Fact]
    public void AnOpenSongOnlyClosesOnAnArrow()
    {
        using var s = new SelectStage().Load();
        s.Click(s.scene.Open);
        Assert.True(s.Manager.IsSongChoose);
        Assert.True(s.Manager.MidButton!.activeSelf);
        Assert.True(s.Manager.SongList[1].GetComponent<CarouselCardSize>()!.IsMiss);
        // The default of -1 tells a key that was not written from a stored song 0.
        Assert.Equal(0, s.Prefs.GetInt("thisSongId", -1));
        Assert.Equal(5, s.menu!.clicks[^1]);
        // The first arrow is used up by closing, so SongCount stays at 1; the second one below
        // moves.
        s.Click(s.scene.Right);
        Assert.Equal(1, s.Manager.SongCount);
        Assert.False(s.Manager.IsSongChoose);
        Assert.False(s.Manager.MidButton.activeSelf);
        Assert.False(s.Manager.SongList[1].GetComponent<CarouselCardSize>()!.IsMiss);
        Assert.Equal(2, s.menu.clicks[^1]); // the close sound
        s.Click(s.scene.Right);
        Assert.Equal(2, s.Manager.SongCount);
        Assert.Equal(1, s.menu.clicks[^1]);
    }

    /// <summary>
    /// A positive distance leads back to earlier songs. With cards 215 pixels apart, -215 is one
    /// card with nothing left over, while 300 is one card and 85 more, past the threshold, so two.
    /// The threshold itself differs by direction: 70 counts as a card and -70 does not.
    /// </summary>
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

    /// <summary>
    /// The start is a zero-based songId and the result a one-based SongCount. From songId 2 (count
    /// 3) a drag of 300 goes back two cards to 1. The -1000 and 900 rows overshoot and are held at
    /// the last and the first song.
    /// </summary>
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
        Assert.Equal(expected, s.Manager.SongCount);
        Assert.Equal(expected, s.Settings.NowSongCount);
        Assert.True(s.Manager.IsOnclick);
        // Whatever distance was left over from the drag, the chosen card must slide to the exact
        // centre.
        s.host.Step(60);
        Assert.Equal(0f, s.Manager.CentredMove!.GetComponent<Vantor.Engine.UI.RectTransform>()!.anchoredPosition.X);
    }

    [Fact]
    public void NoDragWhileASongIsOpen()
    {
        using var s = new SelectStage().Load();
        // Opened through the manager, so no pointer state is involved. The same drag on a closed
        // carousel goes from song 1 to song 3.
        s.Manager.SongOnclick();
        s.DragCards(-300f);
        Assert.Equal(1, s.Manager.SongCount);
    }

    [Fact]
    public void BackdropFollowsTheCentredSong()
    {
        using var s = new SelectStage().Load();
        s.host.Step(30);
        var (bg0, bg1) = (s.Manager.BgImg[0], s.Manager.BgImg[1]);
        Assert.Equal("irsa_bg0", bg1.sprite!.name);
        // The alpha is checked with the sprite, since the right picture would go unseen while
        // still transparent.
        Assert.Equal(1f, bg1.color.a, 3);
        s.Click(s.scene.Right);
        s.host.Step(60);
        Assert.Equal("irsa_bg1", bg1.sprite!.name);
        Assert.Equal(1f, bg1.color.a, 3);
        Assert.Equal(bg1.sprite, s.Manager.Black!.sprite);
    }

    [Fact]
    public void TheLastSongAsksForNoBackdropBeyondTheList()
    {
        using var s = new SelectStage().Load();
        for (var i = 0; i < 5; i++) s.Click(s.scene.Right);
        Assert.Equal("VORTELLIS", s.Settings.NowSongName);
        // Right of the last song there is no song, so no picture is looked up (and none is missing).
        s.host.Step(60);
        Assert.DoesNotContain(s.Engine.Log.Lines, l => l.Contains("Image/irsa_bg", StringComparison.Ordinal));
    }

    [Fact]
    public void WorksWithoutTheMenuAudio()
    {
        // Without the menu object s.menu stays null, so moving and opening must not depend on a
        // sound being played.
        using var s = new SelectStage(withMenu: false).Load();
        s.Click(s.scene.Right);
        s.Click(s.scene.Open);
        Assert.Equal(2, s.Manager.SongCount);
        Assert.True(s.Manager.IsSongChoose);
    }

    [Fact]
    public void AMemberWithoutRecordsStopsTheSetUp()
    {
        // The callback runs after the constructor has set "irsa", so this name wins. Load returns
        // normally: the failure shows in SetupFailed, an empty song list and a log line naming the
        // missing key.
        using var s = new SelectStage(p => p.SetString("MemberName", "mavi")).Load();
        Assert.Empty(s.Manager.SongList);
        Assert.True(s.Manager.SetupFailed);
        Assert.Contains(s.Engine.Log.Lines, l => l.Contains("song_mavi_0"));
    }
}
