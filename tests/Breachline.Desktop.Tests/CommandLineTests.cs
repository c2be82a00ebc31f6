/*
 * Checks how CommandLine.Parse turns an argument array into a result that carries options, a help
 * flag or an error text. Each test parses its own array and inspects only that result, so no state
 * is shared and the order of tests doesn't matter. Accepted input is checked option by option,
 * while rejected input must leave no options and a one-line reason.
 */
using Breachline.Desktop;
using Breachline.Desktop.Cli;

namespace Breachline.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var r = CommandLine.Parse([]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.False(o.Headless);
        Assert.False(o.Fullscreen);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // Null keeps "not given" apart from a real value such as quality 1.
        Assert.Null(o.Quality);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
    }

    [Fact]
    public void Every_flag_lands_in_the_boot_options()
    {
        // --headless stays out because it is refused together with --screenshot or --bench, and
        // --screenshot in turn needs --frames. The -42 shows that a leading dash doesn't stop a
        // seed from being read as a value.
        var r = CommandLine.Parse([
            "--windowed", "--size", "800x600", "--quality", "1", "--data-dir", "/tmp/d", "--seed", "-42", "--offline",
            "--scene", "GamePlay", "--level", "7", "--frames", "120", "--input", "in.txt", "--dump-state",
            "--screenshot", "s.png", "--bench", "2.5", "--bot",
        ]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(1, o.Quality);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Offline);
        Assert.Equal("GamePlay", o.Scene);
        Assert.Equal(7, o.Level);
        Assert.Equal(120, o.Frames);
        Assert.Equal("in.txt", o.InputFile);
        Assert.True(o.DumpState);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(2.5f, o.BenchSeconds);
        Assert.True(o.Bot);
        Assert.False(o.Fullscreen);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--frames", "3", "--help")]
    public void Help_wins_over_everything_else(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Help);
        Assert.Null(r.Error);
    }

    /// <summary>
    /// The first string is text the error must contain; the rest become the command line. So
    /// ("--size", "--size", "10x10") parses --size 10x10 and expects the error to name --size. The
    /// seed 99999999999 fails because it exceeds the int maximum, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("unknown flag", "--turbo")]
    [InlineData("unexpected argument", "Showcase")]
    [InlineData("--size", "--size", "1280")]
    [InlineData("--size", "--size", "10x10")]
    [InlineData("--size", "--size")]
    [InlineData("--quality", "--quality", "3")]
    [InlineData("--quality", "--quality", "high")]
    [InlineData("--seed", "--seed", "1.5")]
    [InlineData("--seed", "--seed", "99999999999")]
    [InlineData("--level", "--level", "-1")]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames")]
    [InlineData("--bench", "--bench", "0")]
    [InlineData("--bench", "--bench", "soon")]
    [InlineData("--data-dir", "--data-dir", "--offline")]
    [InlineData("--scene", "--scene", "")]
    [InlineData("exclude each other", "--windowed", "--fullscreen")]
    [InlineData("twice", "--seed", "1", "--seed", "2")]
    [InlineData("needs --frames", "--screenshot", "a.png")]
    [InlineData("needs a window", "--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("--bench", "--headless", "--bench", "1")]
    public void Bad_arguments_give_a_reason(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        // Holds even when earlier arguments were valid, as with the first of two seeds.
        Assert.Null(r.Options);
        Assert.False(r.Help);
        Assert.NotNull(r.Error);
        Assert.Contains(expected, r.Error);
        Assert.DoesNotContain('\n', r.Error);
    }
}
