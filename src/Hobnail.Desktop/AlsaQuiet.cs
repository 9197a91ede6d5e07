using System.Runtime.InteropServices;

namespace Hobnail.Desktop;

/// <summary>
/// Opening the audio device on a Linux machine without a sound card makes ALSA print pages
/// of errors to the terminal. The game reports the outcome itself in debug.log, so ALSA's own
/// messages are dropped. Where ALSA is not installed there is nothing to quiet.
/// </summary>
public static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // The handler is variadic in C; the fixed arguments are all it could read, and it reads none.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
