using System.Diagnostics;
using System.Text.RegularExpressions;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>The backend program started as <c>./run backend</c> starts it, as its own process, with the
/// user's data folder moved into a temporary home so a database put there by mistake is seen.</summary>
public sealed class BackendCommandLineTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>Where the backend would put its database without --db or --data-dir.</summary>
    private string DefaultDatabase => Path.Combine(home.path, "share", "Hobnail", "backend.db");

    private Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo
        {
            FileName = string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.Environment["HOME"] = home.path;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home.path, "share");
        info.Environment.Remove("ASPNETCORE_URLS");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hobnail.Backend.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the backend did not start");
        p.StandardInput.Close();
        return p;
    }

    private (int Exit, string Stdout, string[] Stderr) Run(params string[] args)
    {
        using var p = Start(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail("the backend kept running with " + string.Join(" ", args) + ":\n" + stdout.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("unknown option '--frobnicate'", "--frobnicate", "yes")]
    [InlineData("unknown option '--DB'", "--DB", "x.db")]
    [InlineData("unknown option 'backend.db'", "backend.db")]
    [InlineData("unknown option '-d'", "-d", "x")]
    [InlineData("unknown option '--frob?nicate'", "--frob\nnicate")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--db needs a value", "--db", "--new-token")]
    [InlineData("--data-dir needs a value that is not empty", "--data-dir", "")]
    [InlineData("--data-dir needs a value that is not empty", "--data-dir=")]
    [InlineData("--new-token takes no value", "--new-token=please")]
    [InlineData("--urls is given twice", "--urls", "http://127.0.0.1:1", "--urls=http://127.0.0.1:2")]
    [InlineData("--db and --data-dir both name the database", "--data-dir", "d", "--db", "d/x.db")]
    [InlineData("--simulate takes on or off, not 'maybe'", "--simulate", "maybe")]
    [InlineData("--sim-hours takes game hours above 0 and at most 720, not \"-3\"", "--sim-hours", "-3")]
    [InlineData("--sim-hours takes game hours above 0 and at most 720, not \"NaN\"", "--sim-hours=NaN")]
    [InlineData("--max-connections takes a whole number of connections at once from 1 to 1000000, not \"0\"", "--max-connections", "0")]
    [InlineData("--connections-per-address takes a whole number of connections at once from one address (0: no cap) from 0 to 1000000, not \"-1\"", "--connections-per-address=-1")]
    [InlineData("--idle-seconds takes a whole number of seconds from 1 to 3600, not \"1.5\"", "--idle-seconds", "1.5")]
    [InlineData("--header-seconds takes a whole number of seconds from 1 to 3600, not \"99999999999999999999...\"", "--header-seconds", "999999999999999999999999")]
    [InlineData("--player-requests takes a whole number of requests from 1 to 100000000, not \"lots\"", "--player-requests", "lots")]
    [InlineData("--address-requests takes a whole number of requests from 1 to 100000000, not \" 5\"", "--address-requests", " 5")]
    [InlineData("--rate-window takes a whole number of seconds from 1 to 3600, not \"3601\"", "--rate-window", "3601")]
    public void ABadOptionIsRefusedWithOneLineAndExit64BeforeAnythingIsCreated(string line, params string[] args)
    {
        var (exit, stdout, stderr) = Run(args);

        Assert.Equal(64, exit);
        Assert.Equal("", stdout);
        var only = Assert.Single(stderr);
        Assert.StartsWith("Hobnail backend: " + line, only, StringComparison.Ordinal);
        Assert.False(File.Exists(DefaultDatabase), "a database was made in the default folder");
        Assert.False(Directory.Exists(Path.Combine(home.path, "d")));
    }

    [Fact]
    public void ADataFolderThatIsAFileEndsWithOneLineAndExit1()
    {
        string file = Path.Combine(home.path, "not a folder");
        File.WriteAllText(file, "x");

        var (exit, _, stderr) = Run("--data-dir", file, "--urls", "http://127.0.0.1:0", "--simulate", "off");

        Assert.Equal(1, exit);
        var only = Assert.Single(stderr);
        Assert.StartsWith("Hobnail backend: ", only, StringComparison.Ordinal);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void APortAlreadyTakenEndsWithALineAndExit1()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var (exit, _, stderr) = Run("--data-dir", Path.Combine(home.path, "d"), "--urls", "http://127.0.0.1:" + port, "--simulate", "off");

        Assert.Equal(1, exit);
        Assert.StartsWith("Hobnail backend: ", stderr[^1], StringComparison.Ordinal);
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), stderr[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task DataDirPutsTheDatabaseInThatFolderAndServesFromIt(bool equalsForm)
    {
        string folder = Path.Combine(home.path, "my data");
        string[] args = equalsForm
            ? new[] { "--data-dir=" + folder, "--urls=http://127.0.0.1:0", "--simulate=off" }
            : new[] { "--data-dir", folder, "--urls", "http://127.0.0.1:0", "--simulate", "off" };
        using var p = Start(args);
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string? database = null, url = null;
            using var cancel = new CancellationTokenSource(Limit);
            while (url == null)
            {
                string? text;
                try
                {
                    text = await p.StandardOutput.ReadLineAsync(cancel.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                if (text == null)
                    break;
                if (text.StartsWith("Database: ", StringComparison.Ordinal))
                    database = text["Database: ".Length..];
                var listening = Regex.Match(text, @"Now listening on: (http://127\.0\.0\.1:\d+)");
                if (listening.Success)
                    url = listening.Groups[1].Value;
            }
            Assert.True(url != null, "the backend did not start listening: " + (p.HasExited ? await stderr : "still starting"));
            Assert.Equal(Path.Combine(folder, "backend.db"), database);
            Assert.True(File.Exists(Path.Combine(folder, "backend.db")));
            Assert.False(File.Exists(DefaultDatabase));

            using var client = new HttpClient();
            string plan = await client.GetStringAsync(url + "/ads.php?app_id=and.hobnail&user_id=U-1&var=11.0.2");
            Assert.Contains("\"ad_id\":\"sponsor-unity\"", plan);
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }
}
