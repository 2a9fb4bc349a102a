namespace Vantor.Game.Core;

/// <summary>
/// Run-time settings of one running game: timing of the stage, what the next stage plays, offsets, key
/// bindings, volumes, switches and the controlled character. Created once per engine (through
/// <c>engine.Service&lt;RunSettings&gt;()</c>) and kept across scene changes; it persists nothing itself.
/// </summary>
public sealed class RunSettings
{
    public string NowGameVersion = "1.1";
    /// <summary>Seconds a note takes from its spawn to its hit point; the music runs this far behind the chart.</summary>
    public float DelayTime = 2f;
    /// <summary>Note and obstacle speed, 12 × speed rate.</summary>
    public float BallSpeed = 12f;
    public float SpeedRate = 1f;
    /// <summary>Hold note speed; always equal to <see cref="BallSpeed"/>.</summary>
    public float HoldSpeed = 12f;
    public float BossRunSpeed = 15f;
    public bool IsOriginalGameMode = true;
    public string NowSongName = "Sablet";
    public string NowSongDifficulty = "easy";
    public int NowSongCount = 1;
    /// <summary>Seconds; delays the audible music, never the judgement windows.</summary>
    public float JudgeOffset;
    public string KeycodeControlToPlaceObstacle = "i";
    public string KeycodeControlToBuildTopHold = "c";
    public string KeycodeControlToBuildBottomHold = "m";
    public float MusicVol = 80f;
    public float MenuVol = 80f;
    public float HitVol = 80f;
    public bool IsMute;
    public List<string> KeycodeControlToUp = new() { "a", "s", "d", "f" };
    public List<string> KeycodeControlToDown = new() { "h", "j", "k", "l" };
    public string KeycodeControlToBulletTime = "space";
    public bool IsManualBulletTime;
    public bool IsProMode;
    public bool IsInEditMode;
    public string NowControlPlayer = "irsa_quen";
    /// <summary>Why the stage running now keeps no records and draws no files ("replay", "practice"); empty for a real stage.</summary>
    public string NoRecordsReason = "";
    public float MusicPlayDelayCalibration;
    public int SignObjectType = 1;
    public int HitAudioClipType;

    /// <summary>Note speeds always change together.</summary>
    public void SetSpeedRate(float rate)
    {
        BallSpeed = 12f * rate;
        HoldSpeed = BallSpeed;
    }
}
