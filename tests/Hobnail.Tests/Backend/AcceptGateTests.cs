/*
 * Checks that an AcceptGate caps how many accepted sockets may be open at once. Each test wraps
 * the in-memory Flooded listener through Listen, fills the ceiling, starts one more accept as a
 * task, and then closes a connection, unbinds or cancels to see how that waiting accept ends.
 * gate.Open gives the slots in use, while the counters in Flooded tell what was really asked of
 * the listener underneath, so a test can compare the two.
 */
using System.Net;
using Hobnail.Backend;
using Microsoft.AspNetCore.Connections;

namespace Hobnail.Tests.Backend;

/// <summary>The ceiling on sockets accepted and not yet closed, over a listener that always has one
/// more connection waiting, as under a flood.</summary>
public sealed class AcceptGateTests
{
    /// <summary>A listener with a connection always waiting; it counts those it handed out and those disposed.</summary>
    private sealed class Flooded : IConnectionListenerFactory, IConnectionListener
    {
        public int Accepted;
        public int Closed;
        public bool Unbound;

        public EndPoint EndPoint { get; } = new IPEndPoint(IPAddress.Loopback, 1);

        public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult<IConnectionListener>(this);

        public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            // A null connection is how a listener tells its caller that it is unbound and will
            // hand out no more.
            if (Unbound)
                return ValueTask.FromResult<ConnectionContext?>(null);
            Accepted++;
            return ValueTask.FromResult<ConnectionContext?>(new Connection(this));
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            Unbound = true;
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

        private sealed class Connection(Flooded listener) : DefaultConnectionContext
        {
            public override ValueTask DisposeAsync()
            {
                // Counts calls, not connections: a second dispose that got this far would raise
                // Closed again.
                listener.Closed++;
                return base.DisposeAsync();
            }
        }
    }

    private static async Task<(Flooded Inner, IConnectionListener Gated)> Listen(AcceptGate gate)
    {
        var inner = new Flooded();
        return (inner, await gate.Around(inner).BindAsync(inner.EndPoint));
    }

    [Fact]
    public async Task AtTheCeilingTheNextAcceptWaitsUntilAnAcceptedConnectionIsClosed()
    {
        var gate = new AcceptGate(3);
        var (inner, listener) = await Listen(gate);
        var first = await listener.AcceptAsync();
        var second = await listener.AcceptAsync();
        var third = await listener.AcceptAsync();
        Assert.Equal(3, gate.Open);

        var fourth = listener.AcceptAsync().AsTask();
        // The pause gives an accept that was wrongly let through time to finish. Accepted still at
        // 3 shows that the gate waits before it asks the listener, so no fourth socket is taken
        // and then parked.
        await Task.Delay(200);
        Assert.False(fourth.IsCompleted);
        Assert.Equal(3, inner.Accepted);

        await second!.DisposeAsync();
        var accepted = await fourth.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(accepted);
        // The fourth accept took the slot the second connection gave back: 4 handed out less 1
        // closed leaves 3 open.
        Assert.Equal((4, 1, 3), (inner.Accepted, inner.Closed, gate.Open));

        // Disposed twice (the server and a test both may), a connection gives its one slot back once.
        await second.DisposeAsync();
        Assert.Equal(3, gate.Open);
        foreach (var c in new[] { first, third, accepted })
            await c!.DisposeAsync();
        Assert.Equal(0, gate.Open);
    }

    [Fact]
    public async Task ACeilingSharedByTwoListenersCountsTheSocketsOfBoth()
    {
        // Both listeners are wrapped by this one gate, so a single accept on each already fills
        // the ceiling of 2.
        var gate = new AcceptGate(2);
        var (_, one) = await Listen(gate);
        var (_, two) = await Listen(gate);
        var a = await one.AcceptAsync();
        var b = await two.AcceptAsync();

        var waiting = one.AcceptAsync().AsTask();
        await Task.Delay(200);
        Assert.False(waiting.IsCompleted);
        // This connection came from the other listener, yet closing it lets the accept waiting on
        // the first go on.
        await b!.DisposeAsync();
        Assert.NotNull(await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, gate.Open);
        await a!.DisposeAsync();
    }

    [Fact]
    public async Task UnbindingWhileAnAcceptWaitsAtTheCeilingEndsItWithNoConnectionAndTakesNoSlot()
    {
        var gate = new AcceptGate(1);
        var (inner, listener) = await Listen(gate);
        var held = await listener.AcceptAsync();

        var waiting = listener.AcceptAsync().AsTask();
        await listener.UnbindAsync();
        Assert.Null(await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        // No second connection was handed out, and the one open slot is that of the held
        // connection.
        Assert.Equal((1, 1), (inner.Accepted, gate.Open));

        await held!.DisposeAsync();
        Assert.Equal(0, gate.Open);
        // The listener it wraps says it is done, and the slot taken for asking is given back.
        Assert.Null(await listener.AcceptAsync());
        Assert.Equal(0, gate.Open);
    }

    [Fact]
    public async Task AWaitingAcceptCancelledByItsCallerThrowsAndTakesNoSlot()
    {
        var gate = new AcceptGate(1);
        var (_, listener) = await Listen(gate);
        var held = await listener.AcceptAsync();
        using var cancel = new CancellationTokenSource();

        var waiting = listener.AcceptAsync(cancel.Token).AsTask();
        await cancel.CancelAsync();
        // ThrowsAny also accepts derived types, since a cancelled task commonly surfaces as
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        await held!.DisposeAsync();
        // A slot leaked by the cancelled accept would leave 1 here.
        Assert.Equal(0, gate.Open);
    }
}
