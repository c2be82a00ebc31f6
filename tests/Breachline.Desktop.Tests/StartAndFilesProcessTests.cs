using System.Diagnostics;

namespace Breachline.Desktop.Tests;

/// <summary>The executable's start, console and data files under the conditions a user's machine produces (Linux: mounts, users, pipes).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(ProcessCollection.Name)]
public sealed class StartAndFilesProcessTests(ProcessFixture fx) : IDisposable
{
    private const string NoAudio = "No audio device: the game runs silent.";

    private readonly string _dir = Directory.CreateTempSubdirectory("breachline-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Without_a_display_the_window_run_says_so_in_one_line_and_exits_1()
    {
        var r = fx.Run(false, "--frames", "5", "--data-dir", _dir);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(["no display: set DISPLAY or run under xvfb-run"], Lines(r.Stderr));
        Assert.Equal("", r.Stdout);
    }

    [WindowFact]
    public void The_console_shows_only_errors_and_the_no_audio_line_and_verbose_adds_the_info_lines()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        var r = fx.Run(true, "--frames", "20", "--size", "640x360", "--quality", "0", "--data-dir", _dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // On a machine with a sound card not even that line.
        Assert.True(Lines(r.Stderr).All(l => l == NoAudio), "stderr: " + r.Stderr);
        Assert.True(r.Stdout == "", "stdout: " + r.Stdout);
        var log = File.ReadAllText(Path.Combine(_dir, "breachline.log"));
        Assert.Contains("Breachline started", log);

        var v = fx.Run(true, "--frames", "20", "--size", "640x360", "--quality", "0", "--data-dir", _dir, "--verbose", "--dump-state");
        Assert.True(v.ExitCode == 0, v.Stderr);
        Assert.True(v.Stderr.Contains("Breachline started"), "stderr: " + v.Stderr);
        // State lines stay alone on standard output, whatever the console shows.
        var lines = Lines(v.Stdout);
        Assert.True(lines.Length == 1 && lines[0].StartsWith("{\"frame\":19", StringComparison.Ordinal), "stdout: " + v.Stdout + "\nstderr: " + v.Stderr);
    }

    private static bool HasUnshare => File.Exists("/usr/bin/unshare");

    [WindowFact]
    public void Files_that_cannot_be_read_are_reported_once_each_and_left_as_they_are()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        Assert.True(HasUnshare, "unshare (util-linux) is needed to run the game as a user the files deny");
        // As root no permission bits stop a read; a new user namespace runs the game as the unmapped user, whom they do stop.
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
        string[] names = ["prefs.json", "bindings.json", "display.json"];
        var before = new Dictionary<string, byte[]>();
        foreach (var n in names)
        {
            var path = Path.Combine(_dir, n);
            File.WriteAllText(path, n == "prefs.json" ? """{"coins":{"int":777}}""" : "{}");
            before[n] = File.ReadAllBytes(path);
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
        string[] wrapper = Environment.UserName == "root" ? ["unshare", "--user"] : [];
        // --level changes the profile, so a save is tried at the end of the first frame.
        var r = fx.RunUnder(wrapper, true, null, "--frames", "20", "--size", "640x360", "--quality", "0", "--level", "2", "--data-dir", _dir);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var errors = Lines(r.Stderr).Where(l => l != NoAudio).ToArray();
        Assert.True(errors.Length == names.Length, r.Stderr);
        foreach (var n in names)
        {
            Assert.Single(errors, e => e.Contains(n) && e.Contains("no read permission"));
            var path = Path.Combine(_dir, n);
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(path));
            Assert.Equal(before[n], File.ReadAllBytes(path));
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [WindowFact]
    public void On_a_full_disk_the_game_runs_says_once_it_cannot_write_and_exits_0_with_the_old_files_byte_identical()
    {
        Assert.True(fx.Display != null, "no display for a window: " + fx.NoDisplayReason);
        Assert.True(HasUnshare, "unshare (util-linux) is needed to mount a small disk for the test");
        var seed = Path.Combine(_dir, "seed");
        var after = Path.Combine(_dir, "after");
        var disk = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(seed);
        Directory.CreateDirectory(after);
        Directory.CreateDirectory(disk);
        var files = new Dictionary<string, string>
        {
            ["prefs.json"] = """{"coins":{"int":4242},"selectedlevel":{"int":0}}""",
            ["bindings.json"] = Breachline.Engine.Input.InputBindings.CreateDefault().ToJson(),
            ["display.json"] = "{\"fullscreen\":false,\"width\":640,\"height\":360,\"vsync\":false,\"frameCap\":0,\"fieldOfView\":70}",
            ["breachline.log"] = "2026-01-01 00:00:00 an old line\n",
        };
        foreach (var (n, text) in files) File.WriteAllText(Path.Combine(seed, n), text);

        // A private mount namespace: a 1 MiB disk that exists only for this run, filled to the last block, then the game.
        var script = """
            set -e
            D="$1"; S="$2"; shift 2
            mount -t tmpfs -o size=1m tmpfs "$D"
            cp "$S"/* "$D"/
            dd if=/dev/zero of="$D/filler" bs=4096 2>/dev/null || true
            dd if=/dev/zero of="$D/filler2" bs=1 2>/dev/null || true
            set +e
            "$@"
            code=$?
            cp "$D"/*.json "$D"/breachline.log "$OUT"/
            ls "$D" > "$OUT/listing"
            exit $code
            """;
        var env = new Dictionary<string, string> { ["OUT"] = after };
        string[] wrapper = ["unshare", "--mount", "--map-root-user", "sh", "-c", script, "sh", disk, seed];
        // Settings changes that write the profile, the display settings and the bindings.
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, "5 click btnSetting\n10 click LowQuality\n15 click btnDisplay\n20 click vsyncToggle\n25 click invertMouseToggle\n40 dump\n");
        var r = fx.RunUnder(wrapper, true, env, "--scene", "FPS_Menu", "--frames", "45", "--quality", "0", "--input", input, "--data-dir", disk);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        foreach (var (n, text) in files)
        {
            var now = File.ReadAllText(Path.Combine(after, n));
            // The log is only ever appended to: what fits in its last block still lands there, the old lines stay.
            if (n == "breachline.log") Assert.StartsWith(text, now);
            else Assert.Equal(text, now);
        }
        var listing = Lines(File.ReadAllText(Path.Combine(after, "listing")));
        Assert.DoesNotContain(listing, n => n.EndsWith(".tmp", StringComparison.Ordinal));
        var errors = Lines(r.Stderr).Where(l => l != NoAudio).ToArray();
        // Once for each file the game could not write: not at every frame, and nothing at exit.
        foreach (var n in new[] { "prefs.json", "bindings.json", "display.json" })
            Assert.Single(errors, e => e.Contains(n) && e.Contains("No space left on device"));
        // The log's last block may still take a few lines before it fills; then it says so once.
        Assert.True(errors.Length == 3 || (errors.Length == 4 && errors.Count(e => e.Contains("cannot write the log file")) == 1), r.Stderr);
        // The run itself went on: the profile in memory took the change the disk could not.
        var state = Assert.Single(Lines(r.Stdout));
        Assert.Contains("\"GraphicSetting\":{\"int\":0}", state);
    }
}
