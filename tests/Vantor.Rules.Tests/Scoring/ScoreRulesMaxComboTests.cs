using Vantor.Rules.Scoring;

namespace Vantor.Rules.Tests.Scoring;

public class ScoreRulesMaxComboTests
{
    // A Miss is learnt a frame or more late, after hits with later instants: the stage's max combo follows the instants.
    [Theory]
    [InlineData(new[] { 1.0, 1.1, 1.2, 1.3 }, new[] { false, false, true, false }, 2)]
    [InlineData(new[] { 1.0, 1.2, 1.3, 1.1 }, new[] { false, false, false, true }, 2)]
    [InlineData(new[] { 1.0, 1.0, 1.0 }, new[] { false, true, false }, 1)]
    [InlineData(new double[0], new bool[0], 0)]
    public void TheLongestRunBetweenMissesIsTakenInTheOrderOfTheInstants(double[] at, bool[] miss, int expected) =>
        Assert.Equal(expected, ScoreRules.MaxCombo(at.Select((t, i) => (t, i, miss[i]))));
}
