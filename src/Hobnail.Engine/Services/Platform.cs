namespace Hobnail.Engine;

/// <summary>The platform services a world runs on.</summary>
public sealed class Platform
{
    public required IStorage Storage { get; init; }

    public required IResources Resources { get; init; }

    public required IHttp Http { get; init; }

    public required IApplication Application { get; init; }

    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();

    public ILog Log { get; init; } = new MemoryLog();

    /// <summary>Makes the file steps of a durable save, a set for each file kept (a set remembers its
    /// open file and its paths); the system's own by default.</summary>
    public Func<ISaveFiles> SaveFiles { get; init; } = ISaveFiles.OfSystem;

    /// <summary>Shows the game's notifications on the desktop; none in headless runs.</summary>
    public ISystemNotifier? Notifier { get; init; }

    /// <summary>Command-line settings the game may read ("backend-url", ...).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}
