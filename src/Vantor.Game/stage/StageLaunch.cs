using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Rules.Charts;

namespace Vantor.Game.Stage;

/// <summary>
/// Starting a stage directly (the window's --song option, the headless runner): the store and the
/// run-time settings are left as the start scene, the hub and the carousel would leave them.
/// </summary>
public static class StageLaunch
{
    public const string StageScene = "self_build_song_scene";
    /// <summary>The member whose songs the carousel offers; the characters list's play control stores it.</summary>
    public const string MemberId = "irsa";

    public static string ChartPath(string song, string difficulty) => $"MyChartwright/{song}_{difficulty}/{song}_{difficulty}";

    /// <summary>The empty chart frame a shared or external chart is loaded into.</summary>
    public static string FramePath(string song) => $"temp_self_build_Chartwright/{song}/{song}";

    /// <summary>1 easy, 2 normal, 3 hard; 0 for anything else.</summary>
    public static int DifficultyNumber(string difficulty) => Array.IndexOf(PlayerStore.Difficulties, difficulty) + 1;

    /// <summary>Why the song and difficulty cannot be played, or null when they can.</summary>
    public static string? Check(GameEngine engine, string song, string difficulty, bool externalChart)
    {
        var songs = engine.Service<GameCatalogue>().IrsaSongName;
        if (!songs.Contains(song)) return $"unknown song \"{song}\" (songs: {string.Join(", ", songs)})";
        if (DifficultyNumber(difficulty) == 0) return $"unknown difficulty \"{difficulty}\" (easy, normal or hard)";
        var path = externalChart ? FramePath(song) : ChartPath(song, difficulty);
        if (engine.Resources.Load<ChartResource>(path) is null)
            return externalChart ? $"song \"{song}\" has no chart frame to load a chart into (\"{path}\")" : $"song \"{song}\" has no {difficulty} chart (\"{path}\")";
        return null;
    }

    /// <summary>
    /// Readies a stage started directly (the window's --song option): the store as the start scene leaves it
    /// and the song chosen. False, with a line on <paramref name="errors"/>, when the song cannot be played.
    /// </summary>
    public static bool TryPrepare(GameEngine engine, string song, string difficulty, TextWriter errors)
    {
        var problem = Check(engine, song, difficulty, externalChart: false);
        if (problem is not null)
        {
            errors.WriteLine($"vantor: {problem}");
            return false;
        }
        LoadStore(engine);
        ChooseSong(engine, song, difficulty);
        return true;
    }

    /// <summary>First-run groups of the store, then the settings the title screen copies from it.</summary>
    public static void LoadStore(GameEngine engine)
    {
        var profile = PlayerProfile.Of(engine);
        profile.WriteFirstRun(engine.Service<GameCatalogue>());
        var stored = profile.Settings;

        var s = RunSettings.Of(engine);
        s.IsMute = stored.Mute != false;
        s.MusicVol = Int(stored.VolumeText(1), s.MusicVol);
        s.MenuVol = Int(stored.VolumeText(2), s.MenuVol);
        s.HitVol = Int(stored.VolumeText(3), s.HitVol);
        s.SetSpeedRate(Float(stored.SpeedRateText, 1f));
    }

    /// <summary>What the characters list and the carousel store when the player picks a song and a difficulty.</summary>
    public static void ChooseSong(GameEngine engine, string song, string difficulty)
    {
        var profile = PlayerProfile.Of(engine);
        var data = engine.Service<GameCatalogue>();
        var s = RunSettings.Of(engine);
        var index = data.IrsaSongName.IndexOf(song);
        var number = DifficultyNumber(difficulty);
        // The character the player chose plays when she is open; otherwise the main character.
        var member = profile.Journey.MemberName;
        var n = data.MemberEName.IndexOf(member);
        if (n <= 0 || profile.Members.Locked(n)) member = MemberId;
        profile.Journey.MemberName = member;
        profile.Journey.ThisSongId = index;
        profile.Journey.SelectedDifficulty = number;
        profile.Progress.SetShownDifficulty(member, index, number);
        s.Choose(song: song);
        s.Choose(difficulty: difficulty);
        s.Choose(songCount: index + 1);
    }

    /// <summary>The speed rate as the carousel sets it: stored as float text, note speeds 12 × rate.</summary>
    public static void SetSpeedRate(GameEngine engine, float rate)
    {
        var text = rate.ToString(CultureInfo.InvariantCulture);
        PlayerProfile.Of(engine).Settings.SpeedRateText = text;
        RunSettings.Of(engine).SetSpeedRate(Float(text, 1f));
    }

    /// <summary>A judge offset in seconds, stored as its number's text; the run reads it from there.</summary>
    public static void SetJudgeOffset(GameEngine engine, float seconds) => PlayerProfile.Of(engine).Settings.JudgeOffset = seconds;

    private static float Int(string text, float fallback) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static float Float(string text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;
}
