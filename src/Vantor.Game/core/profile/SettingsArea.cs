using System.Globalization;
using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>Volumes, mute, language, offsets, speed, pro mode, stage marks, frame rate and the access options.</summary>
public sealed class SettingsArea(PlayerPrefs store) : ProfileArea(store)
{
    public const string ReadyKey = "settings_data_is_ready";
    /// <summary>Text: seconds as the invariant float text.</summary>
    public const string JudgeOffsetKey = "settings_judgeOffset";
    /// <summary>Text "0"/"1": pro operation.</summary>
    public const string OperationModeKey = "settings_operationMode";
    /// <summary>Text whole percent, by number 1 (music), 2 (menu), 3 (hits).</summary>
    public const string VolumeKeyPrefix = "settings_vol_";
    public const string MuteKey = "settings_isMute";
    /// <summary>Text "1"/"0": the speed-rate confirmation is shown.</summary>
    public const string RateConfirmKey = "rate_confirm_open";
    /// <summary>Text float, read with <see cref="SpeedRateDefault"/>.</summary>
    public const string SpeedRateKey = "speed_rate";
    public const string SpeedRateDefault = "1.0";
    /// <summary>Text 1 to 4, read with <see cref="HitSoundDefault"/>.</summary>
    public const string HitSoundKey = "hit_audio_clip_type";
    public const string HitSoundDefault = "1";
    public const string LockEnemyKey = "lock_enemy_on", EarlyLateKey = "early_late_on";
    /// <summary>Int, read with <see cref="FpsDefault"/>: 60, 90 or 120.</summary>
    public const string FpsKey = "settings_fps";
    public const int FpsDefault = 60;
    public const string LanguageKey = "settings_language";
    /// <summary>Access options: text "1"/"0", "1"/"0", text 0 to 2, int percent.</summary>
    public const string LanePaletteKey = "settings_lanePalette", HighContrastKey = "settings_highContrastJudge",
        FlashingKey = "settings_reducedFlashing", UiScaleKey = "settings_uiScale";
    public const int UiScaleDefault = 100;

    public static string VolumeKey(int which) => VolumeKeyPrefix + which;

    public string JudgeOffsetText => Text(JudgeOffsetKey);

    /// <summary>Seconds; 0 where the text is no finite number.</summary>
    public float JudgeOffset
    {
        get => float.TryParse(JudgeOffsetText, NumberStyles.Float, Invariant, out var v) && float.IsFinite(v) ? v : 0f;
        set => SetText(JudgeOffsetKey, value.ToString(Invariant));
    }

    public bool ProMode
    {
        get => Text(OperationModeKey) != "0";
        set => SetDigit(OperationModeKey, value);
    }

    /// <summary>The stored percent text of volume 1 to 3; screens that show it keep its exact text.</summary>
    public string VolumeText(int which) => Text(VolumeKey(which));
    public void SetVolume(int which, string percent) => SetText(VolumeKey(which), percent);

    /// <summary>True for "1", false for "0", null when unset: screens differ on what an unset mute means.</summary>
    public bool? Mute
    {
        get => Digit(MuteKey);
        set => SetDigit(MuteKey, value ?? false);
    }

    public bool RateConfirm
    {
        get => Text(RateConfirmKey) == "1";
        set => SetDigit(RateConfirmKey, value);
    }

    /// <summary>Kept as text: the carousel and a headless run write it in their own float forms.</summary>
    public string SpeedRateText
    {
        get => Text(SpeedRateKey, SpeedRateDefault);
        set => SetText(SpeedRateKey, value);
    }

    /// <summary>The rate as a number; 1 where the text is none.</summary>
    public float SpeedRate => float.TryParse(SpeedRateText, NumberStyles.Float, Invariant, out var r) ? r : 1f;

    public string HitSound
    {
        get => Text(HitSoundKey, HitSoundDefault);
        set => SetText(HitSoundKey, value);
    }

    public bool LockEnemy
    {
        get => Text(LockEnemyKey) == "1";
        set => SetDigit(LockEnemyKey, value);
    }

    public bool EarlyLate
    {
        get => Text(EarlyLateKey) == "1";
        set => SetDigit(EarlyLateKey, value);
    }

    public int Fps
    {
        get => Store.GetInt(FpsKey, FpsDefault);
        set => Store.SetInt(FpsKey, value);
    }

    public string Language
    {
        get => Text(LanguageKey);
        set => SetText(LanguageKey, value);
    }

    public bool LanePalette => Text(LanePaletteKey) == "1";
    public bool HighContrastJudge => Text(HighContrastKey) == "1";
    /// <summary>0 to 2, or null where nothing readable is stored.</summary>
    public int? Flashing => int.TryParse(Text(FlashingKey), out var f) && f is >= 0 and <= 2 ? f : null;
    public void SetLanePalette(int v) => SetText(LanePaletteKey, Number(v));
    public void SetHighContrastJudge(int v) => SetText(HighContrastKey, Number(v));
    public void SetFlashing(int v) => SetText(FlashingKey, Number(v));

    public int UiScale
    {
        get => Store.GetInt(UiScaleKey, UiScaleDefault);
        set => Store.SetInt(UiScaleKey, value);
    }

    /// <summary>What a watched replay overrides, as stored texts, to be put back after it.</summary>
    public (string rate, string offset, string marks) ReplayedTexts() =>
        (Text(SpeedRateKey, SpeedRateDefault), Text(JudgeOffsetKey, "0"), Text(EarlyLateKey, "1"));

    public void RestoreReplayed((string rate, string offset, string marks) saved)
    {
        SetText(SpeedRateKey, saved.rate);
        SetText(JudgeOffsetKey, saved.offset);
        SetText(EarlyLateKey, saved.marks);
    }

    /// <summary>First-run settings, the key bindings among them.</summary>
    public static FirstRunGroup FirstRun()
    {
        var g = new GroupBuilder(ReadyKey);
        g.Put(JudgeOffsetKey, "0");
        g.Put(OperationModeKey, "0");
        for (var i = 1; i <= 3; i++) g.Put(VolumeKey(i), "80");
        for (var i = 0; i < KeysArea.LaneCount; i++) g.Put(KeysArea.UpKey(i + 1), KeysArea.UpDefaults[i]);
        for (var i = 0; i < KeysArea.LaneCount; i++) g.Put(KeysArea.DownKey(i + 1), KeysArea.DownDefaults[i]);
        g.Put(KeysArea.OverclockKey, KeysArea.OverclockDefault);
        g.Put(KeysArea.ManualOverclockKey, "0");
        g.Put(KeysArea.SwapLanesKey, "false");
        g.Put(MuteKey, "0");
        g.Put(RateConfirmKey, "1");
        g.Put(SpeedRateKey, SpeedRateDefault);
        g.Put(HitSoundKey, HitSoundDefault);
        g.Put(LockEnemyKey, "1");
        g.Put(EarlyLateKey, "1");
        return g.Build();
    }
}
