/*
 * Checks how input fed between frames reads back from the engine's input system. Each test builds
 * its own HeadlessHost, so no state passes from one test to another. It feeds buttons, axes or
 * mouse motion by name through `host.Engine.Input`, steps the host, then reads the same names
 * back. The step is what makes fed values readable, so the order is feed, step, assert.
 */
namespace Breachline.Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// Feeds a button frame by frame and reads it back. Per frame, what is fed before it: "p" press, "r" release,
    /// "-" nothing; each frame reads "D" (down), "H" (held), "U" (up) or "." for none.
    /// </summary>
    [Theory]
    [InlineData("p - - r -", "DH H H U .")]
    [InlineData("pr - -", "DH U .")]            // a tap between two frames still presses once
    [InlineData("p rp r", "DH DHU U")]          // let go and pressed again between frames: both edges, still held
    [InlineData("pr pr -", "DH DHU U")]
    [InlineData("r - p", ". . DH")]
    public void ButtonsReportDownHeldAndUpPerFrame(string feed, string expected)
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        var got = new List<string>();
        foreach (var frame in feed.Split(' '))
        {
            // Order within a frame counts: "pr" ends released and puts off its U to the next
            // frame, while "rp" on a held button ends held and shows both edges at once.
            foreach (var c in frame)
            {
                if (c == 'p') input.SetButton("Jump", true);
                if (c == 'r') input.SetButton("Jump", false);
            }
            host.Step();
            // The letters are joined in the fixed order D, H, U, whichever edge came first, so
            // "rp" still reads "DHU".
            var s = (input.GetButtonDown("Jump") ? "D" : "") + (input.GetButton("Jump") ? "H" : "") + (input.GetButtonUp("Jump") ? "U" : "");
            got.Add(s.Length == 0 ? "." : s);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void AButtonStaysHeldUntilEverySourceHoldingItLetsGo()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;

        input.SetButton("Fire", true, "keyboard");
        host.Step();
        input.SetButton("Fire", true, "touch");
        host.Step();
        Assert.True(input.GetButton("Fire"));
        Assert.False(input.GetButtonDown("Fire"));   // a second holder is not a new press

        input.SetButton("Fire", false, "keyboard");
        input.SetButton("Fire", false, "keyboard");  // releasing twice changes nothing
        host.Step();
        Assert.True(input.GetButton("Fire"));
        Assert.False(input.GetButtonUp("Fire"));
        Assert.True(input.IsHeldBy("Fire", "touch"));

        // Touch is the last holder left, so dropping that source, without naming a button, gives
        // the Up edge.
        input.ReleaseSource("touch");
        host.Step();
        Assert.True(input.GetButtonUp("Fire"));
        Assert.False(input.GetButton("Fire"));
    }

    [Fact]
    public void UnknownNamesReadFalseAndZero()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.SetButton("never pressed", false);
        host.Step();
        Assert.False(input.GetButton("nothing"));
        Assert.False(input.GetButtonDown("never pressed"));
        Assert.False(input.GetButtonUp("nothing"));
        Assert.Equal(0f, input.GetAxis("nothing"));
        Assert.Equal(0f, input.GetAxisRaw("nothing"));
    }

    [Fact]
    public void AnAxisReadsItsStrongestSourceAndClearsWhenSetToZero()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;

        input.SetAxis("Horizontal", 0.4f, "pad");
        // Strongest goes by magnitude with the sign kept: 1 beats 0.4, so the axis reads -1.
        input.SetAxis("Horizontal", -1f, "keyboard");
        Assert.Equal(0f, input.GetAxis("Horizontal"));   // fed values show from the next frame
        host.Step();
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        // Zero withdraws the keyboard's value, and the pad's 0.4, fed once and not repeated, shows
        // through.
        input.SetAxis("Horizontal", 0f, "keyboard");
        host.Step();
        Assert.Equal(0.4f, input.GetAxis("Horizontal"));
        // NaN from the only source left must read as 0, neither as NaN nor as the earlier 0.4.
        input.SetAxis("Horizontal", float.NaN, "pad");
        host.Step();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void MouseMotionIsSummedWithinAFrameUsedOnceAndNotScaledByFrameTime()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;

        input.AddAxisDelta("Mouse X", 1.5f);
        input.AddAxisDelta("Mouse X", 2f);
        // An infinite delta is left out of the sum, which stays 1.5 + 2 = 3.5.
        input.AddAxisDelta("Mouse X", float.PositiveInfinity);
        host.StepOne(1f / 30f);
        Assert.Equal(3.5f, input.GetAxis("Mouse X"), 5);
        host.Step();
        Assert.Equal(0f, input.GetAxis("Mouse X"));

        // The same 3.5 over a much shorter frame must read the same; scaling by frame time would
        // make the two results differ.
        input.AddAxisDelta("Mouse X", 3.5f);
        host.StepOne(1f / 144f);
        Assert.Equal(3.5f, input.GetAxis("Mouse X"), 5);
    }
}
