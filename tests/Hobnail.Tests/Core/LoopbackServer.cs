using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hobnail.Tests.Core;

/// <summary>A tiny HTTP server on 127.0.0.1 with a free port, answering every request with the same
/// status and body. It stops by itself when disposed.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new HttpListener();
    private readonly Task loop;
    private readonly int status;
    private readonly string body;

    public LoopbackServer(int status, string body)
    {
        this.status = status;
        this.body = body;
        port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int port { get; }

    public string url => $"http://127.0.0.1:{port}/";

    public List<string> requests { get; } = new List<string>();

    /// <summary>A loopback address where nothing listens: every request is refused at once.</summary>
    public static string ClosedUrl() => $"http://127.0.0.1:{FreePort()}/";

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            lock (requests)
                requests.Add(context.Request.RawUrl ?? "");
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
