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
public sealed class EndSlicesManager : GameBehaviour
{
    public Text? scoreText, maxComboText, accuracyText, perfectText, greatText, passText, missText;
    public Image? level;
    public IMenuMusic? bgMusic;
    public Text? bestText, differenceText, songNameText;
    public Image? difficultyImg, bg, songImg;
    /// <summary>The difficulty in words, over the badge, for players reading another language than the badge's English.</summary>
    public Text? difficultyText;
    public EndSenceAnimation? end;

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
        bgMusic ??= Find("Audio")?.GetComponent<IMenuMusic>();
        if (bgMusic != null)
        {
            bgMusic.OnClick(2);
            // The stage's end sound is heard out first.
            if (bgMusic is Vantor.Game.Settings.BackgroundMuisc { stage_end_playing: true } menu)
            {
                menu.music_source?.Stop();
                endMusicWaits = true;
            }
            else StartEndMusic();
        }
        var own = GetComponent<AudioSource>();
        if (own != null)
        {
            own.volume = Settings.musicVol / 100f;
            own.Play();
        }
        FillPanel();
        if (end != null) end.isActive = true;
    }

    private bool endMusicWaits;

    private void StartEndMusic()
    {
        if (bgMusic == null) return;
        bgMusic.ChooseBGM("End");
        if (bgMusic.music_source != null) bgMusic.music_source.loop = false;
    }

    protected override void Update()
    {
        if (!endMusicWaits || bgMusic is Vantor.Game.Settings.BackgroundMuisc { stage_end_playing: true }) return;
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
        SetText(scoreText, Text(score));
        SetText(maxComboText, Text(p.GetInt("maxCombo")));
        SetText(accuracyText, AccuracyText(accuracy));
        SetText(perfectText, $"{Text(p.GetInt("perfect"))}({Text(GameData.early_count)}/{Text(GameData.late_count)})");
        SetText(greatText, Text(p.GetInt("great")));
        SetText(passText, Text(p.GetInt("pass")));
        SetText(missText, Text(p.GetInt("miss")));
        SetSprite(level, "Image/" + grade);

        var song = s.now_song_name;
        if (songNameText != null)
        {
            songNameText.text = "< " + song.ToUpperInvariant() + " >";
            if (song.Length > 0) songNameText.fontSize = 360 / song.Length - 2;
        }

        var member = p.GetString("MemberName");
        var thisSong = p.GetInt("thisSongId");
        SetSprite(bg, "Image/" + member + "_bg" + Text(thisSong));
        // A stage outside the selection (the cooking stage) shows its own picture, or none, and no other song's difficulty or best.
        var fromSelection = GameData.irsa_song_name.Contains(song);
        if (!fromSelection) ShowOrHide(songImg, "Image/" + song);
        else if (member == "irsa" && thisSong >= 0 && thisSong < GameData.irsa_song_name.Count)
            SetSprite(songImg, "Image/" + GameData.irsa_song_name[thisSong]);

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
        if (!fromSelection && difficultyImg != null) difficultyImg.enabled = false;
        if (d is { } dif)
        {
            SetSprite(difficultyImg, dif.image);
            var rt = difficultyImg?.GetComponent<RectTransform>();
            if (rt != null) rt.sizeDelta = dif.size;
            if (difficultyText != null && difficultyImg != null && difficultyImg.enabled && Strings.Of(engine).language != Strings.English)
            {
                // The badge's picture says EASY, NORMAL or HARD in English: other languages read it in words on the badge.
                difficultyImg.color = Ui.Palette.Dim(Ui.Palette.Violet, 0.95f);
                difficultyImg.sprite = null;
                difficultyText.gameObject.SetActive(true);
                Strings.Of(engine).Bind(difficultyText, "difficulty." + dif.word);
            }

            if (s.no_records_reason.Length == 0)
            {
                foreach (var (name, earned) in Achievements)
                    if (earned(p)) p.SetString("Song_" + song + dif.part + name, "true");
                StoreRecord(key + dif.word, score, grade);
            }
            else SetText(bestText, p.GetString(key + dif.word + "Record", "0"));
        }

        if (s.no_records_reason.Length == 0 && member == "irsa" && song.ToUpperInvariant() == "SABLET")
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
            SetText(bestText, Text(best));
            SetText(differenceText, "");
            return;
        }
        SetText(differenceText, "+" + Text(score - best));
        SetText(bestText, Text(score));
        p.SetString(prefix + "Record", Text(score));
        p.SetString(prefix + "Combo", maxComboText?.text ?? Text(p.GetInt("maxCombo")));
        p.SetString(prefix + "Rate", p.GetFloat("accuracy").ToString("G7", CultureInfo.InvariantCulture));
        var perfect = perfectText?.text ?? Text(p.GetInt("perfect"));
        var bracket = perfect.IndexOf('(');
        p.SetString(prefix + "Perfect", bracket < 0 ? perfect : perfect[..bracket]);
        p.SetString(prefix + "Great", greatText?.text ?? Text(p.GetInt("great")));
        p.SetString(prefix + "Pass", passText?.text ?? Text(p.GetInt("pass")));
        p.SetString(prefix + "Miss", missText?.text ?? Text(p.GetInt("miss")));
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
        var music = bgMusic?.music_source ?? Find("Audio")?.GetComponent<AudioSource>();
        if (music != null) music.loop = true;
    }
}
