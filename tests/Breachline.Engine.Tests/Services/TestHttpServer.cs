/*
 * Serves hand-written HTTP responses over loopback so that client tests can meet both good and
 * stubborn servers. The constructor binds a port and starts AcceptLoop, which passes a connection
 * to Serve and goes straight back to accepting. Serve reads the request head, records the path and
 * gives the open stream to the handler, closing the client when the handler ends. Connections can
 * overlap, so the path list is locked and the counter is interlocked. Dispose cancels the token
 * shared by the accept loop, the head reads and the handlers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Breachline.Engine.Tests.Services;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 and a free port, one request per connection. The handler
/// writes whatever bytes it likes, so it can also misbehave (stall, stream forever, loop redirects).
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    public delegate Task Handler(string path, Stream response, CancellationToken stop);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Handler _handler;
    /// <summary>
    /// Locked on itself, because overlapping Serve calls may add while a test reads.
    /// </summary>
    private readonly List<string> _paths = new();
    private int _connections;
    /// <summary>
    /// Not reset after the first accept, so a later wait returns at once.
    /// </summary>
    private readonly ManualResetEventSlim _connected = new();

    public TestHttpServer(Handler handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port; the real number is known after Start, which is
        // why Port is read last.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Waits up to <paramref name="bound"/> for a first connection; true as soon as one comes.</summary>
    public bool WaitForConnection(TimeSpan bound) => _connected.Wait(bound);

    /// <summary>
    /// Copies under the lock, so a caller can enumerate the result while further requests arrive.
    /// </summary>
    public IReadOnlyList<string> Paths { get { lock (_paths) return _paths.ToArray(); } }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>A port on which nothing listens (connections are refused).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static Task Respond(Stream s, int status, string reason, byte[] body, string contentType = "application/octet-stream", string extraHeaders = "")
    {
        // Content-Length counts encoded bytes, not characters: "Grüße" has 5 characters but 7
        // UTF-8 bytes. A value in extraHeaders must end with its own CRLF, since the blank line
        // that closes the head follows it directly.
        var head = "HTTP/1.1 " + status + " " + reason + "\r\nContent-Type: " + contentType + "\r\nContent-Length: " + body.Length
                   + "\r\nConnection: close\r\n" + extraHeaders + "\r\n";
        return WriteAll(s, Encoding.ASCII.GetBytes(head), body);
    }

    public static Task Respond(Stream s, int status, string reason, string body) =>
        Respond(s, status, reason, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    public static Task Redirect(Stream s, int status, string location) =>
        Respond(s, status, "Redirect", [], extraHeaders: "Location: " + location + "\r\n");

    private static async Task WriteAll(Stream s, byte[] head, byte[] body)
    {
        await s.WriteAsync(head);
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref _connections);
            _connected.Set();
            // Not awaited, so a handler that stalls does not keep the next connection waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, _stop.Token);
                // Without a path the connection closes unanswered; it was counted in Connections
                // but does not appear in Paths.
                if (path == null) return;
                lock (_paths) _paths.Add(path);
                await _handler(path, stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    // Reads the request head (bounded) and returns the path of its first line.
    private static async Task<string?> ReadRequestPath(Stream s, CancellationToken stop)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // A head that reaches 16 KiB without a blank line ends the loop too, and its first line is
        // still parsed.
        while (head.Count < 16 * 1024)
        {
            if (await s.ReadAsync(one, stop) == 0) return null;
            head.Add(one[0]);
            var n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var firstLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        var parts = firstLine.Split(' ');
        // "GET /c?x=1 HTTP/1.1" splits into three parts and yields "/c?x=1", query included.
        return parts.Length >= 2 ? parts[1] : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _connected.Dispose();
    }
}
