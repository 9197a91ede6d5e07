using System.Diagnostics;
using Hobnail.Engine;

namespace Hobnail.Desktop;

/// <summary>
/// The application as the window sees it. The frame loop applies
/// <see cref="RecordingApplication.TargetFrameRate"/> and ends on
/// <see cref="RecordingApplication.QuitRequested"/>; addresses open in the system's handler.
/// </summary>
public sealed class DesktopApplication : RecordingApplication
{
    private readonly ILog log;

    public DesktopApplication(ILog log)
    {
        this.log = log;
        TargetFrameRate = 60;
    }

    /// <summary>Only https pages go to the system opener, and never through a shell.</summary>
    public static bool IsOpenable(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && uri.Scheme == Uri.UriSchemeHttps;

    public override bool OpenUrl(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            log.Debug("open url refused: " + url);
            return false;
        }
        base.OpenUrl(url);
        var info = Opener(uri!.AbsoluteUri);
        if (info == null)
        {
            return false;
        }
        try
        {
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error("open url failed: " + e.Message);
            return false;
        }
    }

    private static ProcessStartInfo? Opener(string address)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            // rundll32 opens the default handler without a command interpreter.
            info = new ProcessStartInfo("rundll32");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("open");
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            info = new ProcessStartInfo("xdg-open");
        }
        else
        {
            return null;
        }
        info.ArgumentList.Add(address);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }
}
