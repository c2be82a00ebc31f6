using Breachline.Desktop.Hosting;
using Breachline.Desktop.Rendering;

namespace Breachline.Desktop.Tests.Hosting;

public sealed class FrameStatsTextTests
{
    [Fact]
    public void The_figures_are_the_mean_and_worst_of_the_last_two_seconds_and_rebuilt_four_times_a_second()
    {
        var stats = new FrameStatsText();
        var rebuilt = 0;
        for (var i = 0; i < 119; i++) if (stats.Add(1f / 60f, new RenderStats(140, 120, 20, 56_000))) rebuilt++;
        stats.Add(0.05f, new RenderStats(140, 120, 20, 56_000));
        Assert.InRange(rebuilt, 7, 9);   // two seconds of frames, a new text every quarter of a second

        for (var i = 0; i < 15; i++) stats.Add(1f / 60f, new RenderStats(140, 120, 20, 56_000));
        Assert.Contains("max 50.0 ms", stats.Text);   // the slow frame is still within the last 120
        Assert.Contains("140 draws", stats.Text);
        Assert.Contains("56.0k tris", stats.Text);

        for (var i = 0; i < 130; i++) stats.Add(1f / 60f, default);
        Assert.StartsWith("60 fps   16.7 ms   max 16.7 ms", stats.Text);
    }
}
