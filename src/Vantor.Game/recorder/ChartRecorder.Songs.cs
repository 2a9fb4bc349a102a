using System.Globalization;
using Vantor.Engine.UI;

namespace Vantor.Game.Recorder;

/// <summary>The song drop-down's own operations: entries added for imported songs.</summary>
public sealed partial class ChartRecorder
{
    public const string AddSongOption = "添加歌曲";

    public void LoadSongToDropdown(string? songName)
    {
        if (string.IsNullOrEmpty(songName) || SelectSongDropdown == null) return;
        SelectSongDropdown.options.Add(new Dropdown.OptionData(songName));
        SelectSongDropdown.RefreshShownValue();
        SongNum++;
    }

    /// <summary>
    /// A picked song becomes the selected entry ("N. title") with a new "添加歌曲" entry after it; with nothing
    /// picked (the dialog was cancelled) the entry named by <see cref="NowSongName"/> is selected again.
    /// </summary>
    public void AddSongToDropdownAndXml(string? songName)
    {
        var d = SelectSongDropdown;
        if (d == null) return;
        if (!string.IsNullOrEmpty(songName))
        {
            NowSongName = SongNum.ToString(CultureInfo.InvariantCulture) + ". " + songName;
            if (d.value >= 0 && d.value < d.options.Count) d.options[d.value].text = NowSongName;
            if (d.captionText != null) d.captionText.text = NowSongName;
            d.options.Add(new Dropdown.OptionData(AddSongOption));
            SongNum++;
            return;
        }
        for (var i = 0; i < d.options.Count; i++)
            if (d.options[i].text == NowSongName) d.SetValueWithoutNotify(i);
    }
}
