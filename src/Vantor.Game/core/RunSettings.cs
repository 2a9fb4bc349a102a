using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Game.Core.Profile;

namespace Vantor.Game.Core;

/// <summary>
/// Run-time settings of one running game: timing of the stage, what the next stage plays, offsets, key
/// bindings, volumes, switches and the controlled character. Created once per engine (through
/// <see cref="Of"/>) and kept across scene changes; it persists nothing itself. The player's stored bindings and
/// switches are read from the profile where they are used, so every way into a stage sees them.
/// </summary>
public sealed class RunSettings
{
    private GameEngine? engine;
    private readonly LaneKeys up = new(KeysArea.UpDefaults, KeysArea.UpKey), down = new(KeysArea.DownDefaults, KeysArea.DownKey);

    /// <summary>The engine's run settings, reading the engine's profile.</summary>
    public static RunSettings Of(GameEngine engine)
    {
        var s = engine.Service<RunSettings>();
        s.engine = engine;
        return s;
    }

    /// <summary>The store behind the profile; null for settings made outside an engine.</summary>
    private PlayerPrefs? Store => engine?.PlayerPrefs;

    public string NowGameVersion { get; } = "1.1";
    /// <summary>Seconds a note takes from its spawn to its hit point; the music runs this far behind the chart.</summary>
    public float DelayTime { get; } = 2f;
    /// <summary>Note and obstacle speed, 12 × speed rate.</summary>
    public float BallSpeed { get; private set; } = 12f;
    /// <summary>The rate the carousel or the pause panel last chose; the note speeds follow <see cref="SetSpeedRate"/>.</summary>
    public float SpeedRate { get; private set; } = 1f;
    /// <summary>Hold note speed; always equal to <see cref="BallSpeed"/>.</summary>
    public float HoldSpeed { get; private set; } = 12f;
    public float BossRunSpeed { get; } = 15f;
    public bool IsOriginalGameMode { get; private set; } = true;
    public string NowSongName { get; private set; } = "Sablet";
    public string NowSongDifficulty { get; private set; } = "easy";
    public int NowSongCount { get; private set; } = 1;
    /// <summary>The stored judge offset in seconds; delays the audible music, never the judgement windows.</summary>
    public float JudgeOffset => engine is null ? 0f : PlayerProfile.Of(engine).Settings.JudgeOffset;
    public string KeycodeControlToPlaceObstacle = "i";
    public string KeycodeControlToBuildTopHold = "c";
    public string KeycodeControlToBuildBottomHold = "m";
    public float MusicVol = 80f;
    public float MenuVol = 80f;
    public float HitVol = 80f;
    public bool IsMute;
    /// <summary>The top lane's stored keys, slot 1 to 4.</summary>
    public IReadOnlyList<string> KeycodeControlToUp => up.Read(Store);
    public IReadOnlyList<string> KeycodeControlToDown => down.Read(Store);
    public string KeycodeControlToBulletTime => Store?.GetString(KeysArea.OverclockKey, Unbound(Store, KeysArea.OverclockDefault)) ?? KeysArea.OverclockDefault;

    /// <summary>
    /// What a binding the store lacks reads as: nothing once the first-run settings were written (the player's
    /// store lost it), its first-run key before that.
    /// </summary>
    private static string Unbound(PlayerPrefs? store, string firstRun) =>
        store is not null && store.GetString(SettingsArea.ReadyKey) == "1" ? "" : firstRun;
    /// <summary>Off unless stored on (the profile reads an unset switch as on).</summary>
    public bool IsManualBulletTime => Store is { } p && p.HasKey(KeysArea.ManualOverclockKey) && p.GetString(KeysArea.ManualOverclockKey) != "0";
    public bool IsProMode => Store is { } p && p.HasKey(SettingsArea.OperationModeKey) && p.GetString(SettingsArea.OperationModeKey) != "0";
    public bool IsInEditMode { get; private set; }
    public string NowControlPlayer { get; private set; } = "irsa_quen";
    /// <summary>Why the stage running now keeps no records and draws no files ("replay", "practice"); empty for a real stage.</summary>
    public string NoRecordsReason { get; private set; } = "";
    /// <summary>The recorder's music delay slider, seconds; not stored.</summary>
    public float MusicPlayDelayCalibration { get; private set; }
    /// <summary>The pause panel's note marks and hit-sound choice for this run; not stored.</summary>
    public int SignObjectType { get; private set; } = 1;
    public int HitAudioClipType { get; private set; }

    /// <summary>
    /// What the next stage plays and how it runs: the selection, the recorder, the guided stages, the hub, the
    /// replays and practice and the direct starts choose here. Only the parts given change.
    /// </summary>
    public void Choose(string? song = null, string? difficulty = null, int? songCount = null, string? member = null,
        bool? editMode = null, bool? originalMode = null, string? noRecords = null)
    {
        if (song is not null) NowSongName = song;
        if (difficulty is not null) NowSongDifficulty = difficulty;
        if (songCount is { } count) NowSongCount = count;
        if (member is not null) NowControlPlayer = member;
        if (editMode is { } edit) IsInEditMode = edit;
        if (originalMode is { } original) IsOriginalGameMode = original;
        if (noRecords is not null) NoRecordsReason = noRecords;
    }

    /// <summary>The run's own options from the pause panel and the recorder; only the parts given change.</summary>
    public void SetRunOptions(int? signType = null, int? hitSound = null, float? musicDelay = null)
    {
        if (signType is { } sign) SignObjectType = sign;
        if (hitSound is { } hit) HitAudioClipType = hit;
        if (musicDelay is { } delay) MusicPlayDelayCalibration = delay;
    }

    /// <summary>Note speeds always change together.</summary>
    public void SetSpeedRate(float rate)
    {
        BallSpeed = 12f * rate;
        HoldSpeed = BallSpeed;
    }

    /// <summary>A rate the player chose (carousel, pause panel): kept as chosen, and the note speeds follow it.</summary>
    public void ChooseSpeedRate(float rate)
    {
        SpeedRate = rate;
        SetSpeedRate(rate);
    }

    /// <summary>One lane's keys as stored, re-read only when a stored text changes (lanes read them every frame).</summary>
    private sealed class LaneKeys(string[] defaults, Func<int, string> key)
    {
        private readonly string[] keys = (string[])defaults.Clone();

        public IReadOnlyList<string> Read(PlayerPrefs? store)
        {
            for (var i = 0; i < keys.Length; i++)
            {
                var k = store?.GetString(key(i + 1), Unbound(store, defaults[i])) ?? defaults[i];
                if (!ReferenceEquals(k, keys[i]) && k != keys[i]) keys[i] = k;
            }
            return keys;
        }
    }
}
