using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>One carousel card's song record as the store holds it, and the labels that show it.</summary>
public sealed class SongCard : GameBehaviour
{
    public int Id;
    public string SongName = "";
    public string SongCharacter = "";
    public int EasyRecord, NormalRecord, HardRecord;
    public float EasyRate, NormalRate, HardRate;
    public int Difficulty = 1;
    public int EasyCombo, EasyPerfect, EasyGreat, EasyPass, EasyMiss;
    public int NormalCombo, NormalPerfect, NormalGreat, NormalPass, NormalMiss;
    public int HardCombo, HardPerfect, HardGreat, HardPass, HardMiss;
    public string EasyClss = "", NormalClss = "", HardClss = "";
    public int EasyIsLock, NormalIsLock, HardIsLock;
    /// <summary>[easy, normal, hard] locks; index difficulty − 1 tells whether the shown difficulty is locked.</summary>
    public List<int> IsLockLst = new();
    public Text? RecordText, RateLabel, ComboText, PerfectText, GreatText, PassText, MissText;
    public Image? ClassImg, SongImg;
    /// <summary>Caption with the song's name under its picture.</summary>
    public Text? NameText;
    /// <summary>The shown difficulty's chart rating ("★ 3.4"), above the name.</summary>
    public Text? RatingText;

    /// <summary>The shown difficulty is locked (a difficulty outside 1 to 3 counts as open).</summary>
    public bool ShownDifficultyLocked => Difficulty >= 1 && Difficulty <= IsLockLst.Count && IsLockLst[Difficulty - 1] != 0;

    protected override void Start()
    {
        TextUpdate(Difficulty);
        if (SongImg is not null) SongImg.sprite = Resources.Load<Sprite>("Image/" + SongName);
        if (NameText is not null) NameText.text = SongName;
        if (RatingText is null && NameText?.transform.parent?.gameObject is { } card)
        {
            RatingText = Ui.Kit.Label(card, "song_rating", "", 18, Ui.Palette.Quiet, TextAnchor.MiddleCenter, new System.Numerics.Vector2(200, 24), new System.Numerics.Vector2(0, 136));
            TextUpdate(Difficulty);
        }
    }

    /// <summary>The rating of the song's chart of difficulty 1 to 3, or null when it has none.</summary>
    public double? RatingAt(int dif)
    {
        if (dif < 1 || dif > Vantor.Rules.Charts.ChartChecker.Difficulties.Length) return null;
        var path = Stage.StageLaunch.ChartPath(SongName, Vantor.Rules.Charts.ChartChecker.Difficulties[dif - 1]);
        lock (Ratings)
        {
            if (Ratings.TryGetValue(path, out var known)) return known;
            double? rating = Resources.Load<Vantor.Rules.Charts.ChartResource>(path) is { } chart ? Vantor.Rules.Charts.ChartRating.Of(chart, SongName) : null;
            Ratings[path] = rating;
            return rating;
        }
    }

    /// <summary>Charts are rated once a run: the built-in ones do not change while the game runs.</summary>
    private static readonly Dictionary<string, double?> Ratings = new(StringComparer.Ordinal);

    public (int record, float rate, int combo, int perfect, int great, int pass, int miss, string cls)? RecordAt(int dif) => dif switch
    {
        1 => (EasyRecord, EasyRate, EasyCombo, EasyPerfect, EasyGreat, EasyPass, EasyMiss, EasyClss),
        2 => (NormalRecord, NormalRate, NormalCombo, NormalPerfect, NormalGreat, NormalPass, NormalMiss, NormalClss),
        3 => (HardRecord, HardRate, HardCombo, HardPerfect, HardGreat, HardPass, HardMiss, HardClss),
        _ => null,
    };

    /// <summary>No run of this difficulty was ever judged: there is no grade to show.</summary>
    public static bool Unplayed((int record, float rate, int combo, int perfect, int great, int pass, int miss, string cls) r) =>
        r.perfect + r.great + r.pass + r.miss == 0 && r.record == 0;

    /// <summary>Shows the grade of a played record; an unplayed one shows none.</summary>
    public static void ShowGrade(Image img, (int record, float rate, int combo, int perfect, int great, int pass, int miss, string cls) r, Resources resources)
    {
        var played = !Unplayed(r);
        img.enabled = played;
        if (played) img.sprite = resources.Load<Sprite>("Image/" + r.cls);
    }

    public static string RateText(float rate) => rate.ToString("F2", CultureInfo.InvariantCulture) + "%";

    public void TextUpdate(int dif)
    {
        if (RecordAt(dif) is not { } r) return;
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (RecordText is not null) RecordText.text = N(r.record);
        if (RateLabel is not null) RateLabel.text = RateText(r.rate);
        if (ComboText is not null) ComboText.text = N(r.combo);
        if (PerfectText is not null) PerfectText.text = N(r.perfect);
        if (GreatText is not null) GreatText.text = N(r.great);
        if (PassText is not null) PassText.text = N(r.pass);
        if (MissText is not null) MissText.text = N(r.miss);
        if (ClassImg is not null) ShowGrade(ClassImg, r, Resources);
        if (RatingText is not null) RatingText.text = RatingAt(dif) is { } rating ? Vantor.Rules.Charts.ChartRating.Label(rating) : "";
    }
}
