using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Hobnail.Tests.Backend;

/// <summary>The backend as its own process, as <c>./run backend</c> starts it, on a free loopback port,
/// with its output kept for the test, its memory and open files read from /proc; and the balance
/// simulators of a folder as the system lists them.</summary>
internal sealed partial class BackendProcess : IDisposable
{
    public const int SigKill = 9;
    public const int SigTerm = 15;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly Task reading;
    private Hobnail.Tests.Core.TempFolder? owned;

    private BackendProcess(Process process)
    {
        this.process = process;
        reading = Task.WhenAll(Drain(process.StandardOutput), Drain(process.StandardError));
    }

    public int Pid => process.Id;

    public string Url { get; private set; } = "";

    public int Port => new Uri(Url).Port;

    public bool HasExited => process.HasExited;

    public string Output => string.Join("\n", lines);

    /// <summary>The database it was started on.</summary>
    public string Database { get; private set; } = "";

    private string? token;

    /// <summary>A script's token of an admin account of its database, made when first asked for.</summary>
    public string Token => token ??= AdminToken(Database);

    /// <summary>Makes a script's token of the database's admin (made too when it has none).</summary>
    public static string AdminToken(string database)
    {
        using var store = new Hobnail.Backend.Store(database);
        var accounts = new Hobnail.Backend.Accounts(store, TimeProvider.System);
        var admin = store.AccountByName("tester") ?? accounts.Add("tester", Hobnail.Backend.Role.Admin, "a password of the tester", out var problem)
            ?? throw new InvalidOperationException(problem);
        return accounts.NewToken(admin.Id, "test");
    }

    /// <summary>A client signed in with the token (of this backend or another on the same database).</summary>
    public HttpClient Designer(string token)
    {
        var c = new HttpClient { BaseAddress = new Uri(Url) };
        c.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return c;
    }

    /// <summary>A client signed in as no one whose connections come from <paramref name="source"/> (any 127.x address).</summary>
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
        BaseAddress = new Uri(Url),
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>Starts it on a database of its own with these options and no simulations; with
    /// <paramref name="openFiles"/>, under that open-file limit (ulimit -n).</summary>
    public static async Task<BackendProcess> Start(string[] options, int? openFiles = null)
    {
        var folder = new Hobnail.Tests.Core.TempFolder();
        try
        {
            var backend = await Start(folder.path, null, openFiles, new[] { "--db", Path.Combine(folder.path, "backend.db"), "--simulate", "off" }.Concat(options).ToArray());
            backend.owned = folder;
            return backend;
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>Starts the backend on the data folder (none: the options name the database) with these further options and waits until it listens.</summary>
    public static Task<BackendProcess> Start(string home, string? dataDir, params string[] args) => Start(home, dataDir, null, args);

    private static async Task<BackendProcess> Start(string home, string? dataDir, int? openFiles, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        dotnet = string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet;
        var info = new ProcessStartInfo
        {
            FileName = dotnet,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (openFiles is int n)
        {
            // The limit is set in a shell that then becomes the backend, so only the backend has it.
            info.FileName = "bash";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("ulimit -n " + n + " && exec \"$0\" \"$@\"");
            info.ArgumentList.Add(dotnet);
        }
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "share");
        info.Environment.Remove("ASPNETCORE_URLS");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hobnail.Backend.dll"));
        foreach (var a in (dataDir == null ? Array.Empty<string>() : new[] { "--data-dir", dataDir }).Concat(new[] { "--urls", "http://127.0.0.1:0" }).Concat(args))
            info.ArgumentList.Add(a);
        var backend = new BackendProcess(Process.Start(info) ?? throw new InvalidOperationException("the backend did not start"));
        int db = Array.IndexOf(args, "--db");
        backend.Database = db >= 0 && db + 1 < args.Length ? args[db + 1] : Path.Combine(dataDir ?? "", "backend.db");
        backend.process.StandardInput.Close();
        var until = DateTime.UtcNow + StartLimit;
        while (backend.Url.Length == 0)
        {
            var listening = Listening().Match(backend.Output);
            if (listening.Success)
                backend.Url = listening.Groups[1].Value + "/";
            else if (backend.process.HasExited || DateTime.UtcNow > until)
            {
                backend.Dispose();
                Assert.Fail("the backend did not start listening:\n" + backend.Output);
            }
            else
                await Task.Delay(50);
        }
        return backend;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    private async Task Drain(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
            lines.Enqueue(line);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Sends the signal to the backend alone (not to its children).</summary>
    public void Signal(int signal) => Assert.Equal(0, SendSignal(process.Id, signal));

    public async Task<int> Exit(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        await process.WaitForExitAsync(cancel.Token);
        await reading;
        return process.ExitCode;
    }

    /// <summary>Every line printed so far, standard output and error together.</summary>
    public string[] Lines() => lines.ToArray();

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
        owned?.Dispose();
    }

    /// <summary>The balance simulators running now whose command line names something in the folder
    /// (a run's folder is in it); one that ended but is not reaped yet no longer counts.</summary>
    public static List<int> Simulators(string folder)
    {
        var found = new List<int>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
                continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The state follows the command's name in brackets, which may hold anything.
                char state = stat[(stat.LastIndexOf(')') + 2)..][0];
                string command = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (state is not ('Z' or 'X') && command.Contains("Hobnail.Sim.dll", StringComparison.Ordinal) && command.Contains(folder, StringComparison.Ordinal))
                    found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // It ended while it was looked at.
            }
        }
        return found;
    }

    /// <summary>The folder's one running simulator once there is one, within the limit.</summary>
    public static async Task<int> OneSimulator(string folder, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            var running = Simulators(folder);
            if (running.Count > 0)
                return Assert.Single(running);
            Assert.True(DateTime.UtcNow < until, "no simulator started on " + folder);
            await Task.Delay(50);
        }
    }

    /// <summary>Whether every simulator of the folder is gone within the limit.</summary>
    public static async Task<bool> NoSimulatorWithin(string folder, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Simulators(folder).Count > 0)
        {
            if (DateTime.UtcNow > until)
                return false;
            await Task.Delay(50);
        }
        return true;
    }
}
