/*
 * Plays the hub headless through timed scripts of clicks and keys, then checks the live objects on
 * screen together with the strings left in the preferences. Each test opens a HubRun on a new
 * store. Anything the hub must find on opening is put there by the "before" callback, while
 * progress comes from real stages through FinishStage or StagesUntil. Script times count from the
 * start of each Play call, so consecutive scripts continue one session. In the store, an "isLock"
 * value of "0" means open and "1" shut. Pages are numbered 0 characters, 1 archive, 2 settings and
 * 3 player card.
 */
using Vantor.Engine.Audio;
using Vantor.Engine.Core;
using Vantor.Engine.UI;
using Vantor.Game.Archive;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Core.Profile;
using Vantor.Game.Hub;
using Vantor.Game.Selection;

namespace Vantor.Game.Tests.Hub;

/// <summary>The hub as a player meets it: its pages, the unlocks that stages and rewards bring, and the way on to a stage.</summary>
public class HubTests
{
    private static bool Visible(HubRun h, string label) => h.Tree().VisibleLabels().Contains(label);

    /// <summary>
    /// Covers the store defaults and the highlight toggle of the member cards. The cards are read
    /// by child position, so reordering a card's children breaks this test even when the screen
    /// looks the same.
    /// </summary>
    [Fact]
    public void AFreshStoreShowsFourCardsOfWhichTheLastThreeAreLockedAndBlack()
    {
        using var h = new HubRun();
        h.Play("0.5 dump start");
        var list = h.Find<MemberManager>();
        Assert.Equal(4, list.Cards.Count);
        for (var n = 0; n < 4; n++)
        {
            // Child 0 of a card is its button and child 1 its body. Within the body, child 5 is
            // active on locked cards, child 0 is the picture tinted black while locked, and child
            // 1 carries the numbered character image.
            var body = list.Cards[n].transform.GetChild(1);
            Assert.Equal(n > 0, body.GetChild(5).gameObject.activeSelf);
            // A locked card still takes a click, to say what opens it.
            Assert.True(list.Cards[n].transform.GetChild(0).gameObject.GetComponent<Button>()!.interactable);
            Assert.Equal(n > 0 ? Color.black : Color.white, body.GetChild(0).gameObject.GetComponent<Image>()!.color);
            Assert.Equal("Character" + (n + 1), body.GetChild(1).gameObject.GetComponent<Image>()!.sprite?.name);
        }
        Assert.Equal("000/004", h.Find<MemberCard>().EasyCountText!.text);

        // An absent "memberId" reads 0: the first card starts highlighted; clicking it lets go, clicking again takes it.
        Assert.True(list.Cards[0].IsButtonDown);
        h.Click("member_card_0/card_button");
        // Letting go of the highlighted card stores -1, not 0, because 0 is the first card's own
        // number.
        Assert.Equal((false, -1), (list.Cards[0].IsButtonDown, h.Prefs.GetInt("memberId")));
        h.Click("member_card_0/card_button");
        Assert.Equal((true, 0), (list.Cards[0].IsButtonDown, h.Prefs.GetInt("memberId")));
        // Card 1 is locked, so the click neither highlights it nor moves "memberId" from 0. What
        // it does is put the unlock condition, with the progress so far (0/4), into the notice.
        h.Click("member_card_1/card_button");
        Assert.Equal((false, 0), (list.Cards[1].IsButtonDown, h.Prefs.GetInt("memberId")));
        Assert.Equal("Mavi joins you once you clear every song on NORMAL with C or better (0/4)", list.Notice!.Text.text);
    }

    /// <summary>
    /// Follows the menu music through the song selection and a stage. The same music source is held
    /// from the selection onwards, so the later checks also rely on that source outliving the scene
    /// changes.
    /// </summary>
    [Fact]
    public void PlayOnTheFirstCardStoresTheMemberAndOpensTheSongSelectionWhoseBackReturnsToTheHub()
    {
        using var h = new HubRun();
        h.Play("""
            0.5 click "PLAY"
            1.5 dump selection
            """);
        Assert.Equal(("irsa", "SelectSongScene"), (h.Prefs.GetString("MemberName"), h.Engine.SceneManager.activeSceneName));
        var music = MenuAudio.S(h.Engine)!.MusicSource!;
        Assert.Equal("Sablet_short_version", music.clip?.name);
        h.Play("0.5 click \"BACK\"\n1.5 expect \"CHARACTERS\"");
        Assert.Equal(MembersScene.Name, h.Engine.SceneManager.activeSceneName);
        // The song's preview gives way to the menu music again; after a stage's jingle too.
        Assert.Equal(("Quillmere", true, true), (music.clip?.name, music.isPlaying, music.loop));
        h.FinishStage();
        Assert.Equal(("Quillmere", true, true), (music.clip?.name, music.isPlaying, music.loop));
    }

    /// <summary>
    /// Earns the first reward, claims it and follows its guide, checking that the claim is stored,
    /// shown on the track and picked up by the song carousel.
    /// </summary>
    [Fact]
    public void StagesDrawFilesAndTheFirstClaimUnlocksQuenWithItsGuideToTheSongSelectionWhichOffersIt()
    {
        using var h = new HubRun();
        var stages = h.StagesUntil(6);
        // A stage opens one to three files, so six files take at least 6 / 3 = 2 stages and at
        // most 6 / 1 = 6.
        Assert.InRange(stages, 2, 6);
        // The last stage may overshoot six files, so the expected counter text is built from the
        // real number in two digits, for example "07/25".
        var files = RewardTrack.UnlockedFiles(h.Engine);
        h.Play($"""
            0.1 click "ARCHIVE"
            0.5 expect "{files:00}/25"
            0.6 click "CLAIM"
            1.2 expect "{Strings.Of(h.Engine)[RewardTrack.MemberGuideText]}"
            """);
        // A reward's own "isLock" goes to "2" once it is claimed, while the member it gives goes
        // to "0". The "isOK" flag is "1" after its guide has been shown.
        Assert.Equal(("0", "2", "1"), (h.Prefs.GetString("player_playerMember_1_isLock"), h.Prefs.GetString("irsa_reward_0_isLock"),
            h.Prefs.GetString("player_rewardGuide_playerMember_isOK")));
        // Reward 1 waits for more files; the next one still to claim is drawn on top.
        var track = h.Find<RewardTrack>();
        Assert.Equal(1, track.HighlightReward);
        Assert.Equal(1, track.transform.GetChild(track.transform.childCount - 1).gameObject.GetComponent<Reward>()!.Id);

        h.Play("0.1 click \"GO THERE\"\n1.5 dump selection");
        Assert.Equal("SelectSongScene", h.Engine.SceneManager.activeSceneName);
        var carousel = h.Find<SongManager>();
        Assert.True(carousel.MemberIsReady[1]);
        // The carousel opened the song once for the new variant.
        Assert.Equal("0", h.Prefs.GetString("member_first_onlock"));
    }

    /// <summary>
    /// Twelve files cover two rewards. The first claim brings the member guide, put off with LATER,
    /// and the second brings the portrait guide, whose GO THERE leads to the player card page.
    /// </summary>
    [Fact]
    public void TheFirstPortraitClaimSendsThePlayerToTheCardWhereItAndItsCardCharacterCanBeChosen()
    {
        using var h = new HubRun();
        h.StagesUntil(12);
        h.Play("""
            0.1 click "ARCHIVE"
            0.5 click "CLAIM"
            1.0 click "LATER"
            2.0 click "CLAIM"
            2.6 expect "You have unlocked your first portrait! Switch to it on the player card in the hub."
            2.7 click "GO THERE"
            4.0 dump card
            """);
        Assert.Equal(("0", "1", "0"), (h.Prefs.GetString("player_playerHead_1_isLock"), h.Prefs.GetString("player_rewardGuide_head_isOK"),
            h.Prefs.GetString("head_first_onlock")));
        Assert.Equal(3, h.Find<HubPages>().MenuNum);
        Assert.True(h.Element("card_page/card/portrait/new_portrait").Visible);

        h.Play("""
            0.1 click "PORTRAIT"
            0.5 dump grid
            """);
        var card = h.Find<PlayerCard>();
        // Tavren joined at ten files, so her portrait opened with her; Kesh's stays shut.
        Assert.Equal(new[] { false, false, false, true }, card.HeadList.Select(c => c.Locked));
        h.Click("head_panel/head_2");
        // The portrait was chosen by path because it has no label. The three clicks at one spot
        // step the character chooser on: 1 to 2, 2 to 3, and a third that the shut character 4
        // refuses. The store counts from 0, so character 3 is saved as "2" and shown as
        // "ShareMember3".
        h.Play("0.1 click \"USE\"\n0.4 click \"CHARACTER\"\n0.8 click 840 370\n1.2 click 840 370\n1.6 click 840 370\n2.0 click \"USE\"\n2.4 dump used");
        // Card characters 2 and 3 open with their portraits; character 4 stays shut, so the chooser stops at 3.
        Assert.Equal(("1", "2"), (h.Prefs.GetString("player_head"), h.Prefs.GetString("player_member")));
        Assert.Equal("ShareMember3", card.ShareMemberImg!.sprite?.name);

        // The next visit opens the page the player left the hub on, without the mark.
        h.Play("0.1 click \"CHARACTERS\"\n0.3 scene MembersScene\n1.0 dump again");
        Assert.Equal(0, h.Find<HubPages>().MenuNum);
    }

    /// <summary>
    /// A file counts as read as soon as it is opened, but its group's mark is refreshed on closing
    /// the viewer, so the test checks the mark on both sides of CLOSE.
    /// </summary>
    [Fact]
    public void OpeningAnUnreadFileMarksItReadAndClosingTheViewerClearsItsCardsMark()
    {
        // ChosenDraws turns wanted files into indexes among those still locked. File 2 is index 2
        // of the full list, and once it is open, file 6 is index 5.
        using var h = new HubRun();
        // File 2 of the first group, and file 6 of the second: then stepping walks over the locked ones.
        h.FinishStage(m => new ChosenDraws(h.Prefs, 2, 6));
        var data = ArchiveCatalogue.Of(h.Engine);
        h.Play("0.1 click \"ARCHIVE\"\n0.6 dump archive");
        var cards = h.Engine.FindObjectsOfType<ArchiveGroupCard>();
        var first = cards.Single(c => c.name == "group_" + data.FileGroup[0]);
        Assert.True(first.NewObj!.activeSelf);
        // Inactive icons are searched too, since files in a closed group may be hidden, and the
        // template they are copied from is left out of the count.
        Assert.Equal(2, h.Engine.FindObjectsOfType<RewardAttribute>(true).Count(a => !a.gameObject.IsTemplate && a.Blinking));

        // OpenGroupOf reads the card's place while this string is being built, so the archive page
        // has to be on show already. Line breaks in the contents become spaces because a break
        // would split the script line.
        h.Play($"""
            {h.OpenGroupOf(2, 0.05)}
            1.2 click "{data.FileTitle[2]}"
            2.0 expect "{data.FileContents[2].Replace("\n", " ")}"
            2.0 expect "{data.Place[2]}"
            """);
        Assert.Equal("1", h.Prefs.GetString("file_2_isRead"));
        Assert.True(first.NewObj.activeSelf);
        // With files 2 and 6 open, NEXT goes from 2 to 6, NEXT again wraps round to 2, and PREV
        // wraps back to 6. That visits both files, so both groups lose their marks on closing.
        h.Play($"""
            0.1 click "NEXT >"
            0.5 expect "{data.FileTitle[6]}"
            0.6 click "NEXT >"
            1.0 expect "{data.FileTitle[2]}"
            1.1 click "< PREV"
            1.5 expect "{data.FileTitle[6]}"
            1.6 click "CLOSE"
            2.5 dump closed
            """);
        Assert.False(first.NewObj.activeSelf);
        Assert.False(cards.Single(c => c.name == "group_" + data.FileGroup[6]).NewObj!.activeSelf);
        Assert.Equal(0, h.Engine.FindObjectsOfType<RewardAttribute>(true).Count(a => !a.gameObject.IsTemplate && a.Blinking));
        Assert.DoesNotContain(h.Tree().Elements, e => e.Visible && e.Text == "CLOSE" && e.Path.Contains("dossier_viewer"));
    }

    /// <summary>
    /// Needs a recording for file 13, so a silent-length clip is registered under that file's name
    /// before the hub opens. The checks look once in mid-clip and once after its end.
    /// </summary>
    [Fact]
    public void TheVoiceBarFillsAtTheClipsEndAndGivesTheMenuMusicBack()
    {
        HubRun? h = null;
        using var run = h = new HubRun(before: e =>
        {
            var title = ArchiveCatalogue.FromFile(HubRun.Fixture)!.FileName[13];
            // The clip has 44100 samples at 44100 Hz, which is one second. VOICE is clicked at 2.3
            // s and the bar read at 2.75 s, so it should stand a little under 0.45.
            e.Resources.Register("Audio/" + title, AudioClip.Create(title, 44100, 2, 44100));
        });
        // Two draws is the least ChosenDraws gives. Once 13 is open, the second wish for it is not
        // found among the locked files and falls back to index 0, the first locked file.
        h.FinishStage(m => new ChosenDraws(h.Prefs, 13, 13));
        var data = ArchiveCatalogue.Of(h.Engine);
        h.Play("0.1 click \"ARCHIVE\"\n0.3 dump archive");
        h.Play($"""
            {h.OpenGroupOf(13, 0.3)}
            1.5 click "{data.FileTitle[13]}"
            2.2 expect "{data.CV[13]}"
            2.3 click "VOICE"
            2.75 dump playing
            """);
        var music = MenuAudio.S(h.Engine)!.MusicSource!;
        var bar = h.Find<DossierAudioProgressbar>();
        // The menu music has faded out under the voice, and comes back up after it.
        Assert.Equal(0f, music.fadeLevel);
        Assert.InRange(bar.Fraction, 0.05f, 0.5f);
        h.Play("1.0 dump done");
        Assert.Equal((1f, false, false, 1f), (bar.Fraction, bar.IsPlay, music.mute, music.fadeLevel));
    }

    /// <summary>
    /// Saves the name untouched, then empty, then typed, and reopens the same store to see what was
    /// kept.
    /// </summary>
    [Fact]
    public void TheCardsStatisticsMatchTheStoreAndItsNameAndIntroductionSurviveARestart()
    {
        using var h = new HubRun();
        h.FinishStage();
        h.FinishStage();
        h.Play("""
            0.1 click "PLAYER CARD"
            0.5 click "EDIT NAME"
            0.9 click "SAVE NAME"
            1.0 dump empty
            """);
        Assert.Equal("Irsa", h.Prefs.GetString("player_playerName"));
        var card = h.Find<PlayerCard>();
        // Emptying the field directly leaves nothing to save. The stored name must stay "Irsa",
        // and the text typed next starts from an empty field.
        card.ChangeNameText!.text = "";
        h.Play("0.1 click \"SAVE NAME\"\n0.2 dump cleared");
        Assert.Equal("Irsa", h.Prefs.GetString("player_playerName"));
        h.Click("change_name/glass/name_field");
        h.Play("0.1 type \"夜巡指挥官\"\n0.3 click \"SAVE NAME\"");
        h.Click("change_name/glass/intro_field");
        h.Play("0.1 type \"Night shift\"\n0.3 click \"SAVE ABOUT ME\"\n0.6 click \"CLOSE\"\n1.0 dump saved");

        var files = RewardTrack.UnlockedFiles(h.Engine);
        var best = h.Prefs.GetString("song_irsa_0_easyRecord");
        // The restart disposes the old engine, so the card has to be found again afterwards. The
        // file count and record were read beforehand to compare across it.
        h.Restart();
        h.Play("0.1 click \"PLAYER CARD\"\n0.5 expect \"夜巡指挥官\"\n0.5 expect \"Night shift\"");
        card = h.Find<PlayerCard>();
        Assert.Equal((files.ToString(), "/25"), (card.DossierText!.text, card.MaxDossierText!.text));
        // Ended at once, the stages scored nothing, so no record counts; missing no note, they were full combos.
        Assert.Equal(("0", "/12", "0", "0"), (card.SongText!.text, card.MaxSongText!.text, card.MaxScore!.text, best));
        // Both stages were the same song at the same difficulty, so they count as one full combo
        // out of 4 songs times 3 difficulties = 12.
        Assert.Equal(("1", "/12"), (card.FullComboText!.text, card.MaxFullComboText!.text));
    }

    /// <summary>
    /// The hit points play themselves for 12 seconds, which gives a record above zero and a grade
    /// that counts as a clear.
    /// </summary>
    [Fact]
    public void ARecordFromAPlayedStageCountsOnceAndIsTheBestScore()
    {
        using var h = new HubRun();
        h.FinishStage(autoPlaySeconds: 12);
        var record = h.Prefs.GetString("song_irsa_0_easyRecord");
        Assert.NotEqual("0", record);
        // A few hits graded D leave a score but clear nothing.
        h.Prefs.SetString(ProgressArea.SongKey("irsa", 1, ProgressArea.Field("normal", ProgressArea.Record)), "500");
        // This second record is planted with a D. If it counted, the song total below would read 2
        // instead of 1.
        h.Prefs.SetString(ProgressArea.SongKey("irsa", 1, ProgressArea.Field("normal", ProgressArea.Class)), "D");
        h.Play("0.1 click \"PLAYER CARD\"\n0.5 dump card");
        var card = h.Find<PlayerCard>();
        Assert.Equal(("1", "/12", record), (card.SongText!.text, card.MaxSongText!.text, card.MaxScore!.text));
        // Four portraits fill less than one row of five.
        Assert.Equal(10, card.HeadPanel!.sizeDelta.Y);
    }

    /// <summary>
    /// Opening the panel must clear the mark by itself, whether or not the announcement can be
    /// fetched. The failed fetch still has to appear in the log.
    /// </summary>
    [Fact]
    public void TheAnnouncementMarkOnTheSettingsPageGoesWhenThePanelIsOpenedEvenIfTheServerIsAway()
    {
        using var h = new HubRun(before: e =>
        {
            File.WriteAllText(Path.Combine(e.Application.persistentDataPath, ServerSettings.FileName),
                "<Servers><UpdateServer>http://127.0.0.1:9/</UpdateServer></Servers>");
            // What the start scene leaves when the server's announcement version changed.
            e.PlayerPrefs.SetString("should_have_new_tip_for_announcement", "true");
            e.PlayerPrefs.SetInt("MenuNum", 2);
        });
        // The panel stays open from 0.4 s to 3.0 s, which leaves the request time to fail before
        // the mark is checked.
        h.Play("0.3 expect \"NEW\"\n0.4 click \"ANNOUNCEMENTS\"\n3.0 click \"CLOSE\"\n3.3 expect-not \"NEW\"");
        Assert.Equal("false", h.Prefs.GetString("should_have_new_tip_for_announcement"));
        Assert.Contains(h.run.LogProblems(), l => l.Contains("announcement"));
    }

    /// <summary>
    /// Escape must close the question without asking the engine to quit. Enter then confirms
    /// without any control being focused first, and progress must be saved by the time the run
    /// ends.
    /// </summary>
    [Fact]
    public void QuitAsksFirstEscapeCancelsAndEnterSavesAndCloses()
    {
        using var h = new HubRun();
        h.Play("0.2 click \"QUIT\"\n0.5 expect \"QUIT THE GAME?\"\n0.6 tap escape\n0.9 expect-not \"QUIT THE GAME?\"\n1.0 dump cancelled");
        Assert.False(h.Engine.Application.quitRequested);
        // The confirmed quit is queued and run to its end, since the run is meant to finish here
        // and no later script follows.
        h.run.Play(Vantor.Game.Runs.Script.Parse("0.2 click \"QUIT\"\n0.5 expect \"QUIT THE GAME?\"\n0.6 tap return"));
        h.run.RunToEnd();
        Assert.True(h.Engine.Application.quitRequested);
        Assert.True(h.Prefs.ProgressSaved);
    }

    [Theory]
    [InlineData("TUTORIAL", "tutorial_scene")]
    [InlineData("COOK", "cook_scene")]
    [InlineData("RECORDER", "test_for_self_build_song")]
    public void ThePlaceControlsOpenTheirPlaces(string control, string scene)
    {
        using var h = new HubRun();
        h.Play($"0.2 click \"{control}\"\n1.0 dump place");
        Assert.Equal(scene, h.Engine.SceneManager.activeSceneName);
    }

    /// <summary>
    /// Reads the scene 0.6 s after the click, sooner than the 0.8 s allowed in the test above.
    /// </summary>
    [Theory]
    [InlineData("TUTORIAL", "tutorial_scene")]
    [InlineData("COOK", "cook_scene")]
    public void PlacesThatAreOpenAreReachedFromTheHub(string label, string scene)
    {
        using var h = new HubRun();
        h.Play($"0.2 click \"{label}\"\n0.8 dump there");
        Assert.Equal(scene, h.Engine.SceneManager.activeSceneName);
    }

    /// <summary>
    /// The page number is stored before the hub opens, and both background sprites must carry the
    /// same number. Escape closes the settings panel and leaves the hub on page 2.
    /// </summary>
    [Fact]
    public void TheStoredPageOpensWithItsBackgroundAndTheSettingsPageOpensTheSettings()
    {
        using var h = new HubRun(before: e => e.PlayerPrefs.SetInt("MenuNum", 2));
        h.Play("0.5 click \"OPEN SETTINGS\"\n1.0 expect \"MUSIC\"\n1.1 tap escape\n1.5 expect-not \"MUSIC\"");
        var menu = h.Find<HubPages>();
        Assert.Equal((2, "BgColor2", "Bg2"), (menu.MenuNum, menu.Background!.sprite?.name, menu.BgSprite!.sprite?.name));
    }

    /// <summary>
    /// Tab gives focus to the first tab, Right moves it to ARCHIVE and Enter opens that page, with
    /// no pointer used at any step.
    /// </summary>
    [Fact]
    public void TheHubCanBeWalkedWithTheKeyboardAlone()
    {
        using var h = new HubRun();
        // Tab to the first control (the first tab), right to ARCHIVE, Enter; then Tab round to a claim-free control.
        h.Play("""
            0.2 tap tab
            0.3 tap right
            0.4 tap return
            1.0 dump archive
            """);
        Assert.Equal(1, h.Find<HubPages>().MenuNum);
    }
}
