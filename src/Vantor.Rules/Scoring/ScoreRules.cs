using Vantor.Rules.Judging;

namespace Vantor.Rules.Scoring;

/// <summary>The points a hit point gives for its judgements (the stage sets them per lane).</summary>
public readonly record struct NotePoints(int Perfect, int Great, int Holding);

/// <summary>Score, combo, the skill meter and the overclock a full meter starts, as arithmetic.</summary>
public static class ScoreRules
{
    /// <summary>Skill meter capacity: 50 Perfects fill it.</summary>
    public const int MaxSkill = 100;

    /// <summary>Points count this much more during an overclock.</summary>
    public const float BonusRate = 1.5f;

    /// <summary>The score after <paramref name="points"/> more, raised by <paramref name="bonusRate"/> (rounded down) in an overclock.</summary>
    public static int AddPoints(int score, int points, bool inOverclock, float bonusRate = BonusRate) =>
        score + (inOverclock ? (int)(bonusRate * points) : points);

    /// <summary>The meter's target after <paramref name="amount"/> more skill: it does not fill during an overclock.</summary>
    public static float AddSkill(float skill, float amount, bool inOverclock) => inOverclock ? skill : skill + amount;

    /// <summary>The combo one hit longer, and the longest combo so far.</summary>
    public static (int Combo, int MaxCombo) AddCombo(int combo, int maxCombo) => (combo + 1, Math.Max(maxCombo, combo + 1));

    /// <summary>The longest run of hits between misses, taken in the order of their instants (ties in the order given).</summary>
    public static int MaxCombo(IEnumerable<(double At, int Order, bool Miss)> judged)
    {
        int combo = 0, max = 0;
        foreach (var j in judged.OrderBy(j => j.At).ThenBy(j => j.Order))
        {
            if (j.Miss) combo = 0;
            else (combo, max) = AddCombo(combo, max);
        }
        return max;
    }

    /// <summary>The points of a judgement of <paramref name="kind"/>; a countered boss strike is worth two Perfects, a jump a Great.</summary>
    public static int Points(JudgedObject kind, JudgementResult result, NotePoints p) => (kind, result) switch
    {
        (_, JudgementResult.Miss) => 0,
        (JudgedObject.Boss, _) => 2 * p.Perfect,
        (JudgedObject.Tick, _) => p.Holding,
        (JudgedObject.Obstacle, _) => p.Great,
        (_, JudgementResult.Perfect) => p.Perfect,
        _ => p.Great,
    };

    /// <summary>The skill a judgement adds to the meter: 2 for a Perfect (and a countered strike), 1 for a Great or a jump, 0.1 a hold tick.</summary>
    public static float Skill(JudgedObject kind, JudgementResult result) => (kind, result) switch
    {
        (_, JudgementResult.Miss) => 0f,
        (JudgedObject.Tick, _) => 0.1f,
        (JudgedObject.Obstacle, _) => 1f,
        (_, JudgementResult.Perfect) => 2f,
        _ => 1f,
    };

    /// <summary>A full meter starts an overclock.</summary>
    public static bool MeterFull(float skill, int maxSkill = MaxSkill) => skill >= maxSkill;

    /// <summary>The overclock is over once the shown meter has drained below one.</summary>
    public static bool MeterSpent(float shown) => MathF.Abs(shown) < 1f;

    /// <summary>The shown meter's share of the way to its target per frame: quick while filling, slow while an overclock drains it.</summary>
    public static float FillRate(float deltaTime) => deltaTime * 3f;

    public static float DrainRate(float deltaTime) => deltaTime / 3f;

    /// <summary>
    /// How long an overclock runs on the chart timeline: the time the shown meter, draining at <see cref="DrainRate"/>,
    /// takes from full to below one, so the show and the bonus end together at any frame rate.
    /// </summary>
    public static double OverclockSeconds(int maxSkill = MaxSkill) => 3.0 * Math.Log(Math.Max(maxSkill, 1));

    /// <summary>True when <paramref name="instant"/> falls in the overclock that runs from <paramref name="start"/> (NaN: none).</summary>
    public static bool InOverclock(double instant, double start, int maxSkill = MaxSkill) =>
        !double.IsNaN(start) && instant >= start && instant < start + OverclockSeconds(maxSkill);

    /// <summary>The shown meter one frame on, moving <paramref name="rate"/> (clamped to 0..1) of the way to the target.</summary>
    public static float FollowMeter(float shown, float target, float rate) => shown + (target - shown) * Math.Clamp(rate, 0f, 1f);

    /// <summary>The highest accuracy of a run with anything but Perfects: below what two decimals show as 100.</summary>
    public const float BestShort = 99.99f;

    /// <summary>
    /// Accuracy in percent: a Great counts half, a Pass whole; no judgements at all is 0. Only a run of Perfects
    /// alone is 100: any Great, Pass or Miss holds it to <see cref="BestShort"/>.
    /// </summary>
    public static float Accuracy(int perfect, int great, int pass, int miss)
    {
        var n = perfect + pass + great + miss;
        if (n == 0) return 0f;
        var a = (great * 0.5f + perfect + pass) * 100f / n;
        return great + pass + miss > 0 ? MathF.Min(a, BestShort) : a;
    }

    /// <summary>The grade of an accuracy: above 95 S, 85 A, 75 B, 55 C, else D.</summary>
    public static string Grade(float accuracy) =>
        accuracy > 95f ? "S" : accuracy > 85f ? "A" : accuracy > 75f ? "B" : accuracy > 55f ? "C" : "D";
}

/// <summary>What a finished stage hands to the results: score, grade, longest combo, accuracy and the counts.</summary>
public sealed record StageResult(int Score, string Level, int MaxCombo, float Accuracy, int Perfect, int Great, int Pass, int Miss, int Early, int Late)
{
    /// <summary>The result of a run from its score and counts; accuracy and grade follow from the counts.</summary>
    public static StageResult Of(int score, int maxCombo, int perfect, int great, int pass, int miss, int early, int late)
    {
        var accuracy = ScoreRules.Accuracy(perfect, great, pass, miss);
        return new StageResult(score, ScoreRules.Grade(accuracy), maxCombo, accuracy, perfect, great, pass, miss, early, late);
    }
}
