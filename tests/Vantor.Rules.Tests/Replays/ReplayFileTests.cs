using Vantor.Rules.Replays;

namespace Vantor.Rules.Tests.Replays;

public class ReplayFileTests
{
    static readonly ReplayHeader Header = new()
    {
        Song = "Sablet", Difficulty = "hard", ChartHash = "sha256:ab", Rate = 1.25f, JudgeOffsetMs = -15, EarlyLate = true,
        Score = 4321, Level = "A", Accuracy = 88.125f, Perfect = 40, Great = 5, Pass = 2, Miss = 1, MaxCombo = 31,
        PersonalBest = true, Recorded = new DateTime(2024, 5, 6, 7, 8, 9),
    };

    [Fact]
    public void A_header_reads_back_as_written()
    {
        Assert.Equal(Header, ReplayHeader.Read(new StringReader(Header.Write())));
    }

    [Fact]
    public void A_replay_file_is_its_header_then_lines_by_time_stable_within_a_time()
    {
        var text = ReplayFile.Write(Header, [(1.5, "press f"), (0.25, "press j"), (1.5, "release f"), (1.0 / 3, "click 10 20.5")]);
        Assert.StartsWith("# vantor replay 1\n# song: Sablet\n", text);
        Assert.EndsWith("# times: seconds of the song's chart timeline\n0.25 press j\n0.333333333333 click 10 20.5\n1.5 press f\n1.5 release f\n", text);
        Assert.Equal(Header, ReplayHeader.Read(new StringReader(text)));
    }

    [Fact]
    public void A_file_written_before_reads_as_it_did()
    {
        const string stored = "# vantor replay 1\n# song: Quorvane\n# difficulty: easy\n# chart: sha256:00\n# rate: 1\n# judge-offset-ms: 20\n"
            + "# early-late: off\n# recorded: 2023-12-31 23:59:58\n# score: 900\n# level: S\n# accuracy: 97.5\n# counts: 39 1 0 0\n"
            + "# max-combo: 40\n# personal-best: no\n# times: seconds of the song's chart timeline\n0.5 press f\n";
        var h = ReplayHeader.Read(new StringReader(stored))!;
        Assert.Equal(("Quorvane", "easy", "sha256:00", 1f, 20, false), (h.Song, h.Difficulty, h.ChartHash, h.Rate, h.JudgeOffsetMs, h.EarlyLate));
        Assert.Equal((900, "S", 97.5f, 39, 1, 0, 0, 40, false), (h.Score, h.Level, h.Accuracy, h.Perfect, h.Great, h.Pass, h.Miss, h.MaxCombo, h.PersonalBest));
        Assert.Equal(new DateTime(2023, 12, 31, 23, 59, 58), h.Recorded);
    }

    [Theory]
    [InlineData("0.5 press f\n")]
    [InlineData("# a script\n0.5 press f\n")]
    [InlineData("")]
    public void A_script_that_is_no_replay_has_no_header(string text)
    {
        Assert.Null(ReplayHeader.Read(new StringReader(text)));
    }

    [Fact]
    public void Names_keep_only_safe_characters_and_count_from_two()
    {
        var h = Header with { Song = "a b/c", Difficulty = "hard" };
        Assert.Equal("20240506-070809_a_b_c_hard.txt", ReplayFile.Name(h));
        Assert.Equal("20240506-070809_a_b_c_hard_2.txt", ReplayFile.Name(h, 2));
    }
}
