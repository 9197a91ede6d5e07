using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Hobnail.Tests.Backend;

/// <summary>
/// One throw-away PostgreSQL cluster for the whole test run, started on first use on a free loopback
/// port in its own temporary folder (the server's socket too), and stopped and deleted when the run
/// ends (by a watcher process, so also when the run is killed). A folder a run left all the same is found
/// by its owner's process id and cleared first.
/// As root the server runs as the <c>postgres</c> user, which owns the folder.
/// </summary>
internal sealed class PostgresCluster
{
    private const string Prefix = "hobnail-pg-";
    private const string OwnerFile = "owner";

    private static readonly Lazy<PostgresCluster> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string folder;

    private PostgresCluster(string folder, int port)
    {
        this.folder = folder;
        Port = port;
    }

    /// <summary>The folder of initdb and pg_ctl (Debian keeps them off PATH), or null when none is installed.</summary>
    public static readonly string? Bin = FindBin();

    /// <summary>Why the PostgreSQL tests are skipped: only when it is absent and this run could not install it.</summary>
    public static string? SkipReason => Bin == null && !Environment.IsPrivilegedProcess
        ? "PostgreSQL is not installed (apt-get install postgresql; ./test installs it when run as root)"
        : null;

    public static PostgresCluster Instance => Shared.Value;

    public int Port { get; }

    private string Admin => "Host=127.0.0.1;Port=" + Port + ";Username=postgres;Database=postgres;Pooling=false;Timeout=30";

    /// <summary>A new empty database; its connection string.</summary>
    public string NewDatabase(out string name)
    {
        name = "t" + Guid.NewGuid().ToString("N");
        using var c = new NpgsqlConnection(Admin);
        c.Open();
        using var cmd = c.CreateCommand();
        // The name is our own, letters and digits only.
        cmd.CommandText = "CREATE DATABASE " + name + ";";
        cmd.ExecuteNonQuery();
        return "Host=127.0.0.1;Port=" + Port + ";Username=postgres;Database=" + name;
    }

    public void DropDatabase(string name, string connectionString)
    {
        using (var pooled = new NpgsqlConnection(connectionString))
            NpgsqlConnection.ClearPool(pooled);
        using var c = new NpgsqlConnection(Admin);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DROP DATABASE IF EXISTS " + name + " WITH (FORCE);";
        cmd.ExecuteNonQuery();
    }

    private static string? FindBin()
    {
        if (!Directory.Exists("/usr/lib/postgresql"))
            return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "pg_ctl")) && File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    private static PostgresCluster Start()
    {
        if (Bin == null)
            throw new InvalidOperationException("PostgreSQL is not installed: apt-get install postgresql (./test does it when run as root), then run the tests again");
        ClearStale();
        var folder = Directory.CreateTempSubdirectory(Prefix).FullName;
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Environment.IsPrivilegedProcess)
            Run("chown", "postgres:postgres", folder);
        string data = Path.Combine(folder, "data");
        AsServer(Path.Combine(Bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync");
        string? failure = null;
        // The free port may be taken between the look and the start; a few tries.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreePort();
            try
            {
                AsServer(Path.Combine(Bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
                    "-o", "-p " + port + " -k " + folder + " -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
                var cluster = new PostgresCluster(folder, port);
                Watch(folder, data);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
                return cluster;
            }
            catch (InvalidOperationException e)
            {
                failure = e.Message;
            }
        }
        Stop(folder);
        throw new InvalidOperationException("the test PostgreSQL server did not start: " + failure);
    }

    private void Stop() => Stop(folder);

    /// <summary>A watcher in its own session that stops the server and deletes its folder once this
    /// test process is gone, however it ended (the test host may be killed before its exit handlers finish).</summary>
    private static void Watch(string folder, string data)
    {
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var a in new[] { "sh", "-c", "pid=$1; folder=$2; shift 2; while kill -0 \"$pid\" 2>/dev/null; do sleep 1; done; \"$@\" >/dev/null 2>&1; rm -rf \"$folder\"", "pg-watch",
                     Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), folder })
            info.ArgumentList.Add(a);
        if (Environment.IsPrivilegedProcess)
        {
            foreach (var a in new[] { "runuser", "-u", "postgres", "--" })
                info.ArgumentList.Add(a);
        }
        foreach (var a in new[] { Path.Combine(Bin!, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "-t", "30", "stop" })
            info.ArgumentList.Add(a);
        using var watcher = Process.Start(info) ?? throw new InvalidOperationException("the PostgreSQL watcher did not start");
    }

    private static void Stop(string folder)
    {
        string data = Path.Combine(folder, "data");
        if (Bin != null && File.Exists(Path.Combine(data, "postmaster.pid")))
        {
            try
            {
                AsServer(Path.Combine(Bin, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "-t", "30", "stop");
            }
            catch (InvalidOperationException)
            {
                // Already gone; the folder goes all the same.
            }
        }
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Clusters of earlier runs whose test process is gone (killed): stopped and deleted.</summary>
    private static void ClearStale()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            string owner = Path.Combine(dir, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner).Trim(), out int pid) || Alive(pid))
                continue;
            Stop(dir);
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A server tool, as the <c>postgres</c> user when run as root (the server refuses root).</summary>
    private static void AsServer(string tool, params string[] args)
    {
        if (Environment.IsPrivilegedProcess)
            Run("runuser", new[] { "-u", "postgres", "--", tool }.Concat(args).ToArray());
        else
            Run(tool, args);
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " took too long");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(program) + " " + string.Join(" ", args) + " failed: " + stderr.Result + stdout.Result);
    }
}
