using System.Diagnostics;

namespace Hobnail.Tests.Core;

/// <summary>What a hostile or broken machine leaves under one of the data folder's names.</summary>
internal static class HostileFile
{
    /// <summary>Puts a pipe with no writer, a link to an endless device or a folder under the name;
    /// false for any other form, which the caller plants itself.</summary>
    public static bool TryPlant(string form, string path)
    {
        switch (form)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", path))
                    mkfifo.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                return true;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                return true;
            default:
                return false;
        }
    }
}
