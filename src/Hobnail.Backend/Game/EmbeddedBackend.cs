using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace Hobnail.Backend;

/// <summary>A started in-process backend: requests go to <see cref="Handler"/> and never touch a socket.</summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication app;

    internal EmbeddedBackend(WebApplication app)
    {
        this.app = app;
        Handler = app.GetTestServer().CreateHandler();
    }

    public HttpMessageHandler Handler { get; }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
