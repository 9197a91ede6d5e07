namespace Hobnail.Engine;

/// <summary>
/// An exclusive lock on a file (flock on Linux, a share mode on Windows) that the system lets go of
/// when its process ends, however it ends: for "one process at a time" between programs.
/// </summary>
public static class ProcessLock
{
    /// <summary>The held lock, or null: <paramref name="busy"/> when another process holds it, else
    /// the reason the file could not be locked.</summary>
    public static FileStream? TryTake(string path, out bool busy, out string problem)
    {
        busy = false;
        problem = "";
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeld(e))
        {
            busy = true;
            problem = "another process holds " + path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "cannot lock " + path + ": " + e.Message;
        }
        return null;
    }

    // The runtime reports a lock held elsewhere as a plain IOException with the system's code for it.
    private static bool IsHeld(IOException e) =>
        e.GetType() == typeof(IOException)
        && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35);
}
