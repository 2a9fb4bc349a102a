using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Selection;

/// <summary>One carousel card's song record as the store holds it, and the labels that show it.</summary>
public sealed class Song : GameBehaviour
{
    public int id;
    public string songName = "";
    public string songCharacter = "";
    public int easyRecord, normalRecord, hardRecord;
    public float easyRate, normalRate, hardRate;
    public int difficulty = 1;
    public int easyCombo, easyPerfect, easyGreat, easyPass, easyMiss;
    public int normalCombo, normalPerfect, normalGreat, normalPass, normalMiss;
    public int hardCombo, hardPerfect, hardGreat, hardPass, hardMiss;
    public string easyClss = "", normalClss = "", hardClss = "";
    public int easyIsLock, normalIsLock, hardIsLock;
    /// <summary>[easy, normal, hard] locks; index difficulty − 1 tells whether the shown difficulty is locked.</summary>
    public List<int> isLockLst = new();
    public Text? recordText, rateText, comboText, perfectText, greatText, passText, missText;
    public Image? classImg, songImg;
    /// <summary>Caption with the song's name under its picture.</summary>
    public Text? nameText;

    /// <summary>The shown difficulty is locked (a difficulty outside 1 to 3 counts as open).</summary>
    public bool ShownDifficultyLocked => difficulty >= 1 && difficulty <= isLockLst.Count && isLockLst[difficulty - 1] != 0;

    protected override void Start()
    {
        TextUpdate(difficulty);
        if (songImg is not null) songImg.sprite = Resources.Load<Sprite>("Image/" + songName);
        if (nameText is not null) nameText.text = songName;
    }

    public (int record, float rate, int combo, int perfect, int great, int pass, int miss, string cls)? RecordAt(int dif) => dif switch
    {
        1 => (easyRecord, easyRate, easyCombo, easyPerfect, easyGreat, easyPass, easyMiss, easyClss),
        2 => (normalRecord, normalRate, normalCombo, normalPerfect, normalGreat, normalPass, normalMiss, normalClss),
        3 => (hardRecord, hardRate, hardCombo, hardPerfect, hardGreat, hardPass, hardMiss, hardClss),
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
        if (recordText is not null) recordText.text = N(r.record);
        if (rateText is not null) rateText.text = RateText(r.rate);
        if (comboText is not null) comboText.text = N(r.combo);
        if (perfectText is not null) perfectText.text = N(r.perfect);
        if (greatText is not null) greatText.text = N(r.great);
        if (passText is not null) passText.text = N(r.pass);
        if (missText is not null) missText.text = N(r.miss);
        if (classImg is not null) ShowGrade(classImg, r, Resources);
    }
}
