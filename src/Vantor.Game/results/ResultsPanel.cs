using System.Globalization;
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Core.Lang;
using Vantor.Game.Core.Profile;
using Vantor.Game.Stage;

namespace Vantor.Game.Results;

/// <summary>
/// The results panel: fills itself from the result record, compares the score with the stored record of
/// this song and difficulty, stores new records, achievements and first-play marks, then starts the reveal.
/// </summary>
public sealed class ResultsPanel : GameBehaviour
{
    public Text? ScoreText, MaxComboText, AccuracyLabel, PerfectText, GreatText, PassText, MissText;
    public Image? Level;
    public IMenuMusic? BgMusic;
    public Text? BestText, DifferenceText, SongNameText;
    public Image? DifficultyImg, Bg, SongImg;
    /// <summary>The difficulty in words, over the badge, for players reading another language than the badge's English.</summary>
    public Text? DifficultyText;
    public ResultsReveal? End;

    /// <summary>Achievement name and its condition on the result record.</summary>
    private static readonly (string name, Func<LastRunArea, bool> earned)[] Achievements =
    {
        (ProgressArea.NotBeHit, p => p.Miss == 0),
        (ProgressArea.ComboReach, p => p.MaxCombo >= 200),
        (ProgressArea.NoteFullCollect, p => p.NoteFullCollect),
        (ProgressArea.FullCombo, p => p.FullCombo),
        (ProgressArea.BeatBoss, p => p.BeatBoss),
        (ProgressArea.AllPerfect, p => p.Perfect > 0 && p.Miss == 0 && p.Great == 0),
    };

    protected override void Start()
    {
        BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
        if (BgMusic != null)
        {
            BgMusic.OnClick(2);
            // The stage's end sound is heard out first.
            if (BgMusic is Vantor.Game.Core.MenuAudio { StageEndPlaying: true } menu)
            {
                menu.MusicSource?.Stop();
                endMusicWaits = true;
            }
            else StartEndMusic();
        }
        var own = GetComponent<AudioSource>();
        if (own != null)
        {
            own.volume = Settings.MusicVol / 100f;
            own.Play();
        }
        FillPanel();
        if (End != null) End.IsActive = true;
    }

    private bool endMusicWaits;

    private void StartEndMusic()
    {
        if (BgMusic == null) return;
        BgMusic.ChooseBGM("End");
        if (BgMusic.MusicSource != null) BgMusic.MusicSource.loop = false;
    }

    protected override void Update()
    {
        if (!endMusicWaits || BgMusic is Vantor.Game.Core.MenuAudio { StageEndPlaying: true }) return;
        endMusicWaits = false;
        StartEndMusic();
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Two decimals, except a clean 100.</summary>
    public static string AccuracyText(float accuracy) =>
        (accuracy == 100f ? "100" : accuracy.ToString("F2", CultureInfo.InvariantCulture)) + "%";

    private void FillPanel()
    {
        var profile = Profile;
        var last = profile.LastRun;
        var s = Settings;
        var keeps = ScoreKeeper.KeepsRecords(engine);
        var score = last.Score;
        var grade = last.Level;
        var accuracy = last.Accuracy;
        SetText(ScoreText, Text(score));
        SetText(MaxComboText, Text(last.MaxCombo));
        SetText(AccuracyLabel, AccuracyText(accuracy));
        SetText(PerfectText, $"{Text(last.Perfect)}({Text(GameData.EarlyCount)}/{Text(GameData.LateCount)})");
        SetText(GreatText, Text(last.Great));
        SetText(PassText, Text(last.Pass));
        SetText(MissText, Text(last.Miss));
        SetSprite(Level, "Image/" + grade);

        var song = s.NowSongName;
        if (SongNameText != null)
        {
            SongNameText.text = "< " + song.ToUpperInvariant() + " >";
            if (song.Length > 0) SongNameText.fontSize = 360 / song.Length - 2;
        }

        var member = profile.Journey.MemberName;
        var thisSong = profile.Journey.ThisSongId;
        // The songs' backdrops are the main character's; every member plays in front of them.
        SetSprite(Bg, "Image/" + GameData.MemberEName[0] + "_bg" + Text(thisSong));
        // A stage outside the selection (the cooking stage) shows its own picture, or none, and no other song's difficulty or best.
        var fromSelection = GameData.IrsaSongName.Contains(song);
        if (!fromSelection) ShowOrHide(SongImg, "Image/" + song);
        else if (thisSong >= 0 && thisSong < GameData.IrsaSongName.Count)
            SetSprite(SongImg, "Image/" + GameData.IrsaSongName[thisSong]);

        var songId = profile.Journey.SongId;
        var difficulty = profile.Progress.Song(member, songId, ProgressArea.ShownDifficulty);
        (string image, Vector2 size, string part, string word, Vantor.Engine.Core.Color colour)? d = !fromSelection ? null : difficulty switch
        {
            "1" => ("Image/easy", new Vector2(35, 12), "_Easy_", "easy", Ui.Palette.Pass),
            "2" => ("Image/normal", new Vector2(55, 12), "_Normal_", "normal", Ui.Palette.Cyan),
            "3" => ("Image/hard", new Vector2(35, 12), "_Hard_", "hard", Ui.Palette.Magenta),
            _ => null,
        };
        // No difficulty to show (another stage, or a shown difficulty that does not read): no badge, not a white box.
        if (d is null && DifficultyImg != null) DifficultyImg.enabled = false;
        if (d is { } dif)
        {
            SetSprite(DifficultyImg, dif.image);
            var rt = DifficultyImg?.GetComponent<RectTransform>();
            if (rt != null) rt.sizeDelta = dif.size;
            if (DifficultyText != null && DifficultyImg != null && DifficultyImg.enabled && Strings.Of(engine).Language != Strings.English)
            {
                // The badge's picture says EASY, NORMAL or HARD in English: other languages read it in words on a
                // badge of the same colour and frame, as wide as the words' label (the picture is drawn 2.5 times up).
                DifficultyImg.color = Ui.Palette.Dim(dif.colour, 0.35f);
                DifficultyImg.sprite = null;
                if (rt != null) rt.sizeDelta = DifficultyText.rectTransform.sizeDelta / 2.5f;
                if (DifficultyText.transform.Find("edge_top") == null) Ui.Kit.Outline(DifficultyText.rectTransform, dif.colour, 2);
                DifficultyText.color = Ui.Palette.Text;
                DifficultyText.fontStyle = FontStyle.Bold;
                DifficultyText.gameObject.SetActive(true);
                Strings.Of(engine).Bind(DifficultyText, "difficulty." + dif.word);
            }

            if (keeps)
            {
                foreach (var (name, earned) in Achievements)
                    if (earned(last)) profile.Progress.SetAchieved(song, dif.part, name);
                StoreRecord(member, songId, dif.word, score, grade);
            }
            else SetText(BestText, profile.Progress.RecordField(member, songId, dif.word, ProgressArea.Record, "0"));
        }

        if (keeps && member == "irsa" && song.ToUpperInvariant() == "SABLET")
        {
            if (profile.Player.SabletEasyFirst && difficulty is "1" or "2") profile.Player.EndSabletEasyFirst();
            if (profile.Player.SabletHardFirst && difficulty == "3") profile.Player.EndSabletHardFirst();
        }
    }

    /// <summary>A score equal to the record counts as a new record (+0) and rewrites its details.</summary>
    private void StoreRecord(string member, int songId, string difficulty, int score, string grade)
    {
        var progress = Profile.Progress;
        var last = Profile.LastRun;
        var prefix = ProgressArea.SongKey(member, songId, ProgressArea.Field(difficulty, ""));
        void Put(string field, string value) => progress.SetRecordField(member, songId, difficulty, field, value);
        var stored = progress.RecordField(member, songId, difficulty, ProgressArea.Record);
        if (!int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var best))
        {
            Log.Warn($"results: record '{prefix}Record' reads '{stored}', not a number; the record is left as it is");
            return;
        }
        if (score < best)
        {
            SetText(BestText, Text(best));
            SetText(DifferenceText, "");
            return;
        }
        SetText(DifferenceText, "+" + Text(score - best));
        SetText(BestText, Text(score));
        Put(ProgressArea.Record, Text(score));
        Put(ProgressArea.Combo, MaxComboText?.text ?? Text(last.MaxCombo));
        Put(ProgressArea.Rate, last.Accuracy.ToString("G7", CultureInfo.InvariantCulture));
        var perfect = PerfectText?.text ?? Text(last.Perfect);
        var bracket = perfect.IndexOf('(');
        Put(ProgressArea.Perfect, bracket < 0 ? perfect : perfect[..bracket]);
        Put(ProgressArea.Great, GreatText?.text ?? Text(last.Great));
        Put(ProgressArea.Pass, PassText?.text ?? Text(last.Pass));
        Put(ProgressArea.Miss, MissText?.text ?? Text(last.Miss));
        Put(ProgressArea.Class, grade);
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.text = value;
    }

    private void SetSprite(Image? image, string path)
    {
        if (image != null) image.sprite = Resources.Load<Sprite>(path);
    }

    /// <summary>The picture when there is one; otherwise the image is hidden rather than drawn as a white box.</summary>
    private void ShowOrHide(Image? image, string path)
    {
        if (image == null) return;
        image.sprite = Resources.FindFile(path, ".png") is null ? null : Resources.Load<Sprite>(path);
        image.enabled = image.sprite != null;
    }

    /// <summary>Bound to the buttons: the unlock has been seen, and the menu music loops again.</summary>
    public void Leave()
    {
        Profile.Archive.UnlockPending = false;
        BGMLoop();
    }

    /// <summary>Bound to a timed event: the menu music loops again.</summary>
    public void BGMLoop()
    {
        var music = BgMusic?.MusicSource ?? Find("Audio")?.GetComponent<AudioSource>();
        if (music != null) music.loop = true;
    }
}
