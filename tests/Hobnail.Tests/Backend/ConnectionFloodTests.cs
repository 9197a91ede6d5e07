using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hobnail.Tests.Backend;

/// <summary>Floods of idle and slow connections against the backend as its own process: what it
/// refuses or drops, and that it stays up, small, and answers a player meanwhile.</summary>
public sealed class ConnectionFloodTests
{
    /// <summary>
    /// Relative, so that it resolves against the client's base address; the slow-header test puts
    /// the slash in front itself.
    /// </summary>
    private const string Settings = "settings.php?app=and.hobnail&user_id=U-1&ver=11.0.2";

    // Generous: what a quiet backend uses is about a third of it.
    private const long MemoryBoundMegabytes = 400;

    /// <summary>Connections opened from <paramref name="source"/>, sending nothing.</summary>
    private static List<Socket> Open(string source, int port, int count)
    {
        // A failed connect is left out, so the list can be shorter than count; a caller that
        // relies on the full number has to check it.
        var sockets = new List<Socket>(count);
        for (int i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding first makes the server see the connection as coming from source; port 0 lets
            // the system pick a free port.
            s.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
            try
            {
                // The kernel completes the handshake whether or not the server then keeps it.
                s.Connect(IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
                s.Dispose();
                continue;
            }
            sockets.Add(s);
        }
        return sockets;
    }

    /// <summary>Whether the server has closed it (or answered and will close it): readable with
    /// nothing to read, reset, or an answer waiting.</summary>
    private static bool Dropped(Socket s)
    {
        try
        {
            // A zero wait makes this a snapshot. Nothing is read from the socket, so a waiting
            // answer or a close is still seen by the next poll, and a dropped socket goes on
            // counting as dropped.
            return s.Poll(0, SelectMode.SelectRead);
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static int StillOpen(List<Socket> sockets) => sockets.Count(s => !Dropped(s));

    private static void CloseAll(List<Socket> sockets)
    {
        foreach (var s in sockets)
            s.Dispose();
    }

    /// <summary>
    /// Returns quietly when the limit passes, so the caller must assert the condition afterwards.
    /// </summary>
    private static async Task WaitUntil(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit)
            await Task.Delay(100);
    }

    private static async Task AssertAnswers(BackendProcess backend, string because)
    {
        // A new client for each call makes a new connection, so the answer shows that the server
        // still accepts one and not merely that an old one survived.
        using var client = backend.Client();
        using var response = await client.GetAsync(Settings);
        Assert.True(response.StatusCode == HttpStatusCode.OK, because + ": " + response.StatusCode);
    }

    [Fact]
    public async Task AnIdleFloodFromOneAddressKeepsOnlyItsCapWhileAPlayerIsAnsweredAndIdleOnesAreClosedLater()
    {
        using var backend = await BackendProcess.Start(new[] { "--connections-per-address", "50", "--idle-seconds", "2" });

        var flood = Open("127.0.0.2", backend.Port, 3000);
        try
        {
            Assert.Equal(3000, flood.Count);
            // Stops at the first count of 50 or fewer. The exact check after it then fails both
            // when too many are kept and when the server dropped more than the excess.
            await WaitUntil(() => StillOpen(flood) <= 50, TimeSpan.FromSeconds(5));
            Assert.Equal(50, StillOpen(flood));
            await AssertAnswers(backend, "a player's request while the flood holds its 50");
            // Holding all 3000 sockets would take at least 3000 descriptors, so a count below 600
            // shows that the refused ones were released.
            Assert.True(backend.OpenFiles() < 600, "open files: " + backend.OpenFiles());
            Assert.True(backend.ResidentMegabytes() < MemoryBoundMegabytes, "resident: " + backend.ResidentMegabytes() + " MB");

            // The 50 it kept are closed once idle for longer than allowed.
            await WaitUntil(() => StillOpen(flood) == 0, TimeSpan.FromSeconds(8));
            Assert.Equal(0, StillOpen(flood));
        }
        finally
        {
            CloseAll(flood);
        }
        Assert.False(backend.HasExited);
        var refusals = backend.Lines().Where(l => l.Contains("Refused connections from", StringComparison.Ordinal)).ToArray();
        // The 2950 refusals (3000 less the 50 kept) must give exactly one line. The leading spaces
        // belong to the printed line and are compared too.
        Assert.Equal(new[] { "      Refused connections from 127.0.0.2: over 50 at once from one address (logged once a minute per address)" }, refusals);
    }

    [Fact]
    public async Task AFloodOverTheConnectionCapIsRefusedAndTheProcessServesAgainOnceTheIdleOnesAreClosed()
    {
        using var backend = await BackendProcess.Start(new[] { "--max-connections", "100", "--connections-per-address", "0", "--idle-seconds", "2" });

        var flood = new List<Socket>();
        try
        {
            // Sends 1200 connections from three addresses and expects 100 left in total, so it is
            // the cap over all addresses that is tested here.
            foreach (var source in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" })
                flood.AddRange(Open(source, backend.Port, 400));
            await WaitUntil(() => StillOpen(flood) <= 100, TimeSpan.FromSeconds(5));
            Assert.Equal(100, StillOpen(flood));

            // The player asks only after the idle connections have given up their places, since
            // until then they fill the whole cap.
            await WaitUntil(() => StillOpen(flood) == 0, TimeSpan.FromSeconds(8));
            await AssertAnswers(backend, "a player's request after the idle connections were closed");
        }
        finally
        {
            CloseAll(flood);
        }
        Assert.False(backend.HasExited);
    }

    [Fact]
    public async Task ConnectionsNeverTakeTheLastFilesTheProcessMayOpen()
    {
        // With connections allowed up to its open-file limit, a process dies when it reaches it.
        using var backend = await BackendProcess.Start(new[] { "--connections-per-address", "0", "--idle-seconds", "2" }, openFiles: 800);
        // Start returns once the listening address has been printed, so this line must have come
        // out before that to be found here.
        var lowered = Assert.Single(backend.Lines(), l => l.StartsWith("Connections: at most ", StringComparison.Ordinal));
        Assert.EndsWith(" at once, not 10000: this process may open only 800 files (ulimit -n)", lowered);
        // Takes the digits between the prefix and the next space: "Connections: at most 300 at
        // once" would give 300. The cap is read from the output because the backend works it out
        // from its file limit.
        int cap = int.Parse(lowered["Connections: at most ".Length..lowered.IndexOf(' ', "Connections: at most ".Length)], System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound is half of the 800 files, which leaves the rest for everything else the
        // process opens.
        Assert.InRange(cap, 16, 400);

        var flood = new List<Socket>();
        int mostFiles = 0;
        try
        {
            foreach (var source in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" })
            {
                flood.AddRange(Open(source, backend.Port, 500));
                // Sampled after each batch as well as after the wait, because the peak may come
                // while connections are still arriving. OpenFiles throws with the last printed
                // lines if the backend has died.
                mostFiles = Math.Max(mostFiles, backend.OpenFiles());
            }
            await WaitUntil(() => StillOpen(flood) <= cap, TimeSpan.FromSeconds(5));
            mostFiles = Math.Max(mostFiles, backend.OpenFiles());
            Assert.Equal(cap, StillOpen(flood));
            Assert.True(mostFiles < 800, "open files reached " + mostFiles);

            await WaitUntil(() => StillOpen(flood) == 0, TimeSpan.FromSeconds(8));
            await AssertAnswers(backend, "a player's request after the flood");
        }
        finally
        {
            CloseAll(flood);
        }
        Assert.False(backend.HasExited);
        Assert.DoesNotContain(backend.Lines(), l => l.Contains("Out of memory", StringComparison.Ordinal));
    }

    [Fact]
    public async Task HeadersDribbledSlowlyAreDroppedAfterTheHeaderTimeoutWhileAPlayerIsAnswered()
    {
        // The address cap of 1000 lies well above the 300 slow connections, so a drop cannot come
        // from that cap.
        using var backend = await BackendProcess.Start(new[] { "--header-seconds", "2", "--connections-per-address", "1000" });
        var slow = Open("127.0.0.3", backend.Port, 300);
        try
        {
            // The blank line that ends the headers is left out, so the server goes on waiting for
            // the rest of the request.
            var start = Encoding.ASCII.GetBytes("GET /" + Settings + " HTTP/1.1\r\nHost: 127.0.0.1\r\n");
            foreach (var s in slow)
                s.Send(start);
            var clock = Stopwatch.StartNew();
            var dropped = new bool[slow.Count];
            bool answered = false;
            // One byte of one more header to each, every 300 ms: always sending, never done.
            var dribble = "X-Slow: a"u8.ToArray();
            int next = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(8) && dropped.Contains(false))
            {
                for (int i = 0; i < slow.Count; i++)
                {
                    if (dropped[i])
                        continue;
                    try
                    {
                        // Each round sends the next of the nine bytes and then starts over, so the
                        // sockets get "X-Slow: aX-Slow: a" and so on. No line break is ever sent,
                        // so this header never ends.
                        slow[i].Send(dribble, next % dribble.Length, 1, SocketFlags.None);
                    }
                    catch (SocketException)
                    {
                        // A send that fails means the connection is gone. The poll below catches
                        // those the server closed or answered while the send still went through.
                        dropped[i] = true;
                        continue;
                    }
                    dropped[i] = Dropped(slow[i]);
                }
                next++;
                // No connection may be dropped in the first second, which shows that the later
                // drops come from the two-second timeout and not from a refusal on arrival.
                if (clock.Elapsed < TimeSpan.FromSeconds(1))
                    Assert.DoesNotContain(true, dropped);
                // Asked once, in the first round, while the slow connections are still held.
                if (!answered)
                {
                    await AssertAnswers(backend, "a player's request during the slow flood");
                    answered = true;
                }
                await Task.Delay(300);
            }
            // The loop also ends after eight seconds, so this is what fails if any connection
            // outlived the header timeout.
            Assert.DoesNotContain(false, dropped);
            Assert.True(backend.ResidentMegabytes() < MemoryBoundMegabytes, "resident: " + backend.ResidentMegabytes() + " MB");
        }
        finally
        {
            CloseAll(slow);
        }
        Assert.False(backend.HasExited);
        await AssertAnswers(backend, "a player's request after the slow flood");
    }
}
