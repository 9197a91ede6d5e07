using System.Diagnostics;

namespace Hobnail.Backend;

/// <summary>
/// Where the balance simulator is and how to start it. The backend's build puts the simulator's
/// build beside it (a build-only project reference), so <c>Hobnail.Sim.dll</c> next to the backend is
/// the default; the "sim" setting names another build (the dll, or a folder holding it). It runs as a
/// child process, never loaded: the game scene it plays keeps its state in statics.
/// </summary>
public sealed class SimulatorProgram
{
    public const string FileName = "Hobnail.Sim.dll";

    private SimulatorProgram(string path) => Path = path;

    /// <summary>The simulator's dll.</summary>
    public string Path { get; }

    /// <summary>The simulator, or null with the places looked at in <paramref name="problem"/>.</summary>
    public static SimulatorProgram? Find(string? configured, out string problem)
    {
        problem = "";
        string candidate;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            string full = System.IO.Path.GetFullPath(configured);
            candidate = Directory.Exists(full) ? System.IO.Path.Combine(full, FileName) : full;
        }
        else
        {
            candidate = System.IO.Path.Combine(AppContext.BaseDirectory, FileName);
        }
        if (File.Exists(candidate))
            return new SimulatorProgram(candidate);
        problem = "the simulator is not at " + candidate + " (build the backend, which builds it alongside, or name it with --sim PATH)";
        return null;
    }

    /// <summary>A start of the simulator with these arguments, each passed as one argument as it stands
    /// (no shell, no quoting); its output is read by the caller.</summary>
    public ProcessStartInfo Start(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // Kept open and never written: its end is how the child learns this process is gone.
            RedirectStandardInput = true,
            CreateNoWindow = true,
            WorkingDirectory = System.IO.Path.GetDirectoryName(Path)!,
        };
        start.ArgumentList.Add(Path);
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The dotnet host: this process when it is one, else the one of the runtime this process runs on.</summary>
    private static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? self = Environment.ProcessPath;
        if (self != null && string.Equals(System.IO.Path.GetFileName(self), exe, StringComparison.OrdinalIgnoreCase))
            return self;
        // .../dotnet/shared/Microsoft.NETCore.App/<version>/System.Private.CoreLib.dll
        string? runtime = System.IO.Path.GetDirectoryName(typeof(object).Assembly.Location);
        string? root = runtime == null ? null : System.IO.Path.GetFullPath(System.IO.Path.Combine(runtime, "..", "..", ".."));
        if (root != null && File.Exists(System.IO.Path.Combine(root, exe)))
            return System.IO.Path.Combine(root, exe);
        return exe;
    }
}
