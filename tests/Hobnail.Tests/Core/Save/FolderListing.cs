using System.Security.Cryptography;

namespace Hobnail.Tests.Core;

/// <summary>Everything under a folder as one text: each entry's path, and for a file its size, time of
/// last change and hash; for a link where it points. Two listings are equal only if nothing changed.</summary>
internal static class FolderListing
{
    public static string Of(string folder)
    {
        if (!Directory.Exists(folder))
            return "(no folder)";
        var lines = new List<string>();
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var info = new FileInfo(entry);
            string name = Path.GetRelativePath(folder, entry);
            if (info.LinkTarget != null)
                lines.Add(name + " -> " + info.LinkTarget);
            else if (Directory.Exists(entry))
                lines.Add(name + "/ " + Directory.GetLastWriteTimeUtc(entry).Ticks);
            else
                lines.Add(name + " " + info.Length + " " + info.LastWriteTimeUtc.Ticks + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))));
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }
}
