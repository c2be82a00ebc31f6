/*
 * Checks the web request client against a real loopback server: bodies, status codes, timeouts,
 * the byte cap, redirects, refused addresses and aborts. A typical test starts a TestHttpServer
 * with a handler for one situation, calls WebRequest.Get and awaits Finished, which bounds the
 * wait. Failures are expected as text in Error rather than as exceptions, so the tests read Error,
 * StatusCode and Bytes after completion. One test drives the request as a nested routine, frame by
 * frame, instead of awaiting it.
 */
using System.Collections;
using System.Text;

namespace Breachline.Engine.Tests.Services;

public class WebRequestTests
{
    // Long enough never to be the reason a correct test fails; reaching it means the request hung.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    /// <summary>
    /// WaitAsync throws a TimeoutException if the request hangs, so the test fails instead of
    /// blocking the run. IsDone is checked afterwards because polling callers rely on it and it
    /// must agree with Completion.
    /// </summary>
    private static async Task<WebRequest> Finished(WebRequest request)
    {
        await request.Completion.WaitAsync(HangGuard);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public async Task Downloads_the_body_as_text_and_as_bytes()
    {
        // Holds all 256 byte values. A byte path that went through text decoding would damage it,
        // as many of these values are not valid UTF-8 on their own.
        var binary = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using var server = new TestHttpServer((path, s, _) => path == "/text"
            ? TestHttpServer.Respond(s, 200, "OK", "Grüße, soldier")
            : TestHttpServer.Respond(s, 200, "OK", binary));

        var text = await Finished(WebRequest.Get(server.Url("/text")));
        var bytes = await Finished(WebRequest.Get(server.Url("/bin")));

        Assert.Null(text.Error);
        Assert.Equal(200, text.StatusCode);
        Assert.Equal("Grüße, soldier", text.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("Grüße, soldier"), text.Bytes);
        Assert.Null(bytes.Error);
        Assert.Equal(binary, bytes.Bytes);
    }

    [Fact]
    public void A_routine_that_yields_the_request_resumes_once_the_download_is_done()
    {
        using var server = new TestHttpServer(async (_, s, stop) =>
        {
            await Task.Delay(200, stop); // still pending for a few frames
            await TestHttpServer.Respond(s, 200, "OK", "catalogue");
        });
        string? seen = null;
        var framesWhilePending = 0;

        IEnumerator Routine()
        {
            var request = WebRequest.Get(server.Url("/c.json"));
            yield return request;
            // Prefers the error, so a failed download shows its message in the assertion below.
            seen = request.Error ?? request.Text;
        }

        // A minimal runner of nested routines, one step per frame, as the engine runs them.
        var stack = new Stack<IEnumerator>();
        // The request is itself an IEnumerator, so yielding it pushes it above the routine. It is
        // then polled once per pass until MoveNext returns false; popping it lets the next pass
        // resume the routine after its yield.
        stack.Push(Routine());
        var deadline = DateTime.UtcNow + HangGuard;
        while (stack.Count > 0 && DateTime.UtcNow < deadline)
        {
            var top = stack.Peek();
            if (top.MoveNext())
            {
                if (top.Current is IEnumerator nested) stack.Push(nested);
                else if (top is WebRequest) framesWhilePending++;
            }
            else
            {
                stack.Pop();
            }
            // With 5 ms per pass, the server's 200 ms delay leaves room for up to about 40 polls.
            Thread.Sleep(5);
        }

        Assert.Equal("catalogue", seen);
        // Without this check, a Get that blocked until the download finished would pass as well.
        Assert.True(framesWhilePending > 0);
    }

    [Fact]
    public async Task A_404_comes_back_as_an_error_text_with_its_status()
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 404, "Not Found", "no such catalogue"));

        var r = await Finished(WebRequest.Get(server.Url("/missing.json")));

        Assert.Equal(404, r.StatusCode);
        Assert.NotNull(r.Error);
        Assert.Contains("404", r.Error);
        // The server did send a body with the 404, but a failed request exposes none of it.
        Assert.Empty(r.Bytes);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public async Task A_refused_connection_comes_back_as_an_error_text()
    {
        var r = await Finished(WebRequest.Get("http://127.0.0.1:" + TestHttpServer.ClosedPort() + "/x"));

        Assert.NotNull(r.Error);
        Assert.StartsWith("connection failed", r.Error);
        // Zero stands for no status, since no response was received.
        Assert.Equal(0, r.StatusCode);
    }

    [Fact]
    public async Task A_server_that_stalls_after_the_headers_is_cut_off_at_the_deadline()
    {
        using var server = new TestHttpServer(async (_, s, stop) =>
        {
            // Promises 100000 bytes but sends 11, so the client has its headers and must go on
            // waiting for the body. This shows that the deadline covers the body and not just the
            // wait for headers.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\nfirst bytes"), stop);
            await s.FlushAsync(stop);
            await Task.Delay(Timeout.Infinite, stop);
        });

        var r = WebRequest.Get(server.Url("/slow"), new WebRequestOptions { Timeout = TimeSpan.FromSeconds(1) });
        Assert.True(r.MoveNext()); // pending
        await Finished(r);

        Assert.False(r.MoveNext());
        Assert.NotNull(r.Error);
        Assert.Contains("timed out", r.Error);
        // The 11 bytes that did arrive are not handed out as a partial result.
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public async Task A_server_that_accepts_but_never_answers_is_cut_off_at_the_deadline()
    {
        // Sends nothing at all, so here the deadline has to strike while the client waits for the
        // headers.
        using var server = new TestHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));

        var r = await Finished(WebRequest.Get(server.Url("/"), new WebRequestOptions { Timeout = TimeSpan.FromSeconds(1) }));

        Assert.Contains("timed out", r.Error);
    }

    /// <summary>
    /// The ways the server can mark the end of a body: by closing, by chunk sizes, or by a length
    /// stated up front.
    /// </summary>
    public enum Framing { CloseDelimited, Chunked, DeclaredLength }

    [Theory]
    [InlineData(Framing.CloseDelimited)]
    [InlineData(Framing.Chunked)]
    [InlineData(Framing.DeclaredLength)]
    public async Task A_body_far_past_the_byte_cap_is_cut_off_while_it_streams(Framing framing)
    {
        // The cap equals four 16 KiB blocks, while the server is ready to send 4096 times the cap.
        // That gap makes an early stop easy to tell from reading everything.
        const int cap = 64 * 1024;
        const long streamLimit = 256L * 1024 * 1024; // the server gives up by itself after this
        // Written by the handler and read by the test on different threads, hence the Interlocked
        // calls.
        long sent = 0;
        using var server = new TestHttpServer(async (_, s, stop) =>
        {
            // A declared length reveals the excess before any body byte is read. The other two
            // framings do not, so the client has to count while it reads.
            var head = framing switch
            {
                Framing.Chunked => "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n",
                Framing.DeclaredLength => "HTTP/1.1 200 OK\r\nContent-Length: " + streamLimit + "\r\n\r\n",
                _ => "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n",
            };
            await s.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
            var block = new byte[16 * 1024];
            // Chunk sizes are written in hexadecimal: 16384 bytes become "4000".
            var chunkHead = Encoding.ASCII.GetBytes(block.Length.ToString("x") + "\r\n");
            var crlf = "\r\n"u8.ToArray();
            // Once the client hangs up, a write fails and Serve swallows the exception, which ends
            // this loop long before the limit.
            while (Interlocked.Read(ref sent) < streamLimit)
            {
                if (framing == Framing.Chunked) await s.WriteAsync(chunkHead, stop);
                await s.WriteAsync(block, stop);
                if (framing == Framing.Chunked) await s.WriteAsync(crlf, stop);
                Interlocked.Add(ref sent, block.Length);
            }
        });

        // The 10 second timeout is a fallback; if it fired, the check for the cap's own message
        // below would fail.
        var r = await Finished(WebRequest.Get(server.Url("/huge"), new WebRequestOptions { MaxBytes = cap, Timeout = TimeSpan.FromSeconds(10) }));

        Assert.NotNull(r.Error);
        Assert.Contains("larger than " + cap, r.Error);
        Assert.Empty(r.Bytes);
        Assert.True(Interlocked.Read(ref sent) < streamLimit, "the client read the whole stream instead of stopping at the cap");
    }

    [Fact]
    public async Task A_body_exactly_at_the_cap_is_accepted()
    {
        // The cap is inclusive: 1000 bytes against a MaxBytes of 1000 must pass, which guards
        // against an off-by-one in the comparison.
        var body = new byte[1000];
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "OK", body));

        var r = await Finished(WebRequest.Get(server.Url("/"), new WebRequestOptions { MaxBytes = 1000 }));

        Assert.Null(r.Error);
        Assert.Equal(1000, r.Bytes.Length);
    }

    [Fact]
    public async Task A_redirect_loop_stops_after_the_redirect_limit()
    {
        // The target is the path just requested, so the loop can end just by the client's limit or
        // its timeout; the error text tells which.
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Redirect(s, 302, "/loop"));

        var r = await Finished(WebRequest.Get(server.Url("/loop"), new WebRequestOptions { MaxRedirects = 3, Timeout = TimeSpan.FromSeconds(5) }));

        Assert.NotNull(r.Error);
        Assert.Contains("too many redirects", r.Error);
        Assert.Equal(4, server.Paths.Count); // the first request and three redirects, nothing more
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task Redirects_within_the_limit_are_followed_to_the_body(int status)
    {
        // The path goes from /a to /b, then "c?x=1" replaces the last segment of /b and gives
        // /c?x=1. The last arm echoes the path, so the body proves where the client ended up.
        using var server = new TestHttpServer((path, s, _) => path switch
        {
            "/a" => TestHttpServer.Redirect(s, status, "/b"),
            "/b" => TestHttpServer.Redirect(s, status, "c?x=1"), // relative to /b
            _ => TestHttpServer.Respond(s, 200, "OK", "arrived at " + path),
        });

        var r = await Finished(WebRequest.Get(server.Url("/a")));

        Assert.Null(r.Error);
        Assert.Equal("arrived at /c?x=1", r.Text);
        Assert.Equal(new[] { "/a", "/b", "/c?x=1" }, server.Paths);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    public async Task A_redirect_to_another_scheme_is_refused(string location)
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Redirect(s, 302, location));

        var r = await Finished(WebRequest.Get(server.Url("/")));

        Assert.NotNull(r.Error);
        Assert.Contains("unsupported address", r.Error);
        // The status stays that of the redirect, because no later response replaced it.
        Assert.Equal(302, r.StatusCode);
        // A single recorded path shows that the refused target did not lead to another request
        // here.
        Assert.Single(server.Paths);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/catalogue.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:fetch('http://127.0.0.1:{port}/')")]
    [InlineData("/catalogue.json")]
    [InlineData("catalogue.json")]
    [InlineData("127.0.0.1:{port}/catalogue.json")]
    [InlineData("//127.0.0.1:{port}/catalogue.json")]
    [InlineData("")]
    [InlineData("   ")]
    public void Addresses_other_than_http_and_https_are_refused_before_any_connection(string template)
    {
        using var server = new TestHttpServer((_, s, _) => TestHttpServer.Respond(s, 200, "OK", "should not be served"));
        // Puts in the port of the live server, so a client that wrongly accepted such an address
        // would reach a listener and be noticed.
        var url = template.Replace("{port}", server.Port.ToString());

        var r = WebRequest.Get(url);

        Assert.True(r.IsDone); // decided at once, no network involved
        Assert.False(r.MoveNext());
        Assert.NotNull(r.Error);
        Assert.Contains("unsupported address", r.Error);
        // Completion is already finished when Get returns, so this test needs no await.
        Assert.True(r.Completion.IsCompletedSuccessfully);
        // Nothing should connect, so a passing case waits out the full 500 ms. Raising the bound
        // slows all nine cases.
        Assert.False(server.WaitForConnection(TimeSpan.FromMilliseconds(500)), "an unsupported address must not connect");
    }

    [Fact]
    public void A_null_address_is_an_error_text_not_an_exception()
    {
        var r = WebRequest.Get(null!);

        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public async Task Abort_ends_a_pending_request_with_an_error_text()
    {
        // The handler never answers, so the request is still pending when Abort is called.
        using var server = new TestHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        var r = WebRequest.Get(server.Url("/"));

        r.Abort();
        await Finished(r);

        // The exact text tells an abort apart from a timeout or a connection failure.
        Assert.Equal("request aborted", r.Error);
    }
}
