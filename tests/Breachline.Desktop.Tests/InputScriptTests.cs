/*
 * Pins down the text format of input scripts through InputScript.Parse, which returns either a
 * command list or an error. The tests cover ordering, names with spaces, comments, malformed lines
 * and line ends.
 */
using Breachline.Desktop;
using Breachline.Desktop.Scripting;

namespace Breachline.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Commands_read_in_frame_order_with_names_that_have_spaces()
    {
        var (commands, error) = InputScript.Parse("""
            # warm up
            10 click btnPlay        # the play button
            2 press Throw Grenade
            2   axis   Mouse ScrollWheel   -0.5
            30 release Throw Grenade
            40 dump
            40 screenshot shots/a b.png

            50 quit
            """);
        Assert.Null(error);
        Assert.Equal(
        [
            new ScriptCommand(2, ScriptVerb.Press, "Throw Grenade", 0f, 3),
            new ScriptCommand(2, ScriptVerb.Axis, "Mouse ScrollWheel", -0.5f, 4),
            new ScriptCommand(10, ScriptVerb.Click, "btnPlay", 0f, 2),
            new ScriptCommand(30, ScriptVerb.Release, "Throw Grenade", 0f, 5),
            new ScriptCommand(40, ScriptVerb.Dump, "", 0f, 6),
            new ScriptCommand(40, ScriptVerb.Screenshot, "shots/a b.png", 0f, 7),
            new ScriptCommand(50, ScriptVerb.Quit, "", 0f, 9),
        ], commands);
    }

    [Theory]
    [InlineData("x press Fire", 1)]
    [InlineData("-1 press Fire", 1)]
    [InlineData("0 press Fire\n3", 2)]
    [InlineData("0 press Fire\n\n# ok\n4 jump", 4)]
    [InlineData("1 press", 1)]
    [InlineData("1 click   # nothing", 1)]
    [InlineData("1 axis Horizontal", 1)]
    [InlineData("1 axis Horizontal left", 1)]
    [InlineData("1 axis Horizontal NaN", 1)]
    [InlineData("0 dump\n5 quit now", 2)]
    [InlineData("0 dump extra", 1)]
    [InlineData("1 screenshot", 1)]
    [InlineData("1 PRESS Fire", 1)]
    public void A_malformed_line_is_reported_with_its_number(string text, int line)
    {
        // One bad line rejects the whole script: no commands come back, even when earlier lines
        // were good.
        var (commands, error) = InputScript.Parse(text);
        Assert.Null(commands);
        Assert.NotNull(error);
        Assert.StartsWith("line " + line + ":", error);
    }

    [Fact]
    public void Windows_line_ends_and_an_empty_file_are_fine()
    {
        // Exactly one command, so the trailing line end does not start a second one.
        Assert.Single(InputScript.Parse("0 press Fire\r\n").Commands!);
        Assert.Empty(InputScript.Parse("").Commands!);
    }
}
