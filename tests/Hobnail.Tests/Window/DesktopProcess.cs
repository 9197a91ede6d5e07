using System.Diagnostics;

namespace Hobnail.Tests.Window;

/// <summary>Starts the built window program as a separate process, under Xvfb when no display is set.</summary>
public static class DesktopProcess
{
    // Only a guard against a hung window; runs take a few seconds.
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        // xvfb-run sometimes reports its own clean-up; that is not the program speaking.
        public string[] OutputLines => (Stdout + "\n" + Stderr)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith("xvfb-run:", StringComparison.Ordinal))
            .ToArray();

        /// <summary>
        /// Prints everything unfiltered, xvfb-run's own lines included, so a failed assertion can
        /// show the whole run.
        /// </summary>
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    /// <summary>
    /// A variable that is set but empty counts as no display, the same as a missing one.
    /// </summary>
    public static bool HasDisplay(IDictionary<string, string?> env) =>
        !string.IsNullOrEmpty(env.TryGetValue("DISPLAY", out var d) ? d : null)
        || !string.IsNullOrEmpty(env.TryGetValue("WAYLAND_DISPLAY", out var w) ? w : null);

    /// <summary>Runs the program with a window (a virtual screen when there is no display).</summary>
    public static Result RunWindowed(params string[] args) => Run(args, useXvfbIfNeeded: true, withoutDisplay: false);

    /// <summary>Runs the program with a window; a run past <paramref name="limit"/> is killed and fails as a hang.</summary>
    public static Result RunWindowedWithin(TimeSpan limit, params string[] args) =>
        Run(args, useXvfbIfNeeded: true, withoutDisplay: false, limit: limit);

    /// <summary>Runs the program with a window, with the named environment variables removed.</summary>
    public static Result RunWindowedWithout(string[] unset, params string[] args) =>
        Run(args, useXvfbIfNeeded: true, withoutDisplay: false, unset);

    /// <summary>Runs the program with a window under another program (a tracer): <paramref name="wrapper"/>
    /// is its command line, followed by the program's.</summary>
    public static Result RunWindowedUnder(string[] wrapper, params string[] args) =>
        Run(args, useXvfbIfNeeded: true, withoutDisplay: false, wrapper: wrapper);

    /// <summary>Runs the program directly, never under Xvfb, optionally with the display variables removed.</summary>
    public static Result RunPlain(bool withoutDisplay, params string[] args) => Run(args, useXvfbIfNeeded: false, withoutDisplay);

    private static Result Run(string[] args, bool useXvfbIfNeeded, bool withoutDisplay, string[]? unset = null, string[]? wrapper = null, TimeSpan? limit = null)
    {
        var hangLimit = limit ?? HangLimit;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var name in unset ?? Array.Empty<string>())
        {
            info.Environment.Remove(name);
        }
        if (withoutDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (useXvfbIfNeeded && OperatingSystem.IsLinux() && !HasDisplay(info.Environment))
        {
            info.FileName = "xvfb-run";
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x1024x24");
            foreach (var w in wrapper ?? Array.Empty<string>())
            {
                info.ArgumentList.Add(w);
            }
            info.ArgumentList.Add(dotnet);
        }
        else if (wrapper is { Length: > 0 })
        {
            info.FileName = wrapper[0];
            foreach (var w in wrapper.Skip(1))
            {
                info.ArgumentList.Add(w);
            }
            info.ArgumentList.Add(dotnet);
        }
        else
        {
            info.FileName = dotnet;
        }
        info.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(hangLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the window program did not end within {hangLimit.TotalSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Hobnail.Desktop.dll built with the same configuration as these tests.</summary>
    public static string ProgramPath()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // A copy beside the test assembly wins over the source tree's bin folder.
        var next = Path.Combine(baseDir.FullName, "Hobnail.Desktop.dll");
        if (File.Exists(next))
        {
            return next;
        }
        // tests/Hobnail.Tests/bin/<Configuration>/<framework>/
        string framework = baseDir.Name;
        // For a base directory ending in bin/Release/<framework>, the name gives the framework and
        // the parent gives Release.
        string configuration = baseDir.Parent?.Name ?? "Debug";
        var root = RepoRoot(baseDir) ?? throw new FileNotFoundException("cannot find the repository root above " + baseDir.FullName);
        var bin = Path.Combine(root, "src", "Hobnail.Desktop", "bin");
        var same = Path.Combine(bin, configuration, framework, "Hobnail.Desktop.dll");
        if (File.Exists(same))
        {
            return same;
        }
        // With no build for this configuration and framework, the most recently written one of any
        // kind is taken.
        var any = Directory.Exists(bin)
            ? Directory.EnumerateFiles(bin, "Hobnail.Desktop.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        return any ?? throw new FileNotFoundException("Hobnail.Desktop.dll is not built; build tests/Hobnail.Tests (it builds the program too)");
    }

    /// <summary>
    /// Climbs from the given directory, itself included, to the first that holds
    /// src/Hobnail.Desktop; null once the file system's root is passed.
    /// </summary>
    private static string? RepoRoot(DirectoryInfo from)
    {
        for (var d = from; d != null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "src", "Hobnail.Desktop")))
            {
                return d.FullName;
            }
        }
        return null;
    }
}
