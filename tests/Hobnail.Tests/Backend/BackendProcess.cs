using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>The backend program as its own process on a free loopback port over a temporary database,
/// with what it prints kept line by line, and its memory and open files read from /proc. Killed and
/// its folder removed when disposed.</summary>
internal sealed class BackendProcess : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly TempFolder folder;
    private readonly List<string> lines;

    private BackendProcess(Process process, string url, TempFolder folder, List<string> lines)
    {
        this.process = process;
        this.folder = folder;
        this.lines = lines;
        Url = url;
    }

    public string Url { get; }

    public int Port => new Uri(Url).Port;

    public bool HasExited => process.HasExited;

    /// <summary>Starts it with these options (a database, a port and no simulations are added); with
    /// <paramref name="openFiles"/>, under that open-file limit (ulimit -n).</summary>
    public static async Task<BackendProcess> Start(string[] options, int? openFiles = null)
    {
        var folder = new TempFolder();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        dotnet = string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet;
        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Hobnail.Backend.dll"), "--db", folder.File("backend.db"), "--urls", "http://127.0.0.1:0", "--simulate", "off" };
        args.AddRange(options);
        var info = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.FileName = dotnet;
        if (openFiles is int n)
        {
            // The limit is set in a shell that then becomes the backend, so only the backend has it.
            info.FileName = "bash";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("ulimit -n " + n + " && exec \"$0\" \"$@\"");
            info.ArgumentList.Add(dotnet);
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment.Remove("ASPNETCORE_URLS");
        var p = Process.Start(info) ?? throw new InvalidOperationException("the backend did not start");
        p.StandardInput.Close();
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var seen = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                started.TrySetException(new InvalidOperationException("the backend ended before it listened: " + string.Join("\n", seen)));
                return;
            }
            lock (seen)
                seen.Add(e.Data);
            var m = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (m.Success)
                started.TrySetResult(m.Groups[1].Value);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (seen)
                    seen.Add(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string url = await started.Task.WaitAsync(StartLimit);
            return new BackendProcess(p, url, folder, seen);
        }
        catch
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.Dispose();
            folder.Dispose();
            throw;
        }
    }

    /// <summary>Every line printed so far, standard output and error together.</summary>
    public string[] Lines()
    {
        lock (lines)
            return lines.ToArray();
    }

    /// <summary>The resident memory now, in megabytes.</summary>
    public long ResidentMegabytes()
    {
        var line = File.ReadLines(Proc("status")).First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(Regex.Match(line, @"\d+").Value, System.Globalization.CultureInfo.InvariantCulture) / 1024;
    }

    /// <summary>The file descriptors it holds now.</summary>
    public int OpenFiles() => Directory.GetFiles(Proc("fd")).Length;

    private string Proc(string name)
    {
        string path = "/proc/" + process.Id + "/" + name;
        if (process.HasExited || !Path.Exists(path))
            throw new InvalidOperationException("the backend has ended; it printed last:\n" + string.Join("\n", Lines().TakeLast(20)));
        return path;
    }

    /// <summary>A client whose connections come from <paramref name="source"/> (any 127.x address).</summary>
    public HttpClient Client(string source = "127.0.0.1") => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = new Uri(Url + "/"),
        Timeout = TimeSpan.FromSeconds(10),
    };

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        folder.Dispose();
    }
}
