using System.Globalization;
using System.Text.Json;
using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Game.Core;
using Vantor.Game.Core.Profile;
using Vantor.Game.Stage;
using Vantor.Rules.Judging;
using Vantor.Rules.Scoring;

namespace Vantor.Game;

/// <summary>The parts of a headless run's JSON that the stage runner and the scene runner share.</summary>
public static class RunJson
{
    /// <summary>
    /// Score, combo, grade, counts and song of the stage: counted so far while still on the stage (graded as the end
    /// of the stage would), else as the end of the stage stored them.
    /// </summary>
    public static void WriteStageResults(Utf8JsonWriter w, GameEngine engine)
    {
        var keeper = engine.FindObjectOfType<ScoreKeeper>();
        if (keeper != null && engine.SceneManager.activeSceneName == StageLaunch.StageScene)
        {
            var accuracy = ScoreRules.Accuracy(keeper.PerfectCount, keeper.GreatCount, keeper.PassCount, keeper.MissCount);
            var judged = keeper.PerfectCount + keeper.GreatCount + keeper.PassCount + keeper.MissCount;
            w.WriteNumber("score", keeper.ScoreNum);
            w.WriteNumber("maxCombo", keeper.MaxCombo);
            w.WriteString("level", judged == 0 ? "D" : ScoreRules.Grade(accuracy));
            w.WriteNumber("accuracy", Exact(accuracy));
            w.WriteNumber("perfect", keeper.PerfectCount);
            w.WriteNumber("great", keeper.GreatCount);
            w.WriteNumber("pass", keeper.PassCount);
            w.WriteNumber("miss", keeper.MissCount);
            w.WriteNumber("early", keeper.EarlyCount);
            w.WriteNumber("late", keeper.LateCount);
            w.WriteNumber("songId", RunSettings.Of(engine).NowSongCount - 1);
        }
        else
        {
            var data = engine.Service<GameCatalogue>();
            var last = PlayerProfile.Of(engine).LastRun;
            w.WriteNumber("score", last.Score);
            w.WriteNumber("maxCombo", last.MaxCombo);
            w.WriteString("level", last.Level);
            w.WriteNumber("accuracy", Exact(last.Accuracy));
            w.WriteNumber("perfect", last.Perfect);
            w.WriteNumber("great", last.Great);
            w.WriteNumber("pass", last.Pass);
            w.WriteNumber("miss", last.Miss);
            w.WriteNumber("early", data.EarlyCount);
            w.WriteNumber("late", data.LateCount);
            w.WriteNumber("songId", PlayerProfile.Of(engine).Journey.SongId);
        }
    }

    /// <summary>The stage's flags and every judgement, timed in game-clock seconds since the timeline started.</summary>
    public static void WriteStageDetails(Utf8JsonWriter w, GameEngine engine, IReadOnlyList<Judgement> judgements, double gameTimeAtStart)
    {
        var last = PlayerProfile.Of(engine).LastRun;
        w.WriteStartObject("flags");
        foreach (var flag in LastRunArea.FlagKeys)
            w.WriteBoolean(flag, last.Flag(flag));
        w.WriteEndObject();

        w.WriteStartArray("judgements");
        foreach (var j in judgements)
        {
            w.WriteStartObject();
            // Game-clock seconds since the timeline started: the inputs file's time while nothing pauses.
            w.WriteNumber("time", Math.Round(j.time - gameTimeAtStart, 6));
            w.WriteString("lane", j.top ? "top" : "bottom");
            w.WriteString("object", j.kind.ToString().ToLowerInvariant());
            w.WriteString("result", j.result.ToString().ToLowerInvariant());
            if (j.mark == JudgementMark.None) w.WriteNull("mark");
            else w.WriteString("mark", j.mark.ToString().ToLowerInvariant());
            if (float.IsFinite(j.offset)) w.WriteNumber("offsetMs", Math.Round(j.offset * 1000.0, 3));
            else w.WriteNull("offsetMs");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static void WriteScenes(Utf8JsonWriter w, GameEngine engine)
    {
        w.WriteStartArray("scenes");
        foreach (var s in engine.SceneManager.LoadedHistory) w.WriteStringValue(s);
        w.WriteEndArray();
    }

    /// <summary>The UI trees a script dumped, by name.</summary>
    public static void WriteDumps(Utf8JsonWriter w, IReadOnlyDictionary<string, Vantor.Engine.UI.UiTree> dumps)
    {
        w.WriteStartObject("dumps");
        foreach (var (name, tree) in dumps)
        {
            w.WritePropertyName(name);
            tree.WriteJson(w);
        }
        w.WriteEndObject();
    }

    /// <summary>The whole preferences store.</summary>
    public static void WritePrefs(Utf8JsonWriter w, PlayerPrefs prefs)
    {
        w.WriteStartObject("prefs");
        foreach (var (key, type, value) in prefs.Entries())
        {
            switch (type)
            {
                case PrefType.Int:
                    w.WriteNumber(key, (int)value);
                    break;
                case PrefType.Float:
                    var f = (float)value;
                    if (float.IsFinite(f)) w.WriteNumber(key, Exact(f));
                    else w.WriteString(key, f.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(key, (string)value);
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>A float as the shortest decimal that reads back as it (83.33333, not 83.33333587646484).</summary>
    public static double Exact(float f) => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
