using Hobnail.Engine;

namespace Hobnail.Tests.Core;

/// <summary>Where a save's process dies, if it does: between two of its file steps, or halfway through writing.</summary>
public enum SaveCrash
{
    HalfwayThroughTheWrite,
    AfterTheWrite,
    AfterTheFlush,
    AfterTheBackup,
    AfterTheReplace,
    None,
}

/// <summary>The end of the process: nothing in a save catches it.</summary>
internal sealed class ProcessDied : Exception
{
}

/// <summary>
/// The seam between a save and its files: records each step a save takes and passes it on, and
/// dies at <see cref="crash"/> once when told to.
/// </summary>
internal sealed class CrashingFiles : ISaveFiles
{
    private readonly ISaveFiles inner;
    private readonly DiskModel disk;

    public CrashingFiles(ISaveFiles inner, DiskModel disk)
    {
        this.inner = inner;
        this.disk = disk;
    }

    public List<string> steps { get; } = new List<string>();

    public SaveCrash crash { get; set; } = SaveCrash.None;

    public void WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        steps.Add("write " + disk.Name(path));
        if (crash == SaveCrash.HalfwayThroughTheWrite)
        {
            inner.WriteTemp(path, bytes.Slice(0, bytes.Length / 2));
            Die();
        }
        inner.WriteTemp(path, bytes);
        DieAt(SaveCrash.AfterTheWrite);
    }

    public void FlushToDisk(string path)
    {
        steps.Add("flush " + disk.Name(path));
        inner.FlushToDisk(path);
        DieAt(SaveCrash.AfterTheFlush);
    }

    public bool KeepBackup(string main, string backup)
    {
        steps.Add("keep " + disk.Name(main) + " as " + disk.Name(backup));
        bool kept = inner.KeepBackup(main, backup);
        DieAt(SaveCrash.AfterTheBackup);
        return kept;
    }

    public void Replace(string temp, string main)
    {
        steps.Add("replace " + disk.Name(main) + " with " + disk.Name(temp));
        inner.Replace(temp, main);
        DieAt(SaveCrash.AfterTheReplace);
    }

    public void FlushFolder(string folder)
    {
        steps.Add("flush " + disk.Name(folder));
        inner.FlushFolder(folder);
    }

    private void DieAt(SaveCrash point)
    {
        if (crash == point)
            Die();
    }

    private void Die()
    {
        crash = SaveCrash.None;
        throw new ProcessDied();
    }
}
