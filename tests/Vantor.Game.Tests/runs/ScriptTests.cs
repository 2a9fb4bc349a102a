/*
 * Checks the parser that turns a run script into timed steps: what each kind of line yields, how
 * bad lines are reported, and how much input it will read. Script.Parse takes a string or a
 * reader, returns the steps in script order, and throws a ScriptException that carries the line
 * number. Nothing is played here; the tests look at the parsed steps and the error messages alone.
 */
using Vantor.Engine.Inputs;
using Vantor.Game.Runs;

namespace Vantor.Game.Tests.Runs;

public class ScriptTests
{
    [Fact]
    public void EveryKindOfLineReadsWithCommentsQuotesAndKeyNamesWithSpaces()
    {
        var script = Script.Parse("""
            # a player's run
            0 press left shift
            0.5 release left shift   # trailing comment
            0.5 tap a
            1 click 640 360
            1 click "SETTINGS"
            1.25 click "say \"hi\" \\ # not a comment"
            2 drag 10 20 30 40 0.5
            2 drag "MUSIC" -108 0 0.3
            3 wheel -2
            3 type "Irsa #1"
            3 dump after_settings
            3 expect "MUSIC"
            3 expect-not "LOADING"
            3 shot out/first.png
            4 scene SelectSongScene
            4 quit
            """);
        var s = script.Steps;
        Assert.Equal(16, s.Count);
        Assert.Equal((ScriptVerb.Press, KeyCode.LeftShift, 2), (s[0].Verb, s[0].Key, s[0].Line));
        Assert.Equal((ScriptVerb.Release, 0.5), (s[1].Verb, s[1].At));
        Assert.Equal((ScriptVerb.Tap, KeyCode.A), (s[2].Verb, s[2].Key));
        Assert.Equal((640f, 360f), (s[3].X, s[3].Y));
        Assert.Equal((ScriptVerb.ClickLabel, "SETTINGS"), (s[4].Verb, s[4].Text));
        // Inside quotes \" becomes a quote, \\ a single backslash, and # no longer starts a
        // comment.
        Assert.Equal("say \"hi\" \\ # not a comment", s[5].Text);
        Assert.Equal((10f, 20f, 30f, 40f, 0.5), (s[6].X, s[6].Y, s[6].X2, s[6].Y2, s[6].Duration));
        // For a drag by label X and Y hold the distance to move, here 108 to the left, where the
        // drag above holds two points.
        Assert.Equal((ScriptVerb.DragLabel, "MUSIC", -108f, 0f, 0.3), (s[7].Verb, s[7].Text, s[7].X, s[7].Y, s[7].Duration));
        Assert.Equal(-2f, s[8].Amount);
        Assert.Equal("Irsa #1", s[9].Text);
        Assert.Equal((ScriptVerb.Dump, "after_settings"), (s[10].Verb, s[10].Text));
        Assert.Equal((ScriptVerb.ExpectNot, "LOADING"), (s[12].Verb, s[12].Text));
        Assert.Equal((ScriptVerb.Shot, "out/first.png"), (s[13].Verb, s[13].Text));
        Assert.Equal((ScriptVerb.Scene, "SelectSongScene"), (s[14].Verb, s[14].Text));
        Assert.Equal(ScriptVerb.Quit, s[15].Verb);
        Assert.True(script.HasPointerSteps);
    }

    [Theory]
    [InlineData("1 jump", "\"jump\" is not an action")]
    [InlineData("x press a", "\"x\" is not a time")]
    [InlineData("-1 press a", "is not a time")]
    [InlineData("1 press nosuchkey", "\"nosuchkey\" is not a key name")]
    [InlineData("1 click \"SETTINGS", "unterminated quote")]
    [InlineData("1 click 10", "click takes X Y")]
    [InlineData("1 click ten 10", "X \"ten\" is not a number")]
    [InlineData("1 drag \"MUSIC\" 5 0", "drag takes")]
    [InlineData("1 expect MUSIC", "expect takes one \"LABEL\" in double quotes")]
    [InlineData("1 shot picture.jpg", "ending in .png")]
    [InlineData("1 quit now", "quit takes nothing")]
    [InlineData("2", "needs an action")]
    public void MalformedLinesAreRefusedWithTheirLineNumber(string bad, string says)
    {
        // The bad line stands third, between good ones, so the number must come from the line
        // itself and not from where reading stopped.
        var e = Assert.Throws<ScriptException>(() => Script.Parse("# comment\n0.5 tap a\n" + bad + "\n3 quit\n"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("line 3: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void TimeGoingBackIsRefusedButEqualTimesKeepTheirOrder()
    {
        // Each time is compared with the step before it: 1.5 after 2 is refused, although it is
        // later than the first step.
        var e = Assert.Throws<ScriptException>(() => Script.Parse("1 tap a\n2 tap b\n1.5 tap c\n"));
        Assert.Equal(3, e.Line);
        Assert.Contains("goes back", e.Message);
        var ok = Script.Parse("1 press a\n1 release a\n1 tap b\n");
        Assert.Equal(new[] { ScriptVerb.Press, ScriptVerb.Release, ScriptVerb.Tap }, ok.Steps.Select(s => s.Verb));
    }

    /// <summary>Endless input: one line that never ends, or lines that never stop.</summary>
    private sealed class Endless(char c) : TextReader
    {
        /// <summary>
        /// Counts the characters handed out, which shows how far the parser read before it gave up.
        /// </summary>
        public long Read0;

        /// <summary>
        /// Never returns -1, the end of input, so a parser that first read everything would not
        /// come back.
        /// </summary>
        public override int Read()
        {
            Read0++;
            return c;
        }
    }

    [Fact]
    public void EndlessOrHugeInputIsRefusedBeforeItFillsMemoryAndBadInputIsQuotedShort()
    {
        // Without a line break the line limit has to stop the reading; one character past the
        // limit is enough to notice.
        var line = new Endless('7');
        var e = Assert.Throws<ScriptException>(() => Script.Parse(line));
        Assert.Contains("longer than", e.Message);
        Assert.True(line.Read0 <= Script.MaxLineChars + 1);

        // Here every line is empty and the line limit never applies, so the limit on the whole
        // script must end it.
        var lines = new Endless('\n');
        Assert.Contains("longer than", Assert.Throws<ScriptException>(() => Script.Parse(lines)).Message);
        Assert.True(lines.Read0 <= Script.MaxChars + 1);

        var big = Assert.Throws<ScriptException>(() => Script.Parse("1 press " + new string('x', 50_000) + "\n"));
        Assert.Contains("is not a key name", big.Message);
        // The 50,000 character key name must be cut short in the message, not quoted whole.
        Assert.True(big.Message.Length < 400, big.Message.Length.ToString());
    }
}
