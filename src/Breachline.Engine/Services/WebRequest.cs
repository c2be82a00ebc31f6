using System.Buffers;
using System.Collections;
using System.Net;
using System.Text;

namespace Breachline.Engine.Services;

/// <summary>
/// One GET download. Yield it from a routine (<c>yield return WebRequest.Get(url);</c>): it stays
/// pending while the download runs and the routine resumes once <see cref="IsDone"/> is true. Outside
/// routines, await <see cref="Completion"/>. Failures never throw; they end the request with an
/// <see cref="Error"/> text. Results are published once, together, when the request finishes.
/// </summary>
public sealed class WebRequest : IEnumerator
{
    // One client for the whole process: pooled connections, and redirects under our own control so
    // each hop's address is checked and counted.
    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource _abort = new();
    private int _finished;
    private volatile bool _done;
    private string? _error;
    private byte[] _bytes = [];
    private int _status;
    private string? _text;

    private WebRequest(string url)
    {
        Url = url;
        Completion = Task.CompletedTask;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>Null on success; otherwise why the request failed. Null while pending.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The final response's status code, or 0 when no response arrived.</summary>
    public int StatusCode => _done ? _status : 0;

    /// <summary>The body; empty while pending and on failure.</summary>
    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>The body read as UTF-8; empty while pending and on failure.</summary>
    public string Text => _done ? (_text ??= DecodeText(_bytes)) : "";

    /// <summary>Completes (never faults) when the request is done.</summary>
    public Task Completion { get; private set; }

    /// <summary>Starts a GET of <paramref name="url"/>. Only absolute http and https addresses are fetched.</summary>
    public static WebRequest Get(string url, WebRequestOptions? options = null)
    {
        var request = new WebRequest(url ?? "");
        var opts = options ?? WebRequestOptions.Default;
        if (opts.Timeout <= TimeSpan.Zero || opts.MaxBytes < 0 || opts.MaxRedirects < 0)
        {
            request.Finish(null, "invalid request options", 0);
            return request;
        }
        if (!TryParseWebAddress(url, out var uri))
        {
            // Refused before any connection is attempted.
            request.Finish(null, "unsupported address (only absolute http and https addresses are fetched): " + Shorten(url), 0);
            return request;
        }
        request.Completion = Task.Run(() => request.RunAsync(uri, opts));
        return request;
    }

    /// <summary>Cancels a pending request; it then ends with the error "request aborted".</summary>
    public void Abort()
    {
        if (!_done) _abort.Cancel();
    }

    // Routine step: pending while the download runs.
    public bool MoveNext() => !_done;

    public object? Current => null;

    public void Reset() { }

    internal static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        // UriKind.Absolute alone is not enough: on Unix a bare "/path" parses as a file: address.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !IsWebAddress(parsed)) return false;
        uri = parsed;
        return true;
    }

    private static bool IsWebAddress(Uri uri) =>
        uri.IsAbsoluteUri
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    private async Task RunAsync(Uri start, WebRequestOptions o)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        deadline.CancelAfter(o.Timeout);
        var token = deadline.Token;
        try
        {
            var current = start;
            for (var redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, current);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                var code = (int)response.StatusCode;

                if (IsRedirect(response.StatusCode))
                {
                    if (!TryGetLocation(response, current, out var next))
                    {
                        Finish(null, "HTTP " + code + ": redirect without a usable location", code);
                        return;
                    }
                    if (!IsWebAddress(next))
                    {
                        Finish(null, "redirect to an unsupported address refused (only http and https): " + Shorten(next.OriginalString), code);
                        return;
                    }
                    if (redirects >= o.MaxRedirects)
                    {
                        Finish(null, "too many redirects (more than " + o.MaxRedirects + ")", code);
                        return;
                    }
                    current = next;
                    continue;
                }

                if (code < 200 || code > 299)
                {
                    var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                    Finish(null, "HTTP " + code + reason, code);
                    return;
                }

                var declared = response.Content.Headers.ContentLength;
                if (declared > o.MaxBytes)
                {
                    Finish(null, TooLarge(o.MaxBytes), code);
                    return;
                }
                var body = await ReadCappedAsync(response.Content, o.MaxBytes, declared, token).ConfigureAwait(false);
                Finish(body, body == null ? TooLarge(o.MaxBytes) : null, code);
                return;
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(null, "request aborted", 0);
        }
        catch (OperationCanceledException)
        {
            Finish(null, "request timed out after " + o.Timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s", 0);
        }
        catch (HttpRequestException e)
        {
            Finish(null, "connection failed: " + e.Message, 0);
        }
        catch (Exception e)
        {
            Finish(null, "request failed: " + e.Message, 0);
        }
    }

    // Reads the body in chunks and gives up as soon as it passes the cap; null when it did.
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long cap, long? declared, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream(declared is > 0 ? (int)Math.Min(declared.Value, 1 << 20) : 0);
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false)) > 0)
            {
                total += n;
                if (total > cap) return null;
                body.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return body.ToArray();
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool TryGetLocation(HttpResponseMessage response, Uri current, out Uri next)
    {
        next = null!;
        // The raw header, resolved against the current address: a parsed Location of "/x" can come
        // back as a file: address on Unix.
        if (!response.Headers.TryGetValues("Location", out var values)) return false;
        var raw = values.FirstOrDefault()?.Trim();
        if (string.IsNullOrEmpty(raw)) return false;
        if (!Uri.TryCreate(current, raw, out var resolved)) return false;
        next = resolved;
        return true;
    }

    private void Finish(byte[]? body, string? error, int status)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _error = error;
        _bytes = error == null && body != null ? body : [];
        _status = status;
        _done = true; // volatile: publishes the fields above to readers that see IsDone
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string TooLarge(long cap) => "response larger than " + cap + " bytes";

    private static string Shorten(string? s)
    {
        if (s == null) return "(none)";
        return s.Length <= 200 ? s : s[..200] + "...";
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseHeadersLength = 64, // KiB
        };
        // Deadlines are per request (linked token), not the client's global timeout.
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Breachline/1.0");
        return client;
    }
}
