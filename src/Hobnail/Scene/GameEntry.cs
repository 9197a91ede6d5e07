using Hobnail.Engine;

namespace Hobnail;

/// <summary>What a host needs to run the game: the first scene.</summary>
public static class GameEntry
{
    public static IScene CreateScene() => new GameScene();
}
