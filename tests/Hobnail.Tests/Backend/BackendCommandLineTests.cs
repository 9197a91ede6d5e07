/*
 * Runs the built backend as a child process and judges it from outside: exit code, output streams,
 * HTTP answers and rows in its database. StartWith launches the child and ends its standard input;
 * Run and RunWith wait for a child that should end by itself and return its code and output. Tests
 * of a running server instead read standard output until the listening line gives the address,
 * talk to it over HTTP, and stop the process in a finally block. xUnit builds a new instance for
 * each test case, so each has its own home folder, which the child reaches through its
 * environment.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>The backend program started as <c>./run backend</c> starts it, as its own process, with the
/// user's data folder moved into a temporary home so a database put there by mistake is seen.</summary>
public sealed class BackendCommandLineTests : IDisposable
{
    /// <summary>
    /// Bounds each single wait, both for the child to end and for its listening line, so a hanging
    /// backend fails the test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// All paths the tests pass as full paths lie under this folder, and the child's home variables
    /// point into it.
    /// </summary>
    private readonly TempFolder home = new();

    public void Dispose() => home.Dispose();

    /// <summary>Where the backend would put its database without --db or --data-dir.</summary>
    private string DefaultDatabase => Path.Combine(home.path, "share", "Hobnail", "backend.db");

    private Process Start(params string[] args) => StartWith(null, args);

    /// <param name="input">What the standard input gives before it ends; null: nothing.</param>
    private Process StartWith(string? input, params string[] args)
    {
        // The dotnet command line sets this variable to the host it runs on, so the child uses the
        // same one. When it is unset, or names a file that is not there, dotnet is looked up on
        // the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var info = new ProcessStartInfo
        {
            FileName = string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // On Linux .NET takes the local application data folder from XDG_DATA_HOME, or from HOME
        // when that is unset. The "share" part must match DefaultDatabase, or the checks that no
        // database was made there would look in the wrong place and pass regardless.
        info.Environment["HOME"] = home.path;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home.path, "share");
        // A value inherited from the machine running the tests could otherwise choose the address
        // the backend listens on.
        info.Environment.Remove("ASPNETCORE_URLS");
        // The dll is the first argument to dotnet, and what follows goes to the backend.
        // ArgumentList keeps each entry one argument without shell quoting, so empty strings,
        // spaces and line breaks in the test cases arrive unchanged.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hobnail.Backend.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the backend did not start");
        if (input != null)
            p.StandardInput.Write(input);
        // Closing marks the end of input even when nothing was written, so a child that reads a
        // password sees the end of the stream rather than waiting for more.
        p.StandardInput.Close();
        return p;
    }

    private (int Exit, string Stdout, string[] Stderr) Run(params string[] args) => RunWith(null, args);

    /// <summary>
    /// Returns only after the child has ended; it is for commands expected to stop by themselves,
    /// as a server that keeps running is killed at the limit and fails the test.
    /// </summary>
    private (int Exit, string Stdout, string[] Stderr) RunWith(string? input, params string[] args)
    {
        using var p = StartWith(input, args);
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child filling a pipe would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            // The kill must come before stdout.Result is read, because that task completes only
            // when the stream ends.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail("the backend kept running with " + string.Join(" ", args) + ":\n" + stdout.Result);
        }
        p.WaitForExit();
        // Empty lines are dropped, so a test that expects a single error line is not upset by a
        // blank one.
        return (p.ExitCode, stdout.Result, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The first value is the expected start of the error line, the rest are the arguments. Some
    /// edges: an option followed by another option counts as having no value, a line break in the
    /// input is shown as '?' so the message stays on one line, the refused name has 33 characters
    /// against a limit of 32, and an overlong number is cut short with dots.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--frobnicate'", "--frobnicate", "yes")]
    [InlineData("unknown option '--DB'", "--DB", "x.db")]
    [InlineData("unknown option 'backend.db'", "backend.db")]
    [InlineData("unknown option '-d'", "-d", "x")]
    [InlineData("unknown option '--frob?nicate'", "--frob\nnicate")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--db needs a value", "--db", "--add-admin")]
    [InlineData("--data-dir needs a value that is not empty", "--data-dir", "")]
    [InlineData("--data-dir needs a value that is not empty", "--data-dir=")]
    [InlineData("--help takes no value", "--help=please")]
    [InlineData("unknown option '--new-token'", "--new-token")]
    [InlineData("--add-admin: a name has only the letters a-z and A-Z, digits, dots, dashes and underscores", "--add-admin", "r\u202eoot")]
    [InlineData("--add-admin: the name is longer than 32 characters", "--add-admin", "abcdefghijklmnopqrstuvwxyz0123456")]
    [InlineData("--add-admin is given twice", "--add-admin", "ann", "--add-admin", "bob")]
    [InlineData("--proxy takes an IP address or a network like 10.0.0.0/8, not 'proxy.example'", "--proxy", "proxy.example")]
    [InlineData("--proxy takes an IP address or a network like 10.0.0.0/8, not '10.0.0.0/99'", "--proxy", "10.0.0.1", "--proxy=10.0.0.0/99")]
    [InlineData("--urls is given twice", "--urls", "http://127.0.0.1:1", "--urls=http://127.0.0.1:2")]
    [InlineData("--db and --data-dir both name the database", "--data-dir", "d", "--db", "d/x.db")]
    [InlineData("--simulate takes on or off, not 'maybe'", "--simulate", "maybe")]
    [InlineData("--sim-hours takes game hours above 0 and at most 720, not \"-3\"", "--sim-hours", "-3")]
    [InlineData("--sim-hours takes game hours above 0 and at most 720, not \"NaN\"", "--sim-hours=NaN")]
    [InlineData("--keep-days takes whole days from 1 to 3650, not '0'", "--keep-days", "0")]
    [InlineData("--keep-days takes whole days from 1 to 3650, not '-1'", "--keep-days=-1")]
    [InlineData("--keep-days takes whole days from 1 to 3650, not '30d'", "--keep-days", "30d")]
    [InlineData("--keep-days takes whole days from 1 to 3650, not '3651'", "--keep-days", "3651")]
    [InlineData("--keep-days takes whole days from 1 to 3650, not '1?0'", "--keep-days", "1\n0")]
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

        // 64 marks a command line that was refused; the tests below expect 1 when the options are
        // valid but the work itself fails.
        Assert.Equal(64, exit);
        Assert.Equal("", stdout);
        // Exactly one line may appear, but only its start is compared, so the message may go on
        // after the expected text.
        var only = Assert.Single(stderr);
        Assert.StartsWith("Hobnail backend: " + line, only, StringComparison.Ordinal);
        Assert.False(File.Exists(DefaultDatabase), "a database was made in the default folder");
        Assert.False(Directory.Exists(Path.Combine(home.path, "d")));
    }

    [Fact]
    public void ADataFolderThatIsAFileEndsWithOneLineAndExit1()
    {
        // The options themselves are valid, and the failure comes only when the backend tries to
        // use this path as a folder, hence exit code 1 and not 64.
        string file = Path.Combine(home.path, "not a folder");
        File.WriteAllText(file, "x");

        var (exit, _, stderr) = Run("--data-dir", file, "--urls", "http://127.0.0.1:0", "--simulate", "off");

        Assert.Equal(1, exit);
        var only = Assert.Single(stderr);
        Assert.StartsWith("Hobnail backend: ", only, StringComparison.Ordinal);
        // The file in the way must be left as it was, neither replaced nor emptied.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void APortAlreadyTakenEndsWithALineAndExit1()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the method ends,
        // so the port is certain to be taken when the child tries to bind it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var (exit, _, stderr) = Run("--data-dir", Path.Combine(home.path, "d"), "--urls", "http://127.0.0.1:" + port, "--simulate", "off");

        Assert.Equal(1, exit);
        // Only the last error line is checked, which lets other log lines come before it.
        Assert.StartsWith("Hobnail backend: ", stderr[^1], StringComparison.Ordinal);
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), stderr[^1]);
    }

    /// <summary>
    /// Both spellings, "--name value" and "--name=value", must lead to the same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task DataDirPutsTheDatabaseInThatFolderAndServesFromIt(bool equalsForm)
    {
        // The space in the name shows that the path is taken whole.
        string folder = Path.Combine(home.path, "my data");
        string[] args = equalsForm
            ? new[] { "--data-dir=" + folder, "--urls=http://127.0.0.1:0", "--simulate=off" }
            : new[] { "--data-dir", folder, "--urls", "http://127.0.0.1:0", "--simulate", "off" };
        using var p = Start(args);
        // Reading starts at once so that the child cannot block on a full error pipe; the text is
        // also used in the failure message below.
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string? database = null, url = null;
            using var cancel = new CancellationTokenSource(Limit);
            // Ends on the listening line, on the end of the output or on the time limit. Since
            // nothing after the listening line is read, the database line has to be printed before
            // it, or database stays null and the comparison below fails.
            while (url == null)
            {
                string? text;
                try
                {
                    text = await p.StandardOutput.ReadLineAsync(cancel.Token);
                }
                catch (OperationCanceledException)
                {
                    // Leaving the loop, rather than letting the exception through, lets the
                    // assertion below report what happened.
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
            // The error text is awaited only if the process has ended, because while it runs that
            // stream stays open and the await would not finish.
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
            // A failed assertion also comes through here; without the kill the server would
            // outlive the test.
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    [Fact]
    public async Task AStopSignalEndsTheProcessWithEveryAnsweredPingWritten()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        // The allowance of 1000 requests per address leaves room for all 300 pings, so the rate
        // limit refuses none of them.
        string db = Path.Combine(home.path, "stop", "backend.db");
        // 300 at once from this one address: more than one address may hold open.
        using var p = Start("--db", db, "--urls", "http://127.0.0.1:0", "--simulate", "off", "--keep-days", "7", "--connections-per-address", "0", "--address-requests", "1000");
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string? url = null;
            using (var cancel = new CancellationTokenSource(Limit))
            {
                // The pattern ends the loop when the output ends. Unlike in the test above,
                // reaching the time limit here throws out of the loop.
                while (url == null && await p.StandardOutput.ReadLineAsync(cancel.Token) is { } text)
                {
                    var listening = Regex.Match(text, @"Now listening on: (http://127\.0\.0\.1:\d+)");
                    if (listening.Success)
                        url = listening.Groups[1].Value;
                }
            }
            Assert.True(url != null, "the backend did not start listening: " + (p.HasExited ? await stderr : "still starting"));
            // Keeps emptying the output during the requests and the shutdown, so that logging
            // cannot block the backend.
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var client = new HttpClient();
            // All answers are awaited before the signal is sent, so each ping has been
            // acknowledged by then, whether or not it is already in the database.
            var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(async i =>
            {
                using var r = await client.GetAsync(url + "/stats.php?app=and.hobnail&user_id=U-" + i + "&ver=11.0.2&duration=60&level=0&rated=False");
                return r.StatusCode;
            }));
            Assert.All(answers, a => Assert.Equal(System.Net.HttpStatusCode.OK, a));

            // SIGTERM asks for an orderly stop, during which the backend can still write.
            // Process.Kill would end it at once and leave no such chance.
            using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                kill.WaitForExit();

            Assert.True(p.WaitForExit(Limit), "the backend did not stop");
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            // Counted after the process has ended, so only rows that reached the database file
            // count. A ping answered but still held in memory at the signal must have been written
            // during the stop.
            Assert.Equal(new[] { "300" }, Db.Rows(db, "SELECT COUNT(*) FROM pings"));
            await stdout;
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>
    /// Must have at least 12 characters, or the backend refuses it and the tests that need an
    /// account fail.
    /// </summary>
    private const string AdminPassword = "a password of the admin";

    /// <summary>
    /// Shared by the runs within one test, so a server started here finds the account an earlier
    /// run made.
    /// </summary>
    private string DataDir => Path.Combine(home.path, "d");

    [Fact]
    public void AddAdminTakesThePasswordFromTheStandardInputShowsItNowhereAndRefusesTheSameNameTwice()
    {
        // The line break only ends the password: the check against the stored hash below succeeds
        // without it.
        var (exit, stdout, stderr) = RunWith(AdminPassword + "\n", "--data-dir", DataDir, "--add-admin", "ann");

        Assert.Equal(0, exit);
        Assert.Contains("Admin account ann made; sign in with it on the dashboard.", stdout);
        Assert.Empty(stderr);
        Assert.DoesNotContain(AdminPassword, stdout);
        string db = Path.Combine(DataDir, "backend.db");
        // The columns come back joined with '|', so the hash is the fourth piece after the split.
        var row = Assert.Single(Db.Rows(db, "SELECT name, role, disabled, password_hash FROM accounts;"));
        Assert.StartsWith("ann|admin|0|", row, StringComparison.Ordinal);
        Assert.True(Hobnail.Backend.Accounts.Verify(row.Split('|')[3], AdminPassword));
        Assert.Equal(new[] { "(command line)|added the account ann||admin" }, Db.Rows(db, "SELECT account, what, version_before, version_after FROM audit_log;"));

        // "ANN" is refused as well, so names that differ only in case count as the same, while the
        // message repeats the name as typed.
        foreach (var name in new[] { "ann", "ANN" })
        {
            var (again, _, refused) = RunWith("another password here\n", "--data-dir", DataDir, "--add-admin", name);
            Assert.Equal(1, again);
            Assert.Equal("Hobnail backend: an account named " + name + " exists already; nothing changed", Assert.Single(refused));
        }
        Assert.Single(Db.Rows(db, "SELECT name FROM accounts;"));
    }

    /// <summary>
    /// Empty input holds no line and counts as no password; a lone line break is an empty line, so
    /// it counts as a password of length 0 and is too short.
    /// </summary>
    [Theory]
    [InlineData("short\n", "Hobnail backend: the password is shorter than 12 characters; nothing changed")]
    [InlineData("", "Hobnail backend: no password on the standard input; nothing changed")]
    [InlineData("\n", "Hobnail backend: the password is shorter than 12 characters; nothing changed")]
    public void AddAdminWithABadPasswordMakesNoAccount(string input, string line)
    {
        var (exit, stdout, stderr) = RunWith(input, "--data-dir", DataDir, "--add-admin", "ann");

        Assert.Equal(1, exit);
        Assert.Equal(line, Assert.Single(stderr));
        Assert.DoesNotContain("made", stdout);
        Assert.Empty(Db.Rows(Path.Combine(DataDir, "backend.db"), "SELECT name FROM accounts;"));
    }

    /// <summary>Starts the server and reads its output until it listens: the process, its address and the lines so far.</summary>
    private async Task<(Process Process, string Url, List<string> Lines)> Listening(params string[] args)
    {
        // The caller owns the returned process and has to kill, await and dispose it.
        var p = Start(args);
        var lines = new List<string>();
        using var cancel = new CancellationTokenSource(Limit);
        while (true)
        {
            string? text = await p.StandardOutput.ReadLineAsync(cancel.Token);
            if (text == null)
                Assert.Fail("the backend ended before it listened: " + string.Join("\n", lines) + await p.StandardError.ReadToEndAsync());
            // The listening line is kept too. Later output is left unread in the process's stream,
            // where the caller can still fetch it.
            lines.Add(text);
            var listening = Regex.Match(text, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (listening.Success)
                return (p, listening.Groups[1].Value, lines);
        }
    }

    [Fact]
    public async Task AServerWithoutAccountsSaysHowToMakeTheFirstAdmin()
    {
        var (p, _, lines) = await Listening("--data-dir", DataDir, "--urls", "http://127.0.0.1:0", "--simulate", "off");
        try
        {
            // The hint has to be printed before the listening line, because the collected lines
            // stop there.
            Assert.Contains("No account yet: make the first admin with ./run backend --add-admin NAME (it reads the password from the standard input).", lines);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
    }

    [Fact]
    public async Task AFloodOfWrongPasswordsIsTurnedAwayUncheckedAndLeavesAtMostTheLockoutLines()
    {
        // The account is made by a separate run that has ended before the server opens the same
        // folder.
        Assert.Equal(0, RunWith(AdminPassword + "\n", "--data-dir", DataDir, "--add-admin", "ann").Exit);
        var (p, url, _) = await Listening("--data-dir", DataDir, "--urls", "http://127.0.0.1:0", "--simulate", "off");
        var statuses = new List<int>();
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri(url) };
            var started = Stopwatch.StartNew();
            // Five rounds of 200 simultaneous tries give 1,000 answers; a round starts only when
            // the one before is fully answered.
            for (int round = 0; round < 5; round++)
            {
                var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
                {
                    using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "ann", ["password"] = "guess number " + i });
                    using var response = await client.PostAsync("/login", content);
                    return (int)response.StatusCode;
                }));
                statuses.AddRange(answers);
            }
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(60), "1,000 refusals took " + started.Elapsed);

            // The right password is refused too while the address waits.
            using var right = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "ann", ["password"] = AdminPassword });
            Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, (await client.PostAsync("/login", right)).StatusCode);
        }
        finally
        {
            // Ending the process also ends its streams, so the reads below return. Dispose waits
            // until after them because it would close the streams.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        string rest = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        p.Dispose();

        // Ten at most get a password checked (the rate limiter's bucket); every other is 429 at once.
        // The first three always are; the rest of the bucket's ten when they came in before those failed.
        int checkedOnes = statuses.Count(s => s == 401);
        Assert.InRange(checkedOnes, 3, 10);
        // Each of the 1,000 answers must be 401 or 429. With 7 passwords checked, 993 tries must
        // be 429 and no lockout line may appear; with 10 checked, 990 are 429 and both lines must.
        // The try with the right password is not in this list.
        Assert.Equal(1000 - checkedOnes, statuses.Count(s => s == 429));
        // One line per lockout: the name's and the address's when ten failures were checked; else none.
        var lines = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToList();
        // The sequences are compared in order, so the name's line must come before the address's.
        Assert.Equal(checkedOnes < 10 ? Array.Empty<string>() : new[]
        {
            "Sign-in locked for 15 minutes for the account name 'ann' after 10 failed tries",
            "Sign-in locked for 15 minutes for the address '127.0.0.1' after 10 failed tries",
        }, lines.Where(l => l.Contains("Sign-in", StringComparison.Ordinal)));
        // Counts log lines by their level prefix, so a warning written for each refused try would
        // fail here even if it did not mention signing in.
        Assert.Equal(checkedOnes < 10 ? 0 : 2, lines.Count(l => l.StartsWith("warn:", StringComparison.Ordinal) || l.StartsWith("fail:", StringComparison.Ordinal)));
        Assert.DoesNotContain("guess number", rest);
    }
}
