using Vantor.Desktop.Cli;

namespace Vantor.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Keeps the arguments it is run with and returns 7, a code distinct from the 0 of success.
    /// </summary>
    private sealed class FakeCommand : ISubCommand
    {
        public string Name => "play";
        public string Summary => "plays a chart";
        public IReadOnlyList<string>? Got;
        public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
        {
            Got = args;
            return 7;
        }
    }

    /// <summary>
    /// No commands are registered here, so a leading bare word is always an unknown command.
    /// </summary>
    private static ParsedCommand Parse(params string[] args) => CommandLine.Parse(args, new Dictionary<string, ISubCommand>());

    [Fact]
    public void Options_are_read_in_either_form_and_a_screenshot_defaults_its_frame_count()
    {
        // The folder has to exist, because a screenshot path in a missing folder is refused.
        var shot = Path.Combine(Path.GetTempPath(), "shot.png");
        var w = Assert.IsType<ParsedCommand.Window>(Parse("--scene", "StageScene", $"--data-dir=/tmp/x", "--screenshot", shot, "--size", "1024x768"));
        Assert.Equal("StageScene", w.Options.Scene);
        Assert.Equal("/tmp/x", w.Options.DataDir);
        Assert.Equal(shot, w.Options.Screenshot);
        // No --frames was given, so the count comes from the screenshot default.
        Assert.Equal(CommandLine.DefaultScreenshotFrames, w.Options.Frames);
        Assert.Equal((1024, 768), (w.Options.Width, w.Options.Height));

        var plain = Assert.IsType<ParsedCommand.Window>(Parse());
        Assert.Equal(new WindowOptions(), plain.Options);
        Assert.Equal(5, Assert.IsType<ParsedCommand.Window>(Parse("--frames", "5")).Options.Frames);
    }

    /// <summary>
    /// Each row gives a fragment of the message, then the arguments. An option name is not accepted
    /// as another option's value, as "--scene --frames 3" shows, and 10x10 is refused although it
    /// is well formed.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fast\"", "--fast")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--frames", "3")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-3")]
    [InlineData("--frames needs a whole number", "--frames", "2.5")]
    [InlineData("ending in .png", "--screenshot", "shot.jpg")]
    [InlineData("does not exist", "--screenshot", "/no/such/folder/shot.png")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "big")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("given twice", "--scene", "A", "--scene", "B")]
    [InlineData("unexpected argument \"extra\"", "--scene", "A", "extra")]
    [InlineData("unknown command \"frobnicate\"", "frobnicate")]
    public void Bad_arguments_are_named_in_the_error(string expected, params string[] args)
    {
        var e = Assert.IsType<ParsedCommand.Error>(Parse(args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_first_word_routes_everything_after_it_to_its_command()
    {
        var play = new FakeCommand();
        var commands = new Dictionary<string, ISubCommand> { ["play"] = play };
        var sub = Assert.IsType<ParsedCommand.Sub>(CommandLine.Parse(["play", "--headless", "--scene", "X"], commands));
        Assert.Same(play, sub.Command);
        // The command's own name is dropped, and --scene is passed on unread although the window
        // knows an option of that name.
        Assert.Equal(["--headless", "--scene", "X"], sub.Args);
        Assert.Contains("play", CommandLine.HelpText(commands));
        Assert.Contains("plays a chart", CommandLine.HelpText(commands));
    }

    [Fact]
    public void Run_prints_help_or_an_error_with_the_right_exit_code_and_never_opens_a_window_for_them()
    {
        var opened = false;
        int Window(WindowOptions _) { opened = true; return 0; }

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["--help"], Window, output, errors));
        foreach (var option in new[] { "--scene", "--data-dir", "--screenshot", "--frames", "--help" })
            Assert.Contains(option, output.ToString());

        Assert.Equal(CommandLine.UsageError, CommandLine.Run(["--frames", "x"], Window, output, errors));
        // The writer is shared with the --help call, so this would also fail if help had written
        // to the error stream first.
        Assert.StartsWith("vantor: --frames", errors.ToString());
        Assert.False(opened);

        Assert.Equal(0, CommandLine.Run(["--scene", "A"], Window, output, errors));
        Assert.True(opened);
    }
}
