namespace Hobnail.Sim;

/// <summary>
/// Ends a backend's simulator as soon as the backend is gone. The backend keeps the other end of this
/// process's standard input open and never writes to it; the system closes that end when the backend
/// ends, kill -9 included, and the read here sees the end of the file. A parent that died before the
/// watch began is seen the same way, so there is no window to check for. (The parent-death signal of
/// prctl is no help: it follows the thread that started the child, and the backend starts it from a
/// pool thread that may retire while the run goes on.)
/// </summary>
public static class ParentWatch
{
    /// <summary>Starts watching on a thread of its own; when the input ends, <paramref name="gone"/> runs.</summary>
    public static void Start(Stream input, Action gone)
    {
        var thread = new Thread(() =>
        {
            var buffer = new byte[64];
            try
            {
                // Whatever the backend might write is ignored; only the end counts.
                while (input.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
                // A broken pipe is the parent gone too.
            }
            catch (ObjectDisposedException)
            {
            }
            gone();
        })
        {
            IsBackground = true,
            Name = "parent watch",
        };
        thread.Start();
    }
}
