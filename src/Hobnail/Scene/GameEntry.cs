using Hobnail.Engine;

namespace Hobnail;

/// <summary>What a host needs to run the game: the first scene.</summary>
public static class GameEntry
{
    public static IScene CreateScene() => new GameScene();

    /// <summary>
    /// Starts the start-up work that needs no window (reading or painting the art, synthesising the
    /// sounds) on the thread pool, so it runs while the host opens its window; the scene's build takes
    /// the results, waiting only for what is not done yet.
    /// </summary>
    public static void Prepare(string dataFolder, ILog? log = null)
    {
        ArtCache.Prepare(dataFolder, log);
        SoundBank.Prepare();
    }
}
