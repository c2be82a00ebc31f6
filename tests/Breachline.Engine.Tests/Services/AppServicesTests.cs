/*
 * Checks the services that tie the game to its host system: opening web addresses, choosing the
 * data folder, the quality level and the quit flag. AppServices is given a RecordingOpener, which
 * notes calls and starts no program, so the address rules can be tested alone. SystemUrlOpener is
 * then run for real, once with touch and once with a program that does not exist. xUnit creates a
 * new instance for each test case and disposes it afterwards, so each case has its own temporary
 * folder name.
 */
namespace Breachline.Engine.Tests.Services;

public sealed class AppServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "breachline-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Deleting a folder that does not exist throws, and some tests never create theirs, hence the
    /// check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<(string FileName, string[] Arguments)> Calls { get; } = new();

        /// <summary>
        /// Copies the arguments so that the record does not change if the caller reuses its list,
        /// and reports success so that OpenUrl can return true.
        /// </summary>
        public bool Open(string fileName, IReadOnlyList<string> arguments)
        {
            Calls.Add((fileName, arguments.ToArray()));
            return true;
        }
    }

    /// <summary>
    /// The cases break the rule in different ways: another scheme, no scheme, a leading dash that a
    /// program could take for an option, a space or control character, a lack of host, and empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://store.example/app")]
    [InlineData("mailto:a@b.example")]
    [InlineData("store.example/store/apps/details?id=x")] // no scheme
    [InlineData("/store/apps/details?id=x")]
    [InlineData("//store.example/store/apps/details?id=x")]
    [InlineData("-https://store.example/")]
    [InlineData("--help")]
    [InlineData("https://store.example/a b")]
    [InlineData("https://store.example/\n--new-window")]
    [InlineData("https://store.example/\u0000")]
    [InlineData("https://")]
    [InlineData("")]
    public void OpenUrl_refuses_anything_but_an_absolute_http_or_https_address(string url)
    {
        var opener = new RecordingOpener();
        var app = new AppServices(_dir, opener, "xdg-open");
        using var log = Log.Capture();

        Assert.False(app.OpenUrl(url));

        // A refused address never reaches the opener. It is logged as one error without a line
        // break, even for the case whose address contains one.
        Assert.Empty(opener.Calls);
        var error = Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("https://store.example/store/apps/details?id=com.brindlecove.vessmor")]
    [InlineData("http://store.example")]
    [InlineData("HTTPS://store.example/x?a=1&b=$(reboot);c=`id`|d")] // shell syntax is just text to the opener
    public void OpenUrl_hands_the_address_to_the_opener_as_its_single_argument(string url)
    {
        var opener = new RecordingOpener();
        var app = new AppServices(_dir, opener, "xdg-open");

        Assert.True(app.OpenUrl(url));

        // One call with one argument equal to the input shows that the address is neither split
        // nor rewritten; the upper-case scheme comes through as typed.
        var call = Assert.Single(opener.Calls);
        Assert.Equal("xdg-open", call.FileName);
        Assert.Equal(new[] { url }, call.Arguments);
    }

    [UnixFact]
    public void The_system_opener_passes_each_argument_whole_without_a_shell()
    {
        Directory.CreateDirectory(_dir);
        // A shell would split this at the space, run the substitution and stop at the ';'.
        var path = Path.Combine(_dir, "a b;touch $(echo x)&&y");

        Assert.True(new SystemUrlOpener().Open("touch", [path]));

        // Open can return before the started program has done its work, so the file is polled for.
        // Finding this exact path as the only file in the folder proves the argument arrived in
        // one piece.
        Assert.True(Wait.Until(() => File.Exists(path), TimeSpan.FromSeconds(20)), "the opener never ran touch");
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_missing_opener_program_reports_false_and_one_error_line()
    {
        using var log = Log.Capture();

        // The fresh GUID makes it practically certain that no such program exists, so starting it
        // must fail, and the failure comes back as false and not as an exception.
        Assert.False(new SystemUrlOpener().Open("/nonexistent/opener-" + Guid.NewGuid().ToString("N"), ["https://store.example/"]));

        Assert.Single(log.Errors);
    }

    [UnixTheory]
    [InlineData(null, "/data/xdg", "/home/ana", "/data/xdg/breachline")]
    [InlineData(null, null, "/home/ana", "/home/ana/.local/share/breachline")]
    [InlineData(null, "", "/home/ana", "/home/ana/.local/share/breachline")]
    [InlineData(null, "relative/xdg", "/home/ana", "/home/ana/.local/share/breachline")] // a relative XDG_DATA_HOME is ignored
    [InlineData("/srv/game-data", "/data/xdg", "/home/ana", "/srv/game-data")] // --data-dir wins
    public void DataPath_follows_the_xdg_rule_and_the_override(string? overrideDir, string? xdg, string? home, string expected)
    {
        // A dictionary takes the place of the process environment, so no real variable is read or
        // changed. The override is used first, then an absolute XDG_DATA_HOME plus "breachline",
        // then .local/share under HOME. An empty XDG_DATA_HOME counts as unset.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        var path = AppPaths.ResolveDataPath(overrideDir, name => env.GetValueOrDefault(name));

        Assert.Equal(expected, path);
    }

    [Fact]
    public void A_relative_data_dir_override_is_made_absolute()
    {
        // The lookup returns null for each name, so only the override and the current directory
        // can shape the result, and no "breachline" folder is appended.
        var path = AppPaths.ResolveDataPath("saves", _ => null);

        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), path);
    }

    [Fact]
    public void Quality_is_clamped_to_0_through_2_and_announced_only_when_it_changes()
    {
        var app = new AppServices(_dir, new RecordingOpener());
        var seen = new List<int>();
        app.QualityChanged += seen.Add;

        Assert.Equal(2, app.QualityLevel);
        // The level starts at 2, so 5 clamps to 2 and raises nothing. Setting 1 is announced, -4
        // clamps to 0 and is announced, and the final 0 repeats the current level in silence,
        // which leaves 1 and 0 in the list.
        app.QualityLevel = 5; // already high
        app.QualityLevel = 1;
        app.QualityLevel = -4;
        app.QualityLevel = 0;

        Assert.Equal(0, app.QualityLevel);
        Assert.Equal(new[] { 1, 0 }, seen);
    }

    [Fact]
    public void Quit_raises_the_flag_the_host_loop_reads()
    {
        var app = new AppServices(_dir, new RecordingOpener());
        Assert.False(app.QuitRequested);

        // Quit returns to its caller and only sets the flag; ending the loop is left to the code
        // that reads it.
        app.Quit();

        Assert.True(app.QuitRequested);
    }
}
