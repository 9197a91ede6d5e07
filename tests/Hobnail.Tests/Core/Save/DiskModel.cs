using System.Security.Cryptography;

namespace Hobnail.Tests.Core;

/// <summary>
/// The disk under a save folder as a power cut sees it: the system calls a save made, in order, and
/// which contents were flushed to the disk. A cut empties every save file whose contents never were
/// (the renames are taken as kept: the folder flush that makes them so is checked by its call).
/// </summary>
internal sealed class DiskModel
{
    private readonly HashSet<string> flushed = new HashSet<string>(StringComparer.Ordinal);

    public DiskModel(string folder)
    {
        this.folder = folder;
    }

    public string folder { get; }

    /// <summary>"open monsters.dat.tmp", "fsync the folder", "rename monsters.dat monsters.dat.bak", ...</summary>
    public List<string> calls { get; } = new List<string>();

    public string Name(string path) =>
        Path.TrimEndingDirectorySeparator(path) == Path.TrimEndingDirectorySeparator(folder) ? "the folder" : Path.GetFileName(path);

    public void Call(string call, string path) => calls.Add(call + " " + Name(path));

    public void Renamed(string from, string to) => calls.Add("rename " + Name(from) + " " + Name(to));

    public void Flushed(ReadOnlySpan<byte> contents) => flushed.Add(Hash(contents));

    public void CutPower()
    {
        foreach (var name in new[] { "monsters.dat", "monsters.dat.bak", "monsters.dat.tmp" })
        {
            string path = Path.Combine(folder, name);
            if (File.Exists(path) && !flushed.Contains(Hash(File.ReadAllBytes(path))))
                File.WriteAllBytes(path, Array.Empty<byte>());
        }
    }

    private static string Hash(ReadOnlySpan<byte> contents) => Convert.ToHexString(SHA256.HashData(contents));
}
