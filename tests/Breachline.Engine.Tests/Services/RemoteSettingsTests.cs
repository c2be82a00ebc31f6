/*
 * Tests RemoteSettings, which serves typed values from a JSON document that is fetched, cached on
 * disk, or loaded directly. In the fetch tests Begin starts the work, the download runs in the
 * background, and Poll on the caller's thread applies the result, raises Updated and leaves the
 * document in the cache file. A local HTTP server plays the remote side, and a Net with a fixed
 * override decides whether the machine counts as online. The tests give the cached value, the
 * served value and the fallback different numbers, so the result shows which one was used.
 */
namespace Breachline.Engine.Tests.Services;

public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// A unique folder per test case keeps one test's cache file from serving another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "breachline-rs-" + Guid.NewGuid().ToString("N"));

    public RemoteSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The path where RemoteSettings looks for its cache; tests write it beforehand to seed a
    /// cached document, or read it afterwards.
    /// </summary>
    private string CacheFile => Path.Combine(_dir, RemoteSettings.CacheFileName);

    /// <summary>
    /// The override makes the result independent of the network of the machine running the tests.
    /// </summary>
    private static Net Online() => new() { Override = NetReachability.ReachableViaLocalAreaNetwork };

    private static Net Offline() => new() { Override = NetReachability.NotReachable };

    // What the engine does once per frame, until the fetch has been applied.
    private static void PollUntilApplied(RemoteSettings settings)
    {
        // The deadline turns a stuck fetch into a failed assertion instead of an endless loop.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (settings.IsFetching && DateTime.UtcNow < deadline)
        {
            settings.Poll();
            Thread.Sleep(5);
        }
        Assert.False(settings.IsFetching, "the fetch never finished");
    }

    /// <summary>
    /// Holds one value for each conversion rule. For instance, 1e12 is a whole number but exceeds
    /// the largest int, 2147483647.
    /// </summary>
    private const string Document =
        """{"AdPriority2": 3, "CB_promotion": true, "one": 1, "zero": 0, "two": 2, "half": 3.5, "whole": 4.0, "big": 1e12, "negative": -7, "off": false, "text": "5", "list": [1]}""";

    /// <summary>
    /// No value in the document converts to -1, so a result of -1 can come from the default alone.
    /// </summary>
    [Theory]
    [InlineData("AdPriority2", 3)]
    [InlineData("whole", 4)]
    [InlineData("negative", -7)]
    [InlineData("CB_promotion", 1)] // true reads as 1
    [InlineData("off", 0)]
    [InlineData("half", -1)] // not a whole number: the default
    [InlineData("big", -1)] // out of range: the default
    [InlineData("text", -1)] // text is not a number, even if it looks like one
    [InlineData("list", -1)]
    [InlineData("AdPriority0", -1)] // absent
    [InlineData("adpriority2", -1)] // keys match exactly
    public void GetInt_reads_whole_numbers_and_booleans_and_defaults_otherwise(string key, int expected)
    {
        var settings = new RemoteSettings(null, _dir, Online());
        Assert.True(settings.LoadDocument(Document));

        Assert.Equal(expected, settings.GetInt(key, -1));
    }

    /// <summary>
    /// Rows that convert pass the opposite value as fallback, so a default cannot pass for a
    /// reading. "two" and "missing" run with both fallbacks to show that the result follows the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData("CB_promotion", false, true)]
    [InlineData("off", true, false)]
    [InlineData("one", false, true)] // 1 reads as true
    [InlineData("zero", true, false)] // 0 reads as false
    [InlineData("two", false, false)] // any other number: the default
    [InlineData("two", true, true)]
    [InlineData("text", true, true)]
    [InlineData("missing", true, true)]
    [InlineData("missing", false, false)]
    public void GetBool_reads_booleans_and_the_numbers_0_and_1_and_defaults_otherwise(string key, bool fallback, bool expected)
    {
        var settings = new RemoteSettings(null, _dir, Online());
        settings.LoadDocument(Document);

        Assert.Equal(expected, settings.GetBool(key, fallback));
    }

    [Fact]
    public async Task A_fetched_document_is_applied_at_a_poll_cached_and_announced()
    {
        const string served = """{"AdPriority2": 3, "CB_promotion": true}""";
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "OK", served));
        var settings = new RemoteSettings(server.Url("/settings.json"), _dir, Online());
        var updates = 0;
        settings.Updated += () => updates++;

        settings.Begin();
        // Waiting on the request itself, without polling, separates the end of the download from
        // the moment it is applied.
        await settings.PendingRequest!.Completion.WaitAsync(TimeSpan.FromSeconds(20));
        // Downloaded, but nothing changes until the main thread polls.
        Assert.Equal(2, settings.GetInt("AdPriority2", 2));
        Assert.Equal(0, updates);

        PollUntilApplied(settings);

        Assert.Equal(3, settings.GetInt("AdPriority2", 2));
        Assert.True(settings.GetBool("CB_promotion", false));
        // This key is absent from the served document, so the caller's own fallback comes back
        // even after a successful fetch.
        Assert.Equal(1, settings.GetInt("AdPriority1", 1));
        Assert.Equal(1, updates);
        // The cache holds the served text unchanged, not a rewritten form of it.
        Assert.Equal(served, File.ReadAllText(CacheFile));
        Assert.Single(Directory.GetFiles(_dir)); // no temporary file left behind
    }

    [Fact]
    public void Offline_gives_the_defaults_even_with_a_cached_document_and_fetches_nothing()
    {
        // The cache says 4 and the server would say 2, so the 0 expected below can come from
        // neither.
        File.WriteAllText(CacheFile, """{"AdPriority0": 4, "CB_promotion": true}""");
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "OK", """{"AdPriority0": 2}"""));
        var settings = new RemoteSettings(server.Url("/settings.json"), _dir, Offline());
        using var log = Log.Capture();

        settings.Begin();
        // Polling with no fetch under way must be harmless, as the engine polls once per frame.
        settings.Poll();

        Assert.False(settings.IsFetching);
        Assert.Equal(0, settings.GetInt("AdPriority0", 0));
        Assert.False(settings.GetBool("CB_promotion", false));
        Assert.Empty(log.Errors);
        // The half-second wait gives a late background connection time to show itself.
        Assert.False(server.WaitForConnection(TimeSpan.FromMilliseconds(500)), "an offline fetch must not connect");
    }

    [Fact]
    public void Without_an_address_the_defaults_serve_and_nothing_is_fetched()
    {
        // The cached 4 must be ignored as well: with an empty address, Begin does not bring the
        // cache into use.
        File.WriteAllText(CacheFile, """{"AdPriority0": 4}""");
        var settings = new RemoteSettings("", _dir, Online());

        settings.Begin();

        Assert.False(settings.IsFetching);
        Assert.Equal(0, settings.GetInt("AdPriority0", 0));
    }

    [Theory]
    [InlineData(false)] // the server answers 500
    [InlineData(true)] // nothing listens
    public void A_cached_document_serves_when_the_fetch_fails(bool refused)
    {
        const string cached = """{"AdPriority0": 4, "CB_promotion": true}""";
        File.WriteAllText(CacheFile, cached);
        // The server is started in both rows, but its address is used just for the 500 answer.
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 500, "Internal Server Error", "oops"));
        var url = refused ? "http://127.0.0.1:" + TestHttpServer.ClosedPort() + "/s.json" : server.Url("/s.json");
        var settings = new RemoteSettings(url, _dir, Online());
        using var log = Log.Capture();

        settings.Begin();
        Assert.Equal(4, settings.GetInt("AdPriority0", 0)); // served at once, before the fetch ends
        PollUntilApplied(settings);

        Assert.Equal(4, settings.GetInt("AdPriority0", 0));
        Assert.True(settings.GetBool("CB_promotion", false));
        // Both kinds of failure must give one error line in total, and the cache must survive for
        // the next start.
        var error = Assert.Single(log.Errors);
        Assert.Contains("fetch failed", error);
        Assert.Equal(cached, File.ReadAllText(CacheFile));
    }

    /// <summary>
    /// The rows include valid JSON that is not an object, [1, 2, 3] and 42, which is refused like
    /// broken text.
    /// </summary>
    [Theory]
    [InlineData("{\"AdPriority0\": 4")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("<html>gateway error</html>")]
    public void A_malformed_document_gives_the_defaults_and_one_error_line(string json)
    {
        var settings = new RemoteSettings(null, _dir, Online());
        // A good document goes in first, so the 0 below shows that a failed direct load drops the
        // earlier values instead of keeping them.
        settings.LoadDocument("""{"AdPriority0": 4}""");
        using var log = Log.Capture();

        Assert.False(settings.LoadDocument(json));

        Assert.Equal(0, settings.GetInt("AdPriority0", 0));
        Assert.Contains("malformed", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_malformed_cached_document_gives_the_defaults_and_one_error_line()
    {
        File.WriteAllText(CacheFile, "{\"AdPriority0\": 4,");
        // The server accepts the request but does not answer, so the one error line can come from
        // the cached document alone.
        using var server = new TestHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        var settings = new RemoteSettings(server.Url("/s.json"), _dir, Online());
        using var log = Log.Capture();

        settings.Begin();

        Assert.Equal(0, settings.GetInt("AdPriority0", 0));
        Assert.Contains("malformed", Assert.Single(log.Errors));
        // The request is still waiting for its answer, so it is ended here and not left running
        // past the test.
        settings.PendingRequest!.Abort();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_malformed_fetched_document_keeps_what_served_and_leaves_the_cache_alone(bool withCache)
    {
        const string cached = """{"AdPriority0": 4}""";
        if (withCache) File.WriteAllText(CacheFile, cached);
        // The status is 200, so the download succeeds and the failure comes from parsing the
        // doubled comma when the result is applied.
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "OK", "{\"AdPriority0\": 2,,}"));
        var settings = new RemoteSettings(server.Url("/s.json"), _dir, Online());
        var updates = 0;
        settings.Updated += () => updates++;
        using var log = Log.Capture();

        settings.Begin();
        PollUntilApplied(settings);

        // Unlike a failed direct load, a bad fetched document leaves the current values in force:
        // the cached 4, or the fallback 0 without a cache. The served 2 must not appear.
        Assert.Equal(withCache ? 4 : 0, settings.GetInt("AdPriority0", 0));
        Assert.Contains("malformed", Assert.Single(log.Errors));
        // Updated announces changed values, so a rejected document must not raise it.
        Assert.Equal(0, updates);
        // Bad text must not reach the cache: an existing file keeps its content, and a missing one
        // is not created.
        if (withCache) Assert.Equal(cached, File.ReadAllText(CacheFile));
        else Assert.False(File.Exists(CacheFile));
    }
}
