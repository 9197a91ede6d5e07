using Hobnail.Backend;
using Hobnail.Engine;

namespace Hobnail.Desktop;

/// <summary>
/// The game's HTTP service: requests to <see cref="Config.EmbeddedBackendUrl"/> are answered in this
/// process by the backend's own game endpoints, opened on first use on a pool thread, with its database
/// in the data folder (opened, and its first request paid for, before the game asks); every other
/// address goes to the network client and its rules.
/// </summary>
public sealed class BackendHttp : IHttp, IDisposable
{
    private readonly HttpService network;
    private readonly HttpService embedded;
    private readonly EmbeddedHandler handler;

    public BackendHttp(string databasePath, ILog log)
    {
        network = new HttpService(log: log);
        handler = new EmbeddedHandler(databasePath, log);
        embedded = HttpService.InProcess(handler, log: log);
    }

    /// <summary>Starts the embedded backend now, in the background, so the first request finds it ready.</summary>
    public void Warm() => _ = handler.Backend;

    public HttpRequest Get(string url) =>
        url.StartsWith(Config.EmbeddedBackendUrl, StringComparison.Ordinal) ? embedded.Get(url) : network.Get(url);

    public void Dispose()
    {
        network.Dispose();
        embedded.Dispose();
    }

    private sealed class EmbeddedHandler : HttpMessageHandler
    {
        private readonly Lazy<Task<HttpMessageInvoker>> started;

        public EmbeddedHandler(string databasePath, ILog log)
        {
            started = new Lazy<Task<HttpMessageInvoker>>(() => Task.Run(async () =>
            {
                var backend = await EmbeddedBackend.StartAsync(databasePath, log.Error).ConfigureAwait(false);
                var invoker = new HttpMessageInvoker(backend.Handler);
                await WarmUp(invoker).ConfigureAwait(false);
                return invoker;
            }));
        }

        public Task Backend => started.Value;

        /// <summary>
        /// The first request through the backend pays for loading and compiling the code that turns a
        /// request into an answer, which the game's first request (the configuration it waits for behind
        /// the cover) should not: one request for an address that answers nothing and stores nothing
        /// pays it here instead.
        /// </summary>
        private static async Task WarmUp(HttpMessageInvoker invoker)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, Config.EmbeddedBackendUrl + "warm-up");
                using var response = await invoker.SendAsync(request, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException)
            {
                // Only time was to be saved; the real request reports its own failure.
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var invoker = await started.Value.WaitAsync(cancellationToken).ConfigureAwait(false);
            return await invoker.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        protected override void Dispose(bool disposing)
        {
            // The invoker disposes the backend's handler, which writes the reports still queued.
            if (disposing && started.IsValueCreated && started.Value.IsCompletedSuccessfully)
                started.Value.Result.Dispose();
            base.Dispose(disposing);
        }
    }
}
