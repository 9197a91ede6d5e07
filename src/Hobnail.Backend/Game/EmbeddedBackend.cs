using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hobnail.Backend;

/// <summary>
/// The game's own backend in its process: the game's four requests, sent to <see cref="Handler"/>, are
/// answered by the server's own endpoints (<see cref="GameEndpoints.Routes"/>) on a database of the
/// same schema, with no socket and no web host. Nothing else is served: the dashboard and the
/// simulations belong to the server, so the game never starts a program of its own. Disposing it (or
/// its <see cref="Handler"/>) writes the reports still queued.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    /// <summary>The files SQLite keeps beside a database; they belong to the one set aside with it.</summary>
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    private readonly Retention retention;

    private EmbeddedBackend(Store store)
    {
        Store = store;
        retention = new Retention(store, Retention.DefaultKeepDays, _ => { });
        Handler = new Transport(store, retention);
        _ = retention.StartAsync(CancellationToken.None);
    }

    /// <summary>Opens the database at the path, creating it with its schema on first start.</summary>
    public static EmbeddedBackend Open(string databasePath) => new(new Store(databasePath));

    public HttpMessageHandler Handler { get; }

    public Store Store { get; }

    public void Dispose() => Handler.Dispose();

    /// <summary>
    /// Starts the game's own backend on the database in the data folder. What is under the database's
    /// name and is no database of ours (a pipe, a device, a folder, a damaged or foreign file) must not
    /// stop the game: it is set aside with one line in <paramref name="logError"/> and a fresh database
    /// begun. Throws only when even a fresh one cannot be made; the game then plays without.
    /// </summary>
    public static Task<EmbeddedBackend> StartAsync(string databasePath, Action<string> logError) => Task.Run(() =>
    {
        // Opened as it stands, a pipe would hold the backend's start for ever.
        if (DataFile.Kind(databasePath) is DataFileKind.Directory or DataFileKind.Other)
            SetAside(databasePath, "is not a regular file", logError);
        try
        {
            return Open(databasePath);
        }
        catch (SqliteException e)
        {
            // The failed open's pooled connections still hold the file.
            SqliteConnection.ClearAllPools();
            SetAside(databasePath, "could not be opened as the backend's database (" + e.Message + ")", logError);
            return Open(databasePath);
        }
    });

    private static void SetAside(string path, string reason, Action<string> logError)
    {
        var now = DateTime.Now;
        string? moved = DataFile.SetAside(path, reason, line => logError(line.TrimEnd('.') + "; a fresh one is begun."), () => now);
        if (moved == null)
            return;
        foreach (var suffix in Companions)
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, moved + suffix);
        }
    }

    /// <summary>
    /// An HTTP request turned into the context an endpoint reads (method, path, query) and its result
    /// turned back into a response (status, headers, body), as the server's routing would answer it:
    /// a path of none of the four requests is not found, another method than GET is not allowed.
    /// </summary>
    private sealed class Transport(Store store, Retention retention) : HttpMessageHandler
    {
        private int disposed;

        protected override void Dispose(bool disposing)
        {
            if (disposing && Interlocked.Exchange(ref disposed, 1) == 0)
            {
                retention.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
                retention.Dispose();
                store.Dispose();
            }
            base.Dispose(disposing);
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var uri = request.RequestUri ?? throw new InvalidOperationException("a request without an address");
            var context = new DefaultHttpContext { RequestServices = ResultServices.Instance };
            context.Request.Method = request.Method.Method;
            context.Request.Scheme = uri.Scheme;
            context.Request.Host = HostString.FromUriComponent(uri);
            context.Request.Path = PathString.FromUriComponent(uri);
            context.Request.QueryString = QueryString.FromUriComponent(uri);
            using var body = new MemoryStream();
            context.Response.Body = body;

            await Answer(context).ExecuteAsync(context).ConfigureAwait(false);
            BackendApp.AddSecurityHeaders(context.Response.Headers);

            var response = new HttpResponseMessage((HttpStatusCode)context.Response.StatusCode)
            {
                RequestMessage = request,
                Content = new ByteArrayContent(body.ToArray()),
            };
            foreach (var (name, values) in context.Response.Headers)
            {
                if (!response.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values))
                    response.Content.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values);
            }
            return response;
        }

        private IResult Answer(HttpContext context)
        {
            if (!GameEndpoints.Routes.TryGetValue(context.Request.Path.Value ?? "", out var endpoint))
                return Results.NotFound();
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                context.Response.Headers.Allow = HttpMethods.Get;
                return Results.StatusCode(StatusCodes.Status405MethodNotAllowed);
            }
            return endpoint(context.Request, store);
        }
    }

    /// <summary>What a result asks of the services when it writes itself out: only a logger, and it has nothing to say here.</summary>
    private sealed class ResultServices : IServiceProvider
    {
        public static readonly ResultServices Instance = new();

        public object? GetService(Type serviceType) => serviceType == typeof(ILoggerFactory) ? NullLoggerFactory.Instance : null;
    }
}
