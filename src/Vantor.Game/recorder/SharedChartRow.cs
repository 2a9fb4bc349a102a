using Vantor.Engine.Core;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Recorder;

/// <summary>
/// One row of the shared list: the chart's song and difficulty, author, upload time and song ID from its line, the
/// song's picture, and a button that plays it in the recorder.
/// </summary>
public sealed class SharedChartRow : GameBehaviour
{
    public int ThisButtonCount;
    public Text? InformationText;
    public string ThisSongName = "";
    public Text? AuthorText, SongIDText, UploadTimeText;
    public Image? SongImgage;
    public ChartRecorder? RecorderSongControlClass;
    public bool ShouldHaveInformation = true;

    /// <summary>The row's line of the list, as read when it started.</summary>
    public string Line = "";

    protected override void Start()
    {
        if (!ShouldHaveInformation) return;
        RecorderSongControlClass = Find("self_build_control")?.GetComponent<ChartRecorder>();
        var lines = RecorderSongControlClass?.RecorderSongListString ?? Array.Empty<string>();
        Line = ThisButtonCount >= 0 && ThisButtonCount < lines.Length ? lines[ThisButtonCount] : "";
        var fields = Line.Split(ChartRecorder.Separator);
        if (InformationText != null) InformationText.text = fields[0];
        foreach (var song in ChartRecorder.BuiltInSongs)
        {
            if (!fields[0].StartsWith(song, StringComparison.Ordinal)) continue;
            ThisSongName = song;
            if (SongImgage != null)
            {
                SongImgage.sprite = Resources.Load<Sprite>("Image/" + song);
                SongImgage.color = SongImgage.sprite != null ? Color.white : SongImgage.color;
            }
            break;
        }
        // A line of fewer than four fields shows what it has; the rest stays as the captions say.
        if (AuthorText != null && fields.Length > 1) AuthorText.text += fields[1];
        if (UploadTimeText != null && fields.Length > 2) UploadTimeText.text += fields[2];
        if (SongIDText != null && fields.Length > 3) SongIDText.text += fields[3];
        ShowRating();
    }

    /// <summary>
    /// The chart's rating after its name: from a fifth field of the line when the server gives one, else once the
    /// chart has been fetched and rated here.
    /// </summary>
    public void ShowRating()
    {
        if (InformationText == null) return;
        var fields = Line.Split(ChartRecorder.Separator);
        double? rating = fields.Length > 4 && double.TryParse(fields[4], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var given)
            ? given
            : RecorderSongControlClass?.SharedRatings.TryGetValue(Line, out var rated) == true ? rated : null;
        if (rating is { } r) InformationText.text = fields[0] + "  " + Vantor.Rules.Charts.ChartRating.Label(r);
    }

    /// <summary>Plays the row's chart; a chart of no built-in song is not played.</summary>
    public void ClickButtonEnterPlayMode()
    {
        if (ThisSongName.Length == 0 || RecorderSongControlClass == null) return;
        RecorderSongControlClass.PlaySharedChart(ThisSongName, Line);
    }

    public void DestroyAllButtonMessage() => Destroy(gameObject);
}
