namespace Hobnail;

/// <summary>One snapshot file of the save, as its name describes it; the figures are read on demand.</summary>
public sealed class SaveSnapshot
{
    public SaveSnapshot(string path, SnapshotKind kind, DateTime taken)
    {
        this.path = path;
        this.kind = kind;
        this.taken = taken;
    }

    public string path { get; }
    public string name => Path.GetFileName(path);
    public SnapshotKind kind { get; }
    /// <summary>The local moment it was written, from its name.</summary>
    public DateTime taken { get; }
}
