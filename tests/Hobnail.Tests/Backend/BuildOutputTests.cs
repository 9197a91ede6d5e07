/*
 * Checks build folders on disk rather than code in this process. One test starts the simulator
 * from the backend's output folder and reads its help text, the other lists the file names in the
 * window game's folder. The programs must be built beforehand; BuiltFolder asserts that for the
 * path it works out.
 */
using System.Diagnostics;
using Hobnail.Tests.Window;

namespace Hobnail.Tests.Backend;

/// <summary>What the builds put where: the simulator beside the backend, which runs it as a child
/// process, and neither it nor the test host's transport in the window game.</summary>
public sealed class BuildOutputTests
{
    /// <summary>src/PROJECT/bin/CONFIGURATION/FRAMEWORK, built with these tests (tests/Hobnail.Tests/bin/CONFIGURATION/FRAMEWORK).</summary>
    private static string BuiltFolder(string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Five steps up pass the configuration, bin, Hobnail.Tests and tests folders to reach the
        // root. From /r/tests/Hobnail.Tests/bin/Debug/net the root is /r, and Hobnail.Backend
        // gives /r/src/Hobnail.Backend/bin/Debug/net.
        string root = Path.GetFullPath(Path.Combine(here.FullName, "..", "..", "..", "..", ".."));
        string folder = Path.Combine(root, "src", project, "bin", here.Parent!.Name, here.Name);
        Assert.True(Directory.Exists(folder), folder + " is not built; build tests/Hobnail.Tests (it builds the programs too)");
        return folder;
    }

    [Fact]
    public void TheBackendHasTheSimulatorBesideItReadyToRun()
    {
        string backend = BuiltFolder("Hobnail.Backend");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = backend,
        };
        start.ArgumentList.Add(Path.Combine(backend, "Hobnail.Sim.dll"));
        start.ArgumentList.Add("--help");

        using var sim = Process.Start(start)!;
        string output = sim.StandardOutput.ReadToEnd();
        string errors = sim.StandardError.ReadToEnd();
        // ExitCode can be read only once the process has ended, so this wait comes before it.
        Assert.True(sim.WaitForExit(20_000), "the simulator kept running");

        Assert.True(sim.ExitCode == 0, "exit " + sim.ExitCode + ": " + errors);
        Assert.Contains("--strategy", output);
    }

    [Fact]
    public void TheWindowGameShipsNeitherTheSimulatorNorTheTestHost()
    {
        string game = Path.GetDirectoryName(DesktopProcess.ProgramPath())!;

        var shipped = Directory.GetFiles(game).Select(Path.GetFileName).ToList();

        // Finding this file shows that the right folder was listed; an empty or wrong one would
        // pass the absence check below.
        Assert.Contains("Hobnail.Backend.dll", shipped);
        Assert.DoesNotContain(shipped, f => f!.StartsWith("Hobnail.Sim", StringComparison.Ordinal) || f == "Microsoft.AspNetCore.TestHost.dll");
    }
}
