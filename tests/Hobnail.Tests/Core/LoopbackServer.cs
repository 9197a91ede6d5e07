using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hobnail.Tests.Core;

/// <summary>A tiny HTTP server on 127.0.0.1 with a free port. By default it answers every request with
/// the same status and body; a script may instead write any bytes (or none) to the connection, to play
/// a misbehaving backend. It stops by itself when disposed.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new TcpListener(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new CancellationTokenSource();
    private readonly Func<string, Socket, CancellationToken, Task> script;
    private readonly Task loop;

    public LoopbackServer(int status, string body)
        : this((socket, token) => Answer(socket, status, body, token))
    {
    }

    /// <summary>The script runs once per request, after the request head has been read; the
    /// connection is closed when it returns.</summary>
    public LoopbackServer(Func<Socket, CancellationToken, Task> script)
        : this((_, socket, token) => script(socket, token))
    {
    }

    /// <summary>Answers each request by its target (path and query): a status and a body.</summary>
    public LoopbackServer(Func<string, (int Status, string Body)> route)
        : this((target, socket, token) =>
        {
            var (status, body) = route(target);
            return Answer(socket, status, body, token);
        })
    {
    }

    private LoopbackServer(Func<string, Socket, CancellationToken, Task> script)
    {
        this.script = script;
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public int port { get; }

    public string url => $"http://127.0.0.1:{port}/";

    public List<string> requests { get; } = new List<string>();

    // Bound for the whole run and never listening: connections are refused, and no other test or
    // program can take the port in the meantime (as it could between releasing a probed port and
    // using it).
    private static readonly Socket ClosedPort = BoundWithoutListening();

    /// <summary>A loopback address where nothing listens: every request is refused at once.</summary>
    public static string ClosedUrl() => $"http://127.0.0.1:{((IPEndPoint)ClosedPort.LocalEndPoint!).Port}/";

    private static Socket BoundWithoutListening()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    /// <summary>A whole answer with a correct length.</summary>
    public static Task Answer(Socket socket, int status, string body, CancellationToken token) =>
        Send(socket, Head(status, Encoding.UTF8.GetByteCount(body)) + body, token);

    /// <summary>The status line and headers of an answer whose body is <paramref name="length"/> bytes.</summary>
    public static string Head(int status, long length, string extraHeaders = "") =>
        $"HTTP/1.1 {status} Status\r\nContent-Length: {length}\r\nConnection: close\r\n{extraHeaders}\r\n";

    public static async Task Send(Socket socket, string text, CancellationToken token) =>
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), SocketFlags.None, token);

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            _ = Task.Run(() => Handle(socket));
        }
    }

    private async Task Handle(Socket socket)
    {
        try
        {
            string? target = await ReadRequestTarget(socket, stop.Token);
            if (target == null)
                return;
            lock (requests)
                requests.Add(target);
            await script(target, socket, stop.Token);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The client went away, or the server is stopping.
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>Reads up to the blank line ending the request head; returns the target of the request line.</summary>
    private static async Task<string?> ReadRequestTarget(Socket socket, CancellationToken token)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await socket.ReceiveAsync(buffer, SocketFlags.None, token);
            if (read == 0)
                return null;
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : "";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        loop.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
