namespace Hobnail.Engine;

/// <summary>What the game may ask of the application around it.</summary>
public interface IApplication
{
    int TargetFrameRate { get; set; }

    bool KeepScreenAwake { get; set; }

    /// <summary>Opens an address in the system's handler. Returns false when refused.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to end after this frame.</summary>
    void Quit();

    bool QuitRequested { get; }
}

/// <summary>Records requests; used by the headless host and as the base of the window's.</summary>
public class RecordingApplication : IApplication
{
    public int TargetFrameRate { get; set; } = -1;

    public bool KeepScreenAwake { get; set; }

    public List<string> OpenedUrls { get; } = new();

    /// <summary>What <see cref="OpenUrl"/> answers here: whether the address opened.</summary>
    public bool OpensUrls { get; set; } = true;

    public bool QuitRequested { get; private set; }

    public virtual bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return OpensUrls;
    }

    public void Quit() => QuitRequested = true;
}
