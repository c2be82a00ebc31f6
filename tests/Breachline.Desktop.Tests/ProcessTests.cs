/*
 * Runs the built program as a separate process and judges it from outside, by exit code, output
 * streams, log file and saved pictures. The headless tests cover flags, scripts and state dumps;
 * the window tests need a display and check pixels, keys and audio. Both test classes share one
 * ProcessFixture through the collection, which also keeps xUnit from running their tests in
 * parallel. Each test gives its files a temporary folder of its own where it needs one.
 */
using System.Text.Json;
using Breachline.Engine;

namespace Breachline.Desktop.Tests;

[Collection(ProcessCollection.Name)]
public sealed class ProcessTests(ProcessFixture fx) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets an empty folder
    /// and logs or pictures cannot leak from one to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-test-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException does not turn a passing test
        // into a failing one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var r = fx.Run(false, "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--scene NAME|INDEX", r.Stdout);
    }

    [Theory]
    [InlineData("--quality", "7")]
    [InlineData("--no-such-flag")]
    public void Bad_flags_exit_2_with_one_line(params string[] args)
    {
        var r = fx.Run(false, args);
        Assert.Equal(2, r.ExitCode);
        // Empty entries are dropped because the final newline would otherwise count as a second
        // line.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("breachline: ", lines[0]);
    }

    [Fact]
    public void A_malformed_script_stops_the_start_with_its_line_number()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "0 press Fire\n# fine\n3 fly away\n");
        var r = fx.Run(false, "--headless", "--data-dir", _dir, "--input", script, "--frames", "5");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 3", r.Stderr);
        // No log in the data folder shows that the run ended before logging to it began.
        Assert.False(File.Exists(Path.Combine(_dir, "breachline.log")));
    }

    [Fact]
    public void An_unknown_scene_exits_2_naming_the_build_list()
    {
        var r = fx.Run(false, "--headless", "--data-dir", _dir, "--scene", "Nowhere", "--frames", "1");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Showcase", r.Stderr);
    }

    [Fact]
    public void Headless_runs_a_script_and_every_state_line_parses()
    {
        var script = Path.Combine(_dir, "run.txt");
        // Frame 5 names a button that does not exist, to show that a failed click is reported
        // without ending the run. The dump at frame 20 lies beyond the quit at 8 and must not
        // appear.
        File.WriteAllText(script, """
            0 press Fire
            2 axis Horizontal 0.5
            3 dump
            5 click No Such Button
            6 release Fire
            6 dump
            8 quit
            20 dump
            """);
        var r = fx.Run(false, "--headless", "--data-dir", _dir, "--scene", "Showcase", "--input", script, "--dump-state", "--seed", "3");
        Assert.Equal(0, r.ExitCode);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two lines come from the dumps at frames 3 and 6. The script has no dump at 8, so the
        // third is the final state asked for by --dump-state. Any other text on stdout would break
        // this count or the parsing below.
        Assert.Equal(3, lines.Length);
        var frames = new List<int>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            frames.Add(root.GetProperty("frame").GetInt32());
            Assert.Equal("Showcase", root.GetProperty("scene").GetProperty("name").GetString());
            Assert.Equal(JsonValueKind.Number, root.GetProperty("scene").GetProperty("index").ValueKind);
            Assert.Equal(1f, root.GetProperty("timeScale").GetSingle());
            Assert.Equal(1f, root.GetProperty("listenerVolume").GetSingle());
            Assert.Equal(JsonValueKind.Object, root.GetProperty("state").ValueKind);
            Assert.Equal(JsonValueKind.Object, root.GetProperty("prefs").ValueKind);
            Assert.Equal(JsonValueKind.Array, root.GetProperty("active").ValueKind);
        }
        Assert.Equal([3, 6, 8], frames);
        Assert.Contains("no active button named 'No Such Button'", r.Stderr);
        Assert.True(File.Exists(Path.Combine(_dir, "breachline.log")));
    }

    [WindowFact]
    public void A_window_draws_the_showcase_with_sky_above_sand_and_the_east_on_the_right()
    {
        // WindowFact skips only when there is neither a DISPLAY nor an Xvfb binary. If Xvfb is
        // installed but fails to start and no DISPLAY is set, the test gets here and fails with
        // the fixture's reason.
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        var shot = Path.Combine(_dir, "shot.png");
        var early = Path.Combine(_dir, "early.png");
        var script = Path.Combine(_dir, "shots.txt");
        // Two ways to take a picture are tested in one run: this script command at frame 5 and the
        // --screenshot flag. The early picture only has to decode; the colour checks use the
        // other.
        File.WriteAllText(script, "5 screenshot " + early + "\n");
        var r = fx.Run(true, "--scene", "Showcase", "--frames", "20", "--size", "640x360", "--quality", "1", "--data-dir", _dir, "--screenshot", shot, "--input", script);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(early), out _, out var earlyError), earlyError);
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(shot), out var img, out var error), error);
        // The picture may be larger than the size asked for, so all positions below are derived
        // from its real width and height.
        Assert.True(img.Width >= 640 && img.Height >= 360);

        (int R, int G, int B) Px(int x, int y)
        {
            // Four bytes per pixel, row after row. At a width of 640, pixel (320, 2) starts at (2
            // * 640 + 320) * 4 = 6400.
            var i = (y * img.Width + x) * 4;
            return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
        }

        // The sky at the top: blue above red.
        var top = Px(img.Width / 2, 2);
        Assert.True(top.B > top.R + 40 && top.B > 120, "top pixel " + top);
        // Sand in the middle band, beyond the walls: red over blue.
        var sandy = 0;
        // Samples every fourth pixel of a single row, 30% down. At 640x360 that is row 108 with
        // 160 samples, of which more than 40 must look like sand.
        for (var x = 0; x < img.Width; x += 4)
        {
            var p = Px(x, img.Height * 30 / 100);
            if (p.R > p.B + 30 && p.G > p.B) sandy++;
        }
        Assert.True(sandy > img.Width / 16, "sand pixels in the middle band: " + sandy);
        // Not mirrored: the hazard sign's yellow is on the east wall, in the right third of the view (mirrored,
        // nothing yellow is there: the fire and the title stay nearer the middle).
        var right = 0;
        // At 640x360 this scans rows 90 to 269 and columns 426 to 639. The limit on R - G keeps
        // orange out: (255, 150, 0) differs by 105 and is not counted.
        for (var y = img.Height / 4; y < img.Height * 3 / 4; y++)
            for (var x = img.Width * 2 / 3; x < img.Width; x++)
            {
                var p = Px(x, y);
                if (p.R > 190 && p.G > 140 && p.B < 70 && p.R - p.G < 80) right++;
            }
        Assert.True(right > 20, "yellow pixels in the right third: " + right);
        // A picture, not a flat fill.
        var distinct = new HashSet<int>();
        // Takes every 97th pixel and packs its colour into one int for the set. At 640x360 that
        // gives 2376 samples; 97 shares no factor with 640, so they spread over the columns
        // instead of repeating a few.
        for (var i = 0; i < img.Rgba.Length; i += 4 * 97) distinct.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
        Assert.True(distinct.Count > 200, "distinct colours " + distinct.Count);
    }
}

[Collection(ProcessCollection.Name)]
public sealed partial class AudioProcessTests(ProcessFixture fx)
{
    [WindowFact]
    public void The_screenshot_key_saves_the_picture_into_the_data_folder_and_the_stats_key_shows_the_overlay()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        var dir = Directory.CreateTempSubdirectory("breachline-keys-").FullName;
        var plain = Path.Combine(dir, "plain.png");
        var stats = Path.Combine(dir, "stats.png");
        var script = Path.Combine(dir, "keys.txt");
        // The order carries the test: the plain picture comes before the stats key at frame 6, and
        // the second one well after it. The 20-frame limit leaves room for the last command at 16.
        File.WriteAllText(script, "4 screenshot " + plain + "\n6 press Frame Stats\n7 release Frame Stats\n"
            + "12 press Screenshot\n13 release Screenshot\n16 screenshot " + stats + "\n");
        var r = fx.Run(true, "--scene", "Showcase", "--frames", "20", "--size", "640x360", "--quality", "0", "--data-dir", dir, "--input", script);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);

        // The scripted pictures go straight into the data folder, so this subfolder must hold just
        // the one from the key. Holding the key from frame 12 to 13 must not save a second.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(dir, "screenshots")));
        Assert.Matches(@"breachline-\d{8}-\d{6}-\d{3}\.png$", saved);
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(saved), out var shot, out var error), error);
        Assert.True(shot.Width >= 640 && shot.Height >= 360);

        // The overlay's dark plate sits in the bottom-left corner once the stats key has been pressed.
        static int Brightness(DecodedImage img, int x, int y) { var i = (y * img.Width + x) * 4; return img.Rgba[i] + img.Rgba[i + 1] + img.Rgba[i + 2]; }
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(plain), out var before, out _));
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(stats), out var after, out _));
        // A point 12 pixels in from the left and bottom edges, (12, 348) at a height of 360. The
        // same point is read in both pictures, so they must be equal in size.
        int x = 12, y = after.Height - 12;
        // Brightness is the sum of three channels, from 0 to 765, so a drop of 60 means about 20
        // per channel.
        Assert.True(Brightness(after, x, y) < Brightness(before, x, y) - 60,
            "corner " + Brightness(before, x, y) + " before the stats key, " + Brightness(after, x, y) + " after");
        Directory.Delete(dir, true);
    }

    [WindowFact]
    public void With_an_audio_device_the_showcase_sounds_play_on_it()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        var dir = Directory.CreateTempSubdirectory("breachline-audio-").FullName;
        try
        {
            // ALSA's null sink: a real device as far as the game can tell, silent on a machine without sound.
            var conf = Path.Combine(dir, "asound.conf");
            // Makes the null sink the default playback device for the child process only, through
            // the environment variable passed below.
            File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var r = fx.Run(true, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf },
                "--scene", "Showcase", "--frames", "30", "--size", "640x360", "--quality", "0", "--data-dir", dir);
            Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
            Assert.DoesNotContain("No audio device", r.Stderr);
            // Info lines go to the log file only.
            var log = File.ReadAllText(Path.Combine(dir, "breachline.log"));
            // The line must be missing from stderr and present in the log, so both places are
            // checked with the same pattern.
            Assert.DoesNotMatch(PlayedLine(), r.Stderr);
            var m = PlayedLine().Match(log);
            Assert.True(m.Success, log);
            // Group 1 is the number of sounds; a line reporting 0 would match the pattern but
            // fails here.
            Assert.True(int.Parse(m.Groups[1].Value) >= 1);
        }
        finally { Directory.Delete(dir, true); }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Audio: (\d+) sounds played on the device")]
    private static partial System.Text.RegularExpressions.Regex PlayedLine();
}

/// <summary>A test that needs a window: skipped, saying why, only where no display can be had at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // An empty DISPLAY counts as none. The check looks only for the Xvfb file and does not
        // start it, so a server that fails to start shows up as a failed test, not a skipped one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !File.Exists("/usr/bin/Xvfb"))
            Skip = "needs a display: set DISPLAY or install Xvfb (apt-get install -y xvfb)";
    }
}
