using System.Diagnostics;
using System.Runtime.InteropServices;
using Hobnail.Engine;

namespace Hobnail.Desktop;

public static class Program
{
    /// <summary>
    /// These values are also listed in Options.Usage, so change both together.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitScreenshot = 3;
    public const int ExitSaveRefused = 4;
    public const int ExitUsage = 64;

    private static FileLog? errorLog;
    private static string? errorLogPath;

    public static int Main(string[] args)
    {
        long startTick = ProcessStartTick();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Fail(e.ExceptionObject as Exception);
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            errorLog?.Error("unobserved task exception: " + e.Exception);
            e.SetObserved();
        };

        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Hobnail: " + error);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return ExitOk;
        }
        if (options.ExportSave != null || options.ImportSave != null)
        {
            return TransferSave(options);
        }
        // Without a display the native window call ends the process outright.
        if (!HasDisplay())
        {
            Console.Error.WriteLine("Hobnail needs a display (set DISPLAY or WAYLAND_DISPLAY, or run it under xvfb-run).");
            return ExitNoDisplay;
        }

        if (OpenStorage(options) is not { } storage)
        {
            return ExitError;
        }
        var log = new FileLog(storage);
        errorLog = log;
        GameEntry.Prepare(storage.DataPath, log);
        FontSet.Prepare();
        errorLogPath = storage.PathOf(FileLog.ErrorFileName);

        // Stopping from the terminal ends like closing the window, so the game can save.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            WindowHost.RequestClose();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            WindowHost.RequestClose();
        });

        try
        {
            return new WindowHost(options, storage, log).Run(startTick);
        }
        catch (Exception e)
        {
            return Fail(e);
        }
    }

    /// <summary>The data folder the options name (or the default), or null after one line on why it cannot be used.</summary>
    private static FolderStorage? OpenStorage(Options options)
    {
        try
        {
            // Only the exception types listed in the filter below become a one-line reason; others
            // go on to the unhandled-exception handler.
            return new FolderStorage(options.DataDir ?? FolderStorage.DefaultPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Hobnail cannot use its data folder: " + e.Message);
            return null;
        }
    }

    /// <summary>Export or import without a window: one line on what was done, or why not. Only an import
    /// that is taken changes the data folder (and writes its log lines there); a refusal and an export
    /// leave it as it was, not even created.</summary>
    private static int TransferSave(Options options)
    {
        string folder;
        try
        {
            folder = Path.GetFullPath(options.DataDir ?? FolderStorage.DefaultPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Hobnail cannot use its data folder: " + e.Message);
            return ExitError;
        }
        if (options.ExportSave is { } exportPath)
        {
            if (!SaveTransfer.ExportFromFolder(folder, exportPath, _ => { }, out var message))
            {
                Console.Error.WriteLine("Hobnail: the save was not exported: " + message + ".");
                return ExitSaveRefused;
            }
            Console.WriteLine("Exported the save to " + Path.GetFullPath(exportPath) + " (" + message + ").");
            return ExitOk;
        }
        string importPath = options.ImportSave!;
        var lines = new List<string>();
        if (!SaveTransfer.ImportIntoFolder(folder, importPath, DateTime.Now, lines.Add, out var result))
        {
            Console.Error.WriteLine("Hobnail: " + importPath + " was not imported: " + result + "; nothing was changed.");
            return ExitSaveRefused;
        }
        if (lines.Count > 0 && OpenStorage(options) is { } storage)
        {
            var log = new FileLog(storage);
            foreach (var line in lines)
                log.Error(line);
        }
        Console.WriteLine("Imported " + Path.GetFullPath(importPath) + " (" + result + "); the state it replaced is kept in "
            + Path.Combine(folder, SaveSnapshots.FolderName) + ".");
        return ExitOk;
    }

    /// <summary>Logs the error in full and tells the player one line, never a stack trace.</summary>
    private static int Fail(Exception? e)
    {
        // Writing the log can itself fail, for example on a full disk, and that must not hide the
        // line for the player.
        try
        {
            errorLog?.Error("unexpected error: " + e);
        }
        catch (Exception)
        {
            // Nothing more can be done; the one-line message below still goes out.
        }
        Console.Error.WriteLine("Hobnail stopped after an unexpected error" + (errorLogPath != null ? "; details are in " + errorLogPath : "") + ".");
        Console.Error.Flush();
        // From the unhandled-exception handler this keeps the runtime from printing the trace.
        Environment.Exit(ExitError);
        // Not reached, since Environment.Exit does not return; the compiler still needs a value
        // here.
        return ExitError;
    }

    public static bool HasDisplay()
    {
        // Only Linux and FreeBSD are checked; elsewhere the answer is true. Either variable is
        // enough, and an empty one counts as unset.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Environment.TickCount64 at the moment the process started.</summary>
    private static long ProcessStartTick()
    {
        long now = Environment.TickCount64;
        try
        {
            using var self = Process.GetCurrentProcess();
            // Moves the start time onto the tick scale by subtracting the process's age: at tick
            // 500,000 with a process 250 ms old the result is 499,750.
            return now - (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Where the start time cannot be read, this call counts as the start, so times
            // measured from it leave out the runtime's own startup.
            return now;
        }
    }
}
