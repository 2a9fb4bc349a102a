using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Core;

namespace Vantor.Game.Recorder;

/// <summary>
/// One row of the shared list: the chart's song and difficulty, author, upload time and song ID from its line, the
/// song's picture, and a button that plays it in the recorder.
/// </summary>
public sealed class show_self_build_song_information_button_control : GameBehaviour
{
    public int this_button_count;
    public Text? information_text;
    public string this_song_name = "";
    public Text? author_text, song_ID_text, upload_time_text;
    public Image? song_imgage;
    public self_build_song_control? self_build_song_control_class;
    public bool should_have_information = true;

    /// <summary>The row's line of the list, as read when it started.</summary>
    public string line = "";

    protected override void Start()
    {
        if (!should_have_information) return;
        self_build_song_control_class = Find("self_build_control")?.GetComponent<self_build_song_control>();
        var lines = self_build_song_control_class?.self_build_song_list_string ?? Array.Empty<string>();
        line = this_button_count >= 0 && this_button_count < lines.Length ? lines[this_button_count] : "";
        var fields = line.Split(self_build_song_control.Separator);
        if (information_text != null) information_text.text = fields[0];
        foreach (var song in self_build_song_control.BuiltInSongs)
        {
            if (!fields[0].StartsWith(song, StringComparison.Ordinal)) continue;
            this_song_name = song;
            if (song_imgage != null)
            {
                song_imgage.sprite = Resources.Load<Sprite>("Image/" + song);
                song_imgage.color = song_imgage.sprite != null ? Color.white : song_imgage.color;
            }
            break;
        }
        // A line of fewer than four fields shows what it has; the rest stays as the captions say.
        if (author_text != null && fields.Length > 1) author_text.text += fields[1];
        if (upload_time_text != null && fields.Length > 2) upload_time_text.text += fields[2];
        if (song_ID_text != null && fields.Length > 3) song_ID_text.text += fields[3];
    }

    /// <summary>Plays the row's chart; a chart of no built-in song is not played.</summary>
    public void click_button_enter_play_mode()
    {
        if (this_song_name.Length == 0 || self_build_song_control_class == null) return;
        self_build_song_control_class.play_shared_chart(this_song_name, line);
    }

    public void destroy_all_button_message() => Destroy(gameObject);
}
