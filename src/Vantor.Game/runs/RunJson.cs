using System.Globalization;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Game.Core;
using Vantor.Game.Stage;

namespace Vantor.Game.Runs;

/// <summary>The parts of a headless run's JSON that the stage runner and the scene runner share.</summary>
public static class RunJson
{
    /// <summary>
    /// Score, combo, grade, counts and song of the stage: counted so far while still on the stage (graded as the end
    /// of the stage would), else as the end of the stage stored them.
    /// </summary>
    public static void WriteStageResults(Utf8JsonWriter w, GameEngine engine)
    {
        var prefs = engine.PlayerPrefs;
        var keeper = engine.FindObjectOfType<game_manager_in_self_build_scene>();
        if (keeper != null && engine.SceneManager.activeSceneName == StageLaunch.StageScene)
        {
            var accuracy = game_manager_in_self_build_scene.Accuracy(keeper.perfect_count, keeper.great_count, keeper.pass_count, keeper.miss_count);
            var judged = keeper.perfect_count + keeper.great_count + keeper.pass_count + keeper.miss_count;
            w.WriteNumber("score", keeper.scoreNum);
            w.WriteNumber("maxCombo", keeper.max_combo);
            w.WriteString("level", judged == 0 ? "D" : game_manager_in_self_build_scene.Grade(accuracy));
            w.WriteNumber("accuracy", Exact(accuracy));
            w.WriteNumber("perfect", keeper.perfect_count);
            w.WriteNumber("great", keeper.great_count);
            w.WriteNumber("pass", keeper.pass_count);
            w.WriteNumber("miss", keeper.miss_count);
            w.WriteNumber("early", keeper.early_count);
            w.WriteNumber("late", keeper.late_count);
            w.WriteNumber("songId", engine.Service<RunSettings>().now_song_count - 1);
        }
        else
        {
            var data = engine.Service<GameData>();
            w.WriteNumber("score", prefs.GetInt("score"));
            w.WriteNumber("maxCombo", prefs.GetInt("maxCombo"));
            w.WriteString("level", prefs.GetString("level"));
            w.WriteNumber("accuracy", Exact(prefs.GetFloat("accuracy")));
            w.WriteNumber("perfect", prefs.GetInt("perfect"));
            w.WriteNumber("great", prefs.GetInt("great"));
            w.WriteNumber("pass", prefs.GetInt("pass"));
            w.WriteNumber("miss", prefs.GetInt("miss"));
            w.WriteNumber("early", data.early_count);
            w.WriteNumber("late", data.late_count);
            w.WriteNumber("songId", prefs.GetInt("songId"));
        }
    }

    /// <summary>The stage's flags and every judgement, timed in game-clock seconds since the timeline started.</summary>
    public static void WriteStageDetails(Utf8JsonWriter w, GameEngine engine, IReadOnlyList<Judgement> judgements, double gameTimeAtStart)
    {
        var prefs = engine.PlayerPrefs;
        w.WriteStartObject("flags");
        foreach (var flag in new[] { "skillball_full_collect", "full_combo", "beat_boss" })
            w.WriteBoolean(flag, prefs.GetString(flag) == "true");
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
