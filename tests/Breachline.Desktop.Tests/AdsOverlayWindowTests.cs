using Breachline.Engine;

namespace Breachline.Desktop.Tests;

/// <summary>
/// The advert overlay in a real window: the advert test scene's offer button plays a rewarded video, drawn above the
/// scene, whose close button skips it. The data folder's ads.json makes the video ready at once and long enough
/// to photograph.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class AdsOverlayWindowTests(ProcessFixture fx) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-ads-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_rewarded_video_is_drawn_over_the_scene_and_its_close_button_skips_it()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        File.WriteAllText(Path.Combine(_dir, "ads.json"),
            """{ "fill": { "engineads": { "mode": "always", "loadSeconds": 0 } }, "advert": { "rewardedSeconds": 60 } }""");
        var shot = Path.Combine(_dir, "advert.png");
        var script = Path.Combine(_dir, "advert.txt");
        File.WriteAllText(script, "10 click watc1\n30 screenshot " + shot + "\n40 click Close\n50 quit\n");

        var r = fx.Run(true, "--scene", "AdsTest", "--frames", "60", "--size", "1280x720", "--data-dir", _dir, "--input", script);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        var log = File.ReadAllText(Path.Combine(_dir, "breachline.log"));
        Assert.Contains("The ad was skipped before reaching the end.", log);
        Assert.DoesNotContain("Reward Received", log);

        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(shot), out var img, out var error), error);
        (int R, int G, int B) Px(float fx, float fy)
        {
            var i = ((int)(fy * img.Height) * img.Width + (int)(fx * img.Width)) * 4;
            return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
        }

        // The advert's card in the middle, below its text and beside its amber "learn more" plate, lighter than the
        // dark backdrop that covers the scene's buttons; the amber close button at the top right; the title's amber
        // inside the card's upper half.
        static bool Amber((int R, int G, int B) p) => p.R > 190 && p.G > 120 && p.B < 90 && p.R > p.G;
        var card = Px(0.3f, 0.72f);
        Assert.True(Amber(Px(0.5f, 0.69f)), "learn-more pixel " + Px(0.5f, 0.69f));
        var backdrop = Px(0.1f, 0.5f);
        Assert.True(backdrop.R < 40 && backdrop.G < 40 && backdrop.B < 45, "backdrop pixel " + backdrop);
        Assert.True(card.R > backdrop.R + 20 && card.B > card.R && !Amber(card), "card pixel " + card + " over backdrop " + backdrop);
        var close = Px(0.905f, 0.045f);
        Assert.True(Amber(close), "close button pixel " + close);
        var title = 0;
        for (var y = 0.33f; y < 0.43f; y += 0.005f)
            for (var x = 0.25f; x < 0.75f; x += 0.005f)
                if (Amber(Px(x, y))) title++;
        Assert.True(title > 20, "title pixels " + title);
    }
}
