using Hobnail.Engine;

namespace Hobnail.Tests.Services;

/// <summary>
/// The ledger's file steps on the system's own calls, until <see cref="writesLeft"/> writes have
/// landed; every later write is refused as a read-only file would be, before it changes anything.
/// </summary>
internal sealed class UnwritableLedgerFiles : ISaveFiles
{
    private readonly ISaveFiles inner = ISaveFiles.OfSystem();

    public UnwritableLedgerFiles(int writesLeft)
    {
        this.writesLeft = writesLeft;
    }

    public int writesLeft { get; private set; }

    public int refused { get; private set; }

    public void WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        if (writesLeft == 0)
        {
            refused++;
            throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
        }
        writesLeft--;
        inner.WriteTemp(path, bytes);
    }

    public void FlushToDisk(string path) => inner.FlushToDisk(path);

    public bool KeepBackup(string main, string backup) => inner.KeepBackup(main, backup);

    public void Replace(string temp, string main) => inner.Replace(temp, main);

    public void FlushFolder(string folder) => inner.FlushFolder(folder);
}
