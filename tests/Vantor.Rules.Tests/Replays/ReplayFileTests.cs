/*
 * Tests the text format of replays: writing and reading back, refusing bad or oversized input, and
 * naming files. Reading returns null and a one-line problem when it refuses, and a replay with a
 * null problem otherwise. Endless and Prefixed are streams that let a test offer unlimited input
 * after a valid start and count how much the reader took before it gave up.
 */
using System.Text;
using Vantor.Rules.Replays;

namespace Vantor.Rules.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// The values set here differ from their types' defaults, so a field lost in writing or reading
    /// breaks the equality check of the round trip.
    /// </summary>
    static readonly ReplayHeader Header = new()
    {
        Song = "Sablet", Difficulty = "hard", ChartHash = "sha256:ab", Rate = 1.25f, JudgeOffsetMs = -15, EarlyLate = true,
        LatencyMs = 48.5, AutoPlay = true, Score = 4321, Level = "A", Accuracy = 88.125f, Perfect = 40, Great = 5, Pass = 2,
        Miss = 1, MaxCombo = 31, PersonalBest = true, Recorded = new DateTime(2024, 5, 6, 7, 8, 9),
    };

    private static Replay? Read(string text, out string? problem) => ReplayFile.Read(new MemoryStream(Encoding.UTF8.GetBytes(text)), out problem);

    [Fact]
    public void A_replay_reads_back_as_written_inputs_by_time_stable_within_a_time()
    {
        // Deliberately out of time order, with two inputs at 1.5 s whose order must survive the
        // sort: were the release written before its press, the replay would play differently.
        var events = new[]
        {
            new ReplayEvent(1.5, ReplayAction.PressTop), new ReplayEvent(0.25, ReplayAction.PressBottom),
            new ReplayEvent(1.5, ReplayAction.ReleaseTop), new ReplayEvent(1.0 / 3, ReplayAction.AutoPlayOn),
        };
        var text = ReplayFile.Write(Header, events);
        Assert.StartsWith("# vantor replay 2\n# song: Sablet\n", text);
        Assert.EndsWith("0.25 press bottom\n0.333333333 auto-play on\n1.5 press top\n1.5 release top\n", text);
        var back = Read(text, out var problem)!;
        Assert.Null(problem);
        Assert.Equal(Header, back.Header);
        Assert.Equal(new[] { ReplayAction.PressBottom, ReplayAction.AutoPlayOn, ReplayAction.PressTop, ReplayAction.ReleaseTop }, back.Events.Select(e => e.Action));
        // Times are written with nine decimals, so one third comes back as 0.333333333, about
        // 3.3e-10 off and within the tolerance.
        Assert.Equal(1.0 / 3, back.Events[1].At, 1e-9);
    }

    /// <summary>Hostile or foreign files: each is refused with one line, having read no more than its bound.</summary>
    [Theory]
    [InlineData("0.5 press f\n", "not a replay")]
    [InlineData("", "not a replay")]
    [InlineData("# vantor replay 1\n# song: Sablet\n0.5 press f\n", "version 1, and this game reads version 2 only")]
    [InlineData("# vantor replay 3\n", "version 3")]
    [InlineData("# vantor replay 2\n0.5 press sideways\n", "line 1 of the inputs is not an input")]
    [InlineData("# vantor replay 2\nsoon press top\n", "has no time")]
    [InlineData("# vantor replay 2\nNaN press top\n", "has no time")]
    public void Files_that_are_no_replay_of_this_version_are_refused_in_one_line(string text, string says)
    {
        Assert.Null(Read(text, out var problem));
        Assert.Contains(says, problem);
        Assert.DoesNotContain("\n", problem!);
    }

    /// <summary>
    /// Fills each read completely and does not signal an end, so a reader without a bound of its
    /// own would loop forever.
    /// </summary>
    private sealed class Endless(byte fill) : Stream
    {
        /// <summary>
        /// Bytes handed out so far, which the tests compare with the reader's limits.
        /// </summary>
        public long Given;
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, fill, offset, count);
            Given += count;
            return count;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Given; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Serves the bytes of start first and then passes reads on to rest, which puts a valid first
    /// line before endless input.
    /// </summary>
    private sealed class Prefixed(byte[] start, Stream rest) : Stream
    {
        private int at;
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (at < start.Length)
            {
                // A read stops at the end of start even if more was asked for. Such a short read
                // is allowed for a stream, and only a result of 0 would mean the end.
                var n = Math.Min(count, start.Length - at);
                Array.Copy(start, at, buffer, offset, n);
                at += n;
                return n;
            }
            return rest.Read(buffer, offset, count);
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void Endless_input_is_refused_within_the_bounds_of_a_line_and_of_a_file()
    {
        // A device of zeros: one endless first line.
        var zeros = new Endless(0);
        Assert.Null(ReplayFile.Read(zeros, out var problem));
        Assert.Contains("first line is longer than 65536 bytes", problem);
        // The limit is a mebibyte and not 65536 because the reader may take its input in buffers
        // larger than it needs.
        Assert.True(zeros.Given < 1 << 20, $"{zeros.Given} bytes read");

        // An endless header line, then endless short lines: the first by the line bound, the second by the file bound.
        var header = new Endless((byte)'#');
        Assert.Null(ReplayFile.Read(new Prefixed(Encoding.UTF8.GetBytes("# vantor replay 2\n"), header), out problem));
        Assert.Contains("header line is longer", problem);
        Assert.True(header.Given < 1 << 20);

        // Each line here is empty and ends at once, so the line bound cannot trigger and only the
        // bound on the whole file can stop the reading.
        var blank = new Endless((byte)'\n');
        Assert.Null(ReplayFile.Read(new Prefixed(Encoding.UTF8.GetBytes("# vantor replay 2\n"), blank), out problem));
        Assert.Contains("larger than a replay can be", problem);
        // The extra 8192 bytes allow for a buffer that runs past the limit.
        Assert.True(blank.Given <= ReplayFile.MaxBytes + 8192);
    }

    [Fact]
    public void A_file_above_the_size_of_any_replay_is_refused_before_it_is_read()
    {
        var path = Path.GetTempFileName();
        try
        {
            // SetLength makes the file one byte too large without writing any content. The using
            // closes it before it is read.
            using (var f = File.OpenWrite(path)) f.SetLength(ReplayFile.MaxBytes + 1);
            Assert.Null(ReplayFile.Read(path, out var problem));
            // The file has no valid first line either, so getting the size message shows that the
            // size is checked first.
            Assert.Contains("larger than a replay can be", problem);
            // The header reader refuses the same file, with null and no message.
            Assert.Null(ReplayHeader.Read(path));
        }
        finally
        {
            // GetTempFileName creates a real file, which has to go even when an assertion fails.
            File.Delete(path);
        }
    }

    [Fact]
    public void Names_keep_only_safe_characters_and_count_from_two()
    {
        var h = Header with { Song = "a b/c", Difficulty = "hard" };
        // The name is the recording time, the song and the difficulty. The blank and the slash
        // each become an underscore, so the song cannot add a folder to the path.
        Assert.Equal("20240506-070809_a_b_c_hard.txt", ReplayFile.Name(h));
        // The number is a suffix for a name already taken; without one, no number is added.
        Assert.Equal("20240506-070809_a_b_c_hard_2.txt", ReplayFile.Name(h, 2));
    }
}
