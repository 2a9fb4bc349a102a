using System.Globalization;
using Vantor.Engine.UI;

namespace Vantor.Game.Recorder;

/// <summary>The song drop-down's own operations: entries added for imported songs.</summary>
public sealed partial class self_build_song_control
{
    public const string AddSongOption = "添加歌曲";

    public void load_song_to_dropdown(string? song_name)
    {
        if (string.IsNullOrEmpty(song_name) || select_song_dropdown == null) return;
        select_song_dropdown.options.Add(new Dropdown.OptionData(song_name));
        select_song_dropdown.RefreshShownValue();
        song_num++;
    }

    /// <summary>
    /// A picked song becomes the selected entry ("N. title") with a new "添加歌曲" entry after it; with nothing
    /// picked (the dialog was cancelled) the entry named by <see cref="now_song_name"/> is selected again.
    /// </summary>
    public void add_song_to_dropdown_and_xml(string? song_name)
    {
        var d = select_song_dropdown;
        if (d == null) return;
        if (!string.IsNullOrEmpty(song_name))
        {
            now_song_name = song_num.ToString(CultureInfo.InvariantCulture) + ". " + song_name;
            if (d.value >= 0 && d.value < d.options.Count) d.options[d.value].text = now_song_name;
            if (d.captionText != null) d.captionText.text = now_song_name;
            d.options.Add(new Dropdown.OptionData(AddSongOption));
            song_num++;
            return;
        }
        for (var i = 0; i < d.options.Count; i++)
            if (d.options[i].text == now_song_name) d.SetValueWithoutNotify(i);
    }
}
