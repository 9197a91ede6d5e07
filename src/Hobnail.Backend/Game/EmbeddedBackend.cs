using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hobnail.Backend;

/// <summary>
/// The game's own backend in its process: the game's four requests, sent to <see cref="Handler"/>, are
/// answered by the server's own endpoints (<see cref="GameEndpoints.Routes"/>) on a database of the
/// same schema, with no socket and no web host. Nothing else is served: the dashboard and the
/// simulations belong to the server, so the game never starts a program of its own.
/// </summary>
public sealed class EmbeddedBackend
{
    private EmbeddedBackend(Store store) => Handler = new Transport(store);

    /// <summary>Opens the database at the path, creating it with its schema on first start.</summary>
    public static EmbeddedBackend Open(string databasePath) => new(new Store(databasePath));

    public HttpMessageHandler Handler { get; }

    /// <summary>
    /// An HTTP request turned into the context an endpoint reads (method, path, query) and its result
    /// turned back into a response (status, headers, body), as the server's routing would answer it:
    /// a path of none of the four requests is not found, another method than GET is not allowed.
    /// </summary>
    private sealed class Transport(Store store) : HttpMessageHandler
    {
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
