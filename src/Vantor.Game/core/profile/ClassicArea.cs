using Vantor.Engine.Storage;

namespace Vantor.Game.Core.Profile;

/// <summary>The classic stage's own records, kept apart from every song's: the best of each measure over all runs.</summary>
public sealed class ClassicArea(PlayerPrefs store) : ProfileArea(store)
{
    /// <summary>Int metres, int points, int notes, float seconds; int runs finished.</summary>
    public const string BestDistanceKey = "classic_best_distance", BestScoreKey = "classic_best_score", BestComboKey = "classic_best_combo",
        BestSecondsKey = "classic_best_seconds", RunsKey = "classic_runs";

    public int BestDistance { get => Store.GetInt(BestDistanceKey); set => Store.SetInt(BestDistanceKey, value); }
    public int BestScore { get => Store.GetInt(BestScoreKey); set => Store.SetInt(BestScoreKey, value); }
    public int BestCombo { get => Store.GetInt(BestComboKey); set => Store.SetInt(BestComboKey, value); }
    public float BestSeconds { get => Store.GetFloat(BestSecondsKey); set => Store.SetFloat(BestSecondsKey, value); }
    public int Runs { get => Store.GetInt(RunsKey); set => Store.SetInt(RunsKey, value); }
}
