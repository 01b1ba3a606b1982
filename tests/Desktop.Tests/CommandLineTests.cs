/*
 * Checks how command-line arguments turn into options or a refusal, at two levels. Most tests call
 * CommandLine.Parse directly and read its result, which carries options for an accepted line and
 * an error message for a refused one. The last two go through Program.Run with string writers for
 * its output, so exit codes and printed text are checked without starting a process.
 */
using Rallyline.Desktop;

namespace Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Fails the test on a parse error before handing the options back, so the null-forgiving
    /// return is reached only for accepted lines.
    /// </summary>
    private static Options Ok(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_mean_the_default_window()
    {
        var o = Ok();
        Assert.Equal((null as string, false, 1280, 720), (o.Scene, o.Headless, o.Width, o.Height));
        Assert.Null(o.Frames);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = Ok("--scene", "Demo", "--frames", "120", "--size", "1920x1080", "--screenshot", "out/shot.png");
        Assert.Equal("Demo", o.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal("out/shot.png", o.Screenshot);
        // --headless comes with a frame count because alone it is refused, as a row of the theory
        // below shows.
        Assert.True(Ok("--headless", "--frames", "3").Headless);
        Assert.True(Ok("--help").Help);
        Assert.Equal(("a.png", 64, 32), Ok("--check-png", "a.png", "64", "32").CheckPng);
        Assert.Equal("town.osm", Ok("--scene", "Editor", "--import", "town.osm").Import);
    }

    /// <summary>
    /// Each row becomes the args array of one run. Some rows fail only as a combination:
    /// --headless, --frames 2 and --screenshot a.png are each accepted in other company, but not
    /// together. In "--scene --headless" the second option must not be taken as the scene's name.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "1280x720x3")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--screenshot")]
    [InlineData("--import")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("--check-png", "a.png", "10")]
    [InlineData("Demo")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.Null(r.Options);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
    }

    [Fact]
    public void Program_exits_2_on_an_unknown_option_and_names_it()
    {
        var err = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--fly" }, new StringWriter(), err));
        Assert.Contains("--fly", err.ToString());
    }

    [Fact]
    public void Program_prints_help_and_exits_0()
    {
        var outw = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, outw, new StringWriter()));
        Assert.Contains("--headless", outw.ToString());
    }
}
