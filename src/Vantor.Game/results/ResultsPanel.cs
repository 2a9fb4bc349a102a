using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Game.Lang;

namespace Vantor.Game.Results;

/// <summary>
/// The results panel: fills itself from the result record, compares the score with the stored record of
/// this song and difficulty, stores new records, achievements and first-play marks, then starts the reveal.
/// </summary>
public sealed class ResultsPanel : GameBehaviour
{
    public Text? ScoreText, MaxComboText, accuracyText, PerfectText, GreatText, PassText, MissText;
    public Image? Level;
    public IMenuMusic? BgMusic;
    public Text? BestText, DifferenceText, SongNameText;
    public Image? DifficultyImg, Bg, SongImg;
    /// <summary>The difficulty in words, over the badge, for players reading another language than the badge's English.</summary>
    public Text? DifficultyText;
    public ResultsReveal? End;

    /// <summary>Achievement name and its condition on the result record.</summary>
    private static readonly (string name, Func<PlayerPrefs, bool> earned)[] Achievements =
    {
        ("achievement_not_be_hit", p => p.GetInt("miss") == 0),
        ("skillball_combo_reach", p => p.GetInt("maxCombo") >= 200),
        ("skillball_full_collect", p => p.GetString("skillball_full_collect") == "true"),
        ("full_combo", p => p.GetString("full_combo") == "true"),
        ("beat_boss", p => p.GetString("beat_boss") == "true"),
        ("achievement_all_perfect", p => p.GetInt("perfect") > 0 && p.GetInt("miss") == 0 && p.GetInt("great") == 0),
    };

    protected override void Start()
    {
        BgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
        if (BgMusic != null)
        {
            BgMusic.OnClick(2);
            // The stage's end sound is heard out first.
            if (BgMusic is Vantor.Game.Settings.MenuAudio { StageEndPlaying: true } menu)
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
        if (!endMusicWaits || BgMusic is Vantor.Game.Settings.MenuAudio { StageEndPlaying: true }) return;
        endMusicWaits = false;
        StartEndMusic();
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Two decimals, except a clean 100.</summary>
    public static string AccuracyText(float accuracy) =>
        (accuracy == 100f ? "100" : accuracy.ToString("F2", CultureInfo.InvariantCulture)) + "%";

    private void FillPanel()
    {
        var p = PlayerPrefs;
        var s = Settings;
        var score = p.GetInt("score");
        var grade = p.GetString("level");
        var accuracy = p.GetFloat("accuracy");
        SetText(ScoreText, Text(score));
        SetText(MaxComboText, Text(p.GetInt("maxCombo")));
        SetText(accuracyText, AccuracyText(accuracy));
        SetText(PerfectText, $"{Text(p.GetInt("perfect"))}({Text(GameData.EarlyCount)}/{Text(GameData.LateCount)})");
        SetText(GreatText, Text(p.GetInt("great")));
        SetText(PassText, Text(p.GetInt("pass")));
        SetText(MissText, Text(p.GetInt("miss")));
        SetSprite(Level, "Image/" + grade);

        var song = s.NowSongName;
        if (SongNameText != null)
        {
            SongNameText.text = "< " + song.ToUpperInvariant() + " >";
            if (song.Length > 0) SongNameText.fontSize = 360 / song.Length - 2;
        }

        var member = p.GetString("MemberName");
        var thisSong = p.GetInt("thisSongId");
        SetSprite(Bg, "Image/" + member + "_bg" + Text(thisSong));
        // A stage outside the selection (the cooking stage) shows its own picture, or none, and no other song's difficulty or best.
        var fromSelection = GameData.IrsaSongName.Contains(song);
        if (!fromSelection) ShowOrHide(SongImg, "Image/" + song);
        else if (member == "irsa" && thisSong >= 0 && thisSong < GameData.IrsaSongName.Count)
            SetSprite(SongImg, "Image/" + GameData.IrsaSongName[thisSong]);

        var songId = Text(p.GetInt("songId"));
        var key = "song_" + member + "_" + songId + "_";
        var difficulty = p.GetString(key + "difficulty");
        (string image, Vector2 size, string part, string word)? d = !fromSelection ? null : difficulty switch
        {
            "1" => ("Image/easy", new Vector2(35, 12), "_Easy_", "easy"),
            "2" => ("Image/normal", new Vector2(55, 12), "_Normal_", "normal"),
            "3" => ("Image/hard", new Vector2(35, 12), "_Hard_", "hard"),
            _ => null,
        };
        if (!fromSelection && DifficultyImg != null) DifficultyImg.enabled = false;
        if (d is { } dif)
        {
            SetSprite(DifficultyImg, dif.image);
            var rt = DifficultyImg?.GetComponent<RectTransform>();
            if (rt != null) rt.sizeDelta = dif.size;
            if (DifficultyText != null && DifficultyImg != null && DifficultyImg.enabled && Strings.Of(engine).Language != Strings.English)
            {
                // The badge's picture says EASY, NORMAL or HARD in English: other languages read it in words on the badge.
                DifficultyImg.color = Ui.Palette.Dim(Ui.Palette.Violet, 0.95f);
                DifficultyImg.sprite = null;
                DifficultyText.gameObject.SetActive(true);
                Strings.Of(engine).Bind(DifficultyText, "difficulty." + dif.word);
            }

            if (s.NoRecordsReason.Length == 0)
            {
                foreach (var (name, earned) in Achievements)
                    if (earned(p)) p.SetString("Song_" + song + dif.part + name, "true");
                StoreRecord(key + dif.word, score, grade);
            }
            else SetText(BestText, p.GetString(key + dif.word + "Record", "0"));
        }

        if (s.NoRecordsReason.Length == 0 && member == "irsa" && song.ToUpperInvariant() == "SABLET")
        {
            if (p.GetString("player_sabletEasy_isLock") == "0" && difficulty is "1" or "2") p.SetString("player_sabletEasy_isLock", "1");
            if (p.GetString("player_sabletHard_isLock") == "0" && difficulty == "3") p.SetString("player_sabletHard_isLock", "1");
        }
    }

    /// <summary>A score equal to the record counts as a new record (+0) and rewrites its details.</summary>
    private void StoreRecord(string prefix, int score, string grade)
    {
        var p = PlayerPrefs;
        var stored = p.GetString(prefix + "Record");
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
        p.SetString(prefix + "Record", Text(score));
        p.SetString(prefix + "Combo", MaxComboText?.text ?? Text(p.GetInt("maxCombo")));
        p.SetString(prefix + "Rate", p.GetFloat("accuracy").ToString("G7", CultureInfo.InvariantCulture));
        var perfect = PerfectText?.text ?? Text(p.GetInt("perfect"));
        var bracket = perfect.IndexOf('(');
        p.SetString(prefix + "Perfect", bracket < 0 ? perfect : perfect[..bracket]);
        p.SetString(prefix + "Great", GreatText?.text ?? Text(p.GetInt("great")));
        p.SetString(prefix + "Pass", PassText?.text ?? Text(p.GetInt("pass")));
        p.SetString(prefix + "Miss", MissText?.text ?? Text(p.GetInt("miss")));
        p.SetString(prefix + "Class", grade);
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
        PlayerPrefs.SetString("isLock", "false");
        BGMLoop();
    }

    /// <summary>Bound to a timed event: the menu music loops again.</summary>
    public void BGMLoop()
    {
        var music = BgMusic?.MusicSource ?? Find("Audio")?.GetComponent<AudioSource>();
        if (music != null) music.loop = true;
    }
}
