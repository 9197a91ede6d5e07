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
/// every failure: refused address, timeout, a body over the cap, or a status other than 2xx.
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
/// servers), a timeout, and a cap on the response size.
/// </summary>
public sealed class HttpService : IHttp, IDisposable
{
    private readonly HttpClient client;
    private readonly long maxBytes;

    public HttpService(TimeSpan? timeout = null, long maxBytes = 4 * 1024 * 1024)
    {
        this.maxBytes = maxBytes;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = timeout ?? TimeSpan.FromSeconds(10),
        };
        client = new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }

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
        if (!IsAllowed(url, out var uri))
        {
            return new HttpRequest(url, true, null, 0, "address refused: only https, or http on loopback");
        }
        return new HttpRequest(url, Fetch(uri!));
    }

    private async Task<(bool, string?, int, string?)> Fetch(Uri uri)
    {
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long len && len > maxBytes)
            {
                return (true, null, status, "response too large");
            }
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    return (true, null, status, "response too large");
                }
                buffer.Write(chunk, 0, read);
            }
            if (!response.IsSuccessStatusCode)
            {
                return (true, null, status, "status " + status);
            }
            return (false, System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), status, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or SocketException or OperationCanceledException)
        {
            return (true, null, 0, e.Message);
        }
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
