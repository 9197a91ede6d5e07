namespace Hobnail.Engine;

/// <summary>The application's private data folder.</summary>
public interface IStorage
{
    /// <summary>Absolute path of the folder; it exists.</summary>
    string DataPath { get; }

    /// <summary>The full path of a file directly in the folder. Names with path parts are refused.</summary>
    string PathOf(string fileName);
}

public sealed class FolderStorage : IStorage
{
    public FolderStorage(string path)
    {
        DataPath = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(DataPath);
    }

    public string DataPath { get; }

    /// <summary>The user's local application data folder + "Hobnail" (~/.local/share/Hobnail on Linux).</summary>
    public static string DefaultPath()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local))
        {
            local = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(local, "Hobnail");
    }

    public string PathOf(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != System.IO.Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }
        return System.IO.Path.Combine(DataPath, fileName);
    }
}
