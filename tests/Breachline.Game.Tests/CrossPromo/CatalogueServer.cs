/*
 * Serves test catalogues and images over real HTTP from a background loop that starts in the
 * constructor and runs until Dispose. Tests add routes with Put, hand out addresses from Url and
 * read the request counts afterwards. The loop answers one request at a time, and because it
 * shares both dictionaries with the test's thread, each is used only under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Breachline.Game.Tests.CrossPromo;

/// <summary>
/// A real HTTP server on 127.0.0.1 for catalogue tests: serves whatever the test put under a path, 404 for the rest,
/// and counts the requests per path.
/// </summary>
internal sealed class CatalogueServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public CatalogueServer()
    {
        // HttpListener takes a fixed port: find a free one, and try again if another process took it meanwhile.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                // Start throws when the port has been taken. Attempts 0 to 4 then loop round with
                // a new port, while a failure on attempt 5 leaves the constructor as an exception.
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        // The loop reads _listener, so it may start only after a started listener has been stored.
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Put(string path, string text, int status = 200) => Put(path, Encoding.UTF8.GetBytes(text), status);

    public void Put(string path, byte[] body, int status = 200)
    {
        // Putting a path again replaces its answer, so a test can change the catalogue between two
        // requests.
        lock (_routes) _routes[path] = (status, body);
    }

    public int Hits(string path)
    {
        lock (_hits) return _hits.GetValueOrDefault(path);
    }

    public int TotalHits
    {
        get { lock (_hits) return _hits.Values.Sum(); }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends on
            // Dispose.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = context.Request.Url?.AbsolutePath ?? "";
            // Counted before the route lookup and before the answer, so 404s count too, and a
            // client that has its response finds its hit already recorded. AbsolutePath leaves out
            // the query string.
            lock (_hits) _hits[path] = _hits.GetValueOrDefault(path) + 1;
            (int Status, byte[] Body) route;
            bool found;
            lock (_routes) found = _routes.TryGetValue(path, out route);
            if (!found) route = (404, Encoding.UTF8.GetBytes("not here"));
            try
            {
                context.Response.StatusCode = route.Status;
                context.Response.ContentLength64 = route.Body.Length;
                await context.Response.OutputStream.WriteAsync(route.Body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went away.
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to pick a free port; it is released again before the HTTP
        // listener claims it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // The wait is limited to two seconds so that a stuck request cannot hang the test run.
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { /* stopping */ }
    }
}
