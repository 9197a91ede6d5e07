using System.ComponentModel;
using System.Diagnostics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Linux desktop notifications through notify-send. The title and text come from the remote
/// settings, so they only ever travel as separate arguments of a process started without a shell,
/// after "--" so a title that starts with a dash is not read as an option.
/// </summary>
public sealed class NotifySendNotifier : ISystemNotifier
{
    public const string ProgramName = "notify-send";
    public const string AppName = "Hobnail";

    // Generous for any real message; keeps a hostile document from handing over megabytes.
    public const int MaxTitleLength = 200;
    public const int MaxTextLength = 1000;

    private readonly string program;

    public NotifySendNotifier(string program)
    {
        this.program = program;
    }

    /// <summary>The notifier of this machine, as the desktop host picks it: notify-send when it is on
    /// the PATH of a Linux desktop, otherwise none.</summary>
    public static ISystemNotifier? ForThisMachine()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? found = FindOnPath(ProgramName, Environment.GetEnvironmentVariable("PATH"));
        return found != null ? new NotifySendNotifier(found) : null;
    }

    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder))
                continue;
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    public ProcessStartInfo StartInfo(string title, string text)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        var args = info.ArgumentList;
        args.Add("--app-name=" + AppName);
        args.Add("--urgency=normal");
        if (!LocalNotification.sound)
            args.Add("--hint=boolean:suppress-sound:true");
        args.Add("--");
        args.Add(Clip(title, MaxTitleLength));
        args.Add(Clip(text, MaxTextLength));
        return info;
    }

    public void Show(string title, string text)
    {
        try
        {
            // Not waited for: the notifier returns at once and the runtime reaps it.
            using var process = Process.Start(StartInfo(title, text));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            // No notifier after all: the notification is simply not shown.
        }
    }

    private static string Clip(string text, int max)
    {
        if (text.Length <= max)
            return text;
        // Never cut a character in half.
        if (char.IsHighSurrogate(text[max - 1]))
            max--;
        return text.Substring(0, max);
    }
}
