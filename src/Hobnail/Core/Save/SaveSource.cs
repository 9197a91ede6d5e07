namespace Hobnail;

/// <summary>Where a loaded player state came from.</summary>
public enum SaveSource
{
    /// <summary>No readable save: a first run.</summary>
    None = 0,
    Main = 1,
    Backup = 2,
}
