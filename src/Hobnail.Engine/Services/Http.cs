using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Hobnail.Engine;

/// <summary>HTTP GET whose outcome is read on the main thread (a task can yield it).</summary>
public interface IHttp
{
    HttpRequest Get(string url);
}

/// <summary>
/// One GET. Until <see cref="IsDone"/> the other members are unset. A network error covers
/// every failure: refused address, timeout, a body over the cap, a cut-off answer, a redirect
/// or any other status than 2xx.
/// </summary>
public sealed class HttpRequest : IWait
{
    private Task<(bool Error, string? Text, int Status, string? Message)>? pending;

    internal HttpRequest(string url, Task<(bool, string?, int, string?)> work)
    {
        Url = url;
        pending = work;
    }

    public HttpRequest(string url, bool networkError, string? text, int status = 0, string? error = null)
    {
        Url = url;
        Finish(networkError, text, status, error);
    }

    public string Url { get; }

    public bool IsNetworkError { get; private set; }

    public string? Text { get; private set; }

    public int StatusCode { get; private set; }

    public string? Error { get; private set; }

    public bool IsDone
    {
        get
        {
            if (pending != null && pending.IsCompleted)
            {
                var task = pending;
                pending = null;
                if (task.IsCompletedSuccessfully)
                {
                    var r = task.Result;
                    Finish(r.Error, r.Text, r.Status, r.Message);
                }
                else
                {
                    Finish(true, null, 0, task.Exception?.GetBaseException().Message ?? "cancelled");
                }
            }
            return pending == null;
        }
    }

    bool IWait.IsDone(Clock clock) => IsDone;

    private void Finish(bool error, string? text, int status, string? message)
    {
        IsNetworkError = error;
        Text = error ? null : text;
        StatusCode = status;
        Error = message;
    }
}

/// <summary>
/// The real client: HTTPS only (plain HTTP to loopback addresses is allowed for local
/// servers), one time limit for the whole answer (body included), a cap on the response
/// size, no redirects. Every failed request leaves one debug line with its address and reason.
/// </summary>
public sealed class HttpService : IHttp, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly HttpClient client;
    private readonly TimeSpan timeout;
    private readonly long maxBytes;
    private readonly ILog? log;

    private readonly bool inProcess;

    /// <param name="log">Where failed requests are reported; written from the request's own thread.</param>
    public HttpService(TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes, ILog? log = null)
        : this(null, timeout, maxBytes, log)
    {
    }

    private HttpService(HttpMessageHandler? inProcessHandler, TimeSpan? timeout, long maxBytes, ILog? log)
    {
        this.timeout = timeout ?? TimeSpan.FromSeconds(10);
        this.maxBytes = maxBytes;
        this.log = log;
        inProcess = inProcessHandler != null;
        var handler = inProcessHandler ?? new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = this.timeout,
        };
        // The client's own timeout stops at the headers; the limit below also covers the body.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Requests answered by a handler in this process (an embedded server) under the same time
    /// limit, size cap and status rules. The address rule does not apply: nothing leaves the process.
    /// The handler is called on a pool thread, never on the caller's.</summary>
    public static HttpService InProcess(HttpMessageHandler handler, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes, ILog? log = null) =>
        new HttpService(handler, timeout, maxBytes, log);

    /// <summary>Whether the address may be asked: https anywhere, http only on loopback.</summary>
    public static bool IsAllowed(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
        {
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback)
        {
            return true;
        }
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    public HttpRequest Get(string url)
    {
        if (inProcess)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var local))
                return new HttpRequest(url, true, null, 0, "not an address");
            return new HttpRequest(url, Task.Run(() => Fetch(local)));
        }
        if (!IsAllowed(url, out var uri))
        {
            const string reason = "address refused: only https, or http on loopback";
            log?.Debug("request refused: " + (uri != null ? Shown(uri) : "(not an address)") + " (" + reason + ")");
            return new HttpRequest(url, true, null, 0, reason);
        }
        return new HttpRequest(url, Fetch(uri!));
    }

    /// <summary>The address as logged: a password in it is left out; query values are ids.</summary>
    private static string Shown(Uri uri)
    {
        if (uri.UserInfo.Length == 0)
        {
            return uri.AbsoluteUri;
        }
        return new UriBuilder(uri) { UserName = "", Password = "" }.Uri.AbsoluteUri;
    }

    private async Task<(bool, string?, int, string?)> Fetch(Uri uri)
    {
        using var limit = new CancellationTokenSource(timeout);
        bool answered = false;
        int status = 0;
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            answered = true;
            status = (int)response.StatusCode;
            if (status >= 300 && status < 400)
            {
                return Failed(uri, status, "redirect refused (status " + status.ToString(CultureInfo.InvariantCulture) + ")");
            }
            if (!response.IsSuccessStatusCode)
            {
                return Failed(uri, status, "status " + status.ToString(CultureInfo.InvariantCulture));
            }
            if (response.Content.Headers.ContentLength is long len && len > maxBytes)
            {
                return Failed(uri, status, TooLarge());
            }
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    return Failed(uri, status, TooLarge());
                }
                buffer.Write(chunk, 0, read);
            }
            return (false, System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), status, null);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return Failed(uri, status, "timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e)
        {
            // Whatever the peer does, the request ends as a network error, never as a throw.
            string message = e.GetBaseException().Message;
            return Failed(uri, status, answered ? "answer cut off: " + message : "connection failed: " + message);
        }
    }

    private string TooLarge() => "over the size limit of " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    private (bool, string?, int, string?) Failed(Uri uri, int status, string reason)
    {
        log?.Debug("request failed: " + Shown(uri) + " (" + reason + ")");
        return (true, null, status, reason);
    }

    public void Dispose() => client.Dispose();
}

/// <summary>Answers at once from a handler (tests); every asked address is recorded.</summary>
public sealed class FakeHttp : IHttp
{
    private readonly Func<string, (bool NetworkError, string? Text)> handler;

    public FakeHttp(Func<string, (bool NetworkError, string? Text)>? handler = null)
    {
        this.handler = handler ?? (_ => (true, null));
    }

    public List<string> Requests { get; } = new();

    public HttpRequest Get(string url)
    {
        Requests.Add(url);
        var (error, text) = handler(url);
        return new HttpRequest(url, error, text, error ? 0 : 200, error ? "offline" : null);
    }
}
