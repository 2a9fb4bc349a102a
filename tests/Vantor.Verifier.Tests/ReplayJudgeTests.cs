/*
 * Checks that ReplayJudge plays a replay's presses again and trusts only what they give. The
 * genuine replay from the PlayedReplay fixture must come out exactly as its header says; altered
 * copies must throw ReplayRefused with a message that starts with the reason. The tests edit the
 * text in memory, so the fixture stays unchanged between them.
 */
using System.Text;
using Vantor.Rules.Replays;

namespace Vantor.Verifier.Tests;

public sealed class ReplayJudgeTests(PlayedReplay played) : IClassFixture<PlayedReplay>
{
    ReplayJudge Judge() => new(new SharedChartFiles(null), TimeSpan.FromSeconds(60), played.Folder);

    [Fact]
    public void AGenuineReplayIsRejudgedToTheResultItsHeaderClaims()
    {
        var header = ReplayHeader.Read(new StringReader(played.Text))!;
        var got = Judge().Judge(Encoding.UTF8.GetBytes(played.Text));
        Assert.Equal(new Rejudged(header.Score, header.Perfect, header.Great, header.Pass, header.Miss, header.MaxCombo), got);
        // Guards the comparison above: a replay with hardly any hits could match its header
        // without proving much.
        Assert.True(got.Perfect + got.Great > 5);
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        // What is changed in the replay's text, into what, and the start of the refusal.
        { "# chart: ", "# chart: 0000", "unknown chart" },
        { "# vantor replay 2", "# not a replay", "malformed replay" },
        { "\n", "\n99999 press top\n", "impossible input" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AReplayThatCannotBeJudgedIsRefusedWithTheReason(string what, string into, string reason)
    {
        // The line-break row is appended at the end, because Replace would put the extra press
        // after every line of the text.
        var text = what == "\n" ? played.Text.TrimEnd('\n') + into : played.Text.Replace(what, into);
        var e = Assert.Throws<ReplayRefused>(() => Judge().Judge(Encoding.UTF8.GetBytes(text)));
        Assert.StartsWith(reason, e.Message);
    }

    [Fact]
    public void PressesOutOfOrderAndLinesThatAreNotKeysAreImpossibleInput()
    {
        var lines = played.Text.Split('\n').ToList();
        // The last key moved before the first.
        var first = lines.FindIndex(l => l.Length > 0 && !l.StartsWith('#'));
        var last = lines.FindLastIndex(l => l.Length > 0);
        var swapped = lines.ToList();
        swapped.Insert(first, lines[last]);
        // The insert pushed the old last line down by one: with first 10 and last 33 it now stands
        // at 34, which is last + 1.
        swapped.RemoveAt(last + 1);
        foreach (var text in new[] { string.Join('\n', swapped), played.Text + "99999 click \"BACK\"\n" })
            Assert.StartsWith("impossible input", Assert.Throws<ReplayRefused>(() => Judge().Judge(Encoding.UTF8.GetBytes(text))).Message);
    }
}
