using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Hobnail.Backend;

/// <summary>
/// Holds the number of accepted sockets under a ceiling, counted from the moment one is accepted
/// until its descriptor is closed. The connection caps of <see cref="ServerLimits"/> only count a
/// connection once the thread pool runs it, and a refused one is closed only after that: under a
/// flood on a busy machine the accept loop outruns both, and every socket accepted meanwhile holds
/// a file. At the ceiling the listener stops accepting until one is closed; the kernel keeps the
/// rest waiting in its backlog, and past that turns them away itself.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001:Types that own disposable fields should be disposable",
    Justification = "Its semaphore never makes a wait handle, so disposing frees nothing; a connection closed after the server's services are disposed must still give its slot back.")]
public sealed class AcceptGate
{
    private readonly SemaphoreSlim slots;

    public AcceptGate(int ceiling)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ceiling, 1);
        Ceiling = ceiling;
        slots = new SemaphoreSlim(ceiling, ceiling);
    }

    public int Ceiling { get; }

    /// <summary>Sockets accepted and not yet closed.</summary>
    public int Open => Ceiling - slots.CurrentCount;

    /// <summary>The listener's factory, with every listener it binds kept under the ceiling.</summary>
    public IConnectionListenerFactory Around(IConnectionListenerFactory inner) => new Factory(inner, this);

    private sealed class Factory(IConnectionListenerFactory inner, AcceptGate gate) : IConnectionListenerFactory, IConnectionListenerFactorySelector
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), gate.slots);

        public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);
    }

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {
        private readonly CancellationTokenSource unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            if (!slots.Wait(0, cancellationToken))
            {
                using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token);
                try
                {
                    await slots.WaitAsync(either.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (unbound.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
                {
                    // The server is stopping: no more connections, as the socket listener says it.
                    return null;
                }
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                slots.Release();
                throw;
            }
            if (connection == null)
            {
                slots.Release();
                return null;
            }
            return new Counted(connection, slots);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbound.Cancel();
            return inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            unbound.Cancel();
            await inner.DisposeAsync().ConfigureAwait(false);
            unbound.Dispose();
        }
    }

    /// <summary>The accepted connection as it is, giving its slot back once disposing it has closed its socket.</summary>
    private sealed class Counted(ConnectionContext inner, SemaphoreSlim slots) : ConnectionContext
    {
        private int released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }

        public override IFeatureCollection Features => inner.Features;

        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }

        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }

        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }

        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override void Abort() => inner.Abort();

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                    slots.Release();
                await base.DisposeAsync().ConfigureAwait(false);
            }
        }
    }
}
