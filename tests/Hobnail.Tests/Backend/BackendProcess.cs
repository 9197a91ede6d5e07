using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hobnail.Tests.Backend;

/// <summary>The built backend as its own process on a free loopback port, as <c>./run backend</c> starts
/// it, with its home moved into a temporary folder. Killed and its folder deleted when disposed.</summary>
internal sealed partial class BackendProcess : IDisposable
{
    private readonly Process process;
    private readonly Hobnail.Tests.Core.TempFolder home = new();
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> output = new();

    public BackendProcess(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo
        {
            FileName = string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["HOME"] = home.path;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home.path, "share");
        info.Environment.Remove("ASPNETCORE_URLS");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hobnail.Backend.dll"));
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--simulate", "off" }.Concat(args))
            info.ArgumentList.Add(a);
        process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the backend stopped: " + Output));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything it printed so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return string.Join("\n", output);
        }
    }

    /// <summary>The designer token it printed on its start, if it made one.</summary>
    public string? Token => TokenLine().Match(Output) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>Its address once it listens.</summary>
    public async Task<HttpClient> Client(TimeSpan within)
    {
        string url = await listening.Task.WaitAsync(within);
        return new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
    }

    private void Read(string? line)
    {
        if (line == null)
            return;
        lock (output)
            output.Add(line);
        if (ListeningLine().Match(line) is { Success: true } m)
            listening.TrySetResult(m.Groups[1].Value + "/");
    }

    public void Dispose()
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        home.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex(@"Designer token \(shown only now; keep it\): ([0-9a-f]+)")]
    private static partial Regex TokenLine();
}
