namespace Vantor.Game.Core;

/// <summary>
/// Run-time settings of one running game: timing of the stage, what the next stage plays, offsets, key
/// bindings, volumes, switches and the controlled character. Created once per engine (through
/// <c>engine.Service&lt;RunSettings&gt;()</c>) and kept across scene changes; it persists nothing itself.
/// </summary>
public sealed class RunSettings
{
    public string now_game_version = "1.1";
    /// <summary>Seconds a note takes from its spawn to its hit point; the music runs this far behind the chart.</summary>
    public float DelayTime = 2f;
    /// <summary>Note and obstacle speed, 12 × speed rate.</summary>
    public float BallSpeed = 12f;
    public float speed_rate = 1f;
    /// <summary>Hold note speed; always equal to <see cref="BallSpeed"/>.</summary>
    public float XueQingSpeed = 12f;
    public float BossRunSpeed = 15f;
    public bool is_original_game_mode = true;
    public string now_song_name = "Sablet";
    public string now_song_difficulty = "easy";
    public int now_song_count = 1;
    /// <summary>Seconds; delays the audible music, never the judgement windows.</summary>
    public float judge_offset;
    public string keycode_control_to_place_obstacle = "i";
    public string keycode_control_to_build_top_xue_qing = "c";
    public string keycode_control_to_build_bottom_xue_qing = "m";
    public float musicVol = 80f;
    public float menuVol = 80f;
    public float hitVol = 80f;
    public bool isMute;
    public List<string> keycode_control_to_up = new() { "a", "s", "d", "f" };
    public List<string> keycode_control_to_down = new() { "h", "j", "k", "l" };
    public string keycode_control_to_bullet_time = "space";
    public bool is_manual_bullet_time;
    public bool is_pro_mode;
    public bool is_in_edit_mode;
    public string now_control_player = "irsa_quen";
    /// <summary>Why the stage running now keeps no records and draws no files ("replay", "practice"); empty for a real stage.</summary>
    public string no_records_reason = "";
    public float music_play_delay_calibration;
    public int sign_object_type = 1;
    public int hit_audio_clip_type;

    /// <summary>Note speeds always change together.</summary>
    public void SetSpeedRate(float rate)
    {
        BallSpeed = 12f * rate;
        XueQingSpeed = BallSpeed;
    }
}
